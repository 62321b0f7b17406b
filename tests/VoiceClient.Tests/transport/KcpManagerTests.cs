/*
 * Runs KcpManager end to end over loopback UDP against an echo listener, a bare socket or a relay
 * that injects faults. The manager's events wait in the static MainThreadDispatcher until Pump
 * runs them on the test thread, where the constructor's handlers add them to the inherited events
 * and received lists. A test can therefore hold events back with WaitQueued, or call Pump with a
 * condition that stays false to give unwanted events time to appear. The dispatcher and the log
 * are shared by the whole process, so the test collection keeps these classes from running in
 * parallel.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>KcpManager on real loopback sockets; callbacks are pumped through the dispatcher as the frame loop would.</summary>
[Collection("Engine")]
public sealed class KcpManagerTests : KcpManagerRig
{
    /// <summary>
    /// Taken when the test object is built and compared in the handlers, so a callback run directly
    /// on a network thread is caught instead of being recorded.
    /// </summary>
    private readonly int testThread = Environment.CurrentManagedThreadId;

    public KcpManagerTests()
    {
        manager.OnConnected += () => Record("connected");
        manager.OnDisconnected += reason => Record("disconnected: " + reason);
        manager.OnRawUdpError += (code, message) => Record($"raw {code} '{message}'");
        manager.OnReceived += m =>
        {
            Assert.Equal(testThread, Environment.CurrentManagedThreadId);
            received.Add(m);
        };
    }

    private void Record(string e)
    {
        Assert.Equal(testThread, Environment.CurrentManagedThreadId);
        events.Add(e);
    }

    /// <summary>Waits without running the dispatcher, so posted events stay queued.</summary>
    private static bool WaitQueued(int count, int timeoutMs = 10_000)
    {
        // Counts whatever is in the shared dispatcher queue, which the rig empties before each
        // test. The final comparison decides the result, so a count reached just at the timeout
        // still passes.
        var watch = Stopwatch.StartNew();
        while (MainThreadDispatcher.PendingCount < count && watch.ElapsedMilliseconds < timeoutMs) Thread.Sleep(2);
        return MainThreadDispatcher.PendingCount >= count;
    }

    /// <summary>
    /// Starts a listener that returns each message to its sender. The conv must match the one given
    /// to Connect. Without an address the system picks the port, and loss affects only what the
    /// listener sends. The rig disposes it after stopping the manager.
    /// </summary>
    private KcpListener Echo(uint conv, DatagramLoss? loss = null, IPEndPoint? at = null)
    {
        var listener = new KcpListener(at ?? new IPEndPoint(IPAddress.Loopback, 0), conv, outgoingLoss: loss);
        listener.MessageReceived = (peer, m) => listener.Send(peer, m);
        cleanup.Add(listener);
        return listener;
    }

    /// <summary>
    /// Read this again after each Connect, since a new session may have another local port.
    /// </summary>
    private IPEndPoint Local => manager.LocalEndPoint!;

    [Fact]
    public void MessagesComeBackFromAnEchoPeerWholeAndInOrder()
    {
        var echo = Echo(42);
        manager.Connect("127.0.0.1", echo.LocalEndPoint.Port, 42);
        Assert.True(manager.IsConnected);
        // The sizes straddle the fragment limit: 1376 bytes fit one fragment, 1377 need two and
        // 30000 need 22. The 2-byte message at the end must not overtake the large one before it.
        var sent = new[] { 1, 400, 1376, 1377, 8192, 8193, 30000, 2 }.Select((size, i) => KcpTestLink.Message(i, size)).ToList();
        foreach (var m in sent) manager.Send(m);

        Assert.True(Pump(() => received.Count == sent.Count));
        Assert.Equal(sent, received);
        Assert.Equal(new[] { "connected" }, events);
        Assert.Contains($"[KcpManager] Connecting to 127.0.0.1:{echo.LocalEndPoint.Port} with conv 42", log.LinesAt(LogLevel.Info));
        Assert.Contains("[KcpManager] KCP initialized with conv 42, MTU=1400", log.LinesAt(LogLevel.Info));
        Assert.Empty(log.LinesAt(LogLevel.Warning));
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void ThirtyPercentLossInBothDirectionsLosesNothing()
    {
        var echo = Echo(7, new DatagramLoss(0.3, seed: 1));
        // Set before Connect so that it covers the session from its first datagram. Different
        // seeds keep the two directions from dropping in the same pattern.
        manager.OutgoingLoss = new DatagramLoss(0.3, seed: 2);
        manager.Connect("127.0.0.1", echo.LocalEndPoint.Port, 7);
        var sent = Enumerable.Range(0, 40).Select(i => KcpTestLink.Message(i, 400 + i * 97)).ToList();
        foreach (var m in sent) manager.Send(m);
        Assert.True(Pump(() => received.Count == sent.Count, 30_000), $"{received.Count} of {sent.Count}");
        Assert.Equal(sent, received);
    }

    [Fact]
    public void AConversationIdEndingIn0xFFIsNotMistakenForRawErrors()
    {
        // KCP writes the conv in little-endian order, so these datagrams begin FF 12, just like a
        // raw error with code 18. A wrong guess would add a "raw 18" event and lose the message.
        var echo = Echo(0x12FF);
        manager.Connect("127.0.0.1", echo.LocalEndPoint.Port, 0x12FF);
        var m = KcpTestLink.Message(1, 3000);
        manager.Send(m);
        Assert.True(Pump(() => received.Count == 1));
        Assert.Equal(m, received[0]);
        Assert.Equal(new[] { "connected" }, events);
    }

    [Fact]
    public void StopOnAnIdleTransportIsSilentAndStoppingTwiceIsHarmless()
    {
        manager.Stop();
        manager.Stop();
        Assert.Empty(log.Lines);

        var echo = Echo(1);
        manager.Connect("127.0.0.1", echo.LocalEndPoint.Port, 1);
        // The connected event is still queued here because Pump has not run. Stop must discard it,
        // which is why events stays empty below.
        manager.Stop();
        manager.Stop();
        manager.Send(new byte[] { 1 });
        Pump(() => false, 100);
        Assert.Single(log.Lines, l => l == "[KcpManager] Stopped");
        Assert.Empty(events);
        Assert.False(manager.IsConnected);
    }

    [Fact]
    public void ANewConnectSilencesEverythingTheOldSessionStillHadQueued()
    {
        var first = Echo(5);
        var second = Echo(6);
        manager.Connect("127.0.0.1", first.LocalEndPoint.Port, 5);
        for (int i = 0; i < 5; i++) manager.Send(KcpTestLink.Message(i, 100));
        // connected + five echoes sit in the dispatcher queue, not yet delivered.
        Assert.True(WaitQueued(6));

        // Connecting without a Stop makes the manager close the first session itself, which
        // accounts for the one "Stopped" line checked below.
        manager.Connect("127.0.0.1", second.LocalEndPoint.Port, 6);
        var fresh = KcpTestLink.Message(99, 100);
        manager.Send(fresh);
        Assert.True(Pump(() => received.Count == 1));
        Pump(() => false, 200);

        // The one "connected" belongs to the second session. The first session's was already
        // queued but must not run, and neither must its five echoes.
        Assert.Equal(new[] { "connected" }, events);
        Assert.Equal(fresh, Assert.Single(received));
        Assert.Single(log.Lines, l => l == "[KcpManager] Stopped");
        Assert.True(manager.IsConnected);
        Assert.Equal(6u, manager.ConvId);
    }

    [Fact]
    public void StopDropsEventsNotYetDelivered()
    {
        var echo = Echo(5);
        manager.Connect("127.0.0.1", echo.LocalEndPoint.Port, 5);
        manager.Send(new byte[] { 1, 2, 3 });
        // Waits for the connected event and the echo to be queued. Stopping earlier could pass
        // merely because the echo had not arrived.
        Assert.True(WaitQueued(2));
        manager.Stop();
        Pump(() => false, 100);
        Assert.Empty(events);
        Assert.Empty(received);
    }

    /// <summary>
    /// The layout is 0xFF, a code byte, a two-byte big-endian length and UTF-8 text. The text is
    /// empty when the length is missing or exceeds the bytes present, as with 9 declared and 2
    /// sent. Bytes past the declared length are ignored. In the Chinese case, 6 bytes cover two
    /// characters of three bytes each.
    /// </summary>
    public static TheoryData<byte[], string> RawErrors => new()
    {
        { new byte[] { 0xFF, 0x05 }, "raw 5 ''" },
        { new byte[] { 0xFF, 0x02, 0x00, 0x05, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o' }, "raw 2 'hello'" },
        { new byte[] { 0xFF, 0x03, 0x00, 0x09, (byte)'a', (byte)'b' }, "raw 3 ''" },
        { new byte[] { 0xFF, 0xFE, 0x00, 0x00, 0x00 }, "raw 254 ''" },
        { new byte[] { 0xFF, 0x01, 0x00, 0x06 }.Concat(Encoding.UTF8.GetBytes("无配置")[..6]).ToArray(), "raw 1 '无配'" },
        { new byte[] { 0xFF, 0x01, 0x00, 0x01, (byte)'x', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "raw 1 'x'" },
    };

    [Theory]
    [MemberData(nameof(RawErrors))]
    public void RawErrorDatagramsAreReportedWithoutTouchingTheSession(byte[] datagram, string expected)
    {
        var server = RawServer();
        manager.Connect("127.0.0.1", ((IPEndPoint)server.LocalEndPoint!).Port, 9);
        server.SendTo(datagram, Local);
        Assert.True(Pump(() => events.Count == 2));
        Assert.Equal(new[] { "connected", expected }, events);
        // Cuts out the text between the quotes, so "raw 2 'hello'" gives "hello" and "raw 5 ''"
        // gives an empty string.
        string message = expected[(expected.IndexOf('\'') + 1)..^1];
        Assert.Contains($"[KcpManager] Raw UDP Error intercepted: code={datagram[1]} msg={message}", log.LinesAt(LogLevel.Warning));
        Assert.True(manager.IsConnected);
    }

    [Fact]
    public void AOneByte0xFFGoesToTheEngineAndEmptyDatagramsAreIgnored()
    {
        var server = RawServer();
        manager.Connect("127.0.0.1", ((IPEndPoint)server.LocalEndPoint!).Port, 9);
        // The empty datagram goes first, so the warning caused by the second one shows that the
        // receive loop got past it. The single "UDP RX" line then proves the empty one was not
        // logged.
        server.SendTo(Array.Empty<byte>(), Local);
        server.SendTo(new byte[] { 0xFF }, Local);
        Assert.True(Pump(() => log.LinesAt(LogLevel.Warning).Count > 0));
        Pump(() => false, 100);
        Assert.Equal(new[] { "[KcpManager] KCP input error: -1" }, log.LinesAt(LogLevel.Warning));
        Assert.Single(log.Lines, l => l.Contains("UDP RX"));
        Assert.Contains($"[KcpManager] UDP RX 1b first=0xFF from 127.0.0.1:{((IPEndPoint)server.LocalEndPoint!).Port}", log.Lines);
        Assert.Equal(new[] { "connected" }, events);
    }

    [Fact]
    public void OnlyTheFirstEightDatagramsOfEachConnectAreLoggedInDetail()
    {
        var server = RawServer();
        int port = ((IPEndPoint)server.LocalEndPoint!).Port;
        for (int round = 1; round <= 2; round++)
        {
            manager.Connect("127.0.0.1", port, 9);
            for (int i = 0; i < 12; i++) server.SendTo(new byte[] { 0x01, 0x02, 0x03 }, Local);
            // Each 3-byte datagram is too short for KCP and causes one warning, so warnings count
            // arrivals: 12, then 24. The detailed lines reach 8, then 16, because the allowance
            // starts afresh with each Connect.
            Assert.True(Pump(() => log.LinesAt(LogLevel.Warning).Count == 12 * round));
            Assert.Equal(8 * round, log.Lines.Count(l => l.Contains("UDP RX")));
        }
        Assert.Contains($"[KcpManager] UDP RX 3b first=0x01 from 127.0.0.1:{port}", log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnresolvableHostFailsWithTheDocumentedMessage(bool resolverThrows)
    {
        // Covers both ways a lookup can fail, an exception and an empty result, which must end in
        // the same message.
        manager.Resolve = host => resolverThrows ? throw new SocketException((int)SocketError.HostNotFound) : Array.Empty<IPAddress>();
        manager.Connect("nowhere.test", 5000, 3);
        Assert.True(Pump(() => events.Count == 1));
        Assert.Equal(new[] { "disconnected: Cannot resolve host: nowhere.test" }, events);
        Assert.Equal(new[] { "[KcpManager] Connect failed: Cannot resolve host: nowhere.test" }, log.LinesAt(LogLevel.Error));
        Assert.False(manager.IsConnected);
        // A failed Connect leaves no session behind, so this Stop has nothing to log.
        manager.Stop();
        Assert.DoesNotContain("[KcpManager] Stopped", log.Lines);
    }

    [Fact]
    public void AnInvalidPortFailsThroughTheSamePath()
    {
        // Ports end at 65535. Only the prefix of the failure text is checked, since the rest comes
        // from the error itself.
        manager.Connect("127.0.0.1", 70000, 3);
        Assert.True(Pump(() => events.Count == 1));
        Assert.StartsWith("disconnected: ", events[0]);
        Assert.Single(log.LinesAt(LogLevel.Error), l => l.StartsWith("[KcpManager] Connect failed: "));
        Assert.False(manager.IsConnected);
    }

    [Fact]
    public void AHostListingIPv6FirstIsReachedOverItsIPv4Address()
    {
        var echo = Echo(4);
        // The echo listener is bound to IPv4 only, so taking the first address in the list would
        // never reach it.
        manager.Resolve = _ => new[] { IPAddress.IPv6Loopback, IPAddress.Loopback };
        manager.Connect("localhost", echo.LocalEndPoint.Port, 4);
        manager.Send(new byte[] { 4 });
        Assert.True(Pump(() => received.Count == 1));
        Assert.Equal(IPAddress.Loopback, manager.RemoteEndPoint!.Address);
    }

    [Fact]
    public void TheReceiveLoopOutlivesARefusingPortAndServesThePeerThatAppearsThere()
    {
        int port;
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        manager.Connect("127.0.0.1", port, 8);
        manager.Send(new byte[] { 1 });
        // This warning shows that the receive loop has met a refusal before a listener appears on
        // the port.
        Assert.True(Pump(() => log.LinesAt(LogLevel.Warning).Any(l => l.StartsWith("[KcpManager] UDP recv ConnectionRefused: "))));

        // The message is not sent again: KCP keeps resending it until acknowledged, so the late
        // listener still receives and echoes it.
        Echo(8, at: new IPEndPoint(IPAddress.Loopback, port));
        Assert.True(Pump(() => received.Count == 1, 15_000));
        Assert.Equal(new byte[] { 1 }, received[0]);
        Assert.True(manager.IsConnected);
        Assert.DoesNotContain(events, e => e.StartsWith("disconnected"));
    }

    [Fact]
    public void DuplicatedReplayedAndGarbageDatagramsLeaveDeliveryIntact()
    {
        var echo = Echo(11);
        using var relay = new KcpUdpRelay(echo.LocalEndPoint, seed: 3) { Duplicate = 0.3, Replay = 0.3, Garbage = 0.3 };
        manager.Connect("127.0.0.1", relay.EndPoint.Port, 11);
        var sent = Enumerable.Range(0, 60).Select(i => KcpTestLink.Message(i, 1 + (i * 733) % 6000)).ToList();
        foreach (var m in sent) manager.Send(m);
        Assert.True(Pump(() => received.Count == sent.Count, 20_000));
        // Leaves time for a duplicated or replayed datagram to surface as an extra message before
        // the lists are compared.
        Pump(() => false, 300);
        Assert.Equal(sent, received);
        // Without this check the test could pass on a run where the relay injected nothing.
        Assert.True(relay.Injected > 0);
        Assert.Empty(log.LinesAt(LogLevel.Error));
        Assert.True(manager.IsConnected);
    }

    [Fact]
    public void LosingTheSocketReportsConnectionClosedOnce()
    {
        var echo = Echo(2);
        manager.Connect("127.0.0.1", echo.LocalEndPoint.Port, 2);
        manager.LoseSocketForTest();
        Assert.True(Pump(() => events.Count == 2));
        Pump(() => false, 100);
        Assert.Equal(new[] { "connected", "disconnected: Connection closed" }, events);
        Assert.False(manager.IsConnected);
        // Sending after the loss must not log an error, and Stop still writes its "Stopped" line
        // although the socket is already gone.
        manager.Send(new byte[] { 1 });
        manager.Stop();
        Assert.Contains("[KcpManager] Stopped", log.Lines);
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void AFailedEngineSendIsLoggedAndTheSessionGoesOn()
    {
        var echo = Echo(2);
        manager.Connect("127.0.0.1", echo.LocalEndPoint.Port, 2);
        // The null message must not throw out of Send. It is logged as a "Send error", and the 5
        // sent afterwards still comes back.
        manager.Send(null!);
        manager.Send(new byte[127 * 1376 + 1]);   // refused by the engine: its own error line, not a "Send error"
        manager.Send(new byte[] { 5 });
        Assert.True(Pump(() => received.Count == 1));
        Assert.Equal(new byte[] { 5 }, received[0]);
        Assert.Single(log.LinesAt(LogLevel.Error), l => l.StartsWith("[KcpManager] Send error: "));
    }

    [Fact]
    public void RawErrorParsingFollowsTheDeclaredLength()
    {
        // A raw error needs at least two bytes and a leading 0xFF. In the last case the declared
        // length of 2 yields "ok" and leaves out the "!".
        Assert.False(KcpManager.TryParseRawError(new byte[] { 0xFF }, out _, out _));
        Assert.False(KcpManager.TryParseRawError(new byte[] { 0xFE, 1, 0, 0, 0 }, out _, out _));
        Assert.True(KcpManager.TryParseRawError(new byte[] { 0xFF, 7, 0, 2, (byte)'o', (byte)'k', (byte)'!' }, out int code, out string msg));
        Assert.Equal((7, "ok"), (code, msg));
    }
}
