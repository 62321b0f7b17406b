using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>Old datagrams coming again (replayed, or duplicated and held long by the network) must not hurt a live session.</summary>
public class KcpReplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    public void ReplayedOldAcksDoNotInflateTheRetransmissionTimeout(int copies)
    {
        var link = new KcpTestLink(seed: 21);
        link.AToB = new LinkFaults(0, 0, 20, 5);
        link.BToA = new LinkFaults(0, 0, 20, 5);
        var acks = new List<byte[]>();
        link.Tap = (fromA, d) => { if (!fromA && d.Length >= 24 && d[4] == KcpEngine.CmdAck && acks.Count < 5) acks.Add(d); };
        var got = new List<byte[]>();
        for (int i = 0; i < 200; i++)
        {
            link.A.Send(KcpTestLink.Message(i, 400));
            link.Run(60, () => KcpTestLink.DrainInto(link.B, got));
        }
        int rto = link.A.RxRto;
        Assert.InRange(rto, 30, 200);
        Assert.NotEmpty(acks);

        // Acks from 12 s ago, again: each would have measured a 12 s round trip.
        for (int k = 0; k < copies; k++)
            foreach (var a in acks) link.Inject(a, toB: false);
        link.Run(1);
        Assert.InRange(link.A.RxRto, 30, 200);

        // And a lost segment is still resent at the usual pace.
        link.AToB = new LinkFaults(1, 0, 20, 5);
        link.A.Send(KcpTestLink.Message(999, 400));
        var resends = new List<uint>();
        link.Tap = (fromA, d) => { if (fromA && d.Length >= 24 && d[4] == KcpEngine.CmdPush) resends.Add(link.Now); };
        link.Run(1000);
        Assert.True(resends.Count >= 4, $"{resends.Count} transmissions in 1 s");
        Assert.Equal(200, got.Count);
    }
}
