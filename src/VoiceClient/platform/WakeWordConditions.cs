namespace VoiceClient.Platform;

/// <summary>
/// Harder held-out conditions than the four of <see cref="WakeWordEvaluation"/>: other kinds of speaker
/// (slow, fast, child-like, deep), the phrase quiet or far from the microphone, under music, a television or a
/// fan, said twice, inside a long sentence, or followed by its own tail and the room instead of digital
/// silence. Plus sounds that must not wake it: the character's own voice saying its name as a reply ends,
/// music alone. Clips start where the spotter starts listening: score them primed, as it does. Held-out voices
/// and seeds only. Synthetic voices overstate real-world accuracy.
/// </summary>
public static class WakeWordConditions
{
    public const string Slow = "slow", Fast = "fast", Child = "child", Deep = "deep", Quiet = "quiet", Far = "far",
        Music = "music", Tv = "tv", Fan = "fan", Repeated = "repeated", Long = "long", Tail = "tail", Accent = "accent", Soon = "soon";

    public static readonly string[] All = { Slow, Fast, Child, Deep, Quiet, Far, Music, Tv, Fan, Repeated, Long, Tail, Accent, Soon };

    private static readonly string[] LongCarriers =
    {
        "我刚才跟你说的那件事情，{0}，你还记得吗", "今天下班回家的路上我一直在想，{0}你觉得呢", "等一下，{0}，我想问你一个问题",
        "昨天晚上我们聊到很晚，{0}，今天再聊聊吧",
    };

    private static readonly string[] TvLines =
    {
        "欢迎收看今天的新闻节目，下面请看详细报道", "接下来是天气预报，明天全国大部分地区晴到多云", "观众朋友们大家好，今天我们请到了一位特别的嘉宾",
        "and now the weather for the weekend, expect sunshine in the north", "this is the evening news, our top story tonight", "stay tuned, we will be right back after the break",
    };

    /// <summary>A quiet microphone still hears its own noise floor (about −66 dBFS).</summary>
    private static void NoiseFloor(float[] clip, Random r)
    {
        var n = WakeWordAugment.Noise(r, 16000 * 3, 1);
        float g = (float)Math.Pow(10, -66 / 20.0);
        int off = r.Next(n.Length);
        for (int i = 0; i < clip.Length; i++) clip[i] = Math.Clamp(clip[i] + g * n[(off + i) % n.Length], -1f, 1f);
    }

    /// <summary>Synthetic music: a chord progression of harmonic notes, a bass line and a hi-hat, unit RMS.</summary>
    public static float[] MusicNoise(Random r, int length)
    {
        var m = new float[length];
        double[] roots = { 220, 246.9, 261.6, 293.7, 329.6, 196 };
        int beat = 16000 * 60 / r.Next(80, 140);
        for (int start = 0; start < length; start += beat * 2)
        {
            double root = roots[r.Next(roots.Length)];
            foreach (double ratio in new[] { 1.0, 1.26, 1.5, 0.5 })
            {
                double f = root * ratio;
                for (int i = 0; i < beat * 2 && start + i < length; i++)
                {
                    double env = Math.Exp(-3.0 * i / (beat * 2));
                    double t = i / 16000.0;
                    double v = Math.Sin(2 * Math.PI * f * t) + 0.5 * Math.Sin(4 * Math.PI * f * t) + 0.25 * Math.Sin(6 * Math.PI * f * t);
                    m[start + i] += (float)(0.3 * env * v);
                }
            }
            for (int k = 0; k < 4; k++)
            {
                int at = start + k * beat / 2;
                for (int i = 0; i < 600 && at + i < length; i++) m[at + i] += (float)(0.2 * Math.Exp(-i / 120.0) * (r.NextDouble() * 2 - 1));
            }
        }
        return WakeWordAugment.AsNoise(m);
    }

    /// <summary>Held-out positives, <paramref name="perCondition"/> per condition of <see cref="All"/>.</summary>
    public static List<WakeWordTestClip> Positives(string phrase, int perCondition, int seed, int threads)
    {
        var corpus = WakeWordCorpus.HeldOut;
        var r = new Random(seed);
        string spoken = WakeWordPhrase.SpokenForm(phrase);
        bool chinese = WakeWordPhrase.IsChinese(spoken);
        var requests = new List<SynthRequest>();
        var plan = new List<(string Cond, int Phrase, int Pre, int Post, int Noise)>();
        foreach (var cond in All)
        {
            for (int i = 0; i < perCondition; i++)
            {
                var req = corpus.Request(r, spoken, chinese);
                req = cond switch
                {
                    Slow => req with { Speed = r.Next(80, 106) },
                    Fast => req with { Speed = r.Next(240, 321) },
                    Child => req with { Pitch = r.Next(85, 100) },
                    Deep => req with { Pitch = r.Next(0, 16) },
                    // An English speaker reading the phrase's pinyin.
                    Accent when chinese => new SynthRequest(PinyinOf(spoken), corpus.Voice(r, false), r.Next(130, 200), r.Next(25, 75)),
                    _ => req,
                };
                int pi = requests.Count; requests.Add(req);
                int pre = -1, post = -1, noise = -1;
                if (cond == Long && chinese)
                {
                    string carrier = LongCarriers[i % LongCarriers.Length];
                    int at = carrier.IndexOf("{0}", StringComparison.Ordinal);
                    string before = carrier[..at].Trim(' ', '，'), after = carrier[(at + 3)..].Trim(' ', '，');
                    if (before.Length > 0) { pre = requests.Count; requests.Add(req with { Text = before }); }
                    if (after.Length > 0) { post = requests.Count; requests.Add(req with { Text = after }); }
                }
                if (cond == Tv)
                {
                    string line = TvLines[r.Next(TvLines.Length)];
                    bool zh = WakeWordPhrase.IsChinese(line);
                    noise = requests.Count; requests.Add(corpus.Request(r, line, zh));
                }
                plan.Add((cond, pi, pre, post, noise));
            }
        }
        var audio = WakeWordSynth.SpeakAll(requests, threads);
        var clips = new List<WakeWordTestClip>();
        foreach (var (cond, pi, pre, post, noise) in plan)
        {
            var said = audio[pi];
            if (cond == Child) said = WakeWordAugment.Resample(said, 1.12 + r.NextDouble() * 0.13);
            if (cond == Deep) said = WakeWordAugment.Resample(said, 0.86 + r.NextDouble() * 0.06);
            var (vs, ve) = WakeWordSynth.VoicedSpan(said);
            if (ve <= vs) continue;
            // Soon: said 0.1 to 1.2 s after the spotter starts listening (right after a reply, say).
            var parts = new List<float[]> { new float[cond == Soon ? r.Next(1600, 19200) : r.Next(32000, 44000)] };
            if (pre >= 0) { parts.Add(Voiced(audio[pre])); parts.Add(new float[r.Next(0, 1200)]); }
            int start = parts.Sum(p => p.Length);
            // The tail condition keeps what espeak-ng made after the voice (its fading end), as a microphone hears it.
            int end = start + (ve - vs);
            parts.Add(cond == Tail ? said[vs..] : said[vs..ve]);
            if (cond == Repeated) { parts.Add(new float[r.Next(3200, 11200)]); parts.Add(said[vs..ve]); }
            if (post >= 0) { parts.Add(new float[r.Next(0, 1200)]); parts.Add(Voiced(audio[post])); }
            parts.Add(new float[24000]);
            var clip = WakeWordTrainer.Concat(parts);
            double level = cond switch { Quiet => -50 + r.NextDouble() * 10, Far => -42 + r.NextDouble() * 10, _ => -30 + r.NextDouble() * 16 };
            if (cond == Far) clip = WakeWordAugment.Echo(clip, r, 0.5 + r.NextDouble() * 0.5, 0.7 + r.NextDouble() * 0.3);
            WakeWordAugment.SetLevel(clip, level);
            switch (cond)
            {
                case Music: WakeWordAugment.AddNoise(clip, MusicNoise(r, 16000 * 8), 10 + r.NextDouble() * 5, r.Next(16000)); break;
                case Tv: WakeWordAugment.AddNoise(clip, WakeWordAugment.AsNoise(Voiced(audio[noise]).Length > 0 ? Voiced(audio[noise]) : new float[] { 1 }), 10 + r.NextDouble() * 5, r.Next(16000)); break;
                case Fan: WakeWordAugment.AddNoise(clip, WakeWordAugment.Noise(r, 16000 * 7, 1 + r.Next(2)), 5 + r.NextDouble() * 3); break;
                default: WakeWordAugment.AddNoise(clip, WakeWordAugment.Noise(r, 16000 * 7, 1), 40); break;
            }
            NoiseFloor(clip, r);
            clips.Add(new WakeWordTestClip(cond, clip, start, end, $"{requests[pi].Voice} s{requests[pi].Speed} p{requests[pi].Pitch}"));
        }
        return clips;
    }

    /// <summary>
    /// Sounds that must not wake it, each about <paramref name="seconds"/> long at the most: the character's own
    /// voice (the service's Mandarin voice) ending a reply with its name, heard from when the controller turns
    /// idle (the last 0.2 to 0.4 s of the reply and the room's echo still to come; Played: how many samples
    /// of it the loudspeakers still play), and music alone.
    /// </summary>
    public static List<(string Kind, float[] Audio, int Played)> Negatives(string phrase, int count, int seed, int threads)
    {
        var r = new Random(seed);
        string spoken = WakeWordPhrase.SpokenForm(phrase);
        string[] endings = { "我是{0}", "叫我{0}就好", "好的，{0}在这里", "{0}会一直陪着你" };
        var requests = new List<SynthRequest>();
        for (int i = 0; i < count; i++)
            requests.Add(new SynthRequest(string.Format(System.Globalization.CultureInfo.InvariantCulture, endings[i % endings.Length], spoken),
                WakeWordSynth.MandarinVoice + (i % 2 == 0 ? "+f3" : ""), r.Next(150, 200), 50));
        var audio = WakeWordSynth.SpeakAll(requests, threads);
        var list = new List<(string, float[], int)>();
        foreach (var a in audio)
        {
            var v = Voiced(a);
            if (v.Length == 0) continue;
            // From where the monitor arms: the output still holds about 0.3 s of the reply.
            int from = Math.Max(0, v.Length - r.Next(3200, 6400));
            var played = WakeWordAugment.Echo(WakeWordTrainer.Concat(new List<float[]> { v[from..], new float[16000 * 3] }), r, 0.3 + r.NextDouble() * 0.4, 0.5);
            WakeWordAugment.SetLevel(played, -24 + r.NextDouble() * 10);
            NoiseFloor(played, r);
            list.Add(("own voice", played, v.Length - from));
        }
        for (int i = 0; i < Math.Max(1, count / 4); i++)
        {
            var m = MusicNoise(r, 16000 * 20);
            WakeWordAugment.SetLevel(m, -30 + r.NextDouble() * 14);
            list.Add(("music", m, 0));
        }
        return list;
    }

    private static float[] Voiced(float[] a)
    {
        var (s, e) = WakeWordSynth.VoicedSpan(a);
        return e > s ? a[s..e] : Array.Empty<float>();
    }

    /// <summary>The pinyin of the default phrase for an English reader; other phrases as they are.</summary>
    private static string PinyinOf(string spoken) => WakeWordMatcher.IsYunDuo(WakeWordMatcher.Normalize(spoken)) ? "yun dwo" : spoken;
}
