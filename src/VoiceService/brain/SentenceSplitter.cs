using System.Text;

namespace VoiceService;

/// <summary>Cuts streamed text into sentences at Chinese and Latin sentence ends (and line breaks).</summary>
public sealed class SentenceSplitter
{
    private readonly StringBuilder pending = new();
    private const int MaxSentence = 120;

    /// <summary>Adds text; returns the sentences it completed.</summary>
    public List<string> Push(string text)
    {
        var done = new List<string>();
        foreach (char c in text)
        {
            pending.Append(c);
            bool end = c is '。' or '！' or '？' or '；' or '!' or '?' or '\n' or '…';
            if (c == '.' && pending.Length > 1 && !char.IsDigit(pending[^2])) end = true;
            // A very long run without punctuation is cut at a comma or at the limit, so speech can start.
            if (!end && pending.Length >= MaxSentence && c is '，' or ',' or ' ') end = true;
            // Never between the halves of a surrogate pair (an emoji): each half alone is no character.
            if (!end && pending.Length >= MaxSentence * 2 && !char.IsHighSurrogate(c)) end = true;
            if (end) Flush(done);
        }
        return done;
    }

    /// <summary>Whatever is left as a last sentence.</summary>
    public List<string> Finish()
    {
        var done = new List<string>();
        Flush(done);
        return done;
    }

    private void Flush(List<string> done)
    {
        string s = pending.ToString().Trim();
        pending.Clear();
        if (s.Length > 0 && s.Any(char.IsLetterOrDigit)) done.Add(s);
    }

    public static List<string> Split(string text)
    {
        var s = new SentenceSplitter();
        var list = s.Push(text);
        list.AddRange(s.Finish());
        return list;
    }
}
