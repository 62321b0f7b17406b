/*
 * Pins down the AUDP wire format byte by byte, together with the small rules built on it. Packing
 * tests compare whole datagrams with hex strings, and parsing tests feed hex in and check the
 * header or the failure reason. Further groups cover the separate raw error format that starts
 * with AB CD, the session cookie, wrapping sequence comparison, and the reliability and retry
 * tables. A seeded random run at the end checks that damaged input is rejected without an
 * exception.
 */
using System.Text;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

public class AudpCodecTests
{
    /// <summary>
    /// Spaces are stripped first, so the expected datagrams can be written with their fields set
    /// apart.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public void PackWritesTheExactLayout()
    {
        var d = AudpCodec.Pack(7, 0, 1, 5, [0xAA, 0xBB, 0xCC], 8);
        // Magic, uuid, cookie and sequence take four bytes each, then come version and flags in
        // one byte, the type, a two-byte length and the payload. Version 1 in the high nibble and
        // flag 8 in the low one give 18; numbers are little-endian, so length 3 is 03 00.
        Assert.Equal(Hex("41554450 07000000 00000000 01000000 18 05 0300 AABBCC"), d);
    }

    [Fact]
    public void PackWritesNegativeFieldsLittleEndianAndKeepsOnlyTheLowFlagNibble()
    {
        // The flag argument F4 loses its high nibble, which belongs to the version: F4 & 0F = 4,
        // written as 14. A null payload is packed as length 0.
        var d = AudpCodec.Pack(-2, unchecked((int)0x352441C2), int.MinValue, 255, null, 0xF4);
        Assert.Equal(Hex("41554450 FEFFFFFF C2412435 00000080 14 FF 0000"), d);
    }

    [Fact]
    public void SpecialDatagramsHaveTheirFixedShapes()
    {
        // An acknowledgement carries the acknowledged number (42 = 2A) and type in its own header
        // fields and has no payload.
        Assert.Equal(Hex("41554450 07000000 09000000 2A000000 14 06 0000"), AudpCodec.PackAck(7, 9, 42, 6));
        // A negative acknowledgement leaves sequence and type at 0 and names the missing number in
        // its payload instead: 11 as four little-endian bytes, then the last argument as one byte.
        Assert.Equal(Hex("41554450 07000000 09000000 00000000 12 00 0500 0B000000 01"), AudpCodec.PackNack(7, 9, 11, 1));
        // This is the seven-byte message without a header: type 1, four zero bytes, then the two
        // arguments.
        Assert.Equal(Hex("01 00000000 00 00"), AudpCodec.PackHeartbeat(0, 0));
        Assert.Equal(Hex("01 00000000 55 02"), AudpCodec.PackHeartbeat(0x55, 2));
    }

    /// <summary>
    /// The cases with two faults at once fix the order of the checks: a datagram shorter than 20
    /// bytes fails first, then magic, then version, then the stated length. Of the flag bits 8
    /// (reliable), 4 (ack) and 2 (nack), at most one may be set.
    /// </summary>
    public static TheoryData<string, string?> ParseCases => new()
    {
        // hex datagram, expected failure reason (null = parses)
        { "41554450 07000000 00000000 01000000 10 06 0000", null },
        { "41554450 07000000 00000000 01000000 11 06 0000", null },           // bit 0 ignored
        { "41554450 07000000 00000000 01000000 18 06 0100 AA", null },
        { "41554450 07000000 00000000 01000000 14 06 0000", null },
        { "41554450 07000000 00000000 01000000 12 00 0000", null },
        { "41554450 07000000 00000000 01000000 10 06 00", "bad_len" },         // 19 bytes
        { "", "bad_len" },
        { "41554450", "bad_len" },                                              // short wins over everything
        { "41554451 07000000 00000000 01000000 10 06 0000", "bad_magic" },
        { "41554451 07000000 00000000 01000000 20 06 0500", "bad_magic" },      // magic before version
        { "41554450 07000000 00000000 01000000 20 06 0500", "bad_ver" },        // version before length
        { "41554450 07000000 00000000 01000000 00 06 0000", "bad_ver" },
        { "41554450 07000000 00000000 01000000 10 06 0000 00", "bad_len" },     // one byte longer than 20 + length
        { "41554450 07000000 00000000 01000000 10 06 0200 AA", "bad_len" },
        { "41554450 07000000 00000000 01000000 1C 06 0000", "bad_flags" },      // reliable + ack
        { "41554450 07000000 00000000 01000000 16 06 0000", "bad_flags" },      // ack + nack
        { "41554450 07000000 00000000 01000000 1A 06 0000", "bad_flags" },      // reliable + nack
        { "41554450 07000000 00000000 01000000 1E 06 0300 AABBCC", "bad_flags" },
    };

    [Theory, MemberData(nameof(ParseCases))]
    public void TryParseChecksInOrder(string hex, string? expectedReason)
    {
        bool ok = AudpCodec.TryParse(Hex(hex), out AudpCodec.Header h, out string reason);
        Assert.Equal(expectedReason == null, ok);
        // The header is looked at only on success; after a failure the reason alone is checked.
        if (expectedReason != null) Assert.Equal(expectedReason, reason);
        else
        {
            Assert.Equal(AudpCodec.Magic, h.Magic);
            Assert.Equal(1, h.Version);
            Assert.Equal(h.Length, h.Payload.Length);
        }
    }

    [Fact]
    public void MissingDatagramIsBadLength()
    {
        Assert.False(AudpCodec.TryParse((byte[]?)null, out AudpCodec.Header _, out string reason));
        Assert.Equal("bad_len", reason);
    }

    [Fact]
    public void ParseRecoversEveryFieldAndCopiesThePayload()
    {
        // MaxPayload is 65535, the largest value the two-byte length field can express.
        var payload = new byte[AudpCodec.MaxPayload];
        new Random(3).NextBytes(payload);
        var d = AudpCodec.Pack(-5, -6, -7, 201, payload, AudpCodec.Reliable);
        Assert.True(AudpCodec.TryParse(d, out AudpCodec.Header h, out _));
        Assert.Equal((-5, -6, -7, 201, 65535, AudpCodec.Reliable), (h.Uuid, h.Cookie, h.Seq, h.Type, h.Length, h.Flags));
        Assert.True(h.Reliable);
        Assert.False(h.Ack || h.Nack);
        Assert.Equal(payload, h.Payload);
        // Changes the datagram after parsing. The payload must keep its old byte, so a receive
        // buffer may be reused once TryParse has returned.
        d[AudpCodec.HeaderSize] ^= 0xFF;
        Assert.Equal(payload[0], h.Payload[0]);
    }

    [Fact]
    public void EmptyPayloadParsesAsEmptyArray()
    {
        Assert.True(AudpCodec.TryParse(AudpCodec.Pack(1, 2, 3, 5, null, 0), out AudpCodec.Header h, out _));
        Assert.NotNull(h.Payload);
        Assert.Empty(h.Payload);
    }

    [Fact]
    public void OversizedPayloadCannotBePacked()
    {
        // 65536 bytes would wrap to 0 in the length field, so packing throws instead of sending a
        // wrong length.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudpCodec.Pack(1, 2, 3, 6, new byte[AudpCodec.MaxPayload + 1], 0));
    }

    /// <summary>
    /// The layout is AB CD, one byte that does not affect the result, the code, a two-byte length
    /// and UTF-8 text. Unlike in the AUDP header, the length is big-endian: 0003 is 3. If it
    /// exceeds the bytes present, the code still counts but the message is empty.
    /// </summary>
    public static TheoryData<string, bool, int, string> AbcdCases => new()
    {
        // hex, is raw error, code, message
        { "ABCD 00 07 00", false, 0, "" },                     // 5 bytes: too short
        { "ABCE 00 07 0000", false, 0, "" },
        { "ABCD 00 07 0000", true, 7, "" },
        { "ABCD FF 02 0003 616263", true, 2, "abc" },
        { "ABCD 00 FF 0004 616263", true, 255, "" },          // length beyond the bytes present
        { "ABCD 00 01 0002 616263", true, 1, "ab" },          // extra bytes ignored
        { "ABCD 00 03 0006 E4BDA0E5A5BD", true, 3, "你好" },
    };

    [Theory, MemberData(nameof(AbcdCases))]
    public void RawErrorDatagrams(string hex, bool isRaw, int code, string message)
    {
        Assert.Equal(isRaw, AudpCodec.TryParseAbcd(Hex(hex), out int c, out string m));
        Assert.Equal(code, c);
        Assert.Equal(message, m);
    }

    /// <summary>
    /// Only the prefix is tested, so a frame too short for TryParseAbcd can still look like one;
    /// the bare two bytes already do.
    /// </summary>
    [Theory]
    [InlineData("ABCD", true)]
    [InlineData("AB", false)]
    [InlineData("CDAB00", false)]
    [InlineData("", false)]
    public void LooksLikeAbcdNeedsTheTwoLeadingBytes(string hex, bool expected)
        => Assert.Equal(expected, AudpCodec.LooksLikeAbcd(Hex(hex)));

    [Fact]
    public void PackAbcdRoundTrips()
    {
        Assert.True(AudpCodec.TryParseAbcd(AudpCodec.PackAbcd(2, "认证失败 auth"), out int code, out string msg));
        Assert.Equal((2, "认证失败 auth"), (code, msg));
    }

    /// <summary>
    /// CBF43926 is the well-known CRC-32 check value for "123456789". It exceeds int.MaxValue, so
    /// the cookie is a negative int with the same bits. Null and empty sessions both give 0.
    /// </summary>
    [Theory]
    [InlineData("abc", 0x352441C2u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("", 0u)]
    [InlineData(null, 0u)]
    public void CookieIsCrc32OfTheSessionId(string? session, uint expected)
        => Assert.Equal(unchecked((int)expected), AudpCodec.CookieFromSession(session));

    [Fact]
    public void CrcOfNothingIsZero()
    {
        Assert.Equal(0u, AudpCodec.Crc32Ieee(Array.Empty<byte>()));
        Assert.Equal(0xCBF43926u, AudpCodec.Crc32Ieee(Encoding.ASCII.GetBytes("123456789")));
    }

    /// <summary>
    /// The last case is why the flag exists: a header cookie of 0 equals an unset session cookie of
    /// 0 but must not match.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true, true)]
    [InlineData(5, 6, true, false)]
    [InlineData(5, 5, false, false)]
    [InlineData(0, 0, false, false)]
    public void CookieMatchesOnlyWhenOneIsSet(int hdr, int session, bool has, bool expected)
        => Assert.Equal(expected, AudpCodec.CookieMatches(hdr, session, has));

    /// <summary>
    /// The result is the wrapped 32-bit difference a - b, not just a sign. MinValue + 4 against
    /// MaxValue - 5 gives 4 + 5 + 1 = 10, where the 1 is the step across the wrap.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(1, 2, -1)]
    [InlineData(7, 7, 0)]
    [InlineData(int.MinValue, int.MaxValue, 1)]       // across the wrap: MinValue comes right after MaxValue
    [InlineData(int.MaxValue, int.MinValue, -1)]
    [InlineData(3, -3, 6)]
    [InlineData(int.MinValue + 4, int.MaxValue - 5, 10)]
    public void SeqCmpSurvivesWrapAround(int a, int b, int expected) => Assert.Equal(expected, AudpCodec.SeqCmp(a, b));

    /// <summary>
    /// The samples sit at the edges: type 1, the heartbeat, is unreliable between reliable
    /// neighbours, and reliability ends between 49 and 50.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(16, true)]
    [InlineData(49, true)]
    [InlineData(50, false)]
    [InlineData(255, false)]
    public void UplinkReliability(int type, bool reliable) => Assert.Equal(reliable, AudpCodec.IsUplinkReliable(type));

    [Fact]
    public void RetryTables()
    {
        // These are waits between sends, not times since the first one: 80, 160 and 320 put the
        // resends at 80, 240 and 560 ms.
        Assert.Equal([80, 160, 320], AudpCodec.CtrlRetryDelaysMs.ToArray());
        Assert.Equal([200, 400, 800, 1600], AudpCodec.HelloRetryDelaysMs.ToArray());
    }

    [Fact]
    public void I32HelpersAreLittleEndian()
    {
        var buf = new byte[6];
        // Offset 1 is unaligned and leaves a byte free on both sides, which shows that exactly
        // four bytes are written.
        AudpCodec.WriteI32(buf, 1, 0x01020304);
        Assert.Equal(Hex("00 04030201 00"), buf);
        Assert.Equal(0x01020304, AudpCodec.ReadI32(buf, 1));
    }

    [Fact]
    public void RandomAndDamagedInputNeverThrowsAndOnlyExactDatagramsParse()
    {
        // The fixed seed repeats the same 20,000 inputs on each run, so a failure can be
        // reproduced.
        var rng = new Random(11);
        var valid = AudpCodec.Pack(7, 9, 100, 6, Encoding.UTF8.GetBytes("hello"), AudpCodec.Reliable);
        for (int i = 0; i < 20_000; i++)
        {
            byte[] d;
            switch (i % 4)
            {
                case 0: d = new byte[rng.Next(0, 64)]; rng.NextBytes(d); break;
                case 1: d = valid.AsSpan(0, rng.Next(0, valid.Length)).ToArray(); break;         // truncated
                case 2: d = valid.Concat(new byte[rng.Next(1, 9)]).ToArray(); break;               // padded
                // Changing one byte may leave a well-formed datagram, for instance when it lands
                // in the uuid or the payload. The checks below therefore demand consistency of
                // whatever parses, not that parsing fails.
                default: d = (byte[])valid.Clone(); d[rng.Next(d.Length)] = (byte)rng.Next(256); break;
            }
            if (AudpCodec.TryParse(d, out AudpCodec.Header h, out _))
            {
                Assert.Equal(AudpCodec.HeaderSize + h.Length, d.Length);
                Assert.True(AudpCodec.FlagsValid(h.Flags));
            }
            AudpCodec.TryParseAbcd(d, out _, out _);
            AudpCodec.TryParseNack(d, out _, out _);
        }
    }
}
