/*
 * Checks how HudLayout breaks text into lines, joins wrapped lines again and estimates character
 * widths. WrapText adds up advances, either the built-in estimates or those of a function passed
 * in, so most width limits here are written as a number of characters plus a half, to keep
 * rounding from deciding a break. Integer last arguments to Assert.Equal are decimal places, not
 * distances.
 */
using VoiceClient.UI;

namespace VoiceClient.Tests.Hud;

public class HudLayoutTextTests
{
    // With the default estimates (font size 34, character size 0.011) a Chinese character is 0.0374 wide
    // and a Latin letter 0.02057.
    private const float Cjk = 0.0374f;

    /// <summary>
    /// The limit of 1 is far wider than these texts, so just the breaks already in them appear;
    /// \r\n counts as one.
    /// </summary>
    [Theory]
    [InlineData("第一段\n\n第二段", "第一段\n\n第二段")]
    [InlineData("第一段\r\n第二段", "第一段\n第二段")]
    [InlineData("  开头的空格\n  换行后的空格", "  开头的空格\n  换行后的空格")]
    [InlineData("", "")]
    public void LineBreaksAndLeadingSpacesAreKept(string text, string expected) =>
        Assert.Equal(expected, HudLayout.WrapText(text, 1f, 5));

    /// <summary>
    /// A break vanishes when both neighbours are CJK characters or full-width punctuation, and
    /// otherwise becomes a space, also when nothing follows it. Characters beyond the basic plane
    /// take two chars each, so the neighbours must be read as whole code points.
    /// </summary>
    [Theory]
    [InlineData("全球AI行业有什么新\n动态？", "全球AI行业有什么新动态？")]
    [InlineData("有什么新动态\n？", "有什么新动态？")]          // full-width punctuation
    [InlineData("今日は\nいい天気", "今日はいい天気")]
    [InlineData("the\nnews", "the news")]
    [InlineData("AI\n行业", "AI 行业")]                        // a Latin neighbour keeps the space
    [InlineData("行业\nAI", "行业 AI")]
    [InlineData("한국\n어", "한국 어")]                          // Korean is written with spaces
    [InlineData("\U00020000\n\U00020001", "\U00020000\U00020001")] // ideographs beyond the basic plane
    [InlineData("新\n", "新 ")]
    [InlineData("", "")]
    public void WrappedLinesJoinWithoutASpaceOnlyBetweenCjkCharacters(string text, string expected) =>
        Assert.Equal(expected, HudLayout.JoinWrappedLines(text));

    /// <summary>
    /// Four characters fit in 4.5 widths and a fifth does not, so nine split into 4, 4 and 1.
    /// </summary>
    [Fact]
    public void ChineseBreaksBetweenAnyTwoCharacters() =>
        Assert.Equal("一二三四\n五六七八\n九", HudLayout.WrapText("一二三四五六七八九", 4.5f * Cjk, 5));

    [Fact]
    public void ClosingPunctuationStaysOnTheLineItClosesEvenWhenThatMakesItWider() =>
        // Five characters fill 0.2; the full-width comma would begin the next line.
        Assert.Equal("一二三四五，\n六七", HudLayout.WrapText("一二三四五，六七", 0.2f, 5));

    [Fact]
    public void LatinBreaksAtSpacesAndDropsTheSpacesAfterTheBreak() =>
        Assert.Equal("hello\nworld", HudLayout.WrapText("hello  \t world", 7 * 0.02057f, 5));

    [Fact]
    public void AWordWiderThanTheLineIsCutAndTheOverflowingCharacterBeginsTheNextLine() =>
        Assert.Equal("abcd\nefgh\nij", HudLayout.WrapText("abcdefghij", 4.5f * 0.02057f, 5));

    [Fact]
    public void LinesBeyondTheLimitAreDroppedWithoutAMarker() =>
        Assert.Equal("一二\n三四", HudLayout.WrapText("一二三四五六", 2.5f * Cjk, 2));

    /// <summary>
    /// Each line takes at least one character, otherwise wrapping could not advance. In the second
    /// case the floor of 0.04 holds one character of 0.0374, and the single permitted line drops
    /// the other.
    /// </summary>
    [Fact]
    public void TheFirstCharacterOfALineStaysEvenWhenWiderThanTheLimitAndTheLimitHasAFloor()
    {
        Assert.Equal("一\n二", HudLayout.WrapText("一二", 0.001f, 5, _ => 1f));
        // maxWidth is at least 0.04 and maxLines at least 1.
        Assert.Equal("一", HudLayout.WrapText("一二", -1f, 0));
    }

    /// <summary>
    /// The a adds nothing and the b adds 0.04, which fits within 0.05.
    /// </summary>
    [Fact]
    public void NegativeAdvancesCountAsZero() =>
        Assert.Equal("ab", HudLayout.WrapText("ab", 0.05f, 5, c => c == 'a' ? -5f : 0.04f));

    [Theory]
    [InlineData(' ', 0.35f)]
    [InlineData('\t', 2.0f)]
    [InlineData('i', 0.32f)]
    [InlineData('W', 0.78f)]
    [InlineData('a', 0.55f)]
    [InlineData('\u0001', 0.55f)]
    [InlineData('你', 1.0f)]
    [InlineData('é', 1.0f)]
    public void EstimateIsAFactorOfCharacterSizeTimesFontSizeOverTen(char c, float factor)
    {
        // For 'a' this is 0.55 × 0.011 × 3.4 = 0.02057. In the degenerate call below, font size 0
        // counts as 1 and character size 0 as 0.001.
        Assert.Equal(factor * 0.011f * 34 / 10f, HudLayout.EstimateAdvance(c, 34, 0.011f), 6);
        // Degenerate sizes are floored.
        Assert.Equal(factor * 0.001f / 10f, HudLayout.EstimateAdvance(c, 0, 0f), 7);
    }

    [Fact]
    public void LineWidthSumsPositiveAdvances()
    {
        Assert.Equal(0f, HudLayout.LineWidth(null, 34, 0.011f));
        Assert.Equal(2 * Cjk, HudLayout.LineWidth("你好", 34, 0.011f), 5);
        // 0.5 + 0 + 0.5: the hyphen's negative advance is not subtracted.
        Assert.Equal(1f, HudLayout.LineWidth("a-b", 34, 0.011f, c => c == '-' ? -1f : 0.5f), 5);
    }

    /// <summary>
    /// Glue characters may not begin a line, so WrapText keeps them on the line before. Opening
    /// brackets are not glue and may start one.
    /// </summary>
    [Fact]
    public void LineGlueIsClosingPunctuationOnly()
    {
        Assert.All("!%),.:;?…、。》」』】！），：；？", c => Assert.True(HudLayout.IsLineGlue(c)));
        Assert.All("(（《「a你 ", c => Assert.False(HudLayout.IsLineGlue(c)));
    }
}
