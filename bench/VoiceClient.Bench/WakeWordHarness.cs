using System.Diagnostics;
using System.Globalization;
using VoiceClient.Engine;
using VoiceClient.Platform;

namespace VoiceClient.Bench;

/// <summary>
/// `-- wake [--phrase P] [--head FILE] [--per N] [--minutes M] [--threshold T] [--seed S]`: the wake-word
/// spotter on held-out synthetic speech only (voices, texts and seeds the trainer never used): detection
/// rate per condition, false alarms per hour of speech in both languages with near words, latency from the
/// phrase's end to the detection, CPU per second of audio. Then (unless --no-more) detection for other
/// speakers and rooms (<see cref="WakeWordConditions"/>, per/2 clips each) and wakes on the character's own
/// voice and on music.
/// </summary>
public sealed class WakeWordHarness : IBenchHarness
{
    public string Name => "wake";
    public string Usage => "wake [--phrase 云朵] [--head FILE] [--per 100] [--minutes 30] [--threshold 0.8] [--hits 2] [--support 0.5] [--seed S] [--sweep|--sweep-only [--replay-cache DIR]] [--also A.head,B+C,A*3+D] [--no-more] [--misses 10] [--unprimed (as before: no priming, no silence while the loudspeakers play)]   wake-word detection, false alarms, latency, CPU (held-out synthetic speech)";

    public int Run(string[] args)
    {
        string Arg(string name, string fallback)
        {
            int i = Array.IndexOf(args, "--" + name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var inv = CultureInfo.InvariantCulture;
        string phrase = Arg("phrase", WakeWordPhrase.Default);
        int per = int.Parse(Arg("per", "100"), inv);
        double minutes = double.Parse(Arg("minutes", "30"), inv);
        float threshold = float.Parse(Arg("threshold", "0.8"), inv);
        int seed = int.Parse(Arg("seed", "9001"), inv);
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        if (!WakeWordSynth.Available) { Console.Error.WriteLine("wake: espeak-ng is not installed"); return 1; }

        using var models = WakeWordFeatureModels.LoadShipped(out string error);
        if (models == null) { Console.Error.WriteLine("wake: " + error); return 1; }
        var store = new WakeWordHeadStore(Path.GetTempPath());
        string headPath = Arg("head", store.HeadPath(phrase));
        using var head = WakeWordHeads.Load(headPath, out error);
        if (head == null) { Console.Error.WriteLine("wake: head " + headPath + ": " + error); return 1; }
        Console.WriteLine($"head {headPath} ({head.Frames} embeddings), threshold {threshold.ToString("0.00", inv)}");

        var watch = Stopwatch.StartNew();
        // --replay-cache DIR (sweeps only): the embedded data of a seed kept on disk, so more heads can be swept on it later.
        string cacheDir = Arg("replay-cache", "");
        if (cacheDir.Length > 0 && Array.IndexOf(args, "--sweep-only") >= 0)
        {
            string file = Path.Combine(cacheDir, string.Format(inv, "wake-{0}-{1}-{2}-{3}.replay", WakeWordPhrase.CacheFileName(phrase), seed, minutes, per));
            var cached = File.Exists(file) ? WakeWordReplay.Load(file) : null;
            if (cached == null)
            {
                var p = WakeWordEvaluation.Positives(phrase, per, seed, threads * 2);
                var (n, t) = WakeWordEvaluation.Negatives(phrase, minutes, seed + 1, threads * 2);
                cached = WakeWordReplay.Build(models, p, n, t, threads);
                Directory.CreateDirectory(cacheDir);
                cached.Save(file);
            }
            Console.WriteLine($"sweep: replay of seed {seed} ready in {watch.Elapsed.TotalSeconds:0.0} s");
            return Sweep(cached, headPath, Arg("also", ""), threads);
        }
        var positives = WakeWordEvaluation.Positives(phrase, per, seed, threads * 2);
        var (negatives, texts) = WakeWordEvaluation.Negatives(phrase, minutes, seed + 1, threads * 2);
        Console.WriteLine($"synthesised {positives.Count} positive clips and {negatives.Length / 16000.0 / 60:0.0} min of speech in {watch.Elapsed.TotalSeconds:0.0} s");

        int hits = int.Parse(Arg("hits", WakeWordTrigger.DefaultRequiredHits.ToString(inv)), inv);
        if (Array.IndexOf(args, "--sweep-only") >= 0) return Sweep(models, headPath, Arg("also", ""), positives, negatives, texts, threads);
        float support = float.Parse(Arg("support", WakeWordTrigger.DefaultSupport.ToString(inv)), inv);
        var detector = new WakeWordDetector(models, head, threshold) { RequiredHits = hits, Support = support };
        Console.WriteLine(string.Format(inv, "detection after {0} chunk(s) in a row, one at the threshold, the others at {1:0.00} of it", hits, support));
        var cpu = Process.GetCurrentProcess();
        var before = cpu.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var scores = WakeWordEvaluation.Score(detector, positives, negatives, texts);
        wall.Stop();
        cpu.Refresh();
        double cpuSeconds = (cpu.TotalProcessorTime - before).TotalSeconds;
        double audioSeconds = positives.Sum(p => p.Audio.Length) / 16000.0 + negatives.Length / 16000.0;

        foreach (var cond in new[] { WakeWordEvaluation.Clean, WakeWordEvaluation.Snr20, WakeWordEvaluation.Snr10, WakeWordEvaluation.InSentence })
        {
            var (found, total) = scores.PerCondition.GetValueOrDefault(cond);
            Console.WriteLine(string.Format(inv, "detection {0,-8} {1,4}/{2,-4} {3:0.0} %", cond, found, total, total == 0 ? 0 : 100.0 * found / total));
        }
        Console.WriteLine(string.Format(inv, "false alarms {0} in {1:0.0} min of held-out speech = {2:0.00} per hour", scores.FalseAlarms, scores.NegativeSeconds / 60, scores.FalseAlarmsPerHour));
        foreach (var f in scores.FalseAlarmTexts.Take(10)) Console.WriteLine("  false alarm " + f);
        var lat = scores.LatenciesMs.OrderBy(x => x).ToList();
        if (lat.Count > 0)
            Console.WriteLine(string.Format(inv, "latency phrase end -> detection: median {0:0} ms, p95 {1:0} ms, max {2:0} ms", lat[lat.Count / 2], lat[(int)(lat.Count * 0.95)], lat[^1]));
        Console.WriteLine(string.Format(inv, "CPU {0:0.0} ms per second of audio (one thread; {1:0.00} ms per 80 ms chunk)", cpuSeconds * 1000 / audioSeconds, cpuSeconds * 1000 / (audioSeconds / 0.08)));
        foreach (var m in scores.Misses.Take(10)) Console.WriteLine("  missed " + m);
        if (Array.IndexOf(args, "--no-more") < 0) MoreConditions(detector, phrase, per, seed, threads, int.Parse(Arg("misses", "10"), inv), args);
        if (Array.IndexOf(args, "--sweep") >= 0) Sweep(models, headPath, Arg("also", ""), positives, negatives, texts, threads);
        Console.WriteLine("note: synthetic voices overstate real-world accuracy");
        return 0;
    }

    /// <summary>
    /// Other speakers and rooms (slow, fast, child-like, deep, quiet, far, music, television, fan, said twice,
    /// in a long sentence, with its tail, an English reader), and the character's own voice and music alone,
    /// which must not wake it.
    /// </summary>
    private static void MoreConditions(WakeWordDetector detector, string phrase, int per, int seed, int threads, int shown, string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = Math.Max(10, per / 2);
        var positives = WakeWordConditions.Positives(phrase, n, seed + 7, threads * 2);
        bool unprimed = Array.IndexOf(args, "--unprimed") >= 0;
        var scores = WakeWordEvaluation.Score(detector, positives, null, primed: !unprimed);
        foreach (var cond in WakeWordConditions.All)
        {
            var (found, total) = scores.PerCondition.GetValueOrDefault(cond);
            if (total == 0) continue;
            Console.WriteLine(string.Format(inv, "detection {0,-8} {1,4}/{2,-4} {3:0.0} %", cond, found, total, 100.0 * found / total));
        }
        foreach (var m in scores.Misses.Take(shown)) Console.WriteLine("  missed " + m);
        var negatives = WakeWordConditions.Negatives(phrase, n, seed + 8, threads * 2);
        foreach (var kind in negatives.Select(x => x.Kind).Distinct())
        {
            int alarms = 0, clips = 0;
            double seconds = 0;
            foreach (var (k, clip, played) in negatives)
            {
                if (k != kind) continue;
                var audio = clip;
                detector.Reset();
                if (!unprimed)
                {
                    // As the spotter does: silence while the loudspeakers play, and for the output latency
                    // (about 0.1 s) and the echo margin after.
                    audio = (float[])clip.Clone();
                    Array.Clear(audio, 0, Math.Min(audio.Length, played + (int)((0.1 + WakeWordSpotter.EchoMarginSeconds) * 16000)));
                    detector.Prime();
                }
                int fired = detector.Process(audio);
                clips++;
                if (fired > 0) alarms++;
                seconds += audio.Length / 16000.0;
            }
            Console.WriteLine(string.Format(inv, "wakes on {0}: {1} of {2} clips ({3:0.0} s)", kind, alarms, clips, seconds));
        }
    }

    /// <summary>
    /// Thresholds and chunks-in-a-row for the head (and any heads in --also A,B), from embeddings computed once.
    /// For choosing settings on validation seeds.
    /// </summary>
    private static int Sweep(WakeWordFeatureModels models, string headPath, string also, List<WakeWordTestClip> positives, float[] negatives, List<(int Start, string Text)> texts, int threads)
    {
        var watch = Stopwatch.StartNew();
        var replay = WakeWordReplay.Build(models, positives, negatives, texts, threads);
        Console.WriteLine($"sweep: embedded in {watch.Elapsed.TotalSeconds:0.0} s");
        return Sweep(replay, headPath, also, threads);
    }

    private static int Sweep(WakeWordReplay replay, string headPath, string also, int threads)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var path in new[] { headPath }.Concat(also.Split(',', StringSplitOptions.RemoveEmptyEntries)))
        {
            var saved = SweepHead(path, out string why);
            if (saved == null) { Console.WriteLine("sweep: head " + path + ": " + why); continue; }
            var scored = replay.ScoreAll(() => WakeWordHeads.Read(saved, out _)!, threads);
            foreach (var (hits, support) in new[] { (1, 1f), (2, 0.25f), (2, 0.5f), (2, 1f), (3, 0.5f) })
                foreach (float t in new[] { 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 0.95f })
                {
                    var s = replay.Evaluate(scored, new WakeWordTrigger(t, hits) { Support = support });
                    string Pct(string c) { var (f, n) = s.PerCondition.GetValueOrDefault(c); return n == 0 ? "-" : (100.0 * f / n).ToString("0", inv); }
                    var lat = s.LatenciesMs.OrderBy(x => x).ToList();
                    Console.WriteLine(string.Format(inv, "sweep {0} hits {1}{10} threshold {2:0.00}: clean {3} 20dB {4} 10dB {5} sentence {6} %, false alarms {7} ({8:0.00} per hour), latency median {9:0} ms",
                        System.Text.RegularExpressions.Regex.Replace(path, @"[^+]*/", ""), hits, t, Pct(WakeWordEvaluation.Clean), Pct(WakeWordEvaluation.Snr20), Pct(WakeWordEvaluation.Snr10), Pct(WakeWordEvaluation.InSentence),
                        s.FalseAlarms, s.FalseAlarmsPerHour, lat.Count > 0 ? lat[lat.Count / 2] : 0, support < 1 ? $" support {support:0.00}" : ""));
                    if (t == 0.8f) foreach (var f in s.FalseAlarmTexts.Take(8)) Console.WriteLine("    false alarm " + f);
                }
        }
        return 0;
    }

    /// <summary>
    /// A head for the sweep as file bytes: a file as it is, A+B the heads merged into one (their mean, as the
    /// trainer's runs make), A*3+B the mean weighted.
    /// </summary>
    private static byte[]? SweepHead(string spec, out string why)
    {
        why = "";
        if (!spec.Contains('+'))
        {
            try { return File.ReadAllBytes(spec); }
            catch (IOException e) { why = e.Message; return null; }
        }
        return Merged(spec, out why)?.ToBytes();
    }

    private static MlpWakeWordHead? Merged(string spec, out string why)
    {
        why = "";
        // A*3: head A weighted 3 (a head that is already the mean of three runs).
        var parts = spec.Split('+').Select(p => p.LastIndexOf('*') is int at and > 0 ? (Path: p[..at], Weight: float.Parse(p[(at + 1)..], CultureInfo.InvariantCulture)) : (Path: p, Weight: 1f)).ToList();
        var loaded = parts.Select(p => WakeWordHeads.Load(p.Path, out string _) as MlpWakeWordHead).ToList();
        if (loaded.Any(h => h == null)) { why = "not an MLP head"; return null; }
        return WakeWordHeadEnsemble.Merge(loaded!, parts.Select(p => p.Weight).ToList());
    }
}
