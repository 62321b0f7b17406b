using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>
/// Sealed payloads: nonce(12) ‖ AES-128-GCM ciphertext of a zlib stream of UTF-8 JSON ‖ tag(16).
/// Stateless; callable from any thread. The key comes from <see cref="ServiceEndpoints.Current"/>
/// unless one is passed in.
/// </summary>
public static class CryptoHelper
{
    public const int NonceSize = 12;
    public const int TagSize = 16;
    public const int MinSealedSize = NonceSize + TagSize;
    public const int KeySize = 16;
    /// <summary>Upper bound on inflated output, so a tiny stream cannot exhaust memory.</summary>
    public const int MaxInflatedBytes = 32 * 1024 * 1024;

    public static byte[] EncryptAndCompress(string jsonString) => EncryptAndCompress(jsonString, ServiceEndpoints.Current.SharedKey);

    /// <summary>Seals the text; on any failure logs and returns the plain UTF-8 bytes instead.</summary>
    public static byte[] EncryptAndCompress(string jsonString, string sharedKey)
    {
        byte[] plain = Encoding.UTF8.GetBytes(jsonString ?? "");
        try
        {
            byte[] key = KeyBytes(sharedKey);
            byte[] compressed = CompressZlib(plain);
            byte[] sealedBytes = new byte[NonceSize + compressed.Length + TagSize];
            var nonce = sealedBytes.AsSpan(0, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(key, TagSize);
            aes.Encrypt(nonce, compressed, sealedBytes.AsSpan(NonceSize, compressed.Length),
                sealedBytes.AsSpan(NonceSize + compressed.Length, TagSize));
            return sealedBytes;
        }
        catch (Exception e)
        {
            Log.Error("[CryptoHelper] EncryptAndCompress Error: " + e.Message + ". Falling back to plaintext.");
            return plain;
        }
    }

    public static string DecryptAndDecompress(byte[]? combined) => DecryptAndDecompress(combined, ServiceEndpoints.Current.SharedKey);

    /// <summary>The JSON text inside a sealed payload; "" when absent, too short or it does not open.</summary>
    public static string DecryptAndDecompress(byte[]? combined, string sharedKey)
    {
        if (combined == null || combined.Length < MinSealedSize) return "";
        try
        {
            byte[] key = KeyBytes(sharedKey);
            int n = combined.Length - MinSealedSize;
            byte[] compressed = new byte[n];
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Decrypt(combined.AsSpan(0, NonceSize), combined.AsSpan(NonceSize, n),
                    combined.AsSpan(NonceSize + n, TagSize), compressed);
            }
            byte[] inflated = Inflate(compressed);
            return Encoding.UTF8.GetString(inflated);
        }
        catch (Exception e)
        {
            Log.Error("[CryptoHelper] DecryptAndDecompress Error: " + e.Message);
            return "";
        }
    }

    /// <summary>Base64-decodes and opens a response body; "" on any failure (Base64 errors are not logged here).</summary>
    public static string OpenBase64(string? base64, string sharedKey)
    {
        if (!TryDecodeBase64(base64, out var bytes)) return "";
        return DecryptAndDecompress(bytes, sharedKey);
    }

    public static string OpenBase64(string? base64) => OpenBase64(base64, ServiceEndpoints.Current.SharedKey);

    public static bool TryDecodeBase64(string? text, out byte[] bytes)
    {
        bytes = [];
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            bytes = Convert.FromBase64String(text.Trim());
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>zlib stream: 0x78 0x9C, raw deflate at the default level, Adler-32 big-endian.</summary>
    public static byte[] CompressZlib(byte[] data)
    {
        data ??= [];
        using var output = new MemoryStream(data.Length / 2 + 16);
        output.WriteByte(0x78);
        output.WriteByte(0x9C);
        if (data.Length == 0)
        {
            // The deflater writes nothing at all for no input; a finished stream needs its final
            // (empty, fixed-Huffman) block, exactly what zlib emits.
            output.WriteByte(0x03);
            output.WriteByte(0x00);
        }
        else
        {
            using var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true);
            deflate.Write(data, 0, data.Length);
        }
        uint adler = ComputeAdler32(data);
        output.WriteByte((byte)(adler >> 24));
        output.WriteByte((byte)(adler >> 16));
        output.WriteByte((byte)(adler >> 8));
        output.WriteByte((byte)adler);
        return output.ToArray();
    }

    /// <summary>
    /// Inflates a zlib stream (header skipped when the first byte is 0x78) or raw deflate data.
    /// The trailer is not read. Corrupt or oversized data logs an error and gives an empty array.
    /// </summary>
    public static byte[] DecompressZlib(byte[]? data)
    {
        try
        {
            return Inflate(data);
        }
        catch (Exception e)
        {
            Log.Error("[CryptoHelper] DecompressZlib Error: " + e.Message);
            return [];
        }
    }

    private static byte[] Inflate(byte[]? data)
    {
        if (data == null || data.Length < 2) return [];
        int start = data[0] == 0x78 ? 2 : 0;
        using var input = new MemoryStream(data, start, data.Length - start, writable: false);
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        byte[] buffer = new byte[16384];
        int read;
        while ((read = deflate.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > MaxInflatedBytes)
                throw new InvalidDataException("inflated data exceeds " + MaxInflatedBytes + " bytes");
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    /// <summary>Adler-32 of RFC 1950: s2 × 65536 + s1; 1 for no bytes.</summary>
    public static uint ComputeAdler32(byte[]? data)
    {
        const uint mod = 65521;
        uint s1 = 1, s2 = 0;
        if (data == null) return 1;
        int i = 0;
        while (i < data.Length)
        {
            // 5552 bytes is the longest run whose sums cannot overflow 32 bits before the modulo.
            int end = Math.Min(data.Length, i + 5552);
            for (; i < end; i++)
            {
                s1 += data[i];
                s2 += s1;
            }
            s1 %= mod;
            s2 %= mod;
        }
        return (s2 << 16) | s1;
    }

    private static byte[] KeyBytes(string? sharedKey)
    {
        if (string.IsNullOrEmpty(sharedKey)) throw new CryptographicException("shared key is not configured");
        byte[] key = Encoding.UTF8.GetBytes(sharedKey);
        if (key.Length != KeySize) throw new CryptographicException("shared key must be " + KeySize + " bytes");
        return key;
    }
}
