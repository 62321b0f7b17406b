namespace VoiceClient.Audio;

/// <summary>
/// A capture-worker result waiting for the main thread. Kinds: 0 Opus frame, 1 speech start, 2 local barge-in,
/// 3 speech end, 4 input level.
/// </summary>
public readonly record struct CaptureEvt(byte Kind, byte[]? Opus, int Volume);

/// <summary>One queued downlink packet: Opus data (null for the end marker) with its ids.</summary>
public readonly record struct AudioPacket(byte[]? Data, int SentenceId, bool IsEndFlag, int TalkId);
