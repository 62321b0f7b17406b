/*
 * Wraps the KCP and AUDP managers so that the session client can drive either through its
 * transport interfaces. Calls go straight down to the manager, and its callbacks come back up as
 * the adapter's own events, on whatever thread the manager raises them, since no thread switch is
 * added here.
 */
namespace VoiceClient.Network;

/// <summary>The session client's view of <see cref="KcpManager"/>.</summary>
public sealed class KcpTransportAdapter : IKcpTransport, IDisposable
{
    public KcpTransportAdapter(KcpManager? manager = null)
    {
        Manager = manager ?? new KcpManager();
        // Each lambda reads the adapter's event when it fires, so handlers added after
        // construction are still reached and an event without handlers does nothing.
        Manager.OnConnected += () => OnConnected?.Invoke();
        Manager.OnReceived += data => OnReceived?.Invoke(data);
        Manager.OnDisconnected += msg => OnDisconnected?.Invoke(msg);
        Manager.OnRawUdpError += (code, msg) => OnRawUdpError?.Invoke(code, msg);
    }

    public KcpManager Manager { get; }
    public event Action? OnConnected;
    public event Action<byte[]>? OnReceived;
    public event Action<string>? OnDisconnected;
    public event Action<int, string>? OnRawUdpError;
    public bool IsConnected => Manager.IsConnected;
    public void Connect(string host, int port, uint conv) => Manager.Connect(host, port, conv);
    public void Send(byte[] data) => Manager.Send(data);
    public void Stop() => Manager.Stop();
    /// <summary>
    /// Disposes the manager even when it was passed in, so whoever supplied it gives up ownership.
    /// </summary>
    public void Dispose() => Manager.Dispose();
}

/// <summary>The session client's view of <see cref="AudpManager"/>.</summary>
public sealed class AudpTransportAdapter : IAudpTransport, IDisposable
{
    public AudpTransportAdapter(AudpManager? manager = null)
    {
        Manager = manager ?? new AudpManager();
        // Plain assignment, unlike the += in the KCP adapter: it replaces handlers already set on
        // a supplied manager, and a later assignment elsewhere would cut this adapter off.
        Manager.OnConnected = () => OnConnected?.Invoke();
        Manager.OnReceived = data => OnReceived?.Invoke(data);
        Manager.OnDisconnected = msg => OnDisconnected?.Invoke(msg);
        Manager.OnRawUdpError = (code, msg) => OnRawUdpError?.Invoke(code, msg);
        Manager.OnHelloFailed = gen => OnHelloFailed?.Invoke(gen);
    }

    public AudpManager Manager { get; }
    public event Action? OnConnected;
    public event Action<byte[]>? OnReceived;
    public event Action<string>? OnDisconnected;
    public event Action<int, string>? OnRawUdpError;
    public event Action<int>? OnHelloFailed;
    public bool IsConnected => Manager.IsConnected;
    public void Connect(string host, int port, int userId, int cookie) => Manager.Connect(host, port, userId, cookie);
    public void NoteHelloWatchGen(int gen) => Manager.NoteHelloWatchGen(gen);
    public void Send(byte[] data) => Manager.Send(data);
    public void Stop() => Manager.Stop();
    public void Dispose() => Manager.Dispose();
}
