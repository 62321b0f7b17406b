/*
 * Measures delivery to an AUDP peer by sending numbered control and media messages and counting
 * what is settled and received. Actions that AudpManager posts go into a queue, and Pump runs them
 * on the calling thread, so each wait in Run has to pump for the counters to move. The order is
 * connect, send with pauses, wait until all control messages are settled, linger for late
 * arrivals, then stop and report.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// Runs AudpManager against any AUDP peer: N reliable control messages (type 0x20) interleaved with N media
/// messages (type 50), each carrying a 4-byte little-endian counter after its type byte. Every received
/// application message is printed as hex, one per line. Exit 0 only when every control message was acknowledged.
/// </summary>
public sealed class AudpPingCommand : IToolCommand
{
    private const int ControlType = 0x20;
    private const int MediaType = 50;
    // Keep the control queue well below its limit so no message is refused.
    private const int MaxOutstandingControl = 128;

    public string Name => "audp-ping";
    public string Usage => "audp-ping --to HOST:PORT --uuid U --session S --count N [--interval-ms M] [--loss P]";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (!KcpToolOptions.TryParseHostPort(args.Get("to"), out string host, out int port, out string error)) return io.Fail("audp-ping: --to " + error);
        if (!args.TryGetInt("uuid", out int uuid)) return io.Fail("audp-ping: --uuid U required (32-bit integer)");
        string? session = args.Get("session");
        if (string.IsNullOrEmpty(session)) return io.Fail("audp-ping: --session S required");
        if (!args.TryGetInt("count", out int count) || count < 0) return io.Fail("audp-ping: --count N required (N >= 0)");
        int intervalMs = 20;
        // The default of 20 stays when the option is absent, since TryGetInt is then not called.
        if (args.Has("interval-ms") && (!args.TryGetInt("interval-ms", out intervalMs) || intervalMs < 0)) return io.Fail("audp-ping: --interval-ms must be >= 0");
        if (!KcpToolOptions.TryParseLoss(args, out var loss, out error)) return io.Fail("audp-ping: " + error);

        using var events = new BlockingCollection<Action>();
        // settled counts control messages that were acknowledged or given up, so settled - acked
        // is the number given up.
        int acked = 0, settled = 0, received = 0;
        string? failure = null;
        bool connected = false;
        using var audp = new AudpManager(null, a => events.Add(a)) { OutgoingLoss = loss };
        audp.OnConnected = () => connected = true;
        audp.OnDisconnected = msg => failure = msg;
        audp.OnReceived = m => { received++; io.Out.WriteLine(Convert.ToHexString(m)); };
        audp.OnRawUdpError = (code, msg) => io.Err.WriteLine($"raw error code={code} msg={msg}");
        audp.OnControlSettled = (type, seq, ok) => { settled++; if (ok) acked++; };

        // Runs queued actions for about ms milliseconds, recomputing the time left after each one.
        // The body runs at least once, so Pump(0) still handles one waiting action. Cancellation
        // makes TryTake throw, which ends the whole exchange through the catch below.
        void Pump(int ms)
        {
            var watch = Stopwatch.StartNew();
            do
            {
                int left = Math.Max(0, ms - (int)watch.ElapsedMilliseconds);
                if (events.TryTake(out var action, left, io.Cancel)) action();
            } while (watch.ElapsedMilliseconds < ms);
        }

        try
        {
            audp.Connect(host, port, uuid, AudpCodec.CookieFromSession(session));
            // Waits up to five seconds for the connection, less if OnDisconnected reports a
            // failure first.
            var wait = Stopwatch.StartNew();
            while (!connected && failure == null && wait.ElapsedMilliseconds < 5000) Pump(50);
            if (failure != null || !connected) return io.Fail("audp-ping: connect failed: " + (failure ?? "no answer"));

            var message = new byte[5];
            // At the top of each round i control messages have been sent, so i - settled are
            // outstanding: with none settled, the round for i = 128 waits until one is.
            for (int i = 0; i < count; i++)
            {
                while (i - settled >= MaxOutstandingControl) Pump(20);
                message[0] = ControlType;
                AudpCodec.WriteI32(message, 1, i);
                audp.Send(message);
                // Same counter, other type: message i goes out once as control and once as media.
                message[0] = MediaType;
                audp.Send(message);
                Pump(intervalMs);
            }
            while (settled < count) Pump(20);
            // Settling covers control messages only; these two seconds let late media and echoes
            // arrive.
            Pump(2000);
        }
        catch (OperationCanceledException)
        {
            // Interrupted: report what we have.
        }
        audp.Stop();
        // Goes to stderr so that stdout holds nothing but the received messages.
        io.Err.WriteLine(string.Format(CultureInfo.InvariantCulture, "sent {0} acked {1} gave-up {2} received {3}", count, acked, settled - acked, received));
        // Lost media doesn't affect the exit code, and a count of 0 succeeds once connected.
        return acked == count ? 0 : 1;
    }
}
