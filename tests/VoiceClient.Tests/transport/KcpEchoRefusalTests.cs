/*
 * Runs the kcp-echo command on its own thread and talks to it over a real UDP socket, with a
 * KcpEngine that the test updates and feeds by hand. The peer sends a message too big for the echo
 * to return, then a small one. The small one must come back, and the command's final text must
 * count one message echoed and one refused. Cancelling the token ends the command, and its exit
 * code is read after that.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Tool;

namespace VoiceClient.Tests.Transport;

/// <summary>vctl kcp-echo against a peer whose messages it cannot send back.</summary>
[Collection("Engine")]
public sealed class KcpEchoRefusalTests
{
    [Fact]
    public void EchoCountsOnlyTheMessagesItSentBack()
    {
        using var cancel = new CancellationTokenSource();
        var outText = new StringWriter();
        var errText = new StringWriter();
        var echoOut = TextWriter.Synchronized(outText);
        var echoErr = TextWriter.Synchronized(errText);
        // A synchronized writer locks on itself for each write, so taking the same lock keeps the
        // echo thread from writing while the text is copied.
        string Out() { lock (echoOut) return outText.ToString(); }
        string Err() { lock (echoErr) return errText.ToString(); }
        int echoCode = -1;
        var echo = new Thread(() => echoCode = Program.Run(new[] { "kcp-echo", "--listen", "127.0.0.1:0", "--conv", "77" },
            new ToolIO { Out = echoOut, Err = echoErr, Cancel = cancel.Token }));
        echo.Start();
        try
        {
            // The command listens on port 0, so the port the system chose can only be learnt from
            // its output.
            Match match = Match.Empty;
            var watch = Stopwatch.StartNew();
            while (!(match = Regex.Match(Out(), @"listening on 127\.0\.0\.1:(\d+)")).Success && watch.ElapsedMilliseconds < 5000)
                Thread.Sleep(5);
            Assert.True(match.Success, Out());

            // A peer with a larger MTU: its 127-fragment message is more than 127 fragments at the echo's MTU.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(IPAddress.Loopback, int.Parse(match.Groups[1].Value));
            var peer = new KcpEngine(77, d => socket.Send(d));
            peer.SetNoDelay(1, 10, 2, 1);
            peer.SetWindowSize(128, 128);
            peer.SetMtu(2800);
            // That is 127 * 2776 = 352,552 bytes; at 1376 bytes a segment it would need 257
            // fragments.
            var big = KcpTestLink.Message(1, 127 * peer.Mss);
            var small = KcpTestLink.Message(2, 100);
            Assert.Equal(0, peer.Send(big));
            Assert.Equal(0, peer.Send(small));

            var back = new List<byte[]>();
            var buffer = new byte[65536];
            // Restarted so that the engine's clock, taken from this watch, begins near 0.
            watch.Restart();
            while (watch.ElapsedMilliseconds < 20_000 && back.Count == 0)
            {
                peer.Update((uint)watch.ElapsedMilliseconds);
                while (socket.Available > 0)
                {
                    int n = socket.Receive(buffer);
                    peer.Input(buffer.AsSpan(0, n));
                }
                for (int size; (size = peer.PeekSize()) >= 0;)
                {
                    var m = new byte[size];
                    peer.Receive(m);
                    back.Add(m);
                }
                Thread.Sleep(2);
            }
            // KCP delivers in order, so the echo had the big message before the small one; the
            // small one coming back alone shows the refusal did not block it.
            Assert.Equal(small, Assert.Single(back));
        }
        finally
        {
            // In the finally block so that a failed check does not leave the thread running. Join
            // also makes echoCode and the closing output ready to read.
            cancel.Cancel();
            Assert.True(echo.Join(5000));
        }
        Assert.Equal(0, echoCode);
        Assert.Contains("kcp-echo echoed 1 messages", Out());
        Assert.Contains($"kcp-echo: cannot send back a message of {127 * 2776} bytes", Err());
        Assert.Contains("kcp-echo could not send back 1 messages", Err());
    }
}
