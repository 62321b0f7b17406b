namespace VoiceClient.Engine;

/// <summary>Something drawn or polled once per frame by a backend (window renderer, input poller).</summary>
public interface IFrameBackend
{
    /// <summary>Called at the start of a frame before the dispatcher runs (poll input, window events).</summary>
    void BeginFrame();
    /// <summary>Called after LateUpdate (render the scene).</summary>
    void EndFrame();
}

/// <summary>
/// One frame of the engine: time, dispatcher, Start/Update, routines, LateUpdate, end-of-frame routines,
/// deferred destruction, then the backend's render. Allocates nothing in steady state.
/// </summary>
public static class EngineLoop
{
    public static IFrameBackend? Backend { get; set; }
    public static event Action? BeforeUpdate;
    public static event Action? AfterLateUpdate;

    public static void RunFrame()
    {
        EngineTime.BeginFrame();
        Backend?.BeginFrame();
        Input.BeginFrame();
        MainThreadDispatcher.RunPending();
        BeforeUpdate?.Invoke();
        Scene.RunUpdate();
        Routines.Tick(false);
        // Animation poses bones after Update, so LateUpdate can override the animated pose.
        PlayableGraph.StepAll();
        Scene.RunLateUpdate();
        AfterLateUpdate?.Invoke();
        Routines.Tick(true);
        Scene.FlushDestroyed();
        Backend?.EndFrame();
    }

    /// <summary>Clears all engine state; used between tests and at host start.</summary>
    public static void ResetAll(IClock clock)
    {
        Scene.Clear();
        PlayableGraph.ClearAll();
        MainThreadDispatcher.Clear();
        MainThreadDispatcher.BindToCurrentThread();
        EngineTime.Reset(clock);
        Input.Source = new ScriptedInputSource();
        Application.ResetForHost();
        Backend = null;
        BeforeUpdate = null;
        AfterLateUpdate = null;
        FileDrop.Reset();
    }
}

/// <summary>
/// No window, no GPU: steps frames on a manual clock by a fixed step so tests never sleep.
/// Create one per test; it resets the engine's global state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(double frameSeconds = 1.0 / 60, IPreferenceStore? prefs = null, string? dataPath = null)
    {
        Clock = new ManualClock();
        FrameSeconds = frameSeconds;
        EngineLoop.ResetAll(Clock);
        Prefs.Store = prefs ?? new MemoryPreferenceStore();
        Application.PersistentDataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "voiceclient-headless");
        Input = (ScriptedInputSource)VoiceClient.Engine.Input.Source;
    }

    public ManualClock Clock { get; }
    public double FrameSeconds { get; set; }
    public ScriptedInputSource Input { get; }

    /// <summary>Advances the clock by one step and runs one frame.</summary>
    public void Step()
    {
        if (EngineTime.FrameCount > 0) Clock.Advance(FrameSeconds);
        EngineLoop.RunFrame();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until the given seconds of clock time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = Clock.Seconds + seconds;
        while (Clock.Seconds + FrameSeconds / 2 < end) Step();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within maxSeconds of clock time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        double end = Clock.Seconds + maxSeconds;
        while (!condition())
        {
            if (Clock.Seconds >= end) return false;
            Step();
        }
        return true;
    }

    /// <summary>
    /// Like RunUntil, but also lets real time pass (for work on real sockets and threads): each frame
    /// waits up to realStepMs of wall time for worker threads.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, double maxRealSeconds = 10, int realStepMs = 2)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= maxRealSeconds) return false;
            Thread.Sleep(realStepMs);
            Step();
        }
        return true;
    }

    public void Dispose()
    {
        Scene.BroadcastQuit();
        Scene.Clear();
        MainThreadDispatcher.Clear();
    }
}

/// <summary>
/// Runs the frame loop on the calling thread at real time, paced to the application's target frame rate,
/// until <see cref="Application.Quit"/> or the frame limit. Used by the headless app run and by tools.
/// </summary>
public sealed class RealtimeHost
{
    public RealtimeHost(IClock? clock = null)
    {
        Clock = clock ?? new SystemClock();
        EngineLoop.ResetAll(Clock);
    }

    public IClock Clock { get; }

    public void Run(long maxFrames = long.MaxValue, Func<bool>? stop = null, CancellationToken cancel = default)
    {
        long frames = 0;
        double next = Clock.Seconds;
        while (!Application.IsQuitting && frames < maxFrames && !cancel.IsCancellationRequested && !(stop?.Invoke() ?? false))
        {
            EngineLoop.RunFrame();
            frames++;
            int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;
            next += 1.0 / fps;
            double wait = next - Clock.Seconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) next = Clock.Seconds; // fell far behind: don't try to catch up
        }
        Scene.BroadcastQuit();
    }
}
