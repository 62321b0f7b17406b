/*
 * Drives a VadSpeechTracker frame by frame and checks which events it raises. Feed turns a string
 * into frames, 'S' for speech and anything else for silence, and drops VadEvent.None, so tests
 * compare only real events. The tracker carries its state from call to call, so successive Feed
 * calls on one tracker continue the same utterance.
 */
using VoiceClient.Audio;

namespace VoiceClient.Tests.Audio;

public class VadSpeechTrackerTests
{
    /// <summary>
    /// Far above the 0.85 at which energy mode listens again, so that guard stays out of tests that
    /// leave sinceEnd alone.
    /// </summary>
    private const double LongAgo = 100;

    /// <summary>
    /// ToList is what runs the updates: Select is lazy, so without it the calls that ignore the
    /// result would leave the tracker untouched.
    /// </summary>
    private static List<VadEvent> Feed(VadSpeechTracker t, string pattern, bool neural = true, bool aiSpeaking = false, double sinceEnd = LongAgo) =>
        pattern.Select(ch => t.Update(ch == 'S', neural, aiSpeaking, sinceEnd)).Where(e => e != VadEvent.None).ToList();

    [Fact]
    public void FirstSpeechFrameStartsAtOnce()
    {
        var t = new VadSpeechTracker();
        Assert.Equal(VadEvent.None, t.Update(false, true, false, LongAgo));
        Assert.Equal(VadEvent.SpeechStart, t.Update(true, true, false, LongAgo));
        Assert.True(t.IsSpeaking);
        Assert.Empty(Feed(t, "SSS"));
    }

    [Theory]
    [InlineData(21, false)]
    [InlineData(22, true)]
    public void TwentyTwoSilentFramesEndTheUtterance(int silent, bool ends)
    {
        var t = new VadSpeechTracker();
        Feed(t, "S");
        var events = Feed(t, new string('.', silent));
        Assert.Equal(ends ? new[] { VadEvent.SpeechEnd } : Array.Empty<VadEvent>(), events);
        Assert.Equal(!ends, t.IsSpeaking);
    }

    [Fact]
    public void SpeechInsideTheHangoverKeepsTheUtteranceOpen()
    {
        var t = new VadSpeechTracker();
        // There are 42 silent frames in all, but the second S restarts the count, so neither run
        // reaches 22 and one more silent frame is enough to end the utterance.
        var events = Feed(t, "S" + new string('.', 21) + "S" + new string('.', 21));
        Assert.Equal(new[] { VadEvent.SpeechStart }, events);
        Assert.Equal(21, t.SilenceFrameCount);
        Assert.Equal(new[] { VadEvent.SpeechEnd }, Feed(t, "."));
        Assert.Equal(0, t.SilenceFrameCount);
    }

    [Fact]
    public void EnergyModeIgnoresEverythingWhileTheCharacterSpeaksAndShortlyAfter()
    {
        var t = new VadSpeechTracker();
        Assert.Empty(Feed(t, "SSSS", neural: false, aiSpeaking: true));
        Assert.Empty(Feed(t, "SSSS", neural: false, sinceEnd: 0.849));
        Assert.False(t.IsSpeaking);
        Assert.Equal(new[] { VadEvent.SpeechStart }, Feed(t, "S", neural: false, sinceEnd: 0.85));

        // An utterance in progress is frozen, not ended, while the guard holds.
        Assert.Empty(Feed(t, new string('.', 30), neural: false, aiSpeaking: true));
        Assert.True(t.IsSpeaking);
        // Thirty silent frames exceed the 22 that end an utterance, so a zero here shows that
        // guarded frames are not even counted.
        Assert.Equal(0, t.SilenceFrameCount);
    }

    [Fact]
    public void NeuralModeReportsBargeInWhileTheCharacterSpeaks()
    {
        var t = new VadSpeechTracker();
        Assert.Equal(new[] { VadEvent.BargeIn }, Feed(t, "..SS", aiSpeaking: true));
        Assert.Equal(new[] { VadEvent.SpeechEnd }, Feed(t, new string('.', 22), aiSpeaking: true));
        // At 0.1 energy mode would still be deaf; neural mode has no such wait.
        Assert.Equal(new[] { VadEvent.SpeechStart }, Feed(t, "S", sinceEnd: 0.1));
    }

    [Fact]
    public void SpeechAlreadyInProgressWhenAReplyStartsIsNoBargeIn()
    {
        var t = new VadSpeechTracker();
        Assert.Equal(new[] { VadEvent.SpeechStart }, Feed(t, "SS"));
        Assert.Empty(Feed(t, "SSSS", aiSpeaking: true));
    }

    [Fact]
    public void ResetEndsTheUtteranceSilently()
    {
        var t = new VadSpeechTracker();
        Feed(t, "SS.....");
        t.Reset();
        Assert.False(t.IsSpeaking);
        // Forty frames pass the limit of 22, so an utterance left open by Reset would raise
        // SpeechEnd here.
        Assert.Empty(Feed(t, new string('.', 40)));
        Assert.Equal(new[] { VadEvent.SpeechStart }, Feed(t, "S"));
    }
}
