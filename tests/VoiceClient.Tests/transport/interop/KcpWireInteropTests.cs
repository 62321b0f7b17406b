/*
 * Checks single wire behaviours that bulk transfers would not pin down: probing a closed window,
 * refusing a foreign conversation id, handling several segments in one datagram and ignoring empty
 * sends in stream mode. Some tests join two engines by a link and watch its datagrams through Tap.
 * The others drive one engine by hand, with encoded segments as input and its output collected in
 * a list. There the test supplies the clock, so nothing is flushed until it calls Update with a
 * later time.
 */
using System.Text;

namespace VoiceClient.Tests.Transport.Interop;

/// <summary>Windows and probing, conversation ids, and datagrams that carry several segments.</summary>
public class KcpWireInteropTests
{
    private const uint Conv = 0x0A0B0C0D;

    [Theory]
    [InlineData(Engine.Ours, true)]
    [InlineData(Engine.Reference, true)]
    [InlineData(Engine.Ours, false)]
    [InlineData(Engine.Reference, false)]
    public void AFullReceiveWindowIsProbedAndReopensAsSoonAsTheReaderCatchesUp(Engine receiver, bool fast)
    {
        var s = new KcpSettings(Fast: fast);
        var sender = receiver == Engine.Ours ? Engine.Reference : Engine.Ours;
        var link = new InteropLink(sender, s, receiver, s) { Faults = new LinkFaults(DelayMs: 5) };
        int asks = 0, tells = 0, zeroWindows = 0;
        uint? firstPush = null;
        bool reading = false;
        link.Tap = (fromA, d) =>
        {
            foreach (var seg in WireSegment.Parse(d)!)
            {
                // Only the first push after reading resumes is kept; it shows how soon the sender
                // reacted to the reopened window.
                if (fromA && reading && seg.Cmd == ReferenceKcp.CmdPush) firstPush ??= link.Now;
                if (fromA && seg.Cmd == ReferenceKcp.CmdWask) asks++;
                if (!fromA && seg.Cmd == ReferenceKcp.CmdWins) tells++;
                // Counts segments of any command from the receiver, since acks carry the window
                // field as well as window announcements.
                if (!fromA && seg.Wnd == 0) zeroWindows++;
            }
        };
        const int count = 400;
        // Each message fits in one segment, and 400 of them are more than the receiver can hold,
        // so its window must close with data still waiting at the sender.
        for (int i = 0; i < count; i++) Assert.True(link.A.Send(KcpTestLink.Message(i, 100)) >= 0);
        var got = new List<byte[]>();
        void Read()
        {
            // Called throughout both phases, but it takes nothing until reading is set, which is
            // what keeps the receiver full.
            if (reading) KcpSides.Drain(link.B, got);
        }

        // The reader stalls past the first probe (7 s after the window closed) and well short of the second (slow start fills the window late).
        link.Run(15_000, Read);
        Assert.Empty(got);
        Assert.True(zeroWindows > 0, "the receiver never advertised a closed window");
        Assert.True(asks >= 1, "the sender never probed the closed window");
        Assert.True(tells >= 1, "the receiver never answered the probe");
        Assert.True(link.A.WaitSend > 0);

        reading = true;
        uint resumed = link.Now;
        Assert.True(link.RunUntil(() => got.Count == count, 30_000, Read), $"{got.Count}/{count} delivered 30 s after the reader caught up");
        // If no push was seen, firstPush is null and the comparison is false, so that case fails
        // as well.
        Assert.True(firstPush - resumed < 1000, $"the sender waited {firstPush - resumed} ms after the window reopened");
        Assert.Empty(link.Violations);
        for (int i = 0; i < count; i++) Assert.Equal(KcpTestLink.Message(i, 100), got[i]);
    }

    [Theory]
    [InlineData(Engine.Ours)]
    [InlineData(Engine.Reference)]
    public void ADatagramOfAnotherConversationIsRejectedAndLeavesNoTrace(Engine receiver)
    {
        var sent = new List<byte[]>();
        var side = KcpSides.Create(receiver, Conv, KcpSettings.Quick, sent.Add);
        side.Update(1000);
        // The timestamp 990 is an arbitrary value that the ack must echo later. The conversation
        // id is one too high, and nothing else about the segment is unusual.
        var push = new WireSegment(Conv + 1, ReferenceKcp.CmdPush, 0, 128, 990, 0, 0, "hi"u8.ToArray());
        var wask = push with { Cmd = ReferenceKcp.CmdWask, Data = Array.Empty<byte>() };

        Assert.True(side.Input(push.Encode()) < 0);
        Assert.True(side.Input(wask.Encode()) < 0);
        side.Update(1100);
        Assert.Equal(-1, side.PeekSize());
        // An ack for the push or a window answer to the probe would show up here, after an update
        // that leaves ample time for a flush.
        Assert.Empty(sent);

        // The same push with the right id must now be accepted, which shows that the id alone
        // caused the refusal. Its ack names segment 0, echoes 990 and expects segment 1 next.
        Assert.True(side.Input((push with { Conv = Conv }).Encode()) >= 0);
        side.Update(1200);
        Assert.Equal(2, side.PeekSize());
        var ack = WireSegment.Parse(Assert.Single(sent))!.Single();
        Assert.Equal((ReferenceKcp.CmdAck, 0u, 990u, 1u), (ack.Cmd, ack.Sn, ack.Ts, ack.Una));
    }

    [Fact]
    public void OursTakesAnAckTwoPushesAndAProbePackedInOneDatagram()
    {
        var sent = new List<WireSegment>();
        var ours = new OursSide(Conv, KcpSettings.Quick, d => sent.AddRange(WireSegment.Parse(d)!));
        // A real push goes out first, so the ack built below can echo its actual sequence number
        // and timestamp.
        ours.Send("ping"u8);
        ours.Update(1000);
        var push = Assert.Single(sent);
        sent.Clear();

        // As a classic peer flushes: its acks first, then window commands, then its own pushes.
        var packed = new[]
        {
            new WireSegment(Conv, ReferenceKcp.CmdAck, 0, 128, push.Ts, push.Sn, 1, Array.Empty<byte>()),
            new WireSegment(Conv, ReferenceKcp.CmdWask, 0, 128, 0, 0, 1, Array.Empty<byte>()),
            new WireSegment(Conv, ReferenceKcp.CmdPush, 1, 128, 1015, 0, 1, new byte[1376]),
            new WireSegment(Conv, ReferenceKcp.CmdPush, 0, 128, 1015, 1, 1, "pong"u8.ToArray()),
        }.SelectMany(s => s.Encode()).ToArray();
        // Moves the engine's clock past the time of the push before its ack comes in, so the ack
        // measures a real round trip.
        ours.Update(1020);
        Assert.True(ours.Input(packed) >= 0);
        Assert.Equal(0, ours.WaitSend);
        // Fragment 1 brings 1376 bytes and fragment 0 the last 4, so the message is complete at
        // 1380 and "pong" starts at offset 1376.
        Assert.Equal(1380, ours.PeekSize());
        var m = new byte[1380];
        Assert.Equal(1380, ours.Receive(m));
        Assert.Equal("pong", Encoding.ASCII.GetString(m, 1376, 4));

        // This flush must hold the answers to everything in the packet: both acks in order, the
        // window reply and no resent "ping". Una is 2 throughout, as segments 0 and 1 have
        // arrived.
        ours.Update(1040);
        Assert.DoesNotContain(sent, s => s.Cmd == ReferenceKcp.CmdPush);
        Assert.Contains(sent, s => s.Cmd == ReferenceKcp.CmdWins);
        var acks = sent.Where(s => s.Cmd == ReferenceKcp.CmdAck).Select(s => (s.Sn, s.Ts)).ToList();
        Assert.Equal(new[] { (0u, 1015u), (1u, 1015u) }, acks);
        Assert.All(sent, s => Assert.Equal(2u, s.Una));
    }

    [Fact]
    public void TheReferenceEnginePacksAcksAndPushesIntoOneDatagramAndOursTakesIt()
    {
        var link = new InteropLink(Engine.Ours, KcpSettings.Quick, Engine.Reference, KcpSettings.Quick) { Faults = new LinkFaults(DelayMs: 5) };
        int packed = 0;
        link.Tap = (fromA, d) =>
        {
            var segs = WireSegment.Parse(d)!;
            // Counts datagrams from the reference side that open with an ack and also carry a
            // push.
            if (!fromA && segs.Count >= 2 && segs[0].Cmd == ReferenceKcp.CmdAck && segs.Any(s => s.Cmd == ReferenceKcp.CmdPush)) packed++;
        };
        var gotA = new List<byte[]>();
        var gotB = new List<byte[]>();
        for (int i = 0; i < 20; i++)
        {
            link.A.Send(KcpTestLink.Message(i, 200));
            link.B.Send(KcpTestLink.Message(i + 50, 200));
            // Steps of 7 ms are shorter than the 10 ms flush interval, so new data and acks for
            // the other side's data often wait for the same flush.
            link.Run(7, () => { KcpSides.Drain(link.A, gotA); KcpSides.Drain(link.B, gotB); });
        }
        Assert.True(link.RunUntil(() => gotA.Count == 20 && gotB.Count == 20, 5000, () => { KcpSides.Drain(link.A, gotA); KcpSides.Drain(link.B, gotB); }));
        Assert.True(packed > 0, "no packed datagram was sent");
        Assert.Empty(link.Violations);
        // Delivery can finish before the last acks are back, so the link runs on before WaitSend
        // is checked.
        link.Run(1000);
        Assert.Equal(0, link.A.WaitSend);
    }

    /// <summary>In stream mode an empty send adds nothing to the stream: no segment, so a stream reader never sees a zero-length read.</summary>
    [Theory]
    [InlineData(Engine.Ours)]
    [InlineData(Engine.Reference)]
    public void AnEmptySendInStreamModePutsNothingOnTheWire(Engine engine)
    {
        var sent = new List<byte[]>();
        var side = KcpSides.Create(engine, Conv, KcpSettings.Quick with { Stream = true }, sent.Add);
        Assert.Equal(0, side.Send(ReadOnlySpan<byte>.Empty));
        Assert.Equal(0, side.WaitSend);
        side.Update(1000);
        Assert.Empty(sent);
        Assert.Equal(0, side.Send("ab"u8));
        // An empty send behind queued data must not add a segment either. Both Single checks below
        // fail if a second datagram or segment appears.
        Assert.Equal(0, side.Send(ReadOnlySpan<byte>.Empty));
        side.Update(1010);
        var push = WireSegment.Parse(Assert.Single(sent))!.Single();
        Assert.Equal("ab", Encoding.ASCII.GetString(push.Data));
    }
}
