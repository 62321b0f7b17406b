namespace VoiceClient.UI;

/// <summary>
/// The geometry of the HUD (caption bar, action cards, suggestion chips) and of the settings panel,
/// computed from the safe viewport on the HUD plane: its width and height, the x of its centre and the y
/// of its bottom edge. x grows to the right, y upwards; all positions are centres.
/// </summary>
public static partial class HudLayout
{
    public static float Clamp(float v, float a, float b) => v < a ? a : v > b ? b : v;

    public static bool CardsShouldBeVisible(bool settingsOpen) => !settingsOpen;

    /// <summary>The width kept free for the wall clock at the top right.</summary>
    public static float ClockLane(float viewW, bool portrait)
    {
        float lane = (portrait ? 0.38f : 0.34f) * viewW;
        return lane < 0.16f ? 0.16f : MathF.Min(lane, 0.42f * viewW);
    }

    /// <summary>Room left of the caption for the status dot.</summary>
    public static float StatusDotGutter(float viewW, float viewH, float dot) =>
        1.55f * (dot > 0.001f ? dot : 0.035f * MathF.Min(viewW, viewH));

    public static CaptionLayout Caption(float viewW, float viewH, float midX, float blY, float charSize, int fontSize, float dot)
    {
        var l = new CaptionLayout();
        l.lineH = Math.Max(fontSize, 1) * charSize / 10f;
        l.capLocalY = 0;
        l.dotLocalY = -0.48f * l.lineH;
        l.barX = midX - 0.5f * viewW + MathF.Max(0.038f * viewW, dot);
        // One row below the top of the safe viewport.
        l.barY = blY + viewH - MathF.Max(MathF.Max(1.15f * l.lineH, 0.042f * viewH), 0.9f * dot);
        l.capLocalX = StatusDotGutter(viewW, viewH, dot);
        // The caption may run up to the clock lane.
        l.maxWidth = MathF.Max(midX + 0.5f * viewW - ClockLane(viewW, viewW <= viewH) - (l.barX + l.capLocalX), 0.12f);
        return l;
    }

    /// <summary>The talk card in the middle, the mode card left of it and the settings card right of it.</summary>
    public static CardFanLayout Cards(float viewW, float viewH, bool portrait, float midX, float blY)
    {
        float h = Clamp(MathF.Min((portrait ? 0.40f : 0.46f) * viewH, (portrait ? 0.58f : 0.72f) * viewW), 0.28f, 0.52f);
        float w = (portrait ? 0.56f : 0.66f) * h;
        w = w < 0.16f ? 0.16f : MathF.Min(w, portrait ? 0.24f : 0.34f);
        float margin = MathF.Max(0.03f * viewW, 0.018f);
        float half = 0.5f * viewW - margin;
        float minSide = Clamp((portrait ? 0.18f : 0.12f) * viewW, 0.07f, 0.13f);
        float side = MathF.Max(half - 0.5f * w, 0.04f);
        if (side < minSide)
        {
            // Too narrow for the fan: the cards shrink so the side cards keep some room.
            w = MathF.Max(2 * (half - minSide), 0.15f);
            side = MathF.Max(half - 0.5f * w, 0.04f);
        }
        float offset = MathF.Min((portrait ? 0.72f : 0.56f) * w, side);
        return new CardFanLayout
        {
            talk_x = midX, talk_y = blY + 0.11f * h, talk_w = w, talk_h = h,
            mode_x = midX - offset, mode_y = blY + 0.02f * h, mode_w = w, mode_h = h,
            settings_x = midX + offset, settings_y = blY + 0.02f * h, settings_w = w, settings_h = h,
            talkAngle = 2.2f, modeAngle = portrait ? 18f : 14f, settingsAngle = portrait ? -16f : -12f,
            talkSort = 36, modeSort = 24, settingsSort = 25,
        };
    }

    /// <summary>Up to three chips, left-aligned in the safe viewport, stacked just above the cards; chip 0 is the highest.</summary>
    public static LayoutRect[] SuggestionChips(float viewW, float viewH, float midX, float blY, int count)
    {
        if (count <= 0) return Array.Empty<LayoutRect>();
        count = Math.Min(count, 3);
        bool portrait = viewW <= viewH;
        float cw = Clamp((portrait ? 0.5f : 0.4f) * viewW, 0.2f, 0.38f);
        float ch = Clamp(0.052f * viewH, 0.044f, 0.064f);
        var cards = Cards(viewW, viewH, portrait, midX, blY);
        float top = MathF.Max(cards.talk_y + cards.talk_h / 2, MathF.Max(cards.mode_y + cards.mode_h / 2, cards.settings_y + cards.settings_h / 2));
        float x = midX - 0.5f * viewW + MathF.Max(0.038f * viewW, 0.018f) + 0.5f * cw;
        float y0 = top + 0.22f * ch + 0.5f * ch;
        var chips = new LayoutRect[count];
        for (int i = 0; i < count; i++) chips[i] = new LayoutRect(x, y0 + 1.22f * ch * (count - 1 - i), cw, ch);
        return chips;
    }

    /// <summary>labelY = y − inner × frac × pos; the cursor moves down by inner × frac.</summary>
    public static void TakeLabel(ref float y, float inner, float frac, float pos, out float labelY)
    {
        labelY = y - inner * frac * pos;
        y -= inner * frac;
    }

    /// <summary>A "&lt; &gt;" pair at the row's right edge; the cursor moves down by inner × frac.</summary>
    public static void PlaceStepper(ref float y, float inner, float frac, float right, float smallW, float btnH, out LayoutRect prev, out LayoutRect next)
    {
        float cy = y - inner * frac * 0.5f;
        next = new LayoutRect(right - 0.5f * smallW, cy, smallW, btnH);
        prev = new LayoutRect(right - 1.65f * smallW, cy, smallW, btnH);
        y -= inner * frac;
    }

    /// <summary>A toggle at the row's right edge; the cursor moves down by inner × frac.</summary>
    public static void PlaceToggle(ref float y, float inner, float frac, float right, float toggleW, float btnH, out LayoutRect toggle)
    {
        toggle = new LayoutRect(right - 0.5f * toggleW, y - inner * frac * 0.5f, toggleW, btnH);
        y -= inner * frac;
    }
}
