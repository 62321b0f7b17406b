namespace VoiceClient.Platform;

/// <summary>A held-out positive: a clip and where the phrase in it ends (samples at 16 kHz).</summary>
public sealed record WakeWordTestClip(string Condition, float[] Audio, int PhraseStart, int PhraseEnd, string Description);

/// <summary>What a detector did on a set of clips and on a stretch of speech without the phrase.</summary>
public sealed class WakeWordScores
{
    public Dictionary<string, (int Found, int Total)> PerCondition { get; } = new(StringComparer.Ordinal);
    public List<double> LatenciesMs { get; } = new();
    public int FalseAlarms { get; set; }
    public double NegativeSeconds { get; set; }
    public double FalseAlarmsPerHour => NegativeSeconds > 0 ? FalseAlarms * 3600 / NegativeSeconds : 0;
    public List<string> Misses { get; } = new();
    public List<string> FalseAlarmTexts { get; } = new();
}

/// <summary>
/// Held-out synthetic data for a phrase (voices, texts and seeds the trainer never uses) and the scoring of a
/// detector on it: per condition (clean, 20 dB, 10 dB, inside a sentence) detection within a second of the
/// phrase's end, latency from the end to the detection, false alarms on continuous speech in both languages
/// with near words. Synthetic voices overstate real-world accuracy.
/// </summary>
public static class WakeWordEvaluation
{
    public const string Clean = "clean", Snr20 = "20dB", Snr10 = "10dB", InSentence = "sentence";

    public static List<WakeWordTestClip> Positives(string phrase, int perCondition, int seed, int threads)
    {
        var corpus = WakeWordCorpus.HeldOut;
        var r = new Random(seed);
        string spoken = WakeWordPhrase.SpokenForm(phrase);
        bool chinese = WakeWordPhrase.IsChinese(spoken);
        var carriers = chinese ? corpus.ChineseCarriers : corpus.EnglishCarriers;
        var requests = new List<SynthRequest>();
        var plan = new List<(string Cond, int Phrase, int Pre, int Post)>();
        foreach (var cond in new[] { Clean, Snr20, Snr10, InSentence })
        {
            for (int i = 0; i < perCondition; i++)
            {
                var req = corpus.Request(r, spoken, chinese);
                int pi = requests.Count; requests.Add(req);
                int pre = -1, post = -1;
                if (cond == InSentence)
                {
                    string carrier = carriers[i % carriers.Length];
                    int at = carrier.IndexOf("{0}", StringComparison.Ordinal);
                    string before = carrier[..at].Trim(' ', '，', ','), after = carrier[(at + 3)..].Replace("{0}", spoken).Trim(' ', '，', ',');
                    if (before.Length > 0) { pre = requests.Count; requests.Add(req with { Text = before }); }
                    if (after.Length > 0) { post = requests.Count; requests.Add(req with { Text = after }); }
                }
                plan.Add((cond, pi, pre, post));
            }
        }
        var audio = WakeWordSynth.SpeakAll(requests, threads);
        var clips = new List<WakeWordTestClip>();
        foreach (var (cond, pi, pre, post) in plan)
        {
            var (vs, ve) = WakeWordSynth.VoicedSpan(audio[pi]);
            // Past the spotter's two-second warm-up after it opens the microphone.
            var parts = new List<float[]> { new float[r.Next(32000, 44000)] };
            if (pre >= 0) { parts.Add(Voiced(audio[pre])); parts.Add(new float[r.Next(0, 1200)]); }
            int start = parts.Sum(p => p.Length);
            parts.Add(audio[pi][vs..ve]);
            int end = start + (ve - vs);
            if (post >= 0) { parts.Add(new float[r.Next(0, 1200)]); parts.Add(Voiced(audio[post])); }
            parts.Add(new float[24000]);
            var clip = WakeWordTrainer.Concat(parts);
            WakeWordAugment.SetLevel(clip, -30 + r.NextDouble() * 16);
            if (cond is Snr20 or Snr10) WakeWordAugment.AddNoise(clip, WakeWordAugment.Noise(r, clip.Length, r.Next(3)), cond == Snr20 ? 20 : 10);
            clips.Add(new WakeWordTestClip(cond, clip, start, end, $"{requests[pi].Voice} s{requests[pi].Speed} p{requests[pi].Pitch}"));
        }
        return clips;
    }

    private static float[] Voiced(float[] a)
    {
        var (s, e) = WakeWordSynth.VoicedSpan(a);
        return e > s ? a[s..e] : Array.Empty<float>();
    }

    /// <summary>
    /// Continuous held-out speech of at least <paramref name="minutes"/>, half Chinese, half English, with the
    /// near words spread through it, none of it saying the phrase; the texts used, in order.
    /// </summary>
    public static (float[] Audio, List<(int Start, string Text)> Texts) Negatives(string phrase, double minutes, int seed, int threads)
    {
        var corpus = WakeWordCorpus.HeldOut;
        var r = new Random(seed);
        var requests = new List<SynthRequest>();
        // About 2.5 s per utterance on average with its pause.
        int count = (int)(minutes * 60 / 2.2) + 10;
        for (int i = 0; requests.Count < count && i < count * 10; i++)
        {
            string text;
            bool zh = i % 2 == 0;
            int kind = r.Next(10);
            if (kind < 3) text = zh ? corpus.ChineseSentences[r.Next(corpus.ChineseSentences.Length)] : corpus.EnglishSentences[r.Next(corpus.EnglishSentences.Length)];
            else if (kind < 5) { text = corpus.NearWords[r.Next(corpus.NearWords.Length)]; zh = true; }
            else if (kind < 6) text = zh ? corpus.ChineseWords[r.Next(corpus.ChineseWords.Length)] : corpus.EnglishWords[r.Next(corpus.EnglishWords.Length)];
            else text = corpus.Compose(r, zh);
            if (WakeWordPhrase.Contains(text, phrase)) continue;
            requests.Add(corpus.Request(r, text, zh));
        }
        var audio = WakeWordSynth.SpeakAll(requests, threads);
        var parts = new List<float[]>();
        var texts = new List<(int, string)>();
        int at = 0;
        double target = minutes * 60 * 16000;
        for (int i = 0; i < audio.Length && at < target; i++)
        {
            var gap = new float[r.Next(1600, 12000)];
            parts.Add(gap); at += gap.Length;
            var a = (float[])audio[i].Clone();
            WakeWordAugment.SetLevel(a, -32 + r.NextDouble() * 18);
            texts.Add((at, requests[i].Text));
            parts.Add(a); at += a.Length;
        }
        var all = WakeWordTrainer.Concat(parts);
        // Low room noise under everything, as a microphone never hears digital silence.
        WakeWordAugment.AddNoise(all, WakeWordAugment.Noise(r, 16000 * 7, 1), 35);
        return (all, texts);
    }

    /// <summary>
    /// Scores a detector (reset per clip) on positives and one continuous negative stream; primed, each clip
    /// starts as the spotter's listening does (<see cref="WakeWordDetector.Prime"/>).
    /// </summary>
    public static WakeWordScores Score(WakeWordDetector detector, IEnumerable<WakeWordTestClip> positives, float[]? negatives, List<(int Start, string Text)>? texts = null, bool primed = false)
    {
        var scores = new WakeWordScores();
        foreach (var clip in positives)
        {
            detector.Reset();
            if (primed) detector.Prime();
            long first = -1;
            detector.Process(clip.Audio, (at, _) =>
            {
                if (first < 0 && at >= clip.PhraseStart && at <= clip.PhraseEnd + 16000) first = at;
            });
            var (found, total) = scores.PerCondition.GetValueOrDefault(clip.Condition);
            scores.PerCondition[clip.Condition] = (found + (first >= 0 ? 1 : 0), total + 1);
            if (first >= 0) scores.LatenciesMs.Add((first - clip.PhraseEnd) / 16.0);
            else scores.Misses.Add(clip.Condition + " " + clip.Description + $" max {detector.MaxScore:0.00}");
        }
        if (negatives != null)
        {
            detector.Reset();
            detector.Process(negatives, (at, _) =>
            {
                scores.FalseAlarms++;
                if (texts == null) return;
                string near = "";
                foreach (var (start, text) in texts) { if (start > at) break; near = text; }
                scores.FalseAlarmTexts.Add($"{at / 16000.0:0.0}s after \"{near}\"");
            });
            scores.NegativeSeconds = negatives.Length / 16000.0;
        }
        return scores;
    }
}
