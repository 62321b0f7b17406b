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
/// Until its hello is accepted a peer is a stranger: what it may make the engine hold is bounded in bytes
/// (per peer, per source address and for all strangers together; over that its datagrams are dropped; a
/// source holding less may take room from the one holding most), it cannot push a proven
/// peer out of the table, and it is forgotten when no hello is accepted soon. Answers to strangers are
/// rate-limited per source and never longer than the datagram they answer.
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
    private readonly UnprovenBudget budget;
    private readonly SourceLimiter answers;
    private readonly SourceLimiter newPeers;
    private long peersMade, newPeersRefused;
    private readonly InputReport report = new("KcpServer");
    private volatile bool running = true;

    public int Port => channel.Port;
    public int PeerCount => peers.Count;
    internal UnprovenBudget Budget => budget;
    internal HelloGate Hellos => hellos;
    /// <summary>Peers made, and new conversations dropped because their address opened new ones too fast.</summary>
    internal long PeersMade => Interlocked.Read(ref peersMade);
    internal long NewPeersRefused => Interlocked.Read(ref newPeersRefused);
    internal PeerTable<(SocketAddress, uint), KcpPeer> Peers => peers;
    internal InputReport Report => report;
    internal uint NowMs => (uint)clock.ElapsedMilliseconds;

    public KcpServer(ServiceContext ctx, IPAddress address, int port)
    {
        this.ctx = ctx;
        hellos = new HelloGate(ctx);
        var limits = ctx.Options.Limits;
        budget = new UnprovenBudget(limits.UnprovenPeerBytes, limits.UnprovenBudgetBytes, limits.UnprovenBytesPerSource, ctx.Options.MaxPeers);
        answers = new SourceLimiter(limits.AnswersPerSecond, limits.AnswerBurst, overflowBuckets: SourceLimiter.ManyOverflowBuckets);
        newPeers = new SourceLimiter(limits.NewKcpPeersPerSecondPerSource, 2 * limits.NewKcpPeersPerSecondPerSource, overflowBuckets: SourceLimiter.ManyOverflowBuckets);
        peers = new PeerTable<(SocketAddress, uint), KcpPeer>("KcpServer", ctx.Options.MaxPeers)
        {
            UnprovenTimeoutMs = (long)limits.UnprovenPeerTimeout.TotalMilliseconds,
            Removed = p => p.ReleaseBudget(),
            SourceOf = static key => SourceKey.Of(key.Item1),
            UnprovenPerSource = limits.UnprovenPeersPerSource,
        };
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
                SendError(from, HelloGate.AuthFailed, "conversation unknown here: connect again", data.Length);
                return;
            }
            if (!ctx.Registry.KnowsClient(unchecked((int)conv)))
            {
                SendError(from, HelloGate.NoConfig, "no configuration: unknown conversation", data.Length);
                return;
            }
            if (!newPeers.TryTake(from))
            {
                Interlocked.Increment(ref newPeersRefused);
                report.Bad(from, "new conversation " + conv + " dropped: its address opens new ones too fast");
                return;
            }
            Interlocked.Increment(ref peersMade);
            peer = new KcpPeer(this, UdpChannel.Clone(from), conv);
            if (!peers.Add((peer.Address, conv), peer))
            {
                report.Bad(from, "new conversation " + conv + " refused: the table is full of proven peers");
                return;
            }
        }
        peer.LastHeard = Environment.TickCount64;
        // Only this thread drains and handles messages, so they are handled in order.
        drained.Clear();
        bool taken = peer.Input(data, message, drained, NowMs);
        if (!taken && peer.Refused == UnprovenBudget.Refusal.Total && MakeRoomFor(peer))
            taken = peer.Input(data, message, drained, NowMs);
        if (!taken)
        {
            report.Bad(from, "datagram of conversation " + conv + " dropped: over what a peer without a hello may hold");
            return;
        }
        foreach (var m in drained) Handle(peer, m);
    }

    /// <summary>
    /// The strangers' budget is full: a source that holds less than the heaviest one takes room from it (its
    /// stranger heard least recently is forgotten), so a flood from a few hosts cannot keep a new client's
    /// hello out. Sources holding alike do not take from each other.
    /// </summary>
    private bool MakeRoomFor(KcpPeer peer)
    {
        var (heavy, bytes) = budget.Heaviest();
        if (bytes <= budget.UsedBy(peer.Source) + 2L * peer.SegmentCost) return false;
        return peers.EvictOldestUnproven(heavy, "the strangers' budget is full and its source holds most");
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
            SendError(peer.Address, HelloGate.NoConfig, "no configuration: send hello first", m.Length + KcpEngine.Overhead);
            return;
        }
        peer.Session.OnMessage(m);
    }

    private void OnHello(KcpPeer peer, byte[] m)
    {
        string who = UdpChannel.ToEndPoint(peer.Address).ToString();
        var hello = hellos.Check(m, unchecked((int)peer.Conv), null, out string failure, peer.Address);
        if (hello == null)
        {
            hellos.Rejected(peer.Address, failure);
            SendError(peer.Address, HelloGate.AuthFailed, "authentication failed", m.Length + KcpEngine.Overhead);
            return;
        }
        if (hellos.Faulted(out int code)) return;
        if (code != 0)
        {
            Interlocked.Increment(ref ctx.Counters.errorsSent);
            peer.SendError(code, "injected error", ctx.Faults.HelloErrorCarrier);
            return;
        }
        if (peer.Session == null)
        {
            peer.Session = new VoiceSession(ctx, peer, hello.Issued, hello.ClientId, hello.Settings, hello.VoiceId);
            // Proven now: what it holds no longer counts against the strangers' budget or its source's share.
            peer.ReleaseBudget();
            peers.MarkProven((peer.Address, peer.Conv));
        }
        else peer.Session.Rehello(hello.Issued, hello.Settings, hello.VoiceId);
        hellos.Accepted(hello, who);
        peer.Send(Downlink.Hello());
    }

    /// <summary>A raw error to a stranger: rate-limited per source and no longer than the input it answers.</summary>
    private void SendError(SocketAddress to, int code, string text, int inputLength)
    {
        if (!answers.TryTake(to))
        {
            Interlocked.Increment(ref ctx.Counters.answersSuppressed);
            return;
        }
        Interlocked.Increment(ref ctx.Counters.errorsSent);
        channel.Send(Downlink.RawKcpError(code, ShortAnswers.Fit(text, inputLength - 4)), to);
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
            report.Flush();
            hellos.Report.Flush();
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
        /// <summary>The address without its port: the key of its source's share.</summary>
        public SourceKey Source { get; }
        /// <summary>Why the last datagram refused was refused.</summary>
        public UnprovenBudget.Refusal Refused { get; private set; }
        public long LastHeard { get; set; }
        public VoiceSession? Session { get; set; }
        public string TransportName => "kcp";
        public string Describe => "conversation " + Conv + " from " + UdpChannel.ToEndPoint(Address);
        public bool IsDead { get { lock (kcp) return kcp.IsDeadLink; } }
        /// <summary>What this peer holds against the strangers' budget: the most segments it ever held, at their cost.</summary>
        private long reserved;
        private int peakSegments;
        private readonly int segmentCost;
        private readonly int strangerSegmentMax;

        public KcpPeer(KcpServer server, SocketAddress address, uint conv)
        {
            this.server = server;
            Address = address;
            Conv = conv;
            Source = SourceKey.Of(address);
            kcp = new KcpEngine(conv, datagram => server.SendRaw(datagram, address));
            kcp.SetNoDelay(1, UpdateMs, KcpManager.KcpFastResend, 1);
            kcp.SetWindowSize(KcpManager.KcpSendWindow * 2, KcpManager.KcpReceiveWindow);
            kcp.SetMtu(KcpManager.KcpMtu);
            kcp.PathMtuFloor = KcpEngine.SafeDatagram;
            // A received segment keeps a pooled array of the next power of two, plus the segment object. A
            // stranger's segment may fill that array: a client with a larger MTU than ours (Ethernet's 1500
            // gives 1476-byte segments) costs no more than one with ours.
            strangerSegmentMax = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)kcp.Mss);
            segmentCost = strangerSegmentMax + 128;
        }

        /// <summary>Gives back what this peer reserved from the strangers' budget (proven, or forgotten).</summary>
        public void ReleaseBudget()
        {
            lock (kcp)
            {
                server.budget.Release(Source, reserved);
                reserved = 0;
                peakSegments = int.MaxValue; // never reserves again
            }
        }

        /// <summary>
        /// Before the hello: true when the datagram may go into the engine. Every push must fit the pooled
        /// array of one segment of ours (a real client splits larger messages), and the segments the engine could hold afterwards
        /// must fit this peer's share and the budget of all strangers.
        /// </summary>
        private bool ReserveForStranger(ReadOnlySpan<byte> data, out int newPeak)
        {
            newPeak = peakSegments;
            Refused = UnprovenBudget.Refusal.None;
            if (peakSegments == int.MaxValue) return true;
            int pushes = 0;
            for (var rest = data; rest.Length >= KcpEngine.Overhead;)
            {
                uint len = BinaryPrimitives.ReadUInt32LittleEndian(rest[20..]);
                if (len > (uint)strangerSegmentMax || len > (uint)(rest.Length - KcpEngine.Overhead)) { Refused = UnprovenBudget.Refusal.Peer; return false; }
                if (rest[4] == KcpEngine.CmdPush) pushes++;
                rest = rest[(KcpEngine.Overhead + (int)len)..];
            }
            int worst = kcp.ReceiveBufferCount + kcp.ReceiveQueueCount + pushes;
            if (worst <= peakSegments) return true;
            long extra = (long)(worst - peakSegments) * segmentCost;
            Refused = server.budget.Reserve(Source, reserved, extra);
            if (Refused != UnprovenBudget.Refusal.None) return false;
            reserved += extra;
            newPeak = worst;
            return true;
        }

        /// <summary>False when the datagram was dropped unread (a stranger over its bounds).</summary>
        public bool Input(ReadOnlySpan<byte> data, byte[] buffer, List<byte[]> output, uint now)
        {
            lock (kcp)
            {
                if (!ReserveForStranger(data, out int newPeak)) return false;
                if (newPeak != int.MaxValue && newPeak > peakSegments)
                {
                    // Reserved for the worst case; keep only what the engine really holds.
                    int rc = kcp.Input(data);
                    int held = Math.Max(peakSegments, kcp.ReceiveBufferCount + kcp.ReceiveQueueCount);
                    long back = (long)(newPeak - held) * segmentCost;
                    server.budget.Release(Source, back);
                    reserved -= back;
                    peakSegments = held;
                    if (rc < 0) return true;
                }
                else if (kcp.Input(data) < 0) return true;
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
            return true;
        }

        /// <summary>The bytes this peer holds against the strangers' budget.</summary>
        internal long Reserved { get { lock (kcp) return reserved; } }
        /// <summary>Segments the engine holds in its receive buffers, and what one costs in the account.</summary>
        internal int HeldSegments { get { lock (kcp) return kcp.ReceiveBufferCount + kcp.ReceiveQueueCount; } }
        internal int SegmentCost => segmentCost;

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
