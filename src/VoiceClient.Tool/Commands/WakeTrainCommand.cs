using System.Globalization;
using VoiceClient.Platform;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// Trains a wake-phrase head from synthetic speech (espeak-ng) on the shipped feature models and writes it
/// as a ".head" file; prints progress lines, then one "trained PATH ..." line with the training figures.
/// </summary>
public sealed class WakeTrainCommand : IToolCommand
{
    public string Name => "wake-train";
    public string Usage => "wake-train --phrase TEXT --out FILE.head [--positives N] [--negatives N] [--copies N] [--epochs N] [--steps N] [--hidden N] [--frames N] [--seed N] [--threads N] [--near-words N] [--near-repeats N] [--mining-rounds N] [--mining-negatives N] [--networks N] [--music-negatives N] [--runs N]   train a wake-phrase head";

    private static WakeWordTrainingOptions CopyWithSeed(WakeWordTrainingOptions o, int seed) => new()
    {
        Phrase = o.Phrase, Positives = o.Positives, CopiesPerPositive = o.CopiesPerPositive, Negatives = o.Negatives,
        Frames = o.Frames, Hidden = o.Hidden, Epochs = o.Epochs, MaxSteps = o.MaxSteps, Threads = o.Threads,
        NearWords = o.NearWords, NearRepeats = o.NearRepeats, MiningRounds = o.MiningRounds, MiningNegatives = o.MiningNegatives,
        Networks = o.Networks, Seed = seed, Corpus = o.Corpus, MusicNegatives = o.MusicNegatives,
    };

    public int Run(ToolArgs args, ToolIO io)
    {
        string? phrase = args.Get("phrase");
        string? output = args.Get("out");
        if (string.IsNullOrWhiteSpace(phrase) || string.IsNullOrEmpty(output)) return io.Fail("usage: vctl " + Usage);
        int Int(string name, int fallback, int min, int max) =>
            args.TryGetInt(name, out int v) ? Math.Clamp(v, min, max) : fallback;
        var defaults = new WakeWordTrainingOptions { Phrase = phrase };
        var options = new WakeWordTrainingOptions
        {
            Phrase = phrase,
            Positives = Int("positives", defaults.Positives, 10, 20000),
            Negatives = Int("negatives", defaults.Negatives, 10, 50000),
            CopiesPerPositive = Int("copies", defaults.CopiesPerPositive, 1, 20),
            Epochs = Int("epochs", defaults.Epochs, 1, 500),
            MaxSteps = Int("steps", defaults.MaxSteps, 100, 1_000_000),
            Hidden = Int("hidden", defaults.Hidden, 4, MlpWakeWordHead.MaxHidden),
            Frames = Int("frames", defaults.Frames, 4, MlpWakeWordHead.MaxFrames),
            Seed = Int("seed", defaults.Seed, 0, int.MaxValue),
            Threads = Int("threads", defaults.Threads, 1, 64),
            NearWords = Int("near-words", defaults.NearWords, 0, 50000),
            NearRepeats = Int("near-repeats", defaults.NearRepeats, 0, 50),
            MiningRounds = Int("mining-rounds", defaults.MiningRounds, 0, 20),
            MiningNegatives = Int("mining-negatives", defaults.MiningNegatives, 0, 50000),
            Networks = Int("networks", defaults.Networks, 1, 8),
            MusicNegatives = Int("music-negatives", defaults.MusicNegatives, 0, 5000),
        };
        using var models = WakeWordFeatureModels.LoadShipped(out string error);
        if (models == null) return io.Fail("wake-train: feature models unavailable: " + error);
        // Several runs (seeds S, S+1, ...) each speak their own data; their heads are merged into one that
        // scores their mean, which fires on fewer of the stray sounds any one of them learnt to like.
        int runs = Int("runs", 1, 1, 8);
        var results = new List<WakeWordTrainingResult>();
        for (int run = 0; run < runs; run++)
        {
            var runOptions = run == 0 ? options : CopyWithSeed(options, options.Seed + run);
            string prefix = runs > 1 ? $"run {run + 1} of {runs}: " : "";
            var result = WakeWordTrainer.Train(runOptions, models, line => io.Out.WriteLine(prefix + line), io.Cancel);
            if (result.Head == null) return io.Fail("wake-train: " + result.Error);
            results.Add(result);
        }
        var head = WakeWordHeadEnsemble.Merge(results.Select(r => r.Head!).ToList());
        if (runs > 1)
            head.Notes = string.Join(" | ", results.Select(r => r.Head!.Notes)) + $"; mean of the {runs} runs' heads";
        string? dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (dir != null) Directory.CreateDirectory(dir);
        head.Save(output);
        io.Out.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "trained {0} positives={1} negatives={2} recall={3:0.000} false={4:0.0000} seconds={5:0.0}",
            output, results.Sum(r => r.PositiveWindows), results.Sum(r => r.NegativeWindows), results.Average(r => r.TrainRecall),
            results.Average(r => r.TrainFalseRate), results.Sum(r => r.Elapsed.TotalSeconds)));
        return 0;
    }
}
