using VoiceClient.Core;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Core;

/// <summary>
/// Speech that starts inside the processing hold-off (a sentence resumed just after the pause that
/// closed its turn): the detector reports its start only once, so it is heard when the hold-off ends
/// unless it ended first.
/// </summary>
[Collection("Engine")]
public class AppManagerHeldOffSpeechTests
{
    private static byte[] Packet(int n) => BitConverter.GetBytes(n);
    private static int Seq(byte[] data) => BitConverter.ToInt32(data);

    /// <summary>Realtime turn 50 closed by its speech end; speech starts again <paramref name="afterMs"/> later.</summary>
    private static ControllerRig ResumedAfter(int afterMs)
    {
        var rig = new ControllerRig();
        rig.EnterRealtime();
        rig.Audio.RaiseSpeechStart();
        rig.Audio.RaiseVadEnd();
        rig.AdvanceMs(afterMs);
        rig.Audio.IsUserSpeaking = true;
        rig.Audio.RaiseSpeechStart();
        return rig;
    }

    [Theory]
    [InlineData("processing", ChatState.Processing)]
    [InlineData("reply started meanwhile", ChatState.Speaking)]
    public void SpeechGoingOnPastTheHoldOffOpensItsTurnWithItsBeginning(string what, ChatState stateThen)
    {
        using var rig = ResumedAfter(200);
        Assert.Contains("[AppManager] OnSpeechStart ignored (processing holdoff)", rig.Lines);
        for (int i = 0; i < 5; i++) rig.Audio.EmitPacket(Packet(i)); // the resumed speech, into the pre-roll
        if (stateThen == ChatState.Speaking) rig.AudioPacket(50, 0);
        rig.Step(20); // 200 ms: still inside the hold-off
        Assert.False(rig.App.IsSpeculativeBargeIn, what);
        Assert.DoesNotContain(rig.Net.SentAudio, p => p.TalkId == 51);

        rig.RunFor(0.2);
        Assert.True(rig.App.IsSpeculativeBargeIn, what);
        Assert.Equal(stateThen, rig.App.CurrentState);
        Assert.Equal(51, rig.Net.TalkId);
        Assert.Equal(50, rig.Net.PlaybackTalkId); // speculative: the answer of 50 is still accepted
        rig.Audio.EmitPacket(Packet(5));
        Assert.Equal(Enumerable.Range(0, 6), rig.Net.SentAudio.Where(p => p.TalkId == 51).Select(p => Seq(p.Data)));
        Assert.Contains($"[AppManager] speech held off goes on: opening its turn state={stateThen}", rig.Lines);
    }

    [Theory]
    [InlineData("speech ended first")]
    [InlineData("switched to push-to-talk")]
    [InlineData("the reply ended (detector reset)")]
    [InlineData("the detector is no longer inside it")]
    public void HeldOffSpeechThatIsOverOpensNothing(string what)
    {
        using var rig = ResumedAfter(200);
        switch (what)
        {
            case "speech ended first": rig.Audio.RaiseVadEnd(); break;
            case "switched to push-to-talk": rig.App.SwitchToPttMode(); break;
            case "the detector is no longer inside it": rig.Audio.IsUserSpeaking = false; break;
            default:
                rig.AudioPacket(50, 0);
                rig.Audio.RaisePlaybackEnd();
                break;
        }
        rig.RunFor(1);
        Assert.False(rig.App.IsSpeculativeBargeIn, what);
        Assert.Equal(50, rig.Net.TalkId);
        Assert.False(rig.App.HasHeldOffSpeech);
    }
}
