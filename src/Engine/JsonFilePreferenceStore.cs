using System.Text.Json;

namespace VoiceClient.Engine;

/// <summary>
/// Stored preferences in a JSON file: {"key": "text" | integer}. Saved atomically (temporary file, then
/// rename) so a crash never leaves a half-written file. A corrupt file is reported once, moved aside
/// (never deleted) and replaced by defaults.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    public JsonFilePreferenceStore(string path)
    {
        FilePath = path;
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

    public override void Save()
    {
        string json;
        lock (gate)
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
            json = System.Text.Encoding.UTF8.GetString(ms.ToArray());
        }
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var data = System.Text.Encoding.UTF8.GetBytes(json);
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error($"[Prefs] cannot save {FilePath}: {e.Message}; previous file kept");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { /* best effort */ }
        }
    }
}
