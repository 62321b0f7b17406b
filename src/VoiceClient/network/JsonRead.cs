using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VoiceClient.Network;

/// <summary>
/// Reads JSON text from outside into plain values: <see cref="SettingsMap"/> for objects (member order
/// kept), List&lt;object?&gt; for arrays, string, long (integers that fit), double, bool, null.
/// Never throws: malformed text, wrong types and over-deep nesting give the empty result.
/// </summary>
public static class JsonRead
{
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions options = new()
    {
        MaxDepth = MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    public static bool TryParse(string? text, out object? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, options);
            value = FromElement(doc.RootElement);
            return true;
        }
        catch (Exception)
        {
            value = null;
            return false;
        }
    }

    /// <summary>The text as a map when it is a JSON object; otherwise null.</summary>
    public static SettingsMap? ParseObject(string? text) =>
        TryParse(text, out var value) ? value as SettingsMap : null;

    public static object? FromElement(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new SettingsMap();
                foreach (var property in element.EnumerateObject()) map[property.Name] = FromElement(property.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray()) list.Add(FromElement(item));
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                if (element.TryGetInt64(out long l)) return l;
                return double.Parse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    public static object? FromNode(JsonNode? node)
    {
        if (node == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(node.ToJsonString(), options);
            return FromElement(doc.RootElement);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// The text form of a value: strings as they are, numbers in invariant form, booleans "True"/"False",
    /// maps and lists as compact JSON; null for null.
    /// </summary>
    public static string? TextOf(object? value) => value switch
    {
        null => null,
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IDictionary or JsonNode or JsonElement => CompactJson.Serialize(value),
        IEnumerable => CompactJson.Serialize(value),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };

    /// <summary>True when the map holds key with a non-null value whose text form is non-empty.</summary>
    public static bool TryString(IReadOnlyDictionary<string, object?>? map, string key, out string text)
    {
        text = "";
        if (map == null || !map.TryGetValue(key, out var value)) return false;
        string? s = TextOf(value);
        if (string.IsNullOrEmpty(s)) return false;
        text = s;
        return true;
    }

    /// <summary>The nested map under key, or null when absent or not a map.</summary>
    public static IReadOnlyDictionary<string, object?>? GetMap(IReadOnlyDictionary<string, object?>? map, string key) =>
        map != null && map.TryGetValue(key, out var value) ? value as IReadOnlyDictionary<string, object?> : null;

    /// <summary>A JSON number or numeric text as int32; fallback when absent, not numeric or out of range.</summary>
    public static int ToInt32(object? value, int fallback = 0)
    {
        try
        {
            return value switch
            {
                null => fallback,
                bool => fallback,
                string s => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i
                    : double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)
                        ? Convert.ToInt32(d, CultureInfo.InvariantCulture) : fallback,
                IConvertible c => Convert.ToInt32(c, CultureInfo.InvariantCulture),
                _ => fallback,
            };
        }
        catch (Exception)
        {
            return fallback;
        }
    }
}
