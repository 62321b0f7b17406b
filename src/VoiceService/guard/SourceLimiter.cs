using System.Net;
using System.Net.Sockets;

namespace VoiceService;

/// <summary>
/// Token buckets keyed by source address (the IP, not the port: a flood from one host uses many ports).
/// Bounded: at most <see cref="MaxSources"/> addresses are tracked; when the table is full, the sources
/// not tracked share a few overflow buckets (by a hash of the address that changes with every run), so
/// a flood from many addresses is still limited as a whole. With one overflow bucket, a few thousand
/// addresses kept busy would leave every newcomer without answers; with many, they must drain them all.
/// Thread-safe.
/// </summary>
internal sealed class SourceLimiter
{
    public const int MaxSources = 4096;
    /// <summary>Overflow buckets of the limiters whose refusal keeps a client out (answers, registrations).</summary>
    public const int ManyOverflowBuckets = 1024;
    private readonly object gate = new();
    private readonly Dictionary<SourceKey, Bucket> buckets = new();
    private readonly Bucket?[] overflow;
    private readonly double perSecond;
    private readonly double burst;
    private readonly Func<long> clock;
    private long lastSweep;

    /// <param name="perSecond">Tokens a source regains per second.</param>
    /// <param name="burst">Tokens a source may spend at once.</param>
    /// <param name="clock">Milliseconds (default: Environment.TickCount64); tests pass their own.</param>
    /// <param name="overflowBuckets">Buckets the sources not tracked share (1: one for all of them).</param>
    public SourceLimiter(double perSecond, double burst, Func<long>? clock = null, int overflowBuckets = 1)
    {
        this.perSecond = perSecond;
        this.burst = Math.Max(1, burst);
        this.clock = clock ?? (() => Environment.TickCount64);
        overflow = new Bucket?[Math.Max(1, overflowBuckets)];
        lastSweep = this.clock();
    }

    public int TrackedSources { get { lock (gate) return buckets.Count; } }

    public bool TryTake(SocketAddress from) => TryTake(SourceKey.Of(from));
    public bool TryTake(IPAddress? from) => TryTake(SourceKey.Of(from));

    public bool TryTake(SourceKey key) => TryTake(key, 1);

    /// <summary>Takes <paramref name="cost"/> tokens at once (e.g. bytes), or none when the source has fewer.</summary>
    public bool TryTake(SourceKey key, double cost)
    {
        long now = clock();
        lock (gate)
        {
            if (now - lastSweep > 60_000) Sweep(now);
            if (!buckets.TryGetValue(key, out var b))
            {
                if (buckets.Count >= MaxSources)
                {
                    int i = overflow.Length == 1 ? 0 : (int)((uint)HashCode.Combine(key.High, key.Low) % (uint)overflow.Length);
                    b = overflow[i] ??= new Bucket { Tokens = burst, At = now };
                }
                else buckets[key] = b = new Bucket { Tokens = burst, At = now };
            }
            b.Tokens = Math.Min(burst, b.Tokens + (now - b.At) * perSecond / 1000.0);
            b.At = now;
            if (b.Tokens < cost) return false;
            b.Tokens -= cost;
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
