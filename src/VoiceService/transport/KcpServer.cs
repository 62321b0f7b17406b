using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceService;

/// <summary>
/// The KCP voice server on one UDP port: one KCP engine per (address, conversation id), with the
/// client's settings. An engine is made only for a conversation id that belongs to a device the gateway
/// has answered, so a flood of unknown ids creates no state (each gets error code 1). Messages before an
/// accepted hello get code 1, a failing hello code 2. Peers are bounded and silent ones are forgotten.
/// </summary>
internal sealed class KcpServer : IDisposable
{
    private const int UpdateMs = 10;
    private readonly ServiceContext ctx;
    private readonly HelloGate hellos;
    private readonly UdpChannel channel;
    private readonly PeerTable<(SocketAddress, uint), KcpPeer> peers;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Thread update;
    private readonly byte[] message = new byte[64 * 1024];
    private readonly List<byte[]> drained = new();
    private volatile bool running = true;

    public int Port => channel.Port;
    public int PeerCount => peers.Count;
    internal uint NowMs => (uint)clock.ElapsedMilliseconds;

    public KcpServer(ServiceContext ctx, IPAddress address, int port)
    {
        this.ctx = ctx;
        hellos = new HelloGate(ctx);
        peers = new PeerTable<(SocketAddress, uint), KcpPeer>("KcpServer", ctx.Options.MaxPeers);
        channel = new UdpChannel("KcpServer", address, port, ctx.Faults, OnDatagram);
        update = new Thread(UpdateLoop) { IsBackground = true, Name = "KcpServerUpdate" };
        update.Start();
    }

    internal void SendRaw(ReadOnlySpan<byte> datagram, SocketAddress to) => channel.Send(datagram, to);

    private void OnDatagram(ReadOnlySpan<byte> data, SocketAddress from)
    {
        if (data.Length < KcpEngine.Overhead) return;
        uint conv = BinaryPrimitives.ReadUInt32LittleEndian(data);
        KcpPeer? peer = peers.Find((from, conv));
        if (peer == null)
        {
            // A segment that acknowledges earlier data continues a conversation whose KCP state is gone here
            // (forgotten while idle, evicted, or from before a restart). Nothing sent on it can be delivered
            // any more, a hello included, so "resend the hello" (1) cannot help: the client must start over (2).
            if (BinaryPrimitives.ReadUInt32LittleEndian(data[16..]) != 0)
            {
                SendError(from, HelloGate.AuthFailed, "conversation unknown here: connect again");
                return;
            }
            if (!ctx.Registry.KnowsClient(unchecked((int)conv)))
            {
                SendError(from, HelloGate.NoConfig, "no configuration: unknown conversation");
                return;
            }
            peer = new KcpPeer(this, UdpChannel.Clone(from), conv);
            peers.Add((peer.Address, conv), peer);
        }
        peer.LastHeard = Environment.TickCount64;
        // Only this thread drains and handles messages, so they are handled in order.
        drained.Clear();
        peer.Input(data, message, drained, NowMs);
        foreach (var m in drained) Handle(peer, m);
    }

    private void Handle(KcpPeer peer, byte[] m)
    {
        if (m.Length > 0 && m[0] == Uplink.Hello)
        {
            OnHello(peer, m);
            return;
        }
        if (peer.Session == null)
        {
            SendError(peer.Address, HelloGate.NoConfig, "no configuration: send hello first");
            return;
        }
        peer.Session.OnMessage(m);
    }

    private void OnHello(KcpPeer peer, byte[] m)
    {
        string who = UdpChannel.ToEndPoint(peer.Address).ToString();
        var hello = hellos.Check(m, unchecked((int)peer.Conv), null, out string failure);
        if (hello == null)
        {
            hellos.Rejected(who, failure);
            SendError(peer.Address, HelloGate.AuthFailed, "authentication failed");
            return;
        }
        if (hellos.Faulted(out int code)) return;
        if (code != 0)
        {
            Interlocked.Increment(ref ctx.Counters.errorsSent);
            peer.SendError(code, "injected error", ctx.Faults.HelloErrorCarrier);
            return;
        }
        if (peer.Session == null) peer.Session = new VoiceSession(ctx, peer, hello.Issued, hello.ClientId, hello.Settings, hello.VoiceId);
        else peer.Session.Rehello(hello.Issued, hello.Settings, hello.VoiceId);
        hellos.Accepted(hello, who);
        peer.Send(Downlink.Hello());
    }

    private void SendError(SocketAddress to, int code, string text)
    {
        Interlocked.Increment(ref ctx.Counters.errorsSent);
        channel.Send(Downlink.RawKcpError(code, text), to);
    }

    private void UpdateLoop()
    {
        var list = new List<KcpPeer>();
        while (running)
        {
            long idle = (long)ctx.Options.PeerIdleTimeout.TotalMilliseconds;
            Thread.Sleep(UpdateMs);
            uint now = NowMs;
            peers.CopyTo(list);
            foreach (var p in list)
            {
                try { p.Update(now); }
                catch (Exception e) { Log.Error("[KcpServer] update: " + e.Message); }
            }
            peers.Housekeep(list, Environment.TickCount64, idle, static p => p.IsDead,
                static (key, _) => $"conversation {key.Item2} from {UdpChannel.ToEndPoint(key.Item1)} forgotten");
        }
    }

    public void BroadcastError(int code, ErrorCarrier carrier) => peers.BroadcastError(code, carrier);

    public void Dispose()
    {
        running = false;
        channel.Dispose();
        update.Join(1000);
        peers.Clear();
    }

    /// <summary>One KCP conversation with one address. The engine is used under the peer's lock only.</summary>
    internal sealed class KcpPeer : ITransportPeer
    {
        private readonly KcpServer server;
        private readonly KcpEngine kcp;

        public SocketAddress Address { get; }
        public uint Conv { get; }
        public long LastHeard { get; set; }
        public VoiceSession? Session { get; set; }
        public string TransportName => "kcp";
        public bool IsDead { get { lock (kcp) return kcp.IsDeadLink; } }

        public KcpPeer(KcpServer server, SocketAddress address, uint conv)
        {
            this.server = server;
            Address = address;
            Conv = conv;
            kcp = new KcpEngine(conv, datagram => server.SendRaw(datagram, address));
            kcp.SetNoDelay(1, UpdateMs, KcpManager.KcpFastResend, 1);
            kcp.SetWindowSize(KcpManager.KcpSendWindow * 2, KcpManager.KcpReceiveWindow);
            kcp.SetMtu(KcpManager.KcpMtu);
        }

        public void Input(ReadOnlySpan<byte> data, byte[] buffer, List<byte[]> output, uint now)
        {
            lock (kcp)
            {
                if (kcp.Input(data) < 0) return;
                while (true)
                {
                    int size = kcp.PeekSize();
                    if (size < 0) break;
                    if (size == 0 || size > buffer.Length)
                    {
                        // Empty (a peer may send one) or larger than any packet of ours: taken out and
                        // dropped so the queue moves on.
                        kcp.Receive(size == 0 ? buffer : new byte[size]);
                        continue;
                    }
                    int n = kcp.Receive(buffer);
                    if (n <= 0) break;
                    output.Add(buffer.AsSpan(0, n).ToArray());
                }
                kcp.Update(now);
            }
        }

        public void Update(uint now)
        {
            lock (kcp) kcp.Update(now);
        }

        public void Send(byte[] message)
        {
            lock (kcp)
            {
                kcp.Send(message);
                kcp.Update(server.NowMs);
                // Out at once rather than at the next update: speech pacing depends on it.
                kcp.Flush();
            }
        }

        public void SendError(int code, string message, ErrorCarrier carrier)
        {
            if (carrier == ErrorCarrier.Raw) server.SendRaw(Downlink.RawKcpError(code, message), Address);
            else Send(Downlink.ErrorPacket(carrier == ErrorCarrier.Packet0B ? Downlink.Error0B : Downlink.Reasoning, code));
        }
    }
}
