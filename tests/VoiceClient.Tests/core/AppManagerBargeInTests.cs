/*
 * Exercises the time between a user speaking over an answer and the service confirming that it was
 * speech. During it two ids differ: rig.Net.TalkId is already the new turn 51, while
 * PlaybackTalkId stays at 50 so the old answer plays on. A confirmation cuts the old answer off;
 * without one the barge-in lapses 3 s after the last speech end and the old answer continues. Most
 * scenarios start from Barging(), and the others build turn 50 by hand to control its sentences or
 * playback. Time passes only through RunFor and Step, so timeouts are reached exactly where a test
 * advances the clock.
 */
using VoiceClient.Core;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Core;

/// <summary>Speculative barge-in: confirmation, the 3 s veto, and the session client's interruption.</summary>
[Collection("Engine")]
public class AppManagerBargeInTests
{
    /// <summary>Realtime, turn 50 answered and speaking, then the user speaks over it (turn 51, speculative).</summary>
    private static ControllerRig Barging(bool local = false)
    {
        var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        rig.AudioPacket(50, 0);
        rig.RunFor(0.6);
        // Both triggers must lead to the same speculative state: the local detector's own event,
        // or an ordinary speech start while the answer is playing.
        if (local) rig.Audio.RaiseLocalBargeIn(); else rig.Audio.RaiseSpeechStart();
        Assert.True(rig.App.IsSpeculativeBargeIn);
        return rig;
    }

    [Theory]
    [InlineData(ChatState.Idle)]
    [InlineData(ChatState.Listening)]
    public void LocalBargeInOutsideAnAnswerDoesNothing(ChatState state)
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.App.DebugForceState(state);
        // Entering realtime and forcing the state may log calls of their own, so the log is
        // emptied to leave just the effects of the barge-in.
        rig.Calls.Clear();
        rig.Audio.RaiseLocalBargeIn();
        Assert.False(rig.App.IsSpeculativeBargeIn);
        Assert.Empty(rig.Calls.Calls);
    }

    [Fact]
    public void LocalBargeInOpensASpeculativeTurn()
    {
        using var rig = Barging(local: true);
        Assert.Contains("[AppManager] local barge-in (AEC+Silero) state=Speaking", rig.Lines);
        // New speech belongs to 51, but playback stays on 50 because nothing has confirmed the
        // barge-in yet.
        Assert.Equal((51, 50), (rig.Net.TalkId, rig.Net.PlaybackTalkId));
        Assert.Equal(ChatState.Speaking, rig.App.CurrentState);
    }

    /// <summary>
    /// The state after the cut depends on whether the user is still talking: without a speech end
    /// the turn goes on as Listening, and after one it is already closed and waits as Processing.
    /// </summary>
    [Theory]
    [InlineData(false, ChatState.Listening)]
    [InlineData(true, ChatState.Processing)]
    public void ConfirmationCutsTheAnswerOff(bool afterVadEnd, ChatState expected)
    {
        using var rig = Barging();
        if (afterVadEnd) rig.Audio.RaiseVadEnd();
        rig.Calls.Clear();
        rig.Net.DeliverBargeConfirmed(51);

        Assert.Contains("[AppManager] onBargeInConfirmed tid=51 speculative=True", rig.Lines);
        Assert.Equal(new[] { "audio.StopPlayer()", "audio.UnduckPlayback()", "state:" + expected }, rig.Calls.Calls);
        Assert.False(rig.App.IsSpeculativeBargeIn);
        // Four seconds is past the 3 s veto, so an empty warning list shows that the confirmation
        // also disarmed the timeout.
        rig.RunFor(4);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void WithoutConfirmationTheBargeInLapsesThreeSecondsAfterTheLastVadEnd()
    {
        using var rig = Barging();
        rig.Audio.RaiseVadEnd();
        rig.RunFor(2);
        rig.Audio.RaiseVadEnd(); // a second end restarts the timeout
        // This is 4.5 s after the first speech end but 2.5 s after the second, so the barge-in is
        // still pending only if the second end restarted the count. The 0.6 s below brings it to
        // 3.1 s and over the limit.
        rig.RunFor(2.5);
        Assert.True(rig.App.IsSpeculativeBargeIn);
        rig.Calls.Clear();
        rig.RunFor(0.6);

        Assert.False(rig.App.IsSpeculativeBargeIn);
        Assert.Equal(new[] { "[AppManager] speculative barge-in expired without 0x10 (echo veto)" }, rig.Warnings);
        Assert.Equal(new[] { "audio.UnduckPlayback()", "audio.ResetVadState()" }, rig.Calls.Calls);
        Assert.Equal(ChatState.Speaking, rig.App.CurrentState);
        // The veto does not hand the turn number back: 51 stays used, and only the playback
        // remains on 50.
        Assert.Equal((51, 50), (rig.Net.TalkId, rig.Net.PlaybackTalkId));

        // A late confirmation changes nothing: the playback talk id the session client moved goes back.
        rig.Calls.Clear();
        rig.Net.DeliverBargeConfirmed(51);
        Assert.Contains("[AppManager] onBargeInConfirmed tid=51 speculative=False", rig.Lines);
        Assert.Equal(new[] { "net.SetPlaybackTalkId(50)" }, rig.Calls.Calls);
        Assert.Equal((51, 50), (rig.Net.TalkId, rig.Net.PlaybackTalkId));
    }

    /// <summary>
    /// The end marker of 50 is held back until after the veto, so the old answer is still open when
    /// the confirmation comes. If playback moved to 51 then, the rest of 50 would no longer match
    /// and its end could not bring the controller to Idle. The second row checks that a repeated
    /// confirmation is put back as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALateConfirmationAfterTheVetoLetsTheOldAnswerEndIdle(bool duplicated)
    {
        using var rig = new ControllerRig();
        rig.Audio.AutoPlay = true;
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        rig.Net.DeliverSentence(50, 0, "old0");
        rig.Net.DeliverSentence(50, 1, "old1");
        rig.AudioPacket(50, 0);
        rig.RunFor(0.1);
        rig.Audio.RaiseSpeechStart();           // 51 speculative over 50
        rig.Audio.RaiseVadEnd();
        rig.RunFor(3.1);                        // vetoed
        Assert.False(rig.App.IsSpeculativeBargeIn);

        rig.Net.DeliverBargeConfirmed(51);      // the confirmation arrives after the veto
        if (duplicated) rig.Net.DeliverBargeConfirmed(51);
        rig.AudioPacket(50, 1);                 // the rest of the old answer and its end marker
        rig.Net.DeliverAudioEnd(50, 1);
        rig.RunFor(1);

        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        Assert.Equal(new[] { ("old0", 50, 0), ("old1", 50, 1) }, rig.AiTexts);
        Assert.Equal(new[] { 50 }, rig.Net.PlaybackFinished);
        Assert.Contains("[AppManager] late 0x10 tid=51 after the veto ignored, playback stays tid=50", rig.Lines);
    }

    [Fact]
    public void TheAnswerToAVetoedTurnArrivingAfterTheOldAnswerEndedEndsIdle()
    {
        using var rig = new ControllerRig();
        rig.Audio.AutoPlay = true;
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        rig.DeliverReply(50, "o0", "o1", "o2", "o3");
        rig.RunFor(0.05);
        rig.Audio.RaiseSpeechStart();           // 51 speculative over 50
        rig.Audio.RaiseVadEnd();
        rig.RunFor(4);                          // vetoed, then 50 plays to its end
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        // Clearing here limits the log to the reply of 51, so the ClearQueue check below is not
        // disturbed by earlier calls.
        rig.Calls.Clear();
        rig.Net.DeliverBargeConfirmed(51);      // the service took 51 as speech after all
        rig.DeliverReply(51, "new");
        rig.RunFor(1);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        Assert.DoesNotContain("audio.ClearQueue()", rig.Calls.Calls); // nothing of the new reply is dropped
        Assert.Contains("audio.BeginNextStream()", rig.Calls.Calls);
        // Each reply is reported as finished under its own id, the late one included.
        Assert.Equal(new[] { 50, 51 }, rig.Net.PlaybackFinished);
        Assert.Equal(new[] { ("o0", 50, 0), ("o1", 50, 1), ("o2", 50, 2), ("o3", 50, 3), ("new", 51, 0) }, rig.AiTexts);
    }

    [Fact]
    public void AConfirmationAfterTheOldAnswerEndedMovesThePlaybackOn()
    {
        using var rig = Barging();
        rig.Audio.RaiseVadEnd();
        rig.RunFor(3.1);                        // vetoed
        rig.Audio.RaisePlaybackEnd();           // the old answer ends
        rig.Calls.Clear();
        rig.Net.DeliverBargeConfirmed(51);      // nothing of 50 is left to protect
        // In contrast to a confirmation that comes while 50 still plays, no SetPlaybackTalkId(50)
        // follows, so the session client's move to 51 stands and the reply to 51 can be accepted.
        Assert.Empty(rig.Calls.Calls);
        Assert.Equal(51, rig.Net.PlaybackTalkId);
    }

    /// <summary>
    /// No speech end is raised here, and the veto counts from that event, so even 10 s of
    /// continuous speech must not expire the barge-in.
    /// </summary>
    [Fact]
    public void TheTimeoutWaitsForTheBargingSpeechToEnd()
    {
        using var rig = Barging();
        rig.RunFor(10);
        Assert.True(rig.App.IsSpeculativeBargeIn);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void SessionInterruptionIsIgnoredWhileSpeculative()
    {
        using var rig = Barging();
        rig.Calls.Clear();
        // The counter is compared with its value at this point because the setup may already have
        // raised interruptions.
        int before = rig.Interruptions;
        rig.Listener.OnInterruption();
        Assert.Contains("[AppManager] OnInterruption ignored (waiting 0x10)", rig.Lines);
        Assert.Empty(rig.Calls.Calls);
        Assert.Equal(before, rig.Interruptions);
    }

    [Fact]
    public void SessionInterruptionClearsTheQueueTheSentencesAndTheTyping()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.App.StopTalking();
        rig.Listener.OnTextData(false, "很长很长的一句话", 50, -1); // typing starts
        rig.Net.DeliverSentence(50, 1, "one");
        // The text has 8 code units and typing runs at 20 per second, about 0.4 s in all. These
        // few steps leave it partly typed, so there is something for the interruption to stop.
        rig.Step(3);
        string typed = rig.App.ConversationList[^1].AiText;
        Assert.NotEmpty(typed);
        rig.Calls.Clear();
        int before = rig.Interruptions;

        rig.Listener.OnInterruption();
        Assert.Equal(new[] { "audio.ClearQueue()", "event:OnInterruption" }, rig.Calls.Calls);
        Assert.Equal(before + 1, rig.Interruptions);
        rig.RunFor(2);
        // Two seconds would have been enough to finish the sentence, so unchanged text means the
        // typing was stopped and not just delayed.
        Assert.Equal(typed, rig.App.ConversationList[^1].AiText);
        rig.Audio.RaiseSentenceStart(1, 50);
        // The unnumbered text was published on arrival, so the list is not empty. Only the waiting
        // sentence must be gone, which is why its late start publishes nothing.
        Assert.DoesNotContain(rig.AiTexts, t => t.Text == "one");
    }

    [Fact]
    public void AVetoedBargeInKeepsTheCaptionsOfTheAnswerThatPlaysOn()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        for (int i = 0; i < 4; i++) rig.Net.DeliverSentence(50, i, "s" + i);
        rig.AudioPacket(50, 0);
        rig.Audio.RaiseSentenceStart(0, 50);
        rig.RunFor(0.6);
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        rig.RunFor(3.1);
        Assert.False(rig.App.IsSpeculativeBargeIn);

        rig.Audio.RaiseSentenceStart(1, 50);
        rig.Audio.RaiseSentenceStart(2, 50);
        rig.Audio.RaisePlaybackEnd();
        // s1 and s2 come from their sentence starts and s3, which never starts, from the playback
        // end. All three were waiting when turn 51 opened, so opening a speculative turn must not
        // drop them.
        Assert.Equal(new[] { ("s0", 50, 0), ("s1", 50, 1), ("s2", 50, 2), ("s3", 50, 3) }, rig.AiTexts);
    }

    [Fact]
    public void AConfirmedBargeInStartsTheNewAnswerWithFreshSentences()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        rig.Net.DeliverSentence(50, 0, "old0");
        rig.Net.DeliverSentence(50, 1, "old1");
        rig.AudioPacket(50, 0);
        rig.Audio.RaiseSentenceStart(0, 50);
        rig.RunFor(0.6);
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        rig.Net.DeliverBargeConfirmed(51);

        rig.Net.DeliverSentence(51, 0, "new0");
        rig.AudioPacket(51, 0);
        rig.Audio.RaiseSentenceStart(0, 51);
        rig.Audio.RaisePlaybackEnd();
        // Indexes begin again at 0 in each turn. old1 was still waiting at the confirmation and
        // must be dropped there, or the playback end would publish it among the sentences of 51.
        Assert.Equal(new[] { ("old0", 50, 0), ("new0", 51, 0) }, rig.AiTexts);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
    }

    [Fact]
    public void AModeSwitchEndsAPendingBargeInSoRealtimeSpeechIsHeardAgain()
    {
        using var rig = Barging();
        // The switch has to clear the pending barge-in as well as the answer; the speech start
        // below then opens an ordinary Listening turn.
        rig.App.SwitchToPttMode();
        rig.App.SwitchToRealtimeMode();
        rig.Step(3);
        Assert.False(rig.App.IsSpeculativeBargeIn);
        rig.Audio.RaiseSpeechStart();
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
    }

    [Fact]
    public void PressingTheTalkButtonDuringABargeInInterruptsTheAnswer()
    {
        using var rig = Barging();
        int before = rig.Interruptions;
        rig.App.StartTalking(false);
        Assert.False(rig.App.IsSpeculativeBargeIn);
        Assert.Equal(before + 1, rig.Interruptions);
        // An interruption is ignored while a barge-in waits for its confirmation, so the barge-in
        // has to be cleared before the interruption is handled. The missing log line and the
        // raised counter together show that order.
        Assert.DoesNotContain("[AppManager] OnInterruption ignored (waiting 0x10)", rig.Lines);

        // A late confirmation of the abandoned barge-in does not touch the new turn.
        rig.Calls.Clear();
        // This goes to the listener directly, so the session client does not move its playback id
        // first and the log shows the controller's reaction alone.
        rig.Listener.OnBargeInConfirmed(51);
        Assert.Empty(rig.Calls.Calls);
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
    }

    [Fact]
    public void PlaybackEndDuringABargeInClearsItAndTheTimeoutThenDoesNothing()
    {
        using var rig = Barging();
        rig.Audio.RaiseVadEnd();
        rig.Audio.RaisePlaybackEnd();
        Assert.False(rig.App.IsSpeculativeBargeIn);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        // The speech end above armed the 3 s timeout; running past it shows that it finds no
        // barge-in left to veto.
        rig.RunFor(4);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void TheReplyThatEndsPublishesItsOwnRemainingSentencesAfterAnAbandonedBargeIn()
    {
        using var rig = Barging();              // 50 playing, 51 speculative
        rig.App.SwitchToPttMode();              // cuts 50 off; 51 is no longer a barge-in
        rig.Net.DeliverSentence(51, 0, "a");    // the service answers 51 without a confirmation
        rig.Net.DeliverSentence(51, 1, "b");
        rig.AudioPacket(51, 0);
        rig.Audio.RaiseSentenceStart(0, 51);
        rig.Listener.OnAudioEnd(1, 51);
        rig.Audio.RaisePlaybackEnd();
        // The playback id still says 50, yet b is published under 51. What remains at the end is
        // therefore chosen by the reply that was playing, not by the playback id.
        Assert.Equal(50, rig.Net.PlaybackTalkId);
        Assert.Equal(new[] { ("a", 51, 0), ("b", 51, 1) }, rig.AiTexts);
    }

    [Fact]
    public void TheEndOfASupersededReplyPublishesNothing()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        rig.Net.DeliverSentence(50, 0, "old");
        // Turn 50 has no audio yet and is still processing, where speech that starts too early is
        // held off. The wait gets past that, so the next start opens 51 at once.
        rig.RunFor(0.6);
        rig.Audio.RaiseSpeechStart();           // 51 speculative while 50 is being answered
        rig.App.SwitchToPttMode();
        rig.Listener.OnAudioEnd(0, 50);         // 50's end marker still arrives
        rig.Net.DeliverBargeConfirmed(51);      // a late confirmation moves the playback to 51
        rig.AudioPacket(51, 0);
        rig.Audio.RaisePlaybackEnd();           // the player reaches 50's end marker first
        // The sentence of 50 was still waiting, but its reply has been superseded, so reaching its
        // end marker must not bring it out under either id.
        Assert.Empty(rig.AiTexts);
    }
}
