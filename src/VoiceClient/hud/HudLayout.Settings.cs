/*
 * Computes the positions and sizes of the settings panel's controls from the viewport size alone.
 * The Clear/Save row is anchored to the bottom edge, and the height left above it sets the unit
 * for the other rows. A cursor then walks down from the top: each row is placed relative to it and
 * moves it by the row's share of that height. The order of the blocks is therefore the order on
 * screen, and changing one share shifts all rows below it.
 */
namespace VoiceClient.UI;

public static partial class HudLayout
{
    /// <summary>The settings panel filling the safe viewport; everything relative to its centre.</summary>
    public static SettingsScreenLayout Settings(float viewW, float viewH)
    {
        var s = new SettingsScreenLayout();
        float padY = MathF.Max(0.026f * viewH, 0.02f);
        // The origin is the panel centre, so bottom is negative and equals −top. A viewport 1 high
        // gives padY 0.026, top 0.474, bottom −0.474 and inner 0.948.
        float top = 0.5f * viewH - padY, bottom = padY - 0.5f * viewH;
        float inner = MathF.Max(top - bottom, 0.2f);
        float saveH = Clamp(0.062f * inner, 0.042f, 0.058f);

        // Content height above the Clear/Save row, and the row heights derived from it.
        float c = MathF.Max(top - (0.016f * inner + saveH + bottom), 0.2f);
        // The row shares must sum to less than 1 to stay clear of the bottom row; they now use
        // about 0.90 of c. For a viewport 1 high, saveH is capped at 0.058, c is about 0.875, e
        // about 0.052 and btnH about 0.043.
        float e = 0.06f * c;
        float btnH = Clamp(0.82f * e, 0.036f, 0.056f);
        // The values pb and fm position content inside rows whose height is also given as a
        // literal share below. Keep fm equal to the 0.052 passed to PlaceToggle, or labels drift
        // off the centre of their toggles.
        float a = 0.038f * c, pb = 0.095f * c, fm = 0.052f * c;

        float padX = MathF.Max(0.042f * viewW, 0.024f);
        float right = 0.5f * viewW - padX;
        s.left = padX - 0.5f * viewW;
        s.contentWidth = s.hintWidth = right - s.left;
        float smallW = Clamp(1.25f * btnH, 0.058f, 0.11f);
        float toggleW = Clamp(0.26f * s.contentWidth, 0.13f, 0.2f);
        // Taking 0.01 off each half leaves a gap of 0.02 between Clear and Save.
        float halfW = 0.5f * s.contentWidth - 0.01f;

        Set(out s.panel_x, out s.panel_y, out s.panel_w, out s.panel_h, new LayoutRect(0, 0, viewW, viewH));
        float rowY = bottom + 0.5f * saveH;
        Set(out s.clear_x, out s.clear_y, out s.clear_w, out s.clear_h, new LayoutRect(s.left + 0.5f * halfW, rowY, halfW, saveH));
        Set(out s.save_x, out s.save_y, out s.save_w, out s.save_h, new LayoutRect(right - 0.5f * halfW, rowY, halfW, saveH));

        float y = top;
        s.titleY = y - 0.42f * 0.062f * c;
        // The centre lies half of the button's 1.7 widths in from the edge, so its right side is
        // flush with the content.
        Set(out s.close_x, out s.close_y, out s.close_w, out s.close_h, new LayoutRect(right - 0.85f * smallW, s.titleY, 1.7f * smallW, btnH));
        y -= 0.062f * c;
        s.statusY = y - 0.5f * 0.04f * c;
        y -= 0.04f * c;

        TakeLabel(ref y, c, 0.038f, 0.55f, out s.llmLabelY);
        PlaceStepper(ref y, c, 0.06f, right, smallW, btnH, out var prev, out var next);
        Set(out s.llmPrev_x, out s.llmPrev_y, out s.llmPrev_w, out s.llmPrev_h, prev);
        Set(out s.llmNext_x, out s.llmNext_y, out s.llmNext_w, out s.llmNext_h, next);

        TakeLabel(ref y, c, 0.038f, 0.55f, out s.voiceLabelY);
        PlaceStepper(ref y, c, 0.06f, right, smallW, btnH, out prev, out next);
        Set(out s.voicePrev_x, out s.voicePrev_y, out s.voicePrev_w, out s.voicePrev_h, prev);
        Set(out s.voiceNext_x, out s.voiceNext_y, out s.voiceNext_w, out s.voiceNext_h, next);

        TakeLabel(ref y, c, 0.038f, 0.55f, out s.nickLabelY);
        Set(out s.nickField_x, out s.nickField_y, out s.nickField_w, out s.nickField_h, new LayoutRect(0, y - 0.5f * e, s.contentWidth, btnH));
        y -= e;

        TakeLabel(ref y, c, 0.038f, 0.55f, out s.promptLabelY);
        Set(out s.promptBox_x, out s.promptBox_y, out s.promptBox_w, out s.promptBox_h, new LayoutRect(0, y - 0.5f * pb, s.contentWidth, 0.9f * pb));
        y -= pb;

        // Set before PlaceToggle, which moves the cursor past this row; afterwards the label would
        // land one row too low.
        s.memLabelY = y - 0.5f * fm;
        PlaceToggle(ref y, c, 0.052f, right, toggleW, btnH, out var toggle);
        Set(out s.memToggle_x, out s.memToggle_y, out s.memToggle_w, out s.memToggle_h, toggle);

        s.lockLabelY = y - 0.5f * fm;
        PlaceToggle(ref y, c, 0.052f, right, toggleW, btnH, out toggle);
        Set(out s.lockToggle_x, out s.lockToggle_y, out s.lockToggle_w, out s.lockToggle_h, toggle);

        s.lockHintY = y - 0.42f * 0.042f * c;
        y -= 0.042f * c;

        s.wakeLabelY = y - 0.5f * fm;
        PlaceToggle(ref y, c, 0.052f, right, toggleW, btnH, out toggle);
        Set(out s.wakeToggle_x, out s.wakeToggle_y, out s.wakeToggle_w, out s.wakeToggle_h, toggle);

        // The wake-word label and field use smaller shares, 0.0304 and 0.048, than the nickname's
        // 0.038 and 0.06, while the field keeps the common button height.
        TakeLabel(ref y, c, 0.0304f, 0.55f, out s.wakeWordLabelY);
        Set(out s.wakeField_x, out s.wakeField_y, out s.wakeField_w, out s.wakeField_h, new LayoutRect(0, y - 0.5f * 0.048f * c, s.contentWidth, btnH));
        y -= 0.048f * c;

        s.transportLabelY = y - 0.5f * fm;
        PlaceToggle(ref y, c, 0.052f, right, toggleW, btnH, out toggle);
        Set(out s.transportToggle_x, out s.transportToggle_y, out s.transportToggle_w, out s.transportToggle_h, toggle);

        // The last row leaves the cursor where it is. A row added after it must first move y down
        // by 0.042 × c.
        s.transportHintY = y - 0.42f * 0.042f * c;
        return s;
    }

    /// <summary>
    /// Spreads a rectangle over four separate fields of the layout. The targets must stay fields,
    /// since C# does not accept properties as out arguments.
    /// </summary>
    private static void Set(out float x, out float y, out float w, out float h, LayoutRect r)
    {
        x = r.x; y = r.y; w = r.w; h = r.h;
    }
}
