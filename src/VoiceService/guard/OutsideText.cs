using System.Text;

namespace VoiceService;

/// <summary>
/// Values that came from outside, made safe for one log line: control characters (line feeds included),
/// the Unicode line separators and unpaired surrogates are written as \n, \r, \t or \uXXXX escapes (a
/// backslash as \\), and long values are cut, so nothing a stranger sends can start a line of its own or
/// fill the log.
/// </summary>
internal static class OutsideText
{
    public const int DefaultMax = 80;

    public static string Escape(string? value, int max = DefaultMax)
    {
        if (value == null) return "";
        if (value.Length <= max && IsClean(value)) return value;
        var sb = new StringBuilder(Math.Min(value.Length, max) + 24);
        for (int i = 0; i < value.Length; i++)
        {
            if (i >= max)
            {
                sb.Append("...(").Append(value.Length).Append(" chars)");
                break;
            }
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                sb.Append(c).Append(value[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    private static bool IsClean(string value)
    {
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) { i++; continue; }
            if (c == '\\' || NeedsEscape(c)) return false;
        }
        return true;
    }

    private static bool NeedsEscape(char c) =>
        c < 0x20 || c == 0x7F || (c >= 0x80 && c < 0xA0) || c == '\u2028' || c == '\u2029' || char.IsSurrogate(c);
}
