/*
 * Joins the two engines by a simulated link that can lose, duplicate and delay datagrams, and
 * checks that what one side sends is what the other delivers. The tests queue messages on a side
 * and let RunUntil advance the link, with a callback that drains the receivers, until a condition
 * holds or the time limit passes. The link also collects violations, which must stay empty. Both
 * engines take a turn as sender, so each one's fragmenting meets the other's reassembly.
 */
namespace VoiceClient.Tests.Transport.Interop;

/// <summary>Our engine against an independent one on one wire: every message arrives whole, once, in order.</summary>
public class KcpInteropTests
{
    /// <summary>
    /// Sizes around the 1376 payload bytes that a 1400-byte MTU leaves after the 24-byte header:
    /// 1376 fills one fragment, 1377 needs two, 2752 fills exactly two and 20000 takes fifteen.
    /// </summary>
    private static readonly int[] MixedSizes = { 1, 100, 1376, 1377, 5000, 20000, 7, 2752, 300 };

    /// <summary>
    /// Some start times put a clock boundary inside the run: 0xFFFF_F000 wraps to zero after 4096
    /// ms, and 0x7FFF_F800 crosses into the upper half of the range after 2048 ms.
    /// </summary>
    public static TheoryData<string, bool, double, double, int, bool, int, uint> Transfers => new()
    {
        // settings (both, or ours/theirs), oursIsA, loss, duplicate, jitter, stream, windows, start ms
        { "default", true, 0, 0, 0, false, 0, 1000 },
        { "default", false, 0.1, 0.05, 40, false, 0, 1000 },
        { "default", true, 0.3, 0.1, 40, false, 0, 1000 },
        { "fast", false, 0, 0, 0, false, 0, 1000 },
        { "fast", true, 0.1, 0.05, 40, false, 0, 1000 },
        { "fast", false, 0.3, 0.1, 40, false, 0, 1000 },
        { "default", true, 0, 0, 0, true, 0, 1000 },
        { "fast", false, 0.1, 0.05, 40, true, 0, 1000 },
        { "fast", true, 0.1, 0.05, 40, false, 32, 1000 },
        { "default", false, 0.1, 0, 20, false, 32, 1000 },
        { "fast", true, 0.3, 0.05, 40, false, 128, 1000 },
        { "fast", false, 0.1, 0.05, 40, false, 0, 0xFFFF_F000 },
        { "default", true, 0.1, 0.05, 40, false, 0, 0xFFFF_FC00 },
        { "fast", true, 0.1, 0, 30, true, 0, 0x7FFF_F800 },
        { "client/default", true, 0.1, 0.05, 40, false, 0, 1000 },
        { "client/fast", false, 0.3, 0.05, 40, false, 0, 1000 },
        { "default/client", true, 0.1, 0.05, 40, false, 0, 0xFFFF_F800 },
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public void MessagesCrossBothWaysIntactAndInOrder(string settings, bool oursIsA, double loss, double duplicate, int jitter, bool stream, int windows, uint startMs)
    {
        // A single name serves both engines, since the first and last elements are then the same.
        // "client/fast" gives ours "client" and theirs "fast", whichever end ours is on.
        string[] names = settings.Split('/');
        KcpSettings Make(string name)
        {
            var n = KcpSettings.Named(name) with { Stream = stream };
            return windows > 0 ? n with { SendWindow = windows, ReceiveWindow = windows } : n;
        }
        var ours = Make(names[0]);
        var theirs = Make(names[^1]);
        // The seed depends only on the row's values, so a failing row can be repeated: start 1000
        // with loss 0.1 gives 0 + 10 = 10.
        var link = new InteropLink(oursIsA ? Engine.Ours : Engine.Reference, oursIsA ? ours : theirs, oursIsA ? Engine.Reference : Engine.Ours, oursIsA ? theirs : ours,
            seed: (int)(startMs % 1000) + (int)(loss * 100), startMs: startMs)
        {
            Faults = new LinkFaults(loss, duplicate, DelayMs: 10, JitterMs: jitter),
        };
        const int count = 27;
        var sentA = new List<byte[]>();
        var sentB = new List<byte[]>();
        var gotA = new List<byte[]>();
        var gotB = new List<byte[]>();
        int tick = 0;
        void Pump()
        {
            // Both sides send one message on every twentieth call until 27 are out. B's sizes are
            // shifted by four places, so at i = 0 A sends 1 byte while B sends 5000, and its
            // message numbers start at 1000 to keep the directions apart.
            if (tick % 20 == 0 && sentA.Count < count)
            {
                int i = sentA.Count;
                var ma = KcpTestLink.Message(i, MixedSizes[i % MixedSizes.Length]);
                var mb = KcpTestLink.Message(i + 1000, MixedSizes[(i + 4) % MixedSizes.Length]);
                Assert.True(link.A.Send(ma) >= 0, $"{link.A.Name} refused message {i}");
                Assert.True(link.B.Send(mb) >= 0, $"{link.B.Name} refused message {i}");
                sentA.Add(ma);
                sentB.Add(mb);
            }
            tick++;
            KcpSides.Drain(link.A, gotA);
            KcpSides.Drain(link.B, gotB);
        }
        // Bytes are compared because stream mode does not keep message boundaries, so message
        // counts need not match. The check on sentA.Count is needed as well: before the first send
        // the byte totals are equal at zero.
        bool done = link.RunUntil(() => sentA.Count == count && Bytes(gotB) == Bytes(sentA) && Bytes(gotA) == Bytes(sentB), 600_000, Pump);

        Assert.Empty(link.Violations);
        Assert.True(done, $"stalled at {link.Now}: B has {Bytes(gotB)}/{Bytes(sentA)} bytes, A has {Bytes(gotA)}/{Bytes(sentB)}");
        AssertSame(sentA, gotB, stream);
        AssertSame(sentB, gotA, stream);
        // The last acks may still be lost a few times over at 30 % loss; each engine backs off as it should.
        Assert.True(link.RunUntil(() => link.A.WaitSend == 0 && link.B.WaitSend == 0, 30_000, () => { }), "unacknowledged segments left");
        // Another three seconds give late or duplicated datagrams time to arrive; they must
        // neither bring back unacknowledged data nor cause a violation.
        link.Run(3000);
        Assert.Equal(0, link.A.WaitSend);
        Assert.Equal(0, link.B.WaitSend);
        Assert.Empty(link.Violations);
    }

    private static long Bytes(List<byte[]> list) => list.Sum(m => (long)m.Length);

    private static void AssertSame(List<byte[]> sent, List<byte[]> got, bool stream)
    {
        // A stream reader may get the same bytes cut differently, so only the joined content is
        // compared. In message mode the count and each boundary must match too.
        if (stream)
        {
            Assert.Equal(sent.SelectMany(m => m).ToArray(), got.SelectMany(m => m).ToArray());
            return;
        }
        Assert.Equal(sent.Count, got.Count);
        for (int i = 0; i < sent.Count; i++) Assert.True(sent[i].AsSpan().SequenceEqual(got[i]), $"message {i} differs ({sent[i].Length} sent, {got[i].Length} received)");
    }

    [Theory]
    [InlineData(Engine.Ours, 0, 0)]
    [InlineData(Engine.Reference, 0, 0)]
    [InlineData(Engine.Ours, 1, 0)]
    [InlineData(Engine.Reference, 1, 0)]
    [InlineData(Engine.Ours, 40, 0)]
    [InlineData(Engine.Reference, 40, 0)]
    [InlineData(Engine.Ours, 40, 32)]
    [InlineData(Engine.Reference, 40, 32)]
    [InlineData(Engine.Ours, 127, 0)]
    [InlineData(Engine.Reference, 127, 0)]
    public void AMessageOfManyFragmentsIsReassembled(Engine sender, int fragments, int windows)
    {
        // Zero windows ask for the engine's defaults. The rows with 40 fragments and windows of 32
        // ask for a window smaller than the message, which must still get through.
        var s = new KcpSettings(Fast: true, SendWindow: windows, ReceiveWindow: windows);
        var link = new InteropLink(sender, s, sender == Engine.Ours ? Engine.Reference : Engine.Ours, s) { Faults = new LinkFaults(0.1, 0, 10, 20) };
        // Zero fragments makes an empty message. It must still arrive as one zero-length entry,
        // which is why the wait below counts messages and not bytes.
        var m = KcpTestLink.Message(3, 1376 * fragments);
        Assert.True(link.A.Send(m) >= 0);
        var got = new List<byte[]>();
        Assert.True(link.RunUntil(() => got.Count > 0, 60_000, () => KcpSides.Drain(link.B, got)), "the message never arrived");
        Assert.Empty(link.Violations);
        Assert.Equal(m, Assert.Single(got));
    }

    /// <summary>A message the peer's receive window could never hold whole must be refused at the sender, not sent to stall.</summary>
    [Theory]
    [InlineData(Engine.Ours, 128)]
    [InlineData(Engine.Reference, 128)]
    [InlineData(Engine.Ours, 129)]
    [InlineData(Engine.Ours, 200)]
    [InlineData(Engine.Ours, 300)]
    public void AMessageTooLongForAnyReceiveWindowIsRefusedOrDelivered(Engine sender, int fragments)
    {
        var s = KcpSettings.Quick;
        var link = new InteropLink(sender, s, sender == Engine.Ours ? Engine.Reference : Engine.Ours, s);
        var m = KcpTestLink.Message(5, 1376 * fragments);
        // Either outcome passes, but not a mixture: a refused message must leave nothing queued,
        // and an accepted one must be delivered whole. A partly queued message would show as a
        // WaitSend above zero.
        if (link.A.Send(m) < 0)
        {
            Assert.Equal(0, link.A.WaitSend);
            return;
        }
        var got = new List<byte[]>();
        Assert.True(link.RunUntil(() => got.Count > 0, 30_000, () => KcpSides.Drain(link.B, got)), "accepted but never delivered");
        Assert.Empty(link.Violations);
        Assert.Equal(m, Assert.Single(got));
    }
}
