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

    /// <summary>A place name longer than this (in text elements) is cut: it is a wall label, not a document.</summary>
    public const int MaxCityLength = 32;
    /// <summary>Beyond the coldest and hottest air ever measured by far: such a reading is not one.</summary>
    public const double MinCelsius = -100, MaxCelsius = 100;

    /// <summary>
    /// The "city" entry when it is a non-empty text, else the place-name fall-back. Control characters
    /// (a line break would add a line to the wall) are dropped and the name is cut to <see cref="MaxCityLength"/>.
    /// </summary>
    internal static string PickCity(JsonObject? json)
    {
        string city = Text(json, "city") is { } c ? CleanName(c) : "";
        return city.Length > 0 ? city : PlaceFallback;
    }

    private static string CleanName(string text)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, 4 * MaxCityLength));
        var elements = StringInfo.GetTextElementEnumerator(text);
        int count = 0;
        while (elements.MoveNext() && count < MaxCityLength)
        {
            string element = elements.GetTextElement();
            if (element.Any(char.IsControl) || element.Length == 1 && char.IsSurrogate(element[0])) continue; // a lone surrogate has no glyph
            sb.Append(element);
            count++;
        }
        return sb.ToString().Trim();
    }

    /// <summary>Coordinates that name a place on Earth (finite, latitude within ±90, longitude within ±180).</summary>
    internal static bool IsPlace(double latitude, double longitude) =>
        double.IsFinite(latitude) && double.IsFinite(longitude) && Math.Abs(latitude) <= 90 && Math.Abs(longitude) <= 180;

    /// <summary>
    /// The forecast's temperature and weather code when both are there and readable: a reply without
    /// them, or with NaN, infinities or a temperature no thermometer shows, is malformed and changes nothing.
    /// </summary>
    internal static bool TryReading(JsonObject current, out double temperature, out double code)
    {
        code = 0;
        return TryNum(current, "temperature_2m", out temperature) && temperature is >= MinCelsius and <= MaxCelsius
            && TryNum(current, "weather_code", out code) && code is >= int.MinValue and <= int.MaxValue;
    }

    /// <summary>As <see cref="Num"/>, but false when the value is missing, unreadable or not finite.</summary>
    internal static bool TryNum(JsonObject? d, string key, out double value)
    {
        value = 0;
        if (d == null || !d.TryGetPropertyValue(key, out var node) || node is not JsonValue v) return false;
        var kind = v.GetValueKind();
        if (kind != JsonValueKind.Number && kind != JsonValueKind.String) return false;
        if (kind == JsonValueKind.Number ? !v.TryGetValue(out value)
            : !double.TryParse(StringOf(v), NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        return double.IsFinite(value);
    }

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
                JsonValueKind.String => StringOf(v) ?? "",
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
            ? StringOf(v) : null;

    /// <summary>
    /// A JSON string's text; null when it cannot be had (an escaped lone surrogate such as "\ud800" parses,
    /// but reading it throws, which would end the refresh routine for good).
    /// </summary>
    private static string? StringOf(JsonValue v)
    {
        try { return v.GetValue<string>(); }
        catch (InvalidOperationException) { return null; }
    }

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
