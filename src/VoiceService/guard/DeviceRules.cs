using System.Globalization;

namespace VoiceService;

/// <summary>What a device JSON from outside must look like before the service acts on it.</summary>
internal static class DeviceRules
{
    /// <summary>The device id as the client derives its client id: a decimal number that fits a signed 32-bit integer.</summary>
    public static bool IsDeviceId(string s)
    {
        if (s.Length is 0 or > 10) return false;
        foreach (char c in s) if (c is < '0' or > '9') return false;
        return int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out _);
    }

    /// <summary>32 hex digits; either case names the same user.</summary>
    public static bool IsDigest(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigit);

    /// <summary>Null when the device is acceptable, else the HTTP status that fits (400, or 413 for a text too long) and the reason.</summary>
    public static (int Status, string Why)? Problem(DeviceInfo? d, AbuseLimits limits)
    {
        if (d == null) return (400, "no uuid or md5");
        if (!IsDeviceId(d.Uuid)) return (400, "uuid is not a decimal device id");
        if (!IsDigest(d.Md5)) return (400, "md5 is not 32 hex digits");
        if (d.Mac.Length > limits.MaxMacLength) return (413, "mac longer than " + limits.MaxMacLength + " characters");
        if (d.Product.Length > limits.MaxProductLength) return (413, "product longer than " + limits.MaxProductLength + " characters");
        return null;
    }
}
