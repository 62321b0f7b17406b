/*
 * Drives complete voice turns through a ConversationRig and checks the published states, texts,
 * suggestions, wire traffic and log lines. Start sets the service's packet loss, builds the rig
 * and connects it; a test then speaks, taps or touches, and steps frames until a condition holds,
 * since the host advances only when the rig is stepped. Checks are tied to a turn by its talk id,
 * read from ActiveTalkId once the turn is open. Replies and recognised words come from queues in
 * the shared service, so they must be filled before the turn that consumes them. Each test ends
 * with AssertClean.
 */
using VoiceClient.Core;
using VoiceClient.Presentation;
using Xunit.Abstractions;

namespace VoiceClient.Tests.E2e;

/// <summary>
/// Whole spoken exchanges through the real client against the embedded service, over AUDP and KCP, on
/// loopback sockets and virtual audio devices in real time.
/// </summary>
[Collection("Engine")]
public sealed class ConversationEndToEndTests : RigTestBase
{
    public ConversationEndToEndTests(E2eService service, ITestOutputHelper output) : base(service, output) { }

    /// <summary>
    /// Returns a connected rig. Only the exact string "kcp" selects KCP; any other value runs over
    /// AUDP.
    /// </summary>
    private ConversationRig Start(string transport, double loss = 0)
    {
        // Set before Connect, so the hello exchange already runs under the loss and not just the
        // turn that follows.
        service.Server.Faults.LossRate = loss;
        var r = NewRig(kcp: transport == "kcp");
        r.Connect();
        return r;
    }

    protected override string? Summary(ConversationRig r) =>
        $"packets captured={r.Checker.PacketsCaptured} sent={r.Checker.PacketsSent} sentences={r.Checker.SentencesPublished} pins={r.Checker.Pins}";

    [Theory]
    [InlineData("audp", 0)]
    [InlineData("kcp", 0)]
    [InlineData("audp", 10)]
    [InlineData("kcp", 10)]
    public void PushToTalkTurnEndsIdleWithItsSuggestions(string transport, int lossPercent)
    {
        // The percentage becomes a fraction: 10 gives a loss rate of 0.1. Dividing by 100 without
        // the decimal point would be integer division and give 0.
        var r = Start(transport, lossPercent / 100.0);
        int tid = r.PushToTalk(SpeechClips.Short);
        r.WaitForIdleAfterReply(tid);
        // The suggestions follow the end of audio; on a lossy link they may come after the playback has ended.
        r.Require(r.RunUntil(() => r.SuggestionsShown.Any(s => s.Tid == tid), 3), "the turn's suggestions were not shown");

        // States is recorded from the rig's construction, so exact equality also proves that
        // connecting published no state change.
        Assert.Equal(new[] { ChatState.Listening, ChatState.Processing, ChatState.Speaking, ChatState.Idle }, r.States);
        Assert.Contains(r.Texts, t => t.IsUser && t.Tid == tid && t.Text.Contains("听到"));
        Assert.Contains(r.Reasoning, x => x.Tid == tid && x.Text == "想一想。");
        // Nothing was queued, so the brain falls back to DefaultFor, which gives these two
        // sentences for words without a goodbye. Comparing the sequence checks order, loss and
        // duplicates at once.
        Assert.Equal(new[] { "好的。", "收到了。" }, r.Texts.Where(t => !t.IsUser && t.Tid == tid).Select(t => t.Text));
        var shown = Assert.Single(r.SuggestionsShown, s => s.Tid == tid);
        // The state was captured inside the suggestions event, so this shows the controller was
        // already idle when they were shown, not merely by the time of the assertion.
        Assert.Equal(ChatState.Idle, shown.State);
        Assert.Equal(ScriptedBrain.DefaultSuggestions, shown.List);
        Assert.Equal(1, r.Checker.CompleteReplies);
        r.AssertClean();
    }

    [Theory]
    [InlineData("audp")]
    [InlineData("kcp")]
    public void SuggestionTapAndBodyTouchAreTurnsOfTheirOwn(string transport)
    {
        var r = Start(transport);
        // The connect sequence's suggestions (over HTTP, talk id -1) are shown at once: the controller is idle.
        var first = r.SuggestionsShown[0];
        Assert.Equal(ChatState.Idle, first.State);

        string chip = first.List[0];
        r.App.SubmitSuggestion(chip);
        // Read before another frame is stepped, so the tap must have taken its talk id within the
        // SubmitSuggestion call.
        int tapTid = r.App.ActiveTalkId;
        r.WaitForIdleAfterReply(tapTid);
        r.Require(r.RunUntil(() => r.SuggestionsShown.Any(s => s.Tid == tapTid), 3), "the tap's suggestions were not shown");
        // The service echoes the chip as the recognised text; it is shown once, when tapped.
        Assert.Contains(r.Tap.Received, m => m.Data[0] == 0x07 && m.Data[1] == tapTid);
        Assert.Single(r.Texts, t => t.IsUser && t.Tid == tapTid && t.Text == chip);
        // A tapped chip sends a turn start as well as its text chat; the body touch below sends
        // only the text chat.
        Assert.Contains(tapTid, r.Tap.StartsSent);
        Assert.Contains((tapTid, chip), r.Tap.TextChatsSent);
        Assert.Contains(r.SuggestionsShown, s => s.Tid == tapTid && s.State == ChatState.Idle);

        r.App.SubmitBodyTouch(BodyTouchRegions.Face);
        int touchTid = r.App.ActiveTalkId;
        Assert.NotEqual(tapTid, touchTid);
        r.WaitForIdleAfterReply(touchTid);
        string caption = BodyTouchRegions.Caption(BodyTouchRegions.Face);
        // Two texts exist for one touch: the prompt sent to the service and the caption shown to
        // the user. The shown text must be the caption alone, so the prompt never appears in the
        // conversation.
        var (_, wire) = Assert.Single(r.Tap.TextChatsSent, c => c.Tid == touchTid);
        Assert.StartsWith(BodyTouchRegions.WirePrompt(BodyTouchRegions.Face, ""), wire);
        Assert.Equal(new[] { caption }, r.Texts.Where(t => t.IsUser && t.Tid == touchTid).Select(t => t.Text));
        Assert.DoesNotContain(touchTid, r.Tap.StartsSent);
        Assert.Equal(caption, r.App.ConversationList[^1].UserText);
        Assert.Equal(new[] { "好的。", "收到了。" }, r.Texts.Where(t => !t.IsUser && t.Tid == touchTid).Select(t => t.Text));
        Assert.Equal(2, r.Checker.CompleteReplies);
        r.AssertClean();
    }

    /// <summary>Switches to realtime mode and waits until the microphone streams into the pre-roll.</summary>
    private static void GoRealtime(ConversationRig r)
    {
        r.App.SwitchToRealtimeMode();
        // Waiting for 8 buffered packets before speaking is what lets the realtime test demand
        // that at least 8 pre-roll packets go out when the turn opens.
        r.Require(r.RunUntil(() => r.Audio.IsCaptureLive && r.App.PreRollCount >= 8, 3), "realtime capture did not start");
    }

    [Theory]
    [InlineData("audp")]
    [InlineData("kcp")]
    public void RealtimeSpeechOpensAndClosesTurnsAndTheExitIntentEndsHandsFreeMode(string transport)
    {
        var r = Start(transport);
        GoRealtime(r);

        r.Mic.Say(SpeechClips.Short);
        r.Require(r.RunUntil(() => r.App.CurrentState == ChatState.Listening, 2), "speech did not open a turn");
        int first = r.App.ActiveTalkId;
        r.Require(r.RunUntil(() => r.App.CurrentState == ChatState.Processing, 4), "the end of speech did not close the turn");
        // Closed by the detector: 22 silent frames after the speech.
        Assert.True(r.Now - r.Mic.SpeechEndsAt > 0.6, $"closed {r.Now - r.Mic.SpeechEndsAt:0.000} s after the speech");
        r.WaitForIdleAfterReply(first);
        Assert.True(r.App.IsRealtimeMode);
        Assert.Contains(r.Log.Lines, l => l.StartsWith("[AppManager] Flushing ", StringComparison.Ordinal) && l.EndsWith($"pre-roll packets barge=False tid={first}"));
        // Counts what the checker saw sent, where the log line above only shows that the
        // controller announced the flush.
        Assert.True(r.Checker.PreRollPacketsSent >= 8, $"pre-roll packets sent: {r.Checker.PreRollPacketsSent}");
        Assert.Equal(new[] { "好的。", "收到了。" }, r.Texts.Where(t => !t.IsUser && t.Tid == first).Select(t => t.Text));

        // The second utterance says goodbye: the reply carries the exit intent.
        service.Recognizer.Enqueue(ScriptedBrain.Goodbye);
        // The queued word replaces the recognised text of this utterance. It contains the goodbye,
        // so DefaultFor answers with "再见！" and the "exit" intent.
        r.Mic.Say(SpeechClips.Other);
        r.Require(r.RunUntil(() => r.App.ActiveTalkId != first && r.App.CurrentState == ChatState.Listening, 2), "second utterance opened no turn");
        int second = r.App.ActiveTalkId;
        r.WaitForIdleAfterReply(second);
        Assert.False(r.App.IsRealtimeMode);
        Assert.Contains("[AppManager] exit intent after goodbye playback, switch to PTT", r.Log.Lines);
        Assert.Contains(r.Texts, t => t.IsUser && t.Tid == second && t.Text == ScriptedBrain.Goodbye);
        Assert.Equal(new[] { "再见！" }, r.Texts.Where(t => !t.IsUser && t.Tid == second).Select(t => t.Text));
        // Two full cycles, with hands-free mode surviving the first Idle and ending with the
        // second.
        Assert.Equal(new[] { ChatState.Listening, ChatState.Processing, ChatState.Speaking, ChatState.Idle,
            ChatState.Listening, ChatState.Processing, ChatState.Speaking, ChatState.Idle }, r.States);
        // Back in push-to-talk mode the microphone is closed: nothing more goes up.
        int sent = r.Checker.PacketsSent;
        // Half a second of frames gives a microphone left open time to send packets and break the
        // count taken above.
        r.RunFor(0.5);
        Assert.False(r.Audio.IsRecording);
        Assert.Equal(sent, r.Checker.PacketsSent);
        r.AssertClean();
    }

    /// <summary>A realtime turn whose long reply is playing; returns its talk id once its first sentence is heard.</summary>
    private int StartLongReply(ConversationRig r, int sentences)
    {
        GoRealtime(r);
        // Queued before speaking because the brain dequeues its reply when the turn's request
        // reaches it; queued later, the turn could get the default two sentences.
        service.Brain.Enqueue(ScriptedBrain.Long(sentences));
        r.Mic.Say(SpeechClips.Short);
        r.Require(r.RunUntil(() => r.App.CurrentState == ChatState.Listening, 2), "speech did not open a turn");
        int tid = r.App.ActiveTalkId;
        r.Require(r.RunUntil(() => r.Texts.Any(t => !t.IsUser && t.Tid == tid), 6), "the reply did not start");
        return tid;
    }

    [Theory]
    [InlineData("audp")]
    [InlineData("kcp")]
    public void BargeInConfirmedByTheServiceCutsTheReplyOff(string transport)
    {
        var r = Start(transport);
        // The counters belong to the service shared by the tests, and its Reset does not touch
        // them, so the test compares against a starting value.
        long confirmedBefore = service.Server.Counters.BargeInsConfirmed;
        int first = StartLongReply(r, 4);

        r.Mic.Say(SpeechClips.Other);
        r.Require(r.RunUntil(() => r.App.IsSpeculativeBargeIn, 1.5), "speech over the reply opened no barge-in");
        int barge = r.App.ActiveTalkId;
        Assert.True(r.Audio.IsDucked);
        // Until the service confirms, the barge-in is only provisional: ActiveTalkId is already
        // the new turn's, while the state stays Speaking and playback remains on the first reply,
        // ducked.
        Assert.Equal(ChatState.Speaking, r.App.CurrentState);
        Assert.Equal(first, r.Net.GetPlaybackTalkId());
        r.Require(r.RunUntil(() => r.App.CurrentState == ChatState.Listening, 2), "no confirmation while still speaking");
        Assert.False(r.App.IsSpeculativeBargeIn);
        Assert.False(r.Audio.IsDucked);
        // Confirmation moves playback to the new talk id, which shuts out the rest of the first
        // reply.
        Assert.Equal(barge, r.Net.GetPlaybackTalkId());
        int publishedOfFirst = r.Texts.Count(t => !t.IsUser && t.Tid == first);

        r.WaitForIdleAfterReply(barge);
        Assert.Equal(confirmedBefore + 1, service.Server.Counters.BargeInsConfirmed);
        Assert.Contains(r.Log.Lines, l => l == $"[AppManager] onBargeInConfirmed tid={barge} speculative=True");
        // The rest of the first reply is never published; the barge-in's reply is, in full.
        Assert.InRange(publishedOfFirst, 1, 3);
        // The count was taken at confirmation, so equality after the whole second turn means no
        // late sentence slipped through.
        Assert.Equal(publishedOfFirst, r.Texts.Count(t => !t.IsUser && t.Tid == first));
        Assert.Equal(new[] { "好的。", "收到了。" }, r.Texts.Where(t => !t.IsUser && t.Tid == barge).Select(t => t.Text));
        // Speaking goes straight to Listening: a confirmed barge-in passes through no Idle between
        // the turns.
        Assert.Equal(new[] { ChatState.Listening, ChatState.Processing, ChatState.Speaking,
            ChatState.Listening, ChatState.Processing, ChatState.Speaking, ChatState.Idle }, r.States);
        r.AssertClean();
    }

    [Theory]
    [InlineData("audp")]
    [InlineData("kcp")]
    public void BargeInVetoedByTheServiceLetsTheReplyPlayOn(string transport)
    {
        var r = Start(transport);
        long vetoedBefore = service.Server.Counters.BargeInsVetoed;
        // Six sentences of about 1 s each keep the reply playing past the veto, which comes
        // roughly 3.7 s after the faint clip ends; a shorter reply could finish first and fail the
        // Speaking check.
        int first = StartLongReply(r, 6);

        // Faint speech, as an echo past the cancellation would sound: the detector hears it, the service does not.
        r.Mic.Say(SpeechClips.Faint);
        r.Require(r.RunUntil(() => r.App.IsSpeculativeBargeIn, 2.5), "speech over the reply opened no barge-in");
        int barge = r.App.ActiveTalkId;
        Assert.True(r.Audio.IsDucked);
        r.Require(r.RunUntil(() => !r.App.IsSpeculativeBargeIn, 6), "the barge-in did not expire");
        Assert.Contains("[AppManager] speculative barge-in expired without 0x10 (echo veto)", r.Log.LinesAt(VoiceClient.Engine.LogLevel.Warning));
        // The veto comes 3 s after the barging speech ended (700 ms of silence after the clip).
        Assert.True(r.Now - r.Mic.SpeechEndsAt > 3.6, $"expired {r.Now - r.Mic.SpeechEndsAt:0.000} s after the speech");
        Assert.False(r.Audio.IsDucked);
        Assert.Equal(ChatState.Speaking, r.App.CurrentState);

        // Waits on the first id, since that reply is the one that plays to its end; ActiveTalkId
        // still holds the barge-in's id, as checked below.
        r.WaitForIdleAfterReply(first);
        Assert.Equal(vetoedBefore + 1, service.Server.Counters.BargeInsVetoed);
        Assert.Equal(barge, r.App.ActiveTalkId);
        Assert.Equal(ScriptedBrain.Long(6).Sentences, r.Texts.Where(t => !t.IsUser && t.Tid == first).Select(t => t.Text));
        // One cycle only: the vetoed barge-in leaves no trace in the published states.
        Assert.Equal(new[] { ChatState.Listening, ChatState.Processing, ChatState.Speaking, ChatState.Idle }, r.States);
        // Only the first turn's start (stop-playback flag set) interrupted anything; the barge-in did not.
        Assert.Equal(1, r.Interruptions);
        r.AssertClean();
    }
}
