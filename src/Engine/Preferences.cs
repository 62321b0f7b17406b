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
}

/// <summary>In-memory store; thread-safe.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly object gate = new();
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetString(string key, string value) { lock (gate) values[key] = value ?? ""; }
    public void SetInt(string key, int value) { lock (gate) values[key] = value; }
    public void DeleteKey(string key) { lock (gate) values.Remove(key); }
    public virtual void Save() { }
}
