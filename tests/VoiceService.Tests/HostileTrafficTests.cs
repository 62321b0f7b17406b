/*
 * Drives a voice service running in the test process with hostile or malformed input over UDP and
 * HTTP, then checks its counters, peer tables, replies and log. Most tests start their own service
 * with limits small enough to reach quickly, and keep a TestClient talking beside the flood to
 * show that real sessions survive. Raw datagrams come from throwaway sockets, so each batch looks
 * like a new peer. A conversation id must be looked up before it is flooded, or the pushes only
 * meet the error for unknown conversations. Log sinks are shared by the whole process, so tests
 * that add one remove it in a finally block.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceService;
using static VoiceService.Tests.HostileDatagrams;

namespace VoiceService.Tests;

/// <summary>
/// Floods as an attacker without the shared key would send them, scaled down: what strangers make the
/// service hold stays within its bounds, a talking session keeps its reply, bad input gets its documented
/// answer, answers are never longer than what they answer, and the log stays small.
/// </summary>
[Collection("Engine")]
public class HostileTrafficTests
{
    /// <summary>
    /// Port 0 lets the system choose a free port at each bind, so one shared endpoint still gives
    /// every socket a port of its own.
    /// </summary>
    private static readonly IPEndPoint Loopback = new(IPAddress.Loopback, 0);

    /// <summary>Sends each batch from a socket of its own (a new source port), optionally collecting what comes back.</summary>
    private static List<byte[]> FromNewPorts(int port, IEnumerable<IEnumerable<byte[]>> batches, int collectMs = 0)
    {
        var answers = new List<byte[]>();
        var to = new IPEndPoint(IPAddress.Loopback, port);
        // Sockets stay open here only when answers are wanted. Otherwise each is closed right
        // after sending, and whatever is sent back to its port is lost.
        var open = new List<Socket>();
        foreach (var batch in batches)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(Loopback);
            foreach (var d in batch) s.SendTo(d, to);
            if (collectMs > 0) open.Add(s); else s.Dispose();
        }
        if (collectMs > 0)
        {
            // One wait serves all the sockets together, so collecting costs collectMs once and not
            // once per batch.
            Thread.Sleep(collectMs);
            // Larger than any UDP payload, so no receive is cut short. The buffer is reused, which
            // is why each answer is copied out of it.
            var buffer = new byte[65536];
            foreach (var s in open)
            {
                while (s.Available > 0) answers.Add(buffer.AsSpan(0, s.Receive(buffer)).ToArray());
                s.Dispose();
            }
        }
        return answers;
    }

    /// <summary>The reply ended and every sentence up to the end carried audio.</summary>
    private static void AssertWhole(Reply reply)
    {
        // A negative EndIndex means that no end marker arrived.
        Assert.True(reply.EndIndex >= 0, "the reply has its end marker");
        // Sentence numbers that had at least one piece of audio. Each announced sentence must be
        // among them, so one lost in the middle fails even when the end marker came.
        var spoken = reply.Audio.Select(a => a.Sentence).ToHashSet();
        foreach (var i in reply.Sentences.Keys) Assert.Contains(i, spoken);
    }

    /// <summary>
    /// With 127 pushes per port, the first case offers about 7 MB (40 x 127 x 1376) and the second
    /// about 152 MB, against a budget of 128 KiB. Since sn 0 is missing, nothing can be delivered
    /// in order, and whatever is accepted has to be held.
    /// </summary>
    [Theory]
    [InlineData(1376, 40)]   // pushes of one segment each, out of order, never sn 0
    [InlineData(60_000, 20)] // pushes far larger than a segment of ours
    public async Task StrangersReorderingPushesStayWithinTheirBudget(int pushLength, int ports)
    {
        await using var rs = await RunningService.StartAsync(o =>
        {
            // Eight strangers at their full 16 KiB use up the 128 KiB, so 40 ports must run into
            // the total as well. The short timeout lets the last check see them forgotten within
            // its five seconds.
            o.Limits.UnprovenPeerBytes = 16 * 1024;
            o.Limits.UnprovenBudgetBytes = 128 * 1024;
            o.Limits.UnprovenPeerTimeout = TimeSpan.FromMilliseconds(500);
        });
        var s = rs.Server;
        using var talker = new TestClient(s, false);
        talker.Open();
        // One ordinary lookup makes a conversation id known; the attacker uses that id from many ports.
        using var known = new TestClient(s, false);
        known.Lookup();
        uint conv = (uint)known.ClientId;

        FromNewPorts(s.KcpPort, Enumerable.Range(0, ports).Select(_ =>
            Enumerable.Range(1, 127).Select(sn => KcpPush(conv, (uint)sn, pushLength))));
        // Sending returns before the service has worked through its queue, so give it time before
        // reading the accounts.
        Thread.Sleep(200);

        var kcp = s.Kcp;
        Assert.InRange(kcp.Budget.Used, 0, 128 * 1024);
        var list = new List<KcpServer.KcpPeer>();
        kcp.Peers.CopyTo(list);
        // A peer without a session has had no hello accepted. This leaves out the talker, whose
        // data is not held to a stranger's share.
        foreach (var p in list.Where(p => p.Session == null))
        {
            // The account covers what the engine really holds, and stays within one stranger's share.
            Assert.True(p.HeldSegments * (long)p.SegmentCost <= p.Reserved, "held " + p.HeldSegments + " reserved " + p.Reserved);
            Assert.InRange(p.Reserved, 0, 16 * 1024);
            if (pushLength > 1400) Assert.Equal(0, p.HeldSegments);
        }
        // A share of 16 KiB has room for at most 11 payloads of 1376 bytes, far fewer than the 127
        // each port sends, so refusals must show up. Without this check the test could pass with a
        // flood that never reached the limit.
        if (pushLength <= 1400) Assert.True(kcp.Budget.Refusals > 0, "the budget refused some pushes");

        // The session opened before the flood must still get a complete reply while the strangers'
        // peers may still be in the table.
        talker.Say(51, "你好");
        AssertWhole(talker.WaitReply(51));

        // Strangers that never sent a hello are forgotten, and what they held is given back.
        Assert.True(Poll.Until(() => s.KcpPeers == 1 && kcp.Budget.Used == 0, 5000),
            "peers " + s.KcpPeers + ", budget used " + kcp.Budget.Used);
    }

    /// <summary>
    /// Keeps sending out-of-order pushes of a known conversation (what fills the strangers' budget) until
    /// stopped: from a new port of each address every round, or from the same few ports of each.
    /// </summary>
    private static Task Flood(int port, uint conv, IReadOnlyList<IPAddress> from, bool newPorts, CancellationToken stop) => Task.Run(() =>
    {
        var to = new IPEndPoint(IPAddress.Loopback, port);
        // Built once as a list, so each round resends the same arrays and spends its time on
        // sending.
        var pushes = Enumerable.Range(1, 127).Select(sn => KcpPush(conv, (uint)sn, 1376)).ToList();
        // Binding to the given address makes it the source of the datagrams, which is how one
        // machine plays several hosts.
        Socket Open(IPAddress a)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(a, 0));
            return s;
        }
        // Four steady ports per address, opened at once by ToList. With new ports the list stays
        // empty and the finally block has nothing to close.
        var fixedPorts = newPorts ? new List<Socket>() : from.SelectMany(a => Enumerable.Range(0, 4).Select(_ => Open(a))).ToList();
        try
        {
            // The token is looked at only between rounds and is not given to Task.Run, so a
            // stopped flood finishes its round and ends normally, and awaiting it throws no
            // cancellation.
            while (!stop.IsCancellationRequested)
            {
                // Select is lazy: with new ports each socket is opened when the loop reaches it
                // and closed after its pushes, so only one is open at a time.
                foreach (var s in newPorts ? from.Select(Open) : fixedPorts)
                {
                    foreach (var d in pushes) s.SendTo(d, to);
                    if (newPorts) s.Dispose();
                }
                Thread.Sleep(2);
            }
        }
        finally { fixedPorts.ForEach(s => s.Dispose()); }
    });

    [Theory]
    [InlineData(1, true)]  // one host, a new port each round: held to its share of bytes and peers
    [InlineData(4, false)] // a few hosts on steady ports whose shares fill the budget: a lighter source takes room from the heaviest
    public async Task AFloodFromOtherAddressesLeavesRoomForANewClientsHello(int attackers, bool newPorts)
    {
        // One source at its cap holds 48 KiB and leaves 80 KiB free. Four could hold 192 KiB, more
        // than the total, so there a newcomer finds room only if some is taken back from them.
        const long total = 128 * 1024, perSource = 48 * 1024;
        // Four hosts with four steady ports make 16 peers, below both their slots and MaxPeers, so
        // in that case bytes run out and not places. A host that changes ports each round runs
        // into the six slots.
        const int slots = 6;
        await using var rs = await RunningService.StartAsync(o =>
        {
            o.MaxPeers = 24;
            o.Limits.UnprovenPeerBytes = 16 * 1024;
            o.Limits.UnprovenBudgetBytes = total;
            o.Limits.UnprovenBytesPerSource = perSource;
            o.Limits.UnprovenPeersPerSource = slots;
        });
        var s = rs.Server;
        var kcp = s.Kcp;
        using var known = new TestClient(s, false);
        known.Lookup();
        // 127.0.0.0/8 is all loopback, so other addresses stand for other hosts.
        var from = Enumerable.Range(2, attackers).Select(i => IPAddress.Parse("127.0.0." + i)).ToList();
        using var stop = new CancellationTokenSource();
        var flood = Flood(s.KcpPort, (uint)known.ClientId, from, newPorts, stop.Token);
        try
        {
            // Waits until the flood is within one peer's share of its ceiling: 48 - 16 = 32 KiB
            // for one host, 128 - 16 = 112 KiB for four. Only then does the new client's hello
            // have to compete for room.
            Assert.True(Poll.Until(() => kcp.Budget.Used >= Math.Min(total, attackers * perSource) - 16 * 1024, 5000),
                "the flood fills what its sources may hold: " + kcp.Budget.Used);

            using var client = new TestClient(s, false);
            client.Open();
            client.Say(56, "你好");
            AssertWhole(client.WaitReply(56));
            Assert.False(client.HasRawError, "the new client got no error");

            foreach (var a in from)
            {
                // The key is made with port 0 while the flood's ports are chosen by the system, so
                // this lookup relies on a source being known by its address alone.
                var key = SourceKey.Of(new IPEndPoint(a, 0).Serialize());
                Assert.InRange(kcp.Budget.UsedBy(key), 0, perSource);
                Assert.InRange(kcp.Peers.UnprovenCountOf(key), 0, slots);
            }
            Assert.InRange(kcp.Budget.Used, 0, total);
            // The flooding addresses, plus one for the ordinary clients.
            Assert.InRange(kcp.Budget.Sources, 0, attackers + 1);
            Assert.InRange(s.KcpPeers, 1, 24);
        }
        finally
        {
            // Stop the flood and wait for it even when a check failed, because the service and the
            // token source are disposed right after this block.
            stop.Cancel();
            await flood;
        }
    }

    [Fact]
    public async Task NewPortsOfAKnownConversationNeverEvictATalkingSession()
    {
        var sink = new CaptureLogSink();
        // Added before the service starts, so that its lines are captured from the beginning.
        Log.AddSink(sink);
        try
        {
            // Sixteen places against 60 ports in each round, so the table overflows and something
            // has to give way.
            await using var rs = await RunningService.StartAsync(o => o.MaxPeers = 16);
            var s = rs.Server;
            using var talker = new TestClient(s, false);
            talker.Open();
            using var known = new TestClient(s, false);
            known.Lookup();
            var segment = new[] { KcpPush((uint)known.ClientId, 0, 30) };

            FromNewPorts(s.KcpPort, Enumerable.Range(0, 60).Select(_ => segment));
            // The question goes out between two rounds, so the second one arrives while the reply
            // is being made or sent.
            talker.Say(52, "你好");
            FromNewPorts(s.KcpPort, Enumerable.Range(0, 60).Select(_ => segment));
            AssertWhole(talker.WaitReply(52));
            Assert.False(talker.HasRawError, "the talking session got no error");
            // Shows that the table really was full. Without evictions the talker's survival would
            // prove nothing.
            Assert.True(s.Kcp.Peers.Evictions > 0, "strangers were evicted for each other");
            // Only the talker sent a hello. The client that made the lookup is known to the
            // gateway but is no proven peer.
            Assert.Equal(1, s.Kcp.Peers.ProvenCount);
            Assert.InRange(s.KcpPeers, 1, 16);
            // Eviction is logged, but a flood of it only as a few lines.
            Assert.InRange(sink.Lines.Count(l => l.StartsWith("[KcpServer] unproven peer", StringComparison.Ordinal)), 1, 3);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public async Task AFullTableOfProvenPeersRefusesStrangers()
    {
        // The two clients below take both places with accepted hellos, so no unproven peer is left
        // to evict and a stranger can only be turned away.
        await using var rs = await RunningService.StartAsync(o => o.MaxPeers = 2);
        var s = rs.Server;
        using var a = new TestClient(s, false);
        using var b = new TestClient(s, false);
        a.Open();
        b.Open();
        using var known = new TestClient(s, false);
        known.Lookup();
        FromNewPorts(s.KcpPort, Enumerable.Range(0, 20).Select(_ => new[] { KcpPush((uint)known.ClientId, 0, 30) }));
        Thread.Sleep(100);
        Assert.Equal(2, s.Kcp.Peers.ProvenCount);
        Assert.True(s.Kcp.Peers.Refused >= 1);
        a.Say(53, "你好");
        b.Say(54, "你好");
        AssertWhole(a.WaitReply(53));
        AssertWhole(b.WaitReply(54));
    }

    [Fact]
    public async Task AReplayedAudpHelloFromNewPortsCreatesNoPeer()
    {
        await using var rs = await RunningService.StartAsync(o => o.MaxPeers = 16);
        var s = rs.Server;
        using var talker = new TestClient(s, true);
        talker.Open();
        // A hello as the client sends it, captured once it was accepted.
        var hello = AudpCodec.Pack(talker.ClientId, AudpCodec.CookieFromSession(talker.Session), 1, AudpCodec.TypeHello,
            TestClient.HelloPacket(talker.ClientId, CryptoHelper.EncryptAndCompress(TestClient.HelloJson(talker.Session, "audp"), s.SharedKey)),
            AudpCodec.Reliable);
        // The same bytes from another port add a second peer beside the talker, which proves that
        // the captured hello is valid and that later refusals are due to the repetition.
        FromNewPorts(s.AudpPort, new[] { new[] { hello } });
        Assert.True(Poll.Until(() => s.AudpPeers == 2, 2000), "the first copy is an ordinary hello");
        // Read after the first copy was accepted, so the difference below counts only the hundred
        // replays.
        long rejected = s.Counters.HellosRejected;

        talker.Say(55, "你好");
        FromNewPorts(s.AudpPort, Enumerable.Range(0, 100).Select(_ => new[] { hello }));
        AssertWhole(talker.WaitReply(55));
        Assert.Equal(2, s.AudpPeers);
        // Half of the hundred is enough, since UDP may drop datagrams in a burst. The unchanged
        // peer count above is the strict part.
        Assert.True(s.Counters.HellosRejected - rejected >= 50, "replays rejected: " + (s.Counters.HellosRejected - rejected));
    }

    [Fact]
    public void RegistryLookupsStayRightAtAnyFill()
    {
        // Four sessions per device and 4096 devices, both exceeded by the loop: 5000 devices with
        // five sessions each.
        var registry = new SessionRegistry(4, 4096);
        var first = new List<IssuedSession>();
        for (int d = 1; d <= 5000; d++)
            for (int k = 0; k < 5; k++)
            {
                var issued = registry.Issue(new DeviceInfo(d.ToString(), new string('a', 32), "", "Android_cn", true));
                if (k == 0) first.Add(issued);
            }
        // The 904 oldest devices (5000 - 4096) were dropped, leaving 905 to 5000. That is why
        // client 1 is unknown below while client 5000 is still there.
        Assert.Equal(4096, registry.DeviceCount);
        Assert.Equal(4096 * 4, registry.SessionCount);
        Assert.False(registry.KnowsClient(1));        // forgotten with its device
        Assert.True(registry.KnowsClient(5000));
        Assert.False(registry.KnowsClient(6000));
        Assert.Null(registry.Find(first[^1].Id));     // the fifth session pushed the first out
        var sw = Stopwatch.StartNew();
        int hits = 0;
        // The ids run from 2000 to 5999: those up to 5000 are known and the 999 above are not, so
        // both hits and misses are timed.
        for (int i = 0; i < 100_000; i++) if (registry.KnowsClient(2000 + i % 4000)) hits++;
        Assert.True(hits > 0);
        // A scan of 16 384 sessions per call would take seconds; hash lookups take milliseconds.
        Assert.True(sw.ElapsedMilliseconds < 2000, "100 000 lookups took " + sw.ElapsedMilliseconds + " ms");
    }

    public static TheoryData<string, byte[]> BadLookups => new()
    {
        { "non-numeric uuid", Encoding.UTF8.GetBytes("{\"uuid\":\"abc\",\"md5\":\"" + new string('a', 32) + "\",\"mac\":\"\",\"product\":\"Android_cn\"}") },
        { "uuid with a line feed", Encoding.UTF8.GetBytes("{\"uuid\":\"12\\n[Gateway] forged\",\"md5\":\"" + new string('a', 32) + "\",\"product\":\"Android_cn\"}") },
        { "duplicate keys", Encoding.UTF8.GetBytes("{\"uuid\":\"1\",\"uuid\":\"2\",\"md5\":\"" + new string('a', 32) + "\",\"product\":\"Android_cn\"}") },
        { "lone surrogate", Encoding.UTF8.GetBytes("{\"uuid\":\"1\",\"md5\":\"" + new string('a', 32) + "\",\"mac\":\"\\ud800\",\"product\":\"Android_cn\"}") },
        { "invalid UTF-8", [.. Encoding.UTF8.GetBytes("{\"uuid\":\"1\",\"md5\":\"" + new string('a', 32) + "\",\"mac\":\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}")] },
        { "uuid beyond 32 bits", Encoding.UTF8.GetBytes("{\"uuid\":\"99999999999\",\"md5\":\"" + new string('a', 32) + "\",\"product\":\"Android_cn\"}") },
    };

    [Theory]
    [MemberData(nameof(BadLookups))]
    public async Task BadLookupsGetTheirErrorAndMakeNothingKnown(string what, byte[] payload)
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            await using var rs = await RunningService.StartAsync();
            var s = rs.Server;
            var frame = GatewayFrame(payload);
            var answers = FromNewPorts(s.GatewayPort, new[] { new[] { frame } }, collectMs: 300);
            var answer = Assert.Single(answers);
            // An answer longer than the request would let a forged sender address turn the service
            // into an amplifier.
            Assert.InRange(answer.Length, 1, frame.Length);
            Assert.Equal("{\"code\":400}", GatewayUdpClient.UnpackPacket(answer));
            Assert.Equal(0, s.GatewayDevices);
            // No line may contain a line feed or begin with the forged text, and the refusal must
            // not come from an exception caught by the general datagram handler.
            Assert.DoesNotContain(sink.Lines, l => l.Contains("datagram handling failed") || l.Contains('\n') || l.StartsWith("[Gateway] forged"));

            // Nothing became known: an arbitrary conversation still gets "no configuration".
            var errors = FromNewPorts(s.KcpPort, new[] { new[] { KcpPush(4242, 0, 0) } }, collectMs: 300);
            var error = Assert.Single(errors);
            Assert.Equal(0xFF, error[0]);
            Assert.Equal(1, error[1]);
            Assert.Equal(0, s.KcpPeers);
            // The case name only serves to tell the cases apart in the test output. The discard
            // counts as using it, so no unused-parameter warning is raised.
            _ = what;
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public async Task AnswersToStrangersAreNoLongerThanTheirInputAndRateLimited()
    {
        // A burst of five and one more per second, small enough for the flood at the end to use up
        // at once.
        await using var rs = await RunningService.StartAsync(o => { o.Limits.AnswersPerSecond = 1; o.Limits.AnswerBurst = 5; });
        var s = rs.Server;
        using var known = new TestClient(s, false);

        // A valid lookup in its shortest form is still answered only when the answer is no longer.
        var shortest = GatewayFrame(Encoding.UTF8.GetBytes("{\"uuid\":\"1\",\"md5\":\"" + new string('a', 32) + "\"}"));
        var full = GatewayUdpClient.PackPacket(2, 1, known.DeviceJson);
        foreach (var answer in FromNewPorts(s.GatewayPort, new[] { new[] { shortest }, new[] { full } }, collectMs: 300))
            Assert.InRange(answer.Length, 1, full.Length);
        // An unknown KCP conversation (24 bytes) and a stray AUDP datagram (20 bytes) get errors that fit.
        var kcp = FromNewPorts(s.KcpPort, new[] { new[] { KcpPush(4242, 0, 0) } }, collectMs: 300);
        Assert.InRange(Assert.Single(kcp).Length, 2, 24);
        // No lookup issued id 77 and no hello came from this port, so the datagram belongs to no
        // peer. Its type is one past the heartbeat.
        var audpStray = AudpCodec.Pack(77, 1234, 1, AudpCodec.TypeHeartbeat + 1, null, 0);
        var audp = FromNewPorts(s.AudpPort, new[] { new[] { audpStray } }, collectMs: 300);
        Assert.InRange(Assert.Single(audp).Length, 6, audpStray.Length);

        // From one source, a flood gets no more answers than the burst allows.
        var flood = FromNewPorts(s.KcpPort, new[] { Enumerable.Range(0, 200).Select(i => KcpPush((uint)(90000 + i), 0, 0)) }, collectMs: 300);
        // At most the burst of five plus one regained while collecting. Zero is allowed because
        // the earlier answers may have used up the allowance.
        Assert.InRange(flood.Count, 0, 6);
        // Of 200 pushes at most 6 are answered, so at least 194 are suppressed if all arrive. The
        // bound leaves a few to spare for loss.
        Assert.True(s.Counters.AnswersSuppressed >= 190);
    }

    [Fact]
    public async Task FloodsOfBadInputWriteAFewLinesAndAValidLookupOne()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            await using var rs = await RunningService.StartAsync();
            var s = rs.Server;
            // This frame is well formed but its JSON lacks the md5, so it fails on content. The
            // copy with one bit of its last byte flipped fails earlier, on the frame itself, and
            // alternating them exercises both refusals.
            var frame = GatewayFrame(Encoding.UTF8.GetBytes("{\"uuid\":\"1\"}"));
            var badCrc = (byte[])frame.Clone();
            badCrc[^1] ^= 1;
            var garbage = Enumerable.Range(0, 1500).Select(i => i % 2 == 0 ? frame : badCrc).ToList();
            using var talker = new TestClient(s, true);
            // No lookup was made for this client yet, the cookie is made up, and the body is 40
            // zero bytes that were never encrypted.
            var badHello = AudpCodec.Pack(talker.ClientId, 1, 1, AudpCodec.TypeHello, TestClient.HelloPacket(talker.ClientId, new byte[40]), AudpCodec.Reliable);
            FromNewPorts(s.GatewayPort, Enumerable.Range(0, 10).Select(_ => garbage));
            FromNewPorts(s.AudpPort, Enumerable.Range(0, 10).Select(_ => Enumerable.Repeat(badHello, 300)));
            Thread.Sleep(300);
            int lines = sink.Lines.Count(l => l.StartsWith("[Gateway]") || l.StartsWith("[HelloGate]") || l.StartsWith("[AudpServer]"));
            // Forty lines at most for 18,000 bad datagrams: 10 x 1500 to the gateway and 10 x 300
            // to the AUDP port.
            Assert.InRange(lines, 1, 40);

            // Cleared only after the wait above, so late lines from the flood are not counted
            // against the one valid lookup.
            sink.Clear();
            talker.Lookup();
            Thread.Sleep(100);
            Assert.Single(sink.Lines, l => l.StartsWith("[Gateway]"));
            // The client's own lines (it runs in this process) aside, the lookup wrote one line.
            Assert.Single(sink.Lines, l => l.Contains(talker.Uuid) && !l.StartsWith("[GatewayUdpClient]"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void TheLogFileRotatesWithinItsBound()
    {
        string dir = RunningService.NewDataDir();
        try
        {
            string path = Path.Combine(dir, "service.log");
            // The lines come to at least 385,000 characters, many times the 48 KiB that three
            // files may hold, so the oldest must be thrown away. The inner using closes the file
            // before its size and text are read.
            using (var file = new RotatingLogFile(path, maxBytes: 16 * 1024, kept: 2))
                for (int i = 0; i < 5000; i++) file.Write(LogLevel.Warning, "[Gateway] line " + i + " " + new string('x', 60));
            var files = Directory.GetFiles(dir, "service.log*");
            // The file being written and the two kept ones.
            Assert.Equal(3, files.Length);
            Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 16 * 1024));
            Assert.Contains("line 4999", File.ReadAllText(path));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

            // The host writes its log there when asked to.
            Assert.True(VoiceService.Host.Program.TryParse(new[] { "--log-file", path }, out _, out _, out _));
            Assert.Equal(path, VoiceService.Host.Program.LogFile);
            Assert.Contains("--log-file FILE", VoiceService.Host.Program.Usage);
        }
        finally { Directory.Delete(dir, true); }
    }

    public static TheoryData<string, string, string, int> BadBodies => new()
    {
        // path, body, what, expected status
        { "/api/device/init", "{\"uuid\":\"1\",\"uuid\":\"2\",\"md5\":\"{md5}\"}", "duplicate keys", 400 },
        { "/api/device/init", "{\"uuid\":\"1\",\"md5\":\"{md5}\",\"mac\":\"\\ud800\"}", "lone surrogate", 400 },
        { "/api/device/init", "{\"uuid\":\"1\",\"md5\":\"{md5}\",\"mac\":\"\u00ff\"}", "invalid UTF-8", 400 },
        { "/api/device/init", "{\"uuid\":\"1\",\"md5\":\"{md5}\",\"mac\":\"" + new string('m', 60_000) + "\"}", "long mac", 413 },
        { "/api/device/init", "{\"uuid\":\"x\\n1\",\"md5\":\"{md5}\"}", "non-numeric uuid", 400 },
        { "/api/clear_memory?sig={sig}", "{\"userId\":\"{md5}\",\"userId\":\"{md5}\"}", "duplicate keys", 400 },
        { "/api/clear_memory?sig={sig}", "{\"userId\":\"\\udc00\"}", "lone surrogate", 400 },
        { "/api/user-config/{md5}?sig={sig}", "{\"nickname\":\"a\",\"nickname\":\"b\"}", "duplicate keys", 400 },
        { "/api/user-config/{md5}?sig={sig}", "{\"nickname\":\"\\ud800\"}", "lone surrogate", 400 },
        { "/api/user-config/{md5}?sig={sig}", "{\"nickname\":\"" + new string('n', 20_000) + "\"}", "long nickname", 400 },
        { "/api/user-config/{md5}?sig={sig}", "{\"prompt\":\"" + new string('p', 40_000) + "\"}", "long value", 413 },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task MalformedOrUnboundedBodiesGetTheirStatus(string path, string body, string what, int expected)
    {
        await using var rs = await RunningService.StartAsync();
        var s = rs.Server;
        using var http = new HttpClient();
        using var client = new TestClient(s, false);
        // A valid signature, so that the request gets past that check and is refused for its body.
        string sig = DeviceIdentity.CalculateSignature(client.Md5, s.SharedKey);
        byte[] bytes = Encoding.UTF8.GetBytes(body.Replace("{md5}", client.Md5));
        if (what == "invalid UTF-8") bytes = bytes.Select(b => b == 0xC3 ? (byte)0xFF : b).Where(b => b != 0xBF).ToArray();
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var r = await http.PostAsync(s.ApiBaseUrl + path.Replace("{md5}", client.Md5).Replace("{sig}", sig), content);
        Assert.Equal(expected, (int)r.StatusCode);
        Assert.Contains("\"code\":" + expected, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task SavedSettingsAndDeviceRegistrationsAreBounded()
    {
        await using var rs = await RunningService.StartAsync(o => { o.Limits.MaxSettingsKeys = 10; o.Limits.DeviceInitsPerMinute = 5; });
        var s = rs.Server;
        using var http = new HttpClient();
        using var client = new TestClient(s, false);
        string url = s.ApiBaseUrl + "/api/user-config/" + client.Md5 + "?sig=" + DeviceIdentity.CalculateSignature(client.Md5, s.SharedKey);
        StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");
        // Two posts of five different keys reach the bound of ten exactly, and both must be
        // accepted.
        for (int i = 0; i < 2; i++)
        {
            var keys = new JsonObject();
            for (int k = 0; k < 5; k++) keys["k" + i + "_" + k] = k;
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(url, Json(keys.ToJsonString()))).StatusCode);
        }
        // Merged, the keys would pass the bound: refused, nothing stored.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.PostAsync(url, Json("{\"extra\":1}"))).StatusCode);
        // Overwriting an existing key keeps the count at ten, so a full store can still be
        // changed. It would fail if the refused key had been stored.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(url, Json("{\"k0_0\":7}"))).StatusCode);

        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++)
        {
            // Every registration is for a different device with a matching md5, so the limit must
            // count them together and not per device.
            string uuid = (1000 + i).ToString();
            var device = DeviceIdentity.BuildDeviceJson(uuid, client.Mac, AndroidConversationLogic.DeviceMd5(uuid, client.Mac, DeviceIdentity.Product, s.DigestSalt), true);
            codes.Add((await http.PostAsync(s.ApiBaseUrl + "/api/device/init", Json(device))).StatusCode);
        }
        Assert.Equal(5, codes.Count(c => c == HttpStatusCode.OK));
        Assert.Equal(3, codes.Count(c => c == HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task TheStoreIsTheOwnersOnly()
    {
        // Windows has no Unix file modes, so there the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        await using var rs = await RunningService.StartAsync(o => o.UseHttps = true);
        var s = rs.Server;
        // Accepts whatever certificate the service presents, so the request does not depend on
        // what this machine trusts.
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true });
        using var client = new TestClient(s, false);
        string url = s.ApiBaseUrl + "/api/user-config/" + client.Md5 + "?sig=" + DeviceIdentity.CalculateSignature(client.Md5, s.SharedKey);
        // A write makes SQLite create its write-ahead log and shared-memory files. They are there
        // while the database is open, so the modes are checked with the service still running.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(url, new StringContent("{\"nickname\":\"小红\"}", Encoding.UTF8, "application/json"))).StatusCode);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(rs.DataDir));
        var files = Directory.GetFiles(rs.DataDir);
        Assert.Contains(files, f => f.EndsWith("-wal"));
        Assert.Contains(files, f => f.EndsWith("-shm"));
        // The directory is 0700 and every file in it must be 0600, including the two that SQLite
        // creates by itself.
        foreach (var f in files) Assert.True(File.GetUnixFileMode(f) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), Path.GetFileName(f) + " " + File.GetUnixFileMode(f));
    }
}
