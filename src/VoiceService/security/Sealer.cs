using System.Security.Cryptography;
using System.Text;
using VoiceClient.Network;

namespace VoiceService;

/// <summary>Sealed payloads under this run's shared key (the client's own codec, with the service's key).</summary>
internal sealed class Sealer
{
    private readonly string key;
    private readonly byte[] keyBytes;

    public Sealer(ServiceSecrets secrets)
    {
        key = secrets.SharedKey;
        keyBytes = Encoding.UTF8.GetBytes(key);
    }

    public string SealBase64(string text) => Convert.ToBase64String(CryptoHelper.EncryptAndCompress(text, key));

    /// <summary>
    /// The text inside a sealed payload, or null when it does not open. The tag is checked here, quietly:
    /// anyone can send something that does not open, and the codec would log an error line for each. Only
    /// what opened under the shared key reaches the codec's inflater.
    /// </summary>
    public string? Open(ReadOnlySpan<byte> sealedBytes)
    {
        if (sealedBytes.Length < CryptoHelper.MinSealedSize || keyBytes.Length != CryptoHelper.KeySize) return null;
        int n = sealedBytes.Length - CryptoHelper.MinSealedSize;
        var compressed = new byte[n];
        try
        {
            using var aes = new AesGcm(keyBytes, CryptoHelper.TagSize);
            aes.Decrypt(sealedBytes[..CryptoHelper.NonceSize], sealedBytes.Slice(CryptoHelper.NonceSize, n),
                sealedBytes.Slice(CryptoHelper.NonceSize + n, CryptoHelper.TagSize), compressed);
        }
        catch (CryptographicException) { return null; }
        byte[] inflated = CryptoHelper.DecompressZlib(compressed);
        if (inflated.Length == 0) return null;
        try { return new UTF8Encoding(false, true).GetString(inflated); }
        catch (DecoderFallbackException) { return null; }
    }
}
