using System.Diagnostics;
using System.Globalization;
using VoiceClient.Engine;
using VoiceClient.Platform;

namespace VoiceClient.Bench;

/// <summary>
/// `-- wake [--phrase P] [--head FILE] [--per N] [--minutes M] [--threshold T] [--seed S]`: the wake-word
/// spotter on held-out synthetic speech only (voices, texts and seeds the trainer never used): detection
/// rate per condition, false alarms per hour of speech in both languages with near words, latency from the
/// phrase's end to the detection, CPU per second of audio.
/// </summary>
public sealed class WakeWordHarness : IBenchHarness
{
    public string Name => "wake";
    public string Usage => "wake [--phrase 云朵] [--head FILE] [--per 100] [--minutes 30] [--threshold 0.8]   wake-word detection, false alarms, latency, CPU (held-out synthetic speech)";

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
        var positives = WakeWordEvaluation.Positives(phrase, per, seed, threads * 2);
        var (negatives, texts) = WakeWordEvaluation.Negatives(phrase, minutes, seed + 1, threads * 2);
        Console.WriteLine($"synthesised {positives.Count} positive clips and {negatives.Length / 16000.0 / 60:0.0} min of speech in {watch.Elapsed.TotalSeconds:0.0} s");

        var detector = new WakeWordDetector(models, head, threshold) { RequiredHits = int.Parse(Arg("hits", "1"), inv) };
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
        if (Array.IndexOf(args, "--sweep") >= 0)
        {
            foreach (float t in new[] { 0.3f, 0.5f, 0.7f, 0.8f, 0.9f, 0.95f, 0.98f })
            {
                detector.Threshold = t;
                var s = WakeWordEvaluation.Score(detector, positives, negatives);
                int found = s.PerCondition.Values.Sum(v => v.Found), total = s.PerCondition.Values.Sum(v => v.Total);
                Console.WriteLine(string.Format(inv, "sweep threshold {0:0.00}: detected {1}/{2}, false alarms {3:0.00} per hour", t, found, total, s.FalseAlarmsPerHour));
            }
        }
        Console.WriteLine("note: synthetic voices overstate real-world accuracy");
        return 0;
    }
}
