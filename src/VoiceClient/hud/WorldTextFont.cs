using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// The one font of the 3D interface (an installed Chinese-capable font, else the shipped one), text
/// meshes made with it, and glyph advances in world units. Main thread only.
/// </summary>
public static class WorldTextFont
{
    /// <summary>Installed fonts looked for, in this order; an installed name matches when it contains one.</summary>
    public static readonly IReadOnlyList<string> PreferredNames = new[]
    {
        "PingFang SC", "Heiti SC", "STHeiti", "Hiragino Sans GB", "Noto Sans CJK SC", "Noto Sans SC", "NotoSansSC",
        "DroidSansFallback", "Droid Sans Fallback", "Source Han Sans CN", "Microsoft YaHei",
    };

    private static Font? cached;

    /// <summary>The shared font: found once, then kept for the rest of the run.</summary>
    public static Font Get() => cached ?? Get(Font.GetOSInstalledFontNames(), name => Font.CreateDynamicFontFromOSFont(name, 48));

    /// <summary>The lookup with the installed names and the font factory given (tests).</summary>
    internal static Font Get(IReadOnlyList<string> installed, Func<string, Font?> create)
    {
        if (cached != null) return cached;
        foreach (var preferred in PreferredNames)
            foreach (var name in installed)
            {
                if (!name.Contains(preferred, StringComparison.OrdinalIgnoreCase)) continue;
                var font = create(name);
                if (font != null) return cached = font;
            }
        // Instead of a Latin-only built-in font, the shipped font that covers Chinese.
        return cached = Font.Default;
    }

    /// <summary>Forgets the cached font (tests).</summary>
    internal static void Reset() => cached = null;

    /// <summary>
    /// A child object <paramref name="name"/> under <paramref name="parent"/> at <paramref name="localPos"/>
    /// (identity rotation) with a text mesh in the shared font: left alignment for the left anchors, centred
    /// otherwise; rich text off; its renderer on the font's material, at sorting order
    /// <paramref name="order"/>, casting and receiving no shadows.
    /// </summary>
    public static TextMesh Make(Transform parent, string name, string text, Vector3 localPos, int order, Color color,
        float characterSize, int fontSize, TextAnchor anchor)
    {
        var obj = new SceneObject(name, parent.SceneObject);
        obj.Transform.LocalPosition = localPos;
        obj.Transform.LocalRotation = Quaternion.Identity;
        var font = Get();
        var tm = obj.AddComponent<TextMesh>();
        tm.Font = font;
        tm.Text = text ?? "";
        tm.Anchor = anchor;
        tm.Alignment = anchor is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? TextAlignment.Left : TextAlignment.Center;
        tm.CharacterSize = characterSize;
        tm.FontSize = fontSize;
        tm.Color = color;
        tm.RichText = false;
        var renderer = tm.Renderer;
        renderer.SharedMaterial = font.Material;
        renderer.SortingOrder = order;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        return tm;
    }

    /// <summary>
    /// The advance of <paramref name="c"/> in world units: the font's advance × characterSize / 10 when the
    /// font has the glyph with a plausible advance (at least a fifth of the estimate), else the estimate.
    /// </summary>
    public static float WorldAdvance(Font? font, int fontSize, float characterSize, char c)
    {
        fontSize = Math.Max(fontSize, 1);
        float est = HudLayout.EstimateAdvance(c, fontSize, characterSize);
        if (font != null && font.TryGetAdvance(c, fontSize, out float a) && a != 0)
        {
            float w = MathF.Abs(a) * characterSize / 10f;
            if (w >= 0.2f * est) return w;
        }
        return est;
    }

    /// <summary>Height of one text line in world units.</summary>
    public static float LineHeight(int fontSize, float characterSize) => Math.Max(fontSize, 1) * characterSize / 10f;

    /// <summary>How far a label's drop shadow sits left of and below it.</summary>
    public static float TextShadow(float characterSize) => Math.Clamp(0.065f * characterSize, 0.00055f, 0.00115f);
}
