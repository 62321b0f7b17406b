namespace VoiceService;

/// <summary>
/// Bounds on what strangers can make the service hold, store or send. "Source" is a sender's address
/// without its port. The defaults leave ample room for real clients.
/// </summary>
public sealed class AbuseLimits
{
    /// <summary>Answers to unauthenticated datagrams (gateway answers, raw errors) per source and second, and the burst.</summary>
    public double AnswersPerSecond { get; set; } = 100;
    public double AnswerBurst { get; set; } = 200;
    /// <summary>Device registrations (device init) per source and minute.</summary>
    public int DeviceInitsPerMinute { get; set; } = 60;
    /// <summary>Devices the store keeps (registration is unauthenticated); a new one beyond that replaces the one seen least recently.</summary>
    public int MaxStoredDevices { get; set; } = 100_000;

    /// <summary>
    /// Hellos that are opened (hashed and decrypted, the dearest work a stranger can ask for), in bytes per
    /// second from one source and from all together; the burst is twice that. Each hello counts its sealed
    /// bytes plus <see cref="HelloCheckOverhead"/>. Over a bound a hello fails unopened (code 2). Live
    /// sessions never need one, so a flood of hellos cannot starve them; a real hello is well under 1 KB.
    /// </summary>
    public double HelloBytesPerSecondPerSource { get; set; } = 1024 * 1024;
    public double HelloBytesPerSecond { get; set; } = 8 * 1024 * 1024;
    public int HelloCheckOverhead { get; set; } = 2048;

    /// <summary>
    /// New KCP peers (conversations from an address and port not seen before) one source may open per second;
    /// the burst is twice that. Over it such datagrams are dropped before any state is made: a host cycling
    /// through a thousand ports would otherwise cost a new engine and an eviction per datagram.
    /// </summary>
    public double NewKcpPeersPerSecondPerSource { get; set; } = 100;

    /// <summary>Bytes one KCP peer may hold in its receive buffers before its hello was accepted.</summary>
    public int UnprovenPeerBytes { get; set; } = 64 * 1024;
    /// <summary>Bytes all such peers together may hold.</summary>
    public long UnprovenBudgetBytes { get; set; } = 4 * 1024 * 1024;
    /// <summary>
    /// Of those, what the peers of one source may hold, and how many such peers it may have (of the
    /// service's transport peers): a flooding host keeps room free for clients elsewhere.
    /// </summary>
    public long UnprovenBytesPerSource { get; set; } = 512 * 1024;
    public int UnprovenPeersPerSource { get; set; } = 64;
    /// <summary>A peer whose hello was not accepted this long after its first datagram is forgotten.</summary>
    public TimeSpan UnprovenPeerTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Open connections to the HTTP API, in all and from one source address. Over a bound the idle one
    /// heard from least recently is closed (see HttpConnectionGuard).
    /// </summary>
    public int HttpConnections { get; set; } = 1024;
    public int HttpConnectionsPerSource { get; set; } = 256;
    /// <summary>
    /// Requests one HTTP/2 connection may have open at once (a client asks one thing at a time). Requests in
    /// progress are bounded like connections too (<see cref="HttpConnections"/> in all, <see cref="HttpConnectionsPerSource"/>
    /// per address; over that the answer is 503): each holds its body while it arrives.
    /// </summary>
    public int HttpStreamsPerConnection { get; set; } = 4;
    /// <summary>Longest time a request body may take to arrive (a real one comes at once); over it the answer is 408.</summary>
    public TimeSpan HttpBodyTime { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest texts of the device JSON (the MAC text may be a login user id).</summary>
    public int MaxMacLength { get; set; } = 128;
    public int MaxProductLength { get; set; } = 32;
    /// <summary>Settings saved for one user: members, and the length of one stored value as JSON text.</summary>
    public int MaxSettingsKeys { get; set; } = 64;
    public int MaxSettingValueLength { get; set; } = 8 * 1024;
    /// <summary>Longest nickname (it is spoken in replies).</summary>
    public int MaxNicknameLength { get; set; } = 32;
}
