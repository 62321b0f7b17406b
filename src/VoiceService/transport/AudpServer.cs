using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceService;

/// <summary>
/// The AUDP voice server on one UDP port. Peers are keyed by address and cookie and exist only after a
/// hello that passed its checks; anything else gets error code 1 (no configuration), a hello that
/// fails its checks gets code 2. The number of peers is bounded and silent peers are forgotten; a peer with
/// an accepted hello is never pushed out by strangers. Error answers are rate-limited per source and never
/// longer than the datagram they answer.
/// </summary>
internal sealed class AudpServer : IDisposable
{
    private readonly ServiceContext ctx;
    private readonly HelloGate hellos;
    private readonly UdpChannel channel;
    private readonly PeerTable<(SocketAddress, int), AudpPeer> peers;
    private readonly Thread tick;
    private readonly SourceLimiter answers;
    private volatile bool running = true;

    public int Port => channel.Port;
    public int PeerCount => peers.Count;
    internal PeerTable<(SocketAddress, int), AudpPeer> Peers => peers;
    internal HelloGate Hellos => hellos;

    public AudpServer(ServiceContext ctx, IPAddress address, int port)
    {
        this.ctx = ctx;
        hellos = new HelloGate(ctx);
        answers = new SourceLimiter(ctx.Options.Limits.AnswersPerSecond, ctx.Options.Limits.AnswerBurst, overflowBuckets: SourceLimiter.ManyOverflowBuckets);
        peers = new PeerTable<(SocketAddress, int), AudpPeer>("AudpServer", ctx.Options.MaxPeers)
        {
            Removed = p => provenByCookie.TryRemove(new KeyValuePair<int, AudpPeer>(p.Cookie, p)),
        };
        channel = new UdpChannel("AudpServer", address, port, ctx.Faults, OnDatagram);
        tick = new Thread(TickLoop) { IsBackground = true, Name = "AudpServerTick" };
        tick.Start();
    }

    internal void SendRaw(byte[] datagram, SocketAddress to) => channel.Send(datagram, to);

    private void OnDatagram(ReadOnlySpan<byte> data, SocketAddress from)
    {
        if (!AudpCodec.TryParse(data, out AudpCodec.Fields h, out _)) return;
        var payload = data.Slice(AudpCodec.HeaderSize, h.Length);
        AudpPeer? peer = peers.Find((from, h.Cookie));
        if (peer == null && !h.Ack && !h.Nack && FollowsMovedPeer(h, from, out peer) && peer == null) return;
        if (peer != null) peer.LastHeard = Environment.TickCount64;

        if (h.Ack) { peer?.OnAck(h.Seq); return; }
        if (h.Nack)
        {
            if (peer != null && AudpCodec.TryParseNack(payload, out int baseSeq, out byte mask)) peer.OnNack(baseSeq, mask);
            return;
        }
        // A stranger's datagram is acknowledged only once its hello made it a peer: until then its one answer
        // is the error, never longer than what it sent.
        if (h.Reliable && peer != null) SendAck(h, from);

        if (h.Type == AudpCodec.TypeHello && payload.Length > 0 && payload[0] == Uplink.Hello)
        {
            // A client that started its numbering again says so with a low number on its hello. A copy of
            // the hello already answered (a duplicate or a retransmission: same bytes, same nonce) is not one.
            if (peer != null && h.Seq <= 1)
            {
                if (peer.AnsweredHello != null && payload.SequenceEqual(peer.AnsweredHello)) return;
                peer.ResetReceive();
            }
            if (peer != null && !peer.Accept(h.Seq)) return;
            OnHello(payload, h, from, peer, ackPending: h.Reliable && peer == null);
            return;
        }
        if (peer?.Session == null)
        {
            if (h.Type != AudpCodec.TypeHeartbeat || peer == null)
                SendError(from, HelloGate.NoConfig, "no configuration: send hello first", data.Length);
            return;
        }
        if (!peer.Accept(h.Seq)) return;
        if (h.Type == AudpCodec.TypeHeartbeat) return;
        peer.Session.OnMessage(payload);
    }

    /// <summary>
    /// A datagram from an address we have no peer at, carrying the cookie and user id of a session that has
    /// said hello: its client's address changed (a NAT gave it a new port mid-session). True when it belongs
    /// to such a session; <paramref name="peer"/> is then the session's peer, moved to the new address, when
    /// the datagram is newer than anything the session sent before (but not further ahead than
    /// <see cref="AudpPeer.MoveWindow"/>: a blind guesser must then hit the number as well as the cookie), else null (a copy or straggler, dropped
    /// without an answer so that the client is not told to say hello again; an older hello is not the
    /// session's and goes its own way). The cookie is what AUDP authenticates a session by; a copy of an old
    /// datagram never moves it.
    /// </summary>
    private bool FollowsMovedPeer(AudpCodec.Fields h, SocketAddress from, out AudpPeer? peer)
    {
        peer = null;
        if (!provenByCookie.TryGetValue(h.Cookie, out var known) || known.Uuid != h.Uuid || known.Session == null) return false;
        // An older number: a copy or a straggler, dropped; a hello proves itself and is checked as any other.
        if (!known.IsNewest(h.Seq)) return h.Type != AudpCodec.TypeHello;
        var oldAddress = known.Address;
        var to = UdpChannel.Clone(from);
        if (!peers.Rekey((oldAddress, h.Cookie), (to, h.Cookie), known)) return true;
        known.MoveTo(to);
        Log.InfoFormat("[AudpServer] peer {0} cookie={1} moved to {2} (same session, new address)",
            UdpChannel.ToEndPoint(oldAddress), SecretMask.Cookie(h.Cookie), UdpChannel.ToEndPoint(to));
        peer = known;
        return true;
    }

    /// <summary>The peers whose hello was accepted, by cookie (the latest one when a session said hello from two addresses).</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, AudpPeer> provenByCookie = new();

    /// <summary>A raw error to a stranger: rate-limited per source and no longer than the input it answers.</summary>
    private void SendError(SocketAddress to, int code, string message, int inputLength)
    {
        if (!answers.TryTake(to))
        {
            Interlocked.Increment(ref ctx.Counters.answersSuppressed);
            return;
        }
        Interlocked.Increment(ref ctx.Counters.errorsSent);
        channel.Send(AudpCodec.PackAbcd(code, ShortAnswers.Fit(message, inputLength - 6)), to);
    }

    private void SendAck(AudpCodec.Fields h, SocketAddress to) => channel.Send(AudpCodec.PackAck(h.Uuid, h.Cookie, h.Seq, h.Type), to);

    private void OnHello(ReadOnlySpan<byte> payload, AudpCodec.Fields h, SocketAddress from, AudpPeer? peer, bool ackPending)
    {
        string who = UdpChannel.ToEndPoint(from).ToString();
        var hello = hellos.Check(payload, h.Uuid, h.Cookie, out string failure, from);
        if (hello == null)
        {
            hellos.Rejected(from, failure);
            SendError(from, HelloGate.AuthFailed, "authentication failed", HeaderAndPayload(h));
            return;
        }
        // Proven by the hello itself: acknowledged as any peer's datagram is.
        if (ackPending) SendAck(h, from);
        if (hellos.Faulted(out int code)) return;
        bool fresh = false;
        if (peer == null)
        {
            // Registered even when an injected error answers this hello, so the numbering of what we
            // send goes on across the client's next hello (a restart at 1 would look like a replay).
            peer = new AudpPeer(this, UdpChannel.Clone(from), h.Uuid, h.Cookie) { LastHeard = Environment.TickCount64 };
            peer.Accept(h.Seq);
            // With its session made first the table knows the new peer as proven.
            if (code == 0) peer.Session = new VoiceSession(ctx, peer, hello.Issued, hello.ClientId, hello.Settings, hello.VoiceId);
            if (!peers.Add((peer.Address, h.Cookie), peer))
            {
                peer.Session?.Close();
                hellos.Report.Bad(from, "new peer refused: the table is full of proven peers");
                return;
            }
            fresh = true;
        }
        if (code != 0)
        {
            Interlocked.Increment(ref ctx.Counters.errorsSent);
            peer.SendError(code, "injected error", ctx.Faults.HelloErrorCarrier);
            return;
        }
        if (peer.Session == null) peer.Session = new VoiceSession(ctx, peer, hello.Issued, hello.ClientId, hello.Settings, hello.VoiceId);
        else if (!fresh) peer.Session.Rehello(hello.Issued, hello.Settings, hello.VoiceId);
        hellos.Accepted(hello, who);
        provenByCookie[h.Cookie] = peer;
        peer.AnsweredHello = payload.ToArray();
        peer.Send(Downlink.Hello());
    }

    private static int HeaderAndPayload(AudpCodec.Fields h) => AudpCodec.HeaderSize + h.Length;

    private void TickLoop()
    {
        var list = new List<AudpPeer>();
        while (running)
        {
            long idle = (long)ctx.Options.PeerIdleTimeout.TotalMilliseconds;
            Thread.Sleep(10);
            long now = Environment.TickCount64;
            peers.CopyTo(list);
            foreach (var p in list) p.Tick(now);
            hellos.Report.Flush();
            peers.Housekeep(list, now, idle, null, static (_, p) => "peer " + p.Describe + " idle, forgotten");
        }
    }

    /// <summary>Sends the error code to every peer (a test of the client's recovery).</summary>
    public void BroadcastError(int code, ErrorCarrier carrier) => peers.BroadcastError(code, carrier);

    public void Dispose()
    {
        running = false;
        channel.Dispose();
        tick.Join(1000);
        peers.Clear();
    }
}
