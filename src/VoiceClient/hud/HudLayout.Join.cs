using System.Text;

namespace VoiceClient.UI;

public static partial class HudLayout
{
    /// <summary>
    /// Wrapped lines shown as one: a line feed becomes a space, except between two CJK characters, where
    /// the text had no space ("新\n动态" is "新动态", "the\nnews" is "the news").
    /// </summary>
    public static string JoinWrappedLines(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('\n') < 0) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n') { sb.Append(c); continue; }
            bool joined = i > 0 && i + 1 < text.Length && IsCjk(CodePointBefore(text, i)) && IsCjk(CodePointAt(text, i + 1));
            if (!joined) sb.Append(' ');
        }
        return sb.ToString();
    }

    /// <summary>Scripts written without spaces between words, and their full-width punctuation.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x2FDF      // radicals
            or >= 0x3000 and <= 0x303F     // CJK symbols and punctuation
            or >= 0x3040 and <= 0x30FF     // hiragana, katakana
            or >= 0x3100 and <= 0x312F     // bopomofo
            or >= 0x31F0 and <= 0x31FF     // katakana extensions
            or >= 0x3400 and <= 0x4DBF     // extension A
            or >= 0x4E00 and <= 0x9FFF     // unified ideographs
            or >= 0xF900 and <= 0xFAFF     // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F     // compatibility forms
            or >= 0xFF01 and <= 0xFF60     // full-width forms
            or >= 0x20000 and <= 0x3FFFF;  // supplementary ideographic planes

    private static int CodePointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    private static int CodePointBefore(string s, int i) =>
        char.IsLowSurrogate(s[i - 1]) && i >= 2 && char.IsHighSurrogate(s[i - 2]) ? char.ConvertToUtf32(s[i - 2], s[i - 1]) : s[i - 1];
}
