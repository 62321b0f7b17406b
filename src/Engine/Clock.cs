using System.Diagnostics;

namespace VoiceClient.Engine;

/// <summary>The one time source. Seconds are monotonic; UnixMs is wall time.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock started.</summary>
    double Seconds { get; }
    /// <summary>Wall-clock Unix time in milliseconds.</summary>
    long UnixMs { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Seconds => watch.Elapsed.TotalSeconds;
    public long UnixMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>A clock that only moves when told to; thread-safe reads.</summary>
public sealed class ManualClock : IClock
{
    private long ticks; // 100 ns units
    private readonly long unixBaseMs;

    public ManualClock(long unixBaseMs = 1_750_000_000_000) { this.unixBaseMs = unixBaseMs; }

    public double Seconds => Interlocked.Read(ref ticks) / 1e7;
    public long UnixMs => unixBaseMs + Interlocked.Read(ref ticks) / 10_000;

    public void Advance(double seconds) => Interlocked.Add(ref ticks, (long)Math.Round(seconds * 1e7));
    public void AdvanceMs(double ms) => Advance(ms / 1000.0);
}
