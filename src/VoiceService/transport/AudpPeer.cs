using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;

namespace VoiceService;

/// <summary>
/// The server's side of one AUDP peer (address + cookie). Incoming: acknowledges reliable datagrams
/// and drops duplicates through a window of recent sequence numbers (the client retransmits control
/// messages under their old numbers, so "older than the newest" is not a duplicate). Outgoing: media
/// unreliable; control messages reliable, one in flight, retransmitted under the same number; while one
/// is in flight later datagrams wait behind it, so nothing newer can overtake a retransmission (the
/// client would drop it as late). Negative acknowledgements are answered from the recent media.
/// Thread-safe (one lock).
/// </summary>
internal sealed class AudpPeer : ITransportPeer
{
    private static readonly int[] RetryDelaysMs = { 80, 160, 320, 640, 1000, 1000 };
    private const int Window = 1024;
    private const int MaxPending = 1024;
    /// <summary>How far ahead of the newest number a datagram that moves the peer may be (minutes of audio).</summary>
    internal const int MoveWindow = 4096;
    private const int MediaRing = 64;

    private readonly object gate = new();
    private readonly AudpServer server;
    private readonly ulong[] seen = new ulong[Window / 64];
    private int highest;
    private bool anySeen;
    private int txSeq = 1;
    private (int Seq, byte Type, byte[] Datagram, int Retries, long NextDue)? inFlight;
    private readonly Queue<byte[]> pending = new();
    private readonly (int Seq, byte[] Datagram)[] media = new (int, byte[])[MediaRing];

    private volatile SocketAddress address;
    public SocketAddress Address => address;
    public int Uuid { get; }
    public int Cookie { get; }
    public long LastHeard { get; set; }
    public VoiceSession? Session { get; set; }
    /// <summary>The last hello answered with 0x05, to tell its copies from a new hello.</summary>
    public byte[]? AnsweredHello { get; set; }
    public string TransportName => "audp";
    /// <summary>The cookie authenticates the session (whoever knows it can move it): the log keeps only its first digits.</summary>
    public string Describe => UdpChannel.ToEndPoint(Address) + " cookie=" + SecretMask.Cookie(Cookie);

    public AudpPeer(AudpServer server, SocketAddress address, int uuid, int cookie)
    {
        this.server = server;
        this.address = address;
        Uuid = uuid;
        Cookie = cookie;
    }

    /// <summary>Records a received sequence number; false when it was seen before (or is too old to tell).</summary>
    public bool Accept(int seq)
    {
        lock (gate)
        {
            if (!anySeen)
            {
                anySeen = true;
                highest = seq;
                Mark(seq);
                return true;
            }
            int d = AudpCodec.SeqCmp(seq, highest);
            if (d > 0)
            {
                for (int k = 1; k <= Math.Min(d, Window); k++) Clear(highest + k);
                highest = seq;
                Mark(seq);
                return true;
            }
            if (-d >= Window) return false;
            if (IsMarked(seq)) return false;
            Mark(seq);
            return true;
        }
    }

    /// <summary>
    /// True when <paramref name="seq"/> is newer than anything received: a datagram that may move the peer
    /// to a new address. A copy or a straggler of what was already seen never does.
    /// </summary>
    public bool IsNewest(int seq)
    {
        lock (gate)
        {
            if (!anySeen) return false;
            int d = AudpCodec.SeqCmp(seq, highest);
            // No further ahead than a client can have got while its datagrams were lost: a number from far
            // ahead is a guess (the cookie alone is 32 bits), and it would leave the real client's numbers behind.
            return d > 0 && d <= MoveWindow;
        }
    }

    /// <summary>The client's address changed (its NAT gave it a new port): everything goes there from now on.</summary>
    public void MoveTo(SocketAddress to)
    {
        lock (gate) address = to;
    }

    /// <summary>The client started its numbering again (a new hello with a low number): forget what was seen.</summary>
    public void ResetReceive()
    {
        lock (gate)
        {
            anySeen = false;
            Array.Clear(seen);
        }
    }

    private void Mark(int seq) { int b = (int)((uint)seq % Window); seen[b >> 6] |= 1UL << (b & 63); }
    private void Clear(int seq) { int b = (int)((uint)seq % Window); seen[b >> 6] &= ~(1UL << (b & 63)); }
    private bool IsMarked(int seq) { int b = (int)((uint)seq % Window); return (seen[b >> 6] & (1UL << (b & 63))) != 0; }

    public void Send(byte[] message)
    {
        if (message.Length == 0) return;
        bool reliable = IsReliable(message);
        lock (gate)
        {
            if (inFlight != null)
            {
                if (pending.Count >= MaxPending) pending.Dequeue();
                pending.Enqueue(message);
                return;
            }
            Transmit(message, reliable);
        }
    }

    /// <summary>
    /// Control messages are reliable, except the start acknowledgement, which only informs and must not hold
    /// speech back. A reply's 3-byte end of audio is reliable too: it is the only word that the reply is over,
    /// and as media it would be lost with the link's losses (or dropped as late behind a control message).
    /// </summary>
    internal static bool IsReliable(byte[] m) => m[0] < 50 ? m[0] != 1 && m[0] != Downlink.HandshakeAck : m.Length == 3;

    private void Transmit(byte[] message, bool reliable)
    {
        int seq = txSeq++;
        byte type = message[0];
        var datagram = AudpCodec.Pack(Uuid, Cookie, seq, type, message, reliable ? AudpCodec.Reliable : 0);
        if (reliable) inFlight = (seq, type, datagram, 0, Environment.TickCount64 + RetryDelaysMs[0]);
        else if (type >= 50) media[(uint)seq % MediaRing] = (seq, datagram);
        server.SendRaw(datagram, Address);
    }

    /// <summary>Sends waiting datagrams until the next reliable one is in flight.</summary>
    private void DrainLocked()
    {
        while (inFlight == null && pending.Count > 0)
        {
            var m = pending.Dequeue();
            Transmit(m, IsReliable(m));
        }
    }

    public void OnAck(int seq)
    {
        lock (gate)
        {
            if (inFlight is { } f && f.Seq == seq)
            {
                inFlight = null;
                DrainLocked();
            }
        }
    }

    public void OnNack(int baseSeq, byte mask)
    {
        lock (gate)
        {
            for (int k = 0; k < 8; k++)
            {
                if ((mask & (1 << k)) == 0) continue;
                int seq = baseSeq + k;
                var m = media[(uint)seq % MediaRing];
                // Resent unchanged: a receiver that keeps a reorder window can still use it.
                if (m.Datagram != null && m.Seq == seq) server.SendRaw(m.Datagram, Address);
            }
        }
    }

    /// <summary>Retransmits the in-flight control message when due; gives up after the last delay.</summary>
    public void Tick(long now)
    {
        lock (gate)
        {
            if (inFlight is not { } f || now < f.NextDue) return;
            if (f.Retries >= RetryDelaysMs.Length - 1)
            {
                inFlight = null;
                DrainLocked();
                return;
            }
            int r = f.Retries + 1;
            inFlight = (f.Seq, f.Type, f.Datagram, r, now + RetryDelaysMs[r]);
            server.SendRaw(f.Datagram, Address);
        }
    }

    public void SendError(int code, string message, ErrorCarrier carrier)
    {
        if (carrier == ErrorCarrier.Raw) server.SendRaw(AudpCodec.PackAbcd(code, message), Address);
        else Send(Downlink.ErrorPacket(carrier == ErrorCarrier.Packet0B ? Downlink.Error0B : Downlink.Reasoning, code));
    }

    internal bool HasInFlight { get { lock (gate) return inFlight != null; } }
}
