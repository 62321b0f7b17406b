/*
 * Sends messages between two KCP engines over a link that loses, duplicates, delays and reorders
 * datagrams, and compares what arrives with what was sent. The RunUntil callbacks do the
 * application's part while virtual time advances: they send the next message when the clock allows
 * and drain what has arrived. Limits such as 600,000 ms are therefore virtual time, not waiting
 * time. One test stops draining on purpose, to see the sender held back by the receive window.
 */
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>Two engines through a faulty link on virtual time: every message exactly once, whole, in order.</summary>
public class KcpDeliveryTests
{
    /// <summary>
    /// The sizes sit around segment borders, a segment carrying 1376 bytes: 1376 fits one, 1377
    /// needs two, 2753 needs three. 127 * 1376 is the largest message Send accepts.
    /// </summary>
    private static readonly int[] Sizes =
    {
        1, 2, 24, 400, 1375, 1376, 1377, 2752, 2753, 4000, 8192, 8193, 20000, 3 * 1376 + 1, 60000, 127 * 1376,
    };

    public static TheoryData<string, double, double, int, int, int> Networks => new()
    {
        // name, loss, duplicate, delay, jitter, seed
        { "clean", 0, 0, 5, 0, 1 },
        { "10% loss", 0.10, 0, 20, 0, 2 },
        { "30% loss, reordering", 0.30, 0, 10, 40, 3 },
        { "duplicates, heavy reordering", 0, 0.3, 5, 80, 4 },
        { "everything at once", 0.25, 0.2, 30, 60, 5 },
        { "50% loss", 0.5, 0.05, 15, 10, 6 },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void EchoedMessagesArriveExactlyOnceWholeAndInOrder(string name, double loss, double dup, int delay, int jitter, int seed)
    {
        var link = new KcpTestLink(seed: seed);
        var faults = new LinkFaults(loss, dup, delay, jitter);
        link.AToB = faults;
        link.BToA = faults;

        var sent = new List<byte[]>();
        var atB = new List<byte[]>();
        var atA = new List<byte[]>();
        for (int i = 0; i < Sizes.Length; i++) sent.Add(KcpTestLink.Message(i, Sizes[i]));

        int next = 0;
        bool done = link.RunUntil(() => atA.Count == sent.Count, 600_000, () =>
        {
            // A new message every 10 ms while B echoes everything back.
            if (next < sent.Count && link.Now % 10 == 0) Assert.Equal(0, link.A.Send(sent[next++]));
            // Marks where this step's arrivals begin, so that each message is echoed once and not
            // again on later steps.
            int before = atB.Count;
            KcpTestLink.DrainInto(link.B, atB);
            for (int i = before; i < atB.Count; i++) Assert.Equal(0, link.B.Send(atB[i]));
            KcpTestLink.DrainInto(link.A, atA);
        });

        Assert.True(done, $"{name}: {atA.Count} of {sent.Count} echoes after {link.Now} ms");
        Assert.Equal(sent.Count, atB.Count);
        for (int i = 0; i < sent.Count; i++)
        {
            Assert.Equal(sent[i], atB[i]);
            Assert.Equal(sent[i], atA[i]);
        }
        // Two more seconds let late duplicates surface as extra messages and let the last acks
        // arrive; without them WaitSend might not yet be zero.
        link.Run(2000, () => { KcpTestLink.DrainInto(link.A, atA); KcpTestLink.DrainInto(link.B, atB); });
        Assert.Equal(sent.Count, atA.Count);
        Assert.Equal(sent.Count, atB.Count);
        Assert.Equal(0, link.A.WaitSend);
        Assert.Equal(0, link.B.WaitSend);
    }

    /// <summary>
    /// The second row starts 3000 ms before the 32-bit clock returns to 0, so timeouts and round
    /// trips that span the wrap must be worked out from wrapped differences. The first row is the
    /// plain case.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(uint.MaxValue - 3000)]
    public void DeliveryIsUnaffectedByTheMillisecondClockWrapping(uint start)
    {
        var link = new KcpTestLink(seed: 9, startMs: start);
        link.AToB = new LinkFaults(0.2, 0.1, 10, 30);
        link.BToA = new LinkFaults(0.2, 0.1, 10, 30);
        var got = new List<byte[]>();
        var sent = Enumerable.Range(0, 300).Select(i => KcpTestLink.Message(i, 400)).ToList();
        int next = 0;
        bool done = link.RunUntil(() => got.Count == sent.Count, 120_000, () =>
        {
            if (next < sent.Count && link.Now % 3 == 0) link.A.Send(sent[next++]);
            KcpTestLink.DrainInto(link.B, got);
        });
        Assert.True(done);
        Assert.Equal(sent, got);
    }

    [Fact]
    public void ManySmallMessagesSentAtOnceArriveInOrder()
    {
        var link = new KcpTestLink(seed: 11);
        link.AToB = new LinkFaults(0.15, 0.05, 5, 20);
        link.BToA = new LinkFaults(0.15, 0.05, 5, 20);
        var sent = Enumerable.Range(0, 2000).Select(i => KcpTestLink.Message(i, 1 + i % 300)).ToList();
        // All 2000 messages are queued before any time passes, so the queue limit must leave room
        // for them and most wait for the send window.
        foreach (var m in sent) Assert.Equal(0, link.A.Send(m));
        var got = new List<byte[]>();
        Assert.True(link.RunUntil(() => got.Count == sent.Count, 300_000, () => KcpTestLink.DrainInto(link.B, got)));
        Assert.Equal(sent, got);
    }

    [Fact]
    public void AReceiverThatStopsReadingStallsTheSenderWithoutLossAndRecovers()
    {
        var link = new KcpTestLink(seed: 12);
        var sent = Enumerable.Range(0, 400).Select(i => KcpTestLink.Message(i, 700)).ToList();
        foreach (var m in sent) link.A.Send(m);
        var commands = new List<byte>();
        // Offset 4 is the command byte of the first segment; later segments in the same datagram
        // are not recorded. Both directions are noted.
        link.Tap = (fromA, d) => { if (d.Length >= 24) commands.Add(d[4]); };

        // B does not read: its queue fills to the receive window and it advertises a zero window.
        link.Run(3000);
        Assert.Equal(128, link.B.ReceiveQueueCount);
        Assert.Equal(0, link.A.RemoteWindow);
        // Each 700-byte message is one segment. B has taken 128 of the 400, so 272 remain,
        // counting those still queued as well as those in flight.
        int inFlightWhileStalled = link.A.WaitSend;

        // A keeps asking for the window (first probe after 7 s); B answers with its window.
        commands.Clear();
        link.Run(9000);
        Assert.Contains(KcpEngine.CmdWindowAsk, commands);
        Assert.Contains(KcpEngine.CmdWindowTell, commands);
        // An unchanged count shows that the probes moved no data while B's window was closed.
        Assert.Equal(inFlightWhileStalled, link.A.WaitSend);

        var got = new List<byte[]>();
        // Only now does B read, which opens its window again; all 400 must come out, including the
        // 128 that had waited in its queue.
        Assert.True(link.RunUntil(() => got.Count == sent.Count, 60_000, () => KcpTestLink.DrainInto(link.B, got)));
        Assert.Equal(sent, got);
    }
}
