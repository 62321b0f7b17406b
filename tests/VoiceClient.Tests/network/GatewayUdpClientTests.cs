/*
 * Covers the gateway lookup over UDP in two layers. The first tests the frame format alone:
 * packing, the CRC-32 and the checks by which UnpackPacket turns a bad frame into null plus an
 * error line. The second runs GetServerInfo against GatewayPeer, a loopback server on its own
 * thread whose script picks a reply for each numbered request, so that retries, time-outs and
 * foreign senders can be produced on demand. Log lines are compared exactly in several tests, so
 * their wording and order are part of what is checked.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using VoiceClient.Network;

namespace VoiceClient.Tests.Network;

[Collection("Engine")]
public class GatewayUdpClientTests
{
    // Computed independently (Python struct + zlib.crc32) for PackPacket(2, 1, "{\"a\":1}").
    private const string FrameHex = "55aa55aa0001000200000001000000077b2261223a317d9b8d01f7";

    /// <summary>
    /// All numbers are big-endian: magic (4 bytes), version (2), command (2), sequence (4) and
    /// payload length (4), then the payload and a CRC (4). In the sample the length is 7 for the
    /// seven bytes of {"a":1}, giving 16 + 7 + 4 = 27 bytes.
    /// </summary>
    [Fact]
    public void PackPacketLaysOutTheFrame()
    {
        Assert.Equal(FrameHex, Convert.ToHexStringLower(GatewayUdpClient.PackPacket(2, 1, "{\"a\":1}")));
        // A negative sequence is written in two's complement, so -2 becomes fffffffe. With no
        // payload just the 16-byte header and the CRC remain.
        byte[] empty = GatewayUdpClient.PackPacket(7, -2, "");
        Assert.Equal(20, empty.Length);
        Assert.Equal("55aa55aa00010007fffffffe00000000", Convert.ToHexStringLower(empty.AsSpan(0, 16)));
    }

    [Theory]
    [InlineData("", 0u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("session-42", 0xBB578739u)]
    public void Crc32MatchesZlib(string text, uint expected)
    {
        // The padding on both sides would change the result if the method read outside the
        // requested offset and length.
        byte[] bytes = Encoding.ASCII.GetBytes("xx" + text + "yy");
        Assert.Equal(expected, GatewayUdpClient.CalculateCRC32(bytes, 2, text.Length));
        Assert.Equal(expected, GatewayUdpClient.CalculateCRC32(bytes.AsSpan(2, text.Length)));
    }

    [Fact]
    public void Crc32TableAndOutOfRangeArguments()
    {
        var table = GatewayUdpClient.GenerateCrc32Table();
        Assert.Equal(256, table.Length);
        Assert.Equal(0x77073096u, table[1]);
        Assert.Equal(0x2D02EF8Du, table[255]);
        byte[] data = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0u, GatewayUdpClient.CalculateCRC32(null, 0, 5));
        Assert.Equal(0u, GatewayUdpClient.CalculateCRC32(data, 0, -1));
        // A length beyond the array is cut to what is available, so this equals the CRC of all
        // nine bytes. Null data, a negative length or an offset past the end yield 0 instead of an
        // exception.
        Assert.Equal(0xCBF43926u, GatewayUdpClient.CalculateCRC32(data, 0, 1000));
        Assert.Equal(0u, GatewayUdpClient.CalculateCRC32(data, 50, 5));
    }

    [Fact]
    public void UnpackAcceptsOtherHeaderValuesEmptyPayloadsAndTrailingBytes()
    {
        using var log = new LogScope();
        // The unusual command and sequence must be accepted, as unpacking reports these fields but
        // does not compare them with the request.
        byte[] frame = GatewayUdpClient.PackPacket(9, 12345, "{\"data\":{}}");
        frame[5] = 7; // version 7 is not compared; the CRC covers it, so re-sign the frame
        Resign(frame);
        Assert.Equal("{\"data\":{}}", GatewayUdpClient.UnpackPacket(frame));
        Assert.Contains("[GatewayUdpClient] Packet: ver=7, cmd=9, seq=12345, len=11", log.Lines);

        Assert.Equal("", GatewayUdpClient.UnpackPacket(GatewayUdpClient.PackPacket(2, 1, "")));
        // The end of the frame follows from its length field: 16 + 6 + 4 = 26 bytes here, and the
        // three extra bytes of the datagram are ignored.
        Assert.Equal("云朵", GatewayUdpClient.UnpackPacket([.. GatewayUdpClient.PackPacket(2, 1, "云朵"), 1, 2, 3]));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each case stops at a different check: fewer than 20 bytes, wrong magic, declared length,
    /// then CRC. The length 7fffffff plus 20 gives 2147483667, which exceeds int, so the sum must
    /// be formed in 64 bits. The length ffffffff reads as -1, making the sum 19; it is rejected
    /// although 20 bytes are present.
    /// </summary>
    public static TheoryData<string, string> Rejections => new()
    {
        { "", "[GatewayUdpClient] Packet too short: 0" },
        { "55aa55aa0001000200000001000000000000", "[GatewayUdpClient] Packet too short: 18" },
        { "55aa55aa00010002000000010000000000000000"[..38], "[GatewayUdpClient] Packet too short: 19" },
        { "12345678000100020000000100000000d202ef8d", "[GatewayUdpClient] Invalid Magic: 0x12345678" },
        { "55aa55aa000100020000000100000001aabbccdd", "[GatewayUdpClient] Packet incomplete: 20 < 21" },
        { "55aa55aa00010002000000017fffffffaabbccdd", "[GatewayUdpClient] Packet incomplete: 20 < 2147483667" },
        { "55aa55aa0001000200000001ffffffffaabbccdd", "[GatewayUdpClient] Packet incomplete: 20 < 19" },
        { "55aa55aa000100020000000100000000deadbeef", "[GatewayUdpClient] CRC Mismatch: calc=0x" },
    };

    [Theory, MemberData(nameof(Rejections))]
    public void UnpackRejectsBadFramesWithTheirLogLine(string hex, string expectedLogStart)
    {
        using var log = new LogScope();
        Assert.Null(GatewayUdpClient.UnpackPacket(Convert.FromHexString(hex)));
        Assert.StartsWith(expectedLogStart, Assert.Single(log.Errors));
    }

    [Fact]
    public void CrcMismatchLogsBothValues()
    {
        byte[] frame = Convert.FromHexString(FrameHex);
        // Only the stored CRC changes, from f7 to f6 at its end. It does not cover itself, so the
        // calculated value remains that of the intact frame.
        frame[^1] ^= 0x01;
        using var log = new LogScope();
        Assert.Null(GatewayUdpClient.UnpackPacket(frame));
        Assert.Equal("[GatewayUdpClient] CRC Mismatch: calc=0x9B8D01F7, packet=0x9B8D01F6", Assert.Single(log.Errors));
        Assert.Null(GatewayUdpClient.UnpackPacket(null));
    }

    [Fact]
    public void RandomAndTruncatedDatagramsNeverThrow()
    {
        var random = new Random(99);
        byte[] good = GatewayUdpClient.PackPacket(2, 1, "{\"data\":{\"ip\":\"127.0.0.1\",\"port\":9000}}");
        using var log = new LogScope();
        // Prefixes below 20 bytes fail as too short and longer ones as incomplete, so no cut-off
        // frame may yield text.
        for (int len = 0; len < good.Length; len++) Assert.Null(GatewayUdpClient.UnpackPacket(good[..len]));
        for (int i = 0; i < 2000; i++)
        {
            byte[] junk = new byte[random.Next(0, 200)];
            random.NextBytes(junk);
            // Random bytes would almost never begin with the magic, so about half of the buffers
            // get it written in to reach the later checks.
            if (junk.Length >= 4 && random.Next(2) == 0) GatewayUdpClient.WriteUInt32BE(junk, 0, GatewayUdpClient.Magic);
            Assert.Null(GatewayUdpClient.UnpackPacket(junk));
        }
        for (int i = 0; i < 500; i++)
        {
            byte[] bad = (byte[])good.Clone();
            // The flipped bit can land in the magic, the length, the payload or the CRC, and each
            // has to end in null.
            bad[random.Next(bad.Length)] ^= (byte)(1 << random.Next(8));
            Assert.Null(GatewayUdpClient.UnpackPacket(bad));
        }
    }

    [Fact]
    public void AnswerOnTheFirstAttempt()
    {
        using var peer = new GatewayPeer(_ => Reply.Good);
        using var log = new LogScope();
        string? answer = new GatewayUdpClient(2000).GetServerInfo("127.0.0.1", peer.Port, "{\"uuid\":\"1\"}");
        Assert.Equal(GatewayPeer.Answer, answer);
        // Requests use command 2 and sequence 1, and a good answer means exactly one was sent.
        Assert.Equal(GatewayUdpClient.PackPacket(2, 1, "{\"uuid\":\"1\"}"), Assert.Single(peer.Requests));
        // The caller receives the full session id, while the log keeps only its first four
        // characters followed by asterisks.
        Assert.Equal(
            new[]
            {
                $"[GatewayUdpClient] Sending UDP Req to 127.0.0.1:{peer.Port} (Attempt 1)",
                "[GatewayUdpClient] TX: {\"uuid\":\"1\"}",
                "[GatewayUdpClient] Packet: ver=1, cmd=2, seq=1, len=" + Encoding.UTF8.GetByteCount(GatewayPeer.Answer),
                "[GatewayUdpClient] RX: " + GatewayPeer.Answer.Replace("s1-0123456789", "s1-0***"),
            },
            log.Lines);
    }

    [Fact]
    public void BadCrcThenGoodSucceedsOnTheSecondAttempt()
    {
        using var peer = new GatewayPeer(n => n == 1 ? Reply.BadCrc : Reply.Good);
        using var log = new LogScope();
        string? answer = new GatewayUdpClient(2000).GetServerInfo("localhost", peer.Port, "{}");
        Assert.Equal(GatewayPeer.Answer, answer);
        Assert.Equal(2, peer.Requests.Count);
        // A retry sends the same bytes again, including the sequence number.
        Assert.Equal(peer.Requests[0], peer.Requests[1]);
        Assert.Contains(log.Errors, e => e.StartsWith("[GatewayUdpClient] CRC Mismatch: ", StringComparison.Ordinal));
        // A damaged frame leaves two traces: the error from UnpackPacket and this warning from the
        // attempt that received it.
        Assert.Equal(new[] { "[GatewayUdpClient] Invalid packet received" }, log.Warnings);
        Assert.Contains($"[GatewayUdpClient] Sending UDP Req to localhost:{peer.Port} (Attempt 2)", log.Lines);
    }

    [Fact]
    public void SilentGatewayCostsThreeAttemptsThenNull()
    {
        using var peer = new GatewayPeer(_ => Reply.None);
        using var log = new LogScope();
        Assert.Null(new GatewayUdpClient(150).GetServerInfo("127.0.0.1", peer.Port, "{}"));
        Assert.Equal(3, log.Warnings.Count);
        Assert.All(log.Warnings, w => Assert.StartsWith("[GatewayUdpClient] Timeout waiting for response: ", w));
        // The peer records requests on its own thread, so the count is awaited rather than read at
        // once.
        Assert.Equal(3, peer.WaitForRequests(3).Count);
    }

    [Fact]
    public void AnswerFromAnotherSenderIsInvalid()
    {
        // The first reply is a valid frame from the same address but another port. It is refused
        // because of its sender, which is why no error from unpacking appears.
        using var peer = new GatewayPeer(n => n == 1 ? Reply.GoodFromOtherSocket : Reply.Good);
        using var log = new LogScope();
        Assert.Equal(GatewayPeer.Answer, new GatewayUdpClient(2000).GetServerInfo("127.0.0.1", peer.Port, "{}"));
        Assert.Equal(new[] { "[GatewayUdpClient] Invalid packet received" }, log.Warnings);
        Assert.Empty(log.Errors);
        Assert.Equal(2, peer.Requests.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("::1")]
    public void HostWithoutAnIPv4AddressIsNotResolved(string host)
    {
        using var log = new LogScope();
        Assert.Null(new GatewayUdpClient(100).GetServerInfo(host, 8888, "{}"));
        Assert.Equal("[GatewayUdpClient] Cannot resolve host: " + host, Assert.Single(log.Errors));
        // No warning means that no attempt was made: an unresolved host ends the lookup before
        // anything is sent.
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void InvalidPortIsASocketError()
    {
        using var log = new LogScope();
        // Port 70000 is above the limit of 65535. The single error shows that this failure is not
        // retried.
        Assert.Null(new GatewayUdpClient(100).GetServerInfo("127.0.0.1", 70000, "{}"));
        Assert.StartsWith("[GatewayUdpClient] Socket error: ", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Recomputes the CRC after a test has edited the frame. It reads the payload length at offset
    /// 12, so that field must still be correct.
    /// </summary>
    private static void Resign(byte[] frame)
    {
        int l = GatewayUdpClient.ReadInt32BE(frame, 12);
        GatewayUdpClient.WriteUInt32BE(frame, 16 + l, GatewayUdpClient.CalculateCRC32(frame, 0, 16 + l));
    }

    /// <summary>
    /// None still records the request but sends nothing back, which the client sees as a time-out.
    /// </summary>
    internal enum Reply { Good, BadCrc, None, GoodFromOtherSocket }

    /// <summary>A loopback gateway answering each request as the script says; stops when disposed.</summary>
    internal sealed class GatewayPeer : IDisposable
    {
        public const string Answer = "{\"data\":{\"ip\":\"127.0.0.1\",\"port\":9000,\"audp_port\":9001,\"session\":\"s1-0123456789\",\"proto\":\"audp\"}}";
        /// <summary>
        /// Port 0 lets the system choose a free port, which tests then read through Port.
        /// </summary>
        private readonly UdpClient socket = new(new IPEndPoint(IPAddress.Loopback, 0));
        private readonly UdpClient other = new(new IPEndPoint(IPAddress.Loopback, 0));
        private readonly List<byte[]> requests = new();
        private readonly Thread thread;
        /// <summary>
        /// Set by the disposing thread and read by the loop, hence volatile.
        /// </summary>
        private volatile bool stopped;

        public GatewayPeer(Func<int, Reply> script)
        {
            // A short receive time-out wakes the loop regularly so that it notices the stop flag
            // even when no request arrives.
            socket.Client.ReceiveTimeout = 100;
            thread = new Thread(() =>
            {
                while (!stopped)
                {
                    IPEndPoint from = new(IPAddress.Any, 0);
                    byte[] request;
                    // A time-out arrives as a SocketException and just leads to another look at
                    // the flag. ObjectDisposedException occurs if Dispose gave up waiting and
                    // closed the socket, so the thread ends.
                    try { request = socket.Receive(ref from); }
                    catch (SocketException) { continue; }
                    catch (ObjectDisposedException) { return; }
                    int n;
                    // Adding and counting under one lock gives the script the number of this very
                    // request, starting at 1.
                    lock (requests) { requests.Add(request); n = requests.Count; }
                    byte[] good = GatewayUdpClient.PackPacket(2, 1, Answer);
                    switch (script(n))
                    {
                        case Reply.Good: socket.Send(good, good.Length, from); break;
                        // Only the last CRC byte is altered, so the frame passes the magic and
                        // length checks and fails on the CRC alone.
                        case Reply.BadCrc: good[^1] ^= 0x5A; socket.Send(good, good.Length, from); break;
                        case Reply.GoodFromOtherSocket: other.Send(good, good.Length, from); break;
                    }
                }
            }) { IsBackground = true };
            thread.Start();
        }

        public int Port => ((IPEndPoint)socket.Client.LocalEndPoint!).Port;

        /// <summary>
        /// Returns a copy made under the lock, so a test can enumerate it while the thread keeps
        /// adding.
        /// </summary>
        public List<byte[]> Requests { get { lock (requests) return requests.ToList(); } }

        /// <summary>The last request may still be in flight when the client gives up; wait a bounded time.</summary>
        public List<byte[]> WaitForRequests(int count)
        {
            // After the deadline the list is returned as it is, possibly shorter than asked for,
            // and the caller's assertion reports the shortfall.
            var until = DateTime.UtcNow.AddSeconds(5);
            while (Requests.Count < count && DateTime.UtcNow < until) Thread.Yield();
            return Requests;
        }

        public void Dispose()
        {
            // The order matters: the flag is set first, then the thread gets time to leave its
            // receive call, and only then are the sockets closed.
            stopped = true;
            thread.Join(2000);
            socket.Dispose();
            other.Dispose();
        }
    }
}
