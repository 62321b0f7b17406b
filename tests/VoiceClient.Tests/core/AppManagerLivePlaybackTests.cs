using VoiceClient.Core;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Core;

/// <summary>The controller with the real player: what is published, and when, against what is heard.</summary>
[Collection("Engine")]
public class AppManagerLivePlaybackTests
{
    /// <summary>
    /// A reply without any speech (every sentence only punctuation or emoji, which the voice says as
    /// nothing, or a reply that failed before its first sound): its end marker still ends the reply.
    /// </summary>
    [Theory]
    [InlineData("suggestion")]
    [InlineData("body touch")]
    [InlineData("push-to-talk")]
    [InlineData("suggestion that cut a playing reply")]
    [InlineData("suggestion after a reply played out")]
    public void ReplyWithoutSpeechEndsAndIsPublished(string how)
    {
        using var rig = new LivePlaybackRig();
        switch (how)
        {
            case "suggestion": rig.App.SubmitSuggestion("hello"); break;
            case "body touch": rig.App.SubmitBodyTouch("head"); break;
            case "push-to-talk":
                rig.App.StartTalking(false);
                rig.Host.RunFor(0.3);
                rig.App.StopTalking();
                break;
            case "suggestion after a reply played out":
                rig.App.StartTalking(false);
                rig.App.StopTalking();
                rig.DeliverSpeech(rig.Net.TalkId, 0, 5);
                rig.Net.DeliverAudioEnd(rig.Net.TalkId, 0);
                rig.Host.RunFor(1);
                Assert.Equal(ChatState.Idle, rig.App.CurrentState);
                rig.Net.PlaybackFinished.Clear();
                rig.App.SubmitSuggestion("hello"); // in Idle: the ended player is left as it is
                break;
            default:
                rig.App.StartTalking(false);
                rig.App.StopTalking();
                rig.DeliverSpeech(rig.Net.TalkId, 0, 10);
                rig.Host.RunFor(0.2);
                rig.App.SubmitSuggestion("hello"); // stops the player
                break;
        }
        int tid = rig.Net.TalkId;
        rig.Net.DeliverSentence(tid, 0, "😀");
        rig.Net.DeliverSentence(tid, 1, "……");
        rig.Net.DeliverAudioEnd(tid, 1);
        rig.Host.RunFor(1);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        Assert.Equal(new[] { ("😀", tid, 0), ("……", tid, 1) }, rig.Published.Select(p => (p.Text, p.TalkId, p.Index)));
        Assert.Single(rig.Net.PlaybackFinished);
    }
}
