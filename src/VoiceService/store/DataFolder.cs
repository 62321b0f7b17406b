using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// The data folder holds prompts, nicknames, memory and secrets: the folder is the owner's only (0700) and
/// so is every file in it (0600), the database's -wal and -shm files included.
/// </summary>
internal static class DataFolder
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder (owner only) or restricts an existing one.</summary>
    public static void Prepare(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        Directory.CreateDirectory(dir, FolderMode);
        try { File.SetUnixFileMode(dir, FolderMode); }
        catch (Exception e) { Log.Warning("[VoiceService] cannot restrict folder rights: " + e.Message); }
    }

    /// <summary>
    /// Makes an empty database file owner-only before SQLite first opens it: SQLite gives its -wal and -shm
    /// files the database file's rights, so they are born owner-only too.
    /// </summary>
    public static void PrepareDatabase(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            try
            {
                using var fs = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode });
            }
            catch (IOException) { }
        }
        RestrictFiles(path);
    }

    /// <summary>The database and its companions, owner-only (those that exist now).</summary>
    public static void RestrictFiles(string dbPath)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var p in new[] { dbPath, dbPath + "-wal", dbPath + "-shm", dbPath + "-journal" })
        {
            if (!File.Exists(p)) continue;
            try { File.SetUnixFileMode(p, FileMode); }
            catch (Exception e) { Log.Warning("[VoiceService] cannot restrict file rights: " + e.Message); }
        }
    }
}
