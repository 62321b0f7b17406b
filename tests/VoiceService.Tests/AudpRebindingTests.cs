using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;

namespace VoiceService.Tests;

/// <summary>
/// A client whose address changes mid-session (its NAT maps it to a new port): the session follows it on
/// the first newer datagram with its cookie, and nothing without the session's cookie and a newer number moves it.
/// </summary>
[Collection("Engine")]
public class AudpRebindingTests
{
    [Fact]
    public async Task TheSessionFollowsItsClientToANewPortAndAnswersTheTurnThere()
    {
        var sink = new VoiceClient.Engine.CaptureLogSink();
        VoiceClient.Engine.Log.AddSink(sink);
        try
        {
            await using var rs = await RunningService.StartAsync();
            using var client = new TestClient(rs.Server, true);
            client.Open();
            client.Say(51, "你好");
            client.WaitReply(51);

            client.Rebind();
            client.Say(52, "你好");

            // Before, the service did not know the new address: error 1 ("say hello first") and the turn was lost.
            var reply = client.WaitReply(52);
            Assert.NotEmpty(reply.Sentences);
            Assert.False(client.HasRawError);
            Assert.Equal(1, rs.Server.AudpPeers);

            // The move is logged, but not the cookie that lets anyone who reads it move the session elsewhere.
            string cookie = AudpCodec.CookieFromSession(client.Session).ToString("X8");
            var lines = sink.Entries.Select(e => e.Line).ToList();
            Assert.Contains(lines, l => l.Contains("moved to") && l.Contains("cookie=0x" + cookie[..2] + "***"));
            Assert.DoesNotContain(lines, l => l.Contains(cookie, StringComparison.OrdinalIgnoreCase));
        }
        finally { VoiceClient.Engine.Log.RemoveSink(sink); }
    }

    [Theory]
    [InlineData("old number", 0, 0)]
    [InlineData("other user", 1, 1000)]
    [InlineData("other cookie", 2, 1000)]
    [InlineData("number from far ahead", 0, 100_000)]
    public async Task ADatagramFromElsewhereWithoutTheSessionsCookieAndANewerNumberMovesNothing(string what, int field, int seqAhead)
    {
        await using var rs = await RunningService.StartAsync();
        using var client = new TestClient(rs.Server, true);
        client.Open();
        int cookie = AudpCodec.CookieFromSession(client.Session);
        int uuid = client.ClientId;
        if (field == 1) uuid++;
        if (field == 2) cookie++;

        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var service = new IPEndPoint(IPAddress.Loopback, client.GatewayData!["audp_port"]!.GetValue<int>());
        // A copy of the client's hello number (seen already), or a far newer one under a wrong identity.
        var text = TestClient.TextChat(client.ClientId, 53, "偷听");
        stranger.SendTo(AudpCodec.Pack(uuid, cookie, 1 + seqAhead, text[0], text, AudpCodec.Reliable), service);
        Thread.Sleep(200);

        client.Say(54, "你好");
        var reply = client.WaitReply(54);
        Assert.NotEmpty(reply.Sentences);
        Assert.DoesNotContain(client.Messages, m => m.Length > 1 && m[1] == 53);
        Assert.False(client.HasRawError, what);
        // The stranger got neither the session's traffic nor an acknowledgement; at most an error datagram.
        var buffer = new byte[2048];
        while (stranger.Available > 0)
        {
            int n = stranger.Receive(buffer);
            Assert.True(AudpCodec.LooksLikeAbcd(buffer.AsSpan(0, n)), what + ": the stranger was answered as the session");
        }
    }
}
