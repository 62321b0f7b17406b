using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>Faults a <see cref="KcpTestLink"/> applies to every datagram, per direction.</summary>
/// <remarks><paramref name="MaxDatagram"/>: larger datagrams are dropped, as on a path with a smaller MTU (0: no limit).</remarks>
public sealed record LinkFaults(double Loss = 0, double Duplicate = 0, int DelayMs = 0, int JitterMs = 0, int MaxDatagram = 0)
{
    public static readonly LinkFaults None = new();
}

/// <summary>
/// Two engines joined by a simulated network on virtual time: each datagram is dropped, duplicated and
/// delayed (jitter reorders) at random from a fixed seed, so every run is repeatable.
/// </summary>
public sealed class KcpTestLink
{
    private readonly Random random;
    private readonly List<(uint At, long Order, bool ToB, byte[] Data)> inFlight = new();
    private long order;

    public KcpTestLink(uint conv = 0x01020304, int seed = 1, uint startMs = 0, bool clientSettings = true)
    {
        random = new Random(seed);
        Now = startMs;
        A = new KcpEngine(conv, d => Transmit(d, toB: true));
        B = new KcpEngine(conv, d => Transmit(d, toB: false));
        if (clientSettings)
        {
            foreach (var k in new[] { A, B }) Configure(k);
        }
    }

    public static void Configure(KcpEngine k)
    {
        k.SetNoDelay(1, 20, 2, 1);
        k.SetWindowSize(64, 128);
        k.SetMtu(1400);
    }

    public KcpEngine A { get; }
    public KcpEngine B { get; }
    public uint Now { get; private set; }
    public LinkFaults AToB { get; set; } = LinkFaults.None;
    public LinkFaults BToA { get; set; } = LinkFaults.None;
    /// <summary>Sees every datagram as sent, before faults (true: from A).</summary>
    public Action<bool, byte[]>? Tap { get; set; }
    public int DatagramsAToB { get; private set; }
    public int DatagramsBToA { get; private set; }

    private void Transmit(ReadOnlySpan<byte> datagram, bool toB)
    {
        var copy = datagram.ToArray();
        Tap?.Invoke(toB, copy);
        if (toB) DatagramsAToB++; else DatagramsBToA++;
        var f = toB ? AToB : BToA;
        if (random.NextDouble() < f.Loss) return;
        if (f.MaxDatagram > 0 && copy.Length > f.MaxDatagram) return;
        Enqueue(copy, toB, f);
        if (random.NextDouble() < f.Duplicate) Enqueue(copy, toB, f);
    }

    private void Enqueue(byte[] data, bool toB, LinkFaults f)
    {
        uint delay = (uint)(f.DelayMs + (f.JitterMs > 0 ? random.Next(f.JitterMs + 1) : 0));
        inFlight.Add((Now + delay, order++, toB, data));
    }

    /// <summary>Puts a datagram on the wire by hand (for forged or replayed input).</summary>
    public void Inject(byte[] data, bool toB) => inFlight.Add((Now, order++, toB, data));

    /// <summary>Advances 1 ms at a time: delivers due datagrams, updates both engines, calls <paramref name="drain"/>.</summary>
    public void Run(uint ms, Action? drain = null)
    {
        for (uint i = 0; i < ms; i++)
        {
            Deliver();
            A.Update(Now);
            B.Update(Now);
            drain?.Invoke();
            Now++;
        }
    }

    /// <summary>Runs until <paramref name="done"/> or the time limit; true when done.</summary>
    public bool RunUntil(Func<bool> done, uint limitMs, Action? drain = null)
    {
        for (uint i = 0; i < limitMs; i++)
        {
            if (done()) return true;
            Run(1, drain);
        }
        return done();
    }

    private void Deliver()
    {
        // Due datagrams in arrival order; equal times keep sending order.
        while (true)
        {
            int best = -1;
            for (int i = 0; i < inFlight.Count; i++)
            {
                var d = inFlight[i];
                if (Wrap32.Diff(d.At, Now) > 0) continue;
                if (best < 0 || Wrap32.Before(d.At, inFlight[best].At) || (d.At == inFlight[best].At && d.Order < inFlight[best].Order)) best = i;
            }
            if (best < 0) return;
            var item = inFlight[best];
            inFlight.RemoveAt(best);
            int r = (item.ToB ? B : A).Input(item.Data);
            if (r < 0 && !AllowRejects) throw new InvalidOperationException($"engine rejected a datagram: {r}");
        }
    }

    /// <summary>Forged input may be rejected; genuine traffic never is.</summary>
    public bool AllowRejects { get; set; }

    /// <summary>Takes every complete message out of an engine.</summary>
    public static void DrainInto(KcpEngine k, List<byte[]> into)
    {
        while (true)
        {
            int size = k.PeekSize();
            if (size < 0) return;
            var m = new byte[size];
            int n = k.Receive(m);
            if (n != size) throw new InvalidOperationException($"receive returned {n} after peek {size}");
            into.Add(m);
        }
    }

    public static byte[] Message(int index, int size)
    {
        var m = new byte[size];
        new Random(index * 7919 + size).NextBytes(m);
        if (size >= 4) BitConverter.TryWriteBytes(m, index);
        return m;
    }
}
