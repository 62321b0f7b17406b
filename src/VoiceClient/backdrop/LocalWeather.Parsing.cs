using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VoiceClient.UI;

public sealed partial class LocalWeather
{
    /// <summary>The Chinese description of a WMO weather code.</summary>
    public static string Describe(int code)
    {
        if (code == 0) return "晴";
        if (code < 3) return "少云";
        if (code == 3) return "多云";
        if (code is 45 or 48) return "雾";
        if (code is >= 51 and <= 57) return "毛毛雨";
        if (code is >= 61 and <= 67) return "雨";
        if (code is >= 71 and <= 77) return "雪";
        if (code is >= 80 and <= 82) return "阵雨";
        if (code is 85 or 86) return "阵雪";
        if (code < 95) return "阴";
        return "雷雨";
    }

    /// <summary>The "city" entry when it is a non-empty text, else the place-name fall-back.</summary>
    internal static string PickCity(JsonObject? json) => Text(json, "city") is { Length: > 0 } c ? c : PlaceFallback;

    /// <summary>The entry as a JSON object, or null.</summary>
    internal static JsonObject? Dict(JsonObject? root, string key) =>
        root != null && root.TryGetPropertyValue(key, out var v) ? v as JsonObject : null;

    /// <summary>
    /// The entry as a number: JSON numbers as they are, anything else read as invariant-culture text;
    /// 0 when missing or unreadable.
    /// </summary>
    internal static double Num(JsonObject? d, string key)
    {
        if (d == null || !d.TryGetPropertyValue(key, out var node) || node == null) return 0;
        if (node is JsonValue v)
        {
            if (v.GetValueKind() == JsonValueKind.Number) return v.TryGetValue(out double n) ? n : 0;
            string text = v.GetValueKind() switch
            {
                JsonValueKind.String => v.GetValue<string>(),
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                _ => v.ToJsonString(),
            };
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) ? parsed : 0;
        }
        return 0;
    }

    /// <summary>The entry when it is a JSON string, else null.</summary>
    private static string? Text(JsonObject? d, string key) =>
        d != null && d.TryGetPropertyValue(key, out var node) && node is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>() : null;

    private static bool IsFalse(JsonObject d, string key) =>
        d.TryGetPropertyValue(key, out var node) && node is JsonValue v && v.GetValueKind() == JsonValueKind.False;

    /// <summary>The body as a JSON object; null when it is empty, not JSON or not an object.</summary>
    internal static JsonObject? ParseObject(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try { return JsonNode.Parse(body) as JsonObject; }
        catch (JsonException) { return null; }
    }
}
