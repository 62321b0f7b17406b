/*
 * Follows text that enters a conversation without speech: a tapped suggestion or a touched body
 * region becomes a new turn, sent with SendTextChat under a fresh talk id. Suggestion lists come
 * the other way through rig.Listener; they are dropped when they belong to another turn, held
 * while an answer plays and shown on Idle. The rig keeps shown texts in Texts, sent prompts in
 * Net.TextChats and the call order in Calls. Its talk ids start at 50, so a tap during the first
 * answer opens turn 51. Body touches are also limited in time, so tests move the rig's time with
 * RunFor between them.
 */
using VoiceClient.Core;
using VoiceClient.Presentation;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Core;

/// <summary>Suggestions, body touches, intents and the session client's remaining reports.</summary>
[Collection("Engine")]
public class AppManagerSuggestionTests
{
    private static List<string> L(params string[] items) => items.ToList();

    /// <summary>
    /// With turn 50 active, a list for 7 is stale, while -1 (no turn given) and 50 pass. With no
    /// turn started yet the local id is 0 and even 7 is accepted.
    /// </summary>
    [Theory]
    [InlineData(50, 7, false)]
    [InlineData(50, -1, true)]
    [InlineData(50, 50, true)]
    [InlineData(0, 7, true)]
    public void SuggestionsOfAnotherTurnAreStale(int activeTalkId, int talkId, bool accepted)
    {
        using var rig = new ControllerRig();
        if (activeTalkId != 0)
        {
            rig.App.StartTalking(false);
            // Idle is forced so that an accepted list is shown at once instead of being held; the
            // active talk id stays 50.
            rig.App.DebugForceState(ChatState.Idle);
        }
        rig.Listener.OnSuggestionsReceived(L("a", "b"), talkId);
        Assert.Equal(accepted, rig.Suggestions.Count == 1);
        if (accepted)
        {
            // The list is shown under the local id, not the one received: the case 50 and -1
            // reports 50, the case 0 and 7 reports 0.
            Assert.Equal(activeTalkId, rig.Suggestions[0].TalkId);
            Assert.Contains($"[AppManager] RX suggestions n=2 tid={talkId} state=Idle", rig.Lines);
        }
        else
        {
            Assert.Equal(new[] { $"[AppManager] Discarding stale suggestions server={talkId} local={activeTalkId}" }, rig.Warnings);
        }
    }

    [Fact]
    public void SuggestionsArrivingDuringTheAnswerAreShownWhenItEnds()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.App.StopTalking();
        rig.AudioPacket(50, 0);
        rig.Listener.OnSuggestionsReceived(L("first"), 50);
        // One list is held at a time, so the second replaces the first and only "second" appears
        // when playback ends. It is also stored on the current page of the conversation.
        rig.Listener.OnSuggestionsReceived(L("second"), 50);
        Assert.Empty(rig.Suggestions);
        rig.Audio.RaisePlaybackEnd();
        Assert.Equal(("second", 50), (rig.Suggestions.Single().List.Single(), rig.Suggestions.Single().TalkId));
        Assert.Equal(L("second"), rig.App.ConversationList[^1].Suggestions);
    }

    [Fact]
    public void EmptyOrMissingSuggestionsAreIgnored()
    {
        using var rig = new ControllerRig();
        rig.Listener.OnSuggestionsReceived(L(), -1);
        // A missing list is treated like an empty one, and both are dropped before the line that
        // logs received suggestions.
        rig.Listener.OnSuggestionsReceived(null!, -1);
        Assert.Empty(rig.Suggestions);
        Assert.DoesNotContain(rig.Lines, l => l.Contains("RX suggestions"));
    }

    [Fact]
    public void TappingASuggestionDuringAnAnswerStopsItAndSendsTheTextAsANewTurn()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.App.StopTalking();
        rig.AudioPacket(50, 0);
        // This list belongs to the answer about to be cut, so the tap must discard it instead of
        // showing it at the next Idle.
        rig.Listener.OnSuggestionsReceived(L("held"), 50);
        rig.Calls.Clear();
        rig.Texts.Clear();

        rig.App.SubmitSuggestion("讲个笑话");
        // Player and conversation of turn 50 are stopped before the talk id rises, and the text is
        // sent last, once the conversation for 51 has been opened.
        Assert.Equal(new[]
        {
            "audio.StopPlayer()", "audio.ClearQueue()", "net.StopConversation()", "net.IncrementTalkId(False)", "state:Processing",
            "net.SetStopPlayback(True)", "net.StartConversation(False,True)", "audio.ClearQueue()", "event:OnInterruption", "net.SendTextChat(51)",
        }, rig.Calls.Calls);
        Assert.Null(rig.App.PendingSuggestions);
        Assert.Equal((true, "讲个笑话", 51, -1), rig.Texts.Single());
        Assert.Equal(("讲个笑话", 51), rig.Net.TextChats.Single());
        var page = rig.App.ConversationList[^1];
        Assert.Equal(("讲个笑话", 51), (page.UserText, page.TalkId));
        Assert.Null(page.Suggestions);
        Assert.Equal("[AppManager] suggestion clicked tid=51 \"讲个笑话\"", rig.Lines[^1]);

        // The service's echo of the same text is not shown again; a different text is.
        rig.Net.DeliverAsr(51, "讲个笑话");
        rig.Net.DeliverAsr(51, "讲个笑话");
        Assert.Equal(2, rig.Texts.Count);

        // An empty suggestion opens no turn, so the one text sent before remains the only one.
        rig.App.SubmitSuggestion("");
        Assert.Single(rig.Net.TextChats);
    }

    [Fact]
    public void TappingASuggestionWhileIdleDoesNotStopAnything()
    {
        using var rig = new ControllerRig();
        rig.Calls.Clear();
        rig.App.SubmitSuggestion("hi");
        Assert.DoesNotContain("audio.StopPlayer()", rig.Calls.Calls);
        // With nothing playing, the new talk id is the very first step; no stop or clear call
        // comes before it.
        Assert.Equal("net.IncrementTalkId(False)", rig.Calls.Calls[0]);
    }

    /// <summary>
    /// The guard lies between 1.0 and 1.2 seconds: a touch after 1.0 is dropped, one after 1.2
    /// opens turn 51. Different regions are used, so the guard is shared by them and not kept per
    /// region.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1)]
    [InlineData(1.2, 2)]
    public void BodyTouchesCloserThanTheGuardCountOnce(double apart, int expected)
    {
        using var rig = new ControllerRig();
        rig.App.SubmitBodyTouch("face");
        rig.RunFor(apart);
        rig.App.SubmitBodyTouch("hand");
        Assert.Equal(expected, rig.Net.TextChats.Count);
        Assert.Equal(Enumerable.Range(50, expected), rig.Net.TextChats.Select(t => t.TalkId));
    }

    [Fact]
    public void ABodyTouchDuringTheAnswerStopsItThenSendsThePromptWithoutStartListening()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.App.StopTalking();
        rig.AudioPacket(50, 0);
        rig.RunFor(1.2);
        rig.App.TouchRandom = new Random(7);
        // A second generator with the same seed foretells the controller's choice. This holds only
        // while the controller makes a single draw with the same upper bound; an extra draw before
        // it would shift the result.
        int angleIndex = new Random(7).Next(BodyTouchRegions.AngleCount);
        string angle = BodyTouchRegions.AngleAt(angleIndex);
        rig.Calls.Clear();
        rig.Texts.Clear();

        rig.App.SubmitBodyTouch("face");
        // Unlike a suggestion, a touch calls neither StartConversation nor SetStopPlayback and
        // raises no interruption event. It still stops the old answer before taking the new talk
        // id.
        Assert.Equal(new[] { "audio.ClearQueue()", "audio.StopPlayer()", "net.StopConversation()", "net.IncrementTalkId(False)", "state:Processing", "net.SendTextChat(51)" }, rig.Calls.Calls);
        // The service receives this full prompt ending in the drawn angle, while the page and the
        // text event get only the short caption.
        string wire = "【肢体】用户摸了摸你的脸。请完全用当前角色设定的身份和语气即兴说一两句，必须和这个部位有关，每次措辞不同，不要复述本说明，不要自称AI，说完用一句问话把聊天抛回去。本次味道：" + angle;
        Assert.Equal((wire, 51), rig.Net.TextChats.Single());
        Assert.Equal((true, "（摸了摸脸）", 51, -1), rig.Texts.Single());
        Assert.Equal("（摸了摸脸）", rig.App.ConversationList[^1].UserText);
        Assert.Equal("（摸了摸脸）", rig.App.LastTouchCaption);
        Assert.Equal($"[AppManager] body touch region=face angle={angle} tid=51", rig.Lines[^1]);

        // The service echoing the prompt as recognised text is not shown.
        rig.Net.DeliverAsr(51, wire);
        // Showing the echo would put the internal prompt on screen as if the user had said it, so
        // only the caption may remain.
        Assert.Single(rig.Texts);
    }

    /// <summary>
    /// A touch does not call StartConversation, so nothing there resets what turn 50 left behind.
    /// Reply 51 must nevertheless be played, published and reported as finished like the first.
    /// </summary>
    [Fact]
    public void ABodyTouchAfterAFinishedReplyGetsItsOwnReplyToTheEnd()
    {
        using var rig = new ControllerRig();
        rig.Audio.AutoPlay = true;
        rig.App.StartTalking(false);
        rig.App.StopTalking();
        rig.DeliverReply(50, "s0");
        rig.RunFor(1);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);

        rig.App.SubmitBodyTouch("hand");
        rig.DeliverReply(51, "t0");
        rig.RunFor(1);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        Assert.Equal(new[] { 50, 51 }, rig.Net.PlaybackFinished);
        Assert.Contains(("t0", 51, 0), rig.AiTexts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATapWhileTheUserIsSpeakingInRealtimeModeClosesTheUplink(bool touch)
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.EmitPacket(new byte[] { 1 });
        if (touch) rig.App.SubmitBodyTouch("face"); else rig.App.SubmitSuggestion("hi");
        Assert.False(rig.App.IsSendingAudio);
        // Realtime capture goes on after the tap, but this packet must not be sent in the turn the
        // tap opened. It is kept in the pre-roll instead: one packet sent, one held.
        rig.Audio.EmitPacket(new byte[] { 2 });
        Assert.Single(rig.Net.SentAudio);
        Assert.Equal(1, rig.App.PreRollCount);
    }

    /// <summary>
    /// What is asserted is coverage: in 60 touches each angle appears at least once and nothing
    /// outside the list does.
    /// </summary>
    [Fact]
    public void TouchAnglesAreDrawnUniformlyFromTheWholeList()
    {
        using var rig = new ControllerRig();
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            // The wait gets past the touch guard; without it the touch would be dropped and the
            // last sent text would be read a second time.
            rig.RunFor(1.2);
            rig.App.SubmitBodyTouch("belly");
            // The angle is whatever follows this marker in the prompt, so changing the marker's
            // wording breaks the split.
            seen.Add(rig.Net.TextChats[^1].Text.Split("本次味道：")[1]);
        }
        Assert.Equal(BodyTouchRegions.Angles.ToHashSet(), seen);
    }

    [Fact]
    public void EmptyRegionIsIgnoredAndDoesNotArmTheGuard()
    {
        using var rig = new ControllerRig();
        rig.App.SubmitBodyTouch("");
        // No time passes between the two touches, so "hair" gets through only if the empty region
        // did not start the guard.
        rig.App.SubmitBodyTouch("hair");
        Assert.Single(rig.Net.TextChats);
    }

    [Fact]
    public void OtherIntentsAreOnlyLogged()
    {
        using var rig = new ControllerRig();
        rig.Listener.OnIntentReceived("dance", 50);
        // The intent name is compared with regard to case, so "EXIT" leaves no exit pending.
        rig.Listener.OnIntentReceived("EXIT", 50);
        Assert.Equal(-1, rig.App.ExitChatPendingTalkId);
        Assert.Contains("[AppManager] Intent: dance tid=50", rig.Lines);
        Assert.DoesNotContain("[AppManager] RX exit, will leave realtime after playback", rig.Lines);
    }

    [Fact]
    public void StatusTextsAreForwarded()
    {
        using var rig = new ControllerRig();
        var statuses = new List<string>();
        rig.App.OnStatusChanged += statuses.Add;
        rig.Listener.OnStatusChanged("Listening...");
        Assert.Equal(new[] { "Listening..." }, statuses);
        Assert.Contains("[AppManager] Status: Listening...", rig.Lines);
        // The status is only text for display; even "Listening..." must not move the chat state.
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
    }

    [Fact]
    public void SessionExpiryReconnectsWithTheSameDeviceIdAndProtocolErrorsAreOnlyLogged()
    {
        using var rig = new ControllerRig();
        rig.Listener.OnSessionExpired();
        // The first connection comes from start-up and the second from the expiry, both with the
        // rig's device id.
        Assert.Equal(new[] { "4242", "4242" }, rig.Net.Connects);
        Assert.Contains("[AppManager] Session expired, reconnecting...", rig.Warnings);

        rig.Listener.OnProtocolError("bad");
        Assert.Contains("[AppManager] Protocol error: bad", rig.Sink.LinesAt(VoiceClient.Engine.LogLevel.Error));
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
    }

    [Fact]
    public void SessionExpiryWithoutADeviceIdDoesNothing()
    {
        // No frame has run, so the controller has no device id yet and nothing to reconnect with.
        using var rig = new ControllerRig(start: false);
        rig.Listener.OnSessionExpired();
        Assert.Empty(rig.Net.Connects);
    }
}
