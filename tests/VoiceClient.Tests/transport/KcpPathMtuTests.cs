using System.Net;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>
/// A path that drops datagrams larger than it carries (a smaller MTU than the 1400 bytes assumed, no ICMP
/// coming back): segments that fit must still get through once they travel packed with others, and the
/// engine must not stay on small datagrams on a link that merely loses some.
/// </summary>
public class KcpPathMtuTests
{
    /// <summary>
    /// Voice-like traffic: 400-byte messages, <paramref name="perTick"/> every 60 ms, echoed by B. Returns the
    /// worst round trip (ms).
    /// </summary>
    private static int EchoVoice(KcpTestLink link, int count = 500, int perTick = 1)
    {
        var sentAt = new uint[count];
        var atB = new List<byte[]>();
        var atA = new List<byte[]>();
        int next = 0, worst = 0;
        bool done = link.RunUntil(() => atA.Count == count, 120_000, () =>
        {
            for (int k = 0; k < perTick && next < count && link.Now % 60 == 0; k++)
            {
                sentAt[next] = link.Now;
                Assert.Equal(0, link.A.Send(KcpTestLink.Message(next, 400)));
                next++;
            }
            int before = atB.Count;
            KcpTestLink.DrainInto(link.B, atB);
            for (int i = before; i < atB.Count; i++) Assert.Equal(0, link.B.Send(atB[i]));
            before = atA.Count;
            KcpTestLink.DrainInto(link.A, atA);
            for (int i = before; i < atA.Count; i++) worst = Math.Max(worst, (int)(link.Now - sentAt[i]));
        });
        Assert.True(done, $"{atA.Count} of {count} echoes after {link.Now} ms ({atB.Count} reached B)");
        for (int i = 0; i < count; i++) Assert.Equal(KcpTestLink.Message(i, 400), atA[i]);
        return worst;
    }

    private static KcpTestLink Link(int seed, bool fallbackOnB = true)
    {
        var link = new KcpTestLink(seed: seed);
        link.A.PathMtuFloor = KcpEngine.SafeDatagram;
        if (fallbackOnB) link.B.PathMtuFloor = KcpEngine.SafeDatagram;
        return link;
    }

    [Theory]
    [InlineData(576, 0.05, 1, 1)]
    [InlineData(576, 0.05, 2, 1)]
    [InlineData(576, 0.30, 3, 1)]
    [InlineData(600, 0.15, 4, 1)]
    [InlineData(576, 0.0, 5, 2)]
    [InlineData(1200, 0.10, 6, 3)]
    public void SegmentsThatFitASmallPathGetThroughOnceLargeDatagramsAreSeenLost(int pathMtu, double loss, int seed, int perTick)
    {
        var link = Link(seed);
        link.AToB = new LinkFaults(loss, 0, 20, 10, MaxDatagram: pathMtu);
        link.BToA = new LinkFaults(loss, 0, 20, 10, MaxDatagram: pathMtu);

        int worst = EchoVoice(link, perTick: perTick);

        // Before, retransmissions packed together into datagrams over the path's size were lost for good.
        Assert.True(link.A.PathMtuReduced || link.B.PathMtuReduced);
        Assert.InRange(worst, 0, 6000);
    }

    [Fact]
    public void OnlyOneSideFallingBackStillSpeaksStandardKcpToItsPeer()
    {
        // The small path runs one way; B packs and splits as a standard engine, and reassembles what A now splits smaller.
        var link = Link(5, fallbackOnB: false);
        link.AToB = new LinkFaults(0.05, 0, 20, 10, MaxDatagram: 576);
        link.BToA = new LinkFaults(0.05, 0, 20, 10);
        var sizes = new List<int>();
        link.Tap = (fromA, d) => { if (fromA && link.A.PathMtuReduced) sizes.Add(d.Length); };

        EchoVoice(link, 200, perTick: 2);
        Assert.True(link.A.PathMtuReduced);
        Assert.False(link.B.PathMtuReduced);

        // A message larger than the MTU sent after the fall-back: split to fit, delivered whole.
        var big = KcpTestLink.Message(9, 5000);
        Assert.Equal(0, link.A.Send(big));
        var got = new List<byte[]>();
        Assert.True(link.RunUntil(() => got.Count == 1, 20_000, () => KcpTestLink.DrainInto(link.B, got)));
        Assert.Equal(big, got[0]);
        Assert.NotEmpty(sizes);
        Assert.All(sizes, n => Assert.InRange(n, KcpEngine.Overhead, KcpEngine.SafeDatagram));
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.1, 0)]
    [InlineData(0.0, 10_000)]
    public void ALinkThatCarriesLargeDatagramsKeepsOrRegainsTheFullMtu(double loss, int outageMs)
    {
        var link = Link(6);
        link.AToB = new LinkFaults(loss, 0.05, 20, 30);
        link.BToA = new LinkFaults(loss, 0.05, 20, 30);
        var atB = new List<byte[]>();
        // Bursts of packed small messages, so that large datagrams are common; a stretch where the link is down.
        for (uint t = 0; t < 40_000; t += 100)
        {
            bool down = outageMs > 0 && t >= 5000 && t < 5000 + outageMs;
            link.AToB = link.AToB with { Loss = down ? 1 : loss };
            link.BToA = link.BToA with { Loss = down ? 1 : loss };
            for (int i = 0; i < 4; i++) link.A.Send(KcpTestLink.Message(i, 300));
            link.Run(100, () => KcpTestLink.DrainInto(link.B, atB));
        }
        link.Run(30_000, () => KcpTestLink.DrainInto(link.B, atB));

        Assert.Equal(1600, atB.Count);
        Assert.False(link.A.PathMtuReduced);
        Assert.Equal(KcpManager.KcpMtu, link.A.PackLimit);
    }

    [Fact]
    public void AFallBackIsHeldThenTheFullMtuIsTriedAgain()
    {
        var link = Link(7);
        link.AToB = new LinkFaults(0.05, 0, 20, 10, MaxDatagram: 576);
        link.BToA = new LinkFaults(0.05, 0, 20, 10, MaxDatagram: 576);
        EchoVoice(link, 100, perTick: 2);
        Assert.True(link.A.PathMtuReduced);
        Assert.Equal(KcpEngine.SafeDatagram, link.A.PackLimit);

        // The path heals: after the hold the engine packs to the MTU again.
        link.AToB = new LinkFaults(0, 0, 20, 10);
        link.BToA = new LinkFaults(0, 0, 20, 10);
        link.Run(12_000);
        Assert.False(link.A.PathMtuReduced);
        Assert.Equal(KcpManager.KcpMtu, link.A.PackLimit);
    }
}

/// <summary>The client's transport on a loopback path that drops datagrams over 576 bytes.</summary>
[Collection("Engine")]
public class KcpManagerPathMtuTests
{
    [Fact]
    public void TheClientTransportRecoversOnAPathThatDropsLargeDatagrams()
    {
        MainThreadDispatcher.Clear();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        var echoed = new List<byte[]>();
        using var listener = new KcpListener(new IPEndPoint(IPAddress.Loopback, 0), 77, (peer, m) => { });
        listener.MessageReceived = (peer, m) => listener.Send(peer, m);
        using var relay = new KcpUdpRelay(listener.LocalEndPoint, seed: 0) { MaxDatagram = 576 };
        using var manager = new KcpManager();
        manager.OnReceived += echoed.Add;
        try
        {
            manager.Connect("127.0.0.1", relay.EndPoint.Port, 77);
            // Two 400-byte messages per 20 ms flush: packed, every datagram is over the path's 576 bytes.
            var sent = Enumerable.Range(0, 60).Select(i => KcpTestLink.Message(i, 400)).ToList();
            foreach (var m in sent)
            {
                manager.Send(m);
                Thread.Sleep(5);
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (echoed.Count < sent.Count && watch.ElapsedMilliseconds < 20_000)
            {
                MainThreadDispatcher.RunPending();
                Thread.Sleep(5);
            }
            Assert.Equal(sent, echoed);
            Assert.Contains(log.Lines, l => l.StartsWith("[KcpManager] large datagrams to 127.0.0.1:") && l.EndsWith("packing to 548 bytes from now on"));
        }
        finally
        {
            manager.Stop();
            Log.RemoveSink(log);
            MainThreadDispatcher.Clear();
        }
    }

}
