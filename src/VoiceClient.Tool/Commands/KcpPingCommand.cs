/*
 * Measures round trips over a KCP transport by sending numbered, self-checking messages to a peer
 * that echoes them. Run validates the options, connects, then loops on one thread: it sends
 * whatever is due, pumps the dispatcher and tests the stop conditions. The receive handler uses
 * Identify, which rebuilds the expected bytes with Message, to tell which send an echo belongs to
 * and so which start time to subtract. Handlers and loop share their counters without a lock, so
 * the dispatcher must be bound to this thread before connecting.
 */
using System.Diagnostics;
using System.Globalization;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// Opens the client's KCP transport to an echo peer, sends N distinct messages and checks that every
/// one comes back whole and in order; prints one summary line with round-trip percentiles.
/// </summary>
public sealed class KcpPingCommand : IToolCommand
{
    private const int DrainAfterLastSendMs = 10_000;

    public string Name => "kcp-ping";
    public string Usage => "kcp-ping --to HOST:PORT --conv C --count N --size S [--interval-ms M (20)] [--loss P]   round trips through a KCP echo peer";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (!KcpToolOptions.TryParseHostPort(args.Get("to"), out string host, out int port, out string error))
            return io.Fail("kcp-ping: " + error);
        if (!KcpToolOptions.TryParseConv(args.Get("conv"), out uint conv))
            return io.Fail("kcp-ping: --conv C (unsigned 32-bit) is required");
        if (!args.TryGetInt("count", out int count) || count < 1)
            return io.Fail("kcp-ping: --count N (at least 1) is required");
        // The upper bound is 127 times the room an MTU leaves after the KCP overhead.
        if (!args.TryGetInt("size", out int size) || size < 1 || size > 127 * (KcpManager.KcpMtu - KcpEngine.Overhead))
            return io.Fail($"kcp-ping: --size S (1 … {127 * (KcpManager.KcpMtu - KcpEngine.Overhead)}) is required");
        int intervalMs = 20;
        if (args.Has("interval-ms") && (!args.TryGetInt("interval-ms", out intervalMs) || intervalMs < 0))
            return io.Fail("kcp-ping: --interval-ms must be a whole number of ms, 0 or more");
        if (!KcpToolOptions.TryParseLoss(args, out var loss, out error))
            return io.Fail("kcp-ping: " + error);

        MainThreadDispatcher.BindToCurrentThread();
        var watch = Stopwatch.StartNew();
        var sentAt = new double[count];
        var got = new bool[count];
        var latencies = new List<double>(count);
        int next = 0, received = 0;
        bool inOrder = true;
        string? lost = null;

        using var manager = new KcpManager { OutgoingLoss = loss };
        manager.OnDisconnected += reason => lost = reason;
        manager.OnRawUdpError += (code, message) => io.Err.WriteLine($"kcp-ping: raw error datagram code={code} msg={message}");
        manager.OnReceived += message =>
        {
            double now = watch.Elapsed.TotalMilliseconds;
            int index = Identify(message, next, count, size);
            // A message seen before is rejected here, so it adds neither a second latency nor a
            // second count towards completion.
            if (index < 0 || got[index])
            {
                inOrder = false;   // corrupt or duplicated
                return;
            }
            // Once cleared, the flag stays cleared. Arrivals 0, 2, 1 fail at 2 because 1 was
            // expected; next becomes 3, and the late 1 is still counted and timed.
            if (index != next) inOrder = false;
            got[index] = true;
            received++;
            latencies.Add(now - sentAt[index]);
            next = Math.Max(next, index + 1);
        };

        manager.Connect(host, port, conv);
        MainThreadDispatcher.RunPending();
        if (!manager.IsConnected) return io.Fail("kcp-ping: " + (lost ?? "not connected"));

        int sent = 0, queued = 0;
        double nextSend = 0, lastSend = 0;
        while (!io.Cancel.IsCancellationRequested)
        {
            double now = watch.Elapsed.TotalMilliseconds;
            // The schedule advances by the interval, not from the actual send time, so a late pass
            // catches up: at 65 ms with a 20 ms interval, messages 0 to 3 go out together. The
            // clock started before Connect, so connection time counts too.
            while (sent < count && now >= nextSend)
            {
                sentAt[sent] = watch.Elapsed.TotalMilliseconds;
                // A refused message still uses up its index, but only accepted ones are reported
                // as sent.
                if (manager.Send(Message(sent, size))) queued++;
                lastSend = sentAt[sent];
                sent++;
                nextSend += intervalMs;
            }
            MainThreadDispatcher.RunPending();
            if (received == count) break;
            // Without this limit, one missing echo would keep the loop running until cancellation
            // or disconnection.
            if (sent == count && watch.Elapsed.TotalMilliseconds - lastSend > DrainAfterLastSendMs) break;
            if (lost != null) break;
            Thread.Sleep(1);
        }
        manager.Stop();

        io.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "sent {0} received {1} in-order {2} p50 {3} ms p99 {4} ms",
            queued, received, inOrder && received == count ? "yes" : "no", Percentile(latencies, 0.50), Percentile(latencies, 0.99)));
        if (lost != null) io.Err.WriteLine("kcp-ping: disconnected: " + lost);
        return received == count && inOrder ? 0 : 1;
    }

    /// <summary>Message i: its index little-endian in the first bytes, the rest a pattern seeded by it.</summary>
    internal static byte[] Message(int index, int size)
    {
        var m = new byte[size];
        uint x = (uint)index * 2654435761u + 0x9E3779B9u;
        for (int i = 0; i < size; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            m[i] = (byte)x;
        }
        // Written after the pattern so the index survives: 258 starts 02 01 00 00. Sizes below 4
        // keep only its low bytes.
        for (int i = 0; i < Math.Min(4, size); i++) m[i] = (byte)(index >> (8 * i));
        return m;
    }

    /// <summary>Which message this is (the expected one first), or -1 when it matches none whole.</summary>
    private static int Identify(byte[] message, int expected, int count, int size)
    {
        if (message.Length != size) return -1;
        if (expected < count && message.AsSpan().SequenceEqual(Message(expected, size))) return expected;
        // Too short to hold a whole index, so such a message is recognised only when it is the
        // expected one.
        if (size < 4) return -1;
        int index = BitConverter.ToInt32(message, 0);
        return index >= 0 && index < count && message.AsSpan().SequenceEqual(Message(index, size)) ? index : -1;
    }

    private static string Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return "-";
        var sorted = values.OrderBy(v => v).ToList();
        // Nearest rank, zero-based: for five values p50 gives ceil(2.5) - 1 = 2, the third
        // smallest.
        int rank = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)].ToString("0.0", CultureInfo.InvariantCulture);
    }
}
