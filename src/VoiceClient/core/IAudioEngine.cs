namespace VoiceClient.Core;

/// <summary>
/// The audio engine as the application controller drives it. Its events are bound once by assignment
/// (the controller is their only consumer) and are raised on the main thread.
/// </summary>
public interface IAudioEngine
{
    /// <summary>One encoded uplink Opus packet.</summary>
    Action<byte[]>? OnAudioEncoded { get; set; }
    /// <summary>Capture level, 0 … 100.</summary>
    Action<int>? OnVolumeChanged { get; set; }
    Action? OnSpeechStart { get; set; }
    Action? OnVadEnd { get; set; }
    /// <summary>Local barge-in: the user spoke over the character (playback already ducked).</summary>
    Action? OnInterruption { get; set; }
    /// <summary>The current reply has ended, at most once per reply.</summary>
    Action? OnPlaybackEnd { get; set; }
    /// <summary>The first sample of sentence (index, talkId) became audible.</summary>
    Action<int, int>? OnSentenceStart { get; set; }
    Action<float>? OnPlaybackRms { get; set; }

    bool IsCaptureLive { get; }
    /// <summary>The detector is inside an utterance (its start reported, its end not yet).</summary>
    bool IsUserSpeaking => false;
    /// <summary>Does nothing when already recording; waits for the microphone permission when needed.</summary>
    void StartRecord(bool realtimeMode);
    void StopRecord();
    void WarmupCapture();
    /// <summary>Closes the microphone when nothing needs it.</summary>
    void ReleaseCaptureIfIdle();
    void StartPlayer();
    void StopPlayer();
    /// <summary>Drops queued speech.</summary>
    void ClearQueue();
    /// <summary>After the player reported the end of its stream, the next end marker is reported too; keeps what is queued.</summary>
    void BeginNextStream();
    /// <summary>A 2-byte payload is the end marker of a reply; longer ones are a big-endian sentence index and Opus.</summary>
    void QueueAudio(byte[] payload, int talkId);
    void DuckPlayback();
    void UnduckPlayback();
    void ResetVadState();
}
