/*
 * Exercises JsonFilePreferenceStore against real files: loading, saving, merging with other
 * writers, and recovery from damaged files and failed or killed saves. xUnit creates a new
 * instance for each test, so each one gets its own folder and log sink; Dispose removes both. Most
 * checks reopen the file with a second store, since the first could answer from memory.
 * SaveLoopChild supplies processes that save in a loop until killed.
 */
using VoiceClient.Engine;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(dir);
        Log.AddSink(log);
    }

    public void Dispose()
    {
        // Log keeps its sinks statically, so this one has to come off or it would go on collecting
        // lines from later tests.
        Log.RemoveSink(log);
        try
        {
            // A read-only file can block the deletion on Windows, so attributes are reset first.
            // Failures here are swallowed so that cleanup cannot fail a test that passed.
            foreach (var f in Directory.GetFiles(dir)) File.SetAttributes(f, FileAttributes.Normal);
            Directory.Delete(dir, true);
        }
        catch { }
    }

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    [Fact]
    public void ValuesSurviveAReload()
    {
        var a = new JsonFilePreferenceStore(PrefsPath);
        a.SetString("nickname", "小明 \"quoted\"");
        a.SetInt("memory_enabled", 1);
        a.SetInt("neg", -5);
        a.Save();
        var b = new JsonFilePreferenceStore(PrefsPath);
        Assert.Equal("小明 \"quoted\"", b.GetString("nickname"));
        Assert.Equal(1, b.GetInt("memory_enabled"));
        Assert.Equal(-5, b.GetInt("neg"));
        Assert.Empty(TemporaryFiles());
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the
        // saved file must be readable and writable by its owner and nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsPath));
    }

    [Fact]
    public void AFolderAndKeysWithNonAsciiNamesWork()
    {
        string path = Path.Combine(dir, "用户 données ✓", "设置.json");
        var a = new JsonFilePreferenceStore(path);
        // The value mixes Chinese text, an accented letter and a surrogate pair, so it covers
        // UTF-8 sequences of two, three and four bytes.
        a.SetString("名字", "云朵 \u00e9\ud83d\ude00");
        a.Save();
        Assert.Equal("云朵 \u00e9\ud83d\ude00", new JsonFilePreferenceStore(path).GetString("名字"));
        Assert.Empty(log.LinesAt(LogLevel.Warning));
        Assert.Empty(log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void MissingFileIsAFirstRunWithoutWarnings()
    {
        var s = new JsonFilePreferenceStore(PrefsPath);
        Assert.False(s.HasKey("device_uuid"));
        Assert.Empty(log.LinesAt(LogLevel.Warning));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"device_uuid\": \"12")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    public void CorruptFileIsReportedOnceMovedAsideAndReplacedByDefaults(string content)
    {
        // The four contents fail in different ways: an empty file, a value cut short, text that is
        // not JSON, and valid JSON whose root is an array and so has no keys.
        File.WriteAllText(PrefsPath, content);
        var s = new JsonFilePreferenceStore(PrefsPath);
        Assert.False(s.HasKey("device_uuid"));
        Assert.Single(log.LinesAt(LogLevel.Warning), l => l.StartsWith("[Prefs] preferences file is corrupt"));
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        // The copy must hold the damaged content unchanged, so that whatever was in it can still
        // be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        s.SetInt("x", 1);
        s.Save();
        Assert.Equal(1, new JsonFilePreferenceStore(PrefsPath).GetInt("x"));
    }

    [Fact]
    public void FailedSaveIsLoggedAndKeepsThePreviousFile()
    {
        var s = new JsonFilePreferenceStore(PrefsPath);
        s.SetString("k", "old");
        s.Save();
        // BeforeReplace runs with the temporary file's path before the real file is replaced.
        // Throwing here makes the save fail at its last step, so the old file must still be whole
        // and the temporary one must be cleaned up.
        s.BeforeReplace = _ => throw new IOException("No space left on device");
        s.SetString("k", "new");
        s.Save();
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.StartsWith("[Prefs] cannot save"));
        Assert.Equal("old", new JsonFilePreferenceStore(PrefsPath).GetString("k"));
        Assert.Empty(TemporaryFiles());
    }

    /// <summary>
    /// The pattern matches both the bare ".tmp" name and names with a suffix after it.
    /// </summary>
    private string[] TemporaryFiles() => Directory.GetFiles(dir, "prefs.json.tmp*");

    [Fact]
    public void ConcurrentSavesLoseNoValueAndFailNone()
    {
        var s = new JsonFilePreferenceStore(PrefsPath);
        const int threads = 8, rounds = 40;
        // The barrier releases the eight threads together, so their saves overlap instead of
        // running one after another.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int n = 1; n <= rounds; n++)
            {
                // Each thread writes its own key, so no value is overwritten by another thread. If
                // a save wrote a stale snapshot last, some key would reload below 40.
                s.SetInt("writer" + t, n);
                s.Save();
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();

        Assert.Empty(log.LinesAt(LogLevel.Error));
        var reloaded = new JsonFilePreferenceStore(PrefsPath);
        for (int t = 0; t < threads; t++) Assert.Equal(rounds, reloaded.GetInt("writer" + t));
        Assert.Empty(TemporaryFiles());
    }

    [Fact]
    public void TemporaryFilesLeftByAKilledSaverAreRemovedOnceTheyAreOld()
    {
        string old = PrefsPath + ".tmp-4242-7", legacy = PrefsPath + ".tmp", fresh = PrefsPath + ".tmp-4243-1";
        foreach (var f in new[] { old, legacy, fresh }) File.WriteAllText(f, "{\"half\": ");
        // Age is judged by the last write time, so two of the files are dated back five minutes
        // while the third keeps the present time.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddMinutes(-5));
        File.SetLastWriteTimeUtc(legacy, DateTime.UtcNow.AddMinutes(-5));

        // Opening the store is enough to trigger the removal; nothing is saved here.
        _ = new JsonFilePreferenceStore(PrefsPath);
        Assert.Equal(new[] { fresh }, TemporaryFiles()); // a recent one may be another process's save in progress
    }

    [Fact]
    public void ASaverKilledMidSaveLeavesTheOldOrTheNewFile()
    {
        // The fixed seed repeats the same delays on each run, though where in a save the kill
        // lands still varies.
        var rng = new Random(7);
        for (int round = 0; round < 6; round++)
        {
            using var child = SaveLoopChild.Start(PrefsPath);
            // Without this wait the kill could come before the child's first save, and there would
            // be no counter to find.
            child.WaitUntilSaving();
            Thread.Sleep(rng.Next(5, 120)); // any moment will do: the file must be whole whenever the kill lands
            child.Kill();

            var store = new JsonFilePreferenceStore(PrefsPath);
            // The sink collects across rounds, so a warning about a corrupt file in any round so
            // far fails here.
            Assert.Empty(log.LinesAt(LogLevel.Warning));
            // The default of −1 tells a missing counter from a saved one, which is never expected
            // below 0.
            int n = store.GetInt("n", -1);
            Assert.True(n >= 0, "the saved counter is missing");
            // Check and padding values are derived from the counter, so a file mixing two saves
            // would show a value that does not belong to n.
            Assert.Equal(SaveLoopChild.CheckValue(n), store.GetString("check"));
            for (int k = 0; k < SaveLoopChild.PaddingKeys; k++)
                Assert.Equal(SaveLoopChild.CheckValue(n), store.GetString("pad" + k));
        }
    }
    [Fact]
    public void AFileSavedWithAByteOrderMarkIsRead()
    {
        // The first three bytes are the UTF-8 byte order mark, as some editors write it. It must
        // be skipped, not taken for damage that sends the file aside.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"device_uuid\": \"4242\", \"memory_enabled\": 1}")]);
        var s = new JsonFilePreferenceStore(PrefsPath);
        Assert.Equal("4242", s.GetString("device_uuid"));
        Assert.Equal(1, s.GetInt("memory_enabled"));
        Assert.Empty(log.LinesAt(LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void ValuesOfOtherTypesAreReadWhereTheyFitAndWrittenBackUnchanged()
    {
        // As another version might write them: an id as a number, flags as booleans, values of its own.
        File.WriteAllText(PrefsPath, """
            {"device_uuid": 12345, "memory_enabled": true, "speaker_lock_enabled": false, "is_realtime": "1",
             "volume": 0.75, "window": {"w": 1280, "h": 720}, "recent": ["a", "b"], "big": 1e20, "gone": null,
             "odd": "\ud800x"}
            """);
        var s = new JsonFilePreferenceStore(PrefsPath);
        Assert.Equal("12345", s.GetString("device_uuid"));
        Assert.Equal(1, s.GetInt("memory_enabled"));
        // The default of 7 shows that false is really read as 0 and not treated as a missing
        // value.
        Assert.Equal(0, s.GetInt("speaker_lock_enabled", 7));
        Assert.Equal(1, s.GetInt("is_realtime"));
        // An object fits neither an int nor a string, so both getters fall back to the caller's
        // default instead of throwing.
        Assert.Equal(9, s.GetInt("window", 9));
        Assert.Equal("dflt", s.GetString("window", "dflt"));

        s.SetString("nickname", "小明");
        s.Save();
        // The saved file is parsed independently of the store, because the store's getters convert
        // types and would hide a number rewritten as a string.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsPath));
        var root = doc.RootElement;
        Assert.Equal(12345, root.GetProperty("device_uuid").GetInt32());
        Assert.True(root.GetProperty("memory_enabled").GetBoolean());
        Assert.Equal(0.75, root.GetProperty("volume").GetDouble());
        Assert.Equal(720, root.GetProperty("window").GetProperty("h").GetInt32());
        Assert.Equal(2, root.GetProperty("recent").GetArrayLength());
        Assert.Equal(1e20, root.GetProperty("big").GetDouble());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty("gone").ValueKind);
        Assert.Equal("小明", root.GetProperty("nickname").GetString());
        // A lone surrogate cannot be decoded into valid text, so the raw token is compared, quotes
        // and escape included.
        Assert.Equal("\"\\ud800x\"", root.GetProperty("odd").GetRawText());
    }

    [Fact]
    public void TwoInstancesSavingTheSameFileKeepEachOthersChanges()
    {
        var seed = new JsonFilePreferenceStore(PrefsPath);
        seed.SetString("device_uuid", "777");
        seed.SetString("old", "x");
        seed.SetInt("memory_enabled", 0);
        seed.Save();

        // Both stores load the same state before either saves, so each later save meets a file
        // that may have changed since its own load.
        var a = new JsonFilePreferenceStore(PrefsPath);
        var b = new JsonFilePreferenceStore(PrefsPath);
        a.SetString("nickname", "from a");
        b.SetInt("memory_enabled", 1);
        b.DeleteKey("old");
        a.Save();
        // b never loaded the nickname that a has just saved, so its save has to merge its own
        // changes into the current file instead of writing out its whole memory.
        b.Save();
        a.SetString("prompt", "later");
        a.SetInt("memory_enabled", 0); // what a loaded, written back unchanged, as a profile save does
        a.SetString("device_uuid", "777");
        // Only prompt is a change from a's point of view: it already knew memory_enabled as 0 and
        // device_uuid as 777. Equal values must not count as changes, or b's 1 would be
        // overwritten with 0.
        a.Save(); // must not bring back what b deleted, nor drop what b set

        var reloaded = new JsonFilePreferenceStore(PrefsPath);
        Assert.Equal("777", reloaded.GetString("device_uuid"));
        Assert.Equal("from a", reloaded.GetString("nickname"));
        Assert.Equal("later", reloaded.GetString("prompt"));
        Assert.Equal(1, reloaded.GetInt("memory_enabled"));
        Assert.False(reloaded.HasKey("old"));
    }

    [Fact]
    public void ChangesOfAFailedSaveAreWrittenByTheNextOne()
    {
        var s = new JsonFilePreferenceStore(PrefsPath);
        s.SetString("k", "old");
        s.Save();
        // As a read-only folder fails: the message names the temporary file, a new one each save.
        s.BeforeReplace = tmp => throw new UnauthorizedAccessException($"Access to the path '{tmp}' is denied.");
        s.SetString("k", "new");
        s.Save();
        s.Save();
        s.Save();
        // The three messages differ in the path they quote, so a check for repeats that compared
        // whole messages would log all three.
        Assert.Single(log.LinesAt(LogLevel.Error)); // every save fails alike: said once
        s.BeforeReplace = null;
        s.SetInt("other", 2);
        // The hook is gone, so this save succeeds, and it must carry the pending "k" from the
        // failed ones along with "other".
        s.Save();
        Assert.Contains(log.Lines, l => l.Contains("again after 3 failed saves"));
        var reloaded = new JsonFilePreferenceStore(PrefsPath);
        Assert.Equal("new", reloaded.GetString("k"));
        Assert.Equal(2, reloaded.GetInt("other"));
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsOneWarningAndDefaults()
    {
        Directory.CreateDirectory(PrefsPath);
        var s = new JsonFilePreferenceStore(PrefsPath);
        Assert.Single(log.LinesAt(LogLevel.Warning), l => l.StartsWith("[Prefs] ") && l.Contains("is a folder"));
        s.SetString("k", "v");
        s.Save(); // neither thrown nor said again
        s.Save();
        Assert.Empty(log.LinesAt(LogLevel.Error));
        // The count covers the load and both saves, so the warning given at load is not repeated.
        Assert.Single(log.LinesAt(LogLevel.Warning));
        Assert.True(Directory.Exists(PrefsPath));
    }

    [Fact]
    public void AnOversizedFileIsMovedAsideAndCorruptCopiesAreBounded()
    {
        using (var fs = new FileStream(PrefsPath, FileMode.Create))
        {
            // The content starts like valid JSON and is then stretched to one byte over the limit,
            // the smallest size that must be refused.
            fs.Write("{\"a\": \""u8);
            fs.SetLength(JsonFilePreferenceStore.MaxFileBytes + 1);
        }
        _ = new JsonFilePreferenceStore(PrefsPath);
        Assert.Single(log.LinesAt(LogLevel.Warning), l => l.StartsWith("[Prefs] preferences file is corrupt"));
        Assert.False(File.Exists(PrefsPath));

        // With the oversized file this makes MaxAsideCopies + 4 damaged files in all, so older
        // copies have to be dropped along the way.
        for (int n = 0; n < JsonFilePreferenceStore.MaxAsideCopies + 3; n++)
        {
            File.WriteAllText(PrefsPath, "{\"truncated\": " + n);
            _ = new JsonFilePreferenceStore(PrefsPath);
        }
        var copies = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Equal(JsonFilePreferenceStore.MaxAsideCopies, copies.Length);
        // The last loop value is MaxAsideCopies + 2, so this shows that the newest copy survives
        // the pruning.
        Assert.Contains(copies, c => File.ReadAllText(c) == "{\"truncated\": " + (JsonFilePreferenceStore.MaxAsideCopies + 2));
    }

    [Fact]
    public void AFileDamagedAfterLoadingIsKeptAsideBeforeASaveReplacesIt()
    {
        var s = new JsonFilePreferenceStore(PrefsPath);
        s.SetString("k", "v");
        s.Save();
        // The damage happens behind the store's back, after it has loaded and saved.
        File.WriteAllText(PrefsPath, "{\"k\": \"v\", \"half");
        s.SetInt("n", 1);
        s.Save();
        Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        var reloaded = new JsonFilePreferenceStore(PrefsPath);
        // "k" had no unsaved change, and the damaged file could not supply it, so the save must
        // have written it from the store's memory.
        Assert.Equal("v", reloaded.GetString("k"));
        Assert.Equal(1, reloaded.GetInt("n"));
    }
    [Fact]
    public void TwoProcessesSavingOneFileKeepBothTheirValuesWhenKilled()
    {
        var rng = new Random(11);
        for (int round = 0; round < 3; round++)
        {
            // The prefixes keep the children's keys apart, such as "a.n" and "b.n", so a value
            // lost from one child shows that the other's save dropped it.
            using var a = SaveLoopChild.Start(PrefsPath, "a.");
            using var b = SaveLoopChild.Start(PrefsPath, "b.");
            a.WaitUntilSaving();
            b.WaitUntilSaving();
            Thread.Sleep(rng.Next(20, 150)); // both save over each other the whole time
            a.Kill();
            b.Kill();

            var store = new JsonFilePreferenceStore(PrefsPath);
            Assert.Empty(log.LinesAt(LogLevel.Warning));
            foreach (string p in new[] { "a.", "b." })
            {
                int n = store.GetInt(p + "n", -1);
                Assert.True(n >= 0, $"the values of {p} are gone");
                Assert.Equal(SaveLoopChild.CheckValue(n), store.GetString(p + "check"));
                Assert.Equal(SaveLoopChild.CheckValue(n), store.GetString(p + "pad" + (SaveLoopChild.PaddingKeys - 1)));
            }
            // The next round starts without a file, so values left by this one cannot satisfy its
            // checks.
            File.Delete(PrefsPath);
        }
    }
}
