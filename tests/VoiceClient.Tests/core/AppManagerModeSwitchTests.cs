using VoiceClient.Core;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Core;

/// <summary>Switching to hands-free while the talk button is still held.</summary>
[Collection("Engine")]
public class AppManagerModeSwitchTests
{
    [Fact]
    public void SwitchToRealtimeDuringAHeldPushToTalkTurnClosesItAndListensWithTheDetector()
    {
        using var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.Step(5);
        Assert.True(rig.Audio.Recording);
        Assert.False(rig.Audio.RecordingRealtime);
        rig.Audio.EmitPacket(new byte[] { 1 });

        rig.App.SwitchToRealtimeMode();
        rig.RunFor(0.5);

        Assert.True(rig.Audio.Recording);
        Assert.True(rig.Audio.RecordingRealtime); // the detector runs: speech can open turns
        Assert.False(rig.Net.InTurn);             // the held turn was closed, not left for the service to time out
        Assert.Equal(new[] { 50 }, rig.Net.SentAudio.Select(p => p.TalkId));
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        rig.Audio.RaiseSpeechStart();
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
        Assert.Equal(51, rig.Net.TalkId);
    }
}
