using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>
/// A vertical scroll view: <see cref="Content"/> (a child rectangle taller than this one) is moved so
/// that <see cref="VerticalNormalizedPosition"/> 1 shows its top and 0 its bottom. Children are drawn
/// clipped to this rectangle.
/// </summary>
public sealed class ScrollRect : Component
{
    private float position = 1f;

    public UiRect? Content { get; set; }

    public float VerticalNormalizedPosition
    {
        get => position;
        set { position = MathUtil.Clamp01(value); Apply(); }
    }

    public UiRect Rect => SceneObject.GetOrAddComponent<UiRect>();

    protected internal override void Awake() => SceneObject.GetOrAddComponent<UiRect>();

    protected internal override void LateUpdate() => Apply();

    private void Apply()
    {
        if (Content == null) return;
        float overflow = MathF.Max(Content.Size.Y - Rect.Size.Y, 0);
        var p = Content.Transform.LocalPosition;
        // Content's lower-left corner: at the top it hangs below the view by the overflow.
        Content.Transform.LocalPosition = new Vector3(p.X, Rect.Size.Y - Content.Size.Y + overflow * (1 - position), p.Z);
    }
}
