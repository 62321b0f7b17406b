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

    private (IndependentService Service, SessionRunner Run) Open(ServiceForm form)
    {
        var service = new IndependentService(form);
        var e = service.Endpoints;
        var run = new SessionRunner(new SessionRunOptions
        {
            Endpoints = e,
            ForceKcp = form.Kcp,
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
        AssertReply(service, run, typed, "你好", 1);

        var frames = TestSpeech.Frames(0.6);
        int spoken = run.Talk(frames);
        Assert.Contains($"barge-in {spoken}", lines);
        AssertReply(service, run, spoken, "听到" + frames.Count + "帧", 2);

        Assert.True(run.RunUntil(() => service.PlaybackFinished.Count == 2, 2), Story(service));
        Assert.Equal(new[] { typed, spoken }, service.PlaybackFinished);
        Assert.Equal(1, service.GatewayRequests);
        // The form really took effect: segments shared datagrams, lost acknowledgements caused resends.
        if (form.Kcp) Assert.True(service.KcpMultiSegmentDatagrams > 0);
        if (form.AudpLoseAcks) Assert.True(service.AudpResends > 0);
        Assert.Empty(service.Violations);
        Assert.Empty(log.Errors);
    }

    private void AssertReply(IndependentService service, SessionRunner run, int tid, string heard, int turn)
    {
        Assert.True(run.RunUntil(() => run.ReplyEnded(tid) && run.SuggestedTalks.Contains(tid), 5), Story(service));
        Assert.Equal(heard, run.AsrTexts[tid]);
        Assert.Equal(turn, lines.Count(l => l == "reasoning " + IndependentService.Reasoning));
        Assert.Contains($"intent weather {tid}", lines);
        Assert.Equal(turn, lines.Count(l => l == "sentence 0 你好呀。"));
        Assert.Equal(turn, lines.Count(l => l == "sentence 1 今天过得怎么样？"));
        Assert.Equal(turn, lines.Count(l => l == "suggestions " + string.Join(" | ", IndependentService.TurnSuggestions)));
        Assert.Contains($"audio-end 1 {tid}", lines);
        var audio = run.ReplyAudio(tid);
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1, 1 }, audio.Select(SessionRunner.SentenceOf));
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
    public void ErrorCodeOnFirstHelloIsRecovered(bool kcp, int code, string carrier)
    {
        var (service, run) = Open(kcp ? ServiceForm.Named["kcp-fast"] : ServiceForm.Named["audp-plain"]);
        service.HelloErrorCode = code;
        service.HelloErrorCarrier = carrier switch { "raw" => ErrorCarrier.Raw, "0x0B" => ErrorCarrier.Packet0B, _ => ErrorCarrier.Type9 };
        service.HelloErrors = 1;

        Assert.True(run.Connect(8), Story(service));
        Assert.Equal(!kcp, run.Client.UseAudp);
        Assert.Equal(2, service.Hellos.Count);
        // No configuration: the hello is sent again on the open transport. Authentication refused: start over.
        Assert.Equal(code == 2 ? 2 : 1, service.GatewayRequests);
        if (code == 2) Assert.NotEqual(service.Hellos.First().Hello["session"]!.ToString(), service.Hellos.Last().Hello["session"]!.ToString());

        int tid = run.BeginTurn();
        run.Client.SendTextChat("还在吗", -1);
        Assert.True(run.RunUntil(() => run.ReplyEnded(tid), 5), Story(service));
        Assert.Equal("还在吗", run.AsrTexts[tid]);
        Assert.Empty(service.Violations);
        Assert.Empty(log.Errors);
    }
}
