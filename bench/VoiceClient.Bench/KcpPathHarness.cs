/*
 * Simulates two KCP engines joined by a list of datagrams in flight, with a millisecond counter in
 * place of a clock. Run goes through each path with the fall-back off and on, calls RunOne once
 * per seed and pools the latencies into one table row. Within RunOne, both engines output through
 * Transmit, which drops a datagram or gives it an arrival time, and the main loop delivers what is
 * due, updates the engines and echoes messages. One Random per run supplies the losses and delays,
 * so the order of draws must stay fixed for results to repeat.
 */
using System.Globalization;
using VoiceClient.Network;

namespace VoiceClient.Bench;

/// <summary>
/// Two engines with the client's settings on a simulated path, in virtual time (repeatable from the seed):
/// 400-byte messages every 60 ms from A, echoed by B, for 60 s, over several paths: one that drops
/// datagrams over 576 bytes, random and bursty loss, a 10 s outage. Each path with the small-path
/// fall-back off (the standard engine's packing) and on (what the client, the echo tool and the service use).
/// </summary>
public sealed class KcpPathHarness : IBenchHarness
{
    public string Name => "kcp-path";
    public string Usage => "kcp-path [--seeds N (10)]   KCP echo latency on small-MTU, lossy, bursty and broken paths (virtual time)";

    /// <summary>
    /// MaxDatagram 0 means no size limit and OutageMs 0 no outage. GoodToBad and BadToGood are
    /// chances per datagram of changing state; Loss applies in the good state and BadLoss in the
    /// bad one.
    /// </summary>
    private sealed record PathModel(string Name, int MaxDatagram, double Loss, double GoodToBad, double BadToGood, double BadLoss, int OutageMs);

    /// <summary>
    /// With GoodToBad 0 a path stays in the good state, so its BadToGood and BadLoss have no
    /// effect. In the bursts row a bad spell lasts 1 / 0.15, about 7 datagrams, on average.
    /// </summary>
    private static readonly PathModel[] Paths =
    {
        new("576-byte path", 576, 0, 0, 1, 0, 0),
        new("576-byte path, 5% loss", 576, 0.05, 0, 1, 0, 0),
        new("576-byte path, 30% loss", 576, 0.30, 0, 1, 0, 0),
        new("30% loss", 0, 0.30, 0, 1, 0, 0),
        new("bursts (~20% loss)", 0, 0.02, 0.08, 0.15, 0.9, 0),
        new("10 s outage", 0, 0, 0, 1, 0, 10_000),
    };

    public int Run(string[] args)
    {
        int seeds = 10;
        int i = Array.IndexOf(args, "--seeds");
        if (i >= 0 && i + 1 < args.Length) seeds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        Console.WriteLine($"KCP echo, client settings, 400 B every 60 ms for 50 s, 20 ms delay + 10 ms jitter each way, {seeds} seeds per row");
        Console.WriteLine("path                        fall-back  echoed        p50 ms   p99 ms   max ms");
        foreach (var path in Paths)
            foreach (bool fallback in new[] { false, true })
            {
                long echoed = 0, sent = 0;
                var lat = new List<int>();
                int worst = 0;
                for (int seed = 1; seed <= seeds; seed++)
                {
                    var r = RunOne(path, fallback, seed);
                    echoed += r.Echoed;
                    sent += r.Sent;
                    lat.AddRange(r.Latencies);
                    worst = Math.Max(worst, r.Latencies.Count > 0 ? r.Latencies.Max() : 0);
                }
                lat.Sort();
                // Nearest rank in the sorted list: with 8340 latencies, p50 reads index 4169 and
                // p99 index 8256.
                string P(double p) => lat.Count == 0 ? "-" : lat[Math.Clamp((int)Math.Ceiling(p * lat.Count) - 1, 0, lat.Count - 1)].ToString(CultureInfo.InvariantCulture);
                Console.WriteLine($"{path.Name,-27} {(fallback ? "on" : "off"),-10} {echoed,6}/{sent,-6} {P(0.5),8} {P(0.99),8} {worst,8}");
            }
        return 0;
    }

    private static (long Sent, long Echoed, List<int> Latencies) RunOne(PathModel path, bool fallback, int seed)
    {
        var random = new Random(seed);
        var wire = new List<(uint At, long Order, bool ToB, byte[] Data)>();
        long order = 0;
        uint now = 0;
        // One loss state per direction, so a burst from A to B leaves the way back alone.
        var bad = new bool[2];
        KcpEngine? a = null, b = null;
        void Transmit(ReadOnlySpan<byte> d, bool toB)
        {
            int k = toB ? 0 : 1;
            // The state may change before the loss rate is picked, so a change already applies to
            // this datagram.
            if (bad[k]) { if (random.NextDouble() < path.BadToGood) bad[k] = false; }
            else if (random.NextDouble() < path.GoodToBad) bad[k] = true;
            double loss = bad[k] ? path.BadLoss : path.Loss;
            // For the 10 s outage this covers 5000 to 14999 ms, in both directions.
            bool down = path.OutageMs > 0 && now >= 5000 && now < 5000 + path.OutageMs;
            if (random.NextDouble() < loss || down || (path.MaxDatagram > 0 && d.Length > path.MaxDatagram)) return;
            // Next(11) gives 0 to 10, so a datagram takes 20 to 30 ms and can overtake an earlier
            // one. The span is copied because the list outlives this call.
            wire.Add((now + 20 + (uint)random.Next(11), order++, toB, d.ToArray()));
        }
        a = new KcpEngine(1, d => Transmit(d, true));
        b = new KcpEngine(1, d => Transmit(d, false));
        foreach (var k in new[] { a, b })
        {
            k.SetNoDelay(1, KcpManager.KcpIntervalMs, KcpManager.KcpFastResend, 1);
            k.SetWindowSize(KcpManager.KcpSendWindow, KcpManager.KcpReceiveWindow);
            k.SetMtu(KcpManager.KcpMtu);
            if (fallback) k.PathMtuFloor = KcpEngine.SafeDatagram;
        }
        var sentAt = new List<uint>();
        var latencies = new List<int>();
        var buffer = new byte[200_000];
        var message = new byte[400];
        // Sending stops at 50 s; the last 10 s let late echoes return, and a message still missing
        // then lowers the echoed count.
        for (; now < 60_000; now++)
        {
            if (now % 60 == 0 && now < 50_000)
            {
                // The message carries its index in sentAt, which the returning echo uses to look
                // up its send time.
                BitConverter.TryWriteBytes(message, sentAt.Count);
                sentAt.Add(now);
                a.Send(message);
            }
            // List.Sort is not stable, so Order settles equal arrival times and keeps a run
            // repeatable.
            wire.Sort((x, y) => x.At != y.At ? x.At.CompareTo(y.At) : x.Order.CompareTo(y.Order));
            while (wire.Count > 0 && wire[0].At <= now)
            {
                var w = wire[0];
                wire.RemoveAt(0);
                (w.ToB ? b : a).Input(w.Data);
            }
            a.Update(now);
            b.Update(now);
            while (b.PeekSize() >= 0)
            {
                int n = b.Receive(buffer);
                b.Send(buffer.AsSpan(0, n));
            }
            while (a.PeekSize() >= 0)
            {
                a.Receive(buffer);
                latencies.Add((int)(now - sentAt[BitConverter.ToInt32(buffer, 0)]));
            }
        }
        return (sentAt.Count, latencies.Count, latencies);
    }
}
