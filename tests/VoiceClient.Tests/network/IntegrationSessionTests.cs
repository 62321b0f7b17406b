/*
 * Drives the real session client over loopback sockets against one embedded voice service shared
 * by the class, and checks the texts, reply audio, statuses and log lines that come back. Open
 * builds a LiveSession and registers it for Dispose. A test then makes turns with TextTurn or
 * SpokenTurn and runs the client through WaitReply or RunUntil until the callbacks it needs have
 * arrived. AssertConsistent closes each conversation by checking the sent packets against the turn
 * their talk id names. The service's faults and SettingsClient.Endpoints outlive a single test, so
 * they are put back between tests.
 */
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Tool.Commands;

namespace VoiceClient.Tests.Network;

/// <summary>The real session client on loopback against the embedded service: connect, turns, settings, recovery.</summary>
[Collection("Engine")]
public sealed class IntegrationSessionTests : IClassFixture<EmbeddedServiceFixture>, IDisposable
{
    private readonly EmbeddedServiceFixture service;
    /// <summary>
    /// Holds the running test's sessions only: xunit builds a new instance of the class for each
    /// test.
    /// </summary>
    private readonly List<LiveSession> sessions = new();

    public IntegrationSessionTests(EmbeddedServiceFixture service)
    {
        this.service = service;
        service.ResetFaults();
    }

    public void Dispose()
    {
        foreach (var s in sessions) s.Dispose();
        // This is static state, so a value left by a test that failed halfway would still apply to
        // the tests after it.
        SettingsClient.Endpoints = null;
        service.ResetFaults();
    }

    /// <summary>
    /// Registers the session before connecting, so Dispose closes it even when the connect
    /// assertion throws. Pass connect: false when the test needs its own time limit.
    /// </summary>
    private LiveSession Open(bool kcp, Func<IConnectCalls, IConnectCalls>? calls = null, bool connect = true)
    {
        var s = new LiveSession(service.Server, kcp, calls);
        sessions.Add(s);
        if (connect) Assert.True(s.Connect(), "not connected: " + string.Join(" / ", s.Statuses));
        return s;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TextTurnOverEitherTransport(bool kcp)
    {
        var s = Open(kcp);
        Assert.Equal(!kcp, s.Client.UseAudp);
        Assert.Contains(s.Statuses, t => t.StartsWith(kcp ? "Connecting KCP 127.0.0.1:" : "Connecting AUDP 127.0.0.1:"));

        int tid = s.TextTurn("你好");
        Assert.True(s.WaitReply(tid, 5));
        Assert.Equal("你好", s.Runner.AsrTexts[tid]);
        Assert.Contains(s.Lines, l => l.StartsWith("sentence 0 "));
        Assert.True(s.Runner.ReplyAudio(tid).Count > 10);
        var pcm = SessionAudio.DecodeReply(s.Runner.ReplyAudio(tid), out int undecodable);
        Assert.Equal(0, undecodable);
        // Each reply packet must decode to exactly one frame: 20 packets give 20 * FrameSamples
        // samples, so a missing or doubled frame shows in the length.
        Assert.Equal(s.Runner.ReplyAudio(tid).Count * SessionAudio.FrameSamples, pcm.Length);

        int bye = s.TextTurn("再见");
        Assert.True(s.WaitReply(bye, 5));
        Assert.Contains($"intent exit {bye}", s.Lines);
        s.AssertConsistent();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SpokenTurnOverEitherTransport(bool kcp)
    {
        var s = Open(kcp);
        var frames = TestSpeech.Frames(1.2);
        int tid = s.SpokenTurn(frames);
        Assert.True(s.WaitReply(tid, 5));
        // The recogniser describes what arrived: all 1.2 s of it.
        Assert.StartsWith("（听到 1.2 秒的声音", s.Runner.AsrTexts[tid]);
        // An audio packet starts with its talk id, so this counts the turn's uplink frames: 1.2 s
        // in 60 ms frames makes 20 packets, none lost and none sent twice.
        Assert.Equal(frames.Count, s.Count(p => p[0] == tid));
        Assert.Contains("status Listening...", s.Lines);
        Assert.Contains("status Processing...", s.Lines);
        Assert.True(s.Runner.ReplyAudio(tid).Count > 10);
        s.AssertConsistent();
    }

    [Fact]
    public void UnansweredAudpHelloFallsBackToKcp()
    {
        using var silent = new SilentPort();
        // Replaces only the AUDP port in the gateway's answer; the rest stays as the service gave
        // it, so the KCP fallback reaches the real service.
        var s = Open(kcp: false, calls: inner => new RewritingCalls(inner, answer =>
        {
            var root = JsonNode.Parse(answer!)!;
            root["data"]!["audp_port"] = silent.Port;
            return root.ToJsonString();
        }), connect: false);
        // Allows more than the default 8 s, because the AUDP hello has to fail before KCP is
        // tried.
        Assert.True(s.Connect(10));
        Assert.False(s.Client.UseAudp);
        Assert.Contains("AUDP Hello failed, fallback KCP", s.Statuses);
        Assert.Equal("Connected", s.Statuses[^1]);
        int tid = s.TextTurn("你好");
        Assert.True(s.WaitReply(tid, 5));
        s.AssertConsistent();
    }

    [Fact]
    public void SettingsFetchSaveAndClearRoundTrip()
    {
        var s = Open(kcp: true);
        string md5 = s.Client.ConfigMd5!;
        SettingsMap? fetched = null;
        // A null error means success, so a separate start value is needed to tell that the
        // callback has not run yet.
        string? error = "pending";
        SettingsClient.Fetch(md5, (map, e) => { fetched = map; error = e; });
        Assert.True(s.RunUntil(() => error != "pending", 5));
        Assert.Null(error);
        Assert.True(fetched!.ContainsKey("llm_options"));

        var payload = new SettingsMap { ["nickname"] = "小明", ["memory_enabled"] = true };
        (bool Ok, string? Error)? saved = null;
        SettingsClient.Save(md5, payload, (ok, e) => saved = (ok, e));
        Assert.True(s.RunUntil(() => saved != null, 5));
        Assert.Equal((true, (string?)null), saved);

        error = "pending";
        SettingsClient.Fetch(md5, (map, e) => { fetched = map; error = e; });
        Assert.True(s.RunUntil(() => error != "pending", 5));
        Assert.Equal("小明", fetched!["nickname"]);

        // The save is signed: under another key the service refuses it.
        SettingsClient.Endpoints = s.Endpoints.With(sharedKey: "fedcba9876543210");
        // Reset first, or the result of the earlier save would end the wait below at once.
        saved = null;
        SettingsClient.Save(md5, new SettingsMap { ["nickname"] = "冒名" }, (ok, e) => saved = (ok, e));
        Assert.True(s.RunUntil(() => saved != null, 5));
        Assert.Equal((false, (string?)"HTTP 403"), saved);
        SettingsClient.Endpoints = null;

        (bool Ok, string? Error)? cleared = null;
        SettingsClient.ClearMemory(md5, (ok, e) => cleared = (ok, e));
        Assert.True(s.RunUntil(() => cleared != null, 5));
        Assert.Equal((true, (string?)null), cleared);

        // Taking the saved settings into the session reconnects; the new hello carries the nickname.
        (bool Ok, string? Error)? applied = null;
        s.Client.ApplySavedSettings(payload, (ok, e) => applied = (ok, e));
        Assert.True(s.RunUntil(() => applied != null, 5));
        Assert.Equal((true, (string?)null), applied);
        // The callback's result does not stand for a finished reconnect, so the connection is
        // awaited separately before the next turn.
        Assert.True(s.RunUntil(() => s.Runner.IsConnected, 5));
        int tid = s.TextTurn("你好");
        Assert.True(s.WaitReply(tid, 5));
        Assert.Contains(s.Lines, l => l.StartsWith("sentence ") && l.Contains("小明"));
        s.AssertConsistent();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SilentReconnectResumesAPendingText(bool kcp)
    {
        var s = Open(kcp);
        // The transport goes down; the text waits while it reopens, and the hello on it is refused with
        // code 2, so the client starts over from the gateway and sends the text once it is back.
        service.Server.Faults.HelloErrorCode = 2;
        // Set after Open, so the first connect is not the one refused. With a count of 1 only the
        // next hello fails, and the one after it can succeed.
        service.Server.Faults.HelloErrorCount = 1;
        s.Client.StopTransports();
        int tid = s.TextTurn("你好");
        Assert.True(s.WaitReply(tid, 8));
        Assert.Contains(s.LogLines, l => l.StartsWith("[NetworkClient] silentReconnect(raw-udp-auth-failed)"));
        // Exactly one text packet over both transports: the waiting text was neither lost nor sent
        // again after the second hello.
        Assert.Equal(1, s.Count(p => p[0] == Packets.TypeTtsText));
        Assert.Equal("你好", s.Runner.AsrTexts[tid]);
        s.AssertConsistent();
    }
}
