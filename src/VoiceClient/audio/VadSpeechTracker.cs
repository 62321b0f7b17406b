namespace VoiceClient.Audio;

/// <summary>What one detector decision causes. The values are the capture event kinds.</summary>
public enum VadEvent
{
    None = 0,
    /// <summary>Speech started while the character is silent.</summary>
    SpeechStart = 1,
    /// <summary>Speech started while the character is speaking: duck playback, then report the interruption.</summary>
    BargeIn = 2,
    /// <summary>22 non-speech frames after speech.</summary>
    SpeechEnd = 3,
}

/// <summary>
/// Turns per-frame speech decisions into start, barge-in and end events: the utterance state of the audio
/// engine (isSpeaking, silenceFrameCount) with the energy detector's echo guard. Pure: time comes in as an
/// argument, nothing is logged or raised here. Not thread-safe: the capturing thread's Update and the main
/// thread's Reset both belong under the detector lock (events are raised after leaving it).
/// </summary>
public sealed class VadSpeechTracker
{
    public const int SILENCE_THRESHOLD_FRAMES = 22;
    /// <summary>Real seconds after the end of playback during which the energy detector is ignored.</summary>
    public const double EchoGuardSeconds = 0.85;

    private bool isSpeaking;
    private int silenceFrameCount;

    public bool IsSpeaking => isSpeaking;
    public int SilenceFrameCount => silenceFrameCount;

    /// <param name="isSpeech">The detector's decision for this frame.</param>
    /// <param name="neural">The neural detector is in use (the echo guard applies only without it).</param>
    /// <param name="isAiSpeaking">A reply is playing.</param>
    /// <param name="secondsSincePlaybackEnded">Real time now minus the time the last reply ended.</param>
    public VadEvent Update(bool isSpeech, bool neural, bool isAiSpeaking, double secondsSincePlaybackEnded)
    {
        // The energy detector hears the character through the speaker: count nothing while it talks.
        if (!neural && (isAiSpeaking || secondsSincePlaybackEnded < EchoGuardSeconds)) return VadEvent.None;
        if (isSpeech)
        {
            silenceFrameCount = 0;
            if (isSpeaking) return VadEvent.None;
            isSpeaking = true;
            return isAiSpeaking ? VadEvent.BargeIn : VadEvent.SpeechStart;
        }
        if (!isSpeaking) return VadEvent.None;
        if (++silenceFrameCount < SILENCE_THRESHOLD_FRAMES) return VadEvent.None;
        isSpeaking = false;
        silenceFrameCount = 0;
        return VadEvent.SpeechEnd;
    }

    /// <summary>Forgets the current utterance without an end event.</summary>
    public void Reset()
    {
        isSpeaking = false;
        silenceFrameCount = 0;
    }
}
