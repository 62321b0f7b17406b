namespace VoiceClient.Network;

/// <summary>One KCP segment: the header fields on the wire plus the sender's retransmission state.</summary>
internal sealed class KcpSegment
{
    public KcpSegment? Prev;
    public KcpSegment? Next;

    public uint Conv;
    public byte Cmd;
    public byte Frg;
    public ushort Wnd;
    public uint Ts;
    public uint Sn;
    public uint Una;
    public int Len;

    // Sender side only.
    public uint ResendTs;
    public uint Rto;
    public uint FastAck;
    public uint Xmit;
    /// <summary>Size of the datagram that last carried it.</summary>
    public int SentIn;

    public byte[] Data = Array.Empty<byte>();

    public Span<byte> Payload => Data.AsSpan(0, Len);
}

/// <summary>Intrusive doubly linked list of segments; no allocation on insert or remove.</summary>
internal sealed class KcpSegmentList
{
    public KcpSegment? First { get; private set; }
    public KcpSegment? Last { get; private set; }
    public int Count { get; private set; }

    public void AddLast(KcpSegment seg) => InsertAfter(Last, seg);

    /// <summary>Inserts after <paramref name="after"/>, or at the front when it is null.</summary>
    public void InsertAfter(KcpSegment? after, KcpSegment seg)
    {
        seg.Prev = after;
        seg.Next = after == null ? First : after.Next;
        if (seg.Next != null) seg.Next.Prev = seg; else Last = seg;
        if (after != null) after.Next = seg; else First = seg;
        Count++;
    }

    public void Remove(KcpSegment seg)
    {
        if (seg.Prev != null) seg.Prev.Next = seg.Next; else First = seg.Next;
        if (seg.Next != null) seg.Next.Prev = seg.Prev; else Last = seg.Prev;
        seg.Prev = seg.Next = null;
        Count--;
    }
}

/// <summary>
/// Reuses segments and their payload arrays so steady traffic allocates nothing. Capped, so a burst
/// (a long send queue, a flood of large segments) does not stay pinned in memory afterwards.
/// </summary>
internal sealed class KcpSegmentPool
{
    private const int MaxPooled = 512;
    private const int MaxKeptCapacity = 4096;
    private readonly Stack<KcpSegment> free = new();

    public KcpSegment Rent(int length)
    {
        var seg = free.Count > 0 ? free.Pop() : new KcpSegment();
        // Power-of-two capacities let a reused segment fit the next payload of similar size.
        if (seg.Data.Length < length) seg.Data = new byte[(int)Math.Min(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(length, 64)), int.MaxValue)];
        seg.Len = length;
        seg.Conv = 0; seg.Cmd = 0; seg.Frg = 0; seg.Wnd = 0; seg.Ts = 0; seg.Sn = 0; seg.Una = 0;
        seg.ResendTs = 0; seg.Rto = 0; seg.FastAck = 0; seg.Xmit = 0; seg.SentIn = 0;
        return seg;
    }

    public void Return(KcpSegment seg)
    {
        if (free.Count >= MaxPooled || seg.Data.Length > MaxKeptCapacity) return;
        free.Push(seg);
    }
}
