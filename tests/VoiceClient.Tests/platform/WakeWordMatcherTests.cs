/*
 * Pins down how recognised text is compared with the wake phrase. Both sides are reduced to a form
 * without spacing, joiners or case, and the phrase may then stand anywhere in the heard text. The
 * default phrase is also known in three written forms that stand in for one another.
 */
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

public class WakeWordMatcherTests
{
    /// <summary>
    /// Joiners vanish but sentence punctuation stays, so "hey-cloud!" becomes "heycloud!", which
    /// still contains "heycloud". Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("  Hey Cloud  ", "heycloud")]
    [InlineData("hey-cloud!", "heycloud!")]
    [InlineData("Yun\u00A0Duo\u0085", "yunduo")]
    [InlineData("a'b-c.d_e\u00B7f\tg", "abcdefg")]
    [InlineData("云朵，你好？", "云朵，你好？")]
    [InlineData("ÄBC Ω", "äbcω")] // culture-independent lower case
    public void NormalizeDropsSpacingAndJoinersButKeepsOtherPunctuation(string? input, string expected) =>
        Assert.Equal(expected, WakeWordMatcher.Normalize(input));

    /// <summary>
    /// A blank phrase must match nothing: it normalises to an empty string, which every text
    /// contains.
    /// </summary>
    [Theory]
    [InlineData("hey-cloud!", "Hey Cloud", true)]
    [InlineData("ok HEY CLOUD please", "hey cloud", true)]
    [InlineData("hey clown", "Hey Cloud", false)]
    [InlineData("我叫雲朵", "云朵", true)]
    [InlineData("yun duo, wake up", "云朵", true)]
    [InlineData("你好云朵", "Yun Duo", true)]
    [InlineData("云", "云朵", false)]
    [InlineData("小白你好", "小白", true)]
    [InlineData("云朵", "小白", false)]          // the three forms stand in for the default phrase only
    [InlineData("", "云朵", false)]
    [InlineData("云朵", "   ", false)]
    [InlineData(null, null, false)]
    public void MatchesFindsThePhraseOrAnyFormOfTheDefaultPhrase(string? hypothesis, string? wakeWord, bool expected) =>
        Assert.Equal(expected, WakeWordMatcher.Matches(hypothesis, wakeWord));

    /// <summary>
    /// The check does no normalising of its own, so callers must normalise first: "Yun Duo" fails
    /// where "yunduo" passes.
    /// </summary>
    [Theory]
    [InlineData("云朵", true)]
    [InlineData("雲朵", true)]
    [InlineData("yunduo", true)]
    [InlineData("Yun Duo", false)] // takes a normalised phrase
    [InlineData("", false)]
    public void IsYunDuoKnowsTheDefaultPhrasesThreeForms(string normalized, bool expected) =>
        Assert.Equal(expected, WakeWordMatcher.IsYunDuo(normalized));
}
