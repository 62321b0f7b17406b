namespace VoiceClient.Platform;

/// <summary>
/// Turns the head's per-chunk scores into detections: the score must reach the threshold in
/// <see cref="RequiredHits"/> chunks in a row (a spoken phrase holds the score up for several chunks, a
/// stray spike on a near word rarely does), then it stays quiet for a second so one utterance fires once.
/// </summary>
public sealed class WakeWordTrigger
{
    public const int DefaultRequiredHits = 2;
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
    public float Support { get; set; } = 1f;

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
