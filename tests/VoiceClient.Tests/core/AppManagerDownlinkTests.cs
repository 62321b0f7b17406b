/*
 * Follows what the service sends down until it reaches subscribers, conversation pages and the
 * player. Numbered sentences wait until the player reports that their audio starts, or until
 * playback ends; unnumbered text (index -1) is published at once and typed onto the page over
 * time. Answering() sets up turn 50 with audio playing, and tests about pages, user text or
 * reasoning build their own rig. Texts are matched against the turn's talk id, so those of other
 * turns are dropped.
 */
using VoiceClient.Core;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Core;

/// <summary>Downlink text: sentences published when their audio starts, pages, typing, reasoning, user text.</summary>
[Collection("Engine")]
public class AppManagerDownlinkTests
{
    /// <summary>Push-to-talk turn 50 released and answered.</summary>
    private static ControllerRig Answering()
    {
        var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.App.StopTalking();
        rig.AudioPacket(50, 0);
        return rig;
    }

    [Fact]
    public void SentencesArePublishedInOrderWhenTheirAudioStarts()
    {
        using var rig = Answering();
        for (int i = 0; i < 3; i++) rig.Net.DeliverSentence(50, i, "s" + i);
        Assert.Empty(rig.AiTexts);

        // Sentence 0 never reported a start. A start releases each waiting sentence up to its own
        // index, so 0 goes out first and the order holds.
        rig.Audio.RaiseSentenceStart(1, 50);
        Assert.Equal(new[] { ("s0", 50, 0), ("s1", 50, 1) }, rig.AiTexts);
        rig.Audio.RaiseSentenceStart(2, 50);
        Assert.Equal(("s2", 50, 2), rig.AiTexts.Last());
        Assert.Equal(3, rig.AiTexts.Count());
        Assert.Contains("[AppManager] caption sentence 1 tid=50", rig.Lines);
        Assert.Contains("[AppManager] Text (AI): s2 (TalkId: 50, idx=2)", rig.Lines);
    }

    [Fact]
    public void ALateSentenceIsPublishedThenThePlayingOneIsPinned()
    {
        using var rig = Answering();
        foreach (int i in new[] { 0, 1, 2, 4 }) rig.Net.DeliverSentence(50, i, "s" + i);
        rig.Audio.RaiseSentenceStart(3, 50);
        rig.Audio.RaiseSentenceStart(4, 50);
        rig.Net.DeliverSentence(50, 3, "s3");
        // Start 3 releases 0, 1 and 2, and start 4 releases 4. When the text of 3 arrives late it
        // is published, and then 4 is published again so that the caption ends on the sentence
        // being heard.
        Assert.Equal(new[] { 0, 1, 2, 4, 3, 4 }, rig.AiTexts.Select(t => t.Index));
        Assert.Equal("s4", rig.AiTexts.Last().Text);
    }

    [Fact]
    public void TheTextOfThePlayingSentenceArrivingLateIsPublishedOnce()
    {
        using var rig = Answering();
        rig.Net.DeliverSentence(50, 0, "s0");
        rig.Audio.RaiseSentenceStart(0, 50);
        rig.Audio.RaiseSentenceStart(1, 50);
        rig.Net.DeliverSentence(50, 1, "s1");
        // Here the late text is that of the playing sentence itself, so nothing has to be put back
        // after it and it appears once.
        Assert.Equal(new[] { ("s0", 50, 0), ("s1", 50, 1) }, rig.AiTexts);
    }

    [Fact]
    public void ARepeatedSentenceIsPublishedOnlyOnce()
    {
        using var rig = Answering();
        rig.Net.DeliverSentence(50, 0, "first");
        rig.Net.DeliverSentence(50, 0, "second");
        rig.Audio.RaiseSentenceStart(0, 50);
        rig.Net.DeliverSentence(50, 0, "third"); // a duplicate after it played
        // Until its audio starts a sentence can be replaced, so the second text wins over the
        // first. After it was published, a further delivery with the same index is dropped.
        Assert.Equal(new[] { ("second", 50, 0) }, rig.AiTexts);
    }

    [Fact]
    public void UnnumberedAiTextIsPublishedAtOnceAndTypedAtTwentyCodeUnitsPerSecond()
    {
        using var rig = Answering();
        var updates = new List<int>();
        rig.App.OnPageUpdated += updates.Add;
        string text = new string('字', 30);
        rig.Listener.OnTextData(false, text, 50, -1);
        Assert.Equal((text, 50, -1), rig.AiTexts.Single());

        var page = rig.App.ConversationList[^1];
        rig.RunFor(1.0);
        // One second at 20 units per second gives about 20 of the 30; the range allows for the
        // first unit being written at once and for step rounding. The whole text needs about 1.5
        // s, so it is complete after the next second.
        Assert.InRange(page.AiText.Length, 18, 21);
        rig.RunFor(1.0);
        Assert.Equal(text, page.AiText);
        // The page update is raised once per typed code unit, each time with the index of the only
        // page, 0.
        Assert.Equal(30, updates.Count);
        Assert.All(updates, p => Assert.Equal(0, p));
    }

    [Fact]
    public void TextsQueuedWhileTypingJoinTheRunningRoutine()
    {
        using var rig = Answering();
        rig.Listener.OnTextData(false, "ab", 50, -1);
        rig.Listener.OnTextData(false, "cd", 50, -1);
        rig.RunFor(1);
        // Two routines typing side by side could mix the texts; a shared queue keeps them whole
        // and in order.
        Assert.Equal("abcd", rig.App.ConversationList[^1].AiText);
    }

    [Fact]
    public void SentenceStartsOfOtherTurnsAreIgnoredAndNegativeTalkIdsAccepted()
    {
        using var rig = Answering();
        rig.Net.DeliverSentence(50, 0, "s0");
        rig.Audio.RaiseSentenceStart(0, 70);
        Assert.Empty(rig.AiTexts);
        Assert.Equal(new[] { "[AppManager] sentence start ignored: talkId=70 != 50/50" }, rig.Warnings);
        rig.Audio.RaiseSentenceStart(0, -1);
        // A talk id of -1 is not compared with the active turn. The sentence is published with the
        // id that the start carried, so subscribers see -1 and not 50.
        Assert.Equal(("s0", -1, 0), rig.AiTexts.Single());
    }

    [Fact]
    public void PlaybackEndPublishesWhatNeverStartedAndReturnsToIdle()
    {
        using var rig = Answering();
        // The indexes begin at 4 to show that publishing does not depend on sentence 0 being
        // there.
        for (int i = 4; i <= 6; i++) rig.Net.DeliverSentence(50, i, "s" + i);
        rig.Audio.RaiseSentenceStart(4, 50);
        rig.Calls.Clear();
        rig.Audio.RaisePlaybackEnd();

        Assert.Equal(new[] { ("s4", 50, 4), ("s5", 50, 5), ("s6", 50, 6) }, rig.AiTexts);
        Assert.Equal(new[] { "audio.UnduckPlayback()", "net.SendPlaybackFinished(-1)", "audio.ResetVadState()", "state:Idle" }, rig.Calls.Calls.Take(4));
        // The controller passes -1 and the fake session client records 50, the id of the current
        // playback.
        Assert.Equal(50, rig.Net.PlaybackFinished.Single());
        Assert.Equal("[AppManager] Playback finished -> Idle", rig.Lines[^1]);
    }

    [Fact]
    public void DownlinkAudioStartsThePlayerOnceAndQueuesEveryPacket()
    {
        using var rig = new ControllerRig();
        rig.Calls.Clear();
        rig.AudioPacket(49, 0);
        rig.AudioPacket(49, 0);
        // The second packet finds the player running, so it is queued without a second StartPlayer
        // or a second start event.
        Assert.Equal(1, rig.Calls.Count("audio.StartPlayer()"));
        Assert.Equal(1, rig.AudioStarts);
        Assert.Equal(ChatState.Speaking, rig.App.CurrentState);
        Assert.Equal(2, rig.Audio.Queued.Count);
        Assert.Equal(new byte[] { 0, 0, 1, 2, 3 }, rig.Audio.Queued[0].Payload);
    }

    [Fact]
    public void TheEndOfTheAudioStreamQueuesABigEndianEndMarker()
    {
        using var rig = Answering();
        rig.Listener.OnAudioEnd(258, 50);
        // 258 is 1 * 256 + 2, so the high byte 1 comes first. The marker consists of these two
        // bytes alone and carries the talk id next to them.
        Assert.Equal(new byte[] { 1, 2 }, rig.Audio.Queued[^1].Payload);
        Assert.Equal(50, rig.Audio.Queued[^1].TalkId);
        Assert.Equal("[AppManager] Audio stream ended, index=258", rig.Lines[^1]);
    }

    /// <summary>
    /// Either condition is enough to reuse the page: 800 ms counts as recent although the page has
    /// an answer, and 1500 ms is too late unless the answer is empty. The middle row meets neither,
    /// so it gets a new page and has no reason text.
    /// </summary>
    [Theory]
    [InlineData(800, true, true, "Recent=True (800ms)")]
    [InlineData(1500, true, false, null)]
    [InlineData(1500, false, true, "AiEmpty=True, Recent=False (1500ms)")]
    public void ANewTurnTakesOverTheLastPageWhenItFollowsCloselyOrThatPageHasNoAnswer(int gapMs, bool answered, bool reused, string? reason)
    {
        using var rig = new ControllerRig();
        var added = new List<int>();
        rig.App.OnNewPageAdded += added.Add;
        rig.App.StartTalking(false);
        rig.Listener.OnTextData(true, "你好", 50, -1);
        rig.App.StopTalking();
        rig.Listener.OnReasoningData("想", 50);
        if (answered)
        {
            rig.Listener.OnTextData(false, "嗨", 50, -1); // typing writes the first code unit at once
        }
        rig.AdvanceMs(gapMs);
        rig.App.StartTalking(false);

        // Reusing a page raises no event for a new one; the existing page just takes over talk id
        // 51.
        Assert.Equal(reused ? new[] { 50 } : new[] { 50, 51 }, added);
        var last = rig.App.ConversationList[^1];
        Assert.Equal(51, last.TalkId);
        if (reused)
        {
            Assert.Contains(rig.Lines, l => l.StartsWith("[AppManager] Reusing last page. Reason: ") && l.EndsWith(reason!));
            Assert.Equal("你好", last.UserText);
            // 1200 only separates the 800 and 1500 ms rows. In the recent case the user text stays
            // while the old answer and reasoning are cleared for the new turn.
            if (gapMs < 1200) Assert.Equal(("", ""), (last.AiText, last.ReasoningText));
        }
        else
        {
            Assert.Equal(("", "", ""), (last.UserText, last.AiText, last.ReasoningText));
        }
    }

    [Fact]
    public void ReasoningIsPublishedAtOnceAndCreatesAMissingPage()
    {
        using var rig = new ControllerRig();
        var reasoning = new List<(string, int)>();
        rig.App.OnReasoningReceived += (t, id) => reasoning.Add((t, id));
        rig.Listener.OnReasoningData("想一想", 77);
        Assert.Equal(77, rig.App.ConversationList.Single().TalkId);
        Assert.Equal("想一想", rig.App.ConversationList[0].ReasoningText);
        Assert.Equal(("想一想", 77), reasoning.Single());

        // From here on turn 50 is active, so reasoning for 77 is dropped although its page was
        // created above, and an empty text raises no event.
        rig.App.StartTalking(false);
        rig.Listener.OnReasoningData("别的", 77); // not the active turn
        rig.Listener.OnReasoningData("", 50);
        rig.Listener.OnReasoningData("对", 50);
        Assert.Equal(new[] { ("想一想", 77), ("对", 50) }, reasoning);
    }

    [Fact]
    public void UserTextOfTheActiveTurnIsPublishedAndAppendedToItsPage()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.Listener.OnTextData(true, "你好", 50, -1);
        rig.Listener.OnTextData(true, "旧的", 49, -1);
        rig.Listener.OnTextData(true, "呀", 50, -1);
        Assert.Equal(new[] { (true, "你好", 50, -1), (true, "呀", 50, -1) }, rig.Texts);
        Assert.Equal("你好呀", rig.App.ConversationList[^1].UserText);
        Assert.Contains("[AppManager] Text (User): 你好 (TalkId: 50, idx=-1)", rig.Lines);
    }

    [Fact]
    public void AiTextOfAnotherTurnIsDropped()
    {
        using var rig = Answering();
        rig.Listener.OnTextData(false, "x", 70, -1);
        rig.Listener.OnTextData(false, "y", 70, 0);
        // The unnumbered text would have shown up at once and the numbered one only at a sentence
        // start. This start shows that y was not kept under turn 50.
        rig.Audio.RaiseSentenceStart(0, 50);
        Assert.Empty(rig.AiTexts);
    }
}
