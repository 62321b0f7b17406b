using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

public class WakeWordTriggerTests
{
    // Scores per 80 ms chunk and the chunks that fire (threshold 0.8).
    [Theory]
    [InlineData("0 0.9 0 0 0 0 0 0 0 0 0 0 0 0 0.95 0", 1, 1f, "1 14")]
    [InlineData("0 0.9 0 0 0.9 0 0 0.95 0", 1, 1f, "1")]           // a second of quiet after a detection
    [InlineData("0 0.9 0 0 0 0 0 0 0 0 0 0 0 0 0.95 0", 2, 1f, "")] // lone spikes never fire
    [InlineData("0 0.9 0.85 0.9 0.9 0", 2, 1f, "2")]               // fires on the second chunk, then a second of quiet
    [InlineData("0.9 0.79 0.9 0.7 0.9 0.9", 2, 1f, "5")]           // the run restarts below the threshold
    [InlineData("0.5 0.9 0.1 0.9", 2, 0.5f, "1")]                  // support: the other chunk needs half the threshold
    [InlineData("0.5 0.6 0.7 0.3", 2, 0.5f, "")]                   // ... and the run's peak still the full threshold
    [InlineData("0.9 0.9 0.9 0.9 0.9 0.9 0.9 0.9 0.9 0.9 0.9 0.9 0.9 0.9 0.9 0.9", 2, 1f, "1 15")]
    [InlineData("NaN NaN 0.9 Infinity 0.9", 2, 1f, "")]            // a broken score counts as silence
    public void DetectionsNeedTheRequiredRunOfScores(string scores, int hits, float support, string expected)
    {
        var trigger = new WakeWordTrigger(0.8f, hits) { Support = support };
        var fired = scores.Split(' ').Select((s, i) => (i, f: trigger.Feed(float.Parse(s, System.Globalization.CultureInfo.InvariantCulture))))
            .Where(x => x.f).Select(x => x.i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, string.Join(' ', fired));
    }

    [Fact]
    public void TheDefaultRuleNeedsTwoChunksWithHalfTheThresholdBesideThePeak()
    {
        var trigger = new WakeWordTrigger(0.8f);
        Assert.False(trigger.Feed(0.95f));
        Assert.False(trigger.Feed(0.1f));
        Assert.False(trigger.Feed(0.95f));
        Assert.True(trigger.Feed(0.45f));
    }

    [Fact]
    public void ResetForgetsAHalfFinishedRunAndTheQuietTime()
    {
        var trigger = new WakeWordTrigger(0.8f, 2) { Support = 1f };
        Assert.False(trigger.Feed(0.9f));
        trigger.Reset();
        Assert.False(trigger.Feed(0.9f));
        Assert.True(trigger.Feed(0.9f));
        trigger.Reset();
        Assert.False(trigger.Feed(0.9f));
        Assert.True(trigger.Feed(0.9f));
    }
}
