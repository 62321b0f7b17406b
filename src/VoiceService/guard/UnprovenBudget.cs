namespace VoiceService;

/// <summary>
/// Bytes that peers without an accepted hello may make the service hold, per peer and for all of them
/// together. A reservation that does not fit is refused (the input is dropped, nothing grows). Thread-safe.
/// </summary>
internal sealed class UnprovenBudget
{
    private readonly long total;
    private long used;

    public UnprovenBudget(int perPeer, long total)
    {
        PerPeer = perPeer;
        this.total = total;
    }

    public int PerPeer { get; }
    public long Total => total;
    /// <summary>Bytes reserved now (the service's own account of what strangers make it hold).</summary>
    public long Used => Interlocked.Read(ref used);
    public long Refusals => Interlocked.Read(ref refusals);
    private long refusals;

    /// <summary>Reserves <paramref name="bytes"/> more for a peer that holds <paramref name="held"/> already.</summary>
    public bool TryReserve(long held, long bytes)
    {
        if (bytes <= 0) return true;
        if (held + bytes > PerPeer) { Interlocked.Increment(ref refusals); return false; }
        while (true)
        {
            long u = Interlocked.Read(ref used);
            if (u + bytes > total) { Interlocked.Increment(ref refusals); return false; }
            if (Interlocked.CompareExchange(ref used, u + bytes, u) == u) return true;
        }
    }

    public void Release(long bytes)
    {
        if (bytes > 0) Interlocked.Add(ref used, -bytes);
    }
}
