namespace VoiceClient.Network;

/// <summary>Receives one datagram the engine wants sent. The span is only valid during the call.</summary>
public delegate void KcpOutput(ReadOnlySpan<byte> datagram);

/// <summary>
/// A KCP protocol engine speaking the standard wire format: reliable, ordered delivery over datagrams
/// with selective and cumulative acks, RTO from a smoothed RTT, fast resend, send/receive windows,
/// window probing and message or stream mode.
/// Pure: it owns no clock, socket or thread. The caller feeds datagrams to <see cref="Input"/>, drives
/// time through <see cref="Update"/> and gets datagrams back through the output callback (called from
/// inside Update/Flush). Not thread-safe: one caller at a time (the transport locks around it).
/// </summary>
public sealed partial class KcpEngine
{
    public const int Overhead = 24;
    public const byte CmdPush = 81;
    public const byte CmdAck = 82;
    public const byte CmdWindowAsk = 83;
    public const byte CmdWindowTell = 84;

    private const int RtoNoDelayMin = 30;
    private const int RtoMin = 100;
    private const int RtoDefault = 200;
    private const int RtoMax = 60000;
    private const int AskSend = 1;
    private const int AskTell = 2;
    private const int DefaultSendWindow = 32;
    /// <summary>Also the most fragments one message may have: a peer's receive window must hold it whole.</summary>
    private const int DefaultReceiveWindow = 128;
    private const int DefaultMtu = 1400;
    private const int DefaultInterval = 100;
    private const int DeadLinkXmit = 20;
    private const int ThreshInit = 2;
    private const int ThreshMin = 2;
    private const uint ProbeInit = 7000;
    private const uint ProbeLimit = 120000;
    private const int FastAckLimit = 5;

    private readonly KcpOutput output;
    private readonly KcpSegmentPool pool = new();
    private readonly KcpSegmentList sndQueue = new();
    private readonly KcpSegmentList sndBuf = new();
    private readonly KcpSegmentList rcvBuf = new();
    private readonly KcpSegmentList rcvQueue = new();

    private readonly uint conv;
    private int mtu;
    private int mss;
    private byte[] buffer;
    private bool deadLink;

    private uint sndUna, sndNxt, rcvNxt;
    private uint ssthresh = ThreshInit;
    private int rxRttval, rxSrtt;
    private int rxRto = RtoDefault, rxMinRto = RtoMin;
    private int sndWnd = DefaultSendWindow, rcvWnd = DefaultReceiveWindow, rmtWnd = DefaultReceiveWindow;
    private uint cwnd, incr;
    private int probe;
    private uint current, interval = DefaultInterval, tsFlush = DefaultInterval;
    private int nodelay;
    private bool updated;
    private uint tsProbe, probeWait;
    private int fastResend;
    private int fastLimit = FastAckLimit;
    private bool noCwnd;
    private bool stream;

    // Pending acknowledgements (sn, ts), flushed at the next flush. Capped: a flood of stale pushes
    // between two flushes must not grow it; a dropped ack only costs the peer a retransmission.
    private (uint Sn, uint Ts)[] ackList = new (uint, uint)[16];
    private int ackCount;

    public KcpEngine(uint conv, KcpOutput output)
    {
        this.conv = conv;
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        mtu = DefaultMtu;
        mss = mtu - Overhead;
        buffer = new byte[(mtu + Overhead) * 3];
    }

    public uint Conv => conv;
    public int Mtu => mtu;
    /// <summary>Payload bytes per segment.</summary>
    public int Mss => mss;
    public int SendWindow => sndWnd;
    public int ReceiveWindow => rcvWnd;
    public int RemoteWindow => rmtWnd;
    public int Interval => (int)interval;
    public int RxRto => rxRto;
    public int RxSrtt => rxSrtt;
    public int RxRttVar => rxRttval;
    public int MinRto => rxMinRto;
    public int FastResend => fastResend;
    public bool NoCongestionWindow => noCwnd;
    /// <summary>Output buffer size: three MTU-sized datagrams with headroom.</summary>
    public int OutputBufferSize => buffer.Length;
    /// <summary>True once some segment was sent as often as the dead-link limit without an ack.</summary>
    public bool IsDeadLink => deadLink;

    /// <summary>Stream mode joins sends into a byte stream; off (message mode) keeps each send whole.</summary>
    public bool StreamMode
    {
        get => stream;
        set => stream = value;
    }

    /// <summary>
    /// Most segments that may wait to be sent (queued plus in flight); further sends fail with -3 so a
    /// peer that stops answering cannot grow the queue without limit.
    /// </summary>
    public int SendQueueLimit { get; set; } = 8192;

    /// <summary>Segments queued or in flight, not yet acknowledged.</summary>
    public int WaitSend => sndBuf.Count + sndQueue.Count;

    // Buffer occupancy, for tests of the memory bounds.
    internal int ReceiveBufferCount => rcvBuf.Count;
    internal int ReceiveQueueCount => rcvQueue.Count;
    internal int SendBufferCount => sndBuf.Count;
    internal int PendingAckCount => ackCount;
    internal int AckListCapacity => ackList.Length;
    internal uint SendUna => sndUna;
    internal uint SendNext => sndNxt;
    internal uint ReceiveNext => rcvNxt;
    internal uint CongestionWindow => cwnd;

    /// <summary>Tests only: both sequence spaces start at <paramref name="sn"/> instead of 0 (both ends must agree).</summary>
    internal void StartSequencesAt(uint sn)
    {
        sndUna = sndNxt = rcvNxt = sn;
    }

    /// <summary>Sets the MTU (datagram size); the segment payload becomes MTU − 24. Negative on a bad value.</summary>
    public int SetMtu(int value)
    {
        if (value < 50 || value < Overhead || value > 65535) return -1;
        mtu = value;
        mss = mtu - Overhead;
        buffer = new byte[(mtu + Overhead) * 3];
        packLimit = mtu;
        pathMtuReduced = false;
        return 0;
    }

    /// <summary>
    /// Latency settings as in the standard engine: nodelay (0 off, 1 on, 2 on with gentler backoff;
    /// on lowers the minimum RTO to 30 ms), internal update interval in ms (10 … 5000), fast resend
    /// after that many skipping acks (0 off), and whether to turn the congestion window off.
    /// Negative values leave a setting unchanged.
    /// </summary>
    public void SetNoDelay(int nodelay, int interval, int resend, int noCongestionWindow)
    {
        if (nodelay >= 0)
        {
            this.nodelay = nodelay;
            rxMinRto = nodelay != 0 ? RtoNoDelayMin : RtoMin;
        }
        if (interval >= 0)
        {
            this.interval = (uint)Math.Clamp(interval, 10, 5000);
        }
        if (resend >= 0) fastResend = resend;
        if (noCongestionWindow >= 0) noCwnd = noCongestionWindow != 0;
    }

    /// <summary>Send and receive windows in segments; the receive window is never below 128 (the fragment limit).</summary>
    public void SetWindowSize(int send, int receive)
    {
        if (send > 0) sndWnd = Math.Min(send, 65535);
        if (receive > 0) rcvWnd = Math.Clamp(receive, DefaultReceiveWindow, 65535);
    }

    /// <summary>
    /// Queues one message. In message mode it is split into up to 127 segments and delivered whole by
    /// the peer's receive. Returns 0, or negative: -2 too large for one message, -3 send queue full.
    /// </summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        if (stream && sndQueue.Last is { } tail && tail.Len < mss)
        {
            int room = mss - tail.Len;
            int extend = Math.Min(room, data.Length);
            if (extend > 0)
            {
                if (tail.Data.Length < tail.Len + extend) GrowPayload(tail, tail.Len + extend);
                data[..extend].CopyTo(tail.Data.AsSpan(tail.Len));
                tail.Len += extend;
                tail.Frg = 0;
                data = data[extend..];
                if (data.Length == 0) return 0;
            }
        }
        // An empty send adds nothing to a stream; a zero-length segment would read as an empty chunk.
        if (stream && data.Length == 0) return 0;

        int split = SplitSize(data.Length);
        int count = data.Length <= split ? 1 : (data.Length + split - 1) / split;
        if (count >= DefaultReceiveWindow) return -2;
        if (WaitSend + count > SendQueueLimit) return -3;

        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(data.Length, split);
            var seg = pool.Rent(size);
            data[..size].CopyTo(seg.Data);
            seg.Frg = stream ? (byte)0 : (byte)(count - i - 1);
            sndQueue.AddLast(seg);
            data = data[size..];
        }
        return 0;
    }

    private static void GrowPayload(KcpSegment seg, int length)
    {
        var bigger = new byte[Math.Max(length, seg.Data.Length * 2)];
        seg.Data.AsSpan(0, seg.Len).CopyTo(bigger);
        seg.Data = bigger;
    }

    /// <summary>
    /// Size of the next whole message waiting to be received, or -1 when none is complete.
    /// A zero-length message (the peer sent an empty one) reports 0.
    /// </summary>
    public int PeekSize()
    {
        var seg = rcvQueue.First;
        if (seg == null) return -1;
        if (seg.Frg == 0) return seg.Len;
        if (rcvQueue.Count < seg.Frg + 1) return -1;
        int length = 0;
        for (; seg != null; seg = seg.Next)
        {
            length += seg.Len;
            if (seg.Frg == 0) break;
        }
        return length;
    }

    /// <summary>
    /// Takes the next whole message into <paramref name="destination"/>. Returns its length, -1 when no
    /// message is complete, -3 when the destination is too small (the message stays queued).
    /// </summary>
    public int Receive(Span<byte> destination)
    {
        int size = PeekSize();
        if (size < 0) return -1;
        if (size > destination.Length) return -3;

        bool recover = rcvQueue.Count >= rcvWnd;
        int length = 0;
        while (rcvQueue.First is { } seg)
        {
            seg.Payload.CopyTo(destination[length..]);
            length += seg.Len;
            byte frg = seg.Frg;
            rcvQueue.Remove(seg);
            pool.Return(seg);
            if (frg == 0) break;
        }

        MoveReadyToQueue();
        // The peer saw a zero window; tell it the window opened rather than wait for its probe.
        if (rcvQueue.Count < rcvWnd && recover) probe |= AskTell;
        return length;
    }

    /// <summary>Moves in-order segments from the reorder buffer to the receive queue, as far as the window allows.</summary>
    private void MoveReadyToQueue()
    {
        while (rcvBuf.First is { } seg && seg.Sn == rcvNxt && rcvQueue.Count < rcvWnd)
        {
            rcvBuf.Remove(seg);
            rcvQueue.AddLast(seg);
            rcvNxt++;
        }
    }

    private int WindowUnused() => rcvQueue.Count < rcvWnd ? rcvWnd - rcvQueue.Count : 0;

    /// <summary>
    /// Advances the engine's clock to <paramref name="now"/> (ms, wrapping) and flushes when the interval
    /// is due. Call it regularly (every few ms up to the interval) or at the time <see cref="Check"/> names.
    /// </summary>
    public void Update(uint now)
    {
        current = now;
        if (!updated)
        {
            updated = true;
            tsFlush = current;
        }
        int slap = Wrap32.Diff(current, tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            tsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            tsFlush += interval;
            if (Wrap32.AtOrAfter(current, tsFlush)) tsFlush = current + interval;
            Flush();
        }
    }

    /// <summary>When <see cref="Update"/> next needs calling (ms), given the time now; never later than one interval.</summary>
    public uint Check(uint now)
    {
        if (!updated) return now;
        uint flushAt = tsFlush;
        int d = Wrap32.Diff(now, flushAt);
        if (d >= 10000 || d < -10000) flushAt = now;
        if (Wrap32.AtOrAfter(now, flushAt)) return now;

        int tmFlush = Wrap32.Diff(flushAt, now);
        int tmPacket = int.MaxValue;
        for (var seg = sndBuf.First; seg != null; seg = seg.Next)
        {
            int diff = Wrap32.Diff(seg.ResendTs, now);
            if (diff <= 0) return now;
            if (diff < tmPacket) tmPacket = diff;
        }
        int minimal = Math.Min(tmPacket, tmFlush);
        if (minimal >= interval) minimal = (int)interval;
        return now + (uint)minimal;
    }
}
