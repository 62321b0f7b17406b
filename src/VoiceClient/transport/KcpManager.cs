using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>
/// Carries whole application messages to and from the voice server as one KCP session over one UDP
/// socket, and reports the server's raw error datagrams separately.
/// Connect, Send and Stop may be called from any thread. Every callback is delivered on the main
/// thread through <see cref="MainThreadDispatcher"/>, in the order the events happened, and only while
/// the session that raised it is still the current one: after Stop or a new Connect nothing of an
/// older session reaches the caller.
/// </summary>
public sealed partial class KcpManager : IDisposable
{
    private const string Tag = "KcpManager";
    public const int KcpMtu = 1400;
    public const int KcpIntervalMs = 20;
    public const int KcpFastResend = 2;
    public const int KcpSendWindow = 64;
    public const int KcpReceiveWindow = 128;
    private const int RxLogCount = 8;
    private const int LoopSleepMs = 20;

    private readonly object stateGate = new();
    private Session? session;
    // Bumped by every Stop; a session's events are delivered only while it still matches.
    private int generation;
    private uint convId;
    private IPEndPoint? remoteEndPoint;

    /// <summary>Session open.</summary>
    public event Action? OnConnected;
    /// <summary>One whole application message, its own copy.</summary>
    public event Action<byte[]>? OnReceived;
    /// <summary>Connect failure or loss of the socket, with the reason.</summary>
    public event Action<string>? OnDisconnected;
    /// <summary>A raw error datagram arrived: error code (0–255) and message text.</summary>
    public event Action<int, string>? OnRawUdpError;

    /// <summary>True from the end of a successful Connect until Stop or the end of the receive loop.</summary>
    public bool IsConnected => session?.IsConnected ?? false;

    /// <summary>The conversation id of the last Connect.</summary>
    public uint ConvId => convId;

    /// <summary>The server endpoint of the last successful resolution.</summary>
    public IPEndPoint? RemoteEndPoint => remoteEndPoint;

    /// <summary>The socket's local endpoint while a session is open (diagnostics, tests).</summary>
    public IPEndPoint? LocalEndPoint
    {
        get
        {
            try { return session?.Socket?.LocalEndPoint as IPEndPoint; }
            catch (ObjectDisposedException) { return null; }
        }
    }

    /// <summary>Drops outgoing datagrams at random, for loss tests; none by default.</summary>
    public DatagramLoss? OutgoingLoss { get; set; }

    /// <summary>Name resolution; replaceable so tests need no resolver.</summary>
    internal Func<string, IPAddress[]> Resolve { get; set; } = Dns.GetHostAddresses;

    /// <summary>
    /// Opens a session to <paramref name="ip"/>:<paramref name="port"/> with conversation id
    /// <paramref name="conv"/>, tearing down any previous one first. Returns at once after name
    /// resolution; success and failure arrive as <see cref="OnConnected"/> / <see cref="OnDisconnected"/>.
    /// </summary>
    public void Connect(string ip, int port, uint conv)
    {
        lock (stateGate)
        {
            Stop();
            convId = conv;
            int gen = Volatile.Read(ref generation);
            Session? s = null;
            try
            {
                IPAddress[] addresses;
                try { addresses = Resolve(ip) ?? Array.Empty<IPAddress>(); }
                catch (Exception) { addresses = Array.Empty<IPAddress>(); }
                if (addresses.Length == 0) throw new KcpConnectException("Cannot resolve host: " + ip);

                // The socket is IPv4; a host that lists an IPv6 address first would otherwise fail to
                // connect although it has an IPv4 one.
                var address = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses[0];
                var endPoint = new IPEndPoint(address, port);
                remoteEndPoint = endPoint;

                var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                s = new Session(this, gen, socket, endPoint);
                session = s;
                socket.Connect(endPoint);

                Log.InfoFormat("[{0}] Connecting to {1}:{2} with conv {3}", Tag, ip, port, conv);
                InitKcp(s);

                s.RxLogLeft = RxLogCount;
                s.Running = true;
                s.Start();

                s.SetConnected(true);
                PostIfCurrent(gen, () => OnConnected?.Invoke());
            }
            catch (Exception e)
            {
                Log.Error("[KcpManager] Connect failed: " + e.Message);
                PostIfCurrent(gen, () => OnDisconnected?.Invoke(e.Message));
                if (s != null)
                {
                    s.Shutdown();
                    if (ReferenceEquals(session, s)) session = null;
                }
            }
        }
    }

    private void InitKcp(Session s)
    {
        var kcp = new KcpEngine(convId, s.Output);
        kcp.SetNoDelay(1, KcpIntervalMs, KcpFastResend, 1);
        kcp.SetWindowSize(KcpSendWindow, KcpReceiveWindow);
        kcp.SetMtu(KcpMtu);
        kcp.StreamMode = false;
        // Not a setting of the table: a fall-back for paths that drop large datagrams (no change otherwise).
        kcp.PathMtuFloor = KcpEngine.SafeDatagram;
        s.Kcp = kcp;
        Log.InfoFormat("[{0}] KCP initialized with conv {1}, MTU={2}", Tag, convId, KcpMtu);
    }

    /// <summary>
    /// Queues one whole message; it leaves at the next flush. False when not connected (silently) or when
    /// the message could not be queued: the engine refused it (128 fragments or more, or a full send queue)
    /// or the send failed; those are logged as errors.
    /// </summary>
    public bool Send(byte[] message)
    {
        var s = session;
        if (s == null || !s.IsConnected || s.Kcp is not { } kcp) return false;
        try
        {
            ArgumentNullException.ThrowIfNull(message);
            int result;
            lock (kcp) result = kcp.Send(message);
            if (result >= 0) return true;
            Log.ErrorFormat("[{0}] Send refused by KCP ({1}): {2} bytes, {3}", Tag, result, message.Length,
                result == -2 ? "too large for one message" : result == -3 ? "send queue full" : "not queued");
            return false;
        }
        catch (Exception e)
        {
            Log.Error("[KcpManager] Send error: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// How long a peer may refuse every datagram ("connection refused": nothing listens on its port) before
    /// the transport counts as lost. Shorter refusals (a service restarting) are ridden out.
    /// </summary>
    internal int RefusedLossMs { get; set; } = 2000;

    /// <summary>The update loop's sleep between flushes (tests lengthen it to see what does not wait for it).</summary>
    internal int UpdateSleepMs { get; set; } = LoopSleepMs;

    /// <summary>Ends the session; idempotent. Raises nothing, and drops events of the session not yet delivered.</summary>
    public void Stop()
    {
        lock (stateGate)
        {
            Interlocked.Increment(ref generation);
            var s = session;
            session = null;
            if (s == null) return;
            bool active = s.Running || s.IsConnected || s.Socket != null || s.Kcp != null;
            s.Shutdown();
            if (active) Log.Info("[KcpManager] Stopped");
        }
    }

    public void Dispose() => Stop();

    /// <summary>Closes the socket under a running session, as a lost socket would (tests only).</summary>
    internal void LoseSocketForTest() => session?.Socket?.Close();

    private bool IsCurrent(int gen) => Volatile.Read(ref generation) == gen;

    private void PostIfCurrent(int gen, Action action)
    {
        MainThreadDispatcher.Post(() =>
        {
            if (IsCurrent(gen)) action();
        });
    }

    private sealed class KcpConnectException(string message) : Exception(message);
}
