/*
 * Drives component lifecycles from a few static lists. Activate runs Awake and OnEnable, then
 * enters the component in toStart and updatables; RunUpdate empties toStart before it calls
 * Update, and RunLateUpdate goes over a fresh snapshot. Disabling leaves a component in
 * updatables, so each pass checks its state again. Destroy only queues, and FlushDestroyed later
 * runs the final callbacks and unlinks components and objects. User callbacks go through Safe and
 * may change these lists, which is why loops around them work on copies.
 */
namespace VoiceClient.Engine;

/// <summary>
/// All live scene objects and the per-frame component calls. Main thread only.
/// Destruction is deferred to the end of the frame, as components expect.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> objects = new();
    private static readonly List<Component> updatables = new();
    private static readonly List<Component> toStart = new();
    private static readonly List<Component> startScratch = new();
    private static readonly List<SceneObject> destroyQueue = new();
    private static readonly List<Component> destroyComponentQueue = new();
    /// <summary>
    /// Reused between frames to avoid an allocation per pass; entries are cleared after use so that
    /// destroyed components are not kept alive.
    /// </summary>
    private static Component[] frameScratch = new Component[64];

    public static IReadOnlyList<SceneObject> Objects => objects;

    internal static void Register(SceneObject o) => objects.Add(o);

    /// <summary>
    /// Returns the first match in registration order, inactive objects included, unlike FindFirst
    /// and FindAll.
    /// </summary>
    public static SceneObject? FindByName(string name)
    {
        foreach (var o in objects) if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    public static T? FindFirst<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public static void DontDestroyOnLoad(SceneObject o)
    {
        // Only roots survive on their own; a child follows its root.
        var root = o;
        while (root.Transform.Parent != null) root = root.Transform.Parent.SceneObject;
        root.SurvivesSceneLoad = true;
    }

    /// <summary>Destroys every object not marked to survive scene loads (a scene change).</summary>
    public static void LoadNew()
    {
        foreach (var o in objects.ToArray())
            if (o.Transform.Parent == null && !o.SurvivesSceneLoad) Destroy(o);
        FlushDestroyed();
    }

    /// <summary>
    /// On an inactive object nothing runs yet, not even Awake; PropagateActive does it once the
    /// object becomes active.
    /// </summary>
    internal static void OnComponentAdded(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    private static void Activate(Component c)
    {
        if (!c.awoken)
        {
            // Set before the call, so an Awake that throws or re-enters Activate is not run a
            // second time.
            c.awoken = true;
            Safe(c, static x => x.Awake());
            // Awake may have deactivated its own object: enabling waits until it is active again.
            if (!c.SceneObject.ActiveInHierarchy) return;
        }
        // enabledCalled pairs each OnEnable with one OnDisable, so repeated activation does
        // nothing. A disabled component has had Awake but waits here for Enabled.
        if (c.Enabled && !c.IsDestroyed && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Safe(c, static x => x.OnEnable());
            if (!c.started && !toStart.Contains(c)) toStart.Add(c);
            if (!updatables.Contains(c)) updatables.Add(c);
        }
    }

    private static void Deactivate(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Safe(c, static x => x.OnDisable());
    }

    internal static void OnEnabledChanged(Component c)
    {
        if (c.IsDestroyed || c.SceneObject.IsDestroyed) return;
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Activate(c);
        else Deactivate(c);
    }

    /// <summary>
    /// Children whose own ActiveSelf is false are skipped with their subtree: they were inactive
    /// before and stay so whichever way the parent changes.
    /// </summary>
    internal static void PropagateActive(SceneObject o, bool active)
    {
        foreach (var c in o.components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (active) Activate(c); else Deactivate(c);
        }
        foreach (var child in o.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) PropagateActive(child.SceneObject, active);
    }

    internal static void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Children queue first, so their OnDestroy runs before the parent's. The object is flagged
        // at once, which hides it from the finders before the flush.
        foreach (var child in o.Transform.Children.ToArray()) Destroy(child.SceneObject);
        foreach (var c in o.components) if (!c.IsDestroyed) destroyComponentQueue.Add(c);
        o.IsDestroyed = true;
        destroyQueue.Add(o);
    }

    internal static void Destroy(Component c)
    {
        // A component is not flagged until the flush, so the queue itself is searched to reject a
        // second request.
        if (c.IsDestroyed || destroyComponentQueue.Contains(c)) return;
        destroyComponentQueue.Add(c);
    }

    /// <summary>Runs the deferred OnDisable/OnDestroy calls and removes destroyed objects.</summary>
    public static void FlushDestroyed()
    {
        // Repeats because OnDisable or OnDestroy may queue further destruction, which is then
        // finished in this same call.
        while (destroyComponentQueue.Count > 0 || destroyQueue.Count > 0)
        {
            var comps = destroyComponentQueue.ToArray();
            destroyComponentQueue.Clear();
            foreach (var c in comps)
            {
                // A component destroyed on its own and then along with its object is queued twice;
                // the second entry stops here.
                if (c.IsDestroyed) continue;
                // Runs before IsDestroyed is set, so OnDisable still sees a live component.
                Deactivate(c);
                c.IsDestroyed = true;
                // A component that never had Awake gets no OnDestroy either.
                if (c.awoken) Safe(c, static x => x.OnDestroy());
                Routines.StopAll(c);
                updatables.Remove(c);
                toStart.Remove(c);
                c.SceneObject.components.Remove(c);
            }
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs)
            {
                o.Transform.Parent?.DetachChild(o.Transform);
                objects.Remove(o);
            }
        }
    }

    /// <summary>Start for components added since the last frame, then Update on every active component.</summary>
    internal static void RunUpdate()
    {
        RunStarts();
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var c = frameScratch[i];
            // The state is checked at call time, since an earlier Update in this pass may have
            // disabled or destroyed this component. One activated during the pass is not in the
            // snapshot and waits for a later frame.
            if (c.started && c.IsActiveAndEnabled) Safe(c, static x => x.Update());
        }
        Array.Clear(frameScratch, 0, n);
    }

    internal static void RunLateUpdate()
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var c = frameScratch[i];
            // A component enabled during this frame's Update is in this snapshot but not yet
            // started, so its LateUpdate waits until Start has run.
            if (c.started && c.IsActiveAndEnabled) Safe(c, static x => x.LateUpdate());
        }
        Array.Clear(frameScratch, 0, n);
    }

    private static void RunStarts()
    {
        // Loops until empty, so a component added by another's Start is itself started before this
        // frame's Update pass.
        while (toStart.Count > 0)
        {
            startScratch.Clear();
            startScratch.AddRange(toStart);
            toStart.Clear();
            foreach (var c in startScratch)
            {
                if (c.started || c.IsDestroyed) continue;
                // Dropping it from the list loses nothing: Activate queues it again while started
                // is false.
                if (!c.IsActiveAndEnabled) continue; // started when it becomes active again
                c.started = true;
                Safe(c, static x => x.Start());
            }
        }
        startScratch.Clear();
    }

    private static int Snapshot()
    {
        int n = updatables.Count;
        // At least doubles when too small, so growth is rare: 65 components take it from 64 to
        // 128. Only the first n entries are valid.
        if (frameScratch.Length < n) frameScratch = new Component[Math.Max(n, frameScratch.Length * 2)];
        updatables.CopyTo(frameScratch);
        return n;
    }

    /// <summary>
    /// Tests only for active components, not for started ones, so this callback can arrive before
    /// Start, as can those of the other broadcasts.
    /// </summary>
    public static void BroadcastPause(bool paused)
    {
        foreach (var c in updatables.ToArray()) if (c.IsActiveAndEnabled) Safe(c, x => x.OnApplicationPause(paused));
    }

    public static void BroadcastFocus(bool focused)
    {
        foreach (var c in updatables.ToArray()) if (c.IsActiveAndEnabled) Safe(c, x => x.OnApplicationFocus(focused));
    }

    public static void BroadcastQuit()
    {
        foreach (var c in updatables.ToArray()) if (c.IsActiveAndEnabled) Safe(c, static x => x.OnApplicationQuit());
    }

    /// <summary>Destroys everything (host shutdown, test isolation).</summary>
    public static void Clear()
    {
        // Unlike LoadNew, this ignores SurvivesSceneLoad. Destroying the roots is enough because
        // Destroy descends into children.
        foreach (var o in objects.ToArray()) if (o.Transform.Parent == null) Destroy(o);
        FlushDestroyed();
        objects.Clear(); updatables.Clear(); toStart.Clear();
        Routines.Clear();
    }

    /// <summary>
    /// Logs an exception under the component's concrete type and carries on, so one failing
    /// callback does not stop the others or leave a flush half done.
    /// </summary>
    private static void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"[{c.GetType().Name}] {e}"); }
    }
}
