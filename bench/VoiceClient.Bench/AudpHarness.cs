using System.Diagnostics;
using System.Globalization;
using System.Net;
using VoiceClient.Network;

namespace VoiceClient.Bench;

/// <summary>
/// `-- audp [--count N] [--interval-ms M] [--size S] [--loss P,P,…]`: AudpManager against an answering
/// server-role peer on loopback, both dropping each outgoing datagram with probability P. Every M ms the
/// client sends one media message of S bytes, like the uplink of a turn, and a control message of S bytes
/// whenever the previous one has settled (control traffic is sparse; queueing is not what is measured).
/// Reports per loss level: control round trip (send until acknowledged) and one-way media latency as
/// p50/p99/max, what was given up or lost, and the bytes the whole process allocated per message.
/// </summary>
public sealed class AudpHarness : IBenchHarness
{
    public string Name => "audp";
    public string Usage => "audp [--count N] [--interval-ms M] [--size S] [--loss 0,0.1,0.3]   AUDP control round trip and media latency on loopback";

    public int Run(string[] args)
    {
        int count = IntArg(args, "--count", 300);
        int intervalMs = IntArg(args, "--interval-ms", 60);
        int size = Math.Max(5, IntArg(args, "--size", 400));
        var losses = (Arg(args, "--loss") ?? "0,0.1,0.3").Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Console.WriteLine($"AUDP loopback: {count} media messages of {size} bytes every {intervalMs} ms, control messages of {size} bytes one at a time, loss both ways");
        VoiceClient.Engine.Log.SetSinks(new VoiceClient.Engine.ConsoleLogSink { MinimumLevel = VoiceClient.Engine.LogLevel.Error });
        foreach (double loss in losses) RunOne(loss, count, intervalMs, size);
        return 0;
    }

    private static void RunOne(double loss, int count, int intervalMs, int size)
    {
        var clock = Stopwatch.StartNew();
        var ctrlSentAt = new long[count];
        var ctrlAckedAt = new long[count];
        var mediaSentAt = new long[count];
        var mediaGotAt = new long[count];
        int gaveUp = 0, settled = 0;

        using var peer = new AudpEchoPeer(new IPEndPoint(IPAddress.Loopback, 0), AudpCodec.CookieFromSession("bench"))
        {
            Echo = false,
            OutgoingLoss = loss > 0 ? new DatagramLoss(loss, 1) : null,
        };
        peer.OnMessage = m =>
        {
            if (m[0] != 60) return;
            int i = AudpCodec.ReadI32(m, 1);
            if (i >= 0 && i < count && mediaGotAt[i] == 0) mediaGotAt[i] = clock.ElapsedTicks;
        };

        // Reports run on the transport threads here: no frame loop, and the timestamps stay honest.
        using var audp = new AudpManager(null, a => a()) { OutgoingLoss = loss > 0 ? new DatagramLoss(loss, 2) : null };
        using var up = new ManualResetEventSlim();
        audp.OnConnected = up.Set;
        // Control messages settle one at a time in the order sent, so the k-th report is the k-th message.
        // Reports are raised under the transport's gate, one at a time.
        audp.OnControlSettled = (type, seq, acked) =>
        {
            int i = settled;
            if (i < count)
            {
                if (acked) ctrlAckedAt[i] = clock.ElapsedTicks;
                else gaveUp++;
            }
            Volatile.Write(ref settled, i + 1);
        };
        audp.Connect("127.0.0.1", peer.LocalEndPoint.Port, 7, AudpCodec.CookieFromSession("bench"));
        if (!up.Wait(5000)) throw new InvalidOperationException("AUDP did not connect");

        var media = new byte[size];
        media[0] = 60;
        var control = new byte[size];
        control[0] = 0x20;
        int ctrlSent = 0;
        void SendControlIfIdle()
        {
            if (ctrlSent >= count || Volatile.Read(ref settled) < ctrlSent) return;
            AudpCodec.WriteI32(control, 1, ctrlSent);
            ctrlSentAt[ctrlSent] = clock.ElapsedTicks;
            ctrlSent++;
            audp.Send(control);
        }
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);
        var next = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            AudpCodec.WriteI32(media, 1, i);
            mediaSentAt[i] = clock.ElapsedTicks;
            audp.Send(media);
            long due = (long)(i + 1) * intervalMs;
            while (next.ElapsedMilliseconds < due)
            {
                SendControlIfIdle();
                Thread.Sleep(1);
            }
        }
        var deadline = Stopwatch.StartNew();
        while (Volatile.Read(ref settled) < ctrlSent && deadline.ElapsedMilliseconds < 2000) Thread.Sleep(1);
        Thread.Sleep(200);
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;

        var ctrl = Latencies(ctrlSentAt.AsSpan(0, ctrlSent).ToArray(), ctrlAckedAt.AsSpan(0, ctrlSent).ToArray());
        var med = Latencies(mediaSentAt, mediaGotAt);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "loss {0,4:0%}  control rtt p50 {1,6:0.00} ms  p99 {2,6:0.00} ms  max {3,6:0.00} ms  acked {4}/{5} gave-up {6} | media p50 {7,4:0.00} ms  p99 {8,4:0.00} ms  delivered {9}/{10} | {11:0} B allocated per message (whole process)",
            loss, Pct(ctrl, 50), Pct(ctrl, 99), ctrl.Count > 0 ? ctrl[^1] : double.NaN, ctrl.Count, ctrlSent, gaveUp,
            Pct(med, 50), Pct(med, 99), med.Count, mediaSentAt.Length, (double)allocated / (ctrlSent + mediaSentAt.Length)));
    }

    private static List<double> Latencies(long[] sent, long[] got)
    {
        var list = new List<double>();
        for (int i = 0; i < sent.Length; i++)
            if (got[i] != 0) list.Add((got[i] - sent[i]) * 1000.0 / Stopwatch.Frequency);
        list.Sort();
        return list;
    }

    private static double Pct(List<double> sorted, int p)
        => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1)];

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntArg(string[] args, string name, int fallback)
        => int.TryParse(Arg(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
