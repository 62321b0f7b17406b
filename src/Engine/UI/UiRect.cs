using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>
/// A rectangle of the screen-space UI. The object's local position x, y is the rectangle's lower-left
/// corner in pixels from the lower-left corner of the nearest parent rectangle (the screen for a
/// <see cref="Canvas"/>), y up like every screen point of the engine; its local scale x, y scales it
/// about its centre. Main thread only.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The rectangle in screen pixels (origin bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var origin = Vector2.Zero;
            var p = Transform.Parent;
            while (p != null)
            {
                var o = p.SceneObject;
                if (o.GetComponent<Canvas>() != null) break;
                if (o.GetComponent<UiRect>() != null) origin += new Vector2(p.LocalPosition.X, p.LocalPosition.Y);
                p = p.Parent;
            }
            var self = SceneObject.GetComponent<Canvas>() != null ? Vector2.Zero : new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
            var size = SceneObject.GetComponent<Canvas>() != null ? new Vector2(Screen.Width, Screen.Height) : Size;
            var corner = origin + self;
            var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
            var center = corner + size / 2;
            var scaled = size * scale;
            return new Rect(center.X - scaled.X / 2, center.Y - scaled.Y / 2, scaled.X, scaled.Y);
        }
    }

    /// <summary>Product of the alphas of the <see cref="CanvasGroup"/>s on this object and its parents.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<CanvasGroup>() is { } g) a *= MathUtil.Clamp01(g.Alpha);
            return a;
        }
    }
}

/// <summary>The root of a screen-space UI tree, drawn over the 3D scene in ascending sorting order.</summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> enabledCanvases = new();

    public int SortingOrder { get; set; }

    /// <summary>Enabled canvases on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllEnabled => enabledCanvases;

    protected internal override void Awake() => SceneObject.GetOrAddComponent<UiRect>();
    protected internal override void OnEnable() { if (!enabledCanvases.Contains(this)) enabledCanvases.Add(this); }
    protected internal override void OnDisable() => enabledCanvases.Remove(this);
    protected internal override void OnDestroy() => enabledCanvases.Remove(this);

    /// <summary>Layout here is computed when read; kept for callers that force a pending layout.</summary>
    public static void ForceUpdateCanvases() { }
}

/// <summary>Fades its object and every child (multiplied down the tree).</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
}
