/*
 * Pins the numbers that HudLayout computes for cards, caption, clock lane, suggestion chips and
 * settings panel. The layout calls take a view size, and those for cards, caption and chips also
 * take the view's horizontal centre and its bottom edge, so (1.2, 2.0, …, 0, -1) is a view centred
 * on the origin. Rectangles are given by their centre and y grows upward, which the edge
 * arithmetic in these tests relies on. Some tests compare with fixed numbers, others check
 * relations between parts, such as chips above cards or rows in descending order.
 */
using VoiceClient.UI;

namespace VoiceClient.Tests.Hud;

/// <summary>HUD and settings geometry.</summary>
public class HudLayoutGeometryTests
{
    /// <summary>
    /// An absolute tolerance for rounding in float arithmetic. As a float third argument,
    /// Assert.Equal takes it as a distance, not as a number of decimals.
    /// </summary>
    private const float Tol = 1e-4f;

    [Fact]
    public void PortraitCardsOnATallViewport()
    {
        var c = HudLayout.Cards(1.2f, 2.0f, true, 0, -1);
        foreach (var r in new[] { c.Talk, c.Mode, c.Settings })
        {
            Assert.Equal(0.24f, r.w, Tol);
            Assert.Equal(0.52f, r.h, Tol);
        }
        // The side cards mirror each other about the talk card at x = 0. With the view's bottom at
        // -1 and a height of 0.52, the talk card reaches from -1.2028 to -0.6828, so part of it
        // lies below the view.
        Assert.Equal(0f, c.talk_x, Tol);
        Assert.Equal(-0.9428f, c.talk_y, Tol);
        Assert.Equal(-0.1728f, c.mode_x, Tol);
        Assert.Equal(-0.9896f, c.mode_y, Tol);
        Assert.Equal(0.1728f, c.settings_x, Tol);
        Assert.Equal(-0.9896f, c.settings_y, Tol);
        Assert.Equal((2.2f, 18f, -16f), (c.talkAngle, c.modeAngle, c.settingsAngle));
        Assert.Equal((36, 24, 25), (c.talkSort, c.modeSort, c.settingsSort));
    }

    [Fact]
    public void NarrowViewportShrinksTheCardsSoTheSideCardsKeepRoom()
    {
        // half = 0.165 − 0.018 = 0.147 leaves a side of 0.067 < minSide 0.07 for a 0.16-wide card,
        // so w = 2 × (0.147 − 0.07) and the side cards sit at the remaining side of 0.07.
        var c = HudLayout.Cards(0.33f, 2.0f, true, 0, -1);
        Assert.Equal(0.154f, c.talk_w, Tol);
        Assert.Equal(0.07f, c.settings_x, Tol);
        // In a view this small the card size stops at its floors, 0.15 by 0.28, even though the
        // height exceeds that of the view.
        var tiny = HudLayout.Cards(0.2f, 0.2f, false, 0, 0);
        Assert.Equal(0.15f, tiny.talk_w, Tol);
        Assert.Equal(0.28f, tiny.talk_h, Tol);
    }

    [Fact]
    public void CaptionBarOnATallViewport()
    {
        var l = HudLayout.Caption(1.2f, 2.0f, 0, -1, 0.011f, 34, 0.021f);
        Assert.Equal(-0.5544f, l.barX, Tol);
        Assert.Equal(0.916f, l.barY, Tol);
        Assert.Equal(0.03255f, l.capLocalX, Tol);
        Assert.Equal(0f, l.capLocalY, Tol);
        Assert.Equal(-0.01795f, l.dotLocalY, Tol);
        // The width left beside the clock: 1.2 less a clock lane of 0.38 × 1.2 = 0.456, the left
        // margin 0.0456 and the text's offset 0.03255 gives 0.66585.
        Assert.Equal(0.66585f, l.maxWidth, Tol);
        Assert.Equal(0.0374f, l.lineH, Tol);
    }

    /// <summary>
    /// The lane is 0.34 of the width, or 0.38 in portrait, but at least 0.16: a width of 0.3 would
    /// give 0.102 and is raised.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, 0.34f)]
    [InlineData(1.0f, true, 0.38f)]
    [InlineData(0.3f, false, 0.16f)]
    [InlineData(2.0f, true, 0.76f)]
    public void ClockLaneKeepsAtLeastItsMinimumWithinTheView(float viewW, bool portrait, float expected) =>
        Assert.Equal(expected, HudLayout.ClockLane(viewW, portrait), Tol);

    [Fact]
    public void CaptionWidthNeverFallsBelowItsFloor() =>
        Assert.Equal(0.12f, HudLayout.Caption(0.2f, 0.2f, 0, 0, 0.011f, 34, 0.5f).maxWidth, Tol);

    [Fact]
    public void ChipsStackLeftAlignedJustAboveTheHighestCard()
    {
        // No suggestions give an empty array, and more than three are cut to three.
        Assert.Empty(HudLayout.SuggestionChips(1.2f, 2f, 0, -1, 0));
        Assert.Equal(3, HudLayout.SuggestionChips(1.2f, 2f, 0, -1, 5).Length);

        var chips = HudLayout.SuggestionChips(2.2f, 1.3f, 0.1f, -0.65f, 2);
        var cards = HudLayout.Cards(2.2f, 1.3f, false, 0.1f, -0.65f);
        float cardTop = MathF.Max(cards.Talk.Top, MathF.Max(cards.Mode.Top, cards.Settings.Top));
        Assert.Equal(0.38f, chips[0].w, Tol);
        Assert.Equal(0.064f, chips[0].h, Tol);
        Assert.True(chips[0].y > chips[1].y);
        // The last chip is the one nearest the cards. Its gap is 0.22 × 0.064 = 0.01408 above the
        // tallest card top, taken from Cards for the same view so that both layouts must agree.
        Assert.Equal(cardTop + 0.22f * chips[1].h, chips[1].Bottom, Tol);
        // Centre 0.1 less half the width 1.1 is the view's left edge, -1.0; the margin of 0.0836
        // puts the chip's edge at -0.9164.
        Assert.Equal(0.1f - 1.1f + 0.0836f, chips[1].Left, Tol);
    }

    [Fact]
    public void SettingsRowsWalkDownInsideThePanelAboveTheButtons()
    {
        var s = HudLayout.Settings(1.6f, 1.1f);
        Assert.Equal(new LayoutRect(0, 0, 1.6f, 1.1f), s.Panel);
        // Listed from top to bottom, since the loop requires each entry to be strictly lower than
        // the one before. A new row belongs at its visual place here.
        float[] rows =
        {
            s.titleY, s.statusY, s.llmLabelY, s.LlmNext.y, s.voiceLabelY, s.VoiceNext.y, s.nickLabelY, s.NickField.y,
            s.promptLabelY, s.PromptBox.y, s.memLabelY, s.lockLabelY, s.lockHintY, s.wakeLabelY, s.wakeWordLabelY,
            s.WakeField.y, s.transportLabelY, s.transportHintY,
        };
        for (int i = 1; i < rows.Length; i++) Assert.True(rows[i] < rows[i - 1], $"row {i} is not below row {i - 1}");
        Assert.True(s.transportHintY > s.Save.Top);
        Assert.True(s.titleY < 0.55f);
        Assert.Equal(s.MemToggle.y, s.memLabelY, Tol);
        Assert.Equal(s.Save.y, s.Clear.y, Tol);
        Assert.True(s.Clear.x + s.Clear.w / 2 < s.Save.x - s.Save.w / 2);
        // Steppers sit side by side at the right edge; the close button at the title row.
        Assert.Equal(s.left + s.contentWidth, s.LlmNext.x + s.LlmNext.w / 2, Tol);
        // Centres 1.15 widths apart leave a gap of 0.15 of a button between the two.
        Assert.Equal(1.15f * s.LlmNext.w, s.LlmNext.x - s.LlmPrev.x, Tol);
        Assert.Equal(s.titleY, s.Close.y, Tol);
        Assert.Equal(s.contentWidth, s.hintWidth);
    }

    /// <summary>
    /// Each helper lowers y by the row height, here 2 × 0.1 = 0.2, so the calls depend on their
    /// order. The label sits 0.55 of a row down, at 1 - 0.11 = 0.89. Controls sit mid-row with
    /// their right edge at 0.5: next is centred at 0.5 - 0.05 = 0.45, and prev at 0.45 - 0.115 =
    /// 0.335.
    /// </summary>
    [Fact]
    public void RowHelpersMoveTheCursorByOneRow()
    {
        float y = 1f;
        HudLayout.TakeLabel(ref y, 2f, 0.1f, 0.55f, out float labelY);
        Assert.Equal(0.8f, y, Tol);
        Assert.Equal(0.89f, labelY, Tol);
        HudLayout.PlaceStepper(ref y, 2f, 0.1f, 0.5f, 0.1f, 0.05f, out var prev, out var next);
        Assert.Equal(0.6f, y, Tol);
        AssertRect(0.45f, 0.7f, 0.1f, 0.05f, next);
        AssertRect(0.335f, 0.7f, 0.1f, 0.05f, prev);
        HudLayout.PlaceToggle(ref y, 2f, 0.1f, 0.5f, 0.2f, 0.05f, out var toggle);
        AssertRect(0.4f, 0.5f, 0.2f, 0.05f, toggle);
        Assert.Equal(0.4f, y, Tol);
    }

    private static void AssertRect(float x, float y, float w, float h, LayoutRect r)
    {
        Assert.Equal(x, r.x, Tol);
        Assert.Equal(y, r.y, Tol);
        Assert.Equal(w, r.w, Tol);
        Assert.Equal(h, r.h, Tol);
    }
}
