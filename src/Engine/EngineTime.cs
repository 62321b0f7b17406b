namespace VoiceClient.Engine;

/// <summary>
/// Frame time for the main thread. Frame values are sampled once per frame by the loop;
/// RealtimeSinceStartup and UnixMs read the clock directly and are safe from any thread.
/// </summary>
public static class EngineTime
{
    private static IClock clock = new SystemClock();
    private static double startSeconds;

    public static IClock Clock => clock;

    /// <summary>Scaled seconds since start, as of the current frame.</summary>
    public static double Time { get; private set; }
    /// <summary>Unscaled seconds since start, as of the current frame.</summary>
    public static double UnscaledTime { get; private set; }
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static long FrameCount { get; private set; }
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Unscaled seconds read from the clock now (not frame-sampled).</summary>
    public static double RealtimeSinceStartup => clock.Seconds - startSeconds;
    public static long UnixMs => clock.UnixMs;

    /// <summary>Replaces the clock and restarts frame time; used by hosts at start-up and by tests.</summary>
    public static void Reset(IClock newClock)
    {
        clock = newClock;
        startSeconds = newClock.Seconds;
        Time = 0; UnscaledTime = 0; DeltaTime = 0; UnscaledDeltaTime = 0; FrameCount = 0; TimeScale = 1f;
    }

    /// <summary>Called by the frame loop at the start of every frame.</summary>
    internal static void BeginFrame()
    {
        double now = clock.Seconds - startSeconds;
        double dt = FrameCount == 0 ? 0 : Math.Max(0, now - UnscaledTime);
        UnscaledDeltaTime = (float)dt;
        DeltaTime = (float)(dt * TimeScale);
        UnscaledTime = now;
        Time += dt * TimeScale;
        FrameCount++;
    }
}
