using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VoiceClient.Network;

/// <summary>Ids, digests and suggestion lists derived from outside text. Pure; callable from any thread.</summary>
public static class AndroidConversationLogic
{
    public const string LoggedOutMac = "02:00:00:00:00:00";

    public static IReadOnlyList<string> FallbackSuggestions { get; } = new[]
    {
        "明天天气如何？", "全球AI行业有什么新动态？", "最近有什么好玩的事？",
    };

    /// <summary>MD5 of uuid + mac + product + the configured digest salt, 32 lower-case hex digits.</summary>
    public static string DeviceMd5(string uuid, string mac, string product) =>
        DeviceMd5(uuid, mac, product, ServiceEndpoints.Current.DigestSalt);

    public static string DeviceMd5(string uuid, string mac, string product, string salt)
    {
        byte[] input = Encoding.UTF8.GetBytes((uuid ?? "") + (mac ?? "") + (product ?? "") + (salt ?? ""));
        return Convert.ToHexStringLower(MD5.HashData(input));
    }

    public static string Md5Mac(string? loginUserId) => string.IsNullOrEmpty(loginUserId) ? LoggedOutMac : loginUserId;

    /// <summary>A stable id in 1 … 2147483646 from a text (string hash ×31, then an avalanche step).</summary>
    public static string GenerateStableId(string? input)
    {
        uint h = 0;
        foreach (char c in input ?? "") h = unchecked(h * 31 + c);
        h ^= h >> 13;
        h = unchecked(h * 0xC2B2AE35);
        h ^= h >> 16;
        return (h % 2147483646u + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The "suggestions" list at the top level, under "data", "extracted_memory" or both; null when none.</summary>
    public static List<string>? SuggestionsFromMemoryBody(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        IReadOnlyDictionary<string, object?>? current = JsonRead.ParseObject(json);
        if (current == null) return null;
        current = JsonRead.GetMap(current, "data") ?? current;
        current = JsonRead.GetMap(current, "extracted_memory") ?? current;
        return ReadStringList(current, "suggestions");
    }

    /// <summary>The non-empty text forms of the non-null elements of the array under key; null when none.</summary>
    public static List<string>? ReadStringList(IReadOnlyDictionary<string, object?>? map, string key)
    {
        if (map == null || !map.TryGetValue(key, out var value) || value is string || value is not System.Collections.IList items) return null;
        var result = new List<string>(items.Count);
        foreach (object? item in items)
        {
            string? text = JsonRead.TextOf(item);
            if (!string.IsNullOrEmpty(text)) result.Add(text);
        }
        return result.Count > 0 ? result : null;
    }
}
