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
        Log.RemoveSink(log);
        try
        {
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
        File.WriteAllText(PrefsPath, content);
        var s = new JsonFilePreferenceStore(PrefsPath);
        Assert.False(s.HasKey("device_uuid"));
        Assert.Single(log.LinesAt(LogLevel.Warning), l => l.StartsWith("[Prefs] preferences file is corrupt"));
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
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
        s.BeforeReplace = _ => throw new IOException("No space left on device");
        s.SetString("k", "new");
        s.Save();
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.StartsWith("[Prefs] cannot save"));
        Assert.Equal("old", new JsonFilePreferenceStore(PrefsPath).GetString("k"));
        Assert.Empty(TemporaryFiles());
    }

    private string[] TemporaryFiles() => Directory.GetFiles(dir, "prefs.json.tmp*");

    [Fact]
    public void ConcurrentSavesLoseNoValueAndFailNone()
    {
        var s = new JsonFilePreferenceStore(PrefsPath);
        const int threads = 8, rounds = 40;
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int n = 1; n <= rounds; n++)
            {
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
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddMinutes(-5));
        File.SetLastWriteTimeUtc(legacy, DateTime.UtcNow.AddMinutes(-5));

        _ = new JsonFilePreferenceStore(PrefsPath);
        Assert.Equal(new[] { fresh }, TemporaryFiles()); // a recent one may be another process's save in progress
    }

    [Fact]
    public void ASaverKilledMidSaveLeavesTheOldOrTheNewFile()
    {
        var rng = new Random(7);
        for (int round = 0; round < 6; round++)
        {
            using var child = SaveLoopChild.Start(PrefsPath);
            child.WaitUntilSaving();
            Thread.Sleep(rng.Next(5, 120)); // any moment will do: the file must be whole whenever the kill lands
            child.Kill();

            var store = new JsonFilePreferenceStore(PrefsPath);
            Assert.Empty(log.LinesAt(LogLevel.Warning));
            int n = store.GetInt("n", -1);
            Assert.True(n >= 0, "the saved counter is missing");
            Assert.Equal(SaveLoopChild.CheckValue(n), store.GetString("check"));
            for (int k = 0; k < SaveLoopChild.PaddingKeys; k++)
                Assert.Equal(SaveLoopChild.CheckValue(n), store.GetString("pad" + k));
        }
    }
}
