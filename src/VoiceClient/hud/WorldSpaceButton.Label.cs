using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

public sealed partial class WorldSpaceButton
{
    private const int LabelFontSize = 28;
    private const string GlyphProbe = "国W";

    /// <summary>The label and its shadow take the text and are hidden.</summary>
    public void SetText(string? text)
    {
        if (label == null || labelShadow == null) return;
        label.Text = text ?? "";
        labelShadow.Text = text ?? "";
        label.SceneObject.SetActive(false);
        labelShadow.SceneObject.SetActive(false);
    }

    /// <summary>A centred label filling the card; the icon is hidden.</summary>
    public void ShowText(string? text)
    {
        if (label == null || labelShadow == null) return;
        captionKeepIcon = false;
        text ??= "";
        float width = MeasureLabel(text, zeroAdvanceIsMissing: false, emptyCounts: false);
        float cs = Math.Clamp(MathF.Min(0.86f * rectSize.X * 10 / MathF.Max(width, 8), 0.62f * rectSize.Y * 10 / LabelFontSize), 0.0032f, 0.014f);
        SetupLabel(label, text, TextAnchor.MiddleCenter, cs);
        label.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        SetupLabel(labelShadow, text, TextAnchor.MiddleCenter, cs);
        float o = WorldTextFont.TextShadow(cs);
        labelShadow.Transform.LocalPosition = new Vector3(-o, -o, -0.01f);
        if (icon != null) icon.SceneObject.SetActive(false);
    }

    /// <summary>A caption at the top of the card, the icon kept.</summary>
    public void ShowCaption(string? text)
    {
        if (label == null) return;
        captionKeepIcon = true;
        label.Text = text ?? "";
        label.SceneObject.SetActive(true);
        FitCaption();
        PlaceCaption(innerRest);
        // The icon box is smaller beside a caption; keep it right whichever of SetIcon and ShowCaption came first.
        PlaceIcon();
    }

    public void FitCaption()
    {
        if (label == null || labelShadow == null) return;
        float width = MeasureLabel(label.Text, zeroAdvanceIsMissing: true, emptyCounts: true);
        float cs = Math.Clamp(MathF.Min(0.92f * rectSize.X * 10 / MathF.Max(width, 8), 0.28f * rectSize.Y * 10 / LabelFontSize), 0.0045f, 0.012f);
        label.FontSize = LabelFontSize;
        label.CharacterSize = cs;
        SetupLabel(labelShadow, label.Text, labelShadow.Anchor, cs);
    }

    /// <summary>The caption at the top of the card whose face sits at <paramref name="press"/>.</summary>
    public void PlaceCaption(Vector3 press)
    {
        if (label == null || !label.SceneObject.ActiveSelf) return;
        float h = rectSize.Y;
        label.Anchor = TextAnchor.UpperCenter;
        label.Alignment = TextAlignment.Center;
        float y = press.Y + h / 2 - MathF.Max(0.04f * h, 0.01f);
        label.Transform.LocalPosition = new Vector3(press.X, y, -0.02f);
        if (labelShadow != null && labelShadow.SceneObject.ActiveSelf)
        {
            float o = WorldTextFont.TextShadow(label.CharacterSize);
            labelShadow.Anchor = TextAnchor.UpperCenter;
            labelShadow.Alignment = TextAlignment.Center;
            labelShadow.Transform.LocalPosition = new Vector3(press.X - o, y - o, -0.01f);
        }
    }

    public void PlaceLabelTop() => PlaceCaption(innerRest);

    /// <summary>Character size from the label's length and the card's size.</summary>
    public void FitLabel()
    {
        if (label == null) return;
        float cs = Math.Clamp(MathF.Min(rectSize.X / (Math.Max(label.Text.Length, 1) * 4.2f), 0.055f * rectSize.Y), 0.01f, 0.017f);
        label.CharacterSize = cs;
        if (labelShadow != null) labelShadow.CharacterSize = cs;
    }

    /// <summary>Fits the icon sprite into its box; the icon shows exactly when it has a sprite.</summary>
    public void PlaceIcon()
    {
        if (icon == null) return;
        float w = rectSize.X, h = rectSize.Y;
        float box = MathF.Min(0.92f * w, (captionKeepIcon ? 0.44f : 0.52f) * h) * Math.Clamp(iconSizeFrac, 0.4f, 1.15f);
        icon.Transform.LocalPosition = new Vector3(iconNx * w / 2, iconNy * h / 2, -0.03f);
        var sprite = icon.Sprite;
        if (sprite != null)
        {
            float scale = box * sprite.PixelsPerUnit / MathF.Max(MathF.Max(sprite.Rect.Width, sprite.Rect.Height), 1);
            icon.Transform.LocalScale = new Vector3(scale, scale, 1);
        }
        icon.SceneObject.SetActive(sprite != null);
    }

    private void SetupLabel(TextMesh tm, string text, TextAnchor anchor, float characterSize)
    {
        tm.Text = text;
        tm.Anchor = anchor;
        tm.Alignment = TextAlignment.Center;
        tm.FontSize = LabelFontSize;
        tm.CharacterSize = characterSize;
        tm.SceneObject.SetActive(true);
    }

    /// <summary>The label's width in font pixels at size 28, with fixed widths for glyphs the font lacks.</summary>
    private float MeasureLabel(string text, bool zeroAdvanceIsMissing, bool emptyCounts)
    {
        var font = label?.Font;
        if (font == null) return LabelFontSize * Math.Max(text.Length, 1);
        if (text.Length == 0) return emptyCounts ? LabelFontSize : 0;
        font.RequestCharactersInTexture(text + GlyphProbe, LabelFontSize);
        float width = 0;
        foreach (char c in text)
        {
            if (font.TryGetAdvance(c, LabelFontSize, out float a) && !(zeroAdvanceIsMissing && a == 0)) width += MathF.Abs(a);
            else width += c < '\u0080' ? 15.4f : LabelFontSize;
        }
        return width;
    }
}
