/*
 * Talks to a voice server over UDP as a client would, with a choice of transport and of simulated
 * faults. WireLink owns the connected socket, a receive thread that hands each datagram to
 * OnDatagram, and a thread that calls Tick; subclasses turn datagrams into messages for Deliver,
 * and the test takes them with Next. KcpLink leaves ordering and resending to a KcpEngine, while
 * AudpLink keeps its own sequence numbers and retransmissions. The two threads and the test share
 * the protocol state, so each subclass guards it with a lock.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;

namespace VoiceService.Tests.Conformance;

/// <summary>One UDP socket connected to a voice server, a receive thread, and the messages it delivered.</summary>
public abstract class WireLink : IDisposable
{
    protected readonly Socket Socket;
    private readonly Thread receiver;
    private readonly Thread ticker;
    private readonly int tickMs;
    /// <summary>
    /// Volatile because Dispose clears it on one thread while both loops poll it on theirs.
    /// </summary>
    protected volatile bool Running = true;
    private readonly BlockingCollection<byte[]> delivered = new();
    public ConcurrentQueue<(int Code, string Message)> RawErrors { get; } = new();
    protected readonly Stopwatch Clock = Stopwatch.StartNew();

    protected WireLink(IPEndPoint server, int tickMs)
    {
        this.tickMs = tickMs;
        // Receive gives up with a SocketException after 200 ms, so ReceiveLoop looks at Running
        // again even when the server is silent.
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200 };
        Socket.Connect(server);
        receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "WireRecv" };
        ticker = new Thread(TickLoop) { IsBackground = true, Name = "WireTick" };
    }

    /// <summary>
    /// Subclasses call this last in their constructors. The threads run OnDatagram and Tick, which
    /// would meet unassigned fields if the base constructor started them.
    /// </summary>
    protected void StartThreads()
    {
        receiver.Start();
        ticker.Start();
    }

    public abstract void Send(byte[] message);
    protected abstract void OnDatagram(byte[] datagram);
    protected abstract void Tick();

    protected void Deliver(byte[] message) => delivered.Add(message);

    protected void SendDatagram(ReadOnlySpan<byte> d)
    {
        // A failed send counts as a lost datagram: a tick can race with Dispose, and a connected
        // UDP socket can report an earlier unreachable port here.
        try { Socket.Send(d); } catch (SocketException) { } catch (ObjectDisposedException) { }
    }

    /// <summary>The next delivered message, or null after the wait.</summary>
    public byte[]? Next(TimeSpan wait) => delivered.TryTake(out var m, wait) ? m : null;

    private void ReceiveLoop()
    {
        // Larger than any UDP payload, so no datagram is cut short. It is reused, hence the copy
        // given to OnDatagram.
        var buf = new byte[65536];
        while (Running)
        {
            int n;
            try { n = Socket.Receive(buf); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            if (n > 0) OnDatagram(buf.AsSpan(0, n).ToArray());
        }
    }

    private void TickLoop()
    {
        while (Running)
        {
            Thread.Sleep(tickMs);
            if (Running) Tick();
        }
    }

    public virtual void Dispose()
    {
        // Cleared before the socket closes, so a receive broken off with a SocketException ends
        // its loop at the next check.
        Running = false;
        Socket.Dispose();
        receiver.Join(1000);
        ticker.Join(1000);
    }
}

/// <summary>KCP settings a client may pick; the engine itself is a plain KCP engine.</summary>
public sealed record KcpSettings(int NoDelay, int Interval, int Resend, int NoCongestion, int SendWindow, int ReceiveWindow, int Mtu)
{
    /// <summary>What the app's own transport uses.</summary>
    public static readonly KcpSettings Documented = new(1, 20, 2, 1, 64, 128, 1400);
    public override string ToString() => $"nodelay {NoDelay} interval {Interval} resend {Resend} nc {NoCongestion} wnd {SendWindow}/{ReceiveWindow} mtu {Mtu}";
}

public sealed class KcpLink : WireLink
{
    private readonly KcpEngine kcp;
    private readonly byte[] buffer = new byte[64 * 1024];

    /// <summary>
    /// The KCP interval is also the tick period, so Documented calls Update about every 20 ms.
    /// </summary>
    public KcpLink(IPEndPoint server, uint conv, KcpSettings s) : base(server, s.Interval)
    {
        kcp = new KcpEngine(conv, d => SendDatagram(d));
        kcp.SetNoDelay(s.NoDelay, s.Interval, s.Resend, s.NoCongestion);
        kcp.SetWindowSize(s.SendWindow, s.ReceiveWindow);
        kcp.SetMtu(s.Mtu);
        StartThreads();
    }

    public override void Send(byte[] message)
    {
        lock (kcp) kcp.Send(message);
    }

    protected override void OnDatagram(byte[] d)
    {
        // Plain error answers are not KCP segments, so they are picked out before the engine sees
        // them.
        if (WireCodec.TryRawKcpError(d, out int code, out string msg))
        {
            RawErrors.Enqueue((code, msg));
            return;
        }
        lock (kcp)
        {
            kcp.Input(d);
            Drain();
        }
    }

    /// <summary>
    /// KCP has no timer of its own: it resends only when Update is told the current time.
    /// </summary>
    protected override void Tick()
    {
        lock (kcp)
        {
            kcp.Update((uint)Clock.ElapsedMilliseconds);
            Drain();
        }
    }

    /// <summary>
    /// The caller holds the kcp lock, which also protects the shared buffer. One datagram can
    /// complete several messages, hence the loop.
    /// </summary>
    private void Drain()
    {
        while (kcp.PeekSize() > 0)
        {
            int n = kcp.Receive(buffer);
            if (n <= 0) break;
            Deliver(buffer.AsSpan(0, n).ToArray());
        }
    }
}

/// <summary>How an AUDP client behaves beyond the datagram format.</summary>
public sealed record AudpBehaviour
{
    /// <summary>Every datagram goes out twice (a duplicating path).</summary>
    public bool DuplicateAll { get; init; }
    /// <summary>The first N reliable datagrams of the server are not acknowledged (lost acks), so it must resend them.</summary>
    public int AcksToSkip { get; init; }
    /// <summary>The first transmission of every control message is lost (only its retransmission arrives).</summary>
    public bool LoseFirstControlSend { get; init; }
    /// <summary>Heartbeat period; the first one leaves as soon as the server was heard.</summary>
    public int HeartbeatMs { get; init; } = 5000;
    public override string ToString() => $"dup={DuplicateAll} skipAcks={AcksToSkip} loseFirst={LoseFirstControlSend}";
}

/// <summary>
/// An AUDP client: control messages one at a time, reliable and retransmitted until acknowledged, media
/// and heartbeats unreliable; received datagrams checked against the cookie, acknowledged when asked, and
/// delivered only when newer than everything delivered before (a late datagram is lost to the receiver).
/// </summary>
public sealed class AudpLink : WireLink
{
    /// <summary>
    /// Waits in milliseconds between transmissions. An unacknowledged control message goes out at
    /// about 0, 80, 240 and 560 ms and is dropped at 880.
    /// </summary>
    private static readonly int[] CtrlDelays = { 80, 160, 320 };
    /// <summary>
    /// The last wait repeats: an unanswered hello goes out at about 0, 200, 600, 1400, 3000 and
    /// 4600 ms, and is dropped at 6200, the first due time past 5 s.
    /// </summary>
    private static readonly int[] HelloDelays = { 200, 400, 800, 1600 };
    private readonly object gate = new();
    private readonly int uuid, cookie;
    private readonly AudpBehaviour behaviour;
    private readonly Queue<byte[]> ctrlQ = new();
    /// <summary>
    /// The one control message awaiting its acknowledgement; others wait in ctrlQ. Keeping the
    /// packed datagram makes a resend identical, sequence number included. Times are Clock
    /// milliseconds.
    /// </summary>
    private (int Seq, byte[] Datagram, bool Hello, int Retries, long NextDue, long First)? inFlight;
    /// <summary>
    /// txSeq is the next number to use, shared by control and unreliable datagrams. rxSeq is the
    /// last number accepted from the server, 0 before the first.
    /// </summary>
    private int txSeq = 1, rxSeq, acksSkipped;
    private long lastHeartbeat = long.MinValue;
    private bool heard;

    public int AcksSent, DuplicatesDropped, ReliableReceived, BadCookie;
    public List<AudpHeaderSeen> Seen { get; } = new();

    public readonly record struct AudpHeaderSeen(int Seq, byte Type, bool Reliable, int Length);

    public AudpLink(IPEndPoint server, int uuid, int cookie, AudpBehaviour? behaviour = null) : base(server, 20)
    {
        this.uuid = uuid;
        this.cookie = cookie;
        this.behaviour = behaviour ?? new AudpBehaviour();
        StartThreads();
    }

    /// <summary>
    /// All sending passes through here, so DuplicateAll doubles acknowledgements and resends as
    /// well as messages.
    /// </summary>
    private void Out(byte[] d)
    {
        SendDatagram(d);
        if (behaviour.DuplicateAll) SendDatagram(d);
    }

    public override void Send(byte[] message)
    {
        byte type = message[0];
        lock (gate)
        {
            // Type 1 and types from 50 up leave at once and are not kept for resending, so they
            // can overtake control messages still queued.
            if (type == 1 || type >= 50)
            {
                Out(WireCodec.AudpPack(uuid, cookie, txSeq++, type, message, 0));
                return;
            }
            ctrlQ.Enqueue(message);
            if (inFlight == null) SendNextLocked();
        }
    }

    /// <summary>Sends an already numbered datagram again, unchanged (a retransmission the server must tolerate).</summary>
    public void SendRawDatagram(byte[] d) => Out(d);

    public int NextSeq { get { lock (gate) return txSeq; } }

    /// <summary>
    /// The caller holds gate and has checked or made inFlight null; otherwise the message in flight
    /// would be overwritten and never resent.
    /// </summary>
    private void SendNextLocked()
    {
        if (ctrlQ.Count == 0) return;
        var m = ctrlQ.Dequeue();
        bool hello = m[0] == 5;
        int seq = txSeq++;
        var d = WireCodec.AudpPack(uuid, cookie, seq, m[0], m, WireCodec.FlagReliable);
        long now = Clock.ElapsedMilliseconds;
        inFlight = (seq, d, hello, 0, now + (hello ? HelloDelays[0] : CtrlDelays[0]), now);
        // A withheld first send is still recorded as in flight, so Tick transmits it when due:
        // after 80 ms, or 200 ms for a hello.
        if (!behaviour.LoseFirstControlSend) Out(d);
    }

    protected override void Tick()
    {
        lock (gate)
        {
            long now = Clock.ElapsedMilliseconds;
            if (inFlight is { } f && now >= f.NextDue)
            {
                // Giving up lets the queue move on, so one unanswered message cannot block those
                // behind it.
                if (f.Hello ? now - f.First >= 5000 : f.Retries > 2)
                {
                    inFlight = null;
                    SendNextLocked();
                }
                else
                {
                    int r = f.Retries + 1;
                    int delay = f.Hello ? HelloDelays[Math.Min(r, 3)] : CtrlDelays[Math.Min(r, 2)];
                    inFlight = (f.Seq, f.Datagram, f.Hello, r, now + delay, f.First);
                    Out(f.Datagram);
                }
            }
            if (heard && now - lastHeartbeat >= behaviour.HeartbeatMs)
            {
                lastHeartbeat = now;
                Out(WireCodec.AudpPack(uuid, cookie, txSeq++, 1, new byte[] { 1, 0, 0, 0, 0, 0, 0 }, 0));
            }
        }
    }

    /// <summary>Asks again for a media datagram (negative acknowledgement, mask bit 0 = the base is missing).</summary>
    public void Nack(int baseSeq)
    {
        // The wanted number travels in the payload, so the header's own number is 0 and txSeq does
        // not advance. Nack(7) carries the bytes 7, 0, 0, 0, 1.
        var p = new byte[5];
        BinaryPrimitives.WriteInt32LittleEndian(p, baseSeq);
        p[4] = 1;
        Out(WireCodec.AudpPack(uuid, cookie, 0, 0, p, WireCodec.FlagNack));
    }

    protected override void OnDatagram(byte[] d)
    {
        if (WireCodec.TryRawAudpError(d, out int code, out string msg))
        {
            RawErrors.Enqueue((code, msg));
            return;
        }
        if (!WireCodec.TryAudp(d, out var h, out _)) return;
        byte[]? deliver = null;
        lock (gate)
        {
            if (h.Cookie != cookie) { BadCookie++; return; }
            if (h.Ack)
            {
                // Only the matching number frees the slot; a repeated acknowledgement, or one for
                // a dropped message, changes nothing.
                if (inFlight is { } f && f.Seq == h.Seq) { inFlight = null; SendNextLocked(); }
                return;
            }
            if (h.Nack) return;
            // Seen has a lock of its own because a test can take that one while reading, but not
            // the private gate. Duplicates are recorded too.
            lock (Seen) Seen.Add(new AudpHeaderSeen(h.Seq, h.Type, h.Reliable, h.Payload.Length));
            if (h.Reliable)
            {
                ReliableReceived++;
                // Acknowledging comes before the duplicate check, so a resend of something already
                // delivered is still answered and the server can stop. Skipped acknowledgements
                // count per datagram, resends included.
                if (acksSkipped < behaviour.AcksToSkip) acksSkipped++;
                else
                {
                    AcksSent++;
                    Out(WireCodec.AudpPack(uuid, cookie, h.Seq, h.Type, default, WireCodec.FlagAck));
                }
            }
            // The server's type 5 answer also settles our hello, so a lost acknowledgement does
            // not hold up the queue.
            if (h.Type == 5 && inFlight is { Hello: true }) { inFlight = null; SendNextLocked(); }
            // Restarts the receive order; otherwise a numbering that begins again at 1 would be
            // dropped as old. When rxSeq is already 1 this is a repeat and stays a duplicate.
            if (h.Reliable && h.Type == 5 && h.Seq == 1 && rxSeq != 1) rxSeq = 0;
            // After 7 has been accepted, 6 and a second 7 are dropped, but 9 passes: gaps are
            // allowed.
            if (rxSeq != 0 && WireCodec.SeqCmp(h.Seq, rxSeq) <= 0) { DuplicatesDropped++; return; }
            rxSeq = h.Seq;
            heard = true;
            if (h.Payload.Length > 0) deliver = h.Payload;
            else if (h.Type == 5) deliver = new byte[] { 5 };
        }
        if (deliver != null) Deliver(deliver);
    }
}
