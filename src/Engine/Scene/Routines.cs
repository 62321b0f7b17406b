using System.Collections;

namespace VoiceClient.Engine;

/// <summary>Wait for this many seconds of scaled frame time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds) { Seconds = seconds; }
    public double Seconds { get; }
}

/// <summary>Wait for this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(double seconds) { Seconds = seconds; }
    public double Seconds { get; }
}

/// <summary>Wait until the predicate holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
    public Func<bool> Predicate { get; }
}

/// <summary>Resume at the end of the frame, after LateUpdate.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Handle of a running routine. A routine yields: null (next frame), WaitForSeconds, WaitForSecondsRealtime,
/// WaitUntil, WaitForEndOfFrame, another IEnumerator (runs as a nested routine) or a Routine (waits for it).
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeScaled = double.NegativeInfinity, resumeUnscaled = double.NegativeInfinity;
    internal Func<bool>? until;
    internal Routine? waitingFor;
    internal bool endOfFrame;
    internal long startedFrame = -1;

    internal Routine(Component? owner, IEnumerator body) { Owner = owner; stack.Push(body); }

    public Component? Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>The routine scheduler run by the frame loop. Main thread only.</summary>
public static class Routines
{
    private static readonly List<Routine> running = new();
    private static readonly List<Routine> added = new();

    public static int Count => running.Count + added.Count;

    /// <summary>A routine with no owning component (stops only when finished or stopped).</summary>
    public static Routine Start(IEnumerator body) => Start(null, body);

    internal static Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { startedFrame = EngineTime.FrameCount };
        Step(r, false);
        if (r.IsRunning) added.Add(r);
        return r;
    }

    internal static void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in added) if (r.Owner == owner) r.IsRunning = false;
    }

    internal static void Clear() { running.Clear(); added.Clear(); }

    /// <summary>Resumes every routine whose wait is over; endOfFrame selects the end-of-frame pass.</summary>
    internal static void Tick(bool endOfFramePass)
    {
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)) { r.IsRunning = false; continue; }
            if (r.endOfFrame != endOfFramePass) continue;
            // "Wait one frame" from a routine started during this frame means the next frame.
            if (!endOfFramePass && r.startedFrame == EngineTime.FrameCount) continue;
            if (!Ready(r)) continue;
            Step(r, true);
        }
        running.RemoveAll(static r => !r.IsRunning);
    }

    private static bool Ready(Routine r)
    {
        if (r.waitingFor != null)
        {
            if (r.waitingFor.IsRunning) return false;
            r.waitingFor = null;
        }
        if (r.until != null)
        {
            bool ok;
            try { ok = r.until(); }
            catch (Exception e) { Log.Error("[Routines] wait predicate failed: " + e); ok = true; }
            if (!ok) return false;
            r.until = null;
        }
        if (EngineTime.Time < r.resumeScaled) return false;
        if (EngineTime.UnscaledTime < r.resumeUnscaled) return false;
        return true;
    }

    private static void Step(Routine r, bool resumed)
    {
        r.endOfFrame = false;
        r.resumeScaled = r.resumeUnscaled = double.NegativeInfinity;
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error("[Routines] routine failed: " + e);
                r.IsRunning = false;
                return;
            }
            if (!moved) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.resumeScaled = EngineTime.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.resumeUnscaled = EngineTime.UnscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    r.until = w.Predicate;
                    return;
                case WaitForEndOfFrame:
                    r.endOfFrame = true;
                    return;
                case Routine other:
                    r.waitingFor = other;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        if (r.stack.Count == 0) r.IsRunning = false;
    }
}
