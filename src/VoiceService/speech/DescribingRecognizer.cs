using System.Globalization;

namespace VoiceService;

/// <summary>
/// The default recogniser, which needs no model: it does not pretend to understand words, it says what it
/// heard (length, how much of it sounded like speech, how loud).
/// </summary>
public sealed class DescribingRecognizer : ISpeechRecognizer
{
    public const double SpeechDb = -40;
    private const int Frame = 320; // 20 ms

    public RecognitionResult Recognize(ReadOnlySpan<short> pcm, CancellationToken cancel)
    {
        double duration = pcm.Length / 16000.0;
        if (pcm.Length < 1600) return new RecognitionResult("（没有收到声音）", false, duration, 0, -120);
        int speechFrames = 0;
        double energy = 0;
        for (int off = 0; off + Frame <= pcm.Length; off += Frame)
        {
            var f = pcm.Slice(off, Frame);
            if (!FrameStats.IsSpeechLike(f, SpeechDb)) continue;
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

    internal static string LoudnessWord(double db) => db switch
    {
        >= -12 => "声音很大",
        >= -24 => "音量适中",
        >= -34 => "声音偏小",
        _ => "声音很小",
    };
}
