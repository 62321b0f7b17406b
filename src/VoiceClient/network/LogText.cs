namespace VoiceClient.Network;

/// <summary>Outside text on its way into a log line: bodies of many megabytes must not become one line.</summary>
public static class LogText
{
    /// <summary>Characters of an outside body a log line keeps.</summary>
    public const int MaxChars = 2000;

    /// <summary>The text itself when short; else its start and how long it was.</summary>
    public static string Clip(string? text, int max = MaxChars)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= max) return text ?? "";
        int cut = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..cut] + "… (" + text.Length + " chars)";
    }
}
