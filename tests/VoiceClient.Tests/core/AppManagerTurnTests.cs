/*
 * Drives the controller through one voice turn at a time and checks which packets leave, under
 * which talk id and in what order. A test builds its own `ControllerRig`, raises capture events on
 * the fake audio engine, then reads the packets the fake network client recorded, the ordered call
 * log and the captured log lines. In a fresh rig the first turn opened gets talk id 50 and the
 * next 51, which is where the literal ids come from. Realtime tests call `EnterRealtime` before
 * raising speech, while push-to-talk tests call `StartTalking` directly.
 */
using VoiceClient.Core;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Core;

/// <summary>Turns and the uplink: talk ids, the pre-roll, gap packets, the processing hold-off.</summary>
[Collection("Engine")]
public class AppManagerTurnTests
{
    /// <summary>
    /// The packet's payload is its own number, so `Seq` can read back from the sent bytes which
    /// packet went out and in what position.
    /// </summary>
    private static byte[] Packet(int n) => BitConverter.GetBytes(n);
    private static int Seq(byte[] data) => BitConverter.ToInt32(data);

    [Fact]
    public void PreRollSendsTheLast15PacketsOldestFirstThenLivePackets()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        // Packets 0 to 19 go into a buffer of 15, so 0 to 4 drop out and 5 to 19 remain. With live
        // packet 20 that makes the 16 numbers from 5 expected below.
        for (int i = 0; i < 20; i++) rig.Audio.EmitPacket(Packet(i));
        Assert.Empty(rig.Net.SentAudio);
        Assert.Equal(15, rig.App.PreRollCount);

        var stateAtSend = new List<ChatState>();
        // Samples the state at the moment of each send. The first 15 samples must be Idle, which
        // pins the flush before the switch to Listening; checking the state afterwards could not
        // show that order.
        rig.Net.AudioSent += (_, _) => stateAtSend.Add(rig.App.CurrentState);
        rig.Audio.RaiseSpeechStart();
        rig.Audio.EmitPacket(Packet(20));

        Assert.Equal(Enumerable.Range(5, 16), rig.Net.SentAudio.Select(p => Seq(p.Data)));
        Assert.All(rig.Net.SentAudio, p => Assert.Equal(50, p.TalkId));
        Assert.All(stateAtSend.Take(15), s => Assert.Equal(ChatState.Idle, s));
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
        Assert.Contains("[AppManager] OnSpeechStart state=Idle", rig.Lines);
        Assert.Contains("[AppManager] Flushing 15 pre-roll packets barge=False tid=50", rig.Lines);
        Assert.Contains("[AppManager] Prepared new turn: TalkId=50 keepPlayback=False", rig.Lines);
        Assert.Equal(0, rig.App.PreRollCount);
    }

    [Fact]
    public void PacketsArrivingWhileTheTurnOpensAreSentAsGapPackets()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.EmitPacket(Packet(0));
        // Packets 1 and 2 arrive from inside the opening of the turn, after the speech start but
        // before the controller is ready to send live. They must follow pre-roll packet 0 and
        // precede live packet 3, with none lost or repeated.
        rig.Net.DuringStartConversation = () => { rig.Audio.EmitPacket(Packet(1)); rig.Audio.EmitPacket(Packet(2)); };
        rig.Audio.RaiseSpeechStart();
        rig.Net.DuringStartConversation = null;
        rig.Audio.EmitPacket(Packet(3));

        Assert.Equal(new[] { 0, 1, 2, 3 }, rig.Net.SentAudio.Select(p => Seq(p.Data)));
        Assert.All(rig.Net.SentAudio, p => Assert.Equal(50, p.TalkId));
        Assert.Contains("[AppManager] Flushing 1 pre-roll packets barge=False tid=50", rig.Lines);
        Assert.Contains("[AppManager] Flushing 2 gap packets", rig.Lines);
    }

    [Theory]
    [InlineData(300, false)]
    [InlineData(499, false)]
    [InlineData(600, true)]
    public void SpeechSoonAfterATurnClosedIsHeldOff(int afterMs, bool opensBargeIn)
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        Assert.Equal(ChatState.Processing, rig.App.CurrentState);
        // Moves only the clock and runs no frames, so the time since the VAD end is exactly
        // `afterMs`. At 300 and 499 ms the new speech is ignored; at 600 ms it opens turn 51.
        rig.AdvanceMs(afterMs);
        rig.Calls.Clear();
        rig.Audio.RaiseSpeechStart();

        Assert.Equal(opensBargeIn, rig.App.IsSpeculativeBargeIn);
        Assert.Equal(opensBargeIn, rig.Lines.Contains("[AppManager] Flushing 0 pre-roll packets barge=True tid=51"));
        Assert.Equal(!opensBargeIn, rig.Lines.Contains("[AppManager] OnSpeechStart ignored (processing holdoff)"));
        // The state stays Processing either way: an accepted barge-in is only speculative, so it
        // opens the new uplink turn without leaving the current state.
        Assert.Equal(ChatState.Processing, rig.App.CurrentState);
        Assert.Equal(opensBargeIn ? 1 : 0, rig.Calls.Count("audio.DuckPlayback()"));
    }

    [Fact]
    public void SpeechWhileSpeakingKeepsSpeakingDucksAndKeepsThePlaybackTalkId()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        // The first reply packet of turn 50 takes the controller from Processing to Speaking.
        rig.AudioPacket(50, 0);
        rig.Calls.Clear();
        int interruptions = rig.Interruptions;
        rig.Audio.EmitPacket(Packet(7));
        rig.Audio.RaiseSpeechStart();

        Assert.Equal(ChatState.Speaking, rig.App.CurrentState);
        Assert.True(rig.App.IsSpeculativeBargeIn);
        // Playback is ducked before the talk id moves on, and the True passed to `IncrementTalkId`
        // keeps the playback id.
        Assert.Equal(new[] { "audio.DuckPlayback()", "net.IncrementTalkId(True)", "net.SetStopPlayback(False)", "net.StartConversation(False,True)" },
            rig.Calls.Calls.Where(c => !c.StartsWith("state:")));
        // The two ids part here: the uplink moves to 51 while playback stays on 50, the reply
        // still being heard.
        Assert.Equal((51, 50), (rig.Net.TalkId, rig.Net.PlaybackTalkId));
        Assert.Equal(interruptions, rig.Interruptions);
        // Packet 7 was captured before the speech start, so it reaches turn 51 through the
        // pre-roll.
        Assert.Equal((7, 51), (Seq(rig.Net.SentAudio[^1].Data), rig.Net.SentAudio[^1].TalkId));
        Assert.Contains("[AppManager] Prepared new turn: TalkId=51 keepPlayback=True", rig.Lines);
    }

    [Theory]
    [InlineData(ChatState.Listening, false, false)]
    [InlineData(ChatState.Processing, true, false)]
    [InlineData(ChatState.Speaking, true, false)]
    [InlineData(ChatState.Speaking, true, true)]
    public void SpeechStartOpensNoSecondTurn(ChatState state, bool viaBargeIn, bool secondViaLocal)
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        if (viaBargeIn)
        {
            rig.App.DebugForceState(state);
            // Longer than the 600 ms that suffices in the hold-off test, so the first speech start
            // is accepted in the Processing row too.
            rig.AdvanceMs(1000);
            rig.Audio.RaiseSpeechStart();
            Assert.True(rig.App.IsSpeculativeBargeIn);
        }
        else
        {
            rig.Audio.RaiseSpeechStart();
        }
        // Counts both forms of the call, so a second turn is caught whether or not it would keep
        // the playback.
        int increments = rig.Calls.Count("net.IncrementTalkId(True)") + rig.Calls.Count("net.IncrementTalkId(False)");
        if (secondViaLocal) rig.Audio.RaiseLocalBargeIn(); else rig.Audio.RaiseSpeechStart();
        Assert.Equal(increments, rig.Calls.Count("net.IncrementTalkId(True)") + rig.Calls.Count("net.IncrementTalkId(False)"));
        Assert.Equal(state, rig.App.CurrentState);
    }

    [Fact]
    public void VadEndClosesTheTurnAndLaterPacketsGoBackToThePreRoll()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Calls.Clear();
        rig.Audio.RaiseVadEnd();
        // The order matters: the state change is published before the conversation is stopped on
        // the network.
        Assert.Equal(new[] { "state:Processing", "net.StopConversation()" }, rig.Calls.Calls);
        Assert.False(rig.App.IsSendingAudio);
        int sent = rig.Net.SentAudio.Count;
        rig.Audio.EmitPacket(Packet(1));
        Assert.Equal(sent, rig.Net.SentAudio.Count);
        Assert.Equal(1, rig.App.PreRollCount);
    }

    [Fact]
    public void VadEndWhileIdleOnlyLogsAndRecordsTheTimestamp()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.App.DebugForceState(ChatState.Idle);
        rig.Calls.Clear();
        rig.Audio.RaiseVadEnd();
        Assert.Empty(rig.Calls.Calls);
        Assert.Equal("[AppManager] OnVadEnd ignored (state=Idle)", rig.Lines[^1]);

        // The recorded end holds off a speech start while Processing.
        rig.App.DebugForceState(ChatState.Processing);
        rig.AdvanceMs(100);
        rig.Audio.RaiseSpeechStart();
        Assert.Equal("[AppManager] OnSpeechStart ignored (processing holdoff)", rig.Lines[^1]);
    }

    [Fact]
    public void PacketsTaggedWithAnEarlierTalkIdAreNeverSent()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.Audio.EmitPacket(Packet(1));
        rig.App.StopTalking();
        rig.App.StartTalking(false);
        // Turn 51 is open by now, so packet 2, tagged 50, is dropped, while packet 3 goes out
        // under 51.
        rig.App.EnqueueUplink(Packet(2), 50);
        rig.Audio.EmitPacket(Packet(3));
        Assert.Equal(new[] { (1, 50), (3, 51) }, rig.Net.SentAudio.Select(p => (Seq(p.Data), p.TalkId)));
    }

    /// <summary>
    /// Unlike realtime mode, where a packet after the turn's end returns to the pre-roll,
    /// push-to-talk sends it under the id of the turn just released.
    /// </summary>
    [Fact]
    public void PushToTalkPacketAfterReleaseIsStillSentUnderItsTurn()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.App.StopTalking();
        rig.Audio.EmitPacket(Packet(9));
        Assert.Equal((9, 50), (Seq(rig.Net.SentAudio.Single().Data), rig.Net.SentAudio.Single().TalkId));
    }

    [Fact]
    public void TalkIdsWrapFrom240To50AndTheControllerFollows()
    {
        using var rig = new ControllerRig();
        // Starting at 239, the first turn takes 240, the last id of the range, and the second
        // wraps to 50.
        rig.Net.TalkId = rig.Net.PlaybackTalkId = 239;
        var received = new List<int>();
        rig.App.OnTalkIdReceived += received.Add;
        rig.App.StartTalking(false);
        rig.App.StartTalking(false);
        Assert.Equal(new[] { 240, 50 }, received);
        Assert.Equal(50, rig.App.ActiveTalkId);
        Assert.Contains("[AppManager] TalkId changed: 50", rig.Lines);
        Assert.Contains("[AppManager] Prepared new turn: TalkId=50 keepPlayback=False", rig.Lines);
    }

    [Fact]
    public void StopTalkingEmptiesThePreRoll()
    {
        using var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.EmitPacket(Packet(1));
        rig.App.StopTalking();
        Assert.Equal(0, rig.App.PreRollCount);
        rig.App.SwitchToRealtimeMode();
        rig.Audio.EmitPacket(Packet(2));
        // Switching to realtime when already in it also clears the buffer; otherwise packet 2
        // would still be counted.
        rig.App.SwitchToRealtimeMode();
        Assert.Equal(0, rig.App.PreRollCount);
    }
}
