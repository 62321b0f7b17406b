/*
 * Ties a list of components to one Transform, whose parent and child links form the object tree
 * that the searches here walk. The constructor and both AddComponent overloads report to Scene,
 * which also does the work behind Find, FindFirst, Destroy and the spreading of active-state
 * changes. Component queries read the list in order and pass over entries marked destroyed.
 * Whether an object counts as active is worked out on each read from its own state and its
 * ancestors.
 */
namespace VoiceClient.Engine;

/// <summary>A named object in the scene with a transform and components. Main thread only.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    private bool activeSelf = true;

    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        // With false the local pose stays at its defaults, so a new child starts at its parent's
        // origin. Parenting precedes Register, so Scene receives the object already in its place
        // in the tree.
        if (parent != null) Transform.SetParent(parent.Transform, false);
        Scene.Register(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Set by <see cref="Scene.DontDestroyOnLoad"/>; survives <see cref="Scene.LoadNew"/>.</summary>
    public bool SurvivesSceneLoad { get; internal set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Both readings are needed because the own flag may change without effect: under an
        // inactive parent, was and now are both false and nothing is propagated.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) Scene.PropagateActive(this, now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        // Binding comes first, so the component has its owner before the list and Scene get it.
        c.Bind(this);
        components.Add(c);
        Scene.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        // A new list per call lets a caller loop over it while components are added to the object.
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Without includeInactive, an inactive object's children are still visited, but each fails
        // this same test, so the search ends in null.
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    private static void Collect<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        // An inactive object makes its whole subtree inactive, so the walk can stop here.
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o.components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state.
        for (var o = this; o != null; o = o.Transform.Parent?.SceneObject)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First live object with this name (active or not).</summary>
    public static SceneObject? Find(string name) => Scene.FindByName(name);

    /// <summary>First live component of this type on an active object.</summary>
    public static T? FindFirst<T>() where T : class => Scene.FindFirst<T>();

    public static void Destroy(SceneObject? obj) { if (obj != null) Scene.Destroy(obj); }
    public static void Destroy(Component? component) { if (component != null) Scene.Destroy(component); }

    public override string ToString() => Name;
}
