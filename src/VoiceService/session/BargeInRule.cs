namespace VoiceService;

/// <summary>
/// Decides whether the audio of a speculative barge-in is the user really speaking over the reply, or
/// only the reply's own voice leaking back into the microphone (the echo veto).
///
/// Rule: the audio is cut into 20 ms frames; a frame counts as speech when its level is at least
/// <see cref="MinDb"/> dBFS and it is not hiss (zero-crossing rate at most 0.45). The barge-in is
/// confirmed once <see cref="NeededFrames"/> speech frames (300 ms) have been heard in the new turn,
/// <see cref="NeededRun"/> of them (180 ms) in a row. Residual echo after the client's echo handling is
/// far quieter than a voice close to the microphone, and clicks or bumps are too short to make a run.
///
/// A turn that closes before that (a short push-to-talk press while the reply still plays looks the
/// same on the wire) is still taken as the user speaking when it held <see cref="ClosingFrames"/>
/// speech frames (120 ms), <see cref="ClosingRun"/> of them (80 ms) in a row; otherwise it is vetoed.
/// </summary>
internal sealed class BargeInRule
{
    public const double MinDb = -35;
    public const int NeededFrames = 15;
    public const int NeededRun = 9;
    public const int ClosingFrames = 6;
    public const int ClosingRun = 4;
    private const int Frame = 320;
    private int speechFrames, run, bestRun;

    public bool Confirmed => speechFrames >= NeededFrames && bestRun >= NeededRun;

    /// <summary>Whether a turn closing now held enough speech to be answered.</summary>
    public bool HeardSpeechAtClose => speechFrames >= ClosingFrames && bestRun >= ClosingRun;

    /// <summary>Adds decoded audio; true once the rule holds.</summary>
    public bool Add(ReadOnlySpan<short> pcm)
    {
        for (int off = 0; off + Frame <= pcm.Length; off += Frame)
        {
            if (FrameStats.IsSpeechLike(pcm.Slice(off, Frame), MinDb))
            {
                speechFrames++;
                run++;
                if (run > bestRun) bestRun = run;
            }
            else run = 0;
        }
        return Confirmed;
    }
}
