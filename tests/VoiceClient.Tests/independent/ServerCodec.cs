/*
 * Seals and opens the service's encrypted payloads, signs requests, and builds and parses gateway
 * frames for the tests. Seal compresses the JSON and then encrypts it with AES-GCM; Open undoes
 * those steps in reverse and returns null when decryption or a zlib check fails. GatewayFrame and
 * GatewayPayload share one byte layout and Crc32, so a change to the layout has to be made in
 * both. The only shared state is the CRC table, filled once when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace VoiceClient.Tests.Independent;

/// <summary>
/// The service side's own sealing, CRC and signature code, written against the protocol text and
/// sharing nothing with the client's helpers, so a misreading on either side shows up as a mismatch.
/// </summary>
internal static class ServerCodec
{
    private static readonly uint[] CrcTable = BuildTable();

    /// <summary>
    /// Reflected CRC-32 table: each entry is its index after eight shift-and-xor steps, which lets
    /// Crc32 take a whole byte per lookup. Index 128 shifts down to 1 in seven steps, and the
    /// eighth turns it into 0xEDB88320.
    /// </summary>
    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint v = i;
            for (int k = 0; k < 8; k++) v = (v & 1) != 0 ? (v >> 1) ^ 0xEDB88320u : v >> 1;
            t[i] = v;
        }
        return t;
    }

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        // The loop would give the same answer, since 0xFFFFFFFF ^ 0xFFFFFFFF is 0.
        if (data.Length == 0) return 0;
        uint c = 0xFFFFFFFF;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>How the service compresses what it seals: its own zlib framing, or the framework's stream.</summary>
    public enum Zlib { Handmade, FrameworkSmallest, FrameworkFastest }

    public static byte[] Seal(string key, string json, Zlib zlib = Zlib.Handmade)
    {
        byte[] plain = Encoding.UTF8.GetBytes(json);
        byte[] packed = zlib == Zlib.Handmade ? HandmadeZlib(plain) : FrameworkZlib(plain,
            zlib == Zlib.FrameworkSmallest ? CompressionLevel.SmallestSize : CompressionLevel.Fastest);
        // Layout: 12-byte nonce, ciphertext as long as the compressed data, 16-byte tag. Open
        // depends on the same offsets.
        var output = new byte[12 + packed.Length + 16];
        // GCM must not reuse a nonce under one key, so each call draws a new one; sealing the same
        // JSON twice therefore gives different bytes.
        RandomNumberGenerator.Fill(output.AsSpan(0, 12));
        using var gcm = new AesGcm(Encoding.UTF8.GetBytes(key), 16);
        gcm.Encrypt(output.AsSpan(0, 12), packed, output.AsSpan(12, packed.Length), output.AsSpan(12 + packed.Length, 16));
        return output;
    }

    /// <summary>Opens a sealed payload and checks the zlib trailer too (the framework's stream verifies it).</summary>
    public static string? Open(string key, ReadOnlySpan<byte> sealedBytes)
    {
        // 28 is nonce plus tag; anything shorter would make the plaintext length negative.
        if (sealedBytes.Length < 28) return null;
        var plain = new byte[sealedBytes.Length - 28];
        using var gcm = new AesGcm(Encoding.UTF8.GetBytes(key), 16);
        // A wrong key or altered bytes fail the tag check here and become null. The cipher is
        // created outside the try, so a key whose UTF-8 form is not 16, 24 or 32 bytes still
        // throws.
        try
        {
            gcm.Decrypt(sealedBytes[..12], sealedBytes.Slice(12, plain.Length), sealedBytes[(12 + plain.Length)..], plain);
        }
        catch (CryptographicException) { return null; }
        // Two zlib header bytes and four checksum bytes are the minimum; the trailer read below
        // relies on it.
        if (plain.Length < 6 || plain[0] != 0x78) return null;
        uint trailer = BinaryPrimitives.ReadUInt32BigEndian(plain.AsSpan(plain.Length - 4));
        using var text = new MemoryStream();
        try
        {
            using var z = new ZLibStream(new MemoryStream(plain), CompressionMode.Decompress);
            z.CopyTo(text);
        }
        catch (InvalidDataException) { return null; }
        if (Adler32(text.ToArray()) != trailer) return null;
        return Encoding.UTF8.GetString(text.ToArray());
    }

    private static byte[] HandmadeZlib(byte[] plain)
    {
        using var ms = new MemoryStream();
        ms.WriteByte(0x78);
        ms.WriteByte(0x9C);
        // The deflate stream has to be disposed before the trailer is written, because disposal
        // flushes its last block; leaveOpen keeps the buffer usable afterwards.
        using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) d.Write(plain);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, Adler32(plain));
        ms.Write(tail);
        return ms.ToArray();
    }

    private static byte[] FrameworkZlib(byte[] plain, CompressionLevel level)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, level, leaveOpen: true)) z.Write(plain);
        return ms.ToArray();
    }

    /// <summary>
    /// Reducing at each step keeps both sums below 65521, so nothing overflows. The single byte 97
    /// gives a = 98 and b = 98, hence 0x00620062; empty input gives 1.
    /// </summary>
    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }

    /// <summary>The request signature, lowercase; callers compare without regard to case.</summary>
    public static string Sign(string key, string text)
    {
        // Only the first 16 hex digits are kept, that is 8 of the 32 MAC bytes.
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text));
        return Convert.ToHexString(mac).ToLowerInvariant()[..16];
    }

    public static string DeviceDigest(string uuid, string mac, string salt) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(uuid + mac + "Android_cn" + salt))).ToLowerInvariant();

    /// <summary>A gateway frame: magic, version, command, sequence, length, payload, CRC over all before it.</summary>
    public static byte[] GatewayFrame(ushort version, ushort command, int seq, string json)
    {
        byte[] payload = Encoding.UTF8.GetBytes(json);
        // 16 header bytes plus a 4-byte CRC. For the payload "{}" the frame is 22 bytes: length 2
        // at offset 12, text at 16, CRC at 18 covering the first 18 bytes.
        var f = new byte[20 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(f, 0x55AA55AA);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), version);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(6), command);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(8), seq);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(12), payload.Length);
        payload.CopyTo(f, 16);
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(16 + payload.Length), Crc32(f.AsSpan(0, 16 + payload.Length)));
        return f;
    }

    /// <summary>The payload text of a request frame, or null when the frame is not well formed.</summary>
    public static string? GatewayPayload(ReadOnlySpan<byte> f)
    {
        if (f.Length < 20 || BinaryPrimitives.ReadUInt32BigEndian(f) != 0x55AA55AA) return null;
        int len = BinaryPrimitives.ReadInt32BigEndian(f[12..]);
        if (len < 0 || 20 + len > f.Length) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(f[(16 + len)..]) != Crc32(f[..(16 + len)])) return null;
        return Encoding.UTF8.GetString(f.Slice(16, len));
    }
}
