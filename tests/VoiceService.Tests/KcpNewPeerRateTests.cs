using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>
/// A host that cycles through many ports sends each datagram of a known conversation from a port the
/// service has just forgotten (an address keeps few strangers): the peers it may open are limited per
/// address, so such a flood costs no more than any dropped datagram.
/// </summary>
[Collection("Engine")]
public class KcpNewPeerRateTests
{
    [Fact]
    public async Task NewConversationsFromOneAddressAreLimitedAndOthersStillConnect()
    {
        await using var rs = await RunningService.StartAsync(o =>
        {
            o.Limits.NewKcpPeersPerSecondPerSource = 20; // 40 at once
            o.Limits.UnprovenPeersPerSource = 8;
        });
        var s = rs.Server;
        using var live = new TestClient(s, false);
        live.Open();
        using var known = new TestClient(s, false);
        known.Lookup();
        long made0 = s.Kcp.PeersMade;

        var push = new byte[KcpEngine.Overhead + 8];
        BinaryPrimitives.WriteUInt32LittleEndian(push, (uint)known.ClientId);
        push[4] = KcpEngine.CmdPush;
        BinaryPrimitives.WriteUInt16LittleEndian(push.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(push.AsSpan(20), 8);
        var to = new IPEndPoint(IPAddress.Loopback, s.KcpPort);
        var sockets = Enumerable.Range(0, 100).Select(_ =>
        {
            var sock = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            sock.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
            return sock;
        }).ToList();
        var sw = Stopwatch.StartNew();
        try
        {
            for (int round = 0; round < 5; round++)
                foreach (var sock in sockets) sock.SendTo(push, to);
            Assert.True(Poll.Until(() => s.Kcp.PeersMade - made0 + s.Kcp.NewPeersRefused >= 250, 5000),
                "made " + (s.Kcp.PeersMade - made0) + ", refused " + s.Kcp.NewPeersRefused);
        }
        finally { sockets.ForEach(x => x.Dispose()); }
        double seconds = sw.Elapsed.TotalSeconds;
        Assert.InRange(s.Kcp.PeersMade - made0, 8, (long)(40 + 20 * (seconds + 1)));

        // The live session goes on, and a new client from another address opens its own conversation.
        live.Say(51, "你好");
        Assert.NotEmpty(live.WaitReply(51).Sentences);
        known.Connect();
        known.SendHello();
        known.Say(52, "你好");
        Assert.NotEmpty(known.WaitReply(52).Sentences);
    }
}
