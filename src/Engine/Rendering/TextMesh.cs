using System.Numerics;

namespace VoiceClient.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the object's XY plane (x right, y up), drawn by the <see cref="MeshRenderer"/> it adds to its
/// object. At font size F and character size s one font pixel is s / 10 local units, so a line is
/// F × s / 10 high and a glyph advances by its pixel advance × s / 10. Lines ("\n") are spaced by line
/// height × line spacing; the anchor says which point of the text block sits at the object's origin and
/// the alignment places each line within the block. No wrapping here: callers insert line breaks.
/// Main thread only.
/// </summary>
public sealed class TextMesh : Component
{
    private string text = "";
    private Font? font;
    private int fontSize;
    private float characterSize = 1f, lineSpacing = 1f, tabSize = 4f;
    private TextAnchor anchor = TextAnchor.UpperLeft;
    private TextAlignment alignment = TextAlignment.Left;
    private bool dirty = true;
    private PlacedGlyph[] glyphs = Array.Empty<PlacedGlyph>();
    private float[] lineWidths = new float[4];
    private int glyphCount, lineCount, layoutVersion;
    private Bounds localBounds;
    private MeshRenderer? renderer;

    public string Text { get => text; set => Set(ref text, value ?? ""); }
    /// <summary>The font; the shipped default font when none is set.</summary>
    public Font Font
    {
        get => font ?? Font.Default;
        set
        {
            var old = Font;
            if (ReferenceEquals(font, value)) return;
            font = value;
            // A renderer still on the old font's material follows the font.
            if (renderer != null && ReferenceEquals(renderer.SharedMaterial, old.Material)) renderer.SharedMaterial = Font.Material;
            dirty = true;
        }
    }
    /// <summary>Font size in pixels per em; 0 or less uses the font's own size.</summary>
    public int FontSize { get => fontSize; set => Set(ref fontSize, value); }
    public float CharacterSize { get => characterSize; set => Set(ref characterSize, value); }
    public TextAnchor Anchor { get => anchor; set => Set(ref anchor, value); }
    public TextAlignment Alignment { get => alignment; set => Set(ref alignment, value); }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    /// <summary>Width of a tab in spaces.</summary>
    public float TabSize { get => tabSize; set => Set(ref tabSize, value); }
    public Color Color { get; set; } = Color.White;
    /// <summary>Kept for callers that set it; markup is not interpreted.</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Not used by this renderer (text is drawn flat); kept for callers that set it.</summary>
    public float OffsetZ { get; set; }

    public int EffectiveFontSize => fontSize > 0 ? fontSize : Math.Max(Font.DynamicSize, 1);

    /// <summary>Height of one line in local units: font size × character size / 10.</summary>
    public float LineHeight => EffectiveFontSize * characterSize / 10f;

    /// <summary>The text block in local space (z thickness 0); zero size at the anchor for empty text.</summary>
    public Bounds LocalBounds { get { EnsureLayout(); return localBounds; } }

    public Vector2 Size { get { var b = LocalBounds; return new Vector2(b.Size.X, b.Size.Y); } }

    /// <summary>Number of lines ("" has none, "a\n" has two).</summary>
    public int LineCount { get { EnsureLayout(); return lineCount; } }

    /// <summary>Width of one line in local units.</summary>
    public float GetLineWidth(int line)
    {
        EnsureLayout();
        return (uint)line < (uint)lineCount ? lineWidths[line] * characterSize / 10f : 0f;
    }

    /// <summary>Width of a single-line string in local units with this mesh's font and sizes.</summary>
    public float MeasureWidth(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0f;
        int size = EffectiveFontSize;
        float px = 0;
        for (int i = 0; i < s.Length; i++) px += Advance(TextLayout.CodepointAt(s, ref i), size, Font);
        return px * characterSize / 10f;
    }

    internal ReadOnlySpan<PlacedGlyph> Glyphs { get { EnsureLayout(); return glyphs.AsSpan(0, glyphCount); } }

    /// <summary>Changes whenever the placed glyphs change.</summary>
    internal int LayoutVersion { get { EnsureLayout(); return layoutVersion; } }

    /// <summary>The window backend's per-text state (resolved atlas glyphs).</summary>
    internal object? BackendCache;

    public MeshRenderer Renderer => renderer ??= SceneObject.GetOrAddComponent<MeshRenderer>();

    protected internal override void Awake()
    {
        renderer = SceneObject.GetOrAddComponent<MeshRenderer>();
        renderer.TextMesh = this;
        renderer.SharedMaterial ??= Font.Material;
    }

    protected internal override void OnDestroy()
    {
        if (renderer != null && renderer.TextMesh == this) renderer.TextMesh = null;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        dirty = true;
    }

    private float Advance(int cp, int size, Font f)
    {
        if (cp == '\t')
        {
            float space = f.TryGetAdvance(' ', size, out var a) ? a : size * 0.25f;
            return space * tabSize;
        }
        return f.TryGetAdvance(cp, size, out var adv) ? adv : TextLayout.MissingAdvance(cp, size);
    }

    private void EnsureLayout()
    {
        if (!dirty) return;
        dirty = false;
        layoutVersion++;
        var f = Font;
        int size = EffectiveFontSize;
        float k = characterSize / 10f;
        glyphCount = 0;
        lineCount = text.Length == 0 ? 0 : 1;
        if (lineCount > 0) lineWidths[0] = 0;
        float pen = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextLayout.CodepointAt(text, ref i);
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                lineWidths[lineCount - 1] = pen;
                if (lineCount == lineWidths.Length) Array.Resize(ref lineWidths, lineCount * 2);
                lineWidths[lineCount++] = 0;
                pen = 0;
                continue;
            }
            if (!TextLayout.IsBlank(cp) && f.TryGetGlyph(cp, out int face, out _))
            {
                if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, Math.Max(16, glyphs.Length * 2));
                // X holds the pen in pixels and Baseline the line index until the block is known.
                glyphs[glyphCount++] = new PlacedGlyph { Codepoint = cp, Face = face, X = pen, Baseline = lineCount - 1 };
            }
            pen += Advance(cp, size, f);
        }
        if (lineCount > 0) lineWidths[lineCount - 1] = pen;

        float lineH = size * k, step = lineH * lineSpacing;
        float widthPx = 0;
        for (int l = 0; l < lineCount; l++) widthPx = MathF.Max(widthPx, lineWidths[l]);
        float w = widthPx * k;
        float h = lineCount == 0 ? 0 : lineH + (lineCount - 1) * step;
        float left = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => -w / 2,
            _ => -w,
        };
        float top = anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => h / 2,
            _ => h,
        };
        for (int g = 0; g < glyphCount; g++)
        {
            ref var pg = ref glyphs[g];
            int line = (int)pg.Baseline;
            float lineW = lineWidths[line] * k;
            float x0 = alignment switch { TextAlignment.Left => left, TextAlignment.Center => left + (w - lineW) / 2, _ => left + w - lineW };
            pg.X = x0 + pg.X * k;
            pg.Baseline = top - line * step - f.AscentRatio * lineH;
        }
        localBounds = new Bounds(new Vector3(left + w / 2, top - h / 2, 0), new Vector3(w, h, 0));
    }
}
