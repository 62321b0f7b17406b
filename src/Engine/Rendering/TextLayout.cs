namespace VoiceClient.Engine;

/// <summary>A glyph placed by a text mesh: pen position on its baseline, in the mesh's local units.</summary>
internal struct PlacedGlyph
{
    public int Codepoint;
    /// <summary>Index into the font's faces.</summary>
    public int Face;
    public float X;
    public float Baseline;
}

internal static class TextLayout
{
    /// <summary>The code point at index i, stepping i over the low half of a surrogate pair.</summary>
    public static int CodepointAt(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return c;
    }

    /// <summary>Advance used for a character no face has: half an em for ASCII, a full em otherwise.</summary>
    public static float MissingAdvance(int codepoint, int fontSize) => fontSize * (codepoint < 0x80 ? 0.55f : 1f);

    public static bool IsBlank(int cp) => cp is ' ' or '\t' or '\u00A0' or '\u3000' or '\u200B' || cp < 0x20;
}
