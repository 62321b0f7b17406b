namespace VoiceClient.Network;

/// <summary>Connection state of the session client.</summary>
public enum SessionState
{
    Disconnected = 0,
    Connecting = 1,
    WaitingHello = 2,
    Connected = 3,
    Reconnecting = 4,
}

/// <summary>
/// A message transport as the session client uses it. Every event is raised on the main thread.
/// Send is a no-op while not connected; Stop raises no OnDisconnected.
/// </summary>
public interface ISessionTransport
{
    event Action? OnConnected;
    event Action<byte[]>? OnReceived;
    event Action<string>? OnDisconnected;
    event Action<int, string>? OnRawUdpError;
    bool IsConnected { get; }
    void Send(byte[] data);
    void Stop();
}

public interface IKcpTransport : ISessionTransport
{
    void Connect(string host, int port, uint conv);
}

public interface IAudpTransport : ISessionTransport
{
    event Action<int>? OnHelloFailed;
    void Connect(string host, int port, int userId, int cookie);
    /// <summary>Tags the next hello datagram with this generation; OnHelloFailed reports it when given up.</summary>
    void NoteHelloWatchGen(int gen);
}

/// <summary>
/// The blocking calls of the connect worker: device registration, the user's configuration and
/// suggestions over HTTPS, then the gateway lookup. Each one logs and swallows its own failures.
/// </summary>
public interface IConnectCalls
{
    void InitDevice(string deviceJson);
    /// <summary>
    /// The service's configuration map with the local settings laid over it and applied to the profile,
    /// or null when it could not be read.
    /// </summary>
    SettingsMap? FetchUserConfig(string md5, SettingsMap? localConfig);
    /// <summary>The user's suggestions, or null/empty when the fallback list should be used.</summary>
    List<string>? FetchUserSuggestions(string uuid, string md5);
    /// <summary>The gateway's answer text, or null after its attempts time out.</summary>
    string? GetServerInfo(string deviceJson);
}
