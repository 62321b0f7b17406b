namespace VoiceClient.Platform;

/// <summary>
/// Reads a signal between its samples with a 16-tap Blackman-windowed sinc from a table of 512 phases: flat
/// to about 6 kHz at every phase, so a slowly sliding read position (clock drift) does not modulate the
/// reference the echo canceller learns from. At phase 0 it returns the sample itself.
/// </summary>
internal static class FractionalDelay
{
    public const int HalfTaps = 8;
    private const int Taps = 2 * HalfTaps;
    private const int Phases = 512;
    private static readonly float[] table = Build();

    private static float[] Build()
    {
        var t = new float[(Phases + 1) * Taps];
        for (int ph = 0; ph <= Phases; ph++)
        {
            double f = ph / (double)Phases;
            double sum = 0;
            for (int j = 0; j < Taps; j++)
            {
                // Tap j weighs sample (i - HalfTaps + 1 + j) for a position i + f.
                double x = j - (HalfTaps - 1) - f;
                double sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = 0.42 + 0.5 * Math.Cos(Math.PI * x / HalfTaps) + 0.08 * Math.Cos(2 * Math.PI * x / HalfTaps);
                double v = Math.Abs(x) >= HalfTaps ? 0 : sinc * w;
                t[ph * Taps + j] = (float)v;
                sum += v;
            }
            for (int j = 0; j < Taps; j++) t[ph * Taps + j] = (float)(t[ph * Taps + j] / sum);
        }
        return t;
    }

    /// <summary>The value at position i + frac of x (needs x[i - 7] … x[i + 8]).</summary>
    public static float At(float[] x, int i, double frac)
    {
        int ph = (int)Math.Round(frac * Phases);
        int row = ph * Taps;
        int start = i - (HalfTaps - 1);
        float acc = 0;
        for (int j = 0; j < Taps; j++) acc += table[row + j] * x[start + j];
        return acc;
    }
}
