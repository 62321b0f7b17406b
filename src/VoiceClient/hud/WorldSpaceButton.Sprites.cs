/*
 * Draws the two white sprites of the cards in code, on first use, and keeps them in static fields
 * that all cards share. Each maker writes white pixels whose alpha says how much of the pixel the
 * shape covers, uploads them with Apply and wraps the texture in a sprite. Slice uses the rounded
 * rectangle for shadow, glow and face, each with its own colour.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

public sealed partial class WorldSpaceButton
{
    private static Sprite? whiteSprite, circleSprite;

    /// <summary>The rounded rectangle every slice uses: opaque white with anti-aliased corners of radius 3 pixels.</summary>
    public static Sprite WhiteSprite => whiteSprite ??= MakeWhiteSprite();

    /// <summary>A white disc one unit across (status dot and halo).</summary>
    public static Sprite CircleSprite => circleSprite ??= MakeCircleSprite();

    private static Sprite MakeWhiteSprite()
    {
        const int n = 256, r = 3;
        var tex = new Texture2D(n, n, mipMaps: true) { Name = "WhiteSprite", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var px = tex.Pixels32;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Outside the corner squares d stays 0, so alpha clamps to 1.
                float d = 0;
                bool cornerX = x < r || x >= n - r, cornerY = y < r || y >= n - r;
                if (cornerX && cornerY)
                {
                    // Distance from the centre of the nearest corner circle.
                    float cx = x < r ? r : n - r, cy = y < r ? r : n - r;
                    d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                }
                // Pixel (0,0) lies 3.54 from its corner centre (3,3) and gets alpha 0; pixel (1,0)
                // lies 2.92 away and gets about 0.58, stored as 149.
                float a = MathUtil.Clamp01(r + 0.5f - d);
                px[y * n + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255));
            }
        tex.Apply();
        return Sprite.Create(tex, n, new Vector4(5, 5, 5, 5));
    }

    private static Sprite MakeCircleSprite()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, mipMaps: true) { Name = "CircleSprite", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var px = tex.Pixels32;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float rr = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(31.5f, 31.5f));
                // Alpha falls from 1 at distance 30.35 to 0 at 31.35, a soft rim one pixel wide;
                // distance 31 gives 0.35.
                float a = MathUtil.Clamp01(30.75f - rr + 0.6f);
                px[y * n + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255));
            }
        tex.Apply();
        return Sprite.Create(tex, n);
    }
}
