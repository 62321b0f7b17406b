/*
 * Drives the controller through push-to-talk and realtime turns and compares the order of its
 * calls to the fake session client, audio engine and wake monitor with exact lists. Tests usually
 * clear rig.Calls after set-up, so that only the action under test is recorded, then call the
 * controller or raise detector, playback and downlink events on the fakes. Talk ids start at 50 in
 * the rig and rise by one per turn, so 50 and 51 are the first and second turn. DebugForceState
 * puts the controller in a state without the turn that would lead there. Step counts frames and
 * RunFor counts seconds, which matters for the delayed opening of the microphone.
 */
using VoiceClient.Core;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Core;

/// <summary>SetChatState, the two talk modes and the switching between them.</summary>
[Collection("Engine")]
public class AppManagerModeTests
{
    /// <summary>
    /// Setting Idle while idle raises no event and logs nothing, yet its follow-up work still runs.
    /// Returning early on an unchanged state would therefore leave the wake word and the microphone
    /// as they were.
    /// </summary>
    [Fact]
    public void IdleAgainRaisesNothingButRefreshesTheWakeWordAndReleasesTheMicrophone()
    {
        using var rig = new ControllerRig();
        rig.Calls.Clear();
        rig.App.SetChatState(ChatState.Idle);
        Assert.Empty(rig.States);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("[AppManager] State -> "));
        Assert.Equal(new[] { "wake.Refresh()", "audio.ReleaseCaptureIfIdle()" }, rig.Calls.Calls);
    }

    [Fact]
    public void SuggestionsHeldDuringATurnAreShownWhenTheStateBecomesIdle()
    {
        using var rig = new ControllerRig();
        rig.App.DebugForceState(ChatState.Speaking);
        // A talk id of -1 ties the list to no turn, so it is accepted here although no turn was
        // started.
        rig.Listener.OnSuggestionsReceived(new List<string> { "a" }, -1);
        Assert.Empty(rig.Suggestions);
        rig.App.SetChatState(ChatState.Idle);
        Assert.Equal("a", rig.Suggestions.Single().List.Single());
        Assert.Null(rig.App.PendingSuggestions);
        // The held list was cleared when it was shown, so a second Idle must not raise it again.
        rig.App.SetChatState(ChatState.Idle);
        Assert.Single(rig.Suggestions);
    }

    [Fact]
    public void StateChangesAreLoggedByNameAndRaisedOnce()
    {
        using var rig = new ControllerRig();
        rig.App.SetChatState(ChatState.Speaking);
        rig.App.SetChatState(ChatState.Speaking);
        Assert.Equal(new[] { ChatState.Speaking }, rig.States);
        Assert.Single(rig.Lines, "[AppManager] State -> Speaking");
    }

    /// <summary>
    /// In realtime mode the microphone has to stay open to hear the next speech, so Idle skips the
    /// two calls it makes in push-to-talk mode. Held suggestions are still shown.
    /// </summary>
    [Fact]
    public void IdleInRealtimeModeLeavesTheWakeMonitorAndMicrophoneAlone()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.App.DebugForceState(ChatState.Processing);
        rig.Listener.OnSuggestionsReceived(new List<string> { "x" }, -1);
        rig.Calls.Clear();
        rig.App.SetChatState(ChatState.Idle);
        Assert.Equal(new[] { "state:Idle" }, rig.Calls.Calls);
        Assert.Equal("x", rig.Suggestions.Single().List.Single());
    }

    /// <summary>
    /// The talk id rises before the Listening event, so its handlers already see turn 50, and
    /// recording starts after StartConversation, so captured packets find an open turn. Despite its
    /// name, wake.OnEnteredRealtime() is called for push-to-talk too.
    /// </summary>
    [Fact]
    public void PushToTalkTurnRunsInOrder()
    {
        using var rig = new ControllerRig();
        rig.Calls.Clear();
        rig.App.StartTalking(false);
        Assert.Equal(new[]
        {
            "wake.OnEnteredRealtime()", "audio.ClearQueue()", "net.IncrementTalkId(False)", "state:Listening",
            "net.SetStopPlayback(True)", "net.StartConversation(False,True)", "audio.ClearQueue()", "event:OnInterruption",
            "audio.StartRecord(False)", "audio.StartPlayer()", "event:OnPttStarted",
        }, rig.Calls.Calls);
        Assert.True(rig.App.IsSendingAudio);
        Assert.Equal(50, rig.App.ActiveTalkId);

        rig.AdvanceMs(1000);
        rig.Calls.Clear();
        rig.App.StopTalking();
        // Capture stops before the conversation is closed, so no packet is recorded after the end
        // of the turn.
        Assert.Equal(new[] { "audio.StopRecord()", "net.StopConversation()", "state:Processing" }, rig.Calls.Calls);
        Assert.False(rig.App.IsSendingAudio);
    }

    /// <summary>
    /// Pressing the button in realtime mode only drops the mode and goes straight into the new
    /// turn. Each assertion below names one step of SwitchToPttMode that must not run in between.
    /// </summary>
    [Fact]
    public void StartTalkingInRealtimeModeLeavesItWithoutTheSwitchSteps()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Calls.Clear();
        rig.Sink.Clear();
        rig.App.StartTalking(false);
        Assert.False(rig.App.IsRealtimeMode);
        Assert.DoesNotContain("[AppManager] Switched to PTT mode", rig.Lines);
        Assert.DoesNotContain("wake.OnExitedRealtime()", rig.Calls.Calls);
        Assert.DoesNotContain("audio.StopPlayer()", rig.Calls.Calls);
        Assert.DoesNotContain("net.StopConversation()", rig.Calls.Calls);
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
    }

    [Fact]
    public void SwitchingToRealtimeOpensTheMicrophoneTwoFramesLater()
    {
        using var rig = new ControllerRig();
        rig.Calls.Clear();
        rig.App.SwitchToRealtimeMode();
        // State entries are filtered out because this test is only about the wake monitor and
        // audio calls and their order.
        Assert.Equal(new[] { "wake.OnEnteredRealtime()", "audio.ClearQueue()", "audio.ResetVadState()" }, rig.Calls.Calls.Where(c => !c.StartsWith("state:")));
        Assert.Equal("[AppManager] Switched to Realtime mode (wait VAD)", rig.Lines[^1]);
        Assert.True(rig.App.IsRealtimeMode);
        // The first frame must not open the microphone and the second must. Half a second later
        // there is still one start and no warning, because the capture went live and needed no
        // retry.
        rig.Step();
        Assert.Equal(0, rig.Calls.Count("audio.StartRecord(True)"));
        rig.Step();
        Assert.Equal(1, rig.Calls.Count("audio.StartRecord(True)"));
        rig.RunFor(0.5);
        Assert.Equal(1, rig.Calls.Count("audio.StartRecord(True)"));
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void RealtimeCaptureThatIsNotLiveIsRestartedOnce()
    {
        using var rig = new ControllerRig();
        // Two failures cover the first start and its retry, so the test also shows what happens
        // when the retry fails: nothing more is tried.
        rig.Audio.StartsThatFailToGoLive = 2;
        rig.App.SwitchToRealtimeMode();
        rig.Step(2);
        // The check for live capture falls between 0.3 and 0.4 seconds after the start: no warning
        // after 0.3, one after a further 0.1.
        rig.RunFor(0.3);
        Assert.Empty(rig.Warnings);
        rig.RunFor(0.1);
        Assert.Equal(new[] { "[AppManager] realtime capture not live, retry StartRecord" }, rig.Warnings);
        Assert.Equal(new[] { "audio.StartRecord(True)", "audio.StopRecord()", "audio.StartRecord(True)" }, rig.Calls.Only("audio.StartRecord", "audio.StopRecord"));
        rig.RunFor(2);
        Assert.Single(rig.Warnings);
    }

    /// <summary>
    /// The delayed opening must look at the mode again when its second frame comes; otherwise the
    /// microphone would open after the user has gone back to push-to-talk.
    /// </summary>
    [Fact]
    public void RealtimeThenPushToTalkWithinTwoFramesNeverOpensTheMicrophone()
    {
        using var rig = new ControllerRig();
        rig.App.SwitchToRealtimeMode();
        rig.Step();
        rig.App.SwitchToPttMode();
        rig.RunFor(1);
        Assert.Equal(0, rig.Calls.Count("audio.StartRecord(True)"));
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void SwitchingToPushToTalkStopsEverythingAndRearmsTheWakeWord()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        // This leaves an exit pending for turn 50, so that the -1 at the end shows the switch
        // clearing it.
        rig.Listener.OnIntentReceived("exit", 50);
        rig.Calls.Clear();
        rig.App.SwitchToPttMode();
        // The state was already Idle, so no state entry appears, but the refresh and release calls
        // do. They are skipped in realtime mode, so the mode flag must be cleared before Idle is
        // set.
        Assert.Equal(new[] { "audio.StopRecord()", "audio.StopPlayer()", "net.StopConversation()", "wake.Refresh()", "audio.ReleaseCaptureIfIdle()", "wake.OnExitedRealtime()" }, rig.Calls.Calls);
        Assert.Equal("[AppManager] Switched to PTT mode", rig.Lines[^1]);
        Assert.False(rig.App.IsRealtimeMode);
        Assert.Equal(-1, rig.App.ExitChatPendingTalkId);
    }

    [Fact]
    public void DisconnectClosesTheSessionAndReturnsToIdle()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.Calls.Clear();
        rig.App.Disconnect();
        // Only the first four calls are compared; what Idle triggers afterwards is left to the
        // tests above.
        Assert.Equal(new[] { "net.Disconnect(True)", "audio.StopRecord()", "audio.StopPlayer()", "state:Idle" }, rig.Calls.Calls.Take(4));
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);

        rig.App.Connect("99");
        Assert.Equal("99", rig.App.CurrentUuid);
        Assert.Equal("99", rig.Net.Connects[^1]);
    }

    [Fact]
    public void InPushToTalkModeDetectorEventsOnlyRecordTheTimestamp()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.App.DebugForceState(ChatState.Speaking);
        rig.Calls.Clear();
        // Speech start and barge-in would open or interrupt turns in realtime mode; here the
        // user's button alone decides, so none of the three events may cause a call or a state
        // change.
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseLocalBargeIn();
        rig.Audio.RaiseVadEnd();
        Assert.Empty(rig.Calls.Calls);
        Assert.False(rig.App.IsSpeculativeBargeIn);
        Assert.Equal(ChatState.Speaking, rig.App.CurrentState);

        // The recorded VAD end drives the page reuse rule of the next turn.
        rig.Sink.Clear();
        // The VAD end is 300 ms old when the next turn starts, which gives Recent=True and the
        // 300ms in the log line. AiEmpty is true because no AI text was delivered.
        rig.AdvanceMs(300);
        rig.App.StartTalking(false);
        Assert.Contains(rig.Lines, l => l.StartsWith("[AppManager] Reusing last page. Reason: AiEmpty=True, Recent=True (300ms)"));
    }

    /// <summary>
    /// Audio can arrive while the button is still held: the turn goes from Listening to Speaking
    /// without passing through Processing.
    /// </summary>
    [Fact]
    public void DownlinkAudioWhileListeningMovesToSpeaking()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.AudioPacket(50, 0);
        Assert.Equal(ChatState.Speaking, rig.App.CurrentState);
        Assert.Equal(1, rig.AudioStarts);
    }

    /// <summary>
    /// The intent only marks turn 50; the mode changes when that turn's playback ends, so the
    /// goodbye is heard in full. This path replaces the usual end of playback, hence the missing
    /// "Playback finished" line.
    /// </summary>
    [Fact]
    public void ExitIntentLeavesRealtimeModeWhenTheGoodbyeEnds()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        rig.Listener.OnIntentReceived("exit", 50);
        Assert.Contains("[AppManager] Intent: exit tid=50", rig.Lines);
        Assert.Contains("[AppManager] RX exit, will leave realtime after playback", rig.Lines);
        rig.AudioPacket(50, 0);
        rig.Audio.RaisePlaybackEnd();

        Assert.False(rig.App.IsRealtimeMode);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        Assert.Contains("[AppManager] exit intent after goodbye playback, switch to PTT", rig.Lines);
        Assert.Contains("[AppManager] Switched to PTT mode", rig.Lines);
        Assert.DoesNotContain("[AppManager] Playback finished -> Idle", rig.Lines);
    }

    [Fact]
    public void ExitIntentInPushToTalkModeStaysPendingUntilTheNextSwitch()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.App.StopTalking();
        rig.Listener.OnIntentReceived("exit", 50);
        rig.AudioPacket(50, 0);
        rig.Audio.RaisePlaybackEnd();
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        Assert.Contains("[AppManager] Playback finished -> Idle", rig.Lines);
        Assert.Equal(50, rig.App.ExitChatPendingTalkId);

        // Without this reset the exit left over from turn 50 could end realtime mode when the
        // answer of turn 51 has played.
        rig.App.SwitchToRealtimeMode();
        Assert.Equal(-1, rig.App.ExitChatPendingTalkId);
        // Three frames are enough for the microphone, which opens on the second, before speech is
        // reported.
        rig.Step(3);
        rig.Audio.RaiseSpeechStart();
        rig.AudioPacket(51, 0);
        rig.Audio.RaisePlaybackEnd();
        Assert.True(rig.App.IsRealtimeMode);
    }
}
