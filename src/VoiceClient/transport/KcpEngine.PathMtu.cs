namespace VoiceClient.Network;

public sealed partial class KcpEngine
{
    /// <summary>The largest UDP payload every IPv4 path must carry (576-byte datagram less IP and UDP headers).</summary>
    public const int SafeDatagram = 548;

    private int pathMtuFloor;
    private bool pathMtuReduced;
    private int packLimit = DefaultMtu;
    // Push segments written into the datagram being built; told its size when it leaves.
    private readonly List<KcpSegment> inDatagram = new();

    /// <summary>
    /// Datagram size to fall back to when the path drops large datagrams (0, the default, keeps the
    /// standard behaviour). A segment that fits the floor but keeps timing out while it travels in a datagram
    /// larger than the floor shows such a path: for a while datagrams are packed to the floor and new
    /// messages are split to fit it. The wire format is unchanged; a peer reassembles any segment size.
    /// </summary>
    public int PathMtuFloor
    {
        get => pathMtuFloor;
        set => pathMtuFloor = value <= 0 ? 0 : Math.Clamp(value, Overhead + 1, 65535);
    }

    /// <summary>True while the engine packs to <see cref="PathMtuFloor"/> instead of the MTU (held for a while, then the MTU is tried again).</summary>
    public bool PathMtuReduced => pathMtuReduced;

    /// <summary>Most bytes the engine puts in one datagram now (the MTU, or the floor after a fall-back).</summary>
    public int PackLimit => packLimit;

    /// <summary>Payload per segment for a new message of <paramref name="length"/> bytes.</summary>
    private int SplitSize(int length)
    {
        if (!pathMtuReduced || stream) return mss;
        int small = packLimit - Overhead;
        // A message that the smaller segments would split into too many fragments keeps the full ones.
        return small < mss && (length + small - 1) / small < DefaultReceiveWindow ? small : mss;
    }

    /// <summary>
    /// Flushes with a time-out of a segment that travelled in a datagram over the floor, and segments carried
    /// in small datagrams that were acknowledged meanwhile, both since a segment carried in a large datagram
    /// was last acknowledged. A lossy link lets large datagrams through now and then, which starts the count
    /// again. A fall-back taken on a link that was merely down costs little: a few more datagrams.
    /// </summary>
    private int largeLostFlushes;
    private int smallAcked;
    private uint largeLostFlushAt;
    private const int LargeLostFlushLimit = 4;
    private const int LargeLostFlushLimitUnseen = 5;
    // A fall-back is held this long, then the MTU is tried again; each fall-back after that holds twice as long.
    private const uint FirstHoldMs = 10_000;
    private const uint LongestHoldMs = 640_000;
    private uint holdMs = FirstHoldMs;
    private uint reducedUntil;

    /// <summary>Called by Flush: a fall-back whose hold ran out tries the full MTU again.</summary>
    private void RetryFullMtu()
    {
        if (!pathMtuReduced || Wrap32.Before(current, reducedUntil)) return;
        pathMtuReduced = false;
        packLimit = mtu;
        largeLostFlushes = 0;
        smallAcked = 0;
        holdMs = Math.Min(holdMs * 2, LongestHoldMs);
    }

    /// <summary>A time-out retransmission of <paramref name="seg"/> is due: is the path dropping large datagrams?</summary>
    private void NoteTimeout(KcpSegment seg)
    {
        if (pathMtuFloor == 0 || pathMtuReduced || pathMtuFloor >= mtu) return;
        if (seg.SentIn <= pathMtuFloor || Overhead + seg.Len > pathMtuFloor) return;
        // One count per flush, however many segments the lost datagram carried.
        if (largeLostFlushes > 0 && largeLostFlushAt == current) return;
        largeLostFlushAt = current;
        largeLostFlushes++;
        // Small datagrams seen getting through make the case sooner; a side that sends only large ones
        // (acks packed with its pushes) must still get there.
        if (largeLostFlushes < (smallAcked > 0 ? LargeLostFlushLimit : LargeLostFlushLimitUnseen)) return;
        pathMtuReduced = true;
        packLimit = pathMtuFloor;
        reducedUntil = current + holdMs;
    }

    /// <summary>A segment was acknowledged: note the size of the datagram that carried it.</summary>
    private void NoteAcked(KcpSegment seg)
    {
        if (pathMtuFloor == 0 || seg.SentIn == 0) return;
        if (seg.SentIn > pathMtuFloor)
        {
            largeLostFlushes = 0;
            smallAcked = 0;
        }
        else if (largeLostFlushes > 0) smallAcked++;
    }
}
