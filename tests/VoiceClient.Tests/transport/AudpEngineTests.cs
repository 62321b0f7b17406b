/*
 * Checks the AudpEngine as a black box: messages and datagrams go in through the rig, and the
 * tests read what was sent, delivered, settled or logged at which virtual millisecond. The groups
 * follow a connection: retry schedules, hello and barge-in, receiving, restarted numbering, gaps
 * in media, heartbeats, and opening or closing. The last group mixes in garbage and covers the
 * server role. Message types steer the behaviour: 5 is the hello, 16 the barge-in, 0x20 and 0x21
 * ordinary control messages, 6 a message the peer sends, and 60 media.
 */
using VoiceClient.Engine;
using VoiceClient.Network;
using static VoiceClient.Tests.Transport.AudpEngineRig;

namespace VoiceClient.Tests.Transport;

/// <summary>The AUDP state machine on virtual time, ticked every 20 ms like the tick thread.</summary>
[Collection("Engine")]
public sealed class AudpEngineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own sink. It hangs on the
    /// process-wide Log, hence the removal in Dispose and the shared collection.
    /// </summary>
    private readonly CaptureLogSink log = new();

    public AudpEngineTests() => Log.AddSink(log);
    public void Dispose() => Log.RemoveSink(log);

    // ---- retry schedules -------------------------------------------------------------------

    [Fact]
    public void ControlMessageIsSentFourTimesThenGivenUpAt880()
    {
        var rig = new AudpEngineRig();
        rig.Send(Msg(0x20, 0));
        rig.RunTo(3000);

        // The sums of the waits 80, 160 and 320. After the last send the engine waits another 320
        // ms, so it gives up at 560 + 320 = 880.
        Assert.Equal([0L, 80, 240, 560], rig.TimesSent(1));
        Assert.Equal([(880L, 0x20, 1, false)], rig.Settled);
        Assert.Single(log.LinesAt(LogLevel.Warning), "[AudpManager] ctrl give up type=32 seq=1");
        // Resends must repeat the same number and content, or the peer could not recognise them as
        // copies.
        Assert.All(rig.SentWhere(h => h.Seq == 1), h => Assert.Equal(Msg(0x20, 0), h.Payload));
        Assert.Null(rig.Engine.InFlightSeq);
    }

    [Fact]
    public void HelloIsSentSixTimesThenReportedFailedAt6200WithItsGeneration()
    {
        var rig = new AudpEngineRig();
        rig.Engine.NoteHelloWatchGen(3);
        rig.Send(5, 0xAA);
        rig.RunTo(10_000);

        // The waits are 200, 400, 800 and 1600, with 1600 then repeated: 3000 + 1600 = 4600 for
        // the sixth send, and 4600 + 1600 = 6200 for the failure.
        Assert.Equal([0L, 200, 600, 1400, 3000, 4600], rig.TimesSent(1));
        Assert.Equal([(6200L, 3)], rig.HelloFailures);
        Assert.Single(log.LinesAt(LogLevel.Warning), "[AudpManager] Hello failed after 6200ms");
    }

    [Fact]
    public void HelloFailureCarriesTheGenerationNotedRightAfterTheHelloWasSent()
    {
        // The session client hands the hello over first and notes its new generation afterwards.
        var rig = new AudpEngineRig();
        rig.Engine.NoteHelloWatchGen(1);
        rig.Send(5, 0xAA);
        // The failure must report 2. An engine that froze the number when the hello was sent would
        // report 1, and its owner could take the failure for one of an older attempt.
        rig.Engine.NoteHelloWatchGen(2);
        rig.RunTo(7000);
        Assert.Equal([(6200L, 2)], rig.HelloFailures);
    }

    [Fact]
    public void GiveUpMovesTheQueueOnButAFailedHelloLeavesItWaiting()
    {
        var rig = new AudpEngineRig();
        rig.Send(Msg(0x20, 0));
        rig.Send(Msg(0x21, 1));
        rig.RunTo(1000);
        // The queued message goes out in the very tick that gives up the first. Only its first
        // send matters here, since its own resend at 960 also falls before 1000.
        Assert.Equal([880L], rig.TimesSent(2).Take(1));

        var hello = new AudpEngineRig();
        hello.Send(5, 0xAA);
        hello.Send(Msg(0x20, 0));
        hello.RunTo(8000);
        Assert.Single(hello.HelloFailures);
        Assert.Empty(hello.TimesSent(2));
        // After a failed hello the queued message is neither sent nor lost.
        Assert.Equal(1, hello.Engine.QueuedControlCount);
        hello.Send(Msg(0x21, 1));          // the next enqueue starts the queue again, oldest first
        Assert.Equal(0x20, hello.Sent[^1].H.Type);
    }

    [Fact]
    public void AckSettlesTheMessageAndSendsTheNextAtOnce()
    {
        var rig = new AudpEngineRig();
        rig.Send(Msg(0x20, 0));
        rig.Send(Msg(0x21, 1));
        Assert.Empty(rig.TimesSent(2));
        rig.RunTo(100);
        rig.InAck(99);                      // not ours: ignored
        Assert.Equal(1, rig.Engine.InFlightSeq);
        rig.InAck(1);
        // The time 100 shows that the next message leaves inside the Receive call, without waiting
        // for a tick.
        Assert.Equal([100L], rig.TimesSent(2));
        Assert.Equal((0x20, 1, true), (rig.Settled[0].Type, rig.Settled[0].Seq, rig.Settled[0].Acked));
        rig.RunTo(3000);
        // Without the acknowledgement at 100 a further copy would have followed at 240.
        Assert.Equal([0L, 80], rig.TimesSent(1));
    }

    // ---- hello and barge-in ----------------------------------------------------------------

    [Fact]
    public void SecondHelloIsDroppedWhileOneIsInFlightOrQueued()
    {
        var rig = new AudpEngineRig();
        rig.Send(5, 1);
        rig.Send(5, 2);
        Assert.Equal(0, rig.Engine.QueuedControlCount);
        // TxSeq is the next number to hand out, so 2 means that the dropped hello used none.
        Assert.Equal(2, rig.Engine.TxSeq);

        var queued = new AudpEngineRig();
        queued.Send(Msg(0x20, 0));
        queued.Send(5, 1);
        queued.Send(5, 2);
        // The first message is in flight and one hello waits behind it; the second hello finds
        // that one in the queue and is dropped.
        Assert.Equal(1, queued.Engine.QueuedControlCount);
    }

    [Fact]
    public void ServerHelloAnswerCountsAsTheHellosAcknowledgement()
    {
        var rig = new AudpEngineRig();
        rig.Send(5, 1);
        rig.Send(Msg(0x20, 0));
        // No separate acknowledgement is sent here. The peer's message of type 5 alone settles the
        // hello, so the number 1 it carries is the peer's own and only happens to equal ours.
        rig.In(1, 5, [5, 0x11], AudpCodec.Reliable);
        Assert.Equal([5, 0x11], rig.Delivered.Single());
        Assert.Equal(2, rig.Engine.InFlightSeq);             // the queued message went out
        // Runs past 6200, the moment at which an unanswered hello would have been reported.
        rig.RunTo(8000);
        Assert.Empty(rig.HelloFailures);
    }

    [Fact]
    public void BargeInAbandonsTheInFlightMessageAndJumpsTheQueue()
    {
        var rig = new AudpEngineRig();
        rig.Send(Msg(0x20, 0));             // seq 1 in flight
        rig.Send(Msg(0x21, 1));             // queued
        rig.RunTo(40);
        // The barge-in does not wait for message 1. That one is reported as not acknowledged and
        // its number is remembered as abandoned, so that a late acknowledgement can be told apart
        // from that of the current message.
        rig.Send(Msg(16, 2));               // barge-in: seq 2, at once

        var last = rig.Sent[^1];
        Assert.Equal((40L, 2, 16, true), (last.At, last.H.Seq, last.H.Type, last.H.Reliable));
        Assert.True(rig.Engine.IsAbandoned(1));
        Assert.Contains((40L, 0x20, 1, false), rig.Settled);

        rig.InAck(1);                       // late ack of the abandoned one only forgets it
        Assert.False(rig.Engine.IsAbandoned(1));
        Assert.Equal(2, rig.Engine.InFlightSeq);

        rig.RunTo(200);
        rig.InAck(2);
        Assert.Equal(0x21, rig.Sent[^1].H.Type);           // the queue resumes behind the barge-in
        // Numbers are given out on sending, not on queuing: 0x21 was queued before the barge-in
        // but leaves after it, so it gets 3.
        Assert.Equal(3, rig.Sent[^1].H.Seq);
        rig.RunTo(3000);
        // Message 1 was abandoned at 40, before its first resend was due at 80.
        Assert.Equal([0L], rig.TimesSent(1));               // never sent again
    }

    [Fact]
    public void SecondBargeInWhileTheFirstIsInFlightIsDropped()
    {
        var rig = new AudpEngineRig();
        rig.Send(Msg(16, 0));
        rig.Send(Msg(16, 1));
        Assert.Single(rig.Sent);
        Assert.Equal(2, rig.Engine.TxSeq);
    }

    // ---- receiving -------------------------------------------------------------------------

    [Fact]
    public void ReliableDatagramReceivedTwiceIsAcknowledgedTwiceAndDeliveredOnce()
    {
        var rig = new AudpEngineRig();
        rig.In(10, 6, [6, 1], AudpCodec.Reliable);
        rig.In(10, 6, [6, 1], AudpCodec.Reliable);
        // The second copy may mean that the first acknowledgement was lost, so it has to be
        // answered again or the peer would keep resending.
        Assert.Equal(2, rig.Acks.Count);
        // The acknowledgement echoes the number and type of the received datagram and has no
        // payload.
        Assert.All(rig.Acks, a => Assert.Equal((10, 6, AudpEngineRig.Cookie, 0), (a.Seq, a.Type, a.Cookie, a.Length)));
        Assert.Single(rig.Delivered);
    }

    [Fact]
    public void LateRetransmissionIsAcknowledgedButNotDelivered()
    {
        var rig = new AudpEngineRig();
        rig.In(11, 60, [60, 1]);
        // Number 10 arrives after 11. With the default options only newer numbers are delivered,
        // yet the acknowledgement still goes out to stop the resends; the server role below treats
        // this case differently.
        rig.In(10, 6, [6, 2], AudpCodec.Reliable);
        Assert.Single(rig.Acks);
        Assert.Equal([60, 1], rig.Delivered.Single());
    }

    [Fact]
    public void DatagramOfAnotherSessionIsDroppedUnacknowledged()
    {
        var rig = new AudpEngineRig();
        rig.In(1, 6, [6], AudpCodec.Reliable, cookie: 99);
        Assert.Empty(rig.Sent);
        Assert.Empty(rig.Delivered);
        Assert.Contains("[AudpManager] drop bad_cookie", log.Lines);
        // A foreign datagram must not advance the receive position either, or it could push out
        // genuine ones.
        Assert.Equal(0, rig.Engine.RxSeq);

        // Nothing is accepted before a cookie is set, and the uuid field is not compared.
        var unopened = new AudpEngineRig(open: false);
        // The cookie field is 0, the same as an unset one, and is still refused because no session
        // has been opened.
        unopened.Engine.Receive(AudpCodec.Pack(1, 0, 1, 6, [6], 0), 0);
        Assert.Empty(unopened.Delivered);
        rig.Engine.Receive(AudpCodec.Pack(12345, AudpEngineRig.Cookie, 2, 6, [6], 0), 0);
        Assert.Single(rig.Delivered);
    }

    /// <summary>
    /// Both arrays are all zeros: 19 bytes are too few for a header, while 20 pass that check and
    /// then fail on the magic.
    /// </summary>
    [Theory]
    [InlineData("bad_len", 19)]
    [InlineData("bad_magic", 20)]
    public void BadHeaderIsLoggedWithReasonAndLength(string reason, int length)
    {
        var rig = new AudpEngineRig();
        var d = new byte[length];
        rig.Engine.Receive(d, 0);
        Assert.Contains($"[AudpManager] drop {reason} len={length}", log.Lines);
        Assert.Empty(rig.Sent);
    }

    [Fact]
    public void RawErrorIsReportedAndShortOnesIgnored()
    {
        var rig = new AudpEngineRig();
        rig.Engine.Receive(AudpCodec.PackAbcd(2, "auth"), 0);
        // Five bytes with the AB CD prefix are too short for a raw error. They are not treated as
        // an AUDP datagram either, so no drop line appears in the log.
        rig.Engine.Receive(new byte[] { 0xAB, 0xCD, 0, 1, 0 }, 0);
        Assert.Equal([(2, "auth")], rig.RawErrors);
        Assert.Contains("[AudpManager] raw 0xABCD code=2 msg=auth", log.LinesAt(LogLevel.Warning));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[AudpManager] drop", StringComparison.Ordinal));
    }

    [Fact]
    public void EmptyHelloIsDeliveredAsItsTypeByteAndOtherEmptyMessagesAreNot()
    {
        var rig = new AudpEngineRig();
        rig.In(1, 5, null, AudpCodec.Reliable);
        rig.In(2, 6);
        rig.In(3, 60);
        // A hello without payload still has to reach the receiver, so the type from the header
        // stands in as its only byte.
        Assert.Equal([new byte[] { 5 }], rig.Delivered);
        // The empty messages 2 and 3 are not delivered but still count as received.
        Assert.Equal(3, rig.Engine.RxSeq);
    }

    [Fact]
    public void NackFromThePeerIsIgnored()
    {
        var rig = new AudpEngineRig();
        rig.Send(Msg(0x20, 0));
        // Number 1 is exactly the message in flight, yet no extra copy is sent; resending is left
        // to the timer.
        rig.Engine.Receive(AudpCodec.PackNack(Uuid, Cookie, 1, 1), 0);
        Assert.Single(rig.Sent);
        Assert.Equal(1, rig.Engine.InFlightSeq);
        Assert.Equal(0, rig.Engine.RxSeq);
    }

    // ---- restarted numbering ---------------------------------------------------------------

    [Fact]
    public void ServerThatRestartedNumberingIsAcceptedWhenItAnswersOurHello()
    {
        var rig = new AudpEngineRig();
        // Brings the receive position to 40, so that the peer's new numbers 1 to 3 would count as
        // old.
        for (int s = 30; s <= 40; s++) rig.In(s, 60, Msg(60, s));
        rig.Send(5, 0xAA);
        // Our hello is waiting for its answer, so this one resets the receive position to the
        // peer's new numbering instead of being judged as a late copy.
        rig.In(1, 5, [5, 1], AudpCodec.Reliable);
        rig.In(2, 6, [6, 2], AudpCodec.Reliable);
        rig.In(3, 60, Msg(60, 3));          // media too: the old playback sequence must not hold it back
        Assert.Equal(Msg(60, 3), rig.Delivered[^1]);
        Assert.Equal([5, 1], rig.Delivered[^3]);
        // The playback position has its own counter and must restart as well: 3 is below the old
        // 40.
        Assert.Equal(3, rig.Engine.PlaySeq);
    }

    [Fact]
    public void HelloAnswerAfterASeparateAcknowledgementStillRestartsTheNumbering()
    {
        var rig = new AudpEngineRig();
        for (int s = 1; s <= 40; s++) rig.In(s, 60, Msg(60, s));
        rig.Send(5, 0xAA);
        // The acknowledgement ends the resending but not the wait for the answer; these are two
        // separate states, and the numbering may restart while the second lasts.
        rig.InAck(rig.Engine.InFlightSeq!.Value, 5);      // the server acknowledges the datagram first
        Assert.Null(rig.Engine.InFlightSeq);
        rig.In(1, 5, [5, 1], AudpCodec.Reliable);          // then answers the hello under its new numbering
        rig.In(2, 6, [6, 2], AudpCodec.Reliable);
        Assert.Equal([5, 1], rig.Delivered[^2]);
        Assert.Equal([6, 2], rig.Delivered[^1]);

        int delivered = rig.Delivered.Count;                // and a replay of that answer opens nothing again
        // The first answer has used up the wait, so the same bytes now count as duplicates.
        rig.In(1, 5, [5, 1], AudpCodec.Reliable);
        rig.In(2, 6, [6, 2], AudpCodec.Reliable);
        Assert.Equal(delivered, rig.Delivered.Count);
    }

    [Fact]
    public void HelloAnswerNumberedOneAfterAnErrorNumberedOneIsDelivered()
    {
        // The server's side of a hello it refused with a code sent that code as its message 1; the answer to
        // the next hello starts its numbering at 1 again.
        var rig = new AudpEngineRig();
        rig.Send(5, 0xAA);
        rig.InAck(rig.Engine.InFlightSeq!.Value, 5);
        rig.In(1, 9, [9, 1], AudpCodec.Reliable);
        Assert.Equal([9, 1], rig.Delivered[^1]);
        rig.Send(5, 0xBB);
        rig.InAck(rig.Engine.InFlightSeq!.Value, 5);
        // The receive position is already 1 from the error message, so by number alone this answer
        // would look like a repeat of it. The second hello, still waiting for its answer, makes
        // the difference.
        rig.In(1, 5, [5, 1], AudpCodec.Reliable);
        rig.In(2, 6, [6, 2], AudpCodec.Reliable);
        Assert.Equal([5, 1], rig.Delivered[^2]);
        Assert.Equal([6, 2], rig.Delivered[^1]);

        int delivered = rig.Delivered.Count;
        rig.In(1, 5, [5, 1], AudpCodec.Reliable);
        rig.In(2, 6, [6, 2], AudpCodec.Reliable);
        Assert.Equal(delivered, rig.Delivered.Count);
    }

    [Fact]
    public void ReplayedHelloAnswerDoesNotReopenOldNumbers()
    {
        var rig = new AudpEngineRig();
        rig.In(1, 5, [5, 1], AudpCodec.Reliable);
        rig.In(2, 6, [6, 2], AudpCodec.Reliable);
        rig.In(3, 60, Msg(60, 3));
        int delivered = rig.Delivered.Count;

        // Accepting this would set the position back to 1 and deliver messages 2 and 3 a second
        // time.
        rig.In(1, 5, [5, 1], AudpCodec.Reliable);          // replay, no hello of ours waiting
        rig.In(2, 6, [6, 2], AudpCodec.Reliable);
        rig.In(3, 60, Msg(60, 3));
        Assert.Equal(delivered, rig.Delivered.Count);
        // The two reliable messages arrived twice each, which makes four; media is not
        // acknowledged.
        Assert.Equal(4, rig.Acks.Count);                     // still acknowledged
    }

    // ---- media check -----------------------------------------------------------------------

    public static TheoryData<int[], int, int[]> NackCases => new()
    {
        // media seqs, ms between arrivals, expected negative acknowledgement bases
        { [10, 12], 50, [11] },
        { [10, 13], 50, [] },
        { [10, 12], 119, [11] },
        { [10, 12], 120, [] },
        { [10, 12, 12], 10, [11] },                 // a repeat is a duplicate, not a second gap
        { [10, 12, 14, 15, 17], 20, [11, 13, 16] },
        { [10, 11, 12], 20, [] },
    };

    [Theory, MemberData(nameof(NackCases))]
    public void SingleMissingMediaDatagramIsAskedForOnce(int[] seqs, int gapMs, int[] expectedBases)
    {
        var rig = new AudpEngineRig();
        foreach (int s in seqs)
        {
            rig.In(s, 60, Msg(60, s));
            // Time moves without ticks, so the requests can only come from the arrival of the next
            // datagram.
            rig.Now += gapMs;
        }
        var nacks = rig.Nacks;
        Assert.Equal(expectedBases, nacks.Select(n => AudpCodec.ReadI32(n.Payload, 0)));
        // The request uses no sequence number of ours. Its five-byte payload holds the base and
        // then the byte 1.
        Assert.All(nacks, n => Assert.Equal((0, 0, 5, (byte)1), (n.Seq, n.Type, n.Length, n.Payload[4])));
        Assert.Equal(seqs.Distinct().Count(), rig.Delivered.Count);
    }

    [Fact]
    public void NegativeAcknowledgementMemoryStaysBoundedUnderAFloodOfGaps()
    {
        var rig = new AudpEngineRig();
        // Even numbers from 2 to 199,998 are 99,999 datagrams. The first has no predecessor, so
        // 99,998 gaps are asked for while at most 64 of them stay remembered.
        for (int s = 2; s < 200_000; s += 2) rig.In(s, 60, Msg(60, s));
        Assert.True(rig.Engine.NackedBaseCount <= 64);
        Assert.Equal(99_998, rig.Nacks.Count);
    }

    // ---- heartbeats ------------------------------------------------------------------------

    [Fact]
    public void HeartbeatsStartAtTheTickAfterTheFirstAcceptedDatagramThenEveryFiveSeconds()
    {
        var rig = new AudpEngineRig();
        rig.Send(Msg(0x20, 0));
        rig.RunTo(40);
        rig.InAck(1);                            // acknowledgements and foreign datagrams do not open the path
        rig.In(1, 6, [6], 0, cookie: 5);
        // Runs 20 seconds to show that heartbeats do not start just because time passes on an open
        // session.
        rig.RunTo(20_000);
        Assert.Empty(rig.Heartbeats);

        rig.In(1, 6, [6]);
        rig.RunTo(rig.Now + 20);
        long first = rig.Now;
        rig.RunTo(first + 12_000);
        var times = rig.Sent.Where(s => s.H.Type == 1 && s.H.Flags == 0).Select(s => s.At).ToList();
        // 12 seconds leave room for the beats at 0, 5 and 10 seconds after the first one, but not
        // for a fourth at 15.
        Assert.Equal([first, first + 5000, first + 10_000], times);
        var hb = rig.Heartbeats[0];
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0, 0, 0 }, hb.Payload);
        // The control message took number 1, and heartbeats draw from the same counter.
        Assert.Equal(2, hb.Seq);                 // heartbeats take sequence numbers
        Assert.Equal(3, rig.Heartbeats[1].Seq);
    }

    [Fact]
    public void NoHeartbeatInTheTickThatReportsAFailedHello()
    {
        var rig = new AudpEngineRig();
        rig.Send(5, 1);
        rig.RunTo(6180);
        // Without the hello the tick at 6200 would send the first heartbeat. The failure report
        // takes that tick instead, and the heartbeat follows 20 ms later.
        rig.In(1, 60, Msg(60, 1));               // path open just before the hello gives up
        rig.RunTo(6200);
        Assert.Single(rig.HelloFailures);
        Assert.Empty(rig.Heartbeats);
        rig.RunTo(6220);
        Assert.Single(rig.Heartbeats);
    }

    // ---- lifecycle -------------------------------------------------------------------------

    [Fact]
    public void SendIsIgnoredWhenNotConnected()
    {
        var rig = new AudpEngineRig(open: false);
        rig.Send(Msg(0x20, 0));
        rig.Send(Msg(60, 0));
        Assert.Empty(rig.Sent);

        var closed = new AudpEngineRig();
        closed.Send(Msg(0x20, 0));
        closed.Send(Msg(0x21, 1));
        // One message is in flight and one queued; Close forgets both, so no resend follows during
        // the next two seconds.
        closed.Engine.Close();
        closed.Send(Msg(0x22, 2));
        closed.RunTo(2000);
        Assert.Single(closed.Sent);
        Assert.Equal(0, closed.Engine.QueuedControlCount);
        Assert.Null(closed.Engine.InFlightSeq);
    }

    [Fact]
    public void ReopeningTheSameSessionKeepsNumberingAndANewSessionResetsIt()
    {
        var rig = new AudpEngineRig();
        rig.Send(Msg(60, 0));
        rig.Send(Msg(0x20, 0));
        rig.Send(Msg(0x21, 1));
        rig.In(5, 6, [6]);
        // The same cookie means the same session: next number 3, receive position 5, the queued
        // message and message 2 in flight all stay.
        rig.Engine.Open(Uuid, Cookie);
        Assert.Equal((3, 5, 1), (rig.Engine.TxSeq, rig.Engine.RxSeq, rig.Engine.QueuedControlCount));
        Assert.Equal(2, rig.Engine.InFlightSeq);

        // Another cookie starts over: the next number is 1, nothing is in flight or queued, and
        // heartbeats wait again for an accepted datagram.
        rig.Engine.Open(Uuid, Cookie + 1);
        Assert.Equal((1, 0, 0, false), (rig.Engine.TxSeq, rig.Engine.RxSeq, rig.Engine.QueuedControlCount, rig.Engine.AllowHeartbeat));
        Assert.Null(rig.Engine.InFlightSeq);
    }

    [Fact]
    public void UnreliableMessagesGoOutAtOnceWithTheirOwnNumbers()
    {
        var rig = new AudpEngineRig();
        rig.Send(Msg(0x20, 0));
        rig.Send(Msg(60, 1));
        rig.Send(1, 0, 0, 0, 0, 9, 9);
        // One counter serves reliable and unreliable messages alike, and the latter do not wait
        // behind the message in flight.
        Assert.Equal([(1, 0x20, AudpCodec.Reliable), (2, 60, 0), (3, 1, 0)], rig.Sent.Select(s => (s.H.Seq, s.H.Type, s.H.Flags)));
        Assert.Equal(Msg(60, 1), rig.Sent[1].H.Payload);
    }

    [Fact]
    public void ControlQueueIsBounded()
    {
        var rig = new AudpEngineRig();
        for (int i = 0; i < 300; i++) rig.Send(Msg(0x20, i));
        // Of 300 messages one is in flight and 256 are queued, so 43 are dropped.
        Assert.Equal(256, rig.Engine.QueuedControlCount);
        Assert.Contains("[AudpManager] ctrl queue full, drop type=32", log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void AbandonedSetStaysBoundedWhenLateAcknowledgementsNeverCome()
    {
        var rig = new AudpEngineRig();
        for (int i = 0; i < 500; i++)
        {
            rig.Send(Msg(0x20, i));
            // Read before sending, this is the number the barge-in is about to get; acknowledging
            // it frees the engine for the next round. The abandoned message is left
            // unacknowledged, so 500 numbers would pile up without the limit.
            int barge = rig.Engine.TxSeq;
            rig.Send(Msg(16, i));
            rig.InAck(barge);
        }
        Assert.True(rig.Engine.AbandonedCount <= 64);
    }

    // ---- bad input -------------------------------------------------------------------------

    [Fact]
    public void GarbageAmongAValidStreamNeverThrowsDuplicatesOrReorders()
    {
        var rig = new AudpEngineRig();
        var rng = new Random(5);
        var stream = new List<byte[]>();
        for (int s = 1; s <= 400; s++)
        {
            // Every third message is a reliable type 6 and the others are media, so both delivery
            // paths are mixed in one numbering.
            int type = s % 3 == 0 ? 6 : 60;
            stream.Add(AudpCodec.Pack(Uuid, Cookie, s, type, Msg(type, s), type == 6 ? AudpCodec.Reliable : 0));
        }
        var seen = new List<byte[]>();
        foreach (var d in stream)
        {
            rig.Engine.Receive(d, rig.Now);
            seen.Add(d);
            for (int k = 0; k < 3; k++)
            {
                // The kinds of junk cover different defences: length checks, duplicate detection,
                // the cookie, and the raw error path. Replays are taken only from what was already
                // sent, so dropping them is right.
                byte[] junk = rng.Next(6) switch
                {
                    0 => RandomBytes(rng, rng.Next(0, 80)),
                    1 => d.AsSpan(0, rng.Next(d.Length)).ToArray(),                    // truncated
                    2 => d.Concat(RandomBytes(rng, rng.Next(1, 70_000))).ToArray(),    // oversized
                    3 => seen[rng.Next(seen.Count)],                                     // replayed
                    4 => Recookie(d, Cookie ^ 0x5A5A),                                   // another session
                    _ => [0xAB, 0xCD, .. RandomBytes(rng, rng.Next(0, 8))],
                };
                rig.Engine.Receive(junk, rig.Now);
            }
            rig.Now += 7;
            rig.Engine.Tick(rig.Now);
        }
        var counters = rig.Delivered.Select(m => AudpCodec.ReadI32(m, 1)).ToList();
        // The exact sequence 1 to 400 rules out a loss, a repeat and a swap all at once.
        Assert.Equal(Enumerable.Range(1, 400), counters);
    }

    [Fact]
    public void ServerRoleDeliversARetransmissionOvertakenByMediaOnce()
    {
        var rig = new AudpEngineRig(AudpEngineOptions.Server);
        rig.In(1, 60, Msg(60, 1));
        rig.In(3, 60, Msg(60, 3));
        rig.In(2, 6, Msg(6, 2), AudpCodec.Reliable);       // the first copy was lost, this one is late
        rig.In(2, 6, Msg(6, 2), AudpCodec.Reliable);
        rig.In(4, 60, Msg(60, 4));
        // Unlike the default options, the server role delivers the late reliable 2 after 3. It
        // keeps track of which numbers it has seen, so the second copy is acknowledged but not
        // delivered again.
        Assert.Equal([1, 3, 2, 4], rig.Delivered.Select(m => AudpCodec.ReadI32(m, 1)));
        Assert.Equal(2, rig.Acks.Count);
        // The gap between 1 and 3 would make an engine with default options ask for 2; the server
        // role does not.
        Assert.Empty(rig.Nacks);
        rig.In(3, 60, Msg(60, 3));                          // late media stays dropped
        rig.In(100, 6, Msg(6, 100), AudpCodec.Reliable);
        // 100 - 36 = 64 lies just beyond what the window remembers. Whether 36 was seen can no
        // longer be told, so it is not delivered, and the count stays at the four from before plus
        // 100.
        rig.In(36, 6, Msg(6, 36), AudpCodec.Reliable);      // 64 behind: outside the window
        Assert.Equal(5, rig.Delivered.Count);
    }

    private static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    private static byte[] Recookie(byte[] d, int cookie)
    {
        // Works on a copy because the original array is also kept in the list used for replays.
        var c = (byte[])d.Clone();
        // The cookie starts at byte 8, behind the magic and the uuid with four bytes each.
        AudpCodec.WriteI32(c, 8, cookie);
        return c;
    }
}
