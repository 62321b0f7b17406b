namespace VoiceService;

/// <summary>Answers to unauthenticated input are never longer than that input (no amplification).</summary>
internal static class ShortAnswers
{
    /// <summary>The ASCII message cut to at most <paramref name="maxBytes"/> bytes (none when there is no room).</summary>
    public static string Fit(string ascii, int maxBytes) => maxBytes <= 0 ? "" : ascii.Length <= maxBytes ? ascii : ascii[..maxBytes];
}
