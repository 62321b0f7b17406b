/*
 * Listens for KCP messages on one conversation number and returns each to the peer it came from.
 * Run validates the options, installs the MessageReceived callback that echoes and counts, then
 * waits until Ctrl+C or io.Cancel sets the stop event. The totals are printed after that.
 */
using System.Net;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

/// <summary>A KCP peer with the client's settings that sends every message it receives straight back.</summary>
public sealed class KcpEchoCommand : IToolCommand
{
    public string Name => "kcp-echo";
    public string Usage => "kcp-echo --listen HOST:PORT --conv C [--loss P]   echo KCP messages until interrupted";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (!KcpToolOptions.TryParseHostPort(args.Get("listen"), out string host, out int port, out string error))
            return io.Fail("kcp-echo: " + error);
        if (!KcpToolOptions.TryParseConv(args.Get("conv"), out uint conv))
            return io.Fail("kcp-echo: --conv C (unsigned 32-bit) is required");
        if (!KcpToolOptions.TryParseLoss(args, out var loss, out error))
            return io.Fail("kcp-echo: " + error);

        // Updated with Interlocked because the callback can run on another thread while Run waits.
        long echoed = 0, refused = 0;
        using var listener = new KcpListener(new IPEndPoint(KcpToolOptions.Resolve(host), port), conv, outgoingLoss: loss);
        listener.MessageReceived = (peer, message) =>
        {
            int result = listener.Send(peer, message);
            // A negative result means KCP refused the message; it is counted and dropped, not
            // retried.
            if (result >= 0)
            {
                Interlocked.Increment(ref echoed);
                return;
            }
            // Only the first refusal is a line: a peer could provoke one per message.
            if (Interlocked.Increment(ref refused) == 1)
                lock (io.Err) io.Err.WriteLine($"kcp-echo: cannot send back a message of {message.Length} bytes to {peer.EndPoint} (KCP result {result})");
        };
        io.Out.WriteLine($"kcp-echo listening on {listener.LocalEndPoint} conv {conv}" + (loss != null ? $" loss {loss.Probability:0.###}" : ""));
        // Makes the ready line visible to a waiting process before Run blocks.
        io.Out.Flush();

        using var stop = new ManualResetEventSlim();
        // Cancel = true keeps the process alive after Ctrl+C, so the totals below still get
        // printed.
        ConsoleCancelEventHandler onCtrlC = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCtrlC;
        using (io.Cancel.Register(stop.Set))
        {
            stop.Wait();
        }
        // CancelKeyPress is static and would keep the handler, which must not outlive the stop
        // event it sets.
        Console.CancelKeyPress -= onCtrlC;
        io.Out.WriteLine($"kcp-echo echoed {Interlocked.Read(ref echoed)} messages");
        // Refusals are reported on stderr and leave the exit code at 0.
        if (Interlocked.Read(ref refused) > 0) io.Err.WriteLine($"kcp-echo could not send back {Interlocked.Read(ref refused)} messages");
        return 0;
    }
}
