namespace VoiceClient.Engine;

/// <summary>
/// A font for text meshes: one or more faces searched in order for each character (an installed font
/// first, the shipped font behind it), with metrics in "font pixels": at font size F one em is F pixels,
/// and a text mesh turns pixels into world units with characterSize / 10. Glyph images are rasterised
/// by the window backend when text first needs them, so every character the faces cover can be drawn.
/// </summary>
public sealed class Font
{
    /// <summary>Asset path of the shipped font (Noto Sans CJK SC, trimmed).</summary>
    public const string DefaultAssetPath = "fonts/NotoSansCJKsc-Regular";
    /// <summary>Asset path of the shipped supplement for the few ideographs the main font lacks.</summary>
    public const string SupplementAssetPath = "fonts/BabelStoneHan-Supplement";

    private static readonly object gate = new();
    private static Font? defaultFont;
    private readonly FontFace[] faces;

    public Font(string name, IReadOnlyList<FontFace> faces, int dynamicSize = 48)
    {
        Name = name;
        this.faces = faces.ToArray();
        DynamicSize = dynamicSize;
        Material = new Material(Shader.Text) { Name = "Font Material" };
        var primary = this.faces.Length > 0 ? this.faces[0] : null;
        AscentRatio = primary == null ? 0.8f : (float)primary.TypoAscender / (primary.TypoAscender - primary.TypoDescender);
    }

    public string Name { get; }
    public IReadOnlyList<FontFace> Faces => faces;
    /// <summary>The size the font was created at (informational: metrics scale to any size).</summary>
    public int DynamicSize { get; }
    /// <summary>The material text meshes with this font use by default.</summary>
    public Material Material { get; }
    /// <summary>Where the baseline sits in a line box, as a fraction of the line height from its top.</summary>
    public float AscentRatio { get; }

    /// <summary>
    /// The shipped font, loaded on first use from the assets folder. When the files are missing the font
    /// has no faces: text then measures with estimates and draws nothing.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (gate)
            {
                if (defaultFont != null) return defaultFont;
                var list = new List<FontFace>();
                foreach (var (path, ext) in new[] { (DefaultAssetPath, ".otf"), (SupplementAssetPath, ".ttf") })
                {
                    var file = Resources.ResolveFile(path, ext, ".otf", ".ttf");
                    if (file == null) { Log.Warning($"[Font] shipped font {path} is missing"); continue; }
                    try { list.Add(FontFace.LoadFile(file)); }
                    catch (Exception e) when (e is IOException or InvalidDataException) { Log.Warning($"[Font] cannot read {file}: {e.Message}"); }
                }
                return defaultFont = new Font(list.Count > 0 ? list[0].FamilyName : "Default", list);
            }
        }
    }

    /// <summary>Installed font family names in the platform's order.</summary>
    public static IReadOnlyList<string> GetOSInstalledFontNames() => SystemFonts.FamilyNames;

    /// <summary>
    /// A font from an installed family (its regular face when it has one), with the shipped font behind it
    /// for characters the family lacks; null when the family is not installed or its file is unreadable.
    /// </summary>
    public static Font? CreateDynamicFontFromOSFont(string familyName, int size)
    {
        var entry = SystemFonts.Find(familyName);
        if (entry == null) return null;
        try
        {
            var face = FontFace.LoadFile(entry.Value.Path, entry.Value.FaceIndex);
            return new Font(familyName, new[] { face }.Concat(Default.Faces).ToArray(), size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"[Font] cannot load {familyName} from {entry.Value.Path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The face that draws a character and its glyph index; false when no face has it.</summary>
    public bool TryGetGlyph(int codepoint, out int faceIndex, out int glyph)
    {
        for (int i = 0; i < faces.Length; i++)
        {
            int g = faces[i].GetGlyphIndex(codepoint);
            if (g != 0) { faceIndex = i; glyph = g; return true; }
        }
        faceIndex = -1; glyph = 0;
        return false;
    }

    public bool HasCharacter(int codepoint) => TryGetGlyph(codepoint, out _, out _);

    /// <summary>Horizontal advance of a character in font pixels at the given size; false when no face has it.</summary>
    public bool TryGetAdvance(int codepoint, int fontSize, out float advance)
    {
        if (!TryGetGlyph(codepoint, out int f, out int g)) { advance = 0; return false; }
        var face = faces[f];
        advance = face.GetAdvanceUnits(g) * (float)Math.Max(fontSize, 1) / face.UnitsPerEm;
        return true;
    }

    /// <summary>
    /// Asks for the glyphs of a text. Metrics are always at hand and images are made when first drawn,
    /// so this only reports whether every character of the text can be drawn.
    /// </summary>
    public bool RequestCharactersInTexture(string? characters, int size = 0)
    {
        if (string.IsNullOrEmpty(characters)) return true;
        bool all = true;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = TextLayout.CodepointAt(characters, ref i);
            if (cp > 0x20 && !HasCharacter(cp)) all = false;
        }
        return all;
    }

    public override string ToString() => Name;
}
