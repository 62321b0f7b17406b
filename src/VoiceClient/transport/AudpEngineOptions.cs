namespace VoiceClient.Network;

/// <summary>
/// What differs between the two ends of an AUDP link. <see cref="Client"/> is the behaviour of
/// <see cref="AudpManager"/>; <see cref="Server"/> suits a voice service answering one client session.
/// </summary>
public sealed record AudpEngineOptions
{
    /// <summary>Tag at the start of every log line.</summary>
    public string Tag { get; init; } = "AudpManager";

    /// <summary>Send a heartbeat every 5 s once the peer has been heard.</summary>
    public bool SendsHeartbeats { get; init; } = true;

    /// <summary>Type 5 is our hello: its own retry schedule, one at a time, failure reported by generation.
    /// Off on the answering side, where type 5 is an ordinary control message.</summary>
    public bool SendsHello { get; init; } = true;

    /// <summary>Ask once for a single missing media datagram.</summary>
    public bool SendsNacks { get; init; } = true;

    /// <summary>
    /// 0: a datagram not newer than the last accepted one is a duplicate (the client's rule). N &gt; 0: a
    /// reliable datagram up to N−1 behind the newest is still delivered once if it was never seen, so a
    /// control retransmission overtaken by media is not lost. At most 64.
    /// </summary>
    public int ReliableReplayWindow { get; init; }

    /// <summary>Control messages waiting behind the one in flight; further ones are dropped with a warning.</summary>
    public int MaxQueuedControl { get; init; } = 256;

    public static AudpEngineOptions Client { get; } = new();

    public static AudpEngineOptions Server { get; } = new()
    {
        Tag = "AudpServer",
        SendsHeartbeats = false,
        SendsHello = false,
        SendsNacks = false,
        ReliableReplayWindow = 64,
    };
}
