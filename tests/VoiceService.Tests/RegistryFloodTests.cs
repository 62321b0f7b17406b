using VoiceService;

namespace VoiceService.Tests;

/// <summary>Lookups are unauthenticated and may name any device: they must not make the service forget a session in use.</summary>
[Collection("Engine")]
public class RegistryFloodTests
{
    private static DeviceInfo Device(string uuid) => new(uuid, new string('a', 32), "02:00:00:00:00:00", "Android_cn", false);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task LookupFloodsKeepTheSessionOfATalkingClient(bool audp)
    {
        await using var rs = await RunningService.StartAsync(o => o.MaxGatewayDevices = 8);
        var s = rs.Server;
        using var talker = new TestClient(s, audp);
        talker.Open();
        // The client id is on every datagram; lookups under it and under many others.
        for (int i = 0; i < 12; i++)
        {
            using var same = new TestClient(s, true, talker.Uuid);
            same.Lookup();
        }
        for (int i = 0; i < 30; i++)
        {
            using var other = new TestClient(s, true);
            other.Lookup();
        }
        Assert.NotNull(s.Context.Registry.Find(talker.Session));
        Assert.InRange(s.GatewayDevices, 1, 9);

        // A settings change sends the hello again on the same session: still accepted, and the turn goes on.
        talker.SendHello(new System.Text.Json.Nodes.JsonObject { ["nickname"] = "Li" });
        talker.WaitFor(m => m[0] == 0x05, "hello acknowledgement");
        Assert.False(talker.HasRawError);
        talker.Say(61, "你好");
        var reply = talker.WaitReply(61);
        Assert.True(reply.EndIndex >= 0);
    }

    [Fact]
    public void APinnedSessionOutlivesLookupsAndIsForgottenOnceUnpinned()
    {
        var r = new SessionRegistry(2, 4);
        var live = r.Issue(Device("7"));
        r.Pin(live);
        for (int i = 0; i < 10; i++) r.Issue(Device("7"));
        for (int i = 0; i < 20; i++) r.Issue(Device((100 + i).ToString()));
        Assert.Same(live, r.Find(live.Id));
        Assert.True(r.KnowsClient(7));
        Assert.InRange(r.DeviceCount, 1, 5);
        Assert.InRange(r.SessionCount, 1, 4 * 2 + 1);

        // Pinned twice (a second hello on it), unpinned twice: then it is the first to go.
        r.Pin(live);
        r.Unpin(live);
        Assert.Same(live, r.Find(live.Id));
        r.Unpin(live);
        r.Issue(Device("999"));
        Assert.Null(r.Find(live.Id));
        Assert.InRange(r.DeviceCount, 1, 4);
        Assert.InRange(r.SessionCount, 1, 4 * 2);
    }

    [Fact]
    public async Task AFloodOfValidLookupsWritesABoundedLog()
    {
        var sink = new VoiceClient.Engine.CaptureLogSink();
        VoiceClient.Engine.Log.AddSink(sink);
        try
        {
            await using var rs = await RunningService.StartAsync();
            var s = rs.Server;
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            var to = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, s.GatewayPort);
            for (int i = 0; i < 150; i++)
            {
                using var c = new TestClient(s, false, (3000 + i).ToString());
                // Padded so that each answer fits: every lookup is answered.
                string json = c.DeviceJson.Insert(c.DeviceJson.Length - 1, ",\"pad\":\"" + new string('p', 200) + "\"");
                socket.SendTo(VoiceClient.Network.GatewayUdpClient.PackPacket(2, i, json), to);
            }
            Assert.True(SpinWait.SpinUntil(() => s.Gateway.Answered >= 150, 5000), "answered " + s.Gateway.Answered);
            Assert.InRange(sink.Lines.Count(l => l.StartsWith("[Gateway] session for uuid=")), 1, 10);
            s.Gateway.Lookups.Flush(force: true);
            Assert.Contains(sink.Lines, l => l.StartsWith("[Gateway] ") && l.Contains(" more lookups answered in the last 5 s"));
        }
        finally { VoiceClient.Engine.Log.RemoveSink(sink); }
    }
}
