/*
 * Holds colours as floats for arithmetic and converts them to and from bytes and HTML-style text.
 * The float operators leave results unclamped; range is enforced only on the way to Color32, in
 * ToByte. Text goes through TryParseHtml, which decodes hex itself and sends other input to
 * TryNamed, which in turn feeds the matching hex string back to it.
 */
using System.Globalization;

namespace VoiceClient.Engine;

/// <summary>An RGBA colour with float channels, nominally 0 … 1 (not clamped).</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    /// <summary>
    /// Not the same as the parsed name "yellow", which gives #ffff00. Green differs too: the name
    /// "green" gives #008000, while "lime" gives this type's Green.
    /// </summary>
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Magenta => new(1, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b; t = 1.5 returns b up to rounding.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamps after scaling, so 1.2 becomes 306 and then 255. Halves round to the even number: 0.5
    /// gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" (alpha 1 when absent) or a basic colour name
    /// (red, cyan, blue, darkblue, lightblue, purple, yellow, lime, fuchsia, white, silver, grey/gray,
    /// black, orange, brown, maroon, green, olive, navy, teal, aqua, magenta).
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Clear;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return TryNamed(text, out color);
        var hex = text.AsSpan(1);
        // Signs, spaces and an empty digit string fail here. Five digits do parse, and are turned
        // down by the length switch below.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (hex.Length)
        {
            // Example: "#F80" gives v = 0xF80; the shifts yield 0xF, 0xF8 and 0xF80, and Short
            // keeps the low digit of each: F, 8, 0.
            case 3: color = Short(v >> 8, v >> 4, v, 0xF); return true;
            case 4: color = Short(v >> 12, v >> 8, v >> 4, v); return true;
            case 6: color = new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f); return true;
            case 8: color = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Multiplying by 17 repeats a hex digit, so 8 becomes 0x88 = 136 and F becomes 255.
    /// </summary>
    private static Color Short(uint r, uint g, uint b, uint a) =>
        new((r & 0xF) * 17 / 255f, (g & 0xF) * 17 / 255f, (b & 0xF) * 17 / 255f, (a & 0xF) * 17 / 255f);

    /// <summary>
    /// The lookup ignores case. The table's strings start with '#', so the call back into
    /// TryParseHtml cannot come here again.
    /// </summary>
    private static bool TryNamed(string name, out Color color)
    {
        string? hex = name.ToLowerInvariant() switch
        {
            "red" => "#ff0000", "cyan" or "aqua" => "#00ffff", "blue" => "#0000ff", "darkblue" => "#0000a0",
            "lightblue" => "#add8e6", "purple" => "#800080", "yellow" => "#ffff00", "lime" => "#00ff00",
            "fuchsia" or "magenta" => "#ff00ff", "white" => "#ffffff", "silver" => "#c0c0c0", "grey" or "gray" => "#808080",
            "black" => "#000000", "orange" => "#ffa500", "brown" => "#a52a2a", "maroon" => "#800000", "green" => "#008000",
            "olive" => "#808000", "navy" => "#000080", "teal" => "#008080",
            _ => null,
        };
        color = Clear;
        return hex != null && TryParseHtml(hex, out color);
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:0.000}, {1:0.000}, {2:0.000}, {3:0.000})", R, G, B, A);
}

/// <summary>An RGBA colour with byte channels (texture pixels).</summary>
public record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>
    /// Dividing by 255 mirrors ToByte, so a byte colour survives the round trip unchanged.
    /// </summary>
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
