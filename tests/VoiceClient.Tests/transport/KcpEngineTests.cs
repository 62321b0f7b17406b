/*
 * Checks a single KCP engine by calling Send, Input and Update with chosen times and reading the
 * datagrams it emits. Engine() supplies a configured engine with a list that collects its output,
 * Encode forges the peer's segments, and Parse takes emitted datagrams apart again. Time moves
 * only through Update, which also flushes pending acks and data, so the order and the values of
 * those calls decide what each test sees. One test uses a two-engine link instead.
 */
using System.Buffers.Binary;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>The engine's wire format and timing rules, checked datagram by datagram.</summary>
public class KcpEngineTests
{
    private const uint Conv = 0x11223344;

    /// <summary>
    /// Record equality compares Data by reference. Comparing whole records works for empty payloads
    /// because ToArray then returns the shared empty array; with real payloads, compare Data on its
    /// own.
    /// </summary>
    private sealed record Seg(uint Conv, byte Cmd, byte Frg, ushort Wnd, uint Ts, uint Sn, uint Una, byte[] Data);

    /// <summary>
    /// Steps through the datagram by 24 header bytes plus the length each segment announces.
    /// Leftover bytes fail the calling test, so the engine must fill datagrams with whole segments
    /// only.
    /// </summary>
    private static List<Seg> Parse(byte[] datagram)
    {
        var list = new List<Seg>();
        var d = datagram.AsSpan();
        while (d.Length >= 24)
        {
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(d[20..]);
            list.Add(new Seg(BinaryPrimitives.ReadUInt32LittleEndian(d), d[4], d[5], BinaryPrimitives.ReadUInt16LittleEndian(d[6..]),
                BinaryPrimitives.ReadUInt32LittleEndian(d[8..]), BinaryPrimitives.ReadUInt32LittleEndian(d[12..]),
                BinaryPrimitives.ReadUInt32LittleEndian(d[16..]), d.Slice(24, len).ToArray()));
            d = d[(24 + len)..];
        }
        Assert.Equal(0, d.Length);
        return list;
    }

    /// <summary>
    /// The length field is taken from data, so a false length is made by cutting the result
    /// afterwards.
    /// </summary>
    private static byte[] Encode(uint conv, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, byte[] data)
    {
        var b = new byte[24 + data.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(b, conv);
        b[4] = cmd;
        b[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), (uint)data.Length);
        data.CopyTo(b, 24);
        return b;
    }

    private static (KcpEngine Kcp, List<byte[]> Out) Engine(uint conv = Conv)
    {
        var sent = new List<byte[]>();
        // The engine hands out a span, which cannot be stored, so each datagram is copied into the
        // list.
        var k = new KcpEngine(conv, d => sent.Add(d.ToArray()));
        KcpTestLink.Configure(k);
        return (k, sent);
    }

    [Fact]
    public void ClientSettingsGiveTheDocumentedSizes()
    {
        var (k, _) = Engine();
        Assert.Equal(1376, k.Mss);
        // Room for three datagrams, each with one header to spare: (1400 + 24) * 3 = 4272.
        Assert.Equal(4272, k.OutputBufferSize);
        Assert.Equal(30, k.MinRto);
        Assert.Equal(20, k.Interval);
        Assert.Equal(64, k.SendWindow);
        Assert.Equal(128, k.ReceiveWindow);
        Assert.Equal(2, k.FastResend);
        Assert.True(k.NoCongestionWindow);
    }

    [Fact]
    public void APushIsEncodedLittleEndianWithTheStandardHeader()
    {
        var (k, sent) = Engine();
        k.Send("abc"u8);
        k.Update(1000);
        var datagram = Assert.Single(sent);
        // In order: conv, cmd 81, frg 0, wnd 128 in two bytes, ts 1000 as E8 03, sn 0, una 0,
        // length 3, then the payload.
        Assert.Equal(new byte[]
        {
            0x44, 0x33, 0x22, 0x11, 81, 0, 128, 0, 0xE8, 0x03, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c',
        }, datagram);
    }

    [Fact]
    public void APushIsAckedWithItsTimestampAndTheCumulativeUna()
    {
        var (k, sent) = Engine();
        Assert.Equal(0, k.Input(Encode(Conv, 81, 0, 128, 777, 0, 0, "hi"u8.ToArray())));
        // Sequence number 2 leaves a gap at 1. It is acknowledged by itself, but una, the next
        // number expected, stays at 1.
        Assert.Equal(0, k.Input(Encode(Conv, 81, 0, 128, 778, 2, 0, "x"u8.ToArray())));
        k.Update(5000);
        var segs = Parse(Assert.Single(sent));
        Assert.Equal(2, segs.Count);
        // The message at sn 0 waits in the queue, so one slot of the window is taken.
        Assert.Equal(new Seg(Conv, 82, 0, 127, 777, 0, 1, Array.Empty<byte>()), segs[0]);
        // The segment at sn 2 waits for the gap to fill and takes nothing off the advertised
        // window, which stays at 127.
        Assert.Equal(new Seg(Conv, 82, 0, 127, 778, 2, 1, Array.Empty<byte>()), segs[1]);
    }

    [Fact]
    public void SmallSegmentsArePackedIntoOneDatagramAndLargeOnesSplitAtTheMtu()
    {
        var (k, sent) = Engine();
        for (int i = 0; i < 5; i++) k.Send(new byte[10]);
        k.Update(0);
        // Five segments of 34 bytes make 170, well within one datagram.
        var packed = Parse(Assert.Single(sent));
        Assert.Equal(new uint[] { 0, 1, 2, 3, 4 }, packed.Select(s => s.Sn));

        sent.Clear();
        var big = KcpTestLink.Message(1, 3000);
        k.Send(big);
        // 20 ms later, when the next flush is due. The first five are still unacknowledged but not
        // yet timed out, so they do not appear again.
        k.Update(20);
        Assert.All(sent, d => Assert.True(d.Length <= 1400));
        var frags = sent.SelectMany(Parse).ToList();
        // frg counts the fragments still to follow, so the last one is 0; 3000 bytes split as 1376
        // + 1376 + 248.
        Assert.Equal(new byte[] { 2, 1, 0 }, frags.Select(s => s.Frg));
        Assert.Equal(new[] { 1376, 1376, 248 }, frags.Select(s => s.Data.Length));
        Assert.Equal(big, frags.SelectMany(s => s.Data));
        Assert.Equal(1400, sent[0].Length);
    }

    [Fact]
    public void FragmentsAreDeliveredOnlyWhenTheWholeMessageIsThere()
    {
        var (k, _) = Engine();
        k.Update(0);
        Assert.Equal(0, k.Input(Encode(Conv, 81, 2, 128, 0, 0, 0, new byte[] { 1 })));
        Assert.Equal(0, k.Input(Encode(Conv, 81, 0, 128, 0, 2, 0, new byte[] { 3 })));
        // The first and last fragments are there but the middle one is missing, so no message is
        // reported yet.
        Assert.Equal(-1, k.PeekSize());
        Assert.Equal(0, k.Input(Encode(Conv, 81, 1, 128, 0, 1, 0, new byte[] { 2, 2 })));
        Assert.Equal(4, k.PeekSize());
        var small = new byte[3];
        // A buffer that is too small gives -3 and leaves the message queued, as the successful
        // read below shows.
        Assert.Equal(-3, k.Receive(small));
        var buf = new byte[10];
        Assert.Equal(4, k.Receive(buf));
        Assert.Equal(new byte[] { 1, 2, 2, 3 }, buf[..4]);
        Assert.Equal(-1, k.Receive(buf));
    }

    /// <summary>
    /// 23 bytes is one short of a header, and the cut to 27 leaves three of the four payload bytes
    /// announced.
    /// </summary>
    public static TheoryData<string, byte[], int> RejectedInput => new()
    {
        { "empty", Array.Empty<byte>(), -1 },
        { "one byte", new byte[] { 0xFF }, -1 },
        { "23 bytes", new byte[23], -1 },
        { "other conversation", Encode(Conv + 1, 81, 0, 128, 0, 0, 0, new byte[4]), -1 },
        { "length past the end", Encode(Conv, 81, 0, 128, 0, 0, 0, new byte[4])[..27], -2 },
        { "unknown command", Encode(Conv, 80, 0, 128, 0, 0, 0, new byte[4]), -3 },
    };

    [Theory]
    [MemberData(nameof(RejectedInput))]
    public void BadDatagramsAreRejectedWithANegativeResult(string name, byte[] datagram, int expected)
    {
        var (k, _) = Engine();
        k.Update(0);
        // Compared inside Assert.True so that a failure prints the name of the row.
        Assert.True(expected == k.Input(datagram), name);
        Assert.Equal(-1, k.PeekSize());
    }

    [Fact]
    public void RtoFollowsTheSmoothedRoundTripEstimate()
    {
        var (k, _) = Engine();
        Assert.Equal(200, k.RxRto);
        k.Send(new byte[1]);
        k.Update(1000);
        // The engine's idea of now is the time of the last Update, so an ack carrying ts 1000
        // measures 100 ms.
        k.Update(1100);
        // First sample 100 ms: srtt 100, rttvar 50, rto = 100 + max(20, 200).
        k.Input(Encode(Conv, 82, 0, 128, 1000, 0, 1, Array.Empty<byte>()));
        Assert.Equal((100, 50, 300), (k.RxSrtt, k.RxRttVar, k.RxRto));
        // Second sample 20 ms: rttvar (150 + 80) / 4 = 57, srtt (700 + 20) / 8 = 90, rto = 90 + 228.
        k.Send(new byte[1]);
        k.Update(1120);
        k.Update(1140);
        k.Input(Encode(Conv, 82, 0, 128, 1120, 1, 2, Array.Empty<byte>()));
        Assert.Equal((90, 57, 318), (k.RxSrtt, k.RxRttVar, k.RxRto));
        // Many tiny samples bring it down to the nodelay floor of 30 ms.
        for (uint i = 2; i < 60; i++)
        {
            k.Send(new byte[1]);
            uint t = 1160 + i * 20;
            k.Update(t);
            // The ack echoes the current time, so each sample is 0 ms. What remains is mostly the
            // 20 ms interval term, below the 30 ms minimum, which then decides.
            k.Input(Encode(Conv, 82, 0, 128, t, i, i + 1, Array.Empty<byte>()));
        }
        Assert.Equal(30, k.RxRto);
    }

    [Theory]
    [InlineData(1, new[] { 200, 300, 450, 675, 1012 })]   // nodelay: each timeout adds half the segment's rto
    [InlineData(0, new[] { 225, 400, 800, 1600 })]         // normal: rto doubles; first wait adds rto/8
    public void TimeoutRetransmissionsBackOffByTheNodelayRule(int nodelay, int[] expectedGaps)
    {
        var (k, sent) = Engine();
        // Replaces the configured values: flush interval 10 ms and fast resend off, so that only
        // timeouts cause retransmissions.
        k.SetNoDelay(nodelay, 10, 0, 1);
        k.Send(new byte[1]);
        var times = new List<uint>();
        for (uint t = 0; t < 6000; t++)
        {
            int before = sent.Count;
            k.Update(t);
            if (sent.Count > before) times.Add(t);
        }
        // With nodelay 200 grows to 300, 450, 675, then 675 + 337 = 1012. In normal mode the first
        // wait is 200 + 200 / 8 = 225, and then the doubled values follow.
        var gaps = times.Zip(times.Skip(1), (a, b) => (int)(b - a)).Take(expectedGaps.Length).ToArray();
        for (int i = 0; i < expectedGaps.Length; i++)
            Assert.InRange(gaps[i], expectedGaps[i], expectedGaps[i] + 10);
    }

    [Fact]
    public void ASegmentSkippedByTwoAcksIsResentBeforeItsTimeout()
    {
        var (k, sent) = Engine();
        for (int i = 0; i < 3; i++) k.Send(new byte[] { (byte)i });
        k.Update(0);
        sent.Clear();
        // sn 0 is lost; the peer acks 1, then 2, in two datagrams (una stays 0).
        k.Update(20);
        // Each Input call counts at most one skip for a waiting segment, so the first ack brings
        // sn 0 to one, below the limit of two.
        k.Input(Encode(Conv, 82, 0, 128, 0, 1, 0, Array.Empty<byte>()));
        k.Update(40);
        Assert.Empty(sent);
        k.Input(Encode(Conv, 82, 0, 128, 0, 2, 0, Array.Empty<byte>()));
        // The second skip reaches the limit, so sn 0 goes out at 60 ms, long before its 200 ms
        // timeout.
        k.Update(60);
        var resent = Parse(Assert.Single(sent));
        Assert.Equal(0u, Assert.Single(resent).Sn);
        Assert.Equal(81, resent[0].Cmd);
    }

    [Fact]
    public void NoMoreThanTheSendWindowIsInFlight()
    {
        var (k, sent) = Engine();
        for (int i = 0; i < 300; i++) k.Send(new byte[100]);
        for (uint t = 0; t < 3000; t += 10) k.Update(t);
        // Distinct is needed because unacknowledged segments are sent again during these three
        // seconds.
        var sns = sent.SelectMany(Parse).Select(s => s.Sn).Distinct().ToList();
        Assert.Equal(64, sns.Count);
        Assert.Equal(63u, sns.Max());
        // The peer's cumulative ack opens the window for the next 10.
        sent.Clear();
        // una 10 confirms 0 to 9, so the window covers 10 to 73, the last being 10 + 64 - 1.
        k.Input(Encode(Conv, 82, 0, 128, 2990, 9, 10, Array.Empty<byte>()));
        k.Update(3000);
        Assert.Contains(sent.SelectMany(Parse), s => s.Sn == 73);
        Assert.DoesNotContain(sent.SelectMany(Parse), s => s.Sn > 73);
    }

    [Fact]
    public void OversizedMessagesAndAFullQueueAreRefused()
    {
        var (k, _) = Engine();
        Assert.Equal(0, k.Send(new byte[127 * 1376]));
        // One byte more would need a 128th fragment. The 127 segments accepted above stay queued,
        // as Update is never called.
        Assert.Equal(-2, k.Send(new byte[127 * 1376 + 1]));
        k.SendQueueLimit = 130;
        // 127 + 4 = 131 would pass the limit of 130, so the whole message is refused and nothing
        // of it is queued; 127 + 3 fits exactly.
        Assert.Equal(-3, k.Send(new byte[4 * 1376]));
        Assert.Equal(0, k.Send(new byte[3 * 1376]));
    }

    [Fact]
    public void AnEmptyMessageIsDeliveredAsZeroBytesWithoutBlockingTheNext()
    {
        var link = new KcpTestLink();
        link.A.Send(ReadOnlySpan<byte>.Empty);
        link.A.Send(new byte[] { 9 });
        link.Run(100);
        // 0 means an empty message is waiting, unlike -1 for none. Reading it returns 0 and makes
        // way for the next.
        Assert.Equal(0, link.B.PeekSize());
        Assert.Equal(0, link.B.Receive(new byte[4]));
        var got = new List<byte[]>();
        KcpTestLink.DrainInto(link.B, got);
        Assert.Equal(new byte[] { 9 }, Assert.Single(got));
    }

    [Fact]
    public void StreamModeJoinsSendsIntoFullSegments()
    {
        var (k, sent) = Engine();
        k.StreamMode = true;
        k.Send(new byte[1000]);
        k.Send(new byte[1000]);
        k.Update(0);
        var segs = sent.SelectMany(Parse).ToList();
        // The second send first fills the 376 bytes left in the first segment, leaving 624.
        // Message borders are gone, so frg is 0 throughout.
        Assert.Equal(new[] { 1376, 624 }, segs.Select(s => s.Data.Length));
        Assert.All(segs, s => Assert.Equal(0, s.Frg));
    }
}
