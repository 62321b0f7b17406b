using VoiceClient.Network;
using VoiceService;

namespace VoiceClient.Tests.Network;

/// <summary>
/// The session through the service's fault injection: lossy, duplicating and reordering links, lost and
/// refused hellos, error codes mid-session, a silent gateway and a failing HTTP API. Each run must end
/// connected or plainly disconnected, never stuck, and never mix up the turns' talk ids.
/// </summary>
[Collection("Engine")]
public sealed class IntegrationFaultTests : IClassFixture<EmbeddedServiceFixture>, IDisposable
{
    private readonly EmbeddedServiceFixture service;
    private readonly List<LiveSession> sessions = new();
    private FaultOptions Faults => service.Server.Faults;

    public IntegrationFaultTests(EmbeddedServiceFixture service)
    {
        this.service = service;
        service.ResetFaults();
    }

    public void Dispose()
    {
        foreach (var s in sessions) s.Dispose();
        service.ResetFaults();
    }

    private LiveSession Session(bool kcp, ServiceEndpoints? endpoints = null, int apiTimeoutMs = 2000)
    {
        var s = new LiveSession(service.Server, kcp, endpoints: endpoints, gatewayTimeoutMs: 300, apiTimeoutMs: apiTimeoutMs);
        sessions.Add(s);
        return s;
    }

    private LiveSession Connected(bool kcp)
    {
        var s = Session(kcp);
        Assert.True(s.Connect(), "not connected: " + string.Join(" / ", s.Statuses));
        return s;
    }

    // AUDP gives a control message up after four sends, so at 30 % loss a text turn is lost in about one
    // run of 120; at 20 % in one of 600. KCP retransmits until the link gives out.
    [Theory]
    [InlineData(false, 0.2, 0, 0)]
    [InlineData(true, 0.3, 0, 0)]
    [InlineData(false, 0, 0.3, 0.3)]
    [InlineData(true, 0, 0.3, 0.3)]
    public void ConversesOverAFaultyLink(bool kcp, double loss, double duplicate, double reorder)
    {
        Faults.LossRate = loss;
        Faults.DuplicateRate = duplicate;
        Faults.ReorderRate = reorder;
        var s = Session(kcp);
        Assert.True(s.Connect(15), "not connected: " + string.Join(" / ", s.Statuses));
        int text = s.TextTurn("你好");
        Assert.True(s.WaitReply(text, 10), "no reply to the text turn: " + s.Story(80));
        Assert.Equal("你好", s.Runner.AsrTexts[text]);
        // The playback-finished report can be lost too; past the service's grace time the next turn is
        // a plain one, not a possible barge-in that the lossy uplink might fail to prove.
        s.RunUntil(() => false, 1.2);
        int spoken = s.SpokenTurn(TestSpeech.Frames(1.5, pitchHz: 180));
        Assert.True(s.WaitReply(spoken, 10), "no reply to the spoken turn: " + s.Story(80));
        Assert.StartsWith("（听到 ", s.Runner.AsrTexts[spoken]);
        s.AssertConsistent();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnIgnoredHelloIsSentAgain(bool kcp)
    {
        Faults.DropFirstHellos = 1;
        var s = Session(kcp);
        Assert.True(s.Connect(9), "not connected: " + string.Join(" / ", s.Statuses));
        Assert.Contains(s.LogLines, l => l.StartsWith("[NetworkClient] Hello response timeout."));
        Assert.Equal(2, s.Count(p => p[0] == Packets.TypeHello));
        int tid = s.TextTurn("你好");
        Assert.True(s.WaitReply(tid, 5));
        s.AssertConsistent();
    }

    [Theory]
    [InlineData(1, ErrorCarrier.Raw, false)]
    [InlineData(1, ErrorCarrier.Packet0B, true)]
    [InlineData(1, ErrorCarrier.Type9, false)]
    [InlineData(1, ErrorCarrier.Raw, true)]
    [InlineData(2, ErrorCarrier.Raw, false)]
    [InlineData(2, ErrorCarrier.Raw, true)]
    [InlineData(2, ErrorCarrier.Packet0B, false)]
    [InlineData(2, ErrorCarrier.Type9, true)]
    public void ARefusedHelloRecovers(int code, ErrorCarrier carrier, bool kcp)
    {
        Faults.HelloErrorCode = code;
        Faults.HelloErrorCount = 1;
        Faults.HelloErrorCarrier = carrier;
        var s = Session(kcp);
        Assert.True(s.Connect(8), "not connected: " + string.Join(" / ", s.Statuses));
        if (code == 2) Assert.Contains(s.LogLines, l => l.StartsWith("[NetworkClient] silentReconnect(") && l.Contains("-auth-failed)"));
        else Assert.Contains(s.LogLines, l => l.EndsWith(" NO_CONFIG before Hello: retry Hello, do not tear down"));
        int tid = s.TextTurn("你好");
        Assert.True(s.WaitReply(tid, 5));
        s.AssertConsistent();
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    public void AnErrorInTheMiddleOfASpokenTurnLosesNothingOfTheRest(int code, bool kcp)
    {
        var s = Connected(kcp);
        var frames = TestSpeech.Frames(1.2, pitchHz: 160);
        int tid = s.BeginSpokenTurn(frames);
        s.Client.StartConversation(false);
        var uplink = new VoiceClient.Tool.Commands.PacedUplink(frames, VoiceClient.Tool.Commands.SessionAudio.FrameSeconds);
        bool sentError = false;
        Assert.True(s.RunUntil(() =>
        {
            uplink.SendDue(LiveSession.Clock(), f => s.Client.SendAudio(f, -1));
            if (!sentError && uplink.Sent >= 5)
            {
                sentError = true;
                service.Server.SendErrorToAll(code);
            }
            return uplink.Finished;
        }, 5));
        s.Client.StopConversation();
        Assert.True(s.WaitReply(tid, 8), "no reply after the error");
        Assert.True(s.Runner.IsConnected);
        Assert.True(s.Count(p => p[0] == Packets.TypeHello) >= 2);
        // Whatever was not lost with the old session went out, under the turn's own talk id.
        Assert.True(s.Count(p => p[0] == tid) >= frames.Count - 5);
        s.AssertConsistent();
    }

    [Fact]
    public void ASilentGatewayEndsDisconnectedAndALaterConnectWorks()
    {
        using var silent = new SilentPort();
        var s = Session(kcp: false, endpoints: service.Server.ClientEndpoints.With(gatewayPort: silent.Port));
        s.Client.Connect(s.Runner.Uuid);
        Assert.True(s.RunUntil(() => s.Client.State == SessionState.Disconnected, 3));
        Assert.Equal("Get Server Failed (UDP Timeout)", s.Statuses[^1]);
        s.AssertConsistent();

        var again = Session(kcp: false);
        Assert.True(again.Connect());
    }

    [Theory]
    [InlineData(500, false)]
    [InlineData(0, true)]
    public void AFailingApiDoesNotStopTheSession(int status, bool noAnswer)
    {
        Faults.HttpStatus = status;
        Faults.HttpNoAnswer = noAnswer;
        var s = Session(kcp: false, apiTimeoutMs: 300);
        Assert.True(s.Connect(5), "not connected: " + string.Join(" / ", s.Statuses));
        Assert.Contains("suggestions 明天天气如何？ | 全球AI行业有什么新动态？ | 最近有什么好玩的事？", s.Lines);
        int tid = s.TextTurn("你好");
        Assert.True(s.WaitReply(tid, 5));
        s.AssertConsistent();
    }

    [Fact]
    public void ANewTurnSilencesTheRepliesOfTheLastOne()
    {
        Faults.ReorderRate = 0.2;
        var s = Connected(kcp: false);
        int first = s.TextTurn("最近有什么好玩的事？");
        Assert.True(s.RunUntil(() => s.Runner.ReplyAudio(first).Count > 0, 5));
        // The ledger fails the test if anything of the first turn reaches the listener from here on.
        int second = s.TextTurn("你好");
        Assert.True(s.WaitReply(second, 5));
        Assert.Contains(s.LogLines, l => l.StartsWith($"[NetworkClient] Ignoring audio for different talkId: {first} != {second}/{second}"));
        s.AssertConsistent();
    }
}
