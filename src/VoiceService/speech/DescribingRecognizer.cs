using System.Globalization;

namespace VoiceService;

/// <summary>
/// The default recogniser, which needs no model: it does not pretend to understand words, it says what it
/// heard (length, how much of it sounded like speech, how loud).
/// </summary>
public sealed class DescribingRecognizer : ISpeechRecognizer
{
    /// <summary>Level from which a frame counts as speech whatever the turn's background.</summary>
    public const double SpeechDb = -40;
    /// <summary>
    /// The quietest level counted as speech. A soft voice or a microphone far away reaches a client's
    /// detector at -45 to -55 dBFS; over a quiet background it is still plainly speech.
    /// </summary>
    public const double SoftSpeechDb = -60;
    /// <summary>How far above the turn's quiet part (its tenth-percentile frame) a frame must be to count.</summary>
    public const double AboveBackgroundDb = 15;
    private const int Frame = 320; // 20 ms

    public RecognitionResult Recognize(ReadOnlySpan<short> pcm, CancellationToken cancel)
    {
        double duration = pcm.Length / 16000.0;
        if (pcm.Length < 1600) return new RecognitionResult("（没有收到声音）", false, duration, 0, -120);
        double threshold = SpeechThresholdDb(pcm);
        int speechFrames = 0;
        double energy = 0;
        for (int off = 0; off + Frame <= pcm.Length; off += Frame)
        {
            var f = pcm.Slice(off, Frame);
            if (!FrameStats.IsSpeechLike(f, threshold)) continue;
            speechFrames++;
            double db = FrameStats.RmsDb(f);
            energy += Math.Pow(10, db / 10);
        }
        double speech = speechFrames * Frame / 16000.0;
        double loud = speechFrames > 0 ? 10 * Math.Log10(energy / speechFrames) : FrameStats.RmsDb(pcm);
        string d = duration.ToString("0.0", CultureInfo.InvariantCulture);
        string text = speechFrames == 0
            ? $"（听到 {d} 秒的声音，很安静，没有听出说话）"
            : $"（听到 {d} 秒的声音，其中约 {speech.ToString("0.0", CultureInfo.InvariantCulture)} 秒像是说话，{LoudnessWord(loud)}）";
        return new RecognitionResult(text, false, duration, speech, loud);
    }

    /// <summary>
    /// The level a frame of this turn needs to count as speech: <see cref="SpeechDb"/> over a noisy
    /// background, lower over a quiet one (15 dB above the turn's quiet part), never below
    /// <see cref="SoftSpeechDb"/>. A fixed -40 dBFS took a softly spoken turn for silence.
    /// </summary>
    internal static double SpeechThresholdDb(ReadOnlySpan<short> pcm)
    {
        int frames = pcm.Length / Frame;
        if (frames == 0) return SpeechDb;
        var levels = new double[frames];
        for (int i = 0; i < frames; i++) levels[i] = FrameStats.RmsDb(pcm.Slice(i * Frame, Frame));
        Array.Sort(levels);
        double background = levels[frames / 10];
        return Math.Clamp(background + AboveBackgroundDb, SoftSpeechDb, SpeechDb);
    }

    internal static string LoudnessWord(double db) => db switch
    {
        >= -12 => "声音很大",
        >= -24 => "音量适中",
        >= -34 => "声音偏小",
        _ => "声音很小",
    };
}
