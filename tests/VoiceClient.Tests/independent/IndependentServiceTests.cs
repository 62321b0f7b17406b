using System.Text.Json.Nodes;
using VoiceClient.Network;
using VoiceClient.Tests.Network;
using VoiceClient.Tool.Commands;

namespace VoiceClient.Tests.Independent;

/// <summary>
/// The real session client against a separately written service: connect, hello, a typed and a spoken
/// turn with every downlink kind, and the recoveries from the server's error codes.
/// </summary>
[Collection("Engine")]
public sealed class IndependentServiceTests : IDisposable
{
    private readonly LogScope log = new();
    private readonly List<IDisposable> owned = new();
    private readonly List<string> lines = new();

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        log.Dispose();
    }

    private (IndependentService Service, SessionRunner Run) Open(ServiceForm form, string? uuid = null)
    {
        var service = new IndependentService(form);
        var e = service.Endpoints;
        var run = new SessionRunner(new SessionRunOptions
        {
            Endpoints = e,
            ForceKcp = form.ClientPrefersKcp,
            Uuid = uuid,
            FrameRate = 200,
            Calls = new ConnectCalls(e, new GatewayUdpClient(1000, 2), 2000),
        });
        run.LineWritten += lines.Add;
        owned.Add(run);
        owned.Add(service);
        return (service, run);
    }

    private string Story(IndependentService service) =>
        string.Join(" / ", lines) + "\nservice: " + string.Join(" / ", service.Violations) + "\n" + string.Join("\n", log.Lines.TakeLast(30));

    public static TheoryData<string> Forms() => new(ServiceForm.Named.Keys);

    [Theory]
    [MemberData(nameof(Forms))]
    public void FullSessionAgainstIndependentService(string name)
    {
        var form = ServiceForm.Named[name];
        var (service, run) = Open(form);
        Assert.True(run.Connect(8), Story(service));
        Assert.Equal(!form.Kcp, run.Client.UseAudp);

        // One hello, carrying the service's configuration read over HTTP.
        var (transport, hello) = Assert.Single(service.Hellos);
        Assert.Equal(form.Kcp ? "kcp" : "audp", transport);
        Assert.Equal(IndependentService.ConfigVoice, (string?)hello["voice_id"]);
        // Every member of the stored configuration comes back in the hello unchanged.
        var config = Assert.IsType<JsonObject>(hello["config"]);
        foreach (var (key, value) in JsonNode.Parse(IndependentService.UserConfig)!.AsObject())
            Assert.True(JsonNode.DeepEquals(value, config[key]), $"config {key}: {config[key]?.ToJsonString()}");
        Assert.True(run.RunUntil(() => lines.Contains("suggestions " + string.Join(" | ", IndependentService.MemorySuggestions)), 2), Story(service));

        int typed = run.BeginTurn();
        run.Client.SendTextChat("你好", -1);
        AssertReply(service, run, form, typed, "你好", 1);

        var frames = TestSpeech.Frames(0.6);
        int spoken = run.Talk(frames);
        Assert.Contains($"barge-in {spoken}", lines);
        AssertReply(service, run, form, spoken, "听到" + frames.Count + "帧", 2);

        Assert.True(run.RunUntil(() => service.PlaybackFinished.Count == 2, 2), Story(service));
        Assert.Equal(new[] { typed, spoken }, service.PlaybackFinished);
        Assert.Equal(1, service.GatewayRequests);
        // The form really took effect: segments shared datagrams, lost acknowledgements caused resends.
        if (form.Kcp) Assert.True(service.KcpMultiSegmentDatagrams > 0);
        if (form.AudpLoseAcks) Assert.True(service.AudpResends > 0);
        Assert.Empty(service.Violations);
        Assert.Empty(log.Errors);
    }

    private void AssertReply(IndependentService service, SessionRunner run, ServiceForm form, int tid, string heard, int turn)
    {
        Assert.True(run.RunUntil(() => run.ReplyEnded(tid) && run.SuggestedTalks.Contains(tid), 5), Story(service));
        Assert.Equal(heard, run.AsrTexts[tid]);
        Assert.Equal(turn, lines.Count(l => l == "reasoning " + IndependentService.Reasoning));
        Assert.Contains($"intent weather {tid}", lines);
        int b = form.SentenceBase;
        Assert.Equal(turn, lines.Count(l => l == $"sentence {b} 你好呀。"));
        Assert.Equal(turn, lines.Count(l => l == $"sentence {b + 1} 今天过得怎么样？"));
        Assert.Equal(turn, lines.Count(l => l == "suggestions " + string.Join(" | ", IndependentService.TurnSuggestions)));
        Assert.Contains($"audio-end {b + 1} {tid}", lines);
        var audio = run.ReplyAudio(tid);
        Assert.Equal(new[] { b, b, b, b, b + 1, b + 1, b + 1, b + 1 }, audio.Select(SessionRunner.SentenceOf));
        SessionAudio.DecodeReply(audio, out int undecodable);
        Assert.Equal(0, undecodable);
        run.Client.SendPlaybackFinished(tid);
    }

    [Theory]
    [InlineData(true, 1, "raw")]
    [InlineData(false, 1, "raw")]
    [InlineData(true, 2, "raw")]
    [InlineData(false, 2, "raw")]
    [InlineData(false, 1, "0x0B")]
    [InlineData(true, 2, "type9")]
    [InlineData(true, 1, "raw", "1023")] // every KCP segment of this conversation starts with 0xFF too
    [InlineData(true, 2, "raw-short", "1023")]
    [InlineData(false, 1, "raw-short")]
    public void ErrorCodeOnFirstHelloIsRecovered(bool kcp, int code, string carrier, string? uuid = null)
    {
        var (service, run) = Open(kcp ? ServiceForm.Named["kcp-fast"] : ServiceForm.Named["audp-plain"], uuid);
        service.HelloErrorCode = code;
        service.HelloErrorCarrier = carrier switch
        {
            "raw" => ErrorCarrier.Raw,
            "raw-short" => ErrorCarrier.RawShort,
            "0x0B" => ErrorCarrier.Packet0B,
            _ => ErrorCarrier.Type9,
        };
        service.HelloErrors = 1;

        Assert.True(run.Connect(8), Story(service));
        Assert.Equal(!kcp, run.Client.UseAudp);
        Assert.Equal(2, service.Hellos.Count);
        // No configuration: the hello is sent again on the open transport. Authentication refused: start over.
        Assert.Equal(code == 2 ? 2 : 1, service.GatewayRequests);
        if (code == 2) Assert.NotEqual(service.Hellos.First().Hello["session"]!.ToString(), service.Hellos.Last().Hello["session"]!.ToString());

        TextTurnWorks(service, run, "还在吗");
        Assert.Empty(service.Violations);
        Assert.Empty(log.Errors);
    }

    private void TextTurnWorks(IndependentService service, SessionRunner run, string text)
    {
        int tid = run.BeginTurn();
        run.Client.SendTextChat(text, -1);
        Assert.True(run.RunUntil(() => run.ReplyEnded(tid) && run.SuggestedTalks.Contains(tid), 5), Story(service));
        Assert.Equal(text, run.AsrTexts[tid]);
        Assert.Equal(8, run.ReplyAudio(tid).Count);
    }

    [Theory]
    [InlineData("audp-plain")]
    [InlineData("kcp-text-ports")]
    public void NeitherTheSessionIdNorTheCookieReachesTheLogInFull(string name)
    {
        var (service, run) = Open(ServiceForm.Named[name]);
        Assert.True(run.Connect(8), Story(service));
        string session = service.Hellos.Single().Hello["session"]!.ToString();
        string cookie = VoiceClient.Network.AudpCodec.CookieFromSession(session).ToString("X8");
        Assert.Contains(log.Lines, l => l.StartsWith("[GatewayUdpClient] RX: ", StringComparison.Ordinal) && l.Contains(session[..4] + "***"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(session, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains(cookie, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(lines, l => l.Contains(session, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("kcp-fast")]
    [InlineData("audp-plain")]
    [InlineData("audp-empty-proto")]
    [InlineData("kcp-by-proto")]
    public void TextAfterDisconnectReopensTheSameServer(string name)
    {
        var form = ServiceForm.Named[name];
        var (service, run) = Open(form);
        Assert.True(run.Connect(8), Story(service));
        TextTurnWorks(service, run, "第一句");

        run.Client.Disconnect(false);
        Assert.False(run.Client.IsTransportUp());
        TextTurnWorks(service, run, "又来了");
        Assert.Equal(2, service.Hellos.Count);
        // The reopened transport is the one the gateway chose.
        Assert.All(service.Hellos, h => Assert.Equal(form.Kcp ? "kcp" : "audp", h.Transport));
        Assert.Equal(1, service.GatewayRequests);
        Assert.Empty(service.Violations);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ServiceThatLostTheHelloIsGivenItAgain(bool kcp)
    {
        var (service, run) = Open(kcp ? ServiceForm.Named["kcp-fast"] : ServiceForm.Named["audp-plain"]);
        Assert.True(run.Connect(8), Story(service));
        TextTurnWorks(service, run, "第一句");

        // The service answers the next message with "no configuration"; the client re-sends its hello
        // on the open transport, without a new gateway lookup.
        service.ForgetHellos();
        run.BeginTurn();
        run.Client.SendTextChat("第二句", -1);
        Assert.True(run.RunUntil(() => log.Lines.Count(l => l.Contains("HELLO CONFIRMED")) == 2, 3), Story(service));
        Assert.Equal(2, service.Hellos.Count);
        Assert.Equal(1, service.GatewayRequests);

        TextTurnWorks(service, run, "第三句");
        Assert.Empty(service.Violations);
        Assert.Empty(log.Errors);
    }
}
