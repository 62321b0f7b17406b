namespace VoiceClient.Core;

/// <summary>One encoded uplink packet and the talk id it was captured for.</summary>
public readonly record struct UplinkOpus(byte[] Data, int TalkId);
