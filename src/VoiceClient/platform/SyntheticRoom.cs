namespace VoiceClient.Platform;

/// <summary>
/// A simulated loudspeaker-to-microphone path for measuring the canceller: a room impulse response of
/// exponentially decaying noise (RT60 given), a bulk delay, sensor noise and optional clipping. Deterministic
/// for a seed. Used by the aec bench and the tests.
/// </summary>
internal static class SyntheticRoom
{
    public const int Rate = 16000;

    /// <summary>
    /// Impulse response: a direct path, then decaying noise over 1.2 × RT60 carrying as much energy as the
    /// direct path (a loudspeaker on the desk, a metre from the microphone); total energy gain².
    /// </summary>
    public static float[] ImpulseResponse(double rt60, int seed, float gain = 0.5f)
    {
        int n = Math.Max(64, (int)(rt60 * 1.2 * Rate));
        var h = new float[n];
        var rng = new Random(seed);
        double decay = 6.91 / (rt60 * Rate); // 60 dB over rt60 seconds
        h[0] = 1f;
        for (int i = 1; i < n; i++)
        {
            double g = Gaussian(rng) * Math.Exp(-decay * i);
            h[i] = (float)(i < 16 * 3 ? 0 : g);
        }
        double tail = 0;
        for (int i = 1; i < n; i++) tail += h[i] * h[i];
        float t = (float)(1 / Math.Sqrt(tail));
        for (int i = 1; i < n; i++) h[i] *= t;
        double e = 0;
        foreach (var v in h) e += v * v;
        float k = gain / (float)Math.Sqrt(e);
        for (int i = 0; i < n; i++) h[i] *= k;
        return h;
    }

    /// <summary>x convolved with h, delayed by delaySamples, the same length as x (plus nothing past its end).</summary>
    public static float[] Echo(float[] x, float[] h, int delaySamples)
    {
        var y = new float[x.Length];
        // Direct-form convolution over the non-zero part: fast enough for a few tens of seconds offline.
        for (int i = 0; i < x.Length; i++)
        {
            float xi = x[i];
            if (xi == 0) continue;
            int start = i + delaySamples;
            int m = Math.Min(h.Length, y.Length - start);
            for (int j = 0; j < m; j++) y[start + j] += xi * h[j];
        }
        return y;
    }

    /// <summary>Gaussian sensor noise at the given RMS.</summary>
    public static void AddNoise(float[] y, float rms, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < y.Length; i++) y[i] += rms * (float)Gaussian(rng);
    }

    /// <summary>Hard clipping at ±limit (a loudspeaker or preamp driven too hard).</summary>
    public static void Clip(float[] y, float limit)
    {
        for (int i = 0; i < y.Length; i++) y[i] = Math.Clamp(y[i], -limit, limit);
    }

    /// <summary>x resampled by ratio (output clock / input clock) with a windowed sinc: clock drift without
    /// the phase-dependent dulling a linear interpolator would add.</summary>
    public static float[] Drift(float[] x, double ratio)
    {
        int n = (int)(x.Length * ratio);
        var y = new float[n];
        var padded = new float[x.Length + 2 * FractionalDelay.HalfTaps + 2];
        x.CopyTo(padded, FractionalDelay.HalfTaps);
        for (int i = 0; i < n; i++)
        {
            double p = i / ratio;
            int k = (int)p;
            if (k + 1 >= x.Length) break;
            y[i] = FractionalDelay.At(padded, k + FractionalDelay.HalfTaps, p - k);
        }
        return y;
    }

    public static short[] ToPcm16(float[] x)
    {
        var s = new short[x.Length];
        for (int i = 0; i < x.Length; i++) s[i] = (short)(Math.Clamp(x[i], -1f, 1f) * 32767f);
        return s;
    }

    private static double Gaussian(Random rng)
    {
        double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
