/*
 * Checks that several small wake-word heads merge into one head whose logit is the mean, or the
 * weighted mean, of its members' logits. The helper builds random but repeatable heads, and the
 * tests score the same random windows with the members and with the merged head, comparing on the
 * logit scale. The merged head must also survive a save and reload with identical scores, and sets
 * of heads or weights that do not fit must throw.
 */
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

public class WakeWordHeadEnsembleTests
{
    /// <summary>
    /// The seed fixes every weight, so the same arguments rebuild an identical head; the second
    /// test relies on this to reuse the first test's three members.
    /// </summary>
    private static MlpWakeWordHead Head(int seed, int h1, int h2)
    {
        var r = new Random(seed);
        var head = new MlpWakeWordHead(3, h1, h2, r);
        // Each head with its own input statistics, as heads from separate training runs have.
        for (int k = 0; k < 96; k++) { head.Mean[k] = (float)(r.NextDouble() - 0.5); head.InvStd[k] = (float)(0.5 + r.NextDouble()); }
        for (int j = 0; j < h1; j++) head.B1[j] = (float)(r.NextDouble() - 0.5);
        head.B3[0] = (float)(r.NextDouble() * 2 - 1);
        return head;
    }

    /// <summary>
    /// Undoes the sigmoid, since averages are promised for logits and not for probabilities: 0.5
    /// gives 0 and 0.88 about 2. A score of exactly 0 or 1 would give an infinity.
    /// </summary>
    private static float Logit(float p) => MathF.Log(p / (1 - p));

    [Fact]
    public void TheMergedHeadScoresTheMeanLogitOfItsMembers()
    {
        var heads = new[] { Head(1, 8, 6), Head(2, 5, 7), Head(3, 8, 6) };
        var merged = WakeWordHeadEnsemble.Merge(heads);
        Assert.Equal(3, merged.Frames);
        // The members' first layers sit side by side, so their widths add up: 8 + 5 + 8 = 21.
        Assert.Equal(21, merged.B1.Length);
        var r = new Random(9);
        for (int t = 0; t < 20; t++)
        {
            var window = Enumerable.Range(0, 3 * 96).Select(_ => (float)(r.NextDouble() * 4 - 2)).ToArray();
            float expected = heads.Average(h => Logit(h.Score(window)));
            // Compared to two decimals, because float rounding differs between the merged sum and
            // the separate scores.
            Assert.Equal(expected, Logit(merged.Score(window)), 2);
        }
        // It is still one ordinary head file.
        string path = Path.Combine(Path.GetTempPath(), "wakeword-ensemble-" + Environment.ProcessId + ".head");
        merged.Save(path);
        var back = MlpWakeWordHead.Read(File.ReadAllBytes(path), out string error);
        File.Delete(path);
        Assert.True(back != null, error);
        var w = Enumerable.Range(0, 3 * 96).Select(i => (float)Math.Cos(i)).ToArray();
        Assert.Equal(merged.Score(w), back!.Score(w));
    }

    [Fact]
    public void AWeightedMergeScoresTheWeightedMeanSoAMergedHeadCanJoinMoreRuns()
    {
        var three = new[] { Head(1, 8, 6), Head(2, 5, 7), Head(3, 8, 6) };
        var two = new[] { Head(4, 6, 6), Head(5, 7, 5) };
        var all = WakeWordHeadEnsemble.Merge(three.Concat(two).ToList());
        // The merged three count as three heads: (3 × their mean + fourth + fifth) / 5 is the
        // plain mean of all five. With equal weights the two newcomers would pull too hard.
        var joined = WakeWordHeadEnsemble.Merge(new[] { WakeWordHeadEnsemble.Merge(three), two[0], two[1] }, new[] { 3f, 1f, 1f });
        var r = new Random(11);
        for (int t = 0; t < 20; t++)
        {
            var window = Enumerable.Range(0, 3 * 96).Select(_ => (float)(r.NextDouble() * 4 - 2)).ToArray();
            Assert.Equal(Logit(all.Score(window)), Logit(joined.Score(window)), 2);
        }
        // There must be one weight per head, and a weight of zero is refused as well.
        Assert.Throws<ArgumentException>(() => WakeWordHeadEnsemble.Merge(two, new[] { 1f }));
        Assert.Throws<ArgumentException>(() => WakeWordHeadEnsemble.Merge(two, new[] { 1f, 0f }));
    }

    [Fact]
    public void HeadsThatDoNotFitTogetherAreRefused()
    {
        Assert.Throws<ArgumentException>(() => WakeWordHeadEnsemble.Merge(Array.Empty<MlpWakeWordHead>()));
        Assert.Throws<ArgumentException>(() => WakeWordHeadEnsemble.Merge(new[] { new MlpWakeWordHead(3, 4, 4), new MlpWakeWordHead(4, 4, 4) }));
        var one = new MlpWakeWordHead(3, 4, 4);
        // A single head comes back as the same instance, not a copy, so changing the result
        // changes the input.
        Assert.Same(one, WakeWordHeadEnsemble.Merge(new[] { one }));
    }
}
