/*
 * Wraps the HUD's caption and reasoning text and positions both with their shadows and the status
 * dot. SetCaption wraps, measures the resulting mesh, may wrap again, then calls PinCaption, which
 * fixes the label's height before the shadow, dot and reasoning line take theirs from it. The
 * sizes and rest point are shared fields that LayoutBars fills in, so it calls back into
 * SetCaption when the layout changes.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

public sealed partial class WorldSpaceHud
{
    private const string CaptionGlyphProbe = "国W。，";
    private const int CaptionMaxLines = 5;

    private float CaptionLineHeight => WorldTextFont.LineHeight(captionLabel?.FontSize ?? 34, captionCharSize);

    /// <summary>Shows a caption wrapped to the caption width (one corrective pass when the font runs wider than estimated).</summary>
    public void SetCaption(string? text)
    {
        // Kept unwrapped, and before the null check, so a later layout can wrap the same text to a
        // new width.
        lastCaption = text ?? "";
        if (captionLabel == null || captionShadow == null) return;
        float w = captionMaxWidth > 0.08f ? captionMaxWidth : 0.45f;
        string shown = WrapCaption(lastCaption, w);
        captionLabel.Text = shown;
        captionShadow.Text = shown;
        float meshW = captionLabel.Size.X;
        if (shown.Length > 0 && meshW > 1.02f * w)
        {
            // Shrinks the wrap width by the measured overrun plus 6 %. With w = 0.5 and a mesh 0.6
            // wide, the new width is 0.5 × 0.833 × 0.94 ≈ 0.392.
            shown = WrapCaption(lastCaption, w * (w / meshW) * 0.94f);
            captionLabel.Text = shown;
            captionShadow.Text = shown;
        }
        PinCaption();
    }

    /// <summary>A text wrapped for the caption at width <paramref name="w"/>, at most five lines.</summary>
    public string WrapCaption(string? text, float w)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var font = captionLabel?.Font ?? WorldTextFont.Get();
        int size = captionLabel?.FontSize ?? 34;
        float cs = captionCharSize;
        // The glyphs are requested at the label's font size before WrapText asks for their
        // advances at that same size.
        font.RequestCharactersInTexture(text + CaptionGlyphProbe, size);
        return HudLayout.WrapText(text, w < 0.08f ? 0.414f : 0.92f * w, CaptionMaxLines, c => WorldTextFont.WorldAdvance(font, size, cs, c));
    }

    public void SetReasoning(string? text)
    {
        if (reasoningLabel == null || reasoningShadow == null) return;
        // WrapCaption measures at the caption's font and character size, which are larger than the
        // reasoning label's own.
        string shown = WrapCaption(text, 0.92f * captionMaxWidth);
        reasoningLabel.Text = shown;
        reasoningShadow.Text = shown;
        PlaceReasoning();
    }

    /// <summary>The caption's first line starts at its rest point and never rises above the safe top.</summary>
    private void PinCaption()
    {
        if (captionLabel == null || topBar == null) return;
        // Starts from the rest point each time, so the downward shift for an earlier text does not
        // add up.
        captionLabel.Transform.LocalPosition = new Vector3(capRestX, capRestY, -0.02f);
        float top = captionLabel.LocalBounds.Max.Y;
        if (top > 0.0005f) captionLabel.Transform.LocalPosition -= new Vector3(0, top, 0);
        StickShadow();
        AlignDot();
        if (laidOut)
        {
            // Adding the bar's and label's offsets turns the mesh top into HUD-local height,
            // comparable with lastSafeTopY. The bar is only ever lowered here; LayoutBars puts it
            // back.
            float hudTop = captionLabel.LocalBounds.Max.Y + topBar.LocalPosition.Y + captionLabel.Transform.LocalPosition.Y;
            float excess = hudTop - (lastSafeTopY - 0.2f * CaptionLineHeight);
            if (excess > 0.0005f) topBar.LocalPosition -= new Vector3(0, excess, 0);
        }
        PlaceReasoning();
    }

    /// <summary>
    /// Must run after each move of the label, whose position it copies with a small offset down and
    /// left.
    /// </summary>
    private void StickShadow()
    {
        if (captionLabel == null || captionShadow == null) return;
        float o = WorldTextFont.TextShadow(captionCharSize);
        var p = captionLabel.Transform.LocalPosition;
        captionShadow.Transform.LocalPosition = new Vector3(p.X - o, p.Y - o, -0.01f);
    }

    /// <summary>The status dot sits on the caption's first line.</summary>
    private void AlignDot()
    {
        if (statusDot == null || statusHalo == null || captionLabel == null) return;
        float y = capRestY;
        if (captionLabel.Text.Length > 0)
        {
            float top = captionLabel.LocalBounds.Max.Y;
            y = captionLabel.Transform.LocalPosition.Y + (top > 0.0005f ? top : 0);
        }
        y -= 0.48f * CaptionLineHeight;
        statusDot.Transform.LocalPosition = new Vector3(0, y, 0);
        statusHalo.LocalPosition = new Vector3(0, y, 0.005f);
    }

    /// <summary>The reasoning goes below the caption's lines.</summary>
    private void PlaceReasoning()
    {
        if (reasoningLabel == null || reasoningShadow == null || captionLabel == null) return;
        string text = captionLabel.Text;
        // An empty caption still counts as one line, which keeps the reasoning clear of the dot.
        // Three lines of height 0.0374 put it 1.05 × 0.0374 × 3 ≈ 0.118 below the rest point.
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        float y = capRestY - 1.05f * CaptionLineHeight * lines;
        reasoningLabel.Transform.LocalPosition = new Vector3(capRestX, y, -0.02f);
        float o = WorldTextFont.TextShadow(captionCharSize);
        reasoningShadow.Transform.LocalPosition = new Vector3(capRestX - o, y - o, -0.01f);
    }
}
