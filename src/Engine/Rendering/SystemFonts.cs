namespace VoiceClient.Engine;

/// <summary>
/// The fonts installed on this machine: every font file in the platform's font folders, in path order,
/// listed by family name. Scanned once, on first use.
/// </summary>
public static class SystemFonts
{
    public readonly record struct Entry(string Family, string Subfamily, string LegacyFamily, string Path, int FaceIndex);

    private static readonly object gate = new();
    private static List<Entry>? entries;
    private static IReadOnlyList<string>? names;

    /// <summary>Font folders searched; replaceable (tests, unusual systems) before first use.</summary>
    public static IReadOnlyList<string> Folders { get; set; } = DefaultFolders();

    /// <summary>Every installed face.</summary>
    public static IReadOnlyList<Entry> Entries
    {
        get { lock (gate) return entries ??= Scan(); }
    }

    /// <summary>Installed family names, each once, in the order their first file was found.</summary>
    public static IReadOnlyList<string> FamilyNames
    {
        get
        {
            lock (gate)
            {
                if (names != null) return names;
                var seen = new HashSet<string>(StringComparer.Ordinal);
                var list = new List<string>();
                foreach (var e in entries ??= Scan())
                {
                    if (seen.Add(e.Family)) list.Add(e.Family);
                    if (e.LegacyFamily != e.Family && seen.Add(e.LegacyFamily)) list.Add(e.LegacyFamily);
                }
                return names = list;
            }
        }
    }

    /// <summary>The face to load for an installed family name: its regular face when it has one.</summary>
    public static Entry? Find(string family)
    {
        Entry? any = null;
        foreach (var e in Entries)
        {
            bool match = string.Equals(e.Family, family, StringComparison.OrdinalIgnoreCase)
                || string.Equals(e.LegacyFamily, family, StringComparison.OrdinalIgnoreCase);
            if (!match) continue;
            if (e.Subfamily is "Regular" or "Normal" or "Book" or "Roman") return e;
            any ??= e;
        }
        return any;
    }

    /// <summary>Forgets the scan (tests that change <see cref="Folders"/>).</summary>
    public static void Rescan()
    {
        lock (gate) { entries = null; names = null; }
    }

    private static List<Entry> Scan()
    {
        // Folders in priority order (the user's own first), files within a folder in path order.
        var files = new List<string>();
        foreach (var folder in Folders)
        {
            var inFolder = new List<string>();
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var f in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                {
                    string ext = Path.GetExtension(f).ToLowerInvariant();
                    if (ext is ".ttf" or ".otf" or ".ttc" or ".otc") inFolder.Add(f);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Font] cannot list {folder}: {e.Message}");
            }
            inFolder.Sort(StringComparer.Ordinal);
            files.AddRange(inFolder);
        }
        var result = new List<Entry>();
        foreach (var f in files)
            foreach (var (face, family, sub, legacy) in FontFace.ReadFaceNames(f))
                result.Add(new Entry(family, sub, legacy, f, face));
        return result;
    }

    private static IReadOnlyList<string> DefaultFolders()
    {
        var list = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            list.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (local.Length > 0) list.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            list.Add("/System/Library/Fonts");
            list.Add("/Library/Fonts");
            if (home.Length > 0) list.Add(Path.Combine(home, "Library", "Fonts"));
        }
        else
        {
            string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(dataHome) && home.Length > 0) dataHome = Path.Combine(home, ".local", "share");
            if (!string.IsNullOrEmpty(dataHome)) list.Add(Path.Combine(dataHome, "fonts"));
            if (home.Length > 0) list.Add(Path.Combine(home, ".fonts"));
            list.Add("/usr/local/share/fonts");
            list.Add("/usr/share/fonts");
        }
        return list.Where(p => p.Length > 0).ToArray();
    }
}
