using System.Buffers.Binary;

namespace VoiceClient.Network;

public sealed partial class KcpEngine
{
    /// <summary>
    /// Sends what is due now: pending acks, window probe/tell, new segments the windows allow, and
    /// retransmissions (time-out or fast resend). Segments are packed into datagrams of up to MTU bytes.
    /// Normally called by <see cref="Update"/>; does nothing before the first Update.
    /// </summary>
    public void Flush()
    {
        if (!updated) return;
        RetryFullMtu();

        int offset = 0;
        ushort wnd = (ushort)Math.Min(WindowUnused(), ushort.MaxValue);

        for (int i = 0; i < ackCount; i++)
        {
            if (offset + Overhead > packLimit) offset = Emit(offset);
            offset = EncodeHeader(offset, CmdAck, 0, wnd, ackList[i].Ts, ackList[i].Sn, 0);
        }
        ackCount = 0;

        UpdateProbe();
        if ((probe & AskSend) != 0)
        {
            if (offset + Overhead > packLimit) offset = Emit(offset);
            offset = EncodeHeader(offset, CmdWindowAsk, 0, wnd, 0, 0, 0);
        }
        if ((probe & AskTell) != 0)
        {
            if (offset + Overhead > packLimit) offset = Emit(offset);
            offset = EncodeHeader(offset, CmdWindowTell, 0, wnd, 0, 0, 0);
        }
        probe = 0;

        uint window = (uint)Math.Min(sndWnd, rmtWnd);
        if (!noCwnd) window = Math.Min(cwnd, window);

        while (Wrap32.Before(sndNxt, sndUna + window) && sndQueue.First is { } seg)
        {
            sndQueue.Remove(seg);
            seg.Conv = conv;
            seg.Cmd = CmdPush;
            seg.Wnd = wnd;
            seg.Ts = current;
            seg.Sn = sndNxt++;
            seg.Una = rcvNxt;
            seg.ResendTs = current;
            seg.Rto = (uint)rxRto;
            seg.FastAck = 0;
            seg.Xmit = 0;
            sndBuf.AddLast(seg);
        }

        uint resent = fastResend > 0 ? (uint)fastResend : uint.MaxValue;
        uint rtoMin = nodelay == 0 ? (uint)(rxRto >> 3) : 0;
        bool lost = false, change = false;

        for (var seg = sndBuf.First; seg != null; seg = seg.Next)
        {
            bool needSend = false;
            if (seg.Xmit == 0)
            {
                needSend = true;
                seg.Xmit++;
                seg.Rto = (uint)rxRto;
                seg.ResendTs = current + seg.Rto + rtoMin;
            }
            else if (Wrap32.AtOrAfter(current, seg.ResendTs))
            {
                needSend = true;
                seg.Xmit++;
                if (nodelay == 0) seg.Rto += Math.Max(seg.Rto, (uint)rxRto);
                else seg.Rto += (nodelay < 2 ? seg.Rto : (uint)rxRto) / 2;
                // Backoff keeps growing for an unanswered segment; cap it so the time stays comparable.
                if (seg.Rto > RtoMax) seg.Rto = RtoMax;
                seg.ResendTs = current + seg.Rto;
                lost = true;
                NoteTimeout(seg);
            }
            else if (seg.FastAck >= resent && (seg.Xmit <= fastLimit || fastLimit <= 0))
            {
                needSend = true;
                seg.Xmit++;
                seg.FastAck = 0;
                seg.ResendTs = current + seg.Rto;
                change = true;
            }

            if (!needSend) continue;
            seg.Ts = current;
            seg.Wnd = wnd;
            seg.Una = rcvNxt;
            if (offset + Overhead + seg.Len > packLimit) offset = Emit(offset);
            offset = EncodeHeader(offset, CmdPush, seg.Frg, wnd, seg.Ts, seg.Sn, seg.Len);
            if (offset + seg.Len > buffer.Length) offset = EmitOversize(offset, seg);
            else
            {
                seg.Payload.CopyTo(buffer.AsSpan(offset));
                offset += seg.Len;
                inDatagram.Add(seg);
            }
            if (seg.Xmit >= DeadLinkXmit) deadLink = true;
        }

        if (offset > 0) Emit(offset);

        if (change)
        {
            uint inflight = sndNxt - sndUna;
            ssthresh = Math.Max(inflight / 2, ThreshMin);
            cwnd = ssthresh + resent;
            incr = cwnd * (uint)mss;
        }
        if (lost)
        {
            // Half the window that was in effect, as the standard engine halves it (not the bare cwnd).
            ssthresh = Math.Max(window / 2, ThreshMin);
            cwnd = 1;
            incr = (uint)mss;
        }
        if (cwnd < 1)
        {
            cwnd = 1;
            incr = (uint)mss;
        }
    }

    /// <summary>Schedules a window probe while the peer advertises a zero window, backing off up to 120 s.</summary>
    private void UpdateProbe()
    {
        if (rmtWnd != 0)
        {
            tsProbe = 0;
            probeWait = 0;
            return;
        }
        if (probeWait == 0)
        {
            probeWait = ProbeInit;
            tsProbe = current + probeWait;
        }
        else if (Wrap32.AtOrAfter(current, tsProbe))
        {
            if (probeWait < ProbeInit) probeWait = ProbeInit;
            probeWait += probeWait / 2;
            if (probeWait > ProbeLimit) probeWait = ProbeLimit;
            tsProbe = current + probeWait;
            probe |= AskSend;
        }
    }

    private int EncodeHeader(int offset, byte cmd, byte frg, ushort wnd, uint ts, uint sn, int len)
    {
        var h = buffer.AsSpan(offset, Overhead);
        BinaryPrimitives.WriteUInt32LittleEndian(h, conv);
        h[4] = cmd;
        h[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(h[8..], ts);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], sn);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], rcvNxt);
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], (uint)len);
        return offset + Overhead;
    }

    private int Emit(int length)
    {
        foreach (var seg in inDatagram) seg.SentIn = length;
        inDatagram.Clear();
        if (length > 0) output(buffer.AsSpan(0, length));
        return 0;
    }

    /// <summary>
    /// A stream-mode segment can only outgrow the MSS when the MTU shrank after it was queued;
    /// send it in a datagram of its own rather than overrun the buffer.
    /// </summary>
    private int EmitOversize(int headerEnd, KcpSegment seg)
    {
        var datagram = new byte[headerEnd + seg.Len];
        foreach (var packed in inDatagram) packed.SentIn = datagram.Length;
        inDatagram.Clear();
        seg.SentIn = datagram.Length;
        buffer.AsSpan(0, headerEnd).CopyTo(datagram);
        seg.Payload.CopyTo(datagram.AsSpan(headerEnd));
        output(datagram);
        return 0;
    }
}
