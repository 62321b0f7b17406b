/*
 * Checks that a wake-word replay, prepared from audio once and kept on disk, gives the same
 * results after loading as the one just built. Synthetic noise stands in for positive clips and
 * for a long negative stream. Both replays are scored with identical heads and evaluated with the
 * same trigger, and a truncated file must load as null.
 */
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

public class WakeWordReplayTests : IClassFixture<WakeWordModelsFixture>
{
    private readonly WakeWordFeatureModels models;

    public WakeWordReplayTests(WakeWordModelsFixture fixture)
    {
        Assert.True(fixture.Models != null, "shipped feature models: " + fixture.Error);
        models = fixture.Models!;
    }

    /// <summary>
    /// The slow sine swells each sample by a factor between 0 and 2, so peaks reach twice the
    /// level: 0.2 stays within ±0.4. The seed also sets the speed of the swell, so clips differ in
    /// shape as well as in values.
    /// </summary>
    private static float[] Noise(int n, int seed, float level)
    {
        var r = new Random(seed);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)((r.NextDouble() * 2 - 1) * level * (1 + Math.Sin(i * 0.001 * (seed + 1))));
        return s;
    }

    [Fact]
    public void AReplayKeptOnDiskScoresAsTheOneBuiltFromAudio()
    {
        var clips = new List<WakeWordTestClip>
        {
            new(WakeWordEvaluation.Clean, Noise(16000 * 3, 1, 0.2f), 36000, 40000, "a"),
            new(WakeWordEvaluation.InSentence, Noise(16000 * 3 + 700, 2, 0.1f), 30000, 41000, "b"),
        };
        // 70 s of stream, with the second text starting at 30 s, so false alarms can fall under
        // either text.
        var stream = Noise(16000 * 70, 3, 0.05f);
        var texts = new List<(int, string)> { (0, "一"), (16000 * 30, "二") };
        var built = WakeWordReplay.Build(models, clips, stream, texts, 2);
        string path = Path.Combine(Path.GetTempPath(), "wake-replay-" + Environment.ProcessId + ".replay");
        try
        {
            built.Save(path);
            var loaded = WakeWordReplay.Load(path);
            Assert.NotNull(loaded);
            Assert.Equal(built.NegativeSeconds, loaded!.NegativeSeconds);
            // A head that fires on nearly anything, so the comparison covers detections and false alarms.
            var head = new MlpWakeWordHead(16, 8, 8, new Random(7));
            // A logit of 2 is a score of about 0.88, well over the 0.5 given to the trigger below.
            head.B3[0] = 2f;
            // The factory rebuilds the head from its bytes on each call, so callers get separate
            // but identical heads instead of sharing one instance.
            var a = built.ScoreAll(() => MlpWakeWordHead.Read(head.ToBytes(), out _)!, 2);
            var b = loaded.ScoreAll(() => MlpWakeWordHead.Read(head.ToBytes(), out _)!, 2);
            Assert.Equal(a.Negatives, b.Negatives);
            for (int i = 0; i < clips.Count; i++) Assert.Equal(a.Positives[i], b.Positives[i]);
            var ea = built.Evaluate(a, new WakeWordTrigger(0.5f));
            var eb = loaded.Evaluate(b, new WakeWordTrigger(0.5f));
            // Guards the comparisons that follow: with no false alarms, two empty lists would be
            // equal and prove nothing.
            Assert.True(ea.FalseAlarms > 0);
            Assert.Equal(ea.FalseAlarmTexts, eb.FalseAlarmTexts);
            Assert.Equal(ea.PerCondition, eb.PerCondition);

            // A file cut short is no replay, not an exception.
            var bytes = File.ReadAllBytes(path);
            // Half the bytes leave the beginning intact, so loading has to notice that data is
            // missing further on.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            Assert.Null(WakeWordReplay.Load(path));
        }
        finally { File.Delete(path); }
    }
}
