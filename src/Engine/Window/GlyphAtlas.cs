using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>Where a rasterised glyph lives and how its image sits around the pen.</summary>
internal struct AtlasGlyph
{
    /// <summary>Atlas page, or -1 for a glyph with no image (nothing to draw).</summary>
    public int Page;
    public float U0, V0, U1, V1;
    /// <summary>Image box relative to the pen on the baseline, y up, in ems.</summary>
    public float X0, Y0, X1, Y1;
}

/// <summary>
/// Glyph images rasterised on demand into shared GPU pages. Each glyph is made at a size bucket close
/// to the size it appears on screen, so text stays sharp from captions to wall-sized titles. A full set
/// of pages is recycled (all glyphs are made again as needed). Main thread only; needs the GL context.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int PageSize = 2048;
    private const int Padding = 2, MaxPages = 6;

    /// <summary>Em sizes in pixels; steps of about 15 % so a glyph is never scaled much.</summary>
    public static readonly int[] Buckets = { 8, 10, 12, 14, 16, 18, 20, 23, 26, 30, 34, 39, 45, 52, 60, 69, 79, 91, 105, 120, 138, 160, 184, 212, 244 };

    private sealed class Page
    {
        public RL.Texture2D Texture;
        public int X, Y, RowHeight;
    }

    private readonly List<Page> pages = new();
    private readonly Dictionary<long, AtlasGlyph> glyphs = new();
    private byte[] scratch = new byte[64 * 64 * 2];

    /// <summary>Bumped when the pages are recycled; cached glyph lookups older than this are stale.</summary>
    public int Generation { get; private set; }
    public int PageCount => pages.Count;
    public int GlyphCount => glyphs.Count;

    public RL.Texture2D PageTexture(int page) => pages[page].Texture;

    public static int BucketFor(float emPixels)
    {
        for (int i = 0; i < Buckets.Length; i++) if (Buckets[i] >= emPixels * 0.98f) return i;
        return Buckets.Length - 1;
    }

    private static long Key(FontFace face, int bucket, int codepoint) => ((long)face.Id << 40) | ((long)bucket << 32) | (uint)codepoint;

    public bool TryGet(FontFace face, int bucket, int codepoint, out AtlasGlyph glyph) =>
        glyphs.TryGetValue(Key(face, bucket, codepoint), out glyph);

    /// <summary>Rasterises the given code points of one face at one bucket (those not in the atlas yet).</summary>
    public void Rasterise(FontFace face, int bucket, List<int> codepoints)
    {
        if (codepoints.Count == 0) return;
        int em = Buckets[bucket];
        int fheight = face.Ascender - face.Descender;
        if (fheight <= 0) fheight = face.UnitsPerEm;
        // raylib sizes fonts by ascender-to-descender height; pick the size that makes one em `em` pixels.
        int pixelHeight = Math.Max(1, (int)MathF.Round(em * fheight / (float)face.UnitsPerEm));
        float scale = (float)pixelHeight / fheight;
        int ascentPx = (int)(face.Ascender * scale);
        float emPx = scale * face.UnitsPerEm;
        byte[] file = face.FileData;
        var cps = codepoints.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = file)
        fixed (int* cp = cps)
            infos = Raylib.LoadFontData(data, file.Length, pixelHeight, cp, cps.Length, FontType.Default);
        if (infos == null)
        {
            Log.Warning($"[Font] cannot rasterise glyphs of {face}");
            foreach (int c in cps) glyphs[Key(face, bucket, c)] = new AtlasGlyph { Page = -1 };
            return;
        }
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                ref var info = ref infos[i];
                var image = info.Image;
                var entry = new AtlasGlyph { Page = -1 };
                if (image.Data != null && image.Width > 0 && image.Height > 0)
                {
                    int w = image.Width, h = image.Height;
                    if (!Place(w + 2 * Padding, h + 2 * Padding, out int page, out int px, out int py)) continue;
                    Upload(page, px, py, w, h, (byte*)image.Data);
                    int yoff = info.OffsetY - ascentPx;
                    entry = new AtlasGlyph
                    {
                        Page = page,
                        U0 = (px + Padding) / (float)PageSize, V0 = (py + Padding) / (float)PageSize,
                        U1 = (px + Padding + w) / (float)PageSize, V1 = (py + Padding + h) / (float)PageSize,
                        X0 = info.OffsetX / emPx, X1 = (info.OffsetX + w) / emPx,
                        Y1 = -yoff / emPx, Y0 = -(yoff + h) / emPx,
                    };
                }
                glyphs[Key(face, bucket, cps[i])] = entry;
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, cps.Length);
        }
    }

    private bool Place(int w, int h, out int page, out int x, out int y)
    {
        page = -1; x = y = 0;
        if (w > PageSize || h > PageSize) return false;
        bool recycled = false;
        while (true)
        {
            if (pages.Count > 0)
            {
                var p = pages[^1];
                if (p.X + w > PageSize) { p.X = 0; p.Y += p.RowHeight; p.RowHeight = 0; }
                if (p.Y + h <= PageSize)
                {
                    page = pages.Count - 1; x = p.X; y = p.Y;
                    p.X += w; p.RowHeight = Math.Max(p.RowHeight, h);
                    return true;
                }
            }
            if (pages.Count < MaxPages) { pages.Add(NewPage()); continue; }
            if (recycled) return false;
            Recycle();
            recycled = true;
        }
    }

    private void Recycle()
    {
        // Every page is full: start over; the glyphs still in use are made again on their next draw.
        glyphs.Clear();
        foreach (var p in pages) { p.X = p.Y = p.RowHeight = 0; }
        while (pages.Count > 1) { Raylib.UnloadTexture(pages[^1].Texture); pages.RemoveAt(pages.Count - 1); }
        Generation++;
        Log.Info("[Font] glyph atlas recycled");
    }

    private static Page NewPage()
    {
        var zero = new byte[PageSize * PageSize * 2];
        for (int i = 0; i < zero.Length; i += 2) zero[i] = 255;
        uint id;
        fixed (byte* p = zero) id = Rlgl.LoadTexture(p, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
        var tex = new RL.Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Page { Texture = tex };
    }

    /// <summary>Writes a glyph with its padding cleared, so a recycled page leaves no old pixels at its edges.</summary>
    private void Upload(int page, int x, int y, int w, int h, byte* gray)
    {
        int bw = w + 2 * Padding, bh = h + 2 * Padding, n = bw * bh * 2;
        if (scratch.Length < n) scratch = new byte[Math.Max(n, scratch.Length * 2)];
        // White with zero alpha around the glyph, so filtering at its edges does not darken it.
        for (int i = 0; i < n; i += 2) { scratch[i] = 255; scratch[i + 1] = 0; }
        for (int row = 0; row < h; row++)
        {
            int dst = ((row + Padding) * bw + Padding) * 2, src = row * w;
            for (int col = 0; col < w; col++) scratch[dst + 2 * col + 1] = gray[src + col];
        }
        fixed (byte* s = scratch)
            Raylib.UpdateTextureRec(pages[page].Texture, new Rectangle(x, y, bw, bh), s);
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        glyphs.Clear();
    }
}
