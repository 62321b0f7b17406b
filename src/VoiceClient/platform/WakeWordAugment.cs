namespace VoiceClient.Platform;

/// <summary>Level, room echo and noise for synthetic clips (16 kHz floats in [-1, 1]).</summary>
public static class WakeWordAugment
{
    /// <summary>Scales a clip to an RMS level in dBFS over its voiced part.</summary>
    public static void SetLevel(float[] clip, double dbfs)
    {
        double e = 0; int n = 0;
        foreach (float v in clip) if (Math.Abs(v) > 1e-4) { e += v * v; n++; }
        if (n == 0) return;
        double rms = Math.Sqrt(e / n);
        float g = (float)(Math.Pow(10, dbfs / 20) / rms);
        for (int i = 0; i < clip.Length; i++) clip[i] = Math.Clamp(clip[i] * g, -1f, 1f);
    }

    /// <summary>
    /// The clip played <paramref name="factor"/> times faster (pitch and formants up, length down by the same
    /// factor), by linear interpolation: a cheap way to a speaker with a shorter or longer vocal tract.
    /// </summary>
    public static float[] Resample(float[] clip, double factor)
    {
        if (clip.Length == 0 || !(factor > 0.5 && factor < 2)) return clip;
        var o = new float[(int)(clip.Length / factor)];
        for (int i = 0; i < o.Length; i++)
        {
            double x = i * factor;
            int k = (int)x;
            float f = (float)(x - k);
            o[i] = k + 1 < clip.Length ? clip[k] + (clip[k + 1] - clip[k]) * f : clip[^1];
        }
        return o;
    }

    /// <summary>A synthetic room: the direct sound plus sparse reflections decaying over rt60 seconds.</summary>
    public static float[] Echo(float[] clip, Random r, double rt60, double wet)
    {
        int length = (int)(rt60 * 16000);
        int taps = 120;
        var pos = new int[taps];
        var amp = new float[taps];
        for (int t = 0; t < taps; t++)
        {
            // Early reflections come denser: square the uniform draw toward the start.
            double u = r.NextDouble();
            int p = 40 + (int)(u * u * length);
            pos[t] = p;
            double decay = Math.Exp(-6.9 * p / (double)length);
            amp[t] = (float)(wet * decay * (r.NextDouble() * 2 - 1) * 0.35);
        }
        var output = new float[clip.Length + length + 40];
        for (int i = 0; i < clip.Length; i++)
        {
            float x = clip[i];
            if (x == 0) continue;
            output[i] += x;
            for (int t = 0; t < taps; t++) output[i + pos[t]] += x * amp[t];
        }
        Array.Resize(ref output, clip.Length);
        return output;
    }

    /// <summary>Coloured noise (0 white, 1 pink-ish, 2 brown-ish) of the given length, unit RMS.</summary>
    public static float[] Noise(Random r, int length, int colour)
    {
        var n = new float[length];
        double b0 = 0, b1 = 0, b2 = 0;
        for (int i = 0; i < length; i++)
        {
            double w = r.NextDouble() * 2 - 1;
            switch (colour)
            {
                case 1:
                    b0 = 0.997 * b0 + 0.029591 * w; b1 = 0.985 * b1 + 0.032534 * w; b2 = 0.950 * b2 + 0.048056 * w;
                    n[i] = (float)(b0 + b1 + b2 + 0.05 * w);
                    break;
                case 2:
                    b0 = Math.Clamp(b0 + 0.02 * w, -1, 1);
                    n[i] = (float)b0;
                    break;
                default:
                    n[i] = (float)w;
                    break;
            }
        }
        Normalize(n);
        return n;
    }

    private static void Normalize(float[] n)
    {
        double e = 0;
        foreach (float v in n) e += v * v;
        double rms = Math.Sqrt(e / Math.Max(1, n.Length));
        if (rms < 1e-9) return;
        for (int i = 0; i < n.Length; i++) n[i] = (float)(n[i] / rms);
    }

    /// <summary>Adds noise at an SNR in dB against the clip's voiced RMS (noise is unit RMS, looped as needed).</summary>
    public static void AddNoise(float[] clip, float[] noise, double snrDb, int offset = 0)
    {
        double e = 0; int c = 0;
        foreach (float v in clip) if (Math.Abs(v) > 1e-4) { e += v * v; c++; }
        double rms = c == 0 ? 0.01 : Math.Sqrt(e / c);
        float g = (float)(rms / Math.Pow(10, snrDb / 20));
        for (int i = 0; i < clip.Length; i++) clip[i] = Math.Clamp(clip[i] + g * noise[(offset + i) % noise.Length], -1f, 1f);
    }

    /// <summary>
    /// Synthetic music for training negatives: a melody of sawtooth-like notes with vibrato over a held bass,
    /// with drum hits on some clips; unit RMS. (The bench's held-out music is made another way.)
    /// </summary>
    public static float[] Music(Random r, int length)
    {
        var m = new float[length];
        int note = 16000 * 60 / r.Next(60, 200) / (r.Next(2) + 1);
        double key = 110 * Math.Pow(2, r.Next(24) / 12.0);
        int[] scale = { 0, 2, 4, 5, 7, 9, 11, 12, 14, 16 };
        int harmonics = r.Next(2, 8);
        double bass = key / 2;
        bool drums = r.Next(2) == 0;
        for (int start = 0; start < length; start += note)
        {
            double f = key * Math.Pow(2, scale[r.Next(scale.Length)] / 12.0);
            double vib = r.NextDouble() * 6;
            if (r.Next(4) == 0) bass = key / 2 * Math.Pow(2, scale[r.Next(5)] / 12.0);
            for (int i = 0; i < note && start + i < length; i++)
            {
                double t = (start + i) / 16000.0;
                double env = Math.Min(1, i / 160.0) * Math.Exp(-1.5 * i / note);
                double phase = 2 * Math.PI * f * t + vib * Math.Sin(2 * Math.PI * 5 * t) * 0.02;
                double v = 0;
                for (int h = 1; h <= harmonics; h++) v += Math.Sin(h * phase) / h;
                v += 0.6 * Math.Sin(2 * Math.PI * bass * t);
                if (drums && i < 800 && (start / note) % 2 == 0) v += 0.8 * Math.Exp(-i / 150.0) * (r.NextDouble() * 2 - 1);
                m[start + i] += (float)(env * v);
            }
        }
        Normalize(m);
        return m;
    }

    /// <summary>Unit-RMS copy of a speech clip, used as babble noise.</summary>
    public static float[] AsNoise(float[] speech)
    {
        var n = (float[])speech.Clone();
        Normalize(n);
        return n;
    }
}
