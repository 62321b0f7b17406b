namespace VoiceClient.Platform;

/// <summary>
/// Feature stream plus phrase head: samples in, a detection when the head's score over the last N embeddings
/// holds at the threshold (see <see cref="WakeWordTrigger"/>). One thread at a time.
/// </summary>
public sealed class WakeWordDetector
{
    public const float DefaultThreshold = 0.8f;

    private readonly WakeWordFeatureStream stream;
    private readonly IWakeWordHead head;
    private readonly float[] window;
    private readonly float[] scaled = new float[WakeWordFeatureModels.ChunkSamples];
    private readonly WakeWordTrigger trigger;
    private long samplesIn;
    // Silence pushed by Prime: detection positions count from the end of it.
    private long primedSamples;
    private bool priming;

    public WakeWordDetector(WakeWordFeatureModels models, IWakeWordHead head, float threshold = DefaultThreshold)
    {
        stream = new WakeWordFeatureStream(models);
        this.head = head;
        trigger = new WakeWordTrigger(threshold);
        window = new float[head.Frames * WakeWordFeatureModels.EmbeddingSize];
    }

    public float Threshold { get => trigger.Threshold; set => trigger.Threshold = value; }
    /// <summary>Consecutive chunks at or above the threshold that make a detection (one stray spike does not).</summary>
    public int RequiredHits { get => trigger.RequiredHits; set => trigger.RequiredHits = value; }
    /// <summary>The share of the threshold the other chunks of that run must reach.</summary>
    public float Support { get => trigger.Support; set => trigger.Support = value; }
    public IWakeWordHead Head => head;
    /// <summary>The last score (0 before the window is full).</summary>
    public float LastScore { get; private set; }
    /// <summary>The highest score since the last reset.</summary>
    public float MaxScore { get; private set; }
    /// <summary>Samples taken since the last reset.</summary>
    public long SamplesIn => samplesIn;
    /// <summary>Whether <see cref="Prime"/> ran since the last reset.</summary>
    public bool Primed => primedSamples > 0;

    /// <summary>
    /// Feeds the stream silence, unscored, until its window is full: a phrase said right after listening starts
    /// is then scored at once, as one said later is, instead of falling into the two-second warm-up (where it
    /// was never found). Call before the first samples; positions reported after it count real samples only.
    /// </summary>
    public void Prime()
    {
        if (Primed || samplesIn > 0) return;
        int chunks = head.Frames + WakeWordFeatureModels.WarmupEmbeddings;
        var silence = new float[WakeWordFeatureModels.ChunkSamples];
        priming = true;
        try
        {
            for (int i = 0; i < chunks; i++) stream.Push(silence, e => OnEmbedding(e));
        }
        finally { priming = false; }
        primedSamples = (long)chunks * WakeWordFeatureModels.ChunkSamples;
    }

    public void Reset()
    {
        stream.Reset();
        Array.Clear(window);
        trigger.Reset();
        samplesIn = 0;
        primedSamples = 0;
        LastScore = 0;
        MaxScore = 0;
    }

    /// <summary>
    /// Takes samples in [-1, 1]. Calls <paramref name="detected"/> with the sample count at the end of the chunk
    /// that fired and its score. Returns the number of detections.
    /// </summary>
    public int Process(ReadOnlySpan<float> samples, Action<long, float>? detected = null)
    {
        int hits = 0;
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, scaled.Length);
            for (int i = 0; i < n; i++)
            {
                float v = samples[i] * 32768f;
                scaled[i] = v > 32767f ? 32767f : v < -32768f ? -32768f : v;
            }
            samples = samples[n..];
            samplesIn += n;
            stream.Push(scaled.AsSpan(0, n), embedding =>
            {
                if (!OnEmbedding(embedding)) return;
                hits++;
                // The chunk that fired ends here in the stream.
                detected?.Invoke(stream.Embeddings * WakeWordFeatureModels.ChunkSamples - primedSamples, LastScore);
            });
        }
        return hits;
    }

    private bool OnEmbedding(float[] embedding)
    {
        const int d = WakeWordFeatureModels.EmbeddingSize;
        Array.Copy(window, d, window, 0, window.Length - d);
        Array.Copy(embedding, 0, window, window.Length - d, d);
        // Score only once the window holds embeddings of this stream made without the initial padding.
        if (priming || stream.Embeddings < head.Frames + WakeWordFeatureModels.WarmupEmbeddings) return false;
        float score = head.Score(window);
        if (!float.IsFinite(score)) score = 0;
        LastScore = score;
        if (score > MaxScore) MaxScore = score;
        return trigger.Feed(score);
    }
}
