using System.Buffers.Binary;

namespace VoiceClient.Network;

public sealed partial class KcpEngine
{
    /// <summary>
    /// Feeds one received datagram (one or more segments). Returns 0, or negative when it is rejected:
    /// -1 too short or another conversation, -2 a segment longer than the bytes present, -3 an unknown
    /// command. Segments before the faulty one have already been taken in, as a standard peer does.
    /// Never throws on any input.
    /// </summary>
    public int Input(ReadOnlySpan<byte> data)
    {
        if (data.Length < Overhead) return -1;

        uint prevUna = sndUna;
        bool gotAck = false;
        uint maxAck = 0;

        while (data.Length >= Overhead)
        {
            uint segConv = BinaryPrimitives.ReadUInt32LittleEndian(data);
            if (segConv != conv) return -1;
            byte cmd = data[4];
            byte frg = data[5];
            ushort wnd = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            uint ts = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
            uint una = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[20..]);
            data = data[Overhead..];

            if (len > (uint)data.Length) return -2;
            if (cmd != CmdPush && cmd != CmdAck && cmd != CmdWindowAsk && cmd != CmdWindowTell) return -3;

            rmtWnd = wnd;
            ParseUna(una);
            ShrinkBuf();

            switch (cmd)
            {
                case CmdAck:
                    // Only an ack of a segment that was still unacknowledged when the datagram came measures
                    // the round trip: a replayed or long-delayed copy of an old ack would carry an old ts and
                    // could push the RTO towards its 60 s cap, stalling every retransmission.
                    if (Wrap32.AtOrAfter(current, ts) && Wrap32.AtOrAfter(sn, prevUna) && Wrap32.Before(sn, sndNxt))
                        UpdateAck(Wrap32.Diff(current, ts));
                    ParseAck(sn);
                    ShrinkBuf();
                    if (!gotAck || Wrap32.After(sn, maxAck)) maxAck = sn;
                    gotAck = true;
                    break;
                case CmdPush:
                    // Stale pushes are acked again (our ack was lost); pushes beyond the window are ignored.
                    if (Wrap32.Before(sn, rcvNxt + (uint)rcvWnd))
                    {
                        PushAck(sn, ts);
                        if (Wrap32.AtOrAfter(sn, rcvNxt))
                        {
                            var seg = pool.Rent((int)len);
                            seg.Conv = segConv;
                            seg.Cmd = cmd;
                            seg.Frg = frg;
                            seg.Wnd = wnd;
                            seg.Ts = ts;
                            seg.Sn = sn;
                            seg.Una = una;
                            data[..(int)len].CopyTo(seg.Data);
                            ParseData(seg);
                        }
                    }
                    break;
                case CmdWindowAsk:
                    probe |= AskTell;
                    break;
                case CmdWindowTell:
                    break;
            }

            data = data[(int)len..];
        }

        if (gotAck) ParseFastAck(maxAck);

        if (Wrap32.After(sndUna, prevUna) && cwnd < (uint)rmtWnd)
        {
            // Congestion window growth: slow start below the threshold, then additive increase.
            uint m = (uint)mss;
            if (cwnd < ssthresh)
            {
                cwnd++;
                incr += m;
            }
            else
            {
                if (incr < m) incr = m;
                incr += m * m / incr + m / 16;
                if ((cwnd + 1) * m <= incr) cwnd = (incr + m - 1) / m;
            }
            if (cwnd > (uint)rmtWnd)
            {
                cwnd = (uint)rmtWnd;
                incr = (uint)rmtWnd * m;
            }
        }
        return 0;
    }

    private void UpdateAck(int rtt)
    {
        if (rxSrtt == 0)
        {
            rxSrtt = rtt;
            rxRttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - rxSrtt);
            rxRttval = (3 * rxRttval + delta) / 4;
            rxSrtt = (7 * rxSrtt + rtt) / 8;
            if (rxSrtt < 1) rxSrtt = 1;
        }
        long rto = (long)rxSrtt + Math.Max(interval, 4L * rxRttval);
        rxRto = (int)Math.Clamp(rto, rxMinRto, RtoMax);
    }

    private void ShrinkBuf() => sndUna = sndBuf.First?.Sn ?? sndNxt;

    private void ParseUna(uint una)
    {
        while (sndBuf.First is { } seg && Wrap32.Before(seg.Sn, una))
        {
            NoteAcked(seg);
            sndBuf.Remove(seg);
            pool.Return(seg);
        }
    }

    private void ParseAck(uint sn)
    {
        if (Wrap32.Before(sn, sndUna) || Wrap32.AtOrAfter(sn, sndNxt)) return;
        for (var seg = sndBuf.First; seg != null; seg = seg.Next)
        {
            if (seg.Sn == sn)
            {
                NoteAcked(seg);
                sndBuf.Remove(seg);
                pool.Return(seg);
                break;
            }
            if (Wrap32.Before(sn, seg.Sn)) break;
        }
    }

    /// <summary>Counts, for every segment older than the newest acked one, that an ack skipped it.</summary>
    private void ParseFastAck(uint sn)
    {
        if (Wrap32.Before(sn, sndUna) || Wrap32.AtOrAfter(sn, sndNxt)) return;
        for (var seg = sndBuf.First; seg != null; seg = seg.Next)
        {
            if (Wrap32.Before(sn, seg.Sn)) break;
            if (sn != seg.Sn) seg.FastAck++;
        }
    }

    private void PushAck(uint sn, uint ts)
    {
        int cap = Math.Max(1024, rcvWnd * 8);
        if (ackCount >= cap) return;
        if (ackCount == ackList.Length) Array.Resize(ref ackList, Math.Min(ackList.Length * 2, cap));
        ackList[ackCount++] = (sn, ts);
    }

    /// <summary>Puts a new in-window segment into the reorder buffer (dropping duplicates), then moves what is in order.</summary>
    private void ParseData(KcpSegment newSeg)
    {
        uint sn = newSeg.Sn;
        if (Wrap32.AtOrAfter(sn, rcvNxt + (uint)rcvWnd) || Wrap32.Before(sn, rcvNxt))
        {
            pool.Return(newSeg);
            return;
        }

        bool repeat = false;
        KcpSegment? after = rcvBuf.Last;
        for (; after != null; after = after.Prev)
        {
            if (after.Sn == sn)
            {
                repeat = true;
                break;
            }
            if (Wrap32.After(sn, after.Sn)) break;
        }
        if (repeat) pool.Return(newSeg);
        else rcvBuf.InsertAfter(after, newSeg);

        MoveReadyToQueue();
    }
}
