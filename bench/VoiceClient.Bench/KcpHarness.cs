using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Bench;

/// <summary>
/// One KCP session on loopback with the client's settings: the client's transport (KcpManager, callbacks
/// through the dispatcher pumped every ~1 ms) against a KcpListener peer in the same process.
/// Measures delivery latency of 400-byte messages every 60 ms in both directions at several loss rates
/// (loss applied to every datagram in both directions), bulk throughput, and bytes allocated per
/// delivered message. The downlink is also received by a reference client that feeds and drains its
/// engine the moment a datagram arrives (peer→ref), the schedule the client's receive path is held to.
/// </summary>
public sealed partial class KcpHarness : IBenchHarness
{
    private const uint Conv = 0x5EED;
    private const int MessageSize = 400;
    private const int IntervalMs = 60;

    public string Name => "kcp";
    public string Usage => "kcp [--count N (500)] [--loss P,P,... (0,0.1,0.3)] [--bulk-seconds S (5)] [--seed S (1)]";

    public int Run(string[] args)
    {
        int count = IntOption(args, "--count", 500);
        int bulkSeconds = IntOption(args, "--bulk-seconds", 5);
        int seed = IntOption(args, "--seed", 1);
        var losses = (Option(args, "--loss") ?? "0,0.1,0.3").Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();

        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
        MainThreadDispatcher.BindToCurrentThread();

        Console.WriteLine($"KCP on loopback, client settings (nodelay, 20 ms interval, fast resend 2, no cwnd, windows 64/128, MTU 1400)");
        Console.WriteLine($"latency: {count} messages of {MessageSize} B every {IntervalMs} ms each way; loss on every datagram both ways");
        Console.WriteLine("loss   direction  delivered   p50 ms   p99 ms   max ms");
        foreach (double loss in losses) Latency(loss, count, seed);

        Bulk(bulkSeconds, 0, seed);
        Bulk(bulkSeconds, 0.1, seed);
        Allocation(seed);
        return 0;
    }

    private sealed class Session : IDisposable
    {
        public readonly KcpListener Listener;
        public readonly KcpManager Manager = new();
        public volatile KcpListener.Peer? Peer;

        public Session(double loss, int seed, KcpListener.MessageHandler onPeerMessage)
        {
            MainThreadDispatcher.Clear();
            Listener = new KcpListener(new IPEndPoint(IPAddress.Loopback, 0), Conv, (peer, m) =>
            {
                Peer ??= peer;
                onPeerMessage(peer, m);
            }, loss > 0 ? new DatagramLoss(loss, seed) : null);
            Manager.OutgoingLoss = loss > 0 ? new DatagramLoss(loss, seed + 1) : null;
            Manager.Connect("127.0.0.1", Listener.LocalEndPoint.Port, Conv);
            if (!Manager.IsConnected) throw new InvalidOperationException("KcpManager did not connect");
        }

        /// <summary>Sends a first message so the peer knows the client's endpoint.</summary>
        public void Handshake()
        {
            Manager.Send(new byte[] { 0 });
            var w = Stopwatch.StartNew();
            while (Peer == null && w.ElapsedMilliseconds < 10_000) Pump(1);
            if (Peer == null) throw new InvalidOperationException("peer never heard from the client");
        }

        public void Dispose()
        {
            Manager.Stop();
            Listener.Dispose();
            MainThreadDispatcher.Clear();
        }
    }

    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double NowMs => Clock.Elapsed.TotalMilliseconds;

    private static void Pump(int sleepMs)
    {
        MainThreadDispatcher.RunPending();
        if (sleepMs > 0) Thread.Sleep(sleepMs);
    }

    private static void Latency(double loss, int count, int seed)
    {
        var upSent = new double[count];
        var upGot = new double[count];
        var downSent = new double[count];
        var downGot = new double[count];
        Array.Fill(upGot, double.NaN);
        Array.Fill(downGot, double.NaN);

        var refGot = new double[count];
        Array.Fill(refGot, double.NaN);
        KcpListener.Peer? refPeer = null;
        Session? session = null;
        using var s = new Session(loss, seed, (peer, m) =>
        {
            if (session != null && peer != session.Peer) refPeer ??= peer;
            if (m.Length != MessageSize) return;
            int i = BinaryPrimitives.ReadInt32LittleEndian(m);
            if (i >= 0 && i < count && double.IsNaN(upGot[i])) upGot[i] = NowMs;
        });
        s.Manager.OnReceived += m =>
        {
            if (m.Length != MessageSize) return;
            int i = BinaryPrimitives.ReadInt32LittleEndian(m);
            if (i >= 0 && i < count && double.IsNaN(downGot[i])) downGot[i] = NowMs;
        };
        s.Handshake();
        session = s;
        // The reference client on the same peer socket gets each downlink message at the same moment.
        using var reference = ReferenceClient.Start(s.Listener.LocalEndPoint, loss, seed, refGot, count, () => refPeer != null);

        var message = new byte[MessageSize];
        var rng = new Random(seed);
        rng.NextBytes(message);
        // Each send at a random point of the peer's flush interval, so the figures do not depend on where
        // a fixed 60 ms schedule happens to fall in it.
        var jitter = Enumerable.Range(0, count).Select(_ => rng.NextDouble() * KcpManager.KcpIntervalMs).ToArray();
        double start = NowMs;
        for (int i = 0; i < count; i++)
        {
            while (NowMs < start + i * IntervalMs + jitter[i]) Pump(1);
            BinaryPrimitives.WriteInt32LittleEndian(message, i);
            upSent[i] = NowMs;
            s.Manager.Send(message);
            downSent[i] = NowMs;
            s.Listener.Send(s.Peer!, message);
            s.Listener.Send(refPeer!, message);
        }
        double end = NowMs + 10_000;
        while (NowMs < end && (upGot.Any(double.IsNaN) || downGot.Any(double.IsNaN) || refGot.Any(double.IsNaN))) Pump(1);

        Report(loss, "client→peer", upSent, upGot);
        Report(loss, "peer→client", downSent, downGot);
        Report(loss, "peer→ref", downSent, refGot);
    }

    private static void Report(double loss, string direction, double[] sent, double[] got)
    {
        var d = sent.Zip(got, (a, b) => b - a).Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        string P(double p) => d.Length == 0 ? "-" : d[Math.Clamp((int)Math.Ceiling(p * d.Length) - 1, 0, d.Length - 1)].ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,4:0}%  {1,-11} {2,4}/{3,-4} {4,8} {5,8} {6,8}",
            loss * 100, direction, d.Length, sent.Length, P(0.5), P(0.99), d.Length == 0 ? "-" : d[^1].ToString("0.0", CultureInfo.InvariantCulture)));
    }

    private static void Bulk(int seconds, double loss, int seed)
    {
        long receivedBytes = 0, receivedCount = 0;
        using var s = new Session(loss, seed, (peer, m) =>
        {
            Interlocked.Add(ref receivedBytes, m.Length);
            Interlocked.Increment(ref receivedCount);
        });
        s.Handshake();
        Interlocked.Exchange(ref receivedBytes, 0);
        Interlocked.Exchange(ref receivedCount, 0);

        const int chunk = 8 * 1024;
        const int maxOutstanding = 256;   // messages queued ahead of the peer (well under the send-queue limit)
        var message = new byte[chunk];
        long sent = 0;
        double start = NowMs, end = start + seconds * 1000.0;
        while (NowMs < end)
        {
            while (sent - Interlocked.Read(ref receivedCount) < maxOutstanding)
            {
                s.Manager.Send(message);
                sent++;
            }
            Pump(1);
        }
        double elapsed = (NowMs - start) / 1000.0;
        double mb = Interlocked.Read(ref receivedBytes) / (1024.0 * 1024.0);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "bulk client→peer, {0:0}% loss: {1:0.00} MiB/s ({2:0.0} MiB of {3} B messages in {4:0.0} s)", loss * 100, mb / elapsed, mb, chunk, elapsed));
    }

    /// <summary>
    /// Peer→client messages at a steady rate; everything the process allocates (both ends, all threads,
    /// the runtime's own background work), per delivered message.
    /// </summary>
    private static void Allocation(int seed)
    {
        const int warmup = 200, measured = 2000;
        int delivered = 0;
        using var s = new Session(0, seed, (_, _) => { });
        s.Manager.OnReceived += _ => delivered++;
        s.Handshake();
        var message = new byte[MessageSize];

        void Run(int n)
        {
            int target = delivered + n;
            // One message per ~1 ms pump: a rate the windows sustain, so no queue builds up beyond the segment pools.
            for (int i = 0; i < n; i++)
            {
                s.Listener.Send(s.Peer!, message);
                Pump(1);
            }
            double end = NowMs + 10_000;
            while (delivered < target && NowMs < end) Pump(1);
        }

        Run(warmup);
        GC.Collect();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        int from = delivered;
        Run(measured);
        long after = GC.GetTotalAllocatedBytes(precise: true);
        int n = delivered - from;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "allocated per delivered {0} B message (whole process, both ends): {1:0.0} B (the delivered array itself: {2} B) over {3} messages",
            MessageSize, (after - before) / (double)Math.Max(1, n), MessageSize + 24, n));
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntOption(string[] args, string name, int fallback) =>
        Option(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
