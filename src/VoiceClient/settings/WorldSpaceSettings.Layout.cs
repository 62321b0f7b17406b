/*
 * Turns the area given by the HUD into positions and sizes for the controls, and writes the
 * panel's state into them. Layout does the placing when the corners change, records the widths
 * left for texts and ends with RefreshDisplay; state changes call RefreshDisplay alone, which
 * reuses those widths. Trim cuts by character count for button captions, while FitWidth cuts by
 * estimated width for the model and voice names. Coordinates inside the panel are relative to its
 * centre.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.UI;

/// <summary>Placing the controls inside the area the HUD gives, and fitting the texts they show.</summary>
public sealed partial class WorldSpaceSettings
{
    /// <summary>
    /// Text widths from the last layout, in world units. The initial values serve a RefreshDisplay
    /// that runs before any Layout.
    /// </summary>
    private float lastValueWidth = 0.3f, lastPromptWidth = 0.4f, lastToggleLabWidth = 0.28f, lastHintWidth = 0.4f;
    /// <summary>
    /// Corners of the last completed placing, or null before the first; an equal pair makes Layout
    /// return early.
    /// </summary>
    private (Vector3 Bl, Vector3 Tr)? laidOut;

    /// <summary>Lays the panel out over the visible area given by its corners in the HUD's frame.</summary>
    public void Layout(Vector3 bl, Vector3 tr)
    {
        // Tested before the corners are recorded, so a call that places nothing does not mark them
        // as laid out.
        if (!isOpen || panelRoot == null) return;
        // The HUD lays the open panel out every frame; state changes refresh the display on their own.
        if (laidOut == (bl, tr)) return;
        laidOut = (bl, tr);
        // Absolute differences make the order of the corners irrelevant, and the floor of 0.2
        // keeps a collapsed area from giving zero sizes. For example, X from -0.5 to 0.3 gives a
        // width of 0.8.
        float viewW = MathF.Max(MathF.Abs(tr.X - bl.X), 0.2f), viewH = MathF.Max(MathF.Abs(tr.Y - bl.Y), 0.2f);
        var L = HudLayout.Settings(viewW, viewH);
        Transform.LocalPosition = Vector3.Zero;
        // Puts the panel at the middle of the area: X from -0.5 to 0.3 gives -0.1. This is why the
        // rectangles below can be used as they are, without adding the corners.
        panelRoot.Transform.LocalPosition = new Vector3((bl.X + tr.X) / 2, (bl.Y + tr.Y) / 2, -0.04f);

        // Text sizes follow the view height within fixed limits. With a height of 1 this one is
        // 0.0076; at 0.8 the product 0.00608 is raised to 0.0064, and at 1.2 the product 0.00912
        // is cut to 0.0084.
        float cs = Math.Clamp(0.0076f * viewH, 0.0064f, 0.0084f);
        float cs2 = Math.Clamp(0.0088f * viewH, 0.0072f, 0.0105f);
        float cs3 = Math.Clamp(0.0066f * viewH, 0.0056f, 0.0074f);
        float cs4 = Math.Clamp(0.011f * viewH, 0.009f, 0.013f);

        panelBg!.Size = new Vector2(L.Panel.w, L.Panel.h);
        PlaceLabel(title!, cs4, 36, L.left, L.titleY);
        PlaceLabel(status!, cs, 26, L.left, L.statusY);
        Card(closeBtn!, L.Close, 80, CloseText);
        PlaceLabel(llmLab!, cs, 26, L.left, L.llmLabelY);
        PlaceLabel(voiceLab!, cs, 26, L.left, L.voiceLabelY);
        PlaceLabel(nickLab!, cs, 26, L.left, L.nickLabelY);
        PlaceLabel(promptLab!, cs, 26, L.left, L.promptLabelY);
        PlaceLabel(memLabel!, cs2, 28, L.left, L.memLabelY);
        PlaceLabel(lockLabel!, cs2, 28, L.left, L.lockLabelY);
        PlaceLabel(wakeLabel!, cs2, 28, L.left, L.wakeLabelY);
        PlaceLabel(wakeWordLab!, cs, 26, L.left, L.wakeWordLabelY);
        PlaceLabel(transportLabel!, cs2, 28, L.left, L.transportLabelY);
        // The value has no row coordinate of its own: it takes the y of its previous button, so
        // name and arrows stay on one line.
        PlaceLabel(llmValue!, cs2, 30, L.left, L.LlmPrev.y);
        PlaceLabel(voiceValue!, cs2, 30, L.left, L.VoicePrev.y);
        Card(llmPrev!, L.LlmPrev, 73, PrevText);
        Card(llmNext!, L.LlmNext, 73, NextText);
        Card(voicePrev!, L.VoicePrev, 73, PrevText);
        Card(voiceNext!, L.VoiceNext, 73, NextText);
        Card(nickBtn!, L.NickField, 73, Trim(nickname.Length > 0 ? nickname : EditPlaceholder, 16));

        var box = L.PromptBox;
        promptBoxBg!.Size = new Vector2(box.w, box.h);
        promptBoxBg.Transform.LocalPosition = new Vector3(box.x, box.y, 0.006f);
        SetText(promptValue!, cs2 * 0.92f, 28, TextAnchor.UpperLeft);
        // The anchor is the text's upper left corner, so y is the top edge of the box, its centre
        // plus half its height, less an inset of 0.01.
        promptValue!.Transform.LocalPosition = new Vector3(L.left + 0.01f, box.y + box.h / 2 - 0.01f, -0.03f);
        // Order 72 lies between the box sprite at 71 and the prompt text at 73; the zero alpha set
        // next lets the box show through.
        promptBtn!.SetCard(new Vector3(box.x, box.y, 0), new Vector2(box.w, box.h), 0, 72);
        promptBtn.SetColor(new Color(1, 1, 1, 0));

        Card(memBtn!, L.MemToggle, 73, memoryOn ? On : Off);
        Card(lockBtn!, L.LockToggle, 73, speakerLock ? On : Off);
        Card(wakeBtn!, L.WakeToggle, 73, wakeOn ? On : Off);
        SetText(lockHint!, cs3, 24, TextAnchor.UpperLeft);
        lockHint!.Transform.LocalPosition = new Vector3(L.left, L.lockHintY, -0.02f);
        lockHint.Text = HudLayout.WrapText(SpeakerLockHint, L.hintWidth, 2);
        Card(wakeWordBtn!, L.WakeField, 73, Trim(wakeWord.Length > 0 ? wakeWord : EditPlaceholder, 16));

        divider!.Size = new Vector2(L.contentWidth, MathF.Max(0.0022f * viewH, 0.0024f));
        // Halfway between the bottom edge of the wake word field and the transport label. A field
        // at -0.2 with height 0.04 and a label at -0.28 give (-0.22 - 0.28) / 2 = -0.25.
        divider.Transform.LocalPosition = new Vector3(0, (L.WakeField.y - L.WakeField.h / 2 + L.transportLabelY) / 2, 0.006f);
        Card(transportBtn!, L.TransportToggle, 73, TransportPreference.PrefersUdp ? UdpText : KcpText);
        SetText(transportHint!, cs3, 24, TextAnchor.UpperLeft);
        transportHint!.Transform.LocalPosition = new Vector3(L.left, L.transportHintY, -0.02f);
        transportHint.Text = HudLayout.WrapText(TransportHint, L.hintWidth, 2);
        Card(clearBtn!, L.Clear, 73, confirmClear ? ConfirmText : ClearText);
        Card(saveBtn!, L.Save, 74, busy ? SavingText : SaveText);

        // Room from the left margin to the left edge of the previous button, less a small gap. A
        // button centred at 0.1 and 0.06 wide with the margin at -0.3 leaves 0.07 + 0.3 - 0.012 =
        // 0.358; the result is never below 0.12.
        lastValueWidth = MathF.Max(L.LlmPrev.x - L.LlmPrev.w / 2 - L.left - 0.012f, 0.12f);
        lastToggleLabWidth = MathF.Max(L.MemToggle.x - L.MemToggle.w / 2 - L.left - 0.014f, 0.12f);
        lastHintWidth = L.hintWidth;
        lastPromptWidth = L.PromptBox.w - 0.024f;
        // Has to come last, since it fits the texts to the widths and character sizes set above.
        RefreshDisplay();
    }

    private static void SetText(TextMesh tm, float cs, int fontSize, TextAnchor anchor)
    {
        tm.CharacterSize = cs;
        tm.FontSize = fontSize;
        tm.Anchor = anchor;
        tm.Alignment = TextAlignment.Left;
    }

    private static void PlaceLabel(TextMesh tm, float cs, int fontSize, float x, float y)
    {
        SetText(tm, cs, fontSize, TextAnchor.MiddleLeft);
        tm.Transform.LocalPosition = new Vector3(x, y, -0.02f);
    }

    /// <summary>
    /// The rectangle's x and y are its centre, as the edge calculations in Layout also assume.
    /// </summary>
    private static void Card(WorldSpaceButton b, LayoutRect r, int order, string text)
    {
        b.SetCard(new Vector3(r.x, r.y, 0), new Vector2(r.w, r.h), 0, order);
        b.ShowText(text);
    }

    /// <summary>Writes the panel's state into its controls.</summary>
    internal void RefreshDisplay()
    {
        if (panelRoot == null) return;
        llmLab!.Text = LlmLabel;
        voiceLab!.Text = VoiceLabel;
        nickLab!.Text = NickLabel;
        promptLab!.Text = PromptLabel;
        memLabel!.Text = HudLayout.WrapText(MemoryLabel, lastToggleLabWidth, 2);
        lockLabel!.LineSpacing = 0.9f;
        lockLabel.Text = HudLayout.WrapText(SpeakerLockLabel, lastToggleLabWidth, 2);
        transportLabel!.Text = HudLayout.WrapText(TransportLabel, lastToggleLabWidth, 2);
        wakeLabel!.Text = HudLayout.WrapText(WakeLabel, lastToggleLabWidth, 2);
        wakeWordLab!.Text = WakeWordLabel;

        // The 30 must match the font size Layout gives these two texts, or the estimated width
        // would not belong to the text drawn.
        llmValue!.Text = FitWidth(SelectedName(llmList, llmIdx), lastValueWidth, 30, llmValue.CharacterSize);
        voiceValue!.Text = FitWidth(SelectedName(voiceList, voiceIdx), lastValueWidth, 30, voiceValue.CharacterSize);
        nickBtn!.ShowText(Trim(nickname.Length > 0 ? nickname : EditPlaceholder, 16));
        wakeWordBtn!.ShowText(Trim(wakeWord.Length > 0 ? wakeWord : EditPlaceholder, 16));
        // Only carriage returns are removed. Line feeds stay, unlike in Trim, because the prompt
        // is shown on several lines.
        string p = (prompt.Length > 0 ? prompt : EditPlaceholder).Replace("\r", "");
        promptValue!.Text = HudLayout.WrapText(p, MathF.Max(lastPromptWidth, 0.12f), 4);

        Toggle(memBtn!, memoryOn, WorldSpaceButton.Green);
        Toggle(lockBtn!, speakerLock, WorldSpaceButton.Orange);
        Toggle(wakeBtn!, wakeOn, WorldSpaceButton.Green);
        // Read afresh from the shared preference on each refresh; the panel keeps no copy here
        // that could go stale.
        bool udp = TransportPreference.PrefersUdp;
        transportBtn!.ShowText(udp ? UdpText : KcpText);
        transportBtn.SetColor(udp ? WorldSpaceButton.Blue : WorldSpaceButton.Orange);

        float hintW = MathF.Max(lastHintWidth, 0.16f);
        lockHint!.Text = HudLayout.WrapText(SpeakerLockHint, hintW, 2);
        transportHint!.Text = HudLayout.WrapText(TransportHint, hintW, 2);
        clearBtn!.ShowText(confirmClear ? ConfirmText : ClearText);
        saveBtn!.ShowText(busy ? SavingText : SaveText);
    }

    private static void Toggle(WorldSpaceButton b, bool on, Color onColor)
    {
        b.ShowText(on ? On : Off);
        b.SetColor(on ? onColor : WorldSpaceButton.LBlack);
    }

    /// <summary>
    /// An empty list gives an empty name, which FitWidth shows as a dash. An index out of range is
    /// pulled to the nearest entry: with three entries, -1 gives the first and 5 the last.
    /// </summary>
    private static string SelectedName(List<OptionItem> list, int idx) =>
        list.Count == 0 ? "" : list[Math.Clamp(idx, 0, list.Count - 1)].name;

    /// <summary>"—" for nothing; line feeds as spaces; beyond <paramref name="n"/> characters the first n and "…".</summary>
    public static string Trim(string? s, int n)
    {
        if (string.IsNullOrEmpty(s)) return EmptyMark;
        s = s.Replace('\n', ' ');
        // The ellipsis comes on top of the limit, so a cut text has n + 1 characters: "abcdef"
        // with n = 4 becomes "abcd…".
        return s.Length <= n ? s : s[..n] + Ellipsis;
    }

    /// <summary>The text, or its longest prefix followed by "…", that fits <paramref name="maxW"/> world units.</summary>
    public static string FitWidth(string? s, float maxW, int fontSize, float cs)
    {
        if (string.IsNullOrEmpty(s)) return EmptyMark;
        s = s.Replace('\n', ' ');
        // Below this width the text is cut by count and not measured, so the result may be wider
        // than maxW. The panel's own calls pass at least 0.12 and do not come here.
        if (maxW < 0.08f) return Trim(s, 12);
        if (Width(s, s.Length, fontSize, cs) <= maxW) return s;
        float ellipsis = Width(Ellipsis, 1, fontSize, cs);
        // Tries the longest prefix first, so the first one that fits is the answer. With eight
        // characters and an ellipsis of 0.02 each and maxW 0.11, five plus the ellipsis need 0.12
        // and fail, while four need 0.10 and are kept. If not even one character fits, the
        // ellipsis is returned alone.
        for (int k = s.Length - 1; k >= 1; k--)
            if (Width(s, k, fontSize, cs) + ellipsis <= maxW) return s[..k] + Ellipsis;
        return Ellipsis;
    }

    /// <summary>
    /// Adds up estimated advances of the first count characters without touching a mesh. Negative
    /// estimates count as zero, so a longer prefix is never reckoned narrower than a shorter one.
    /// </summary>
    private static float Width(string s, int count, int fontSize, float cs)
    {
        float sum = 0;
        for (int i = 0; i < count; i++) sum += MathF.Max(HudLayout.EstimateAdvance(s[i], fontSize, cs), 0);
        return sum;
    }
}
