/*
 * Fits the HUD to the camera's safe area. LayoutHud runs each frame: it keeps the HUD attached to
 * the camera, sets card visibility, and returns early unless the screen size changed, the settings
 * panel is open or the caller forces a layout. Past that point SafeViewport supplies the corners,
 * from which LayoutBars places cards and caption, the panel lays itself out and LayoutSuggestions
 * places the chips. LayoutBars also writes the size and position fields that the caption code
 * reads.
 */
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.UI;

public sealed partial class WorldSpaceHud
{
    /// <summary>
    /// Resets the local pose after parenting, so the HUD hangs straight ahead of the camera at
    /// Distance whatever its pose was before.
    /// </summary>
    private void AttachToCamera()
    {
        if (cam == null) return;
        Transform.SetParent(cam.Transform, false);
        Transform.LocalPosition = HudLocalPosition;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Switches the top bar too, so the dot, caption and reasoning disappear together with the
    /// cards. Chips are handled by LayoutSuggestions.
    /// </summary>
    private void ShowCards(bool show)
    {
        talkBtn?.SceneObject.SetActive(show);
        modeBtn?.SceneObject.SetActive(show);
        settingsBtn?.SceneObject.SetActive(show);
        topBar?.SceneObject.SetActive(show);
    }

    /// <summary>
    /// The safe area as viewport fractions (a sliver under 40 % in either direction falls back to 4 … 96 %),
    /// its corners in HUD-local units on the HUD plane.
    /// </summary>
    private bool SafeViewport(out Vector3 bl, out Vector3 tr)
    {
        bl = tr = default;
        if (cam == null) return false;
        // At least 1 pixel, so a screen that reports zero size does not cause a division by zero.
        float sw = Math.Max(Screen.Width, 1), sh = Math.Max(Screen.Height, 1);
        var sa = Screen.SafeArea;
        // A safe area starting at 50 and 900 wide on a 1000-pixel screen gives 0.05 to 0.95.
        float x0 = MathUtil.Clamp01(sa.X / sw), x1 = MathUtil.Clamp01((sa.X + sa.Width) / sw);
        float y0 = MathUtil.Clamp01(sa.Y / sh), y1 = MathUtil.Clamp01((sa.Y + sa.Height) / sh);
        if (x1 - x0 < 0.4f) { x0 = 0.04f; x1 = 0.96f; }
        if (y1 - y0 < 0.4f) { y0 = 0.04f; y1 = 0.96f; }
        // The depth is the HUD's own distance from the camera, so the corners land on its plane.
        // The HUD must already be in its place under the camera, which LayoutHud sees to first.
        bl = Transform.InverseTransformPoint(cam.ViewportToWorldPoint(new Vector3(x0, y0, Distance)));
        tr = Transform.InverseTransformPoint(cam.ViewportToWorldPoint(new Vector3(x1, y1, Distance)));
        return true;
    }

    /// <summary>
    /// Keeps the HUD on the camera and lays it out when the screen size changed, when forced, and (for the
    /// panel only) on every frame while the settings panel is open.
    /// </summary>
    public void LayoutHud(bool force)
    {
        if (cam == null || talkBtn == null || modeBtn == null || settingsBtn == null) return;
        if (Transform.Parent != cam.Transform) AttachToCamera();
        else if (Vector3.Distance(Transform.LocalPosition, HudLocalPosition) > 0.01f)
        {
            Transform.LocalPosition = HudLocalPosition;
            Transform.LocalRotation = Quaternion.Identity;
        }

        bool settingsOpen = settings != null && settings.IsOpen;
        // Runs before the early return, so card visibility follows the panel on each call even
        // when nothing is laid out.
        ShowCards(HudLayout.CardsShouldBeVisible(settingsOpen));
        int w = Screen.Width, h = Screen.Height;
        if (w == lastW && h == lastH && !settingsOpen && !force) return;
        if (!SafeViewport(out var bl, out var tr)) return;

        // With only the panel open and the size unchanged, the cards and caption stay as they are.
        if (force || w != lastW || h != lastH)
        {
            lastW = w; lastH = h;
            float viewW = MathF.Abs(tr.X - bl.X), viewH = MathF.Abs(tr.Y - bl.Y);
            // Skips the cards when the visible area is under 0.2 in either direction.
            if (viewW >= 0.2f && viewH >= 0.2f) LayoutBars(bl, (bl.X + tr.X) / 2, viewW, viewH, h >= w);
        }
        if (settingsOpen) settings!.Layout(bl, tr);
        LayoutSuggestions();
    }

    /// <summary>
    /// Expects everything Build creates to exist. LayoutHud checks the three cards, which are
    /// created after the top bar and its labels.
    /// </summary>
    private void LayoutBars(Vector3 bl, float midX, float viewW, float viewH, bool portrait)
    {
        var cards = HudLayout.Cards(viewW, viewH, portrait, midX, bl.Y);
        modeBtn!.SetCard(new Vector3(cards.mode_x, cards.mode_y, 0.02f), new Vector2(cards.mode_w, cards.mode_h), cards.modeAngle, cards.modeSort);
        settingsBtn!.SetCard(new Vector3(cards.settings_x, cards.settings_y, 0.02f), new Vector2(cards.settings_w, cards.settings_h), cards.settingsAngle, cards.settingsSort);
        talkBtn!.SetCard(new Vector3(cards.talk_x, cards.talk_y, 0), new Vector2(cards.talk_w, cards.talk_h), cards.talkAngle, cards.talkSort);
        ApplyCardCaptions();

        // Sizes follow the shorter side within limits: at m = 0.6 the dot is 0.021 and the
        // character size 0.0108, while at m = 0.8 the character size would be 0.0144 and is held
        // at 0.013. Both must be set before HudLayout.Caption and the wrapping below use them.
        float m = MathF.Min(viewW, viewH);
        dotSize = Math.Clamp(0.035f * m, 0.018f, 0.028f);
        captionCharSize = Math.Clamp(0.018f * m, 0.008f, 0.013f);
        var cl = HudLayout.Caption(viewW, viewH, midX, bl.Y, captionCharSize, captionLabel?.FontSize ?? 34, dotSize);

        statusDot!.Transform.LocalScale = new Vector3(dotSize, dotSize, 1);
        statusHalo!.LocalScale = new Vector3(1.22f * dotSize, 1.22f * dotSize, 1);
        SetCaptionStyle(captionLabel!);
        SetCaptionStyle(captionShadow!);
        reasoningLabel!.CharacterSize = reasoningShadow!.CharacterSize = 0.88f * captionCharSize;
        capRestX = cl.capLocalX;
        capRestY = cl.capLocalY;
        captionLabel!.Transform.LocalPosition = new Vector3(capRestX, capRestY, -0.02f);
        StickShadow();
        AlignDot();

        // Also undoes any lowering PinCaption did for an earlier caption.
        topBar!.LocalPosition = new Vector3(cl.barX, cl.barY, 0);
        topBar.LocalRotation = Quaternion.Identity;
        captionMaxWidth = cl.maxWidth;
        // The width, safe top and laidOut flag must be set before SetCaption, which wraps to this
        // width and pins against this top.
        lastSafeTopY = bl.Y + viewH;
        laidOut = true;
        // Wraps the stored text again for the new width. SetCaption places the reasoning line
        // itself, so only an empty caption needs the direct call.
        if (lastCaption.Length > 0) SetCaption(lastCaption);
        else PlaceReasoning();
    }

    /// <summary>
    /// An upper-left anchor makes added lines grow downwards from the rest point.
    /// </summary>
    private void SetCaptionStyle(TextMesh tm)
    {
        tm.CharacterSize = captionCharSize;
        tm.Anchor = TextAnchor.UpperLeft;
        tm.Alignment = TextAlignment.Left;
    }

    /// <summary>Icons and captions of the three cards for the current mode.</summary>
    private void ApplyCardCaptions()
    {
        if (talkBtn == null || modeBtn == null || settingsBtn == null) return;
        // Without a live controller the cards show their push-to-talk captions.
        bool realtime = App?.IsRealtimeMode ?? false;
        float frac = Screen.Width > Screen.Height ? 0.85f : 0.95f;
        talkBtn.SetIcon(CardIcons.Talk, 0, 0.14f, frac);
        talkBtn.ShowCaption(realtime ? TalkCaptionRealtime : TalkCaptionPtt);
        modeBtn.SetIcon(CardIcons.Live, 0, 0.14f, frac);
        modeBtn.ShowCaption(realtime ? ModeCaptionRealtime : ModeCaptionPtt);
        settingsBtn.SetIcon(CardIcons.Settings, 0, 0.14f, frac);
        settingsBtn.ShowCaption(SettingsCaption);
    }

    /// <summary>Chips over the safe viewport, shown only while idle with the panel closed.</summary>
    private void LayoutSuggestions()
    {
        var app = App;
        bool show = sugTexts.Count > 0 && !(settings?.IsOpen ?? false) && app != null && app.CurrentState == ChatState.Idle;
        // Stays empty when the chips must not show, which makes the loop below switch each of them
        // off.
        LayoutRect[] rects = Array.Empty<LayoutRect>();
        if (show && SafeViewport(out var bl, out var tr))
        {
            float viewW = MathF.Abs(tr.X - bl.X), viewH = MathF.Abs(tr.Y - bl.Y);
            rects = HudLayout.SuggestionChips(viewW, viewH, (bl.X + tr.X) / 2, bl.Y, sugTexts.Count);
        }
        // Runs over the buttons and not the texts, so with two texts the third chip is hidden.
        for (int i = 0; i < sugBtns.Length; i++)
        {
            var chip = sugBtns[i];
            if (chip == null) continue;
            if (i >= rects.Length || i >= sugTexts.Count) { chip.SceneObject.SetActive(false); continue; }
            var r = rects[i];
            chip.SceneObject.SetActive(true);
            chip.SetCard(new Vector3(r.x, r.y, 0.03f), new Vector2(r.w, r.h), 0, 50);
            chip.ShowText(ChipText(sugTexts[i], r.w));
        }
    }

    /// <summary>The chip text cut to two lines' worth at 0.86 × the chip width, shown on one line.</summary>
    public static string ChipText(string text, float chipWidth)
    {
        // Measures at font size 28 and character size 0.01, whatever size the caption has. A chip
        // 0.4 wide gets lines of 0.344.
        var font = WorldTextFont.Get();
        return HudLayout.JoinWrappedLines(HudLayout.WrapText(text, 0.86f * chipWidth, 2, c => WorldTextFont.WorldAdvance(font, 28, 0.01f, c)));
    }
}
