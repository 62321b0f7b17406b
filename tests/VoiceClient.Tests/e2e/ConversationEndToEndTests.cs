using VoiceClient.Core;
using Xunit.Abstractions;

namespace VoiceClient.Tests.E2e;

/// <summary>
/// Whole spoken exchanges through the real client against the embedded service, over AUDP and KCP, on
/// loopback sockets and virtual audio devices in real time.
/// </summary>
[Collection("Engine")]
public sealed class ConversationEndToEndTests : IClassFixture<E2eService>, IDisposable
{
    private readonly E2eService service;
    private readonly ITestOutputHelper output;
    private ConversationRig? rig;

    public ConversationEndToEndTests(E2eService service, ITestOutputHelper output)
    {
        this.service = service;
        this.output = output;
        service.Reset();
    }

    private ConversationRig Start(string transport, double loss = 0)
    {
        service.Server.Faults.LossRate = loss;
        rig = new ConversationRig(service, kcp: transport == "kcp");
        rig.Connect();
        return rig;
    }

    public void Dispose()
    {
        if (rig != null)
        {
            output.WriteLine($"packets captured={rig.Checker.PacketsCaptured} sent={rig.Checker.PacketsSent} sentences={rig.Checker.SentencesPublished} pins={rig.Checker.Pins}");
            output.WriteLine(string.Join("\n", rig.Lines));
            rig.Dispose();
        }
        service.Reset();
    }

    [Theory]
    [InlineData("audp", 0.0)]
    [InlineData("kcp", 0.0)]
    [InlineData("audp", 0.1)]
    [InlineData("kcp", 0.1)]
    public void PushToTalkTurnEndsIdleWithItsSuggestions(string transport, double loss)
    {
        var r = Start(transport, loss);
        int tid = r.PushToTalk(SpeechClips.Short);
        r.WaitForIdleAfterReply(tid);

        Assert.Equal(new[] { ChatState.Listening, ChatState.Processing, ChatState.Speaking, ChatState.Idle }, r.States);
        Assert.Contains(r.Texts, t => t.IsUser && t.Tid == tid && t.Text.Contains("听到"));
        Assert.Contains(r.Reasoning, x => x.Tid == tid && x.Text == "想一想。");
        Assert.Equal(new[] { "好的。", "收到了。" }, r.Texts.Where(t => !t.IsUser && t.Tid == tid).Select(t => t.Text));
        var shown = Assert.Single(r.SuggestionsShown, s => s.Tid == tid);
        Assert.Equal(ChatState.Idle, shown.State);
        Assert.Equal(ScriptedBrain.DefaultSuggestions, shown.List);
        Assert.Equal(1, r.Checker.CompleteReplies);
        r.AssertClean();
    }
}
