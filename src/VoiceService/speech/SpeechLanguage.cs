namespace VoiceService;

/// <summary>Which language a piece of text is in, as far as speaking and answering it goes: Chinese or English.</summary>
public static class SpeechLanguage
{
    public const string Chinese = "zh";
    public const string English = "en";

    public static bool IsCjk(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF' or >= '\u3000' and <= '\u303F' or >= '\uFF00' and <= '\uFFEF';

    /// <summary>English for text with Latin letters and no Chinese character or punctuation; Chinese otherwise.</summary>
    public static string Of(string text)
    {
        bool latin = false;
        foreach (char c in text)
        {
            if (IsCjk(c)) return Chinese;
            if (char.IsAsciiLetter(c)) latin = true;
        }
        return latin ? English : Chinese;
    }
}
