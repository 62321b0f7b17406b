namespace VoiceClient.Audio;

/// <summary>The probe's verdict on one reply.</summary>
public static class TtsProbeRules
{
    public const double PacketSeconds = 0.06;

    /// <summary>"no-opus", "decode-short", "play-short" or "aligned", checked in that order.</summary>
    public static string Classify(int opusFrames, int decodedSamples, int playedSamples, int underruns, int rate)
    {
        if (rate <= 0) rate = 16000;
        if (opusFrames <= 0) return "no-opus";
        double decoded = (double)decodedSamples / rate;
        double played = (double)playedSamples / rate;
        if (decoded < opusFrames * PacketSeconds * 0.85) return "decode-short";
        if (played < decoded * 0.9 || underruns > 3) return "play-short";
        return "aligned";
    }
}
