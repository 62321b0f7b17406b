using VoiceService;

namespace VoiceService.Tests;

public class SentenceSplitterTests
{
    /// <summary>A long run without punctuation is cut at the limit, but never inside a surrogate pair.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void LongRunsOfEmojiAreNeverCutInsideAPair(int lead)
    {
        string text = new string('字', lead) + string.Concat(Enumerable.Repeat("😀字", 200));
        var sentences = SentenceSplitter.Split(text);
        Assert.True(sentences.Count > 1);
        Assert.Equal(text, string.Concat(sentences));
        foreach (var s in sentences)
        {
            Assert.False(char.IsLowSurrogate(s[0]), "starts with half a pair");
            Assert.False(char.IsHighSurrogate(s[^1]), "ends with half a pair");
        }
    }
}
