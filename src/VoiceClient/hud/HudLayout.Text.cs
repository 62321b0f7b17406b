using System.Text;

namespace VoiceClient.UI;

/// <summary>Pure layout functions of the 3D interface; this part holds text measuring and wrapping.</summary>
public static partial class HudLayout
{
    /// <summary>Width of a character in world units when no font metrics are at hand.</summary>
    public static float EstimateAdvance(char c, int fontSize, float characterSize)
    {
        float unit = MathF.Max(characterSize, 0.001f) * Math.Max(fontSize, 1) / 10f;
        float factor = c switch
        {
            '\t' => 2.0f,
            ' ' => 0.35f,
            '!' or '\'' or ',' or '.' or 'I' or 'i' or 'l' => 0.32f,
            'M' or 'W' or 'm' or 'w' => 0.78f,
            < '\u0080' => 0.55f,
            _ => 1.0f,
        };
        return unit * factor;
    }

    /// <summary>True for closing punctuation that must not begin a line.</summary>
    public static bool IsLineGlue(char c) => c is '!' or '%' or ')' or ',' or '.' or ':' or ';' or '?'
        or '\u2026' or '\u3001' or '\u3002' or '\u300B' or '\u300D' or '\u300F' or '\u3011'
        or '\uFF01' or '\uFF09' or '\uFF0C' or '\uFF1A' or '\uFF1B' or '\uFF1F';

    /// <summary>Sum of the positive advances of a line's characters; 0 for an empty or missing line.</summary>
    public static float LineWidth(string? line, int fontSize, float characterSize, Func<char, float>? advance = null)
    {
        if (string.IsNullOrEmpty(line)) return 0f;
        float sum = 0;
        foreach (char c in line)
        {
            float a = advance?.Invoke(c) ?? EstimateAdvance(c, fontSize, characterSize);
            if (a > 0) sum += a;
        }
        return sum;
    }

    /// <summary>Wraps with the estimated advances at font size 34, character size 0.011.</summary>
    public static string WrapText(string? text, float maxWidth, int maxLines) => WrapText(text, maxWidth, maxLines, null);

    /// <summary>
    /// Wraps into at most <paramref name="maxLines"/> lines joined by "\n": Chinese may break between any
    /// two characters, Latin at white space, a word wider than the line is cut, closing punctuation stays
    /// on the line it closes, and lines beyond the limit are dropped without a marker.
    /// </summary>
    public static string WrapText(string? text, float maxWidth, int maxLines, Func<char, float>? advance)
    {
        if (string.IsNullOrEmpty(text)) return "";
        maxWidth = MathF.Max(maxWidth, 0.04f);
        maxLines = Math.Max(maxLines, 1);
        advance ??= static c => EstimateAdvance(c, 34, 0.011f);
        var lines = new List<string>();
        int len = text.Length, start = 0;
        while (start < len && lines.Count < maxLines)
        {
            char first = text[start];
            if (first == '\n') { lines.Add(""); start++; continue; }
            if (first == '\r') { start++; continue; }
            int end = len, lastBreak = -1;
            float sum = 0;
            for (int i = start; i < len; i++)
            {
                char c = text[i];
                if (c is '\n' or '\r') { end = i; break; }
                float a = MathF.Max(advance(c), 0f);
                if (i > start && sum + a > maxWidth)
                {
                    end = lastBreak > start ? lastBreak : i;
                    break;
                }
                sum += a;
                if (IsBreakAfter(c)) lastBreak = i + 1;
            }
            if (end < len) while (end < len && IsLineGlue(text[end])) end++;
            lines.Add(text[start..end].TrimEnd());
            if (end >= len) break;
            int p = end;
            while (p < len && text[p] is ' ' or '\t') p++;
            if (p >= len) break;
            if (text[p] == '\r') p++;
            if (p < len && text[p] == '\n') p++;
            start = p;
        }
        if (lines.Count > maxLines) lines.RemoveRange(maxLines, lines.Count - maxLines);
        return string.Join("\n", lines);
    }

    private static bool IsBreakAfter(char c) => c >= '\u0080' || c is '\t' or '\n' or '\v' or '\f' or '\r' or ' ';
}
