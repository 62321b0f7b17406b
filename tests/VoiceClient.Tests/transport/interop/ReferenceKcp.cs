/*
 * Carries messages reliably over datagrams that may be lost, repeated or reordered. Send cuts a
 * message into segments on sndQueue; Flush numbers them into sndBuf as the window allows and packs
 * them into datagrams behind acks and window probes. Input drops what the peer has acknowledged
 * from sndBuf and sorts new data into rcvBuf, from which MoveReady hands the unbroken run to
 * rcvQueue for Receive. Nothing leaves until Update has run once, and Check tells when to call it
 * next. The methods share plain fields without locks, so calls must not overlap.
 */
using System.Buffers.Binary;

namespace VoiceClient.Tests.Transport.Interop;

/// <summary>
/// A second KCP engine, written apart from the product's from the protocol description, as the classic
/// engine and its ports behave: the peer our engine meets in the field. Pure: time comes in through
/// <see cref="Update"/>, datagrams leave through the output callback. Plain lists; speed is no concern here.
/// </summary>
public sealed class ReferenceKcp
{
    public const int Overhead = 24;
    public const byte CmdPush = 81, CmdAck = 82, CmdWask = 83, CmdWins = 84;
    private const int AskSend = 1, AskTell = 2;
    private const int RtoNoDelay = 30, RtoMin = 100, RtoDefault = 200, RtoMax = 60000;
    private const int WndRcvDefault = 128;
    private const int ProbeInit = 7000, ProbeLimit = 120000;
    private const int ThreshMin = 2;

    public sealed class Segment
    {
        public uint Conv, Ts, Sn, Una, ResendTs;
        public byte Cmd, Frg;
        public ushort Wnd;
        public int Rto, FastAck, Xmit;
        public byte[] Data = Array.Empty<byte>();
    }

    private readonly Action<byte[]> output;
    /// <summary>
    /// Both buffers stay in ascending Sn order: Flush appends with a rising sndNxt and ParseData
    /// inserts in place. ParseAck, ParseUna, ParseFastAck and MoveReady depend on that order.
    /// </summary>
    private readonly List<Segment> sndQueue = new(), sndBuf = new(), rcvQueue = new(), rcvBuf = new();
    private readonly List<(uint Sn, uint Ts)> ackList = new();
    private byte[] buffer;
    private uint sndUna, sndNxt, rcvNxt, tsFlush, tsProbe, current;
    private int mtu = 1400, mss = 1400 - Overhead;
    /// <summary>
    /// cwnd counts segments, while incr tracks the same window in bytes so that it can grow by less
    /// than a segment at a time.
    /// </summary>
    private int sndWnd = 32, rcvWnd = WndRcvDefault, rmtWnd = WndRcvDefault, cwnd, incr, ssthresh = 2;
    private int rxSrtt, rxRttVal, rxRto = RtoDefault, rxMinRto = RtoMin;
    private int interval = 100, nodelay, fastResend, fastLimit = 5, probe, probeWait;
    private bool noCwnd, updated;

    public ReferenceKcp(uint conv, Action<byte[]> output)
    {
        Conv = conv;
        this.output = output;
        buffer = new byte[(mtu + Overhead) * 3];
        tsFlush = (uint)interval;
    }

    public uint Conv { get; }
    public bool Stream { get; set; }
    public int DeadLink { get; set; } = 20;
    public bool Dead { get; private set; }
    public int Mss => mss;
    public int RxRto => rxRto;
    public int RxSrtt => rxSrtt;
    public int RxRttVal => rxRttVal;
    public int RemoteWindow => rmtWnd;
    public int ReceiveWindow => rcvWnd;
    public uint SndUna => sndUna;
    public uint SndNxt => sndNxt;
    public uint RcvNxt => rcvNxt;
    public int WaitSend => sndBuf.Count + sndQueue.Count;
    public int ReceiveQueueCount => rcvQueue.Count;
    /// <summary>Every (sn, ts) this engine has put on the wire in a push, for checking the peer's acks.</summary>
    public HashSet<(uint Sn, uint Ts)> PushesSent { get; } = new();

    /// <summary>
    /// Signed distance from b to a that survives wrap-around of the 32-bit counters: Diff(2,
    /// 0xFFFFFFFF) is 3, so 2 counts as later. It holds while the two lie less than 2^31 apart, so
    /// compare numbers and times through it and not with &lt; or &gt;.
    /// </summary>
    private static int Diff(uint a, uint b) => (int)(a - b);

    /// <summary>
    /// Segments already queued keep the length they were cut to, so set this before the first Send.
    /// </summary>
    public void SetMtu(int value)
    {
        if (value < 50) throw new ArgumentOutOfRangeException(nameof(value));
        mtu = value;
        mss = value - Overhead;
        buffer = new byte[(value + Overhead) * 3];
    }

    public void NoDelay(int nd, int intervalMs, int resend, int nc)
    {
        if (nd >= 0)
        {
            nodelay = nd;
            rxMinRto = nd != 0 ? RtoNoDelay : RtoMin;
        }
        if (intervalMs >= 0) interval = Math.Clamp(intervalMs, 10, 5000);
        if (resend >= 0) fastResend = resend;
        if (nc >= 0) noCwnd = nc != 0;
    }

    public void WndSize(int snd, int rcv)
    {
        if (snd > 0) sndWnd = snd;
        // The receive window stays at 128 or more because a message is handed over only when all
        // its fragments are in rcvQueue. Send allows up to 127 fragments, which a smaller window
        // could never hold together.
        if (rcv > 0) rcvWnd = Math.Max(rcv, WndRcvDefault);
    }

    public int Send(ReadOnlySpan<byte> data)
    {
        // In stream mode new bytes first fill the last queued segment, which has no number yet.
        // With mss 1376, 1000 bytes queued and 500 new ones, 376 are merged and 124 go on to a new
        // segment.
        if (Stream && sndQueue.Count > 0)
        {
            var last = sndQueue[^1];
            if (last.Data.Length < mss)
            {
                int extend = Math.Min(data.Length, mss - last.Data.Length);
                var merged = new byte[last.Data.Length + extend];
                last.Data.CopyTo(merged, 0);
                data[..extend].CopyTo(merged.AsSpan(last.Data.Length));
                last.Data = merged;
                last.Frg = 0;
                data = data[extend..];
            }
        }
        // In stream mode nothing is left to queue here. In message mode an empty message goes on
        // and becomes one empty segment, so the peer receives it as a message.
        if (Stream && data.Length == 0) return 0;
        int count = data.Length <= mss ? 1 : (data.Length + mss - 1) / mss;
        if (count >= WndRcvDefault) return -2;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(data.Length, mss);
            // Frg counts the fragments still to follow: three pieces carry 2, 1, 0, and 0 marks
            // the end of a message. In stream mode each segment is 0 and so stands as its own
            // message.
            sndQueue.Add(new Segment { Data = data[..size].ToArray(), Frg = Stream ? (byte)0 : (byte)(count - i - 1) });
            data = data[size..];
        }
        return 0;
    }

    public int PeekSize()
    {
        if (rcvQueue.Count == 0) return -1;
        var first = rcvQueue[0];
        if (first.Frg == 0) return first.Data.Length;
        // A first fragment with Frg 2 needs three segments in the queue; until they are there the
        // size is unknown and the answer is -1.
        if (rcvQueue.Count < first.Frg + 1) return -1;
        int size = 0;
        foreach (var s in rcvQueue)
        {
            size += s.Data.Length;
            if (s.Frg == 0) break;
        }
        return size;
    }

    /// <summary>
    /// Takes one whole message and returns its length, or -1 with nothing queued, -2 while
    /// fragments are missing and -3 when destination is too small. On a negative result the message
    /// stays queued, so the caller can try again.
    /// </summary>
    public int Receive(Span<byte> destination)
    {
        if (rcvQueue.Count == 0) return -1;
        int peek = PeekSize();
        if (peek < 0) return -2;
        if (peek > destination.Length) return -3;
        // A full queue means the peer may have been told of a window of 0 and stopped sending.
        // Once room appears, AskTell makes the next Flush announce it unasked.
        bool recover = rcvQueue.Count >= rcvWnd;
        int n = 0, taken = 0;
        foreach (var s in rcvQueue)
        {
            s.Data.CopyTo(destination[n..]);
            n += s.Data.Length;
            taken++;
            if (s.Frg == 0) break;
        }
        rcvQueue.RemoveRange(0, taken);
        MoveReady();
        if (rcvQueue.Count < rcvWnd && recover) probe |= AskTell;
        return n;
    }

    private void MoveReady()
    {
        // Stops at the first gap, so rcvQueue holds only consecutive numbers, and at a full queue,
        // so the rest waits in rcvBuf until Receive makes room.
        while (rcvBuf.Count > 0 && rcvBuf[0].Sn == rcvNxt && rcvQueue.Count < rcvWnd)
        {
            rcvQueue.Add(rcvBuf[0]);
            rcvBuf.RemoveAt(0);
            rcvNxt++;
        }
    }

    /// <summary>
    /// Smooths the round trip and derives the resend timeout. At interval 100, a first rtt of 100
    /// gives srtt 100, variance 50 and rto 100 + 200 = 300; a second of 180 gives variance 57, srtt
    /// 110 and rto 110 + 228 = 338.
    /// </summary>
    private void UpdateAck(int rtt)
    {
        if (rxSrtt == 0)
        {
            rxSrtt = rtt;
            rxRttVal = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rxSrtt);
            rxRttVal = (3 * rxRttVal + delta) / 4;
            rxSrtt = (7 * rxSrtt + rtt) / 8;
            // Zero means no sample yet, so the average is kept at 1 or more or the next ack would
            // start it afresh.
            if (rxSrtt < 1) rxSrtt = 1;
        }
        int rto = rxSrtt + Math.Max(interval, 4 * rxRttVal);
        rxRto = Math.Clamp(rto, rxMinRto, RtoMax);
    }

    /// <summary>
    /// Must follow each removal from sndBuf: sndUna is the oldest unacknowledged number, or sndNxt
    /// when nothing is outstanding, and the send window is counted from it.
    /// </summary>
    private void ShrinkBuf() => sndUna = sndBuf.Count > 0 ? sndBuf[0].Sn : sndNxt;

    private void ParseAck(uint sn)
    {
        if (Diff(sn, sndUna) < 0 || Diff(sn, sndNxt) >= 0) return;
        for (int i = 0; i < sndBuf.Count; i++)
        {
            if (sndBuf[i].Sn == sn)
            {
                sndBuf.RemoveAt(i);
                return;
            }
            if (Diff(sn, sndBuf[i].Sn) < 0) return;
        }
    }

    /// <summary>
    /// The peer has received each number below una, so this clears segments whose own acks were
    /// lost.
    /// </summary>
    private void ParseUna(uint una)
    {
        int n = 0;
        while (n < sndBuf.Count && Diff(una, sndBuf[n].Sn) > 0) n++;
        sndBuf.RemoveRange(0, n);
    }

    /// <summary>
    /// Counts how often a later number was acknowledged while this one is still missing. Input
    /// calls it once per datagram with the highest ack, so many acks in one datagram count once:
    /// with 3, 4 and 6 outstanding, an ack of 5 raises 3 and 4.
    /// </summary>
    private void ParseFastAck(uint sn)
    {
        if (Diff(sn, sndUna) < 0 || Diff(sn, sndNxt) >= 0) return;
        foreach (var s in sndBuf)
        {
            if (Diff(sn, s.Sn) < 0) break;
            if (sn != s.Sn) s.FastAck++;
        }
    }

    private void ParseData(Segment seg)
    {
        uint sn = seg.Sn;
        if (Diff(sn, rcvNxt + (uint)rcvWnd) >= 0 || Diff(sn, rcvNxt) < 0) return;
        int at = rcvBuf.Count;
        bool repeat = false;
        // Searches from the back, where new data usually belongs. With 5, 7, 9 held and 8
        // arriving, at moves from 3 to 2 and the search stops at 7, so 8 goes in before 9.
        for (int i = rcvBuf.Count - 1; i >= 0; i--)
        {
            if (rcvBuf[i].Sn == sn)
            {
                repeat = true;
                break;
            }
            if (Diff(sn, rcvBuf[i].Sn) > 0) break;
            at = i;
        }
        if (!repeat) rcvBuf.Insert(at, seg);
        MoveReady();
    }

    /// <summary>0 when taken; -1 short or wrong conversation, -2 truncated, -3 unknown command (as the classic engine answers).</summary>
    public int Input(ReadOnlySpan<byte> data)
    {
        uint prevUna = sndUna;
        bool haveAck = false;
        uint maxAck = 0;
        if (data.Length < Overhead) return -1;
        while (data.Length >= Overhead)
        {
            uint conv = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (conv != Conv) return -1;
            byte cmd = data[4], frg = data[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            data = data[Overhead..];
            // The int and uint are compared as long, so a huge len is seen as too long and does
            // not turn negative. Segments earlier in the same datagram stay applied after an error
            // return, but the fast-ack count and window growth at the end are skipped.
            if (data.Length < len) return -2;
            if (cmd is not (CmdPush or CmdAck or CmdWask or CmdWins)) return -3;
            // Window and una are read from each segment whatever its command, which is why a
            // CmdWins segment needs no case below.
            rmtWnd = wnd;
            ParseUna(una);
            ShrinkBuf();
            switch (cmd)
            {
                case CmdAck:
                    // The ack echoes the time the push was sent, so the difference is the round
                    // trip; a time ahead of our clock gives no sample.
                    if (Diff(current, ts) >= 0) UpdateAck(Diff(current, ts));
                    ParseAck(sn);
                    ShrinkBuf();
                    if (!haveAck)
                    {
                        haveAck = true;
                        maxAck = sn;
                    }
                    else if (Diff(sn, maxAck) > 0) maxAck = sn;
                    break;
                case CmdPush:
                    // A push received before is acknowledged again, since the first ack may have
                    // been lost. One beyond the window gets no ack, so the peer has to send it
                    // again later.
                    if (Diff(sn, rcvNxt + (uint)rcvWnd) < 0)
                    {
                        ackList.Add((sn, ts));
                        if (Diff(sn, rcvNxt) >= 0)
                            ParseData(new Segment { Conv = conv, Cmd = cmd, Frg = frg, Wnd = wnd, Ts = ts, Sn = sn, Una = una, Data = data[..(int)len].ToArray() });
                    }
                    break;
                case CmdWask:
                    probe |= AskTell;
                    break;
            }
            data = data[(int)len..];
        }
        if (haveAck) ParseFastAck(maxAck);
        // Grows only when this datagram moved sndUna: by one segment per call below ssthresh, more
        // slowly above it.
        if (Diff(sndUna, prevUna) > 0 && cwnd < rmtWnd)
        {
            if (cwnd < ssthresh)
            {
                cwnd++;
                incr += mss;
            }
            else
            {
                if (incr < mss) incr = mss;
                incr += mss * mss / incr + mss / 16;
                // With mss 1376 and four segments, incr goes from 5504 by 344 + 86 to 5934; five
                // segments need 6880, so cwnd stays 4 until further acks add up.
                if ((cwnd + 1) * mss <= incr) cwnd = (incr + mss - 1) / mss;
            }
            if (cwnd > rmtWnd)
            {
                cwnd = rmtWnd;
                incr = rmtWnd * mss;
            }
        }
        return 0;
    }

    private int WndUnused => rcvQueue.Count < rcvWnd ? rcvWnd - rcvQueue.Count : 0;

    private int Encode(int at, Segment s)
    {
        var b = buffer.AsSpan(at);
        BinaryPrimitives.WriteUInt32LittleEndian(b, s.Conv);
        b[4] = s.Cmd;
        b[5] = s.Frg;
        BinaryPrimitives.WriteUInt16LittleEndian(b[6..], s.Wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(b[8..], s.Ts);
        BinaryPrimitives.WriteUInt32LittleEndian(b[12..], s.Sn);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], s.Una);
        BinaryPrimitives.WriteUInt32LittleEndian(b[20..], (uint)s.Data.Length);
        s.Data.CopyTo(b[Overhead..]);
        return at + Overhead + s.Data.Length;
    }

    /// <summary>
    /// Makes space before each Encode: what is gathered so far goes out when the next piece would
    /// pass the mtu. At mtu 1400, 58 acks take 1392 bytes and the 59th starts a new datagram. The
    /// output gets a copy, because buffer is overwritten next.
    /// </summary>
    private int Room(int at, int need)
    {
        if (at + need > mtu)
        {
            output(buffer.AsSpan(0, at).ToArray());
            return 0;
        }
        return at;
    }

    public void Flush()
    {
        if (!updated) return;
        // One segment serves as the header for acks and probes; Encode writes its values out at
        // once, so it can be changed and reused.
        var seg = new Segment { Conv = Conv, Cmd = CmdAck, Wnd = (ushort)WndUnused, Una = rcvNxt };
        int at = 0;
        foreach (var (sn, ts) in ackList)
        {
            at = Room(at, Overhead);
            seg.Sn = sn;
            seg.Ts = ts;
            at = Encode(at, seg);
        }
        ackList.Clear();
        seg.Sn = 0;
        seg.Ts = 0;

        // With a closed window no new data goes out, and the peer's word that it reopened may be
        // lost, so we ask. The first question comes after 7000 ms, then the waits grow by half,
        // 10500 and 15750, up to 120000.
        if (rmtWnd == 0)
        {
            if (probeWait == 0)
            {
                probeWait = ProbeInit;
                tsProbe = current + (uint)probeWait;
            }
            else if (Diff(current, tsProbe) >= 0)
            {
                if (probeWait < ProbeInit) probeWait = ProbeInit;
                probeWait += probeWait / 2;
                if (probeWait > ProbeLimit) probeWait = ProbeLimit;
                tsProbe = current + (uint)probeWait;
                probe |= AskSend;
            }
        }
        else
        {
            tsProbe = 0;
            probeWait = 0;
        }
        if ((probe & AskSend) != 0)
        {
            seg.Cmd = CmdWask;
            at = Encode(Room(at, Overhead), seg);
        }
        if ((probe & AskTell) != 0)
        {
            seg.Cmd = CmdWins;
            at = Encode(Room(at, Overhead), seg);
        }
        probe = 0;

        int window = Math.Min(sndWnd, rmtWnd);
        // cwnd starts at 0, so with congestion control on the first Flush releases no data; its
        // last step raises cwnd to 1 and the next Flush sends.
        if (!noCwnd) window = Math.Min(cwnd, window);
        while (Diff(sndNxt, sndUna + (uint)window) < 0 && sndQueue.Count > 0)
        {
            var s = sndQueue[0];
            sndQueue.RemoveAt(0);
            s.Conv = Conv;
            s.Cmd = CmdPush;
            s.Wnd = seg.Wnd;
            s.Ts = current;
            s.Sn = sndNxt++;
            s.Una = rcvNxt;
            s.ResendTs = current;
            s.Rto = rxRto;
            s.FastAck = 0;
            s.Xmit = 0;
            sndBuf.Add(s);
        }

        int resent = fastResend > 0 ? fastResend : int.MaxValue;
        // Without nodelay the first timeout gets an eighth more: an rto of 200 resends after 225
        // ms.
        int rtoMin = nodelay == 0 ? rxRto >> 3 : 0;
        bool change = false, lost = false;
        foreach (var s in sndBuf)
        {
            bool send = false;
            if (s.Xmit == 0)
            {
                send = true;
                s.Xmit++;
                s.Rto = rxRto;
                s.ResendTs = current + (uint)s.Rto + (uint)rtoMin;
            }
            else if (Diff(current, s.ResendTs) >= 0)
            {
                send = true;
                s.Xmit++;
                // Each timeout waits longer. From 200, with rxRto steady at 200, nodelay 0 doubles
                // to 400 and 800, 1 adds half of its own value for 300 and 450, and 2 or more adds
                // half of rxRto for 300 and 400.
                if (nodelay == 0) s.Rto += Math.Max(s.Rto, rxRto);
                else s.Rto += (nodelay < 2 ? s.Rto : rxRto) / 2;
                s.ResendTs = current + (uint)s.Rto;
                lost = true;
            }
            else if (s.FastAck >= resent && (s.Xmit <= fastLimit || fastLimit <= 0))
            {
                // Later segments have overtaken this one often enough to call it lost before its
                // timeout. Rto is not raised here, and after more than fastLimit sends only the
                // timeout resends it.
                send = true;
                s.Xmit++;
                s.FastAck = 0;
                s.ResendTs = current + (uint)s.Rto;
                change = true;
            }
            if (!send) continue;
            // Refreshed on each send, so the echoed time belongs to this attempt and the peer sees
            // our present window and una.
            s.Ts = current;
            s.Wnd = seg.Wnd;
            s.Una = rcvNxt;
            at = Encode(Room(at, Overhead + s.Data.Length), s);
            PushesSent.Add((s.Sn, s.Ts));
            // Only raises the flag; the engine goes on resending, and the owner has to act on it.
            if (s.Xmit >= DeadLink) Dead = true;
        }
        if (at > 0) output(buffer.AsSpan(0, at).ToArray());

        if (change)
        {
            int inflight = (int)(sndNxt - sndUna);
            ssthresh = Math.Max(inflight / 2, ThreshMin);
            // With 10 segments in flight and fastResend 2, ssthresh becomes 5 and cwnd 7.
            cwnd = ssthresh + resent;
            incr = cwnd * mss;
        }
        // Comes after the fast-resend case so that a timeout in the same pass wins and the window
        // falls to one segment.
        if (lost)
        {
            // Half the window in effect at the loss, not of the congestion window alone.
            ssthresh = Math.Max(window / 2, ThreshMin);
            cwnd = 1;
            incr = mss;
        }
        if (cwnd < 1)
        {
            cwnd = 1;
            incr = mss;
        }
    }

    public void Update(uint now)
    {
        current = now;
        if (!updated)
        {
            updated = true;
            tsFlush = now;
        }
        int slap = Diff(now, tsFlush);
        // A clock that jumped ten seconds or more either way restarts the schedule; otherwise a
        // jump back would hold up flushing until the old time came round.
        if (slap >= 10000 || slap < -10000)
        {
            tsFlush = now;
            slap = 0;
        }
        if (slap >= 0)
        {
            tsFlush += (uint)interval;
            // Missed flushes are skipped, not made up in a burst: at interval 100, due at 1000 and
            // called at 1250, it flushes once and is next due at 1350.
            if (Diff(now, tsFlush) >= 0) tsFlush = now + (uint)interval;
            Flush();
        }
    }

    /// <summary>
    /// Gives the earliest of the next flush, the first resend and one interval from now: with a
    /// flush due in 40 ms and a resend in 25, it returns now + 25. An overdue resend returns now.
    /// </summary>
    public uint Check(uint now)
    {
        if (!updated) return now;
        uint flushAt = tsFlush;
        if (Diff(now, flushAt) >= 10000 || Diff(now, flushAt) < -10000) flushAt = now;
        if (Diff(now, flushAt) >= 0) return now;
        int tmFlush = Diff(flushAt, now), tmPacket = int.MaxValue;
        foreach (var s in sndBuf)
        {
            int d = Diff(s.ResendTs, now);
            if (d <= 0) return now;
            tmPacket = Math.Min(tmPacket, d);
        }
        int minimal = Math.Min(Math.Min(tmPacket, tmFlush), interval);
        return now + (uint)minimal;
    }
}
