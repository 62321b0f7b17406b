using VoiceClient.Network;

namespace VoiceService;

/// <summary>Sealed payloads under this run's shared key (the client's own codec, with the service's key).</summary>
internal sealed class Sealer
{
    private readonly string key;

    public Sealer(ServiceSecrets secrets) { key = secrets.SharedKey; }

    public string SealBase64(string text) => Convert.ToBase64String(CryptoHelper.EncryptAndCompress(text, key));

    /// <summary>The text inside a sealed payload, or null when it does not open.</summary>
    public string? Open(ReadOnlySpan<byte> sealedBytes)
    {
        if (sealedBytes.Length < CryptoHelper.MinSealedSize) return null;
        string text = CryptoHelper.DecryptAndDecompress(sealedBytes.ToArray(), key);
        return text.Length == 0 ? null : text;
    }
}
