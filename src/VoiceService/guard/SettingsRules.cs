using System.Text.Json.Nodes;

namespace VoiceService;

/// <summary>Bounds on a user's stored settings: how many members, how long a name and a value, the nickname.</summary>
internal static class SettingsRules
{
    public const int MaxKeyLength = 64;

    /// <summary>Null when <paramref name="changes"/> laid over <paramref name="current"/> stays within the bounds, else the status (400 or 413) and why.</summary>
    public static (int Status, string Why)? Check(JsonObject changes, JsonObject? current, AbuseLimits limits)
    {
        int keys = current?.Count ?? 0;
        foreach (var (k, v) in changes)
        {
            if (k.Length is 0 or > MaxKeyLength) return (400, "setting name empty or too long");
            if (current == null || !current.ContainsKey(k)) keys++;
            if (Problem(k, v, limits) is { } p) return p;
        }
        if (keys > limits.MaxSettingsKeys) return (413, "too many settings (at most " + limits.MaxSettingsKeys + ")");
        return null;
    }

    /// <summary>Null when one member is within the bounds.</summary>
    public static (int Status, string Why)? Problem(string key, JsonNode? value, AbuseLimits limits)
    {
        if (key == "nickname" && JsonValues.Text(value).Length > limits.MaxNicknameLength)
            return (400, "nickname longer than " + limits.MaxNicknameLength + " characters");
        if (value != null && ServiceJson.Write(value).Length > limits.MaxSettingValueLength)
            return (413, "setting " + OutsideText.Escape(key, 32) + " longer than " + limits.MaxSettingValueLength + " characters");
        return null;
    }
}
