using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

/// <summary>What a headless session run needs; the transport and connect-call seams are for tests.</summary>
public sealed class SessionRunOptions
{
    public required ServiceEndpoints Endpoints { get; init; }
    /// <summary>Store the "kcp" transport preference, so neither the gateway request nor the choice asks for AUDP.</summary>
    public bool ForceKcp { get; init; }
    /// <summary>The device id; null: a fresh numeric one.</summary>
    public string? Uuid { get; init; }
    /// <summary>Frames per second of the engine loop (the app runs at 60).</summary>
    public int FrameRate { get; init; } = 60;
    public IConnectCalls? Calls { get; init; }
    public IKcpTransport? Kcp { get; init; }
    public IAudpTransport? Audp { get; init; }
}
