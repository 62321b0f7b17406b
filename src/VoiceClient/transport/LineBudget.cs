namespace VoiceClient.Network;

/// <summary>
/// How many lines (or reports) about one kind of incoming datagram may go out per time window, so that a
/// flood of bad datagrams cannot grow the log or the main thread's queue without limit. What is held back
/// is counted and told in one line when the next window opens. Not thread-safe: its owner serialises calls.
/// </summary>
internal sealed class LineBudget
{
    private readonly int perWindow;
    private readonly long windowMs;
    private long windowStart = long.MinValue;
    private int used;
    private int held;

    public LineBudget(int perWindow = 20, long windowMs = 5000)
    {
        this.perWindow = perWindow;
        this.windowMs = windowMs;
    }

    /// <summary>
    /// True when one more may go out at <paramref name="nowMs"/>. <paramref name="heldBefore"/> is how many
    /// were held back in the window that just ended (0 when none, or the window is still open).
    /// </summary>
    public bool Take(long nowMs, out int heldBefore)
    {
        heldBefore = 0;
        if (windowStart == long.MinValue || nowMs - windowStart >= windowMs)
        {
            heldBefore = held;
            windowStart = nowMs;
            used = 0;
            held = 0;
        }
        if (used < perWindow)
        {
            used++;
            return true;
        }
        held++;
        return false;
    }
}
