using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>
/// The server side of KCP on one bound UDP socket: one engine per remote endpoint, with the client's
/// settings, created on its first valid datagram. Used by the echo tool, tests and benchmarks, and
/// usable by a local service.
/// Runs one thread ("KcpListen") that receives, updates and drains; <see cref="MessageReceived"/> is
/// called on that thread with a span valid only during the call (no copy is made). <see cref="Send"/>
/// may be called from any thread, including from inside the callback.
/// </summary>
public sealed class KcpListener : IDisposable
{
    private const string Tag = "KcpListener";
    private const int MaxPeers = 256;
    private const int IdleTimeoutMs = 60_000;
    private const int PollMs = 5;

    private readonly object gate = new();
    private readonly Socket socket;
    private readonly uint? conv;
    private readonly Dictionary<SocketAddress, Peer> peers = new();
    private readonly List<Peer> peerList = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread thread;
    private volatile bool running = true;
    private byte[] message = new byte[8192];

    /// <summary>One remote endpoint's session.</summary>
    public sealed class Peer
    {
        internal Peer(KcpListener owner, SocketAddress address, uint conv)
        {
            Address = address;
            EndPoint = (IPEndPoint)new IPEndPoint(address.Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0).Create(address);
            Kcp = NewEngine(owner, address, conv);
        }

        internal static KcpEngine NewEngine(KcpListener owner, SocketAddress address, uint conv)
        {
            var kcp = new KcpEngine(conv, datagram => owner.SendTo(datagram, address));
            kcp.SetNoDelay(1, KcpManager.KcpIntervalMs, KcpManager.KcpFastResend, 1);
            kcp.SetWindowSize(KcpManager.KcpSendWindow, KcpManager.KcpReceiveWindow);
            kcp.SetMtu(KcpManager.KcpMtu);
            kcp.PathMtuFloor = KcpEngine.SafeDatagram;
            return kcp;
        }

        internal SocketAddress Address { get; }
        internal KcpEngine Kcp { get; set; }
        internal long LastHeardMs;
        /// <summary>The datagram that opened the conversation (its start: enough to know a copy of it).</summary>
        internal byte[]? FirstDatagram;
        public IPEndPoint EndPoint { get; }
        public uint Conv => Kcp.Conv;
    }

    /// <summary>A whole message from a peer; the span is only valid during the call.</summary>
    public delegate void MessageHandler(Peer peer, ReadOnlySpan<byte> message);

    /// <param name="localEndPoint">Where to bind (port 0: any free port).</param>
    /// <param name="conv">The conversation id to accept, or null to take each peer's from its first datagram.</param>
    public KcpListener(IPEndPoint localEndPoint, uint? conv, MessageHandler? onMessage = null, DatagramLoss? outgoingLoss = null)
    {
        this.conv = conv;
        MessageReceived = onMessage;
        OutgoingLoss = outgoingLoss;
        socket = new Socket(localEndPoint.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(localEndPoint);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        LocalEndPoint = (IPEndPoint)socket.LocalEndPoint!;
        thread = new Thread(Run) { IsBackground = true, Name = "KcpListen" };
        thread.Start();
    }

    public IPEndPoint LocalEndPoint { get; }
    public MessageHandler? MessageReceived { get; set; }
    public DatagramLoss? OutgoingLoss { get; set; }

    /// <summary>Datagrams dropped as not KCP of an accepted conversation, or rejected by an engine.</summary>
    public long RejectedDatagrams => Interlocked.Read(ref rejected);
    private long rejected;

    public int PeerCount
    {
        get { lock (gate) return peerList.Count; }
    }

    /// <summary>Queues a message to a peer; negative when the engine refuses it.</summary>
    public int Send(Peer peer, ReadOnlySpan<byte> data)
    {
        lock (gate) return peer.Kcp.Send(data);
    }

    private void SendTo(ReadOnlySpan<byte> datagram, SocketAddress address)
    {
        if (OutgoingLoss?.ShouldDrop() == true) return;
        try
        {
            socket.SendTo(datagram, SocketFlags.None, address);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer's engine retransmits; a closed socket means we are stopping.
        }
    }

    private void Run()
    {
        var datagram = new byte[65536];
        var from = new SocketAddress(LocalEndPoint.AddressFamily);
        while (running)
        {
            try
            {
                if (socket.Poll(PollMs * 1000, SelectMode.SelectRead))
                {
                    while (running && socket.Available > 0)
                    {
                        int n = socket.ReceiveFrom(datagram, SocketFlags.None, from);
                        if (n > 0) OnDatagram(datagram.AsSpan(0, n), from);
                    }
                }
                Tick();
            }
            catch (SocketException)
            {
                // ICMP errors from a vanished peer surface here on some systems; keep serving the others.
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            catch (Exception e)
            {
                Log.Error($"[{Tag}] Loop error: " + e.Message);
            }
        }
    }

    private void OnDatagram(ReadOnlySpan<byte> data, SocketAddress from)
    {
        lock (gate)
        {
            bool isNew = !peers.TryGetValue(from, out var peer);
            if (isNew)
            {
                if (data.Length < KcpEngine.Overhead || peerList.Count >= MaxPeers)
                {
                    Interlocked.Increment(ref rejected);
                    return;
                }
                uint segConv = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data);
                if (conv.HasValue && segConv != conv.Value)
                {
                    Interlocked.Increment(ref rejected);
                    return;
                }
                var key = new SocketAddress(from.Family, from.Size);
                from.Buffer.Span[..from.Size].CopyTo(key.Buffer.Span);
                peer = new Peer(this, key, segConv);
                peer.Kcp.Update(Now);
            }
            else if (peer != null && IsRestartOf(peer, data))
            {
                // The same endpoint opens the conversation again (its program restarted on the same port):
                // the old engine would take its segments for copies of old ones and never deliver them.
                Log.InfoFormat("[{0}] {1} started conversation {2} again: new session", Tag, peer.EndPoint, peer.Conv);
                peer.Kcp = Peer.NewEngine(this, peer.Address, peer.Conv);
                peer.Kcp.Update(Now);
                peer.FirstDatagram = null;
            }
            if (peer!.Kcp.Input(data) < 0)
            {
                // Garbage from an unknown endpoint must not take a peer slot.
                Interlocked.Increment(ref rejected);
                return;
            }
            if (isNew)
            {
                peers.Add(peer.Address, peer);
                peerList.Add(peer);
            }
            peer.LastHeardMs = clock.ElapsedMilliseconds;
            if (peer.FirstDatagram == null && OpensConversation(data)) peer.FirstDatagram = data[..Math.Min(data.Length, 64)].ToArray();
            DrainPeer(peer);
        }
    }

    /// <summary>A push of sn 0 with una 0 leads the datagram: what a peer's very first datagram looks like.</summary>
    private static bool OpensConversation(ReadOnlySpan<byte> data) =>
        data.Length >= KcpEngine.Overhead && data[4] == KcpEngine.CmdPush
        && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[12..]) == 0
        && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[16..]) == 0;

    /// <summary>
    /// A conversation's opening datagram from an endpoint whose conversation has gone past its start: the
    /// peer has received our data (it acknowledged some) and we its first segment. A copy of the opening
    /// datagram itself, held up in the network, is told apart by its bytes, unless the endpoint was quiet for
    /// a second (a restarted program may send the very same bytes).
    /// </summary>
    private bool IsRestartOf(Peer peer, ReadOnlySpan<byte> data)
    {
        if (!OpensConversation(data) || peer.Kcp.ReceiveNext == 0 || peer.Kcp.SendUna == 0) return false;
        bool copy = peer.FirstDatagram is { } first && data[..Math.Min(data.Length, 64)].SequenceEqual(first);
        return !copy || clock.ElapsedMilliseconds - peer.LastHeardMs >= 1000;
    }

    private uint Now => (uint)clock.ElapsedMilliseconds;

    private void Tick()
    {
        lock (gate)
        {
            uint now = Now;
            long nowMs = clock.ElapsedMilliseconds;
            for (int i = peerList.Count - 1; i >= 0; i--)
            {
                var peer = peerList[i];
                if (nowMs - peer.LastHeardMs > IdleTimeoutMs)
                {
                    peers.Remove(peer.Address);
                    peerList.RemoveAt(i);
                    continue;
                }
                peer.Kcp.Update(now);
                DrainPeer(peer);
            }
        }
    }

    private void DrainPeer(Peer peer)
    {
        while (true)
        {
            int size = peer.Kcp.PeekSize();
            if (size < 0) return;
            if (size > message.Length) message = new byte[Math.Max(size, message.Length * 2)];
            int n = peer.Kcp.Receive(message);
            if (n < 0) return;
            try
            {
                MessageReceived?.Invoke(peer, message.AsSpan(0, n));
            }
            catch (Exception e)
            {
                Log.Error($"[{Tag}] Message handler error: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        running = false;
        try { socket.Close(); }
        catch (Exception) { /* best effort */ }
        if (Thread.CurrentThread != thread) thread.Join(1000);
    }
}
