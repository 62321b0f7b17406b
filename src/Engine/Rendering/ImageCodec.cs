/*
 * Turns encoded image bytes into RGBA pixels: the leading bytes pick a format name, raylib decodes
 * under that name, and the pixels are copied to a managed array before the native image is freed.
 */
namespace VoiceClient.Engine;

/// <summary>Image decoding through raylib's CPU-side loaders (no window or GPU needed).</summary>
internal static class ImageCodec
{
    /// <summary>Width, height and top-down RGBA bytes; null when the data is not a readable image.</summary>
    public static unsafe (int Width, int Height, byte[] Rgba)? Decode(byte[] data)
    {
        string? type = Sniff(data);
        if (type == null) return null;
        try
        {
            var image = Raylib_cs.Raylib.LoadImageFromMemory(type, data);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            try
            {
                // Converts in place and may replace the pixel buffer, so Data is read only
                // afterwards; at four bytes per pixel, a 2 × 3 image gives 24.
                Raylib_cs.Raylib.ImageFormat(&image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
                return (image.Width, image.Height, rgba);
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
        catch (DllNotFoundException e)
        {
            Log.Warning("[Texture2D] image decoding unavailable: " + e.Message);
            return null;
        }
    }

    private static string? Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G') return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        if (d.Length >= 2 && d[0] == (byte)'B' && d[1] == (byte)'M') return ".bmp";
        // TGA has no leading signature, so this test must stay last: unmatched data at least as
        // long as its 18-byte header is tried as TGA, and Decode's check on the loaded image
        // rejects failures.
        if (d.Length >= 18) return ".tga";
        return null;
    }
}
