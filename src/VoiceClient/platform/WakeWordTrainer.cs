using System.Numerics.Tensors;

namespace VoiceClient.Platform;

/// <summary>How much data and training a head gets.</summary>
public sealed class WakeWordTrainingOptions
{
    public required string Phrase { get; init; }
    /// <summary>Synthesised utterances of the phrase on its own and in carrier sentences.</summary>
    public int Positives { get; init; } = 160;
    /// <summary>Augmented copies per positive utterance (noise, echo, level, chunk offset).</summary>
    public int CopiesPerPositive { get; init; } = 3;
    /// <summary>Synthesised negative utterances (sentences, isolated and near words).</summary>
    public int Negatives { get; init; } = 800;
    public int Frames { get; init; } = 16;
    public int Hidden { get; init; } = 32;
    public int Epochs { get; init; } = 6;
    /// <summary>Upper bound on optimiser steps, which bounds the training time.</summary>
    public int MaxSteps { get; init; } = 2000;
    public int Threads { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    /// <summary>Near words made from the phrase's own syllables (云端, 花朵 for 云朵), nearest sounds first.</summary>
    public int NearWords { get; init; } = 240;
    /// <summary>
    /// Extra times the nearest tenth of those near words is spoken, each time in another voice, speed and tone:
    /// the closest misses (云端 for 云朵) differ from the phrase by one sound and need more than one example.
    /// </summary>
    public int NearRepeats { get; init; } = 2;
    /// <summary>
    /// Rounds of mining after the first fit: fresh negative speech is spoken, the head scores every window of
    /// it, and the windows it scores highest join the training set for more steps.
    /// </summary>
    public int MiningRounds { get; init; } = 2;
    /// <summary>Negative utterances spoken per mining round.</summary>
    public int MiningNegatives { get; init; } = 300;
    /// <summary>Networks trained from different starting points and merged into one head that scores their mean.</summary>
    public int Networks { get; init; } = 3;
    /// <summary>Clips of synthetic music alone among the negatives (0 for the shipped head's recipe).</summary>
    public int MusicNegatives { get; init; }
    public int Seed { get; init; } = 12;
    public WakeWordCorpus Corpus { get; init; } = WakeWordCorpus.Training;
}

public sealed class WakeWordTrainingResult
{
    public MlpWakeWordHead? Head { get; init; }
    public string Error { get; init; } = "";
    public int PositiveWindows { get; init; }
    public int NegativeWindows { get; init; }
    /// <summary>On the training windows at 0.5: share of positives found, share of negatives that fired.</summary>
    public double TrainRecall { get; init; }
    public double TrainFalseRate { get; init; }
    public TimeSpan Elapsed { get; init; }
}

/// <summary>A clip through the feature models, with where (if anywhere) the phrase ends in it.</summary>
internal sealed class FeatureClip
{
    public required List<float[]> Embeddings { get; init; }
    /// <summary>Sample index of the phrase's end, or −1 for a negative clip.</summary>
    public int PhraseEnd { get; init; } = -1;
}

/// <summary>
/// Trains a phrase head from synthetic speech: espeak-ng positives (voices, speeds, pitches, noise, room echo,
/// level, offsets within the 80 ms chunk, the phrase inside sentences) and hard negatives (ordinary speech in
/// both languages, isolated short words, words that share a syllable with the phrase). The head is a small
/// two-layer network trained with Adam on balanced minibatches, backpropagation written out by hand.
/// </summary>
public static class WakeWordTrainer
{
    // Windows whose chunk ends from 40 ms before to 300 ms after the phrase's end are positives; windows ending
    // more than 200 ms before it (the phrase not yet finished) are negatives; the rest are left out.
    private const int PositiveFrom = -640, PositiveTo = 4800, NegativeBefore = -3200;

    /// <summary>The utterances a phrase's training synthesises: (request, prefix, suffix) for positives.</summary>
    internal static List<(SynthRequest Phrase, SynthRequest? Prefix, SynthRequest? Suffix)> PositiveRequests(WakeWordTrainingOptions o, Random r)
    {
        string spoken = WakeWordPhrase.SpokenForm(o.Phrase);
        bool chinese = WakeWordPhrase.IsChinese(spoken);
        var c = o.Corpus;
        var carriers = chinese ? c.ChineseCarriers : c.EnglishCarriers;
        var list = new List<(SynthRequest, SynthRequest?, SynthRequest?)>();
        for (int i = 0; i < o.Positives; i++)
        {
            var phrase = c.Request(r, spoken, chinese);
            SynthRequest? pre = null, post = null;
            if (i % 2 == 1)
            {
                string carrier = carriers[r.Next(carriers.Length)];
                int at = carrier.IndexOf("{0}", StringComparison.Ordinal);
                string before = carrier[..at].Trim(' ', '，', ','), after = carrier[(at + 3)..].Replace("{0}", spoken).Trim(' ', '，', ',');
                // The carrier is spoken in the same voice, so the sentence sounds like one speaker.
                if (before.Length > 0) pre = phrase with { Text = before };
                if (after.Length > 0) post = phrase with { Text = after };
            }
            list.Add((phrase, pre, post));
        }
        return list;
    }

    internal static List<SynthRequest> NegativeRequests(WakeWordTrainingOptions o, Random r)
    {
        var c = o.Corpus;
        var texts = new List<(string, bool)>();
        foreach (var s in c.ChineseSentences) texts.Add((s, true));
        foreach (var s in c.EnglishSentences) texts.Add((s, false));
        foreach (var w in c.NearWords) texts.Add((w, true));
        foreach (var w in c.ChineseWords) texts.Add((w, true));
        foreach (var w in c.EnglishWords) texts.Add((w, false));
        // Pieces of the phrase itself: its first and last parts alone must not fire.
        string spoken = WakeWordPhrase.SpokenForm(o.Phrase);
        bool chinese = WakeWordPhrase.IsChinese(spoken);
        foreach (var part in PhraseParts(spoken)) texts.Add((part, chinese));
        var list = new List<SynthRequest>();
        foreach (var (text, zh) in texts)
            if (!WakeWordPhrase.Contains(text, o.Phrase)) list.Add(c.Request(r, text, zh));
        list.AddRange(NearWordRequests(o, r, o.NearWords));
        // Then random syllables (the widest spread of sounds), composed sentences, and listed texts in other voices.
        for (int guard = 0; list.Count < o.Negatives && guard < o.Negatives * 10; guard++)
        {
            bool zh = r.Next(2) == 0;
            int kind = r.Next(10);
            string text = kind < 3 ? Substituted(r, spoken) : kind < 6 ? RandomSyllables(r, zh) : kind < 8 ? c.Compose(r, zh) : texts[r.Next(texts.Count)].Item1;
            zh = WakeWordPhrase.IsChinese(text);
            if (!WakeWordPhrase.Contains(text, o.Phrase)) list.Add(c.Request(r, text, zh));
        }
        return list;
    }

    /// <summary>
    /// The nearest <paramref name="count"/> near words of the phrase in training voices. Negatives are joined
    /// into continuous speech in list order, so words ending in the phrase's first syllable go last: followed
    /// by one starting with its last syllable they would say the phrase across the pause.
    /// </summary>
    internal static List<SynthRequest> NearWordRequests(WakeWordTrainingOptions o, Random r, int count)
    {
        if (count <= 0) return new List<SynthRequest>();
        string spoken = WakeWordPhrase.SpokenForm(o.Phrase);
        var words = WakeWordNearWords.For(spoken, r).Take(count).ToList();
        if (words.Count == 0) return new List<SynthRequest>();
        int nearest = Math.Max(1, words.Count / 10);
        for (int rep = 0; rep < o.NearRepeats; rep++)
            words.AddRange(WakeWordNearWords.For(spoken, new Random(r.Next())).Take(nearest));
        string first = words[0].Sounds.Length > 0 ? PhraseFirstSound(spoken, words) : "";
        return words
            .Where(w => !WakeWordPhrase.Contains(w.Text, o.Phrase))
            .OrderBy(w => w.Sounds.Length > 0 && w.Sounds[^1] == first ? 1 : 0)
            .Select(w => o.Corpus.Request(r, w.Text, true)).ToList();
    }

    // The phrase's first syllable as the near words write it: the sound of the word that keeps the phrase's first character.
    private static string PhraseFirstSound(string spoken, List<WakeWordNearWords.NearWord> words)
    {
        string c0 = spoken.Where(ch => !char.IsWhiteSpace(ch)).Select(ch => ch.ToString()).FirstOrDefault() ?? "";
        foreach (var w in words)
        {
            var parts = w.Text.Split(' ');
            if (parts.Length == w.Sounds.Length && parts[0] == c0) return w.Sounds[0];
        }
        return "";
    }

    /// <summary>Negatives for a mining round: near words in new voices and tones, substitutions, random syllables, composed and listed speech.</summary>
    internal static List<SynthRequest> MiningRequests(WakeWordTrainingOptions o, Random r)
    {
        var c = o.Corpus;
        string spoken = WakeWordPhrase.SpokenForm(o.Phrase);
        var list = NearWordRequests(o, r, o.MiningNegatives / 3);
        var listed = c.ChineseSentences.Concat(c.NearWords).Concat(c.ChineseWords).Select(t => (t, true))
            .Concat(c.EnglishSentences.Concat(c.EnglishWords).Select(t => (t, false))).ToArray();
        var rest = new List<SynthRequest>();
        for (int guard = 0; list.Count + rest.Count < o.MiningNegatives && guard < o.MiningNegatives * 10; guard++)
        {
            bool zh = r.Next(2) == 0;
            int kind = r.Next(10);
            string text = kind < 3 ? Substituted(r, spoken) : kind < 6 ? RandomSyllables(r, zh) : kind < 8 ? c.Compose(r, zh) : listed[r.Next(listed.Length)].Item1;
            zh = WakeWordPhrase.IsChinese(text);
            if (!WakeWordPhrase.Contains(text, o.Phrase)) rest.Add(c.Request(r, text, zh));
        }
        // The near words last, in their own order (see NearWordRequests).
        rest.AddRange(list);
        return rest;
    }

    private static readonly string[] Onsets = { "b", "d", "f", "g", "h", "k", "l", "m", "n", "p", "r", "s", "t", "v", "w", "y", "ch", "sh", "th", "st", "br", "tr", "" };
    private static readonly string[] Nuclei = { "a", "e", "i", "o", "u", "ay", "ee", "oo", "ow", "er", "ai", "ea" };
    private static readonly string[] Codas = { "", "", "n", "t", "s", "k", "m", "l", "r", "nd", "ng" };

    /// <summary>
    /// The phrase with one part swapped for a random one (a character for Chinese, a word for others), alone
    /// or beside other words: the nearest misses, which must not fire.
    /// </summary>
    internal static string Substituted(Random r, string spoken)
    {
        bool chinese = WakeWordPhrase.IsChinese(spoken);
        string result;
        if (chinese)
        {
            var chars = spoken.Where(ch => !char.IsWhiteSpace(ch)).ToArray();
            chars[r.Next(chars.Length)] = (char)r.Next(0x4E00, 0x9FA6);
            result = new string(chars);
        }
        else
        {
            var words = spoken.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            words[r.Next(words.Length)] = RandomSyllables(r, false).Split(' ')[0];
            result = string.Join(' ', words);
        }
        return r.Next(3) switch
        {
            0 => RandomSyllables(r, chinese) + (chinese ? "" : " ") + result,
            1 => result + (chinese ? "" : " ") + RandomSyllables(r, chinese),
            _ => result,
        };
    }

    /// <summary>Random Chinese characters (read by the Mandarin voice) or made-up English words.</summary>
    internal static string RandomSyllables(Random r, bool chinese)
    {
        int n = r.Next(2, 9);
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < n; i++)
        {
            if (chinese) sb.Append((char)r.Next(0x4E00, 0x9FA6));
            else
            {
                if (i > 0) sb.Append(' ');
                int syl = r.Next(1, 3);
                for (int k = 0; k < syl; k++) sb.Append(Onsets[r.Next(Onsets.Length)]).Append(Nuclei[r.Next(Nuclei.Length)]).Append(Codas[r.Next(Codas.Length)]);
            }
        }
        return sb.ToString();
    }

    /// <summary>Leading and trailing parts of the phrase (characters for Chinese, words for others).</summary>
    internal static List<string> PhraseParts(string spoken)
    {
        var parts = new List<string>();
        if (WakeWordPhrase.IsChinese(spoken))
        {
            var chars = spoken.Where(ch => !char.IsWhiteSpace(ch)).Select(ch => ch.ToString()).ToArray();
            for (int i = 1; i < chars.Length; i++)
            {
                parts.Add(string.Concat(chars[..i]));
                parts.Add(string.Concat(chars[i..]));
            }
        }
        else
        {
            var words = spoken.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 1; i < words.Length; i++)
            {
                parts.Add(string.Join(' ', words[..i]));
                parts.Add(string.Join(' ', words[i..]));
            }
        }
        return parts.Distinct().ToList();
    }

    /// <summary>Whether espeak-ng can say the phrase at all: some voiced audio of a plausible length.</summary>
    public static bool CanSpeak(string phrase, out string why)
    {
        if (!WakeWordPhrase.HasLetters(phrase)) { why = "the phrase has no letters or digits"; return false; }
        if (!WakeWordSynth.Available) { why = "espeak-ng is not installed (Debian package espeak-ng)"; return false; }
        string spoken = WakeWordPhrase.SpokenForm(phrase);
        bool chinese = WakeWordPhrase.IsChinese(spoken);
        var audio = WakeWordSynth.Speak(new SynthRequest(spoken, chinese ? WakeWordSynth.MandarinVoice : WakeWordSynth.EnglishVoice, 160, 50));
        var (a, b) = WakeWordSynth.VoicedSpan(audio);
        int letters = spoken.Count(char.IsLetterOrDigit);
        // Text a voice cannot read comes out as nothing, or spelt as character names ("Ethiopic letter ...").
        if (b - a < 1600 || (b - a > 32000 && b - a > letters * 14400)) { why = "espeak-ng cannot speak \"" + phrase + "\""; return false; }
        if (b - a > 16000 * 4) { why = "the phrase \"" + phrase + "\" is too long for a wake phrase (over 4 s spoken)"; return false; }
        why = "";
        return true;
    }

    public static WakeWordTrainingResult Train(WakeWordTrainingOptions o, WakeWordFeatureModels models, Action<string>? progress = null, CancellationToken cancel = default)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var r = new Random(o.Seed);
        string label = "wake-word training \"" + o.Phrase + "\": ";
        if (!CanSpeak(o.Phrase, out string why)) return new WakeWordTrainingResult { Error = why };

        var positives = PositiveRequests(o, r);
        var negatives = NegativeRequests(o, r);
        var positiveRequests = new List<SynthRequest>();
        foreach (var p in positives) { positiveRequests.Add(p.Phrase); if (p.Prefix is { } a) positiveRequests.Add(a); if (p.Suffix is { } b) positiveRequests.Add(b); }
        int total = positiveRequests.Count + negatives.Count, spoken = 0, lastShown = -1;
        void Spoken(int n)
        {
            int pct = (spoken + n) * 100 / total / 25 * 25;
            if (pct != Interlocked.Exchange(ref lastShown, pct) && pct < 100) progress?.Invoke(label + $"synthesising speech and computing features {pct}% ({watch.Elapsed.TotalSeconds:0} s)");
        }

        // Negatives go in batches, each turned into features before the next is spoken, so only the
        // embeddings of the whole set are held at once. The first batch also gives the babble noise.
        const int Batch = 1200;
        var features = new List<FeatureClip>();
        var babble = new List<float[]>();
        int positiveClips = 0, negativeClips = 0;
        float[][]? firstNegatives = null;
        for (int start = 0; start < negatives.Count || start == 0; start += Batch)
        {
            var batch = negatives.GetRange(start, Math.Min(Batch, negatives.Count - start));
            var audio = WakeWordSynth.SpeakAll(batch, o.Threads * 2, Spoken, cancel);
            spoken += batch.Count;
            if (start == 0)
            {
                firstNegatives = audio;
                foreach (var a in audio) if (a.Length > 16000 && babble.Count < 80) babble.Add(WakeWordAugment.AsNoise(a));
                continue;
            }
            var clips = NegativeClips(audio, r, babble);
            negativeClips += clips.Count;
            features.AddRange(Features(clips, models, o.Threads, cancel));
            ReleaseAudio();
        }

        // Positives: silence around the phrase (or the carrier sentence), its end known.
        var positiveAudio = WakeWordSynth.SpeakAll(positiveRequests, o.Threads * 2, Spoken, cancel);
        spoken += positiveRequests.Count;
        var posClips = new List<(float[] Audio, int End)>();
        int idx = 0;
        foreach (var p in positives)
        {
            var phraseAudio = positiveAudio[idx++];
            float[]? pre = p.Prefix != null ? positiveAudio[idx++] : null;
            float[]? post = p.Suffix != null ? positiveAudio[idx++] : null;
            var (vs, ve) = WakeWordSynth.VoicedSpan(phraseAudio);
            if (ve - vs < 1600) continue;
            for (int copy = 0; copy < o.CopiesPerPositive; copy++)
            {
                var parts = new List<float[]>();
                // Past the warm-up (25 chunks = 2 s) before the phrase ends; the offset moves it within the chunk.
                int lead = r.Next(0, 1280) + r.Next(24000, 36000);
                parts.Add(new float[lead]);
                // Copies after the first come from a slightly other speaker.
                double factor = copy == 0 ? 1 : StretchFactor(r);
                if (pre != null) parts.Add(WakeWordAugment.Resample(Trim(pre, 800), factor));
                int phraseStart = parts.Sum(a => a.Length);
                var core = WakeWordAugment.Resample(phraseAudio[vs..ve], factor);
                parts.Add(core);
                int end = phraseStart + core.Length;
                if (post != null) { parts.Add(new float[r.Next(0, 1600)]); parts.Add(WakeWordAugment.Resample(Trim(post, 800), factor)); }
                parts.Add(new float[r.Next(4800, 9600)]);
                posClips.Add((Augment(Concat(parts), r, babble), end));
            }
            if (posClips.Count >= 600)
            {
                // Augmented audio is turned into features in batches, so it is never all held at once.
                positiveClips += posClips.Count;
                features.AddRange(Features(posClips, models, o.Threads, cancel));
                posClips.Clear();
                ReleaseAudio();
            }
        }
        positiveAudio = Array.Empty<float[]>();
        positiveClips += posClips.Count;
        if (positiveClips == 0) return new WakeWordTrainingResult { Error = "espeak-ng cannot speak \"" + o.Phrase + "\"" };
        // The first negative batch, now that babble exists, and noise alone (a quiet room or a fan never fires).
        var rest = NegativeClips(firstNegatives ?? Array.Empty<float[]>(), r, babble);
        for (int i = 0; i < 24; i++)
        {
            var n = WakeWordAugment.Noise(r, 16000 * 3, i % 3);
            WakeWordAugment.SetLevel(n, -60 + r.NextDouble() * 40);
            rest.Add((n, -1));
        }
        // Music alone: a head that has heard only speech and noise may take a tune for the phrase.
        for (int i = 0; i < o.MusicNegatives; i++)
        {
            var m = WakeWordAugment.Music(r, r.Next(16000 * 3, 16000 * 6));
            WakeWordAugment.SetLevel(m, -45 + r.NextDouble() * 33);
            rest.Add((m, -1));
        }
        negativeClips += rest.Count;
        posClips.AddRange(rest);
        features.AddRange(Features(posClips, models, o.Threads, cancel));
        posClips.Clear();
        firstNegatives = null;
        ReleaseAudio();
        cancel.ThrowIfCancellationRequested();

        progress?.Invoke(label + $"training the network ({watch.Elapsed.TotalSeconds:0} s)");
        // Each mining round speaks fresh training negatives (its own seed, training voices and texts only).
        List<FeatureClip> Mine(int round)
        {
            var mr = new Random(o.Seed * 7919 + round + 1);
            var requests = MiningRequests(o, mr);
            var clips = new List<FeatureClip>();
            for (int start = 0; start < requests.Count; start += Batch)
            {
                var audio = WakeWordSynth.SpeakAll(requests.GetRange(start, Math.Min(Batch, requests.Count - start)), o.Threads * 2, null, cancel);
                clips.AddRange(Features(NegativeClips(audio, mr, babble), models, o.Threads, cancel));
                ReleaseAudio();
            }
            return clips;
        }
        // Every member of an ensemble mines the same fresh speech, spoken once.
        var mined = new Dictionary<int, List<FeatureClip>>();
        List<FeatureClip> MineOnce(int round)
        {
            if (!mined.TryGetValue(round, out var c)) mined[round] = c = Mine(round);
            return c;
        }
        int members = Math.Clamp(o.Networks, 1, 8);
        var heads = new List<MlpWakeWordHead>();
        var firstClips = features;
        for (int m = 0; m < members; m++)
        {
            // Each member from its own starting point and minibatches, on its own copy of the clip list (mining appends to it).
            var memberClips = new List<FeatureClip>(features);
            if (m == 0) firstClips = memberClips;
            string who = members > 1 ? $"head {m + 1} of {members}, " : "";
            heads.Add(Fit(memberClips, o, m == 0 ? r : new Random(o.Seed * 104729 + m), cancel, out _, o.MiningRounds > 0 && o.MiningNegatives > 0 ? MineOnce : null,
                line => progress?.Invoke(label + who + line + $" ({watch.Elapsed.TotalSeconds:0} s)")));
        }
        mined.Clear();
        var head = WakeWordHeadEnsemble.Merge(heads);
        var stats = Stats(head, firstClips, o.Frames);
        head.Notes = $"phrase \"{WakeWordPhrase.SpokenForm(o.Phrase)}\"; trained by the project's wake-word trainer from {positiveClips} synthetic positive and {negativeClips} negative clips (espeak-ng), {stats.pos} positive and {stats.neg} negative windows; training recall {stats.recall:0.000}, training false rate {stats.fpr:0.0000}; seed {o.Seed}" + (members > 1 ? $"; mean of {members} networks" : "");
        return new WakeWordTrainingResult
        {
            Head = head,
            PositiveWindows = stats.pos,
            NegativeWindows = stats.neg,
            TrainRecall = stats.recall,
            TrainFalseRate = stats.fpr,
            Elapsed = watch.Elapsed,
        };
    }

    /// <summary>
    /// Batch audio lives on the large-object heap, which is otherwise only swept now and then: without this
    /// the batches pile up and training takes gigabytes.
    /// </summary>
    private static void ReleaseAudio()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Negatives in runs of two to five utterances with short pauses, as continuous speech sounds.</summary>
    private static List<(float[] Audio, int End)> NegativeClips(float[][] audio, Random r, List<float[]> babble)
    {
        var clips = new List<(float[], int)>();
        for (int i = 0; i < audio.Length;)
        {
            int take = r.Next(2, 6);
            // The first two seconds of a clip are warm-up and give no window.
            var parts = new List<float[]> { new float[r.Next(16000, 28000)] };
            for (int k = 0; k < take && i < audio.Length; k++, i++)
            {
                if (audio[i].Length < 800) continue;
                // Half the negatives from a slightly other speaker too, so the change of voice alone says nothing.
                parts.Add(r.Next(2) == 0 ? audio[i] : WakeWordAugment.Resample(audio[i], StretchFactor(r)));
                parts.Add(new float[r.Next(800, 8000)]);
            }
            if (parts.Count > 1) clips.Add((Augment(Concat(parts), r, babble), -1));
        }
        return clips;
    }

    /// <summary>A playback speed from 0.9 to 1.12 for <see cref="WakeWordAugment.Resample"/>.</summary>
    private static double StretchFactor(Random r) => 0.9 + r.NextDouble() * 0.22;

    private static float[] Trim(float[] a, int margin)
    {
        var (s, e) = WakeWordSynth.VoicedSpan(a);
        if (e <= s) return Array.Empty<float>();
        s = Math.Max(0, s - margin);
        e = Math.Min(a.Length, e + margin);
        return a[s..e];
    }

    internal static float[] Concat(List<float[]> parts)
    {
        var o = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(o, at); at += p.Length; }
        return o;
    }

    /// <summary>A random level from −38 to −12 dBFS, room echo on half the clips, noise on most.</summary>
    internal static float[] Augment(float[] clip, Random r, List<float[]> babble)
    {
        if (r.NextDouble() < 0.5) clip = WakeWordAugment.Echo(clip, r, 0.15 + r.NextDouble() * 0.6, 0.3 + r.NextDouble() * 0.7);
        WakeWordAugment.SetLevel(clip, -38 + r.NextDouble() * 26);
        double u = r.NextDouble();
        if (u < 0.8)
        {
            float[] noise = babble.Count > 0 && r.NextDouble() < 0.3 ? babble[r.Next(babble.Count)] : WakeWordAugment.Noise(r, clip.Length, r.Next(3));
            WakeWordAugment.AddNoise(clip, noise, 5 + r.NextDouble() * 30, r.Next(noise.Length));
        }
        return clip;
    }

    internal static List<FeatureClip> Features(List<(float[] Audio, int End)> clips, WakeWordFeatureModels models, int threads, CancellationToken cancel)
    {
        var result = new FeatureClip[clips.Count];
        Parallel.For(0, clips.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads), CancellationToken = cancel },
            () => new WakeWordFeatureStream(models),
            (i, _, stream) =>
            {
                var a = clips[i].Audio;
                var scaled = new float[a.Length];
                for (int k = 0; k < a.Length; k++) scaled[k] = Math.Clamp(a[k] * 32768f, -32768f, 32767f);
                result[i] = new FeatureClip { Embeddings = stream.Clip(scaled), PhraseEnd = clips[i].End };
                return stream;
            },
            _ => { });
        return result.ToList();
    }

    /// <summary>The (clip, last embedding) pairs that are positives and negatives under the labelling rule.</summary>
    internal static (List<(int, int)> Pos, List<(int, int)> Neg) Windows(List<FeatureClip> clips, int frames)
    {
        var pos = new List<(int, int)>();
        var neg = new List<(int, int)>();
        const int chunk = WakeWordFeatureModels.ChunkSamples;
        for (int c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            for (int k = frames - 1 + WakeWordFeatureModels.WarmupEmbeddings; k < clip.Embeddings.Count; k++)
            {
                if (clip.PhraseEnd < 0) { neg.Add((c, k)); continue; }
                int delta = (k + 1) * chunk - clip.PhraseEnd;
                if (delta >= PositiveFrom && delta <= PositiveTo) pos.Add((c, k));
                else if (delta < NegativeBefore) neg.Add((c, k));
            }
        }
        return (pos, neg);
    }

    private static void Gather(List<FeatureClip> clips, (int Clip, int Last) w, int frames, Span<float> dst)
    {
        const int d = WakeWordFeatureModels.EmbeddingSize;
        var e = clips[w.Clip].Embeddings;
        for (int f = 0; f < frames; f++) e[w.Last - frames + 1 + f].CopyTo(dst.Slice(f * d, d));
    }

    /// <summary>The head's logit on each of the given windows.</summary>
    private static float[] ScoreWindows(MlpWakeWordHead head, List<FeatureClip> clips, List<(int, int)> windows, int frames, int threads)
    {
        const int d = WakeWordFeatureModels.EmbeddingSize;
        var scored = new float[windows.Count];
        int h1 = head.B1.Length, h2 = head.B2.Length;
        Parallel.For(0, windows.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
            () => (W: new float[frames * d], X: new float[head.Inputs], H1: new float[h1], H2: new float[h2]),
            (i, _, st) =>
            {
                Gather(clips, windows[i], frames, st.W);
                head.Normalize(st.W, st.X);
                scored[i] = head.Forward(st.X, st.H1, st.H2);
                return st;
            }, _ => { });
        return scored;
    }

    private static MlpWakeWordHead Fit(List<FeatureClip> clips, WakeWordTrainingOptions o, Random r, CancellationToken cancel, out (int pos, int neg, double recall, double fpr) stats,
        Func<int, List<FeatureClip>>? mine = null, Action<string>? progress = null)
    {
        const int d = WakeWordFeatureModels.EmbeddingSize;
        int frames = o.Frames;
        var (pos, neg) = Windows(clips, frames);
        var head = new MlpWakeWordHead(frames, o.Hidden, o.Hidden, r);
        // Per-dimension normalisation from every embedding seen.
        var sum = new double[d]; var sq = new double[d]; long count = 0;
        foreach (var c in clips)
            foreach (var e in c.Embeddings)
            {
                for (int k = 0; k < d; k++) { sum[k] += e[k]; sq[k] += e[k] * e[k]; }
                count++;
            }
        for (int k = 0; k < d; k++)
        {
            double m = sum[k] / Math.Max(1, count);
            double v = sq[k] / Math.Max(1, count) - m * m;
            head.Mean[k] = (float)m;
            head.InvStd[k] = (float)(1 / Math.Sqrt(Math.Max(v, 1e-6)));
        }
        if (pos.Count == 0 || neg.Count == 0)
        {
            stats = (pos.Count, neg.Count, 0, 0);
            return head;
        }

        var trainer = new MlpTrainer(head, Math.Max(1, o.Threads));
        const int batch = 128, posPerBatch = 32;
        int steps = Math.Clamp(o.Epochs * neg.Count / (batch - posPerBatch), 200, o.MaxSteps);
        var picks = new (int, int)[batch];
        var labels = new float[batch];
        var window = new float[frames * d];
        List<(int, int)> hard = new();
        // Two rounds: the second draws half its negatives from those the first round scored highest.
        for (int round = 0; round < 2; round++)
        {
            int roundSteps = round == 0 ? steps * 2 / 3 : steps / 3;
            for (int step = 0; step < roundSteps; step++)
            {
                if ((step & 63) == 0) cancel.ThrowIfCancellationRequested();
                for (int b = 0; b < batch; b++)
                {
                    bool p = b < posPerBatch;
                    bool fromHard = !p && hard.Count > 0 && b >= (batch + posPerBatch) / 2;
                    picks[b] = p ? pos[r.Next(pos.Count)] : fromHard ? hard[r.Next(hard.Count)] : neg[r.Next(neg.Count)];
                    labels[b] = p ? 1f : 0f;
                }
                float lr = 2e-3f * (round == 0 ? 1f : 0.4f);
                trainer.Step(batch, (b, dst) => Gather(clips, picks[b], frames, dst), labels, lr);
            }
            if (round == 0)
            {
                var scored = ScoreWindows(head, clips, neg, frames, o.Threads);
                var order = Enumerable.Range(0, neg.Count).OrderByDescending(i => scored[i]).Take(Math.Max(256, neg.Count / 20));
                hard = order.Select(i => neg[i]).ToList();
            }
        }

        // Mining: speech the head has not seen, scored window by window; the windows it scores highest (the
        // ones that would fire, or nearly) are added to the hard set, and only their clips are kept.
        for (int round = 0; mine != null && round < o.MiningRounds; round++)
        {
            cancel.ThrowIfCancellationRequested();
            var fresh = mine(round);
            var (_, freshNeg) = Windows(fresh, frames);
            if (freshNeg.Count == 0) continue;
            var scored = ScoreWindows(head, fresh, freshNeg, frames, o.Threads);
            var top = Enumerable.Range(0, freshNeg.Count).Where(i => scored[i] > -4f).OrderByDescending(i => scored[i])
                .Take(Math.Max(128, freshNeg.Count / 50)).ToList();
            int firing = scored.Count(x => x > 0);
            var keep = new Dictionary<int, int>();
            foreach (int i in top)
            {
                int c = freshNeg[i].Item1;
                if (!keep.TryGetValue(c, out int at)) { at = clips.Count; keep[c] = at; clips.Add(fresh[c]); }
                hard.Add((at, freshNeg[i].Item2));
            }
            foreach (var (c, at) in keep)
                foreach (var w in freshNeg.Where(w => w.Item1 == c)) neg.Add((at, w.Item2));
            progress?.Invoke($"mining round {round + 1}: {firing} of {freshNeg.Count} fresh windows fired, {top.Count} added");
            int roundSteps = Math.Max(100, steps / 4);
            for (int step = 0; step < roundSteps; step++)
            {
                if ((step & 63) == 0) cancel.ThrowIfCancellationRequested();
                for (int b = 0; b < batch; b++)
                {
                    bool p = b < posPerBatch;
                    bool fromHard = !p && b >= (batch + posPerBatch) / 2;
                    picks[b] = p ? pos[r.Next(pos.Count)] : fromHard ? hard[r.Next(hard.Count)] : neg[r.Next(neg.Count)];
                    labels[b] = p ? 1f : 0f;
                }
                trainer.Step(batch, (b, dst) => Gather(clips, picks[b], frames, dst), labels, 2e-3f * 0.3f);
            }
        }

        stats = Stats(head, clips, frames);
        return head;
    }

    /// <summary>Windows under the labelling rule, and at 0.5 the share of positives found and of negatives that fired.</summary>
    private static (int pos, int neg, double recall, double fpr) Stats(MlpWakeWordHead head, List<FeatureClip> clips, int frames)
    {
        var (pos, neg) = Windows(clips, frames);
        var window = new float[frames * WakeWordFeatureModels.EmbeddingSize];
        int found = 0, fired = 0;
        foreach (var w in pos) { Gather(clips, w, frames, window); if (head.Score(window) >= 0.5f) found++; }
        foreach (var w in neg) { Gather(clips, w, frames, window); if (head.Score(window) >= 0.5f) fired++; }
        return (pos.Count, neg.Count, found / (double)Math.Max(1, pos.Count), fired / (double)Math.Max(1, neg.Count));
    }
}

/// <summary>
/// Adam on binary cross-entropy for <see cref="MlpWakeWordHead"/>: the batch is split over threads, each with
/// its own gradient buffers, summed before the update.
/// </summary>
internal sealed class MlpTrainer
{
    private readonly MlpWakeWordHead head;
    private readonly float[][] parameters;
    private readonly float[][] m, v;
    private readonly Worker[] workers;
    private int t;
    private const float Beta1 = 0.9f, Beta2 = 0.999f, Eps = 1e-8f, WeightDecay = 1e-4f;

    private sealed class Worker
    {
        public required float[][] Grads;
        public required float[] X, H1, H2, D1, D2;
    }

    public MlpTrainer(MlpWakeWordHead head, int threads)
    {
        this.head = head;
        parameters = new[] { head.W1, head.B1, head.W2, head.B2, head.W3, head.B3 };
        m = parameters.Select(p => new float[p.Length]).ToArray();
        v = parameters.Select(p => new float[p.Length]).ToArray();
        workers = Enumerable.Range(0, threads).Select(_ => new Worker
        {
            Grads = parameters.Select(p => new float[p.Length]).ToArray(),
            X = new float[head.Inputs],
            H1 = new float[head.B1.Length], H2 = new float[head.B2.Length],
            D1 = new float[head.B1.Length], D2 = new float[head.B2.Length],
        }).ToArray();
    }

    public void Step(int batch, Action<int, Span<float>> gather, float[] labels, float lr)
    {
        int per = (batch + workers.Length - 1) / workers.Length;
        Parallel.For(0, workers.Length, w =>
        {
            var wk = workers[w];
            foreach (var g in wk.Grads) Array.Clear(g);
            var window = new float[head.Frames * WakeWordFeatureModels.EmbeddingSize];
            for (int b = w * per; b < Math.Min(batch, (w + 1) * per); b++)
            {
                gather(b, window);
                head.Normalize(window, wk.X);
                float logit = head.Forward(wk.X, wk.H1, wk.H2);
                float p = 1f / (1f + MathF.Exp(-logit));
                float dz = (p - labels[b]) / batch;
                Backward(wk, dz);
            }
        });
        for (int i = 0; i < parameters.Length; i++)
        {
            var g = workers[0].Grads[i];
            for (int w = 1; w < workers.Length; w++) TensorPrimitives.Add(g, workers[w].Grads[i], g);
        }
        t++;
        float c1 = 1 - MathF.Pow(Beta1, t), c2 = 1 - MathF.Pow(Beta2, t);
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i]; var g = workers[0].Grads[i]; var mi = m[i]; var vi = v[i];
            bool decay = i % 2 == 0;
            for (int k = 0; k < p.Length; k++)
            {
                float gk = g[k] + (decay ? WeightDecay * p[k] : 0);
                mi[k] = Beta1 * mi[k] + (1 - Beta1) * gk;
                vi[k] = Beta2 * vi[k] + (1 - Beta2) * gk * gk;
                p[k] -= lr * (mi[k] / c1) / (MathF.Sqrt(vi[k] / c2) + Eps);
            }
        }
    }

    private void Backward(Worker wk, float dz)
    {
        var gW1 = wk.Grads[0]; var gB1 = wk.Grads[1]; var gW2 = wk.Grads[2]; var gB2 = wk.Grads[3]; var gW3 = wk.Grads[4]; var gB3 = wk.Grads[5];
        int n1 = head.B1.Length, n2 = head.B2.Length, inputs = head.Inputs;
        gB3[0] += dz;
        for (int j = 0; j < n2; j++)
        {
            gW3[j] += dz * wk.H2[j];
            wk.D2[j] = wk.H2[j] > 0 ? dz * head.W3[j] : 0;
        }
        Array.Clear(wk.D1);
        for (int j = 0; j < n2; j++)
        {
            float d2 = wk.D2[j];
            if (d2 == 0) continue;
            gB2[j] += d2;
            var row = head.W2.AsSpan(j * n1, n1);
            TensorPrimitives.MultiplyAdd(wk.H1, d2, gW2.AsSpan(j * n1, n1), gW2.AsSpan(j * n1, n1));
            TensorPrimitives.MultiplyAdd(row, d2, wk.D1, wk.D1);
        }
        for (int j = 0; j < n1; j++)
        {
            float d1 = wk.H1[j] > 0 ? wk.D1[j] : 0;
            if (d1 == 0) continue;
            gB1[j] += d1;
            var g = gW1.AsSpan(j * inputs, inputs);
            TensorPrimitives.MultiplyAdd(wk.X, d1, g, g);
        }
    }
}
