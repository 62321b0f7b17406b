using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

/// <summary>
/// The shipped head for "云朵" on synthetic speech it was never trained on: other voice variants, other
/// sentences and words, other seeds (the full figures come from the wake bench harness).
/// </summary>
public class WakeWordHeldOutTests : IClassFixture<WakeWordModelsFixture>
{
    private readonly WakeWordModelsFixture fixture;

    public WakeWordHeldOutTests(WakeWordModelsFixture fixture) => this.fixture = fixture;

    private WakeWordDetector Detector()
    {
        Assert.True(fixture.Models != null, fixture.Error);
        var store = new WakeWordHeadStore(Path.GetTempPath());
        var head = store.Find("云朵", out string error);
        Assert.True(head != null, "shipped head: " + error);
        return new WakeWordDetector(fixture.Models!, head!);
    }

    [EspeakFact]
    public void HeldOutUtterancesAreDetectedInEveryCondition()
    {
        var clips = WakeWordEvaluation.Positives("云朵", 20, 31337, 4);
        var scores = WakeWordEvaluation.Score(Detector(), clips, null);
        string missed = string.Join(", ", scores.Misses);
        // At least 90 % overall and 80 % in each condition (the bench measures on 100 per condition).
        Assert.True(scores.PerCondition.Values.Sum(v => v.Found) >= 72, "missed " + missed);
        foreach (var (condition, (found, total)) in scores.PerCondition)
            Assert.True(found >= 16, $"{condition}: {found}/{total}; missed {missed}");
        Assert.All(scores.LatenciesMs, ms => Assert.InRange(ms, -400, 1000));
    }

    [EspeakFact]
    public void HeldOutSpeechWithNearWordsRaisesNoAlarm()
    {
        var (audio, texts) = WakeWordEvaluation.Negatives("云朵", 1.5, 4711, 4);
        var scores = WakeWordEvaluation.Score(Detector(), Array.Empty<WakeWordTestClip>(), audio, texts);
        Assert.True(scores.FalseAlarms == 0, "false alarms: " + string.Join(", ", scores.FalseAlarmTexts));
    }
}
