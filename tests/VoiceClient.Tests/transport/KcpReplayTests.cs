/*
 * Runs two KCP engines over the virtual clock of KcpTestLink to check that a session survives
 * replayed acks and sequence numbers that wrap past zero. Each test sets the link's faults, sends
 * from A, moves time on with Run or RunUntil, and drains received messages in the callback made
 * every millisecond. The fixed seeds make a failure repeat exactly.
 */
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
        // Keeps the first five ack datagrams from B; byte 4 of the 24-byte segment header is the
        // command.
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
        // The tap runs before the loss is applied, so sends are counted although none arrives. The
        // first transmission counts too, so 4 means at least three resends.
        link.Tap = (fromA, d) => { if (fromA && d.Length >= 24 && d[4] == KcpEngine.CmdPush) resends.Add(link.Now); };
        link.Run(1000);
        Assert.True(resends.Count >= 4, $"{resends.Count} transmissions in 1 s");
        Assert.Equal(200, got.Count);
    }
}

/// <summary>Sequence numbers that pass 2^32 in the middle of a lossy, reordering transfer.</summary>
public class KcpSequenceWrapTests
{
    [Theory]
    [InlineData(uint.MaxValue - 40, 0.0)]
    [InlineData(uint.MaxValue - 40, 0.25)]
    [InlineData(uint.MaxValue - 5, 0.15)]
    public void MessagesCrossTheWrapWholeAndInOrder(uint start, double loss)
    {
        var link = new KcpTestLink(seed: 31);
        link.A.StartSequencesAt(start);
        link.B.StartSequencesAt(start);
        link.AToB = new LinkFaults(loss, 0.05, 10, 40);
        link.BToA = new LinkFaults(loss, 0.05, 10, 40);
        // Every third message needs three segments (3000 bytes at 1376 each), so the 150 messages
        // use 250 sequence numbers and fragments can straddle the wrap.
        var sent = Enumerable.Range(0, 150).Select(i => KcpTestLink.Message(i, i % 3 == 0 ? 3000 : 300)).ToList();
        var atB = new List<byte[]>();
        var atA = new List<byte[]>();
        int next = 0;
        bool done = link.RunUntil(() => atA.Count == sent.Count, 300_000, () =>
        {
            if (next < sent.Count && link.Now % 20 == 0) Assert.Equal(0, link.A.Send(sent[next++]));
            // Only messages drained in this step are echoed, so none goes back twice.
            int before = atB.Count;
            KcpTestLink.DrainInto(link.B, atB);
            for (int i = before; i < atB.Count; i++) Assert.Equal(0, link.B.Send(atB[i]));
            KcpTestLink.DrainInto(link.A, atA);
        });
        Assert.True(done, $"{atA.Count} of {sent.Count} echoes");
        Assert.Equal(sent, atB);
        Assert.Equal(sent, atA);
        // From 4294967255, 250 segments leave 209 as the next number: later in wrapping order yet
        // smaller as a plain number, which together show the wrap.
        Assert.True(Wrap32.After(link.A.SendNext, start) && link.A.SendNext < start, "the numbers wrapped");
    }
}
