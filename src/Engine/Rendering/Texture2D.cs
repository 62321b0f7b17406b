namespace VoiceClient.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA texture held in memory; the window backend uploads it on first use and again after
/// <see cref="Apply"/>. Row 0 is the bottom row. Main thread only.
/// </summary>
public sealed class Texture2D
{
    private Color32[]? pixels;

    public Texture2D(int width, int height, bool mipMaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width; Height = height; MipMaps = mipMaps;
        pixels = new Color32[width * height];
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public bool MipMaps { get; set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public int AnisoLevel { get; set; } = 1;
    /// <summary>False after Apply(makeNoLongerReadable: true): the pixels then live only on the GPU.</summary>
    public bool IsReadable => pixels != null;
    /// <summary>Bumped by Apply; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The pixel array itself (row 0 at the bottom); write then call Apply.</summary>
    public Color32[] Pixels32 => pixels ?? throw new InvalidOperationException($"texture {Name} is not readable");

    /// <summary>Pixels kept for the upload after Apply(makeNoLongerReadable: true).</summary>
    internal Color32[]? UploadPixels { get; private set; }

    public Color GetPixel(int x, int y) => Pixels32[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)].ToColor();

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels32[y * Width + x] = c.ToColor32();
    }

    public Color[] GetPixels()
    {
        var src = Pixels32;
        var result = new Color[src.Length];
        for (int i = 0; i < src.Length; i++) result[i] = src[i].ToColor();
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        var dst = Pixels32;
        if (colors.Length != dst.Length) throw new ArgumentException($"expected {dst.Length} pixels, got {colors.Length}");
        for (int i = 0; i < dst.Length; i++) dst[i] = colors[i].ToColor32();
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        var dst = Pixels32;
        if (colors.Length != dst.Length) throw new ArgumentException($"expected {dst.Length} pixels, got {colors.Length}");
        colors.CopyTo(dst);
    }

    /// <summary>Marks the pixels changed so the backend uploads them (mipmaps are rebuilt when enabled).</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (pixels == null) return;
        Version++;
        UploadPixels = pixels;
        if (makeNoLongerReadable) pixels = null;
    }

    internal Color32[]? PixelsForUpload => pixels ?? UploadPixels;

    /// <summary>Called by the backend once the pixels are on the GPU.</summary>
    internal void OnUploaded() { if (pixels == null) UploadPixels = null; }

    /// <summary>True after <see cref="Release"/>; the backend frees the GPU copy.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frees the GPU copy at the next frame; the texture must not be drawn afterwards.</summary>
    public void Release() { IsReleased = true; pixels = null; UploadPixels = null; }

    /// <summary>Decodes a PNG/JPG/BMP/TGA image; rows are flipped so row 0 is the bottom. Null if undecodable.</summary>
    public static Texture2D? Decode(byte[] data, string name = "")
    {
        var decoded = ImageCodec.Decode(data);
        if (decoded == null) return null;
        var (w, h, rgba) = decoded.Value;
        var tex = new Texture2D(w, h) { Name = name };
        var dst = tex.Pixels32;
        for (int y = 0; y < h; y++)
        {
            int srcRow = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                int s = srcRow + x * 4;
                dst[y * w + x] = new Color32(rgba[s], rgba[s + 1], rgba[s + 2], rgba[s + 3]);
            }
        }
        return tex;
    }

    /// <summary>An image file from the assets folder ("CardIcons/icon_talk"), or null when absent.</summary>
    public static Texture2D? LoadAsset(string path)
    {
        var file = Resources.ResolveFile(path, ".png", ".jpg", ".jpeg");
        if (file == null) return null;
        try { return Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file)); }
        catch (IOException e) { Log.Warning($"[Texture2D] cannot read {path}: {e.Message}"); return null; }
    }

    private static Texture2D? white;

    /// <summary>A shared 1 × 1 opaque white texture.</summary>
    public static Texture2D White
    {
        get
        {
            if (white != null) return white;
            var t = new Texture2D(1, 1) { Name = "White" };
            t.Pixels32[0] = new Color32(255, 255, 255, 255);
            t.Apply();
            return white = t;
        }
    }
}
