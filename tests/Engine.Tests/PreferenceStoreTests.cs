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
        Assert.False(File.Exists(PrefsPath + ".tmp"));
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
        Directory.CreateDirectory(PrefsPath + ".tmp"); // the temporary file cannot be created
        s.SetString("k", "new");
        s.Save();
        Assert.Contains(log.LinesAt(LogLevel.Error), l => l.StartsWith("[Prefs] cannot save"));
        Assert.Equal("old", new JsonFilePreferenceStore(PrefsPath).GetString("k"));
    }
}
