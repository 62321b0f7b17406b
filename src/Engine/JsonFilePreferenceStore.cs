using System.Text.Json;

namespace VoiceClient.Engine;

/// <summary>
/// Stored preferences in a JSON file: {"key": "text" | integer}. Saved atomically (a temporary file of
/// its own per save, then rename) and one save at a time, so a crash never leaves a half-written file
/// and concurrent saves (connect worker, main thread) never lose one another. A corrupt file is reported once, moved aside
/// (never deleted) and replaced by defaults.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    public JsonFilePreferenceStore(string path)
    {
        FilePath = path;
        RemoveStaleTemporaryFiles();
        Load();
    }

    public string FilePath { get; }

    private void Load()
    {
        if (!File.Exists(FilePath)) return; // first run
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e)
        {
            Log.Warning($"[Prefs] cannot read {FilePath}: {e.Message}; using defaults");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            lock (gate)
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    switch (p.Value.ValueKind)
                    {
                        case JsonValueKind.String: values[p.Name] = p.Value.GetString() ?? ""; break;
                        case JsonValueKind.Number when p.Value.TryGetInt32(out int i): values[p.Name] = i; break;
                    }
                }
            }
        }
        catch (JsonException e)
        {
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) { aside = "(could not move aside: " + moveError.Message + ")"; }
            Log.Warning($"[Prefs] preferences file is corrupt ({e.Message.Split('\n')[0]}); kept as {aside}, using defaults");
        }
    }

    // One save at a time: the snapshot and its write happen under this lock, so a later save never
    // loses to an earlier snapshot that is written after it.
    private readonly object saveGate = new();
    private static int tempCounter;

    public override void Save()
    {
        lock (saveGate)
        {
            byte[] data;
            lock (gate) data = Serialize();
            string tmp = FilePath + TempMarker + Environment.ProcessId + "-" + Interlocked.Increment(ref tempCounter);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(data);
                    fs.Flush(flushToDisk: true);
                }
                BeforeReplace?.Invoke(tmp);
                File.Move(tmp, FilePath, overwrite: true); // rename(2): readers see the old or the new file
            }
            catch (Exception e)
            {
                Log.Error($"[Prefs] cannot save {FilePath}: {e.Message}; previous file kept");
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch { /* best effort */ }
            }
        }
    }

    internal const string TempMarker = ".tmp-";

    /// <summary>Tests: runs with the written temporary file just before it replaces the store's file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                if (kv.Value is int i) w.WriteNumber(kv.Key, i);
                else w.WriteString(kv.Key, kv.Value as string ?? "");
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // A process killed during a save leaves its temporary file behind; one older than a minute is no
    // save in progress and is removed.
    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            if (!Directory.Exists(dir)) return;
            // ".tmp*" also takes the single temporary file of earlier versions.
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + ".tmp*"))
            {
                try { if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > TimeSpan.FromMinutes(1)) File.Delete(f); }
                catch { /* another process may own it */ }
            }
        }
        catch { /* an unreadable folder shows up on load or save */ }
    }
}
