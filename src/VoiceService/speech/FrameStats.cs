namespace VoiceService;

/// <summary>Loudness and zero-crossing rate of short frames: the measures the honest recogniser and the barge-in rule use.</summary>
internal static class FrameStats
{
    /// <summary>RMS level in dB relative to full scale; -120 for silence.</summary>
    public static double RmsDb(ReadOnlySpan<short> frame)
    {
        if (frame.Length == 0) return -120;
        double sum = 0;
        foreach (short s in frame) sum += (double)s * s;
        double rms = Math.Sqrt(sum / frame.Length) / 32768.0;
        return rms <= 1e-6 ? -120 : 20 * Math.Log10(rms);
    }

    /// <summary>Sign changes per sample, in [0, 1].</summary>
    public static double ZeroCrossingRate(ReadOnlySpan<short> frame)
    {
        if (frame.Length < 2) return 0;
        int n = 0;
        for (int i = 1; i < frame.Length; i++) if ((frame[i - 1] >= 0) != (frame[i] >= 0)) n++;
        return n / (double)(frame.Length - 1);
    }

    /// <summary>Speech-like: loud enough and not hiss (voiced speech crosses zero far less often than noise).</summary>
    public static bool IsSpeechLike(ReadOnlySpan<short> frame, double minDb)
        => RmsDb(frame) >= minDb && ZeroCrossingRate(frame) <= 0.45;
}
