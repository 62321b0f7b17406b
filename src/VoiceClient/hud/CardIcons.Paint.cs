using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

public static partial class CardIcons
{
    // Coordinates and sizes are fractions of the icon size n (x right, y up); coverage comes from a signed
    // distance in pixels, negative inside.

    public static float Cover(float d) => MathUtil.Clamp01(0.65f - d);

    /// <summary>Composites white over a pixel with coverage <paramref name="a"/>.</summary>
    public static void Stamp(Color[] px, int i, float a)
    {
        if (a <= 0.004f) return;
        px[i] = new Color(1, 1, 1, a + (1 - a) * px[i].A);
    }

    /// <summary>Removes coverage <paramref name="a"/> from a pixel's alpha.</summary>
    public static void Cut(Color[] px, int i, float a)
    {
        if (a <= 0.004f) return;
        var c = px[i];
        px[i] = c with { A = c.A * (1 - a) };
    }

    public static void FillRoundRect(Color[] px, int n, float cx, float cy, float w, float h, float rad)
    {
        float r = MathF.Min(rad * n, MathF.Min(w * n / 2, h * n / 2));
        float pcx = cx * n, pcy = cy * n, hx = MathF.Max(w * n / 2 - r, 0.01f), hy = MathF.Max(h * n / 2 - r, 0.01f);
        Visit(px, n, pcx - w * n / 2, pcy - h * n / 2, pcx + w * n / 2, pcy + h * n / 2, (x, y) =>
            Cover(BoxDistance(MathF.Abs(x - pcx) - hx, MathF.Abs(y - pcy) - hy, r)), Stamp);
    }

    public static void FillCircle(Color[] px, int n, float cx, float cy, float r) => Circle(px, n, cx, cy, r, Stamp);

    /// <summary>Punches a round hole.</summary>
    public static void CutCircle(Color[] px, int n, float cx, float cy, float r) => Circle(px, n, cx, cy, r, Cut);

    public static void FillTriangle(Color[] px, int n, float x0, float y0, float x1, float y1, float x2, float y2)
    {
        x0 *= n; y0 *= n; x1 *= n; y1 *= n; x2 *= n; y2 *= n;
        float det = (y1 - y2) * (x0 - x2) + (x2 - x1) * (y0 - y2);
        if (MathF.Abs(det) < 0.001f) return;
        float minX = MathF.Min(x0, MathF.Min(x1, x2)), maxX = MathF.Max(x0, MathF.Max(x1, x2));
        float minY = MathF.Min(y0, MathF.Min(y1, y2)), maxY = MathF.Max(y0, MathF.Max(y1, y2));
        Visit(px, n, minX, minY, maxX, maxY, (x, y) =>
        {
            float l0 = ((y1 - y2) * (x - x2) + (x2 - x1) * (y - y2)) / det;
            float l1 = ((y2 - y0) * (x - x2) + (x0 - x2) * (y - y2)) / det;
            float l2 = 1 - l0 - l1;
            return MathUtil.Clamp01(18f * MathF.Min(l0, MathF.Min(l1, l2)) + 0.55f);
        }, Stamp);
    }

    /// <summary>A rounded bar of length × thick centred at (cx, cy), turned by <paramref name="deg"/>; a negative corner rounds the ends fully.</summary>
    public static void FillBar(Color[] px, int n, float cx, float cy, float length, float thick, float deg, float corner)
    {
        float r = corner < 0 ? thick * n / 2 : MathF.Min(corner * n, MathF.Min(length * n / 2, thick * n / 2));
        float pcx = cx * n, pcy = cy * n, hx = MathF.Max(length * n / 2 - r, 0.01f), hy = MathF.Max(thick * n / 2 - r, 0.01f);
        float cos = MathF.Cos(deg * MathUtil.Deg2Rad), sin = MathF.Sin(deg * MathUtil.Deg2Rad);
        float reach = 0.5f * MathF.Sqrt(length * length + thick * thick) * n;
        Visit(px, n, pcx - reach, pcy - reach, pcx + reach, pcy + reach, (x, y) =>
        {
            float dx = x - pcx, dy = y - pcy;
            float u = dx * cos + dy * sin, v = -dx * sin + dy * cos;
            return Cover(BoxDistance(MathF.Abs(u) - hx, MathF.Abs(v) - hy, r));
        }, Stamp);
    }

    private static void Circle(Color[] px, int n, float cx, float cy, float r, Action<Color[], int, float> apply)
    {
        float pcx = cx * n, pcy = cy * n, pr = r * n;
        Visit(px, n, pcx - pr, pcy - pr, pcx + pr, pcy + pr, (x, y) =>
            Cover(Vector2.Distance(new Vector2(x, y), new Vector2(pcx, pcy)) - pr), apply);
    }

    /// <summary>Signed distance of a rounded box from the pixel's offsets past the inner half-extents.</summary>
    private static float BoxDistance(float qx, float qy, float r) =>
        MathF.Min(MathF.Max(qx, qy), 0) + new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() - r;

    /// <summary>Applies the coverage at each pixel centre of the box (pixels) widened by 2 pixels, clipped to the image.</summary>
    private static void Visit(Color[] px, int n, float x0, float y0, float x1, float y1, Func<float, float, float> coverage,
        Action<Color[], int, float> apply)
    {
        int ix0 = Math.Max((int)MathF.Floor(x0) - 2, 0), iy0 = Math.Max((int)MathF.Floor(y0) - 2, 0);
        int ix1 = Math.Min((int)MathF.Ceiling(x1) + 2, n - 1), iy1 = Math.Min((int)MathF.Ceiling(y1) + 2, n - 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
                apply(px, y * n + x, coverage(x + 0.5f, y + 0.5f));
    }
}
