using System.Numerics;

namespace VoiceClient.Engine;

public enum NavigationMode { None, Automatic, Explicit }

/// <summary>
/// A UI element that can be selected and moved away from with a direction: to its explicit neighbours,
/// or (automatic) to the nearest active selectable whose centre lies that way. Main thread only.
/// </summary>
public class Selectable : Component
{
    private static readonly List<Selectable> all = new();

    public bool Interactable { get; set; } = true;
    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }

    /// <summary>Every enabled selectable on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => all;

    public UiRect Rect => SceneObject.GetOrAddComponent<UiRect>();

    public bool IsSelectable => IsActiveAndEnabled && Interactable;

    protected internal override void Awake() => SceneObject.GetOrAddComponent<UiRect>();
    protected internal override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisable() => all.Remove(this);
    protected internal override void OnDestroy() => all.Remove(this);

    public Selectable? FindSelectableOnLeft() => Navigation == NavigationMode.Explicit ? SelectOnLeft : FindSelectable(new Vector2(-1, 0));
    public Selectable? FindSelectableOnRight() => Navigation == NavigationMode.Explicit ? SelectOnRight : FindSelectable(new Vector2(1, 0));
    public Selectable? FindSelectableOnUp() => Navigation == NavigationMode.Explicit ? SelectOnUp : FindSelectable(new Vector2(0, 1));
    public Selectable? FindSelectableOnDown() => Navigation == NavigationMode.Explicit ? SelectOnDown : FindSelectable(new Vector2(0, -1));

    /// <summary>
    /// The best selectable in <paramref name="dir"/> beyond this one's edge that way: most in line and
    /// nearest (dot / squared distance from that edge's midpoint to its centre).
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        if (Navigation == NavigationMode.None) return null;
        var r = Rect.ScreenRect;
        var from = r.Center + dir * (r.Size / 2);
        Selectable? best = null;
        float bestScore = 0;
        foreach (var s in all)
        {
            if (s == this || !s.IsSelectable || s.Navigation == NavigationMode.None) continue;
            var d = s.Rect.ScreenRect.Center - from;
            float dot = Vector2.Dot(dir, d);
            if (dot <= 0) continue;
            float score = dot / d.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>Makes this the current event system's selection.</summary>
    public void Select() => EventSystem.Current?.SetSelectedGameObject(SceneObject);

}

/// <summary>A selectable that runs its click action when pressed and released over it, or when submitted.</summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler
{
    private bool pressed;

    public event Action? OnClick;

    /// <summary>Runs the click action (a failing handler is logged, not thrown).</summary>
    public void Click()
    {
        if (!IsSelectable) return;
        try { OnClick?.Invoke(); }
        catch (Exception e) { Log.Error($"[UI] click handler of {Name} failed: {e}"); }
    }

    public void OnPointerDown(Vector2 position) => pressed = true;

    public void OnPointerUp(Vector2 position, bool over)
    {
        bool was = pressed;
        pressed = false;
        if (was && over) Click();
    }
}

public interface IPointerDownHandler
{
    void OnPointerDown(Vector2 position);
}

public interface IPointerUpHandler
{
    /// <param name="over">Whether the pointer was released over the element that was pressed.</param>
    void OnPointerUp(Vector2 position, bool over);
}
