namespace VoiceClient.Engine;

/// <summary>A filled rectangle of the screen-space UI, tinted; drawn with a sprite's texture when one is set.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    /// <summary>Corner radius in pixels (0 = square corners).</summary>
    public float CornerRadius { get; set; }

    public UiRect Rect => SceneObject.GetOrAddComponent<UiRect>();

    protected internal override void Awake() => SceneObject.GetOrAddComponent<UiRect>();
}
