/*
 * Checks when routines resume, in which order component callbacks run, and that a settled frame
 * allocates nothing. HeadlessHost drives time by hand: Step runs one frame, RunFrames several, and
 * its argument is the frame length in seconds. Probe logs callbacks by name, while Record logs the
 * frame in which a routine starts and resumes, so whole histories can be compared. The host comes
 * first in each test, since frame count, time scale and running routines are shared through static
 * classes.
 */
using System.Collections;
using VoiceClient.Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class RoutineTests
{
    /// <summary>
    /// Records the name of each callback, so a test can compare the whole sequence and would notice
    /// a surplus call.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>
    /// Logs once at the start and once after each wait. Pass at least two waits when they are null:
    /// C# takes a single null as the array itself, and the loop would throw.
    /// </summary>
    private static IEnumerator Record(List<(string, long)> log, params object?[] waits)
    {
        log.Add(("start", EngineTime.FrameCount));
        foreach (var w in waits)
        {
            yield return w;
            log.Add((w?.GetType().Name ?? "null", EngineTime.FrameCount));
        }
    }

    [Fact]
    public void NullWaitsOneFrameAndFirstStepRunsImmediately()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o").AddComponent<Probe>();
        host.Step(); // frame 1
        var log = new List<(string, long)>();
        // Starting runs the body up to its first yield at once, so "start" is logged in frame 1
        // before the next Step.
        o.StartRoutine(Record(log, null, null));
        Assert.Equal(new[] { ("start", 1L) }, log);
        host.Step();
        host.Step();
        Assert.Equal(new[] { ("start", 1L), ("null", 2L), ("null", 3L) }, log);
    }

    private sealed class StartsInUpdate : Component
    {
        public readonly List<(string, long)> Log = new();
        protected internal override void Update()
        {
            // The frame test makes the routine start once only. Its first null wait must end in
            // frame 3, not later in frame 2.
            if (EngineTime.FrameCount == 2) StartRoutine(Record(Log, null, null));
        }
    }

    [Fact]
    public void RoutineStartedDuringUpdateResumesNextFrame()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("s").AddComponent<StartsInUpdate>();
        host.RunFrames(4);
        Assert.Equal(new[] { ("start", 2L), ("null", 3L), ("null", 4L) }, c.Log);
    }

    /// <summary>
    /// At 30 frames a second 0.5 s spans 15 frames, and the wait ends on the one after. At half
    /// speed a frame adds 1/60 s, so 30 frames and one more.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.0, 16)]
    [InlineData(0.5, 0.5, 31)]   // half speed takes twice as long
    public void ScaledWaitFollowsTimeScale(double seconds, float timeScale, int expectedFrames)
    {
        using var host = new HeadlessHost(1.0 / 30);
        host.Step();
        EngineTime.TimeScale = timeScale;
        bool done = false;
        Routines.Start(Body());
        IEnumerator Body() { yield return new WaitForSeconds(seconds); done = true; }
        int frames = 0;
        // The limit turns a wait that never ends into a failed assertion instead of a hang.
        while (!done && frames < 1000) { host.Step(); frames++; }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void RealtimeWaitIgnoresTimeScale()
    {
        using var host = new HeadlessHost(0.1);
        host.Step();
        // With the scale at zero, scaled time stands still, so only unscaled time can end the
        // wait.
        EngineTime.TimeScale = 0f;
        bool done = false;
        Routines.Start(Body());
        IEnumerator Body() { yield return new WaitForSecondsRealtime(0.35); done = true; }
        // Three frames make 0.3 s, short of 0.35; the fourth reaches 0.4.
        host.RunFrames(3);
        Assert.False(done);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void NestedRoutineAndWaitUntilResumeInOrder()
    {
        using var host = new HeadlessHost();
        bool flag = false;
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner"); yield return null; order.Add("inner-done"); }
        // Yielding an IEnumerator runs it as a nested routine, and the outer one goes on only
        // after it has ended.
        IEnumerator Outer() { yield return Inner(); order.Add("outer"); yield return new WaitUntil(() => flag); order.Add("flag"); }
        Routines.Start(Outer());
        // More frames than the inner routine needs, to show that WaitUntil holds while the flag is
        // false.
        host.RunFrames(5);
        Assert.Equal(new[] { "inner", "inner-done", "outer" }, order);
        flag = true;
        host.Step();
        Assert.Equal("flag", order[^1]);
    }

    [Fact]
    public void StoppedOrOrphanedRoutinesNeverResume()
    {
        using var host = new HeadlessHost();
        int a = 0, b = 0;
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        var owner = new SceneObject("owner").AddComponent<Probe>();
        // The two routines end in different ways: the first through its handle, the second only
        // because its owner is destroyed.
        var r1 = owner.StartRoutine(Count(() => a++));
        owner.StartRoutine(Count(() => b++));
        host.Step();
        r1.Stop();
        host.Step();
        int aAfterStop = a;
        SceneObject.Destroy(owner.SceneObject);
        host.Step();
        // Destruction is deferred, so the count is read after the step that carries it out.
        int bAfterDestroy = b;
        host.RunFrames(3);
        Assert.Equal(aAfterStop, a);
        Assert.Equal(bAfterDestroy, b);
    }

    [Fact]
    public void ComponentLifecycleRunsInOrderAndDestroyIsDeferred()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p").AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent; Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, p.Calls);
        // Hidden for one whole frame, which must add OnDisable but no Update or LateUpdate.
        p.SceneObject.SetActive(false);
        host.Step();
        p.SceneObject.SetActive(true);
        SceneObject.Destroy(p.SceneObject);
        // The object can no longer be found at once, though its OnDisable and OnDestroy come
        // later.
        Assert.Null(SceneObject.Find("p"));
        host.Step();
        // Start does not run again after the second OnEnable, and the object marked for
        // destruction gets no further Update.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "OnDisable", "OnDestroy" }, p.Calls);
    }

    private sealed class HidesItself : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Deactivating inside Awake comes before OnEnable, which must then wait until the object
        /// is shown.
        /// </summary>
        protected internal override void Awake() { Calls.Add("Awake"); SceneObject.SetActive(false); }
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
    }

    [Fact]
    public void ComponentThatHidesItsObjectInAwakeStartsAndUpdatesOnceShown()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("hidden").AddComponent<HidesItself>();
        host.Step();
        Assert.Equal(new[] { "Awake" }, c.Calls);
        c.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, c.Calls);
    }

    [Fact]
    public void SteadyStateFrameAllocatesNothing()
    {
        using var host = new HeadlessHost();
        // Room for 65,536 entries keeps the lists from growing while measured: a window adds only
        // 200 to each, and Clear keeps the capacity.
        for (int i = 0; i < 20; i++) new SceneObject("o" + i).AddComponent<Probe>().Calls.Capacity = 1 << 16;
        IEnumerator Spin() { while (true) yield return null; }
        Routines.Start(Spin());
        // Lets Start calls and other first-time costs pass before anything is measured.
        host.RunFrames(50);
        // A steady cost shows in every window; a one-off (a callback a worker thread of another test posted to
        // the dispatcher) in one only, so the least of three windows is the frame's own.
        long perFrame = long.MaxValue;
        for (int window = 0; window < 3 && perFrame > 0; window++)
        {
            // Clearing and searching come before the first reading, so what they allocate is not
            // counted.
            foreach (var p in Scene.FindAll<Probe>()) p.Calls.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(100);
            // Whole-number division: a window's total below 100 bytes counts as zero per frame.
            perFrame = Math.Min(perFrame, (GC.GetAllocatedBytesForCurrentThread() - before) / 100);
        }
        Assert.Equal(0, perFrame);
    }
}
