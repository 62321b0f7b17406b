using System.Security.Cryptography;
using System.Text;
using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>
/// The device digest, request signatures and the device JSON (the body of device registration and the
/// payload of the gateway request). The salt and key come from <see cref="ServiceEndpoints.Current"/>
/// unless passed in; neither is ever logged, nor is a signature.
/// </summary>
public static class DeviceIdentity
{
    public const string Product = "Android_cn";
    public const string Language = "zh-CN";

    public static string GetCalculatedMd5(string uuid, string mac) =>
        GetCalculatedMd5(uuid, mac, ServiceEndpoints.Current.DigestSalt);

    public static string GetCalculatedMd5(string uuid, string mac, string salt)
    {
        Log.Info("[NetworkClient] MD5 Input: " + uuid + mac + Product);
        string digest = AndroidConversationLogic.DeviceMd5(uuid, mac, Product, salt);
        Log.Info("[NetworkClient] MD5 Result: " + digest);
        return digest;
    }

    public static string ComputeDeviceMd5(string uuid, string mac) => GetCalculatedMd5(uuid, mac);

    /// <summary>HMAC-SHA256 of the text under the shared key, first 16 lower-case hex digits.</summary>
    public static string CalculateSignature(string text) => CalculateSignature(text, ServiceEndpoints.Current.SharedKey);

    public static string CalculateSignature(string text, string sharedKey)
    {
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(sharedKey ?? ""), Encoding.UTF8.GetBytes(text ?? ""));
        return Convert.ToHexStringLower(mac.AsSpan(0, 8));
    }

    public static string SignMd5(string md5) => CalculateSignature(md5);

    /// <summary>The device JSON; "want_audp" is present unless the stored transport preference is KCP.</summary>
    public static string BuildDeviceJson(string uuid, string mac, string md5) =>
        BuildDeviceJson(uuid, mac, md5, TransportPreference.PrefersUdp);

    public static string BuildDeviceJson(string uuid, string mac, string md5, bool wantAudp)
    {
        var map = new SettingsMap
        {
            ["uuid"] = uuid ?? "",
            ["md5"] = md5 ?? "",
            ["mac"] = mac ?? "",
            ["product"] = Product,
            ["ver"] = 1,
            ["language"] = Language,
        };
        if (wantAudp) map["want_audp"] = 1;
        return CompactJson.Serialize(map);
    }
}
