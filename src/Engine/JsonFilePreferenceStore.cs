using System.Text.Json;

namespace VoiceClient.Engine;

/// <summary>
/// Stored preferences in a JSON file: {"key": "text" | integer}. Saved atomically (a temporary file of
/// its own per save, then rename) and one save at a time, so a crash never leaves a half-written file
/// and concurrent saves (connect worker, main thread) never lose one another. A save lays this store's
/// own changes over the file as it is then, under a lock file, so a second instance of the app writing
/// the same file keeps its changes too. Values of other JSON types (from another version) are kept and
/// written back unchanged. A corrupt or unreadable file is reported once, moved aside (never deleted)
/// and replaced by defaults.
/// </summary>
public sealed class JsonFilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>Preferences are a few kilobytes; a file far larger than this is not one of ours.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>Copies of corrupt files kept beside the store; older ones make room.</summary>
    public const int MaxAsideCopies = 5;
    internal static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    // Keys set or deleted since the last successful save (a deleted key maps to null).
    private readonly Dictionary<string, object?> pending = new(StringComparer.Ordinal);

    public JsonFilePreferenceStore(string path)
    {
        FilePath = path;
        RemoveStaleTemporaryFiles();
        Load();
    }

    public string FilePath { get; }

    protected override void Changed(string key) =>
        pending[key] = values.TryGetValue(key, out var v) ? v : null;

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            Log.Warning($"[Prefs] {FilePath} is a folder, not a preferences file; using defaults (nothing can be saved)");
            lastSaveError = FolderInTheWay; // said once here, not again at every save
            return;
        }
        if (!File.Exists(FilePath)) return; // first run
        var read = TryRead(out var loaded, out string problem);
        if (read == ReadResult.Ok)
        {
            lock (gate) foreach (var kv in loaded!) values[kv.Key] = kv.Value;
            return;
        }
        if (read == ReadResult.Missing) return;
        string aside = MoveAside();
        Log.Warning(read == ReadResult.Corrupt
            ? $"[Prefs] preferences file is corrupt ({problem}); kept as {aside}, using defaults"
            : $"[Prefs] cannot read {FilePath}: {problem}; kept as {aside}, using defaults");
    }

    private enum ReadResult { Ok, Missing, Unreadable, Corrupt }

    private ReadResult TryRead(out Dictionary<string, object>? result, out string problem)
    {
        result = null;
        problem = "";
        byte[] bytes;
        try
        {
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length > MaxFileBytes)
            {
                problem = $"{fs.Length} bytes, more than {MaxFileBytes}";
                return ReadResult.Corrupt;
            }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e)
        {
            problem = e.Message;
            return ReadResult.Unreadable;
        }
        try
        {
            ReadOnlyMemory<byte> json = bytes;
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..]; // saved by an editor with a BOM
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            result = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                result[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String when ReadableText(p.Value) is { } text => text,
                    JsonValueKind.Number when p.Value.TryGetInt32(out int i) => i,
                    // Other types, and a text with an escaped lone surrogate (valid JSON, unreadable as a string).
                    _ => new StoredJson(p.Value.GetRawText(), p.Value.ValueKind),
                };
            }
            return ReadResult.Ok;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = e.Message.Split('\n')[0];
            return ReadResult.Corrupt;
        }
    }

    private static string? ReadableText(JsonElement e)
    {
        try { return e.GetString() ?? ""; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Moves the file to a name of its own beside it; returns that name, or why it stayed.</summary>
    private string MoveAside()
    {
        string stamp = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        string aside = stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = stamp + "-" + n;
        try { File.Move(FilePath, aside); }
        catch (Exception moveError) { return "(could not move aside: " + moveError.Message + ")"; }
        PruneAsideCopies();
        return aside;
    }

    private void PruneAsideCopies()
    {
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            var copies = new DirectoryInfo(dir).GetFiles(Path.GetFileName(FilePath) + ".corrupt-*")
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
            foreach (var old in copies.Skip(MaxAsideCopies))
                try { old.Delete(); } catch { /* best effort */ }
        }
        catch { /* best effort */ }
    }

    // One save at a time: the snapshot and its write happen under this lock, so a later save never
    // loses to an earlier snapshot that is written after it.
    private readonly object saveGate = new();
    private static int tempCounter;
    private const string FolderInTheWay = "a folder is in the place of the file";
    private string? lastSaveError;
    private int failedSaves;

    /// <summary>Why the last save failed (also a folder in the file's place); null after a successful one.</summary>
    public override string? LastSaveError => failedSaves > 0 || lastSaveError == FolderInTheWay ? lastSaveError : null;

    public override void Save()
    {
        lock (saveGate)
        {
            string tmp = FilePath + TempMarker + Environment.ProcessId + "-" + Interlocked.Increment(ref tempCounter);
            Dictionary<string, object?> changes;
            lock (gate) { changes = new(pending, StringComparer.Ordinal); pending.Clear(); }
            bool saved = false;
            try
            {
                if (Directory.Exists(FilePath)) throw new IOException(FolderInTheWay);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                using var fileLock = AcquireFileLock();
                byte[] data = Serialize(Merge(changes));
                if (data.Length > MaxFileBytes) throw new IOException($"{data.Length} bytes would be more than {MaxFileBytes}");
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                // The profile (ids, prompt, the stored session id) is the user's own, like the log file.
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var fs = new FileStream(tmp, options))
                {
                    fs.Write(data);
                    fs.Flush(flushToDisk: true);
                }
                BeforeReplace?.Invoke(tmp);
                File.Move(tmp, FilePath, overwrite: true); // rename(2): readers see the old or the new file
                saved = true;
                if (failedSaves > 0) Log.Info($"[Prefs] saved {FilePath} again after {failedSaves} failed saves");
                failedSaves = 0;
                lastSaveError = null;
            }
            catch (Exception e)
            {
                // A read-only folder or a full disk fails every save alike: said once, until a save succeeds.
                // The temporary file's name (a new one each save) is left out, or no two failures would look alike.
                string reason = e.Message.Replace(tmp, FilePath + TempMarker + "*", StringComparison.Ordinal);
                failedSaves++;
                if (reason != lastSaveError) Log.Error($"[Prefs] cannot save {FilePath}: {reason}; previous file kept");
                lastSaveError = reason;
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch { /* best effort */ }
            }
            finally
            {
                // Unsaved changes wait for the next save, unless a newer change of the key took their place.
                if (!saved)
                    lock (gate) foreach (var kv in changes) pending.TryAdd(kv.Key, kv.Value);
            }
        }
    }

    /// <summary>
    /// The file as it is now with this store's changes laid over it; this store's values when the file
    /// is missing or unreadable.
    /// </summary>
    private Dictionary<string, object> Merge(Dictionary<string, object?> changes)
    {
        var read = TryRead(out var onDisk, out string problem);
        if (read != ReadResult.Ok)
        {
            if (read != ReadResult.Missing)
            {
                // Damaged since it was loaded (another program, a disk fault): kept, not overwritten.
                string aside = MoveAside();
                Log.Warning($"[Prefs] preferences file is {(read == ReadResult.Corrupt ? "corrupt" : "unreadable")} ({problem}); kept as {aside}, saving this run's values");
            }
            lock (gate) return new Dictionary<string, object>(values, StringComparer.Ordinal);
        }
        foreach (var kv in changes)
        {
            if (kv.Value == null) onDisk!.Remove(kv.Key);
            else onDisk![kv.Key] = kv.Value;
        }
        return onDisk!;
    }

    /// <summary>
    /// An exclusive lock shared with other processes saving the same file (an advisory lock on a file
    /// beside it), or null when it cannot be had in time: the save then goes ahead without it.
    /// </summary>
    private IDisposable? AcquireFileLock()
    {
        string lockPath = FilePath + ".lock";
        var deadline = DateTime.UtcNow + LockWait;
        while (true)
        {
            try { return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (IsHeldElsewhere(e) && DateTime.UtcNow < deadline) { Thread.Sleep(10); }
            catch (Exception) { return null; } // no locks on this file system, or no right to make the file
        }
    }

    // EWOULDBLOCK from flock (11 on Linux, 35 on macOS); a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    internal const string TempMarker = ".tmp-";

    /// <summary>Tests: runs with the written temporary file just before it replaces the store's file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    private static byte[] Serialize(Dictionary<string, object> snapshot)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var kv in snapshot.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                switch (kv.Value)
                {
                    case int i: w.WriteNumber(kv.Key, i); break;
                    case StoredJson raw: w.WritePropertyName(kv.Key); w.WriteRawValue(raw.Json, skipInputValidation: true); break;
                    default: w.WriteString(kv.Key, kv.Value as string ?? ""); break;
                }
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
