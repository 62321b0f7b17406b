/*
 * Turns test clips and a long negative stream into lists with one embedding per audio chunk, so
 * heads and triggers can be compared cheaply. Build makes the lists, or Load reads back what Save
 * stored. ScoreAll then runs a head over them, and Evaluate replays the scores through a trigger
 * to count hits, latencies and false alarms. Nothing in the lists changes after construction, so
 * one ScoreAll result can serve many Evaluate calls. A list index stands for time throughout:
 * entry k belongs to the chunk ending at sample (k + 1) * ChunkSamples.
 */
namespace VoiceClient.Platform;

/// <summary>
/// Evaluation data turned into embeddings once, so many heads and trigger settings can be scored on it
/// without running the feature models again. Scores come out exactly as <see cref="WakeWordDetector"/>
/// computes them: the head on the last N embeddings, nothing before the warm-up is over.
/// </summary>
public sealed class WakeWordReplay
{
    /// <summary>
    /// Both are counted in chunks: each segment yields up to 750 embeddings, and every segment but
    /// the first is fed 48 earlier chunks whose embeddings are thrown away.
    /// </summary>
    private const int SegmentChunks = 750, OverlapChunks = 48;

    private readonly List<(WakeWordTestClip Clip, List<float[]> Embeddings)> positives;
    private readonly List<float[]> negatives;
    /// <summary>
    /// Start is a sample position in the negative stream. Entries must be in ascending order,
    /// because Evaluate stops its search at the first later one.
    /// </summary>
    private readonly List<(int Start, string Text)> texts;

    private WakeWordReplay(List<(WakeWordTestClip, List<float[]>)> positives, List<float[]> negatives, List<(int, string)> texts)
    {
        this.texts = texts;
        this.positives = positives;
        this.negatives = negatives;
    }

    /// <summary>
    /// Derived from the embedding count, so it also covers the warm-up chunks, which score 0.
    /// </summary>
    public double NegativeSeconds => negatives.Count * (double)WakeWordFeatureModels.ChunkSamples / WakeWordFeatureModels.SampleRate;

    /// <summary>
    /// Embeds the clips and the negative stream on <paramref name="threads"/> threads; the stream is cut into
    /// chunk-aligned segments that each start early enough for the features to have settled.
    /// </summary>
    public static WakeWordReplay Build(WakeWordFeatureModels models, List<WakeWordTestClip> clips, float[] negativeStream, List<(int Start, string Text)>? texts, int threads)
    {
        const int chunk = WakeWordFeatureModels.ChunkSamples;
        var pos = new List<float[]>[clips.Count];
        int totalChunks = negativeStream.Length / chunk;
        // Rounds up so a short last segment is kept: 1600 chunks give 2349 / 750 = 3 segments.
        // Samples after the last whole chunk are dropped.
        int segments = (totalChunks + SegmentChunks - 1) / SegmentChunks;
        var seg = new List<float[]>[segments];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) };
        // Clips and segments share one index range, clips first. Each worker reuses its own
        // feature stream, and each iteration writes only its own array slot, so no lock is needed.
        Parallel.For(0, clips.Count + segments, options, () => new WakeWordFeatureStream(models), (i, _, stream) =>
        {
            if (i < clips.Count) { pos[i] = stream.Clip(Scale(clips[i].Audio)); return stream; }
            int s = i - clips.Count;
            // With 1600 chunks, segment 2 has first = 1500, from = 1452 and to = 1600; 148 chunks
            // go in, the first 48 embeddings are skipped and 100 are kept.
            int first = s * SegmentChunks, from = Math.Max(0, first - OverlapChunks);
            int to = Math.Min(totalChunks, first + SegmentChunks);
            var e = stream.Clip(Scale(negativeStream.AsSpan(from * chunk, (to - from) * chunk)));
            seg[s] = e.GetRange(first - from, Math.Min(e.Count - (first - from), to - first));
            return stream;
        }, _ => { });
        // Joined by segment index, not by order of completion, which keeps embedding k aligned
        // with chunk k.
        var neg = new List<float[]>(totalChunks);
        foreach (var e in seg) neg.AddRange(e);
        return new WakeWordReplay(clips.Select((c, i) => (c, pos[i])).ToList(), neg, texts ?? new());
    }

    /// <summary>Writes the embedded data, so later sweeps on the same seed skip synthesis and the feature models.</summary>
    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path + ".tmp"), System.Text.Encoding.UTF8);
        w.Write(positives.Count);
        foreach (var (clip, e) in positives)
        {
            // Only the length of the audio is stored. Load reads these fields in the same order,
            // so a change here needs the same change there.
            w.Write(clip.Condition); w.Write(clip.PhraseStart); w.Write(clip.PhraseEnd); w.Write(clip.Description); w.Write(clip.Audio.Length);
            WriteEmbeddings(w, e);
        }
        WriteEmbeddings(w, negatives);
        w.Write(texts.Count);
        foreach (var (start, text) in texts) { w.Write(start); w.Write(text); }
        // Closed before the move so that everything is flushed and the file is no longer held
        // open. Writing under a temporary name means an interrupted save leaves an earlier file at
        // the path untouched.
        w.Close();
        File.Move(path + ".tmp", path, true);
    }

    /// <summary>Reads what <see cref="Save"/> wrote (clips keep their lengths, not their audio); null when unreadable.</summary>
    public static WakeWordReplay? Load(string path)
    {
        try
        {
            using var rd = new BinaryReader(File.OpenRead(path), System.Text.Encoding.UTF8);
            int n = rd.ReadInt32();
            // A clip record takes at least 18 bytes even with empty strings and no embeddings, so
            // a valid file passes; a corrupt count is rejected before the list is allocated.
            if (n < 0 || n > rd.BaseStream.Length / 16) throw new InvalidDataException("clip count out of range");
            var pos = new List<(WakeWordTestClip, List<float[]>)>(n);
            for (int i = 0; i < n; i++)
            {
                string cond = rd.ReadString(); int start = rd.ReadInt32(), end = rd.ReadInt32(); string desc = rd.ReadString(); int length = rd.ReadInt32();
                if (length is < 0 or > 16000 * 600) throw new InvalidDataException("clip length out of range");
                // The audio comes back as zeros of the right length; Evaluate needs only the
                // phrase bounds, condition and description.
                pos.Add((new WakeWordTestClip(cond, new float[length], start, end, desc), ReadEmbeddings(rd)));
            }
            var neg = ReadEmbeddings(rd);
            int t = rd.ReadInt32();
            if (t < 0 || t > rd.BaseStream.Length - rd.BaseStream.Position) throw new InvalidDataException("text count out of range");
            var texts = new List<(int, string)>(t);
            for (int i = 0; i < t; i++) texts.Add((rd.ReadInt32(), rd.ReadString()));
            return new WakeWordReplay(pos, neg, texts);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WriteEmbeddings(BinaryWriter w, List<float[]> e)
    {
        w.Write(e.Count);
        // Floats are written as raw memory, each vector preceded by its length.
        foreach (var v in e) { w.Write(v.Length); w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(v.AsSpan())); }
    }

    private static List<float[]> ReadEmbeddings(BinaryReader rd)
    {
        int n = rd.ReadInt32();
        long left = rd.BaseStream.Length - rd.BaseStream.Position;
        // Every vector has a 4-byte length prefix, which bounds the count by the bytes left.
        if (n < 0 || n > left / 4) throw new InvalidDataException("embedding count out of range");
        var list = new List<float[]>(n);
        for (int i = 0; i < n; i++)
        {
            int length = rd.ReadInt32();
            if (length is < 0 or > 4096) throw new InvalidDataException("embedding size out of range");
            var v = new float[length];
            rd.BaseStream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(v.AsSpan()));
            list.Add(v);
        }
        return list;
    }

    private static float[] Scale(ReadOnlySpan<float> a)
    {
        var o = new float[a.Length];
        // Brings samples from -1..1 to the 16-bit range without rounding: 0.5 becomes 16384, and
        // 1.0 is clamped to 32767.
        for (int k = 0; k < a.Length; k++) o[k] = Math.Clamp(a[k] * 32768f, -32768f, 32767f);
        return o;
    }

    /// <summary>The head's score per chunk (0 where the detector would not score yet).</summary>
    public static float[] Scores(IWakeWordHead head, List<float[]> embeddings)
    {
        const int d = WakeWordFeatureModels.EmbeddingSize;
        int frames = head.Frames;
        var window = new float[frames * d];
        var scores = new float[embeddings.Count];
        // The first scored k is the one whose whole window lies after the warm-up: with 16 frames
        // the window starts exactly at index WarmupEmbeddings. A shorter list scores 0 throughout.
        for (int k = frames - 1 + WakeWordFeatureModels.WarmupEmbeddings; k < embeddings.Count; k++)
        {
            // Oldest embedding first. The window buffer is overwritten for each k.
            for (int f = 0; f < frames; f++) embeddings[k - frames + 1 + f].CopyTo(window, f * d);
            float s = head.Score(window);
            scores[k] = float.IsFinite(s) ? s : 0;
        }
        return scores;
    }

    /// <summary>Per-chunk scores of every positive clip and of the negative stream, heads made per thread.</summary>
    public (float[][] Positives, float[] Negatives) ScoreAll(Func<IWakeWordHead> headFactory, int threads)
    {
        var pos = new float[positives.Count][];
        float[] neg = Array.Empty<float>();
        // The extra last index is the negative stream, scored as a single work item. The factory
        // may be called from several threads at once, and each head is disposed when its worker
        // ends.
        Parallel.For(0, positives.Count + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, headFactory, (i, _, head) =>
        {
            if (i < positives.Count) pos[i] = Scores(head, positives[i].Embeddings);
            else neg = Scores(head, negatives);
            return head;
        }, head => head.Dispose());
        return (pos, neg);
    }

    /// <summary>What a trigger setting makes of scores computed by <see cref="ScoreAll"/>, as the detector would.</summary>
    public WakeWordScores Evaluate((float[][] Positives, float[] Negatives) scored, WakeWordTrigger trigger)
    {
        const int chunk = WakeWordFeatureModels.ChunkSamples;
        var result = new WakeWordScores();
        for (int i = 0; i < positives.Count; i++)
        {
            var clip = positives[i].Clip;
            // The trigger carries state between scores, so it is reset per clip and must not be
            // shared by concurrent evaluations.
            trigger.Reset();
            long first = -1;
            var s = scored.Positives[i];
            for (int k = 0; k < s.Length; k++)
            {
                if (!trigger.Feed(s[k])) continue;
                long at = (k + 1L) * chunk;
                // Only the first firing between the phrase start and one second (16000 samples)
                // after its end counts. Firings outside that span are neither hits nor false
                // alarms.
                if (first < 0 && at >= clip.PhraseStart && at <= clip.PhraseEnd + 16000) first = at;
            }
            var (found, total) = result.PerCondition.GetValueOrDefault(clip.Condition);
            result.PerCondition[clip.Condition] = (found + (first >= 0 ? 1 : 0), total + 1);
            // Samples to milliseconds at 16 kHz: firing at 33600 for a phrase ending at 32000
            // gives 100 ms. Firing before the phrase ends gives a negative latency.
            if (first >= 0) result.LatenciesMs.Add((first - clip.PhraseEnd) / 16.0);
            else result.Misses.Add(clip.Condition + " " + clip.Description);
        }
        trigger.Reset();
        for (int k = 0; k < scored.Negatives.Length; k++)
        {
            if (!trigger.Feed(scored.Negatives[k])) continue;
            result.FalseAlarms++;
            long at = (k + 1L) * chunk;
            string near = "";
            // Leaves the last text that started at or before the firing, or an empty string when
            // there is none.
            foreach (var (start, text) in texts) { if (start > at) break; near = text; }
            result.FalseAlarmTexts.Add($"{at / 16000.0:0.0}s after \"{near}\"");
        }
        result.NegativeSeconds = NegativeSeconds;
        return result;
    }
}
