namespace VoiceClient.Engine;

/// <summary>A persistent key/value store of strings and integers (booleans as 0/1).</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    /// <summary>Writes pending changes to storage; failures are logged, never thrown.</summary>
    void Save();
    /// <summary>Why the last save failed; null when it succeeded (or the store keeps nothing on disk).</summary>
    string? LastSaveError => null;
}

/// <summary>The stored preferences of the running application. Tests swap in a memory store.</summary>
public static class Prefs
{
    private static IPreferenceStore store = new MemoryPreferenceStore();
    public static IPreferenceStore Store
    {
        get => store;
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasKey(string key) => store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void Save() => store.Save();
    public static string? LastSaveError => store.LastSaveError;
}

/// <summary>In-memory store; thread-safe.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly object gate = new();
    /// <summary>Each value is a string, an int, or a <see cref="StoredJson"/> (another JSON type read from a file).</summary>
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    // Reads tolerate the other kind of value, so an id or a flag written with another type by an
    // older or newer version is still found instead of silently replaced.
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v)) return defaultValue;
            return v switch
            {
                string s => s,
                int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                StoredJson { IsNumber: true } j => j.Json,
                _ => defaultValue,
            };
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v)) return defaultValue;
            return v switch
            {
                int i => i,
                string s => int.TryParse(s.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : defaultValue,
                StoredJson j => j.AsInt(defaultValue),
                _ => defaultValue,
            };
        }
    }

    public void SetString(string key, string value) => Set(key, value ?? "");
    public void SetInt(string key, int value) => Set(key, value);

    // Writing back the value a key already has is no change (a profile save writes every key).
    private void Set(string key, object value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
            values[key] = value;
            Changed(key);
        }
    }
    public void DeleteKey(string key) { lock (gate) { if (values.Remove(key)) Changed(key); } }
    public virtual void Save() { }
    public virtual string? LastSaveError => null;

    /// <summary>Called under the lock after <paramref name="key"/> was set or deleted.</summary>
    protected virtual void Changed(string key) { }
}

/// <summary>
/// A stored value of a JSON type the store does not use itself (a fraction, a boolean, an object…),
/// kept as its JSON text so that a save writes it back unchanged.
/// </summary>
public sealed record StoredJson(string Json, System.Text.Json.JsonValueKind Kind)
{
    public bool IsNumber => Kind == System.Text.Json.JsonValueKind.Number;

    /// <summary>true/false as 1/0 and whole numbers in range; <paramref name="fallback"/> otherwise.</summary>
    public int AsInt(int fallback)
    {
        if (Kind == System.Text.Json.JsonValueKind.True) return 1;
        if (Kind == System.Text.Json.JsonValueKind.False) return 0;
        if (IsNumber && double.TryParse(Json, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d)
            && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            return (int)d;
        return fallback;
    }
}
