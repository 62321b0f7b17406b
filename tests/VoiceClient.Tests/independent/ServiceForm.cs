namespace VoiceClient.Tests.Independent;

/// <summary>
/// The choices a separately written voice service may make where the protocol leaves several open.
/// </summary>
internal sealed record ServiceForm
{
    /// <summary>The gateway offers KCP only (proto "kcp", no AUDP port); else AUDP is preferred.</summary>
    public bool Kcp { get; init; }
    /// <summary>KCP settings: nodelay, interval, fast resend, no congestion window; windows 0 = the engine's own.</summary>
    public (int NoDelay, int Interval, int Resend, int Nc) KcpTuning { get; init; } = (1, 10, 2, 1);
    public int KcpWindow { get; init; } = 128;
    /// <summary>"data" written before "code", and the AUDP port before the KCP one.</summary>
    public bool GatewayDataFirst { get; init; }
    /// <summary>Members the client does not know, at the top and inside "data".</summary>
    public bool GatewayExtraMembers { get; init; }
    /// <summary>Ports written as numeric strings.</summary>
    public bool GatewayNumbersAsText { get; init; }
    /// <summary>AUDP preferred with an empty "proto" instead of "audp".</summary>
    public bool GatewayEmptyProto { get; init; }
    /// <summary>Response frame with another command, version and sequence than the request's.</summary>
    public bool GatewayOtherHeader { get; init; }
    public ServerCodec.Zlib Zlib { get; init; } = ServerCodec.Zlib.Handmade;
    /// <summary>The user-memory answer as plain JSON instead of a sealed payload.</summary>
    public bool MemoryPlainJson { get; init; }
    /// <summary>Signature and digest compared in uppercase (the service normalises the case).</summary>
    public bool UpperHex { get; init; }
    /// <summary>Every AUDP datagram sent twice.</summary>
    public bool AudpDuplicate { get; init; }
    /// <summary>Acknowledgements of the client's reliable datagrams held back this long.</summary>
    public int AudpAckDelayMs { get; init; }
    /// <summary>The hello answered with an empty type-5 datagram.</summary>
    public bool AudpEmptyHelloAnswer { get; init; }
    /// <summary>Reliable downlink datagrams resent after this long without an acknowledgement.</summary>
    public int AudpResendMs { get; init; } = 150;
    /// <summary>Every other acknowledgement from the client treated as lost, so reliable datagrams are resent.</summary>
    public bool AudpLoseAcks { get; init; }
    /// <summary>Every n-th outgoing KCP datagram lost on the way (0: none), so the engine retransmits.</summary>
    public int KcpDropEvery { get; init; }
    /// <summary>The server named by a host name instead of an address literal.</summary>
    public bool GatewayHostName { get; init; }
    /// <summary>Bytes after the CRC of the gateway answer.</summary>
    public bool GatewayTrailing { get; init; }
    /// <summary>HTTP answers without a content length (chunked).</summary>
    public bool ChunkedHttp { get; init; }
    /// <summary>"talk_id" members written as numeric strings.</summary>
    public bool TalkIdAsText { get; init; }
    /// <summary>KCP MTU of the service (0: the engine's own).</summary>
    public int KcpMtu { get; init; }
    /// <summary>The hello datagram answered but never acknowledged (the answer is the acknowledgement).</summary>
    public bool AudpNoHelloAck { get; init; }
    /// <summary>Each client heartbeat answered with one of the service's own.</summary>
    public bool AudpEchoHeartbeat { get; init; }

    /// <summary>Base64 bodies broken into 76-character lines, as MIME encoders write them.</summary>
    public bool Base64Lines { get; init; }
    /// <summary>Where the memory answer keeps "suggestions": 0 inside data.extracted_memory, 1 at the top, 2 inside data.</summary>
    public int MemoryShape { get; init; }
    /// <summary>The hello answer carries a JSON body after its type byte.</summary>
    public bool HelloAnswerBody { get; init; }
    /// <summary>Index of the first sentence of a reply (above 255 the high byte is used).</summary>
    public int SentenceBase { get; init; }
    /// <summary>Interim recognition results before the final one.</summary>
    public bool InterimAsr { get; init; }

    /// <summary>A KCP form whose gateway offers AUDP too; the client keeps its AUDP preference and follows "proto".</summary>
    public bool GatewayOffersBoth { get; init; }
    /// <summary>Text inside JSON written with \u escapes for everything outside ASCII.</summary>
    public bool JsonEscaped { get; init; }
    /// <summary>Downlink AUDP headers with flag bit 0 set and the user id left 0.</summary>
    public bool AudpOddHeader { get; init; }
    /// <summary>The first hello datagram treated as lost.</summary>
    public bool AudpDropFirstHello { get; init; }
    /// <summary>Sessions found by cookie alone, the endpoint following the latest datagram.</summary>
    public bool AudpKeyByCookie { get; init; }

    /// <summary>No KCP port in the gateway answer at all.</summary>
    public bool GatewayNoKcpPort { get; init; }

    /// <summary>Whether the client is set to prefer KCP.</summary>
    public bool ClientPrefersKcp => Kcp && !GatewayOffersBoth;

    public static readonly IReadOnlyDictionary<string, ServiceForm> Named = new Dictionary<string, ServiceForm>
    {
        ["kcp-fast"] = new() { Kcp = true, SentenceBase = 300, InterimAsr = true, Base64Lines = true },
        ["kcp-stock"] = new() { Kcp = true, KcpMtu = 576, TalkIdAsText = true, ChunkedHttp = true, KcpTuning = (0, 100, 0, 0), KcpWindow = 0, GatewayDataFirst = true, Zlib = ServerCodec.Zlib.FrameworkSmallest },
        ["kcp-text-ports"] = new() { HelloAnswerBody = true, MemoryShape = 2, Kcp = true, GatewayHostName = true, GatewayTrailing = true, KcpDropEvery = 5, GatewayNumbersAsText = true, GatewayExtraMembers = true, UpperHex = true, MemoryPlainJson = true },
        ["kcp-by-proto"] = new() { Kcp = true, GatewayOffersBoth = true, JsonEscaped = true },
        ["audp-only"] = new() { GatewayNoKcpPort = true, GatewayNumbersAsText = true, UpperHex = true },
        ["audp-plain"] = new() { ChunkedHttp = true, MemoryShape = 1, HelloAnswerBody = true, InterimAsr = true },
        ["audp-empty-proto"] = new() { AudpOddHeader = true, AudpKeyByCookie = true, GatewayEmptyProto = true, GatewayOtherHeader = true, AudpEmptyHelloAnswer = true, AudpNoHelloAck = true, Zlib = ServerCodec.Zlib.FrameworkFastest },
        ["audp-duplicated"] = new() { SentenceBase = 1, MemoryShape = 2, Base64Lines = true, AudpDuplicate = true, GatewayHostName = true, AudpEchoHeartbeat = true, TalkIdAsText = true, GatewayExtraMembers = true, GatewayDataFirst = true },
        ["audp-late-acks"] = new() { AudpDropFirstHello = true, JsonEscaped = true, AudpAckDelayMs = 120, AudpResendMs = 40, AudpLoseAcks = true, MemoryPlainJson = true },
    };
}
