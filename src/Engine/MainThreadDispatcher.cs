namespace VoiceClient.Engine;

/// <summary>
/// Worker threads post actions; the frame loop runs them in posting order at the start of each frame.
/// Actions posted while draining run in the next frame, so a self-reposting action cannot starve the loop.
/// </summary>
public static class MainThreadDispatcher
{
    private static readonly object gate = new();
    private static Queue<Action> pending = new();
    private static Queue<Action> draining = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static int epoch;

    public static int MainThreadId => mainThreadId;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>The "make sure it exists" step of start-up: binds the dispatcher to the calling thread.</summary>
    public static void Ensure() => BindToCurrentThread();

    public static void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) pending.Enqueue(action);
    }

    /// <summary>Changes with every <see cref="Clear"/>: work started before a host shut down belongs to an old epoch.</summary>
    public static int Epoch => Volatile.Read(ref epoch);

    /// <summary>Posts the action unless the dispatcher was cleared since <paramref name="startedIn"/> (its host is gone).</summary>
    public static void Post(int startedIn, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) if (startedIn == epoch) pending.Enqueue(action);
    }

    public static int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>Runs everything posted before this call. Exceptions are logged, never thrown.</summary>
    public static int RunPending()
    {
        lock (gate)
        {
            if (pending.Count == 0) return 0;
            (pending, draining) = (draining, pending);
        }
        int ran = 0;
        while (draining.Count > 0)
        {
            var action = draining.Dequeue();
            ran++;
            try { action(); }
            catch (Exception e) { Log.Error("[MainThreadDispatcher] action failed: " + e); }
        }
        return ran;
    }

    /// <summary>Drops everything queued (host shutdown, test isolation).</summary>
    public static void Clear()
    {
        lock (gate) { pending.Clear(); draining.Clear(); epoch++; }
    }
}
