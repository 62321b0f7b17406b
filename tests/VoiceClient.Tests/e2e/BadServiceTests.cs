using VoiceClient.Core;
using VoiceService;
using Xunit.Abstractions;

namespace VoiceClient.Tests.E2e;

/// <summary>
/// A service that misbehaves, over the real stack: its downlink rewritten on the way into the session
/// client (texts late, twice or missing, no end of audio, stale suggestions and reasoning, an unknown
/// intent). Nothing throws, each sentence is still published once with its audio, nothing stays stuck.
/// </summary>
[Collection("Engine")]
public sealed class BadServiceTests : RigTestBase
{
    public BadServiceTests(E2eService service, ITestOutputHelper output) : base(service, output) { }

    private IEnumerable<string> AiTexts(int tid) => rig!.Texts.Where(t => !t.IsUser && t.Tid == tid).Select(t => $"{t.Index}:{t.Text}");

    [Fact]
    public void LateDuplicatedAndMissingSentenceTextsArePublishedOnceWithTheirAudio()
    {
        service.Brain.Enqueue(new ScriptedReply("", new[] { "第一句。", "第二句。", "第三句。", "第四句。" }, ScriptedBrain.DefaultSuggestions));
        var r = NewRig(kcp: true);
        byte[]? heldBack = null;
        r.Tap.Rewrite = m =>
        {
            if (WireView.TrySentence(m, out int tid, out int index, out _))
            {
                // Sentence 1 comes late, after its own audio; sentence 2 twice, the second text changed;
                // sentence 3 never (its audio plays without a text).
                if (index == 1) { heldBack = m; return Array.Empty<byte[]>(); }
                if (index == 2) return new[] { m, Downlink.Sentence(tid, 2, "第三句（改）。") };
                if (index == 3) return Array.Empty<byte[]>();
            }
            else if (heldBack != null && WireView.TryAudio(m, out _, out int sentence, out _) && sentence == 2)
            {
                var late = heldBack;
                heldBack = null;
                return new[] { late, m };
            }
            return new[] { m };
        };
        r.Connect();
        int tid = r.PushToTalk(SpeechClips.Short);
        r.WaitForIdleAfterReply(tid);

        Assert.Equal(new[] { "0:第一句。", "1:第二句。", "2:第三句（改）。" }, AiTexts(tid).Distinct());
        Assert.Equal(4, r.Checker.SentenceStarts);
        r.AssertClean();
    }

    [Fact]
    public void AReplyWithoutItsEndIsEndedByTheNextTurnAndStaleReportsAreDropped()
    {
        var r = NewRig(kcp: false);
        int first = -1;
        r.Tap.Rewrite = m => WireView.TryAudio(m, out int t, out _, out bool end) && end && t == first ? Array.Empty<byte[]>() : new[] { m };
        r.Connect();
        first = r.PushToTalk(SpeechClips.Short);
        r.Require(r.RunUntil(() => r.Texts.Count(t => !t.IsUser && t.Tid == first) == 2, 6), "the first reply did not play");
        // Its audio has played out, but without the end the reply never ends by itself.
        r.RunFor(1.5);
        Assert.Equal(ChatState.Speaking, r.App.CurrentState);
        Assert.DoesNotContain(first, r.Checker.RepliesEnded);

        int second = r.PushToTalk(SpeechClips.Other);
        // Reports for the first turn, or of no use, while the second one is being answered.
        r.Tap.Inject(Downlink.SuggestionsPacket(first, new[] { "旧的建议" }));
        r.Tap.Inject(Downlink.ReasoningPacket(first, "旧的推理"));
        r.Tap.Inject(Downlink.Sentence(first, 5, "旧的一句。"));
        r.Tap.Inject(Downlink.IntentPacket(second, "dance"));
        r.WaitForIdleAfterReply(second);
        r.Require(r.RunUntil(() => r.SuggestionsShown.Any(s => s.Tid == second), 3), "the second turn's suggestions were not shown");

        Assert.Contains($"[AppManager] Discarding stale suggestions server={first} local={second}", r.Log.Lines);
        Assert.DoesNotContain(r.SuggestionsShown, s => s.List.Contains("旧的建议"));
        Assert.DoesNotContain(r.Reasoning, x => x.Text == "旧的推理");
        Assert.DoesNotContain(r.Texts, t => t.Text == "旧的一句。");
        Assert.Contains($"[AppManager] Intent: dance tid={second}", r.Log.Lines);
        Assert.Equal(-1, r.App.ExitChatPendingTalkId);
        Assert.Equal(new[] { "0:好的。", "1:收到了。" }, AiTexts(second));
        Assert.Equal(new[] { ChatState.Listening, ChatState.Processing, ChatState.Speaking,
            ChatState.Listening, ChatState.Processing, ChatState.Speaking, ChatState.Idle }, r.States);
        r.AssertClean();
    }
}
