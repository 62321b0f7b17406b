using System.Security.Cryptography;
using System.Text;
using VoiceClient.Network;

namespace VoiceService;

/// <summary>
/// The service's side of device digests and request signatures, under this run's secrets.
/// Signatures are compared in constant time.
/// </summary>
internal sealed class RequestSigner
{
    private readonly string key;
    private readonly string salt;

    public RequestSigner(ServiceSecrets secrets)
    {
        key = secrets.SharedKey;
        salt = secrets.DigestSalt;
    }

    public string DeviceDigest(string uuid, string mac, string product = DeviceIdentity.Product)
        => AndroidConversationLogic.DeviceMd5(uuid, mac, product, salt);

    public string Sign(string text) => DeviceIdentity.CalculateSignature(text, key);

    public bool Verify(string? text, string? signature)
    {
        if (text == null || signature == null) return false;
        byte[] expected = Encoding.ASCII.GetBytes(Sign(text));
        // Hex digits in either case carry the same signature.
        byte[] given = Encoding.UTF8.GetBytes(signature.ToLowerInvariant());
        // Length is no secret; the content is compared in constant time.
        return given.Length == expected.Length && CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
