namespace VoiceClient.Tool.Commands;

/// <summary>
/// Hands out frames at the instants a live capture would: frame i (from 0) once its audio has been recorded,
/// <c>(i + 1) × frameSeconds</c> after the start.
/// </summary>
public sealed class PacedUplink
{
    private readonly IReadOnlyList<byte[]> frames;
    private readonly double frameSeconds;
    private double startedAt = double.NaN;
    private int next;

    public PacedUplink(IReadOnlyList<byte[]> frames, double frameSeconds)
    {
        this.frames = frames;
        this.frameSeconds = frameSeconds;
    }

    public bool Finished => next >= frames.Count;
    public int Sent => next;

    public void Start(double now) => startedAt = now;

    /// <summary>Sends every frame that is due at <paramref name="now"/>; a late caller catches up at once.</summary>
    public void SendDue(double now, Action<byte[]> send)
    {
        if (double.IsNaN(startedAt)) Start(now);
        while (next < frames.Count && now >= startedAt + (next + 1) * frameSeconds) send(frames[next++]);
    }
}
