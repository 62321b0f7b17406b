/*
 * Exercises how NetworkClient recovers when a Hello goes unanswered, a transport drops or the
 * server reports an error. Open brings a client to the point where the link is up and its first
 * Hello is sent; the test then advances the host's time or raises a transport event. The expected
 * outcome is a resend on the same link, a switch from AUDP to KCP, or a silent reconnect, which
 * asks the gateway again and opens a new connection. Results are read from packets, connect counts
 * and log lines.
 */
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Network;

/// <summary>
/// The host, the log sinks, the preferences and ServiceEndpoints.Current are shared by the process,
/// so these tests must not run beside others that use them.
/// </summary>
[Collection("Engine")]
public sealed class SessionRecoveryTests : IDisposable
{
    private readonly HeadlessHost host = new(0.05);
    private readonly CaptureLogSink log = new();
    private readonly FakeKcp kcp = new();
    private readonly FakeAudp audp = new();
    private readonly FakeCalls calls = new();
    private readonly RecordingListener listener = new();
    private readonly NetworkClient client;

    public SessionRecoveryTests()
    {
        Log.AddSink(log);
        // Set before the client exists, so that it never works with endpoints left by another
        // test.
        ServiceEndpoints.Current = new ServiceEndpoints { SharedKey = "0123456789abcdef", DigestSalt = "salt12345" };
        UserManager.ResetInstance();
        client = new NetworkClient(listener, kcp, audp, calls);
        host.Step();
    }

    public void Dispose()
    {
        // The client goes first, while the host and the log sink it uses are still there.
        client.Dispose();
        Log.RemoveSink(log);
        host.Dispose();
        UserManager.ResetInstance();
    }

    /// <summary>
    /// Names a port for each transport, so either can be opened and a test can tell them apart:
    /// 7000 for KCP, 7001 for AUDP.
    /// </summary>
    private const string Answer = "{\"data\":{\"ip\":\"127.0.0.1\",\"port\":7000,\"audp_port\":7001,\"session\":\"abcdefgh\"}}";

    /// <summary>
    /// Connects and leaves the session waiting for its Hello answer. The transport passed in must
    /// be the one the client will choose: kcp with kcpOnly true, audp with false. The preference is
    /// written first because Connect acts on it.
    /// </summary>
    private void Open(FakeTransport t, bool kcpOnly)
    {
        if (kcpOnly) Prefs.SetString("transport_mode", "kcp");
        calls.GatewayAnswer = Answer;
        int before = kcp.ConnectCalls + audp.ConnectCalls;
        client.Connect("4242");
        // The gateway lookup does not finish inside Connect, so the host is run until one of the
        // transports has been asked to connect.
        Assert.True(host.RunUntilReal(() => kcp.ConnectCalls + audp.ConnectCalls > before, 5));
        t.Up();
    }

    /// <summary>
    /// A Hello starts with byte 0x05. The tests deliver the same byte from the server side as its
    /// answer.
    /// </summary>
    private int Hellos(FakeTransport t) => t.Sent.Count(p => p[0] == 0x05);

    [Fact]
    public void UnansweredKcpHelloIsResentOnceThenReconnects()
    {
        Open(kcp, kcpOnly: true);
        Assert.Equal(1, Hellos(kcp));
        // The watch fires after five seconds: at 4.9 there is still one Hello, and at 5.1 the
        // second has gone out.
        host.RunFor(4.9);
        Assert.Equal(1, Hellos(kcp));
        host.RunFor(0.2);
        Assert.Equal(2, Hellos(kcp));
        Assert.Contains("[NetworkClient] Hello response timeout. helloConfirmed=False attempts=0", log.Lines);
        // The resent Hello gets another five seconds. When that runs out too, the client stops
        // resending and reconnects.
        host.RunFor(5.0);
        Assert.Contains("[NetworkClient] silentReconnect(hello-timeout): get_server for 4242", log.Lines);
        Assert.True(host.RunUntilReal(() => kcp.ConnectCalls == 2, 5));
    }

    [Fact]
    public void AudpHelloThatIsNeverAnsweredIsResentOnceThenReconnects()
    {
        // The transport reports no failure (the server acknowledged the datagram): the watch must act.
        Open(audp, kcpOnly: false);
        Assert.Equal(1, Hellos(audp));
        host.RunFor(5.1);
        Assert.Equal(2, Hellos(audp));
        host.RunFor(5.0);
        Assert.Contains("[NetworkClient] silentReconnect(hello-timeout): get_server for 4242", log.Lines);
        Assert.Equal(SessionState.Connecting, client.State);
    }

    [Fact]
    public void TheKcpHelloAfterTheAudpFallbackGetsItsOwnResend()
    {
        Open(audp, kcpOnly: false);
        host.RunFor(5.1);                       // the AUDP hello's watch resends it once
        Assert.Equal(2, Hellos(audp));
        audp.FailHello(audp.HelloGen);          // then the transport gives up on it
        kcp.Up();
        Assert.Equal(1, Hellos(kcp));
        // The AUDP Hello has already used its one resend. If KCP inherited that count, this
        // timeout would start a reconnect instead of sending a second Hello.
        host.RunFor(5.1);
        Assert.Equal(2, Hellos(kcp));
        Assert.DoesNotContain(log.Lines, l => l.Contains("silentReconnect", StringComparison.Ordinal));
        kcp.Deliver(0x05);
        Assert.True(client.HelloConfirmed);
        // The fallback reuses the first gateway answer, so there is only the one lookup.
        Assert.Equal(1, calls.Lookups);
    }

    /// <summary>
    /// AUDP is expected only if the stored preference allows it and the gateway did not ask for
    /// KCP. An empty proto leaves the choice to the preference and the named AUDP port.
    /// </summary>
    [Theory]
    [InlineData("", true, false)]      // stored preference "kcp": KCP only
    [InlineData("kcp", false, false)]  // the gateway chose KCP although it named an AUDP port
    [InlineData("audp", true, false)]
    [InlineData("audp", false, true)]
    [InlineData("", false, true)]
    public void AReopenedTransportKeepsThePreferenceAndTheGatewaysChoice(string proto, bool kcpOnly, bool audpExpected)
    {
        if (kcpOnly) Prefs.SetString("transport_mode", "kcp");
        calls.GatewayAnswer = "{\"data\":{\"ip\":\"127.0.0.1\",\"port\":7000,\"audp_port\":7001,\"session\":\"abcdefgh\",\"proto\":\"" + proto + "\"}}";
        client.Connect("4242");
        Assert.True(host.RunUntilReal(() => kcp.ConnectCalls + audp.ConnectCalls == 1, 5));
        FakeTransport first = audpExpected ? audp : kcp, other = audpExpected ? kcp : audp;
        Assert.Equal(1, first.ConnectCalls);
        first.Up();
        first.Deliver(0x05);
        Assert.True(client.HelloConfirmed);

        first.Down("lost");
        // Sending while the link is down makes the client reopen a transport by itself. That
        // second connect must go to the same transport as the first.
        client.SendTextChat("还在吗", -1);
        Assert.Equal(2, first.ConnectCalls);
        Assert.Equal(0, other.ConnectCalls);
        Assert.Equal(audpExpected, client.UseAudp);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SilentReconnectRestartsOnlyAListeningTurnThatWasOpen(bool listening)
    {
        Open(kcp, kcpOnly: true);
        kcp.Deliver(0x05);
        client.IncrementTalkId(false);
        if (listening) client.StartConversation(false);
        // Code 2 is the authentication failure that starts a silent reconnect.
        kcp.RawError(2, "auth");
        Assert.True(host.RunUntilReal(() => kcp.ConnectCalls == 2, 5));
        // Removes the packets of the first connection, so a start found below was sent after the
        // reconnect.
        kcp.Sent.Clear();
        kcp.Up();
        kcp.Deliver(0x05);
        // Byte 0 is the packet type and byte 5 the listen action, so stop packets are not counted.
        var starts = kcp.Sent.Where(p => p[0] == Packets.TypeListen && p[5] == Packets.ListenStart).ToList();
        Assert.Equal(listening ? 1 : 0, starts.Count);
        if (listening) Assert.Equal(50, starts[0][6]);
    }

    [Fact]
    public void AnsweredHelloCancelsTheWatch()
    {
        Open(kcp, kcpOnly: true);
        kcp.Deliver(0x05);
        // Eleven seconds go past both the resend at five and the reconnect at ten; neither may
        // happen once the Hello is answered.
        host.RunFor(11);
        Assert.Equal(1, Hellos(kcp));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Hello response timeout"));
    }

    [Fact]
    public void RawErrorCodeOneWithTransportUpResendsHello()
    {
        Open(audp, kcpOnly: false);
        // Code 1 while the Hello is still open leads to another Hello on the same link, so the
        // connect count stays at one.
        audp.RawError(1, "no config");
        Assert.Equal(2, Hellos(audp));
        Assert.Contains("[NetworkClient] raw-udp NO_CONFIG before Hello: retry Hello, do not tear down", log.Lines);
        Assert.Equal(1, audp.ConnectCalls);
    }

    [Fact]
    public void RawErrorCodeTwoReconnectsAndFurtherRawErrorsAreIgnored()
    {
        Open(audp, kcpOnly: false);
        audp.Deliver(0x05);
        audp.RawError(2, "auth");
        Assert.Contains("[NetworkClient] silentReconnect(raw-udp-auth-failed): get_server for 4242", log.Lines);
        Assert.Equal(SessionState.Connecting, client.State);
        // The first error has already moved the client to Connecting, so a repeated report must
        // not start a second reconnect.
        audp.RawError(2, "again");
        Assert.Contains("[NetworkClient] Raw UDP Error ignored (already handled): code=2", log.Lines);
    }

    [Fact]
    public void ServerErrorPacketsReconnectWithinTheCooldownOnlyOnce()
    {
        Open(audp, kcpOnly: false);
        audp.Deliver(0x05);
        // The first byte is the packet type and the second the error code; code 2 means failed
        // authentication for types 0x0B and 0x09 alike.
        audp.Deliver(0x0B, 2);
        Assert.Contains("[NetworkClient] silentReconnect(0x0B-auth-failed): get_server for 4242", log.Lines);
        Assert.True(host.RunUntilReal(() => audp.ConnectCalls == 2, 5));
        audp.Up();
        audp.Deliver(0x05);
        // Arrives on the new connection shortly after the first reconnect, so it falls within the
        // cooldown. Without that limit, a server that keeps refusing would cause an endless run of
        // reconnects.
        audp.Deliver(0x09, 2);
        Assert.Contains("[NetworkClient] silentReconnect(type9-auth-failed) suppressed (cooldown)", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[NetworkClient] RX Control Packet: type=9"));
    }

    [Fact]
    public void SilentReconnectKeepsAPendingTextAndSendsItAfterTheNewHello()
    {
        Open(audp, kcpOnly: false);
        audp.Deliver(0x05);
        // Changes the flag without raising OnDisconnected, so the client finds the link down only
        // when it tries to send.
        audp.IsConnected = false;
        client.SendTextChat("还在吗", -1);   // transport down: text waits, transport reopens
        audp.RawError(2, "auth");
        // Counts three connects: the first open, the reopening caused by the text, and the one
        // after the new gateway lookup.
        Assert.True(host.RunUntilReal(() => audp.ConnectCalls >= 3, 5));
        audp.Up();
        // Drops the Hello that Up has just caused, so that the pending text (type 0x06) must be
        // the only packet after the answer.
        audp.Sent.Clear();
        audp.Deliver(0x05);
        Assert.Equal(0x06, audp.Sent.Single()[0]);
    }

    [Fact]
    public void SilentReconnectWithoutDeviceIdExpiresTheSession()
    {
        // Connect was never called, so the client has no device id to ask the gateway with. It can
        // only report the session as expired.
        kcp.IsConnected = true;
        kcp.RawError(2, "auth");
        Assert.Equal("expired", listener.Calls.Single());
    }

    [Fact]
    public void AudpHelloFailureFallsBackToKcpAndStaleReportsAreIgnored()
    {
        Open(audp, kcpOnly: false);
        // A report with an older generation belongs to a Hello that has been replaced, and acting
        // on it would abandon a working link.
        audp.FailHello(audp.HelloGen - 1);
        Assert.Equal(0, kcp.ConnectCalls);
        audp.FailHello(audp.HelloGen);
        Assert.Equal(1, kcp.ConnectCalls);
        // The KCP port comes from the gateway answer that was used to open AUDP.
        Assert.Equal(7000, kcp.Port);
        Assert.Contains("AUDP Hello failed, fallback KCP", listener.Statuses);
        kcp.Up();
        Assert.Equal(1, Hellos(kcp));
        Assert.False(client.UseAudp);
    }
}
