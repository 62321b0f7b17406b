using System.Security.Cryptography;
using System.Text;

namespace VoiceClient.Platform;

/// <summary>What the spotter and the trainer need to know about a wake phrase.</summary>
public static class WakeWordPhrase
{
    public const string Default = "云朵";

    /// <summary>True when the phrase holds at least one letter or digit (a phrase of punctuation cannot be spoken).</summary>
    public static bool HasLetters(string? phrase)
    {
        if (string.IsNullOrEmpty(phrase)) return false;
        foreach (var r in phrase.EnumerateRunes())
            if (Rune.IsLetterOrDigit(r)) return true;
        return false;
    }

    /// <summary>The phrase as the trainer speaks it: punctuation and symbols dropped, runs of spaces kept as one.</summary>
    public static string Speakable(string phrase)
    {
        var sb = new StringBuilder();
        foreach (var r in phrase.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(r)) sb.Append(r.ToString());
            else if (Rune.IsWhiteSpace(r) || r.Value is '-' or '_' or '.' or '\'') { if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' '); }
        }
        return sb.ToString().Trim();
    }

    /// <summary>Whether the phrase is written in Chinese characters (spoken with the Mandarin voice).</summary>
    public static bool IsChinese(string phrase)
    {
        foreach (var r in phrase.EnumerateRunes())
            if (r.Value is >= 0x3400 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x2FFFF) return true;
        return false;
    }

    /// <summary>The text the trainer synthesises for a phrase: the default phrase's forms are spoken as 云朵.</summary>
    public static string SpokenForm(string phrase)
    {
        string n = WakeWordMatcher.Normalize(phrase);
        return WakeWordMatcher.IsYunDuo(n) ? Default : Speakable(phrase);
    }

    /// <summary>
    /// The file name a phrase's trained head is cached under: derived from the normalised phrase by a hash,
    /// so no typed character reaches a path.
    /// </summary>
    public static string CacheFileName(string phrase)
    {
        string n = WakeWordMatcher.Normalize(SpokenForm(phrase));
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(n));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16)) + ".head";
    }

    /// <summary>Whether a training negative would in fact say the phrase.</summary>
    public static bool Contains(string text, string phrase)
    {
        string t = WakeWordMatcher.Normalize(text), p = WakeWordMatcher.Normalize(SpokenForm(phrase));
        if (p.Length == 0) return false;
        if (t.Contains(p, StringComparison.Ordinal)) return true;
        if (WakeWordMatcher.IsYunDuo(p)) return WakeWordMatcher.Matches(t, p) || SoundsLikeYunDuo(t);
        return false;
    }

    // Characters read "yun" or "duo" in any tone: "云多" or "运舵" would be the phrase to the ear.
    private const string YunChars = "云雲运運允匀勻晕暈韵韻孕耘芸陨隕蕴蘊殒筠";
    private const string DuoChars = "朵多躲剁夺奪舵堕墮哆跺垛惰驮铎掇踱咄度";

    private static bool SoundsLikeYunDuo(string t)
    {
        for (int i = 0; i + 1 < t.Length; i++)
            if (YunChars.Contains(t[i]) && DuoChars.Contains(t[i + 1])) return true;
        return false;
    }
}
