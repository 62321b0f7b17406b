using System.Net;
using System.Net.Sockets;

namespace VoiceService;

/// <summary>
/// Token buckets keyed by source address (the IP, not the port: a flood from one host uses many ports).
/// Bounded: at most <see cref="MaxSources"/> addresses are tracked; when the table is full, the sources
/// not tracked share one bucket, so a flood from many addresses is still limited as a whole. Thread-safe.
/// </summary>
internal sealed class SourceLimiter
{
    public const int MaxSources = 4096;
    private readonly object gate = new();
    private readonly Dictionary<SourceKey, Bucket> buckets = new();
    private readonly Bucket shared;
    private readonly double perSecond;
    private readonly double burst;
    private readonly Func<long> clock;
    private long lastSweep;

    /// <param name="perSecond">Tokens a source regains per second.</param>
    /// <param name="burst">Tokens a source may spend at once.</param>
    /// <param name="clock">Milliseconds (default: Environment.TickCount64); tests pass their own.</param>
    public SourceLimiter(double perSecond, double burst, Func<long>? clock = null)
    {
        this.perSecond = perSecond;
        this.burst = Math.Max(1, burst);
        this.clock = clock ?? (() => Environment.TickCount64);
        shared = new Bucket { Tokens = this.burst, At = this.clock() };
        lastSweep = this.clock();
    }

    public int TrackedSources { get { lock (gate) return buckets.Count; } }

    public bool TryTake(SocketAddress from) => TryTake(SourceKey.Of(from));
    public bool TryTake(IPAddress? from) => TryTake(SourceKey.Of(from));

    public bool TryTake(SourceKey key)
    {
        long now = clock();
        lock (gate)
        {
            if (now - lastSweep > 60_000) Sweep(now);
            if (!buckets.TryGetValue(key, out var b))
            {
                if (buckets.Count >= MaxSources) b = shared;
                else buckets[key] = b = new Bucket { Tokens = burst, At = now };
            }
            b.Tokens = Math.Min(burst, b.Tokens + (now - b.At) * perSecond / 1000.0);
            b.At = now;
            if (b.Tokens < 1) return false;
            b.Tokens -= 1;
            return true;
        }
    }

    /// <summary>Forgets the sources whose buckets are full again (they would start full anyway).</summary>
    private void Sweep(long now)
    {
        lastSweep = now;
        List<SourceKey>? full = null;
        foreach (var (k, b) in buckets)
            if (b.Tokens + (now - b.At) * perSecond / 1000.0 >= burst) (full ??= new()).Add(k);
        if (full != null) foreach (var k in full) buckets.Remove(k);
    }

    private sealed class Bucket
    {
        public double Tokens;
        public long At;
    }
}
