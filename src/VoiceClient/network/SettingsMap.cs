namespace VoiceClient.Network;

/// <summary>
/// A string-keyed map of JSON values in member order: string, long, double, bool, null,
/// nested <see cref="SettingsMap"/> and <see cref="List{T}"/> of object?. Setting an existing key
/// keeps its position; a new key is appended. Not thread-safe.
/// </summary>
public sealed class SettingsMap : OrderedDictionary<string, object?>
{
    public SettingsMap() : base(StringComparer.Ordinal) { }

    public SettingsMap(IEnumerable<KeyValuePair<string, object?>> pairs) : base(StringComparer.Ordinal)
    {
        foreach (var pair in pairs) this[pair.Key] = pair.Value;
    }

    /// <summary>The value under key, or null when absent.</summary>
    public object? Get(string key) => TryGetValue(key, out var value) ? value : null;

    /// <summary>The compact JSON text of the map.</summary>
    public override string ToString() => CompactJson.Serialize(this);
}
