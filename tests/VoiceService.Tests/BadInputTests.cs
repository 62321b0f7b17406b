/*
 * Floods the service's UDP ports on loopback with damaged and unknown datagrams, and searches its
 * log for secrets. Garbage derives bad datagrams from a well-formed one and Blast sends them from
 * a socket that belongs to no client. The tests then judge the service from outside, by whether
 * open sessions still get replies, by its peer and device counts, and by the captured log lines.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>Malformed, truncated, replayed and forged datagrams never crash the service or touch other sessions; per-peer state stays bounded.</summary>
[Collection("Engine")]
public class BadInputTests
{
    private static void Blast(int port, IEnumerable<byte[]> datagrams)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var to = new IPEndPoint(IPAddress.Loopback, port);
        foreach (var d in datagrams) s.SendTo(d, to);
    }

    /// <summary>
    /// Cycles through four kinds: cut short, one bit flipped, random bytes and an exact replay, so
    /// 400 datagrams hold 100 of each. The fixed seed yields the same damage on each run.
    /// </summary>
    private static IEnumerable<byte[]> Garbage(byte[] valid, int count, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            switch (i % 4)
            {
                // The upper bound is exclusive, so the copy is always shorter than the valid one
                // and may be empty.
                case 0: yield return valid.AsSpan(0, rng.Next(valid.Length)).ToArray(); break;
                case 1:
                    var flipped = (byte[])valid.Clone();
                    flipped[rng.Next(flipped.Length)] ^= (byte)(1 << rng.Next(8));
                    yield return flipped;
                    break;
                case 2:
                    var random = new byte[rng.Next(1, 1500)];
                    rng.NextBytes(random);
                    yield return random;
                    break;
                default: yield return valid; break; // replayed as is
            }
        }
    }

    [Fact]
    public async Task GarbageOnEveryPortLeavesAnOpenSessionWorking()
    {
        await using var rs = await RunningService.StartAsync();
        var s = rs.Server;
        using var kcpClient = new TestClient(s, false);
        using var audpClient = new TestClient(s, true);
        kcpClient.Open();
        audpClient.Open();

        var frame = GatewayUdpClient.PackPacket(2, 1, kcpClient.DeviceJson);
        // Carries the open session's real id and cookie, so the replays and many of the damaged
        // copies get past the identity fields and reach deeper checks.
        var audpHello = AudpCodec.Pack(audpClient.ClientId, AudpCodec.CookieFromSession(audpClient.Session), 1, 5,
            TestClient.HelloPacket(audpClient.ClientId, new byte[40]), AudpCodec.Reliable);
        // A push header whose length field stays 0 with 20 bytes behind it, under the live
        // client's conversation number.
        var kcpSegment = new byte[24 + 20];
        BinaryPrimitives.WriteUInt32LittleEndian(kcpSegment, (uint)kcpClient.ClientId);
        kcpSegment[4] = 81;
        Blast(s.GatewayPort, Garbage(frame, 400, 1));
        Blast(s.AudpPort, Garbage(audpHello, 400, 2));
        Blast(s.KcpPort, Garbage(kcpSegment, 400, 3));

        // Both sessions were opened before the flood, so a reply now shows that they survived it.
        kcpClient.Say(51, "你好");
        audpClient.Say(52, "你好");
        Assert.NotEmpty(kcpClient.WaitReply(51).Sentences);
        Assert.NotEmpty(audpClient.WaitReply(52).Sentences);
    }

    [Fact]
    public async Task GatewayFloodAndUnknownConversationsStayBounded()
    {
        await using var rs = await RunningService.StartAsync(o => { o.MaxGatewayDevices = 50; o.SessionsPerDevice = 2; });
        var s = rs.Server;
        // i % 300 names 300 different devices twice each, six times the limit of 50.
        var lookups = Enumerable.Range(0, 600).Select(i =>
            GatewayUdpClient.PackPacket(2, i, DeviceIdentity.BuildDeviceJson((1000 + i % 300).ToString(), "m", new string('a', 32), true)));
        Blast(s.GatewayPort, lookups);
        var unknown = Enumerable.Range(0, 500).Select(i =>
        {
            var seg = new byte[24];
            BinaryPrimitives.WriteUInt32LittleEndian(seg, (uint)(5_000_000 + i));
            seg[4] = 81;
            return seg;
        });
        Blast(s.KcpPort, unknown);
        // UDP sends return before the service has read anything, so give it time to work through
        // the flood.
        Thread.Sleep(300);
        // The lower bound shows that lookups were really handled; with none accepted the upper
        // limits would prove nothing. 50 devices with 2 sessions each give the 100 below.
        Assert.InRange(s.GatewayDevices, 1, 50);
        Assert.InRange(s.Context.Registry.SessionCount, 1, 100);
        Assert.Equal(0, s.KcpPeers);
        Assert.Equal(0, s.AudpPeers);
    }

    [Fact]
    public async Task SecretsNeverReachTheLog()
    {
        // Added before the service starts, so that its start-up lines are searched too.
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            await using var rs = await RunningService.StartAsync(o => o.UseHttps = true);
            using (var client = new TestClient(rs.Server, true))
            {
                client.Open();
                client.Say(51, "你好");
                client.WaitReply(51);
            }
            await rs.RestartAsync();
            var lines = sink.Entries.Select(e => e.Line).ToList();
            // An empty capture would let the next check pass without testing anything.
            Assert.NotEmpty(lines);
            Assert.DoesNotContain(lines, l => l.Contains(rs.Server.SharedKey) || l.Contains(rs.Server.DigestSalt));
        }
        finally { Log.RemoveSink(sink); }
    }
}
