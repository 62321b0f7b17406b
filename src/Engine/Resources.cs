namespace VoiceClient.Engine;

/// <summary>
/// Assets by path relative to the assets folder ("fonts/NotoSansSC"), plus generators for assets built in
/// code. Paths never leave the assets folder.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object?>> generators = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);
    private static string? root;

    /// <summary>The assets folder: beside the executable, or found by walking up from it (development runs).</summary>
    public static string AssetsRoot
    {
        get
        {
            if (root != null) return root;
            string? dir = AppContext.BaseDirectory;
            for (int i = 0; i < 8 && dir != null; i++, dir = Path.GetDirectoryName(dir))
            {
                var candidate = Path.Combine(dir, "assets");
                if (Directory.Exists(candidate)) return root = candidate;
            }
            return root = Path.Combine(AppContext.BaseDirectory, "assets");
        }
        set => root = value;
    }

    public static void RegisterGenerator(string path, Func<object?> generator)
    {
        lock (generators) { generators[path] = generator; cache.Remove(path); }
    }

    /// <summary>A generated asset, or a file loaded as bytes (T = byte[]) or text (T = string).</summary>
    public static T? Load<T>(string path) where T : class
    {
        lock (generators)
        {
            if (cache.TryGetValue(path, out var cached)) return cached as T;
            if (generators.TryGetValue(path, out var gen))
            {
                object? made;
                try { made = gen(); }
                catch (Exception e) { Log.Error($"[Resources] generator for {path} failed: {e.Message}"); made = null; }
                cache[path] = made;
                return made as T;
            }
        }
        if (typeof(T) == typeof(byte[])) return LoadBytes(path) as T;
        if (typeof(T) == typeof(string)) return LoadText(path) as T;
        return null;
    }

    /// <summary>Full path of an asset file, trying the given extensions; null if absent or outside the folder.</summary>
    public static string? ResolveFile(string path, params string[] extensions)
    {
        string rootFull = Path.GetFullPath(AssetsRoot);
        foreach (var ext in extensions.Length == 0 ? new[] { "" } : extensions.Prepend(""))
        {
            string full;
            try { full = Path.GetFullPath(Path.Combine(rootFull, path + ext)); }
            catch (ArgumentException) { return null; }
            if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        var file = ResolveFile(path, extensions.Length == 0 ? new[] { ".bin", ".bytes" } : extensions);
        if (file == null) return null;
        try { return File.ReadAllBytes(file); }
        catch (IOException e) { Log.Warning($"[Resources] cannot read {path}: {e.Message}"); return null; }
    }

    public static string? LoadText(string path)
    {
        var file = ResolveFile(path, ".txt", ".json");
        if (file == null) return null;
        try { return File.ReadAllText(file); }
        catch (IOException e) { Log.Warning($"[Resources] cannot read {path}: {e.Message}"); return null; }
    }

    /// <summary>The folder of files shipped as-is beside the assets (the streaming-assets folder).</summary>
    public static string StreamingAssetsPath => AssetsRoot;
}
