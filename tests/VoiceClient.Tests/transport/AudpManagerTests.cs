/*
 * Drives an AudpManager over real loopback UDP while the test itself plays the server, packing and
 * parsing datagrams with AudpCodec on a plain socket. The manager posts its reports to the pump,
 * and the callbacks that fill the lists and counters run when a test runs the pump, so a test
 * waits with RunUntil before it asserts on them. The server socket is read directly and needs no
 * pumping. Most tests start with ConnectAndWait, and the tests of stale reports rely on leaving
 * the pump idle for a while.
 */
using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;
using VoiceClient.Network;
using static VoiceClient.Tests.Transport.AudpEngineRig;

namespace VoiceClient.Tests.Transport;

/// <summary>AudpManager on real loopback sockets, against a bare UDP socket playing the server.</summary>
[Collection("Engine")]
public sealed class AudpManagerTests : IDisposable
{
    private const int Cookie = 0x0BADCAFE;
    private readonly CaptureLogSink log = new();
    private readonly AudpReportPump pump = new();
    private readonly Socket server = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly AudpManager audp;
    private readonly List<byte[]> received = new();
    private readonly List<(int Type, int Seq, bool Acked)> settled = new();
    private readonly List<(int Code, string Msg)> rawErrors = new();
    private int connectedCount;
    private string? disconnected;

    public AudpManagerTests()
    {
        Log.AddSink(log);
        server.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A datagram that never comes then fails the test with a timeout after two seconds instead
        // of hanging it.
        server.ReceiveTimeout = 2000;
        audp = new AudpManager(null, pump.Post)
        {
            OnConnected = () => connectedCount++,
            OnDisconnected = m => disconnected = m,
            OnReceived = m => received.Add(m),
            OnControlSettled = (t, s, a) => settled.Add((t, s, a)),
            OnRawUdpError = (c, m) => rawErrors.Add((c, m)),
        };
    }

    /// <summary>
    /// The manager goes first, while the server socket and the pump it posts to still exist.
    /// </summary>
    public void Dispose()
    {
        audp.Dispose();
        server.Dispose();
        pump.Dispose();
        Log.RemoveSink(log);
    }

    private int ServerPort => ((IPEndPoint)server.LocalEndPoint!).Port;

    /// <summary>
    /// Compares a count instead of testing a flag, so it also works for a reconnect. The count can
    /// be read after Connect because the callback waits in the pump until RunUntil. A reported
    /// failure ends the wait early and then fails on the null check.
    /// </summary>
    private void ConnectAndWait(int cookie = Cookie)
    {
        audp.Connect("127.0.0.1", ServerPort, 7, cookie);
        int before = connectedCount;
        Assert.True(pump.RunUntil(() => connectedCount > before || disconnected != null));
        Assert.Null(disconnected);
    }

    /// <summary>
    /// Takes the next datagram in arrival order, whatever it is, so callers must account for each
    /// one the manager sends; a datagram that does not parse fails the test with the codec's
    /// reason.
    /// </summary>
    private AudpCodec.Header ServerReceive()
    {
        var buf = new byte[65536];
        int n = server.Receive(buf);
        Assert.True(AudpCodec.TryParse(buf.AsSpan(0, n).ToArray(), out AudpCodec.Header h, out string reason), reason);
        return h;
    }

    /// <summary>
    /// Returns true only on a timeout. A datagram that does arrive is consumed, other socket errors
    /// propagate, and the usual two-second timeout is restored on each path.
    /// </summary>
    private bool ServerReceivesNothing(int ms)
    {
        server.ReceiveTimeout = ms;
        try
        {
            server.Receive(new byte[65536]);
            return false;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { return true; }
        finally { server.ReceiveTimeout = 2000; }
    }

    private void ServerSend(byte[] datagram) => server.SendTo(datagram, audp.LocalEndPoint!);

    /// <summary>
    /// Linux lists a process's threads under this directory, with the name in "comm". A thread can
    /// end between the listing and the read, which yields an empty name here.
    /// </summary>
    private static List<string> ThreadNames()
        => Directory.Exists("/proc/self/task")
            ? Directory.GetDirectories("/proc/self/task").Select(d => { try { return File.ReadAllText(Path.Combine(d, "comm")).Trim(); } catch (IOException) { return ""; } }).ToList()
            : new List<string>();

    [Fact]
    public void ConnectOpensTheSocketStartsBothThreadsAndStopEndsThem()
    {
        ConnectAndWait();
        Assert.True(audp.IsConnected);
        Assert.Contains($"[AudpManager] AUDP connected 127.0.0.1:{ServerPort} uuid=7", log.Lines);
        Assert.True(ServerReceivesNothing(100));        // nothing is exchanged on connect, no heartbeat yet
        if (OperatingSystem.IsLinux())
        {
            Assert.Contains("AudpRecv", ThreadNames());
            Assert.Contains("AudpTick", ThreadNames());
        }

        audp.Stop();
        Assert.False(audp.IsConnected);
        // Polls, since a thread's entry may linger briefly after Stop returns.
        if (OperatingSystem.IsLinux())
            Assert.True(SpinWait.SpinUntil(() => !ThreadNames().Any(n => n is "AudpRecv" or "AudpTick"), 2000));
    }

    [Theory]
    [InlineData("::1", 9)]               // the transport is IPv4 only
    [InlineData("", 9)]
    [InlineData("127.0.0.1", 70000)]
    public void FailedConnectIsReportedThroughOnDisconnected(string host, int port)
    {
        // Connect is not wrapped in a try, so an exception would fail the test: the error has to
        // come through the callback. Port 70000 is above the UDP limit of 65535.
        audp.Connect(host, port, 7, Cookie);
        Assert.True(pump.RunUntil(() => disconnected != null));
        Assert.False(audp.IsConnected);
        Assert.Equal(0, connectedCount);
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l == "[AudpManager] AUDP connect failed: " + disconnected);
    }

    [Fact]
    public void SendBeforeConnectAndAfterStopIsIgnored()
    {
        audp.Send(Msg(60, 0));
        ConnectAndWait();
        audp.Send(Msg(60, 1));
        audp.Send([]);
        audp.Send(null);
        // The first datagram to arrive is number 1, so number 0 was discarded and not queued for
        // the connection.
        Assert.Equal(Msg(60, 1), ServerReceive().Payload);
        audp.Stop();
        audp.Send(Msg(60, 2));
        audp.Send(Msg(0x20, 3));
        Assert.True(ServerReceivesNothing(300));
    }

    [Fact]
    public void ControlIsAcknowledgedAndServerMessagesAreAcknowledgedAndDelivered()
    {
        ConnectAndWait();
        audp.Send(Msg(0x20, 1));
        var h = ServerReceive();
        Assert.Equal((1, 0x20, true, 7, Cookie), (h.Seq, h.Type, h.Reliable, h.Uuid, h.Cookie));
        // The acknowledgement repeats the seq and type of the message it settles, and these come
        // back in the settled report.
        ServerSend(AudpCodec.PackAck(7, Cookie, h.Seq, h.Type));
        Assert.True(pump.RunUntil(() => settled.Count == 1));
        Assert.Equal((0x20, 1, true), settled[0]);

        // Sent as reliable, so the manager must both answer with an acknowledgement of seq 1 and
        // deliver the payload.
        ServerSend(AudpCodec.Pack(7, Cookie, 1, 6, Msg(6, 42), AudpCodec.Reliable));
        var ack = ServerReceive();
        Assert.Equal((true, 1, 6), (ack.Ack, ack.Seq, ack.Type));
        Assert.True(pump.RunUntil(() => received.Count == 1));
        Assert.Equal(Msg(6, 42), received[0]);

        ServerSend(AudpCodec.PackAbcd(1, "no config"));
        Assert.True(pump.RunUntil(() => rawErrors.Count == 1));
        Assert.Equal((1, "no config"), rawErrors[0]);

        // The path is open now: a heartbeat follows at the next tick.
        var hb = ServerReceive();
        Assert.Equal((1, 0, 7), (hb.Type, hb.Flags, hb.Length));
    }

    [Fact]
    public void BadInputNeverStopsTheReceiveLoopNorDuplicates()
    {
        ConnectAndWait();
        var rng = new Random(9);
        // Goes out twice below with the same seq 5 but may be delivered only once.
        var valid = AudpCodec.Pack(7, Cookie, 5, 6, Msg(6, 5), AudpCodec.Reliable);
        // Covers too short, one byte short, one byte long, far too long, a bare three-byte prefix
        // and a wrong cookie. The last one has counter 6, so accepting it would show up in the
        // received list.
        List<byte[]> junk =
        [
            new byte[1], new byte[19], valid[..^1], [.. valid, 0], [.. valid, .. new byte[64000]], [0xAB, 0xCD, 0],
            AudpCodec.Pack(7, Cookie ^ 1, 6, 6, Msg(6, 6), AudpCodec.Reliable),
        ];
        for (int i = 0; i < 40; i++)
        {
            var r = new byte[rng.Next(1, 200)];
            rng.NextBytes(r);
            junk.Add(r);
        }
        foreach (var j in junk) ServerSend(j);
        ServerSend(valid);
        ServerSend(valid);                          // replayed
        foreach (var j in junk) ServerSend(j);
        ServerSend(AudpCodec.Pack(7, Cookie, 6, 60, Msg(60, 6), 0));

        Assert.True(pump.RunUntil(() => received.Count == 2));
        // RunUntil stops at the second message, so a late duplicate would only show during this
        // extra time.
        pump.RunFor(100);
        Assert.Equal([5, 6], received.Select(m => AudpCodec.ReadI32(m, 1)));
        Assert.Contains("[AudpManager] drop bad_cookie", log.Lines);
        // The logged length is that of the whole datagram, so the oversized one was read without
        // being cut.
        Assert.Contains($"[AudpManager] drop bad_len len={valid.Length + 64000}", log.Lines);
        Assert.DoesNotContain(log.LinesAt(LogLevel.Error), l => l.StartsWith("[AudpManager]", StringComparison.Ordinal));
        Assert.True(audp.IsConnected);
    }

    [Fact]
    public void SilentPeerMakesControlGiveUpAndTheLoopsSurviveTheServerGoingAway()
    {
        ConnectAndWait();
        audp.Send(Msg(0x20, 1));
        Assert.True(pump.RunUntil(() => settled.Count == 1, 3000));
        Assert.Equal((0x20, 1, false), settled[0]);
        // The transmissions have been queuing in the server's socket buffer. Nothing was sent to
        // the client, so no heartbeat is expected among these four reads.
        Assert.Equal(4, Enumerable.Range(0, 4).Select(_ => ServerReceive()).Count(h => h.Seq == 1 && h.Reliable));
        Assert.Contains("[AudpManager] ctrl give up type=32 seq=1", log.LinesAt(LogLevel.Warning));

        // The server disappears: sends draw "connection refused"; then it comes back on the same port.
        int port = ServerPort;
        // The port is read beforehand because a closed socket no longer gives its local endpoint.
        server.Close();
        for (int i = 0; i < 5; i++)
        {
            audp.Send(Msg(60, i));
            Thread.Sleep(10);
        }
        using var again = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        again.Bind(new IPEndPoint(IPAddress.Loopback, port));
        // Delivery of this message shows that the receive loop outlived the refused sends.
        again.SendTo(AudpCodec.Pack(7, Cookie, 1, 6, Msg(6, 77), 0), audp.LocalEndPoint!);
        Assert.True(pump.RunUntil(() => received.Count == 1));
        Assert.Equal(Msg(6, 77), received[0]);
        Assert.DoesNotContain(log.LinesAt(LogLevel.Error), l => l.StartsWith("[AudpManager]", StringComparison.Ordinal));
    }

    [Fact]
    public void ReportsOfAnEarlierConnectionNeverReachTheCaller()
    {
        ConnectAndWait();
        ServerSend(AudpCodec.Pack(7, Cookie, 1, 6, Msg(6, 1), 0));
        // Waits without running the pump, so the report is queued but not yet handled when Stop is
        // called.
        Assert.True(SpinWait.SpinUntil(() => pump.Pending > 0, 2000));
        audp.Stop();
        pump.RunFor(100);
        Assert.Empty(received);

        // Same again across a reconnect: the old connection's report is dropped, the new one's arrive.
        ConnectAndWait();
        ServerSend(AudpCodec.Pack(7, Cookie, 2, 6, Msg(6, 2), 0));
        Assert.True(SpinWait.SpinUntil(() => pump.Pending > 0, 2000));
        audp.Connect("127.0.0.1", ServerPort, 7, Cookie);
        // Two ConnectAndWait calls and this direct Connect make three; the last one replaces a
        // live connection without a Stop.
        Assert.True(pump.RunUntil(() => connectedCount == 3));
        pump.RunFor(50);
        Assert.Empty(received);
    }

    /// <summary>
    /// The cookie decides: the same one continues from seq 1 to 2 across a Stop, while Cookie + 1
    /// starts again at 1.
    /// </summary>
    [Fact]
    public void ReconnectKeepsNumberingWithinASessionAndRestartsItForANewOne()
    {
        ConnectAndWait();
        audp.Send(Msg(60, 0));
        Assert.Equal(1, ServerReceive().Seq);
        audp.Stop();
        ConnectAndWait();
        audp.Send(Msg(60, 1));
        Assert.Equal(2, ServerReceive().Seq);
        ConnectAndWait(Cookie + 1);
        audp.Send(Msg(60, 2));
        var h = ServerReceive();
        Assert.Equal((1, Cookie + 1), (h.Seq, h.Cookie));
    }

    [Fact]
    public void HelloFailureIsPostedWithTheNotedGeneration()
    {
        // Time runs eight times faster for this manager, so the 6.2 s hello schedule ends within a second.
        using var fast = new AudpManager(new FastClock(8), pump.Post);
        var failures = new List<int>();
        bool up = false;
        fast.OnConnected = () => up = true;
        fast.OnHelloFailed = g => failures.Add(g);
        fast.Connect("127.0.0.1", ServerPort, 7, Cookie);
        Assert.True(pump.RunUntil(() => up));
        fast.Send([5, 1, 2, 3]);
        // The server never answers, so the watch runs out, and the number noted here must come
        // back in OnHelloFailed.
        fast.NoteHelloWatchGen(4);
        Assert.True(pump.RunUntil(() => failures.Count == 1, 5000));
        Assert.Equal([4], failures);
        Assert.Contains(log.LinesAt(LogLevel.Warning), l => l.StartsWith("[AudpManager] Hello failed after ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Scales elapsed real time, so at factor 8 a wait of 6.2 s takes about 0.78 s. UnixMs counts
    /// from construction, not from the Unix epoch, so only differences between its values mean
    /// anything.
    /// </summary>
    private sealed class FastClock(double factor) : IClock
    {
        private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
        public double Seconds => watch.Elapsed.TotalSeconds * factor;
        public long UnixMs => (long)(Seconds * 1000);
    }
}
