/*
 * Keeps a canvas of RGB bytes, three per pixel, row by row from the top, which starts black and is
 * drawn on in place. The line methods draw through Set, which ignores points outside the image, so
 * shapes may overlap the edges. Encode compresses the rows, wraps them in chunks through
 * WriteChunk and leaves the pixels as they were, so drawing can go on afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace VoiceClient.Audio;

/// <summary>A small RGB image written as PNG (zlib-compressed scanlines, CRC-checked chunks).</summary>
public sealed class PngImage
{
    private readonly byte[] rgb;

    public PngImage(int width, int height)
    {
        Width = width;
        Height = height;
        rgb = new byte[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }

    public void Fill(byte r, byte g, byte b)
    {
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
    }

    public void Set(int x, int y, byte r, byte g, byte b)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        // In an image 10 wide, x 2 and y 1 give offset (10 + 2) * 3 = 36.
        int o = (y * Width + x) * 3;
        rgb[o] = r; rgb[o + 1] = g; rgb[o + 2] = b;
    }

    public void VLine(int x, int y0, int y1, byte r, byte g, byte b)
    {
        if (y0 > y1) (y0, y1) = (y1, y0);
        for (int y = y0; y <= y1; y++) Set(x, y, r, g, b);
    }

    public void HLine(int x0, int x1, int y, byte r, byte g, byte b)
    {
        // Both ends are drawn; x0 must not exceed x1, or nothing is.
        for (int x = x0; x <= x1; x++) Set(x, y, r, g, b);
    }

    public byte[] Encode()
    {
        using var raw = new MemoryStream();
        // The compressor must be closed before raw is read, since closing writes its last bytes;
        // leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < Height; y++)
            {
                z.WriteByte(0); // filter: none
                z.Write(rgb, y * Width * 3, Width * 3);
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 to 12 stay 0: deflate compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), Height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // colour type: RGB
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        // The CRC covers type and data together, while the length counts the data alone; IEND has
        // length 0 but still a CRC over its four letters.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(i =>
    {
        uint c = (uint)i;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>The CRC-32 of PNG chunks (reflected, polynomial 0xEDB88320).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }
}
