namespace VoiceClient.Engine;

public enum UiFontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text label of the screen-space UI, placed in its rectangle by <see cref="Alignment"/> (the text block's
/// anchor point within the rectangle). Lines break only at "\n". Main thread only.
/// </summary>
public sealed class UiText : Component
{
    private TextMesh? mesh;

    public string Text { get => Mesh.Text; set => Mesh.Text = value ?? ""; }
    public int FontSize { get => Mesh.FontSize; set => Mesh.FontSize = value; }
    public Font Font { get => Mesh.Font; set => Mesh.Font = value; }
    public Color Color { get; set; } = Color.White;
    public UiFontStyle FontStyle { get; set; }
    public TextAnchor Alignment
    {
        get => Mesh.Anchor;
        set
        {
            Mesh.Anchor = value;
            Mesh.Alignment = value is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? TextAlignment.Left
                : value is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? TextAlignment.Right : TextAlignment.Center;
        }
    }
    public float LineSpacing { get => Mesh.LineSpacing; set => Mesh.LineSpacing = value; }

    public UiRect Rect => SceneObject.GetOrAddComponent<UiRect>();

    /// <summary>
    /// The glyph layout: a text mesh kept off the 3D pass, at character size 10 so one of its units is
    /// one screen pixel.
    /// </summary>
    internal TextMesh Mesh
    {
        get
        {
            if (mesh != null) return mesh;
            mesh = SceneObject.GetOrAddComponent<TextMesh>();
            mesh.Renderer.Enabled = false;
            mesh.CharacterSize = 10f;
            mesh.FontSize = 24;
            mesh.RichText = false;
            return mesh;
        }
    }

    protected internal override void Awake() => SceneObject.GetOrAddComponent<UiRect>();
}
