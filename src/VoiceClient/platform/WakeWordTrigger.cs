namespace VoiceClient.Platform;

/// <summary>
/// Turns the head's per-chunk scores into detections: the score must stay up for <see cref="RequiredHits"/>
/// chunks in a row, one of them at the threshold and the others at <see cref="Support"/> of it (a spoken
/// phrase holds the score up for a few chunks, a stray spike on a near word mostly falls straight back),
/// then it stays quiet for a second so one utterance fires once. Costs one chunk (80 ms) of latency at most.
/// </summary>
public sealed class WakeWordTrigger
{
    public const int DefaultRequiredHits = 2;
    public const float DefaultSupport = 0.5f;
    public const int RefractoryChunks = 12;

    private int quiet;
    private int above;
    private float peak;

    public WakeWordTrigger(float threshold, int requiredHits = DefaultRequiredHits)
    {
        Threshold = threshold;
        RequiredHits = requiredHits;
    }

    public float Threshold { get; set; }
    public int RequiredHits { get; set; }
    /// <summary>
    /// The share of the threshold the other chunks of the run must reach (1: all of them at the threshold);
    /// the run's highest score must still reach the threshold itself.
    /// </summary>
    public float Support { get; set; } = DefaultSupport;

    public void Reset()
    {
        quiet = 0;
        above = 0;
        peak = 0;
    }

    /// <summary>Takes the next chunk's score; true when it makes a detection.</summary>
    public bool Feed(float score)
    {
        if (!float.IsFinite(score)) score = 0;
        if (quiet > 0) { quiet--; above = 0; peak = 0; return false; }
        if (score >= Threshold * Math.Clamp(Support, 0f, 1f)) { above++; peak = Math.Max(peak, score); }
        else { above = 0; peak = 0; }
        if (above < Math.Max(1, RequiredHits) || peak < Threshold) return false;
        above = 0;
        peak = 0;
        quiet = RefractoryChunks;
        return true;
    }
}
