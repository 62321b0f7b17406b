namespace VoiceService;

/// <summary>
/// Bytes that peers without an accepted hello may make the service hold: per peer, per source address
/// (so one flooding host, whatever ports it uses, cannot take the room a client from elsewhere needs for
/// its hello) and for all of them together. A reservation that does not fit is refused (the input is
/// dropped, nothing grows). A source has an entry only while its peers hold bytes, and at most
/// <c>maxSources</c> are kept. Thread-safe.
/// </summary>
internal sealed class UnprovenBudget
{
    private readonly object gate = new();
    private readonly Dictionary<SourceKey, long> bySource = new();
    private readonly long total;
    private readonly int maxSources;
    private long used;
    private long refusals;

    public UnprovenBudget(int perPeer, long total, long perSource = long.MaxValue, int maxSources = 4096)
    {
        PerPeer = perPeer;
        this.total = total;
        PerSource = perSource;
        this.maxSources = Math.Max(1, maxSources);
    }

    public int PerPeer { get; }
    public long PerSource { get; }
    public long Total => total;
    /// <summary>Bytes reserved now (the service's own account of what strangers make it hold).</summary>
    public long Used { get { lock (gate) return used; } }
    public long Refusals => Interlocked.Read(ref refusals);
    /// <summary>Sources that hold bytes now.</summary>
    public int Sources { get { lock (gate) return bySource.Count; } }

    public long UsedBy(SourceKey source)
    {
        lock (gate) return bySource.GetValueOrDefault(source);
    }

    /// <summary>The reason a reservation was refused, or None.</summary>
    public enum Refusal { None, Peer, Source, Total }

    /// <summary>Reserves <paramref name="bytes"/> more for a peer of <paramref name="source"/> that holds <paramref name="held"/> already.</summary>
    public bool TryReserve(SourceKey source, long held, long bytes) => Reserve(source, held, bytes) == Refusal.None;

    public Refusal Reserve(SourceKey source, long held, long bytes)
    {
        if (bytes <= 0) return Refusal.None;
        Refusal why;
        lock (gate)
        {
            long mine = bySource.GetValueOrDefault(source);
            if (held + bytes > PerPeer) why = Refusal.Peer;
            else if (mine + bytes > PerSource || (mine == 0 && bySource.Count >= maxSources)) why = Refusal.Source;
            else if (used + bytes > total) why = Refusal.Total;
            else
            {
                bySource[source] = mine + bytes;
                used += bytes;
                return Refusal.None;
            }
        }
        Interlocked.Increment(ref refusals);
        return why;
    }

    public void Release(SourceKey source, long bytes)
    {
        if (bytes <= 0) return;
        lock (gate)
        {
            used -= bytes;
            long left = bySource.GetValueOrDefault(source) - bytes;
            if (left > 0) bySource[source] = left;
            else bySource.Remove(source);
        }
    }

    /// <summary>The source holding the most bytes now, and how many (default and 0 when none).</summary>
    public (SourceKey Source, long Bytes) Heaviest()
    {
        lock (gate)
        {
            (SourceKey, long) best = default;
            foreach (var (k, v) in bySource) if (v > best.Item2) best = (k, v);
            return best;
        }
    }
}
