using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VoiceService;

/// <summary>Compact JSON with non-ASCII text left unescaped, as the client writes and reads it.</summary>
internal static class ServiceJson
{
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = false };

    public static string Write(JsonNode node) => node.ToJsonString(Compact);

    /// <summary>A JSON object, or null for anything else, malformed input included (see <see cref="StrictJson"/>).</summary>
    public static JsonObject? ParseObject(string text) => StrictJson.ParseObject(text, out _);
}

/// <summary>Lenient readers for JSON values of unknown kind (texts, numbers, booleans as the client coerces them).</summary>
internal static class JsonValues
{
    public static string Text(JsonNode? node)
    {
        if (node is not JsonValue v) return "";
        if (v.TryGetValue(out string? s)) return s ?? "";
        return v.ToJsonString();
    }

    public static bool Bool(JsonNode? node, bool fallback = false)
    {
        if (node is not JsonValue v) return fallback;
        if (v.TryGetValue(out bool b)) return b;
        if (v.TryGetValue(out double d)) return Math.Abs(d) > 1e-9;
        if (v.TryGetValue(out string? s))
        {
            if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase) || s == "1") return true;
            if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase) || s == "0") return false;
        }
        return fallback;
    }

    public static long? Integer(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        if (v.TryGetValue(out long l)) return l;
        if (v.TryGetValue(out double d) && Math.Abs(d) < 9e15 && d == Math.Floor(d)) return (long)d;
        if (v.TryGetValue(out string? s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out l)) return l;
        return null;
    }
}

/// <summary>The device JSON of device init and the gateway request.</summary>
internal sealed record DeviceInfo(string Uuid, string Md5, string Mac, string Product, bool WantAudp)
{
    public static DeviceInfo? From(JsonObject o)
    {
        string uuid = JsonValues.Text(o["uuid"]);
        string md5 = JsonValues.Text(o["md5"]);
        if (uuid.Length == 0 || md5.Length == 0) return null;
        // Hex digits in either case are the same digest; stored and looked up in lower case.
        return new DeviceInfo(uuid, md5.ToLowerInvariant(), JsonValues.Text(o["mac"]), JsonValues.Text(o["product"]),
            o.ContainsKey("want_audp") && JsonValues.Bool(o["want_audp"]));
    }

    /// <summary>The client id a device uses on the transports: its id as a decimal int32; null when it is not numeric
    /// (the client then uses a hash of its own choosing, so the id cannot be checked).</summary>
    public int? ClientId => int.TryParse(Uuid, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : null;
}
