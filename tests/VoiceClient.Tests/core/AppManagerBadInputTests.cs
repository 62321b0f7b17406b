/*
 * Checks that the chat controller stays consistent when the service repeats, reorders or omits
 * sentences, or sends ids and indexes that fit no turn. Answering() brings a rig to push-to-talk
 * turn 50 with its first audio packet in. The tests then push service events through rig.Net or
 * rig.Listener and player events through rig.Audio, and read what was published and which state is
 * left. Without AutoPlay a test raises sentence starts and playback ends itself, so the order of
 * its calls is the scenario.
 */
using VoiceClient.Core;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Core;

/// <summary>A misbehaving service: nothing throws and no state is left stuck.</summary>
[Collection("Engine")]
public class AppManagerBadInputTests
{
    private static ControllerRig Answering()
    {
        var rig = new ControllerRig();
        rig.App.StartTalking(false);
        rig.App.StopTalking();
        rig.AudioPacket(50, 0);
        return rig;
    }

    /// <summary>
    /// Repeats carry the same text, so the expected list is the same for each row. In 1,1,0,2,0
    /// sentence 1 arrives twice before 0 and still comes out second, because the texts wait for the
    /// sentence starts.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 0, 1 })]
    [InlineData(new[] { 1, 1, 0, 2, 0 })]
    [InlineData(new[] { 2, 1, 0, 2, 1, 0 })]
    public void SentencesOutOfOrderOrRepeatedArePublishedOnceInOrder(int[] arrival)
    {
        using var rig = Answering();
        foreach (int i in arrival) rig.Net.DeliverSentence(50, i, "s" + i);
        for (int i = 0; i < 3; i++) rig.Audio.RaiseSentenceStart(i, 50);
        rig.Audio.RaisePlaybackEnd();
        Assert.Equal(new[] { ("s0", 50, 0), ("s1", 50, 1), ("s2", 50, 2) }, rig.AiTexts);
    }

    [Fact]
    public void SentenceStartsWithoutTextPublishNothingUntilTheTextArrives()
    {
        using var rig = Answering();
        rig.Audio.RaiseSentenceStart(0, 50);
        rig.Audio.RaiseSentenceStart(1, 50);
        Assert.Empty(rig.AiTexts);
        // Sentence 1 has already started, so its text goes out on arrival, without waiting for
        // sentence 0, whose text never comes.
        rig.Net.DeliverSentence(50, 1, "s1");
        Assert.Equal(new[] { ("s1", 50, 1) }, rig.AiTexts);
        // An empty text gives nothing to publish, neither at its sentence start nor at the
        // playback end.
        rig.Net.DeliverSentence(50, 2, "");
        rig.Audio.RaiseSentenceStart(2, 50);
        rig.Audio.RaisePlaybackEnd();
        Assert.Single(rig.AiTexts);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
    }

    [Fact]
    public void AReplyWithoutItsEndMarkerIsEndedByTheNextTurn()
    {
        using var rig = Answering();
        rig.Audio.AutoPlay = true;
        rig.Net.DeliverSentence(50, 0, "s0");
        rig.RunFor(2);
        Assert.Equal(ChatState.Speaking, rig.App.CurrentState); // nothing ends it by itself
        rig.App.StartTalking(false);
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
        Assert.Equal(0, rig.Audio.PendingPackets);
        rig.App.StopTalking();
        rig.AudioPacket(51, 0);
        rig.Listener.OnAudioEnd(0, 51);
        rig.RunFor(1);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
    }

    [Fact]
    public void AReplyWithoutItsEndMarkerIsEndedByAStop()
    {
        using var rig = Answering();
        rig.App.Disconnect();
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        Assert.False(rig.Audio.IsPlaying);
    }

    [Fact]
    public void SuggestionsOfOldTurnsUnknownIntentsAndStrangeReasoningChangeNothing()
    {
        using var rig = Answering();
        rig.App.StartTalking(false); // turn 51
        rig.Listener.OnSuggestionsReceived(new List<string> { "old" }, 50);
        rig.Listener.OnIntentReceived("", 51);
        rig.Listener.OnIntentReceived("fly", 51);
        // Reasoning can create a missing page, but 200 is not the active turn, so no page may
        // appear for it.
        rig.Listener.OnReasoningData("?", 200);
        rig.Listener.OnBargeInConfirmed(51);
        rig.Listener.OnAudioEnd(-1, 51);
        rig.Listener.OnTextData(false, "x", 51, -5);
        rig.Audio.RaiseSentenceStart(-3, 51);
        rig.App.StopTalking();
        rig.App.SetChatState(ChatState.Idle);

        Assert.Empty(rig.Suggestions);
        Assert.Equal(-1, rig.App.ExitChatPendingTalkId);
        Assert.DoesNotContain(rig.App.ConversationList, p => p.TalkId == 200);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        Assert.False(rig.App.IsSpeculativeBargeIn);
        Assert.Empty(rig.Sink.LinesAt(VoiceClient.Engine.LogLevel.Error));
    }

    [Fact]
    public void SubscribersThatCallBackIntoTheControllerWhilePublishingAreSafe()
    {
        using var rig = Answering();
        for (int i = 0; i < 4; i++) rig.Net.DeliverSentence(50, i, "s" + i);
        // Sentence 9 arrives while 1 is being published, so the waiting sentences change in
        // mid-run. Only index 3 has been reached: 2 and 3 must still follow, and 9 must stay
        // waiting.
        rig.App.OnTextReceived += (isUser, _, _, idx) =>
        {
            if (!isUser && idx == 1) rig.Net.DeliverSentence(50, 9, "late");
        };
        rig.Audio.RaiseSentenceStart(3, 50);
        Assert.Equal(new[] { 0, 1, 2, 3 }, rig.AiTexts.Select(t => t.Index));
    }
}
