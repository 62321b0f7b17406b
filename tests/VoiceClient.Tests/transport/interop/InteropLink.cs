/*
 * Joins two KCP implementations, each behind IKcpSide, through a simulated wire and checks their
 * traffic at the level of single segments. A datagram leaving a side goes through Transmit, which
 * checks it, shows it to the tap, applies the faults and queues it; Run later hands it to the
 * other side once it is due. The checks compare each segment with what both directions have
 * carried so far, kept in one Wire per sender. Breaches are collected rather than thrown, so a
 * test has to look at Violations itself.
 */
using System.Buffers.Binary;

namespace VoiceClient.Tests.Transport.Interop;

/// <summary>One KCP segment as it stands on the wire.</summary>
public readonly record struct WireSegment(uint Conv, byte Cmd, byte Frg, ushort Wnd, uint Ts, uint Sn, uint Una, byte[] Data)
{
    /// <summary>Splits a datagram into segments; null when it does not end exactly on a segment boundary.</summary>
    public static List<WireSegment>? Parse(ReadOnlySpan<byte> d)
    {
        var list = new List<WireSegment>();
        while (d.Length >= 24)
        {
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(d[20..]);
            // Comparing uint with int widens both to long, so a huge length such as 4294967295 is
            // refused here instead of turning negative in the casts below.
            if (len > d.Length - 24) return null;
            list.Add(new WireSegment(BinaryPrimitives.ReadUInt32LittleEndian(d), d[4], d[5], BinaryPrimitives.ReadUInt16LittleEndian(d[6..]),
                BinaryPrimitives.ReadUInt32LittleEndian(d[8..]), BinaryPrimitives.ReadUInt32LittleEndian(d[12..]),
                BinaryPrimitives.ReadUInt32LittleEndian(d[16..]), d.Slice(24, (int)len).ToArray()));
            d = d[(24 + (int)len)..];
        }
        // Leftover bytes make the result null: 30 bytes holding an empty segment leave 6. An empty
        // datagram gives an empty list, which Check rejects separately.
        return d.Length == 0 ? list : null;
    }

    /// <summary>
    /// The inverse of Parse for one segment; the length field is taken from Data, so it cannot
    /// disagree with the payload.
    /// </summary>
    public byte[] Encode()
    {
        var b = new byte[24 + Data.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(b, Conv);
        b[4] = Cmd;
        b[5] = Frg;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), Wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), Ts);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), Sn);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), Una);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), (uint)Data.Length);
        Data.CopyTo(b, 24);
        return b;
    }

    public override string ToString() => $"cmd={Cmd} frg={Frg} wnd={Wnd} ts={Ts} sn={Sn} una={Una} len={Data.Length}";
}

/// <summary>
/// Two engines joined by a lossy, reordering, duplicating wire on a virtual millisecond clock (seeded, so
/// repeatable). Every datagram is checked as it is sent against what any classic peer relies on; the
/// breaches collect in <see cref="Violations"/>.
/// </summary>
public sealed class InteropLink
{
    /// <summary>
    /// Both directions draw from this one generator, so an extra draw anywhere shifts every later
    /// fault of a seeded run.
    /// </summary>
    private readonly Random random;
    /// <summary>
    /// PriorityQueue does not keep insertion order for equal priorities, so the running order
    /// number breaks ties in favour of the datagram queued first.
    /// </summary>
    private readonly PriorityQueue<(bool ToB, byte[] Data), (long At, long Order)> inFlight = new();
    /// <summary>
    /// Indexed by sender: 0 is A, 1 is B.
    /// </summary>
    private readonly Wire[] wires = new Wire[2];
    private long elapsed, order;

    /// <summary>
    /// The limits one sender must keep, with a record of what it has sent. PushEnd is one past its
    /// highest push and starts at 0, so numbering is expected to begin there.
    /// </summary>
    private sealed class Wire
    {
        public int Mtu, Mss, MaxWnd;
        public bool Stream;
        public readonly HashSet<(uint, uint)> Pushes = new();
        public uint LastUna;
        public bool AnyUna;
        public uint PushEnd;
        public int Datagrams;
    }

    public InteropLink(Engine a, KcpSettings sa, Engine b, KcpSettings sb, int seed = 1, uint startMs = 1000, uint conv = 0x0A0B0C0D)
    {
        random = new Random(seed);
        Start = startMs;
        Conv = conv;
        // The wires are filled in only after both sides exist, so a side must not transmit while
        // it is being created.
        A = KcpSides.Create(a, conv, sa, d => Transmit(d, toB: true));
        B = KcpSides.Create(b, conv, sb, d => Transmit(d, toB: false));
        wires[0] = NewWire(sa);
        wires[1] = NewWire(sb);
    }

    private static Wire NewWire(KcpSettings s)
    {
        // An unset MTU counts as 1400, which leaves 1376 bytes of payload after the 24-byte
        // header.
        int mtu = s.Mtu > 0 ? s.Mtu : 1400;
        return new Wire { Mtu = mtu, Mss = mtu - 24, MaxWnd = Math.Max(s.ReceiveWindow, 128), Stream = s.Stream };
    }

    public uint Conv { get; }
    public uint Start { get; }
    public IKcpSide A { get; }
    public IKcpSide B { get; }
    /// <summary>
    /// Wraps like a real 32-bit clock: a start of 4294967290 reads 4 after 10 ms. Due times use the
    /// 64-bit elapsed count instead, so the queue order is unaffected.
    /// </summary>
    public uint Now => unchecked(Start + (uint)elapsed);
    public LinkFaults Faults { get; set; } = LinkFaults.None;
    public List<string> Violations { get; } = new();
    /// <summary>Sees every datagram as it is sent, before the faults (true: from A).</summary>
    public Action<bool, byte[]>? Tap { get; set; }
    /// <summary>Drops a datagram on purpose before the random faults (true: from A).</summary>
    public Func<bool, byte[], bool>? Drop { get; set; }
    public int DatagramsFromA => wires[0].Datagrams;
    public int DatagramsFromB => wires[1].Datagrams;

    private void Transmit(byte[] datagram, bool toB)
    {
        // Checked before any drop, because a lost push still counts as sent, and recorded before
        // delivery, so the ack it causes finds it.
        Check(datagram, toB ? 0 : 1);
        Tap?.Invoke(toB, datagram);
        // A deliberate drop returns before any random draw, so it uses up none of the seeded
        // sequence.
        if (Drop?.Invoke(toB, datagram) == true) return;
        if (random.NextDouble() < Faults.Loss) return;
        Enqueue(datagram, toB);
        if (random.NextDouble() < Faults.Duplicate) Enqueue(datagram, toB);
    }

    private void Enqueue(byte[] data, bool toB)
    {
        // The jitter bound is inclusive: a delay of 10 with jitter 40 gives 10 to 50 ms.
        long delay = Faults.DelayMs + (Faults.JitterMs > 0 ? random.Next(Faults.JitterMs + 1) : 0);
        inFlight.Enqueue((toB, data), (elapsed + delay, order++));
    }

    /// <summary>Puts a datagram on the wire by hand, due now.</summary>
    public void Inject(byte[] data, bool toB) => inFlight.Enqueue((toB, data), (elapsed, order++));

    private void Check(byte[] datagram, int from)
    {
        var w = wires[from];
        var peer = wires[1 - from];
        string who = (from == 0 ? A : B).Name;
        w.Datagrams++;
        void Fail(string what) => Violations.Add($"{who} at {Now}: {what}");
        if (datagram.Length > w.Mtu) Fail($"datagram of {datagram.Length} bytes over the MTU {w.Mtu}");
        var segs = WireSegment.Parse(datagram);
        if (segs == null || segs.Count == 0)
        {
            Fail($"malformed datagram of {datagram.Length} bytes");
            return;
        }
        foreach (var s in segs)
        {
            if (s.Conv != Conv) Fail($"conv {s.Conv:X8}");
            if (s.Cmd is < 81 or > 84) Fail($"unknown command {s.Cmd}");
            if (s.Wnd > w.MaxWnd) Fail($"window {s.Wnd} over the receive window {w.MaxWnd}");
            // The signed difference follows the wrap: going from 4294967295 to 2 is a step of +3,
            // not a step back.
            if (w.AnyUna && (int)(s.Una - w.LastUna) < 0) Fail($"una went back from {w.LastUna} to {s.Una}");
            // Una names the next number expected, so it may equal the peer's PushEnd but not pass
            // it.
            if ((int)(s.Una - peer.PushEnd) > 0) Fail($"una {s.Una} beyond the peer's pushes (next {peer.PushEnd})");
            w.LastUna = s.Una;
            w.AnyUna = true;
            switch (s.Cmd)
            {
                case 81:
                    if (s.Data.Length > w.Mss) Fail($"push of {s.Data.Length} bytes over the MSS");
                    if (w.Stream && s.Frg != 0) Fail($"stream push with frg {s.Frg}");
                    // The unsigned difference also catches stamps from the future: one 1 ms ahead
                    // gives 4294967295.
                    if ((uint)(Now - s.Ts) > 5000) Fail($"push stamped {s.Ts}");
                    // Stored with its timestamp because a resend may carry the same number with a
                    // new stamp, and an ack must match a pair that was really sent.
                    w.Pushes.Add((s.Sn, s.Ts));
                    // Only a new highest number moves the end: 7 makes it 8, and a later resend of
                    // 3 leaves it there.
                    if ((int)(s.Sn + 1 - w.PushEnd) > 0) w.PushEnd = s.Sn + 1;
                    break;
                case 82:
                    if (s.Data.Length != 0) Fail("ack with a payload");
                    if (!peer.Pushes.Contains((s.Sn, s.Ts))) Fail($"ack of sn={s.Sn} ts={s.Ts} that the peer never sent");
                    break;
                default:
                    if (s.Data.Length != 0) Fail($"command {s.Cmd} with a payload");
                    break;
            }
        }
    }

    /// <summary>Advances 1 ms at a time: due datagrams in, both engines updated, then <paramref name="drain"/>.</summary>
    public void Run(int ms, Action? drain = null)
    {
        for (int i = 0; i < ms; i++)
        {
            // Delivery comes before the updates, so a datagram sent without delay during Update
            // arrives in the next step.
            while (inFlight.TryPeek(out var item, out var due) && due.At <= elapsed)
            {
                inFlight.Dequeue();
                var side = item.ToB ? B : A;
                int r = side.Input(item.Data);
                // Injected datagrams take this path too, so a rejected one is also listed as a
                // violation.
                if (r < 0) Violations.Add($"{side.Name} at {Now}: rejected a genuine datagram ({r}): {string.Join("; ", WireSegment.Parse(item.Data) ?? new())}");
            }
            A.Update(Now);
            B.Update(Now);
            drain?.Invoke();
            elapsed++;
        }
    }

    /// <summary>
    /// The condition is tested before each step and once more after the last, so a limit of 0 still
    /// evaluates it.
    /// </summary>
    public bool RunUntil(Func<bool> done, int limitMs, Action? drain = null)
    {
        for (int i = 0; i < limitMs; i++)
        {
            if (done()) return true;
            Run(1, drain);
        }
        return done();
    }
}
