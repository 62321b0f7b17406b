/*
 * Assembles WAV images from the inside out: Samples encodes values, Fmt and Chunk wrap bodies in
 * chunk headers, and Riff joins the chunks behind the file header. Pcm runs the whole chain for
 * the ordinary case of one fmt chunk followed by one data chunk. Nothing checks that the parts
 * agree, so tests can also combine them into files a reader must refuse.
 */
using System.Buffers.Binary;

namespace VoiceClient.Tests.Audio;

/// <summary>Builds WAV file images chunk by chunk, independently of the reader under test.</summary>
public static class WavTestFiles
{
    /// <summary>
    /// The id must be four ASCII characters, because the size field starts right behind it at
    /// offset 4.
    /// </summary>
    public static byte[] Chunk(string id, byte[] body)
    {
        // An odd body gets one zero pad byte that the size field leaves out: 3 bytes of body make
        // a 12-byte chunk whose size says 3.
        var b = new byte[8 + body.Length + (body.Length & 1)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    public static byte[] Fmt(ushort format, int channels, int rate, int bits, bool extensible = false)
    {
        var f = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(f, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)rate);
        // Bytes per second, then bytes per frame below: 24-bit stereo at 48000 gives 288000 and 6.
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // The extension is 22 bytes, which is what remains of the 40 after this field ends at
            // offset 18.
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(18), (ushort)bits);
            // The real format code forms the first two bytes of the sub-format GUID.
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(24), format);
            // Rest of the KSDATAFORMAT_SUBTYPE GUID.
            new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 }.CopyTo(f, 26);
        }
        return Chunk("fmt ", f);
    }

    public static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var b = new byte[12 + body.Length];
        "RIFF"u8.CopyTo(b);
        // The size counts "WAVE" and the chunks but not the 8 bytes of id and size before them.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(4 + body.Length));
        "WAVE"u8.CopyTo(b.AsSpan(8));
        body.CopyTo(b, 12);
        return b;
    }

    /// <summary>Encodes samples in [-1, 1] in the given integer or float width.</summary>
    public static byte[] Samples(float[] values, int bits, bool isFloat)
    {
        int width = bits / 8;
        var b = new byte[values.Length * width];
        for (int i = 0; i < values.Length; i++)
        {
            var s = b.AsSpan(i * width, width);
            // Held as double because int.MaxValue, the upper limit for 32 bits, has no exact
            // float.
            double v = values[i];
            if (isFloat && bits == 32) BinaryPrimitives.WriteSingleLittleEndian(s, (float)v);
            else if (isFloat) BinaryPrimitives.WriteDoubleLittleEndian(s, v);
            else if (bits == 8) s[0] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255);
            else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp(Math.Round(v * 32768), -32768, 32767));
            else if (bits == 24)
            {
                // A value of 1 would scale to 8388608, one more than 24 bits can hold, so it is
                // clamped. The bytes then go out lowest first.
                int x = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16);
            }
            else BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue));
        }
        return b;
    }

    /// <summary>
    /// Format code 3 marks float and 1 integer PCM. The values must already be interleaved, with a
    /// length that is a multiple of channels.
    /// </summary>
    public static byte[] Pcm(float[] interleaved, int channels, int rate, int bits = 16, bool isFloat = false) =>
        Riff(Fmt(isFloat ? (ushort)3 : (ushort)1, channels, rate, bits), Chunk("data", Samples(interleaved, bits, isFloat)));
}
