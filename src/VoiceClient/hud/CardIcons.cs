using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// The three card icons: a shipped image under "CardIcons/" when there is one, else painted once at run
/// time (white on transparent; the card tints them). Main thread only.
/// </summary>
public static partial class CardIcons
{
    public const string ResourceFolder = "CardIcons/";
    private const int Size = 256;
    private static Sprite? talk, live, settings;

    public static Sprite Talk => talk ??= Load("icon_talk") ?? Draw(PaintTalk);
    public static Sprite Live => live ??= Load("icon_live") ?? Draw(PaintLive);
    public static Sprite Settings => settings ??= Load("icon_settings") ?? Draw(PaintSettings);

    /// <summary>Forgets the cached icons (tests that ship an icon).</summary>
    internal static void Reset() => talk = live = settings = null;

    /// <summary>A sprite resource, else a texture resource or image file wrapped one unit across; else null.</summary>
    public static Sprite? Load(string name)
    {
        string path = ResourceFolder + name;
        if (Resources.Load<Sprite>(path) is { } sprite) return sprite;
        var tex = Resources.Load<Texture2D>(path) ?? Texture2D.LoadAsset(path);
        return tex == null ? null : Sprite.Create(tex, tex.Width);
    }

    /// <summary>Paints a 256 × 256 icon (row 0 at the bottom) and wraps it as a sprite one unit across.</summary>
    public static Sprite Draw(Action<Color[], int> paint)
    {
        var tex = new Texture2D(Size, Size, mipMaps: true)
        {
            Name = "CardIcon", FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Clamp, AnisoLevel = 4,
        };
        var px = new Color[Size * Size];
        paint(px, Size);
        tex.SetPixels(px);
        tex.Apply(updateMipmaps: true, makeNoLongerReadable: true);
        return Sprite.Create(tex, Size);
    }

    /// <summary>A microphone.</summary>
    public static void PaintTalk(Color[] px, int n)
    {
        FillRoundRect(px, n, 0.5f, 0.62f, 0.28f, 0.46f, 0.14f);
        FillRoundRect(px, n, 0.29f, 0.52f, 0.07f, 0.30f, 0.035f);
        FillRoundRect(px, n, 0.71f, 0.52f, 0.07f, 0.30f, 0.035f);
        FillRoundRect(px, n, 0.5f, 0.36f, 0.48f, 0.08f, 0.04f);
        FillRoundRect(px, n, 0.5f, 0.24f, 0.08f, 0.16f, 0.04f);
        FillRoundRect(px, n, 0.5f, 0.15f, 0.28f, 0.07f, 0.035f);
    }

    /// <summary>Two speech bubbles.</summary>
    public static void PaintLive(Color[] px, int n)
    {
        FillRoundRect(px, n, 0.36f, 0.64f, 0.46f, 0.36f, 0.10f);
        FillTriangle(px, n, 0.20f, 0.50f, 0.32f, 0.50f, 0.22f, 0.36f);
        FillRoundRect(px, n, 0.62f, 0.38f, 0.50f, 0.40f, 0.11f);
        FillTriangle(px, n, 0.46f, 0.22f, 0.60f, 0.22f, 0.48f, 0.08f);
    }

    /// <summary>A gear.</summary>
    public static void PaintSettings(Color[] px, int n)
    {
        FillCircle(px, n, 0.5f, 0.5f, 0.26f);
        for (int i = 0; i < 6; i++)
        {
            float deg = 60f * i, rad = deg * MathUtil.Deg2Rad;
            FillBar(px, n, 0.5f + 0.3f * MathF.Cos(rad), 0.5f + 0.3f * MathF.Sin(rad), 0.16f, 0.18f, deg, 0.02f);
        }
        CutCircle(px, n, 0.5f, 0.5f, 0.10f);
    }
}
