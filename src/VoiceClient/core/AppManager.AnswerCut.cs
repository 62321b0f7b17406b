namespace VoiceClient.Core;

public sealed partial class AppManager
{
    /// <summary>
    /// The answer being spoken was cut off by a confirmed barge-in. What shows its sentence clears it, as
    /// at the start of a push-to-talk turn, rather than typing on words that will not be spoken.
    /// </summary>
    public event Action? OnAnswerCut;
}
