/*
 * Runs the command-line tool inside the test process, over real loopback sockets, and judges it by
 * exit code and printed text. One test pairs kcp-ping with kcp-echo on a second thread, one
 * answers kcp-ping from a KcpListener that swaps replies, and one passes options that must be
 * refused. The dispatcher is static, so it is cleared before and after each test to keep queued
 * work from leaking between them.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Tool;

namespace VoiceClient.Tests.Transport;

/// <summary>The vctl kcp-echo and kcp-ping commands against each other and against broken peers.</summary>
[Collection("Engine")]
public sealed class KcpToolCommandTests : IDisposable
{
    public KcpToolCommandTests() => MainThreadDispatcher.Clear();

    public void Dispose() => MainThreadDispatcher.Clear();

    /// <summary>
    /// Runs on the calling thread and returns only when the command ends; it passes no cancel
    /// token, so it suits commands that stop by themselves.
    /// </summary>
    private static (int Code, string Out, string Err) Vctl(params string[] args)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        int code = Program.Run(args, new ToolIO { Out = output, Err = err });
        return (code, output.ToString(), err.ToString());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("0.2")]
    public void PingThroughTheEchoCommandGetsEveryMessageBackInOrder(string loss)
    {
        using var cancel = new CancellationTokenSource();
        var echoText = new StringWriter();
        // The synchronized wrapper locks itself, so reading under that lock sees whole lines.
        var echoOut = TextWriter.Synchronized(echoText);
        string EchoOutput() { lock (echoOut) return echoText.ToString(); }
        // Starts at -1 so that a thread that never finished Run cannot pass for exit code 0.
        int echoCode = -1;
        // The echo command runs until cancelled, hence its own thread. Port 0 lets the system
        // choose a free port, which is then read from the output.
        var echo = new Thread(() => echoCode = Program.Run(new[] { "kcp-echo", "--listen", "127.0.0.1:0", "--conv", "0xABCD", "--loss", loss },
            new ToolIO { Out = echoOut, Err = TextWriter.Null, Cancel = cancel.Token }));
        echo.Start();

        Match match = Match.Empty;
        var watch = Stopwatch.StartNew();
        // The conv given as 0xABCD is printed in decimal, 43981, and the ping below passes it in
        // that form.
        while (!(match = Regex.Match(EchoOutput(), @"listening on 127\.0\.0\.1:(\d+) conv 43981")).Success && watch.ElapsedMilliseconds < 5000)
            Thread.Sleep(5);
        Assert.True(match.Success, EchoOutput());

        try
        {
            var (code, output, _) = Vctl("kcp-ping", "--to", "127.0.0.1:" + match.Groups[1].Value, "--conv", "43981",
                "--count", "30", "--size", "1500", "--interval-ms", "5", "--loss", loss);
            Assert.Equal(0, code);
            Assert.Matches(@"^sent 30 received 30 in-order yes p50 \d+\.\d ms p99 \d+\.\d ms$", output.Trim());
        }
        finally
        {
            // In the finally block so that a failed assertion still stops the echo thread. The
            // join must come before echoCode is read.
            cancel.Cancel();
            Assert.True(echo.Join(5000));
        }
        Assert.Equal(0, echoCode);
    }

    [Fact]
    public void PingReportsOutOfOrderAndMissingEchoesAndFails()
    {
        // A peer that echoes messages in pairs, swapped.
        byte[]? held = null;
        using var listener = new KcpListener(new IPEndPoint(IPAddress.Loopback, 0), 5);
        listener.MessageReceived = (peer, m) =>
        {
            // The first message of a pair is copied to outlive the callback, then sent after the
            // second: 0, 1 comes back as 1, 0.
            if (held == null) { held = m.ToArray(); return; }
            listener.Send(peer, m);
            listener.Send(peer, held);
            held = null;
        };
        // The count must be even, or the last message would stay held. Both echoes arrive here, so
        // order alone makes the exit code 1.
        var (code, output, _) = Vctl("kcp-ping", "--to", "127.0.0.1:" + listener.LocalEndPoint.Port, "--conv", "5",
            "--count", "2", "--size", "64", "--interval-ms", "0");
        Assert.Equal(1, code);
        Assert.Matches(@"^sent 2 received 2 in-order no p50 \d+\.\d ms p99 \d+\.\d ms$", output.Trim());
    }

    /// <summary>
    /// In turn: no target, no conv, a zero count, a loss above 1, a target without a port, a
    /// negative conv, and a port above 65535.
    /// </summary>
    [Theory]
    [InlineData("kcp-ping", "--conv", "1", "--count", "1", "--size", "1")]
    [InlineData("kcp-ping", "--to", "127.0.0.1:1", "--count", "1", "--size", "1")]
    [InlineData("kcp-ping", "--to", "127.0.0.1:1", "--conv", "1", "--count", "0", "--size", "1")]
    [InlineData("kcp-ping", "--to", "127.0.0.1:1", "--conv", "1", "--count", "1", "--size", "1", "--loss", "1.5")]
    [InlineData("kcp-ping", "--to", "127.0.0.1", "--conv", "1", "--count", "1", "--size", "1")]
    [InlineData("kcp-echo", "--listen", "127.0.0.1:0", "--conv", "-1")]
    [InlineData("kcp-echo", "--listen", "127.0.0.1:99999", "--conv", "1")]
    public void BadOptionsFailWithOneLine(params string[] args)
    {
        var (code, output, err) = Vctl(args);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Single(err.Trim().Split('\n'));
        Assert.StartsWith(args[0] + ":", err);
    }
}
