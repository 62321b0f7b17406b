namespace VoiceClient.Platform;

/// <summary>Whether a recogniser's hypothesis contains the wake phrase. Pure.</summary>
public static class WakeWordMatcher
{
    /// <summary>The default phrase in its three written forms (simplified, traditional, pinyin).</summary>
    public static readonly IReadOnlyList<string> YunDuoForms = new[] { "云朵", "雲朵", "yunduo" };

    /// <summary>
    /// Trimmed, lower-cased (culture-independent), without white space of any kind and without
    /// apostrophes, hyphen-minus, full stops, low lines and middle dots; other punctuation stays.
    /// </summary>
    public static string Normalize(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        string lower = s.Trim().ToLowerInvariant();
        var sb = new System.Text.StringBuilder(lower.Length);
        foreach (char c in lower)
        {
            if (char.IsWhiteSpace(c) || c is '\'' or '-' or '.' or '_' or '\u00B7') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    public static bool Matches(string? hypothesis, string? wakeWord)
    {
        string h = Normalize(hypothesis), w = Normalize(wakeWord);
        if (h.Length == 0 || w.Length == 0) return false;
        if (h.Contains(w, StringComparison.Ordinal)) return true;
        if (!IsYunDuo(w)) return false;
        foreach (var form in YunDuoForms)
            if (h.Contains(form, StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool IsYunDuo(string? normalizedWake)
    {
        foreach (var form in YunDuoForms)
            if (string.Equals(normalizedWake, form, StringComparison.Ordinal)) return true;
        return false;
    }
}
