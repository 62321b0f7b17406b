using System.Collections.Concurrent;
using System.Diagnostics;

namespace VoiceClient.Tests.Transport;

/// <summary>Stands in for the main-thread dispatcher: the manager posts here and the test thread runs them.</summary>
internal sealed class AudpReportPump : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();

    public void Post(Action a) => queue.Add(a);

    public int Pending => queue.Count;

    /// <summary>Runs posted actions until <paramref name="done"/> holds or the time is up; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, int timeoutMs = 5000)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            int left = timeoutMs - (int)watch.ElapsedMilliseconds;
            if (left <= 0) return false;
            if (queue.TryTake(out var a, Math.Min(left, 20))) a();
        }
        return true;
    }

    /// <summary>Runs everything posted for the given time.</summary>
    public void RunFor(int ms) => RunUntil(() => false, ms);

    public void Dispose() => queue.Dispose();
}
