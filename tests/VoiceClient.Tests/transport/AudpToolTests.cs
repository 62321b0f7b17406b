/*
 * Runs the audp-ping command in-process and judges it by its exit code and by the text it writes
 * to two string writers. The peers are UDP sockets on loopback ports picked by the system, so runs
 * do not fight over a fixed port. One test gets replies, one gets silence, and one is given
 * arguments that must fail.
 */
using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;
using VoiceClient.Tool;
using VoiceClient.Tool.Commands;

namespace VoiceClient.Tests.Transport;

/// <summary>vctl audp-ping against an echoing peer and a silent one.</summary>
[Collection("Engine")]
public sealed class AudpToolTests
{
    private static (int Code, string Out, string Err) Run(IToolCommand command, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = command.Run(ToolArgs.Parse(args), new ToolIO { Out = o, Err = e });
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void PingGetsEveryControlMessageAcknowledgedAndPrintsWhatComesBack()
    {
        // The peer's cookie comes from the same session text, "s1", that the command gets; the two
        // must be changed together.
        using var peer = new AudpEchoPeer(new IPEndPoint(IPAddress.Loopback, 0), AudpCodec.CookieFromSession("s1"));
        var r = Run(new AudpPingCommand(), "--to", "127.0.0.1:" + peer.LocalEndPoint.Port, "--uuid", "7", "--session", "s1", "--count", "3", "--interval-ms", "5");

        Assert.Equal(0, r.Code);
        var lines = r.Out.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Three lines begin with 20 and three with 32, counted 00 to 02 in the second byte. They
        // are sorted here because the two kinds may interleave; the next check leaves the 20 lines
        // in printed order.
        Assert.Equal(["2000000000", "2001000000", "2002000000", "3200000000", "3201000000", "3202000000"], lines.Order());
        Assert.Equal(["2000000000", "2001000000", "2002000000"], lines.Where(l => l.StartsWith("20")));
        Assert.Equal(6, peer.ReceivedCount);
        Assert.Contains("sent 3 acked 3 gave-up 0", r.Err);
    }

    [Fact]
    public void PingFailsWhenThePeerNeverAcknowledges()
    {
        // Bound but never read: the port exists, so the pings meet silence, not a refusal.
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var r = Run(new AudpPingCommand(), "--to", "127.0.0.1:" + ((IPEndPoint)silent.LocalEndPoint!).Port, "--uuid", "7", "--session", "s1", "--count", "1");
        Assert.Equal(1, r.Code);
        Assert.Equal("", r.Out);
        Assert.Contains("acked 0 gave-up 1", r.Err);
    }

    [Theory]
    [InlineData("--uuid", "7", "--session", "s", "--count", "1")]
    [InlineData("--to", "127.0.0.1", "--uuid", "7", "--session", "s", "--count", "1")]
    [InlineData("--to", "127.0.0.1:9", "--session", "s", "--count", "1")]
    [InlineData("--to", "127.0.0.1:9", "--uuid", "7", "--count", "1")]
    [InlineData("--to", "127.0.0.1:9", "--uuid", "7", "--session", "s", "--count", "1", "--loss", "1.5")]
    public void PingRejectsIncompleteArguments(params string[] args)
    {
        // Each row omits or spoils one argument: no --to, no port, no --uuid, no --session, a loss
        // above 1.
        var r = Run(new AudpPingCommand(), args);
        Assert.Equal(1, r.Code);
        Assert.Single(r.Err.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
