using VoiceClient.Audio;

namespace VoiceClient.Tests.Audio;

/// <summary>A reply held (ducked) for a while is no stalled output when it resumes.</summary>
[Collection("Engine")]
public class AudioHelperDuckStallTests
{
    [Theory]
    [InlineData(0.7)]
    [InlineData(3.5)]
    public void ReplyResumedAfterBeingHeldPlaysToItsEndMarker(double heldSeconds)
    {
        using var rig = new AudioRig();
        rig.Host.Step();
        rig.Audio.StartPlayer();
        foreach (var p in OpusTestData.TonePackets(40)) rig.Audio.QueueAudio(OpusTestData.Payload(0, p), 5);
        rig.Audio.QueueAudio(OpusTestData.EndMarker(0), 5); // the whole reply has arrived
        rig.Host.RunFor(0.5);
        // A speculative barge-in holds it; the output has taken its last block by the next frame.
        rig.Output.Suspended = true;
        rig.Host.RunFrames(2);
        rig.Audio.DuckPlayback();
        rig.Host.RunFor(heldSeconds);
        // Vetoed: it goes on. A real output starts pulling again a moment after its source is resumed.
        rig.Audio.UnduckPlayback();
        rig.Host.RunFrames(2);
        rig.Output.Suspended = false;
        rig.Host.RunFor(1);
        Assert.DoesNotContain("playback-end", rig.Events);
        rig.Host.RunFor(2);
        Assert.Contains("playback-end", rig.Events);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("[AudioHelper] playback ended reason=end-flag", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("reason=stall", StringComparison.Ordinal));
    }
}
