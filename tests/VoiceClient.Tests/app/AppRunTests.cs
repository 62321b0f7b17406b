using System.Diagnostics;
using VoiceClient.App;
using VoiceClient.Engine;
using VoiceClient.Engine.Window;
using Xunit.Abstractions;

namespace VoiceClient.Tests.App;

[Collection("Engine")]
public class AppRunTests : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("voiceclient-app-");
    private readonly ITestOutputHelper output;

    public AppRunTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        Application.PersistentDataPath = null!;
        try { data.Delete(true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(Func<string, string?>? env, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The weather would ask public services: tests reach loopback only.
        int code = AppRunner.Run(args.Append("--App:DataPath=" + data.FullName).Append("--Weather:Enabled=false").ToArray(), stdout, stderr, env);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void HeadlessRunStepsTheFramesLogsToTheDataFolderAndExitsZero()
    {
        var (code, _, err) = Run(null, "--headless", "--frames", "3");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal(3, EngineTime.FrameCount);
        Assert.NotNull(Camera.Main); // the scene was assembled
        Assert.Contains("[App] headless", File.ReadAllText(Path.Combine(data.FullName, "voiceclient.log")));
    }

    [Fact]
    public void WindowedRunWithoutADisplaySaysSoInOneLineAndExitsNonZero()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return; // always a display there
        var (code, _, err) = Run(_ => null, "--frames", "1");
        Assert.Equal(AppRunner.ExitNoDisplay, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void AnUnreachableXDisplayIsReportedInOneLineBeforeRaylibCanCrash()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", ":77");
        try
        {
            var (code, _, err) = Run(name => name == "DISPLAY" ? ":77" : null, "--frames", "1");
            Assert.Equal(AppRunner.ExitNoDisplay, code);
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("VoiceClient: cannot open a window: ", err);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--screenshot")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("stray")]
    [InlineData("--headless", "--Window:Msaa=sometimes")]
    [InlineData("--headless", "--Window:Outline=thick")]
    public void BadArgumentsAreAUsageError(params string[] args)
    {
        var (code, _, err) = Run(null, args);
        Assert.Equal(AppRunner.ExitUsage, code);
        Assert.StartsWith("VoiceClient: ", err);
        Assert.Contains("usage:", err);
    }

    [Fact]
    public void ConfigurationComesFromTheCommandLineOverEnvironmentAndFile()
    {
        var dir = Directory.CreateTempSubdirectory("voiceclient-cfg-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "appsettings.json"), """{ "Window": { "Width": 800, "Height": 600, "Title": "file" } }""");
            Environment.SetEnvironmentVariable("VOICECLIENT__Window__Height", "500");
            var options = AppOptions.Parse(new[] { "--frames", "2", "--Window:Width=1024" }, dir.FullName);
            Assert.Equal(2, options.Frames);
            Assert.Equal((1024, 500, "file"), (options.Window.Width, options.Window.Height, options.Window.Title));
            // MSAA unset: on, dropped on software GL; a setting of on or off is kept on any GL.
            Assert.Equal((true, true, OutlineMode.Auto), (options.Window.Msaa, options.Window.MsaaOffOnSoftwareGl, options.Window.Outline));
            var fixedOff = AppOptions.Parse(new[] { "--Window:Msaa=off", "--Window:Outline=hull" }, dir.FullName).Window;
            Assert.Equal((false, false, OutlineMode.Hull), (fixedOff.Msaa, fixedOff.MsaaOffOnSoftwareGl, fixedOff.Outline));
            Assert.False(AppOptions.Parse(new[] { "--Window:Msaa=true" }, dir.FullName).Window.MsaaOffOnSoftwareGl);
        }
        finally
        {
            Environment.SetEnvironmentVariable("VOICECLIENT__Window__Height", null);
            dir.Delete(true);
        }
    }

    [Fact]
    public void WindowUnderXvfbRendersTheCharacterAndTheWallTextsIntoTheScreenshot()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine("xvfb-run is not installed; not checked");
            return;
        }
        string shot = Path.Combine(data.FullName, "shot.png");
        string app = Path.Combine(AppContext.BaseDirectory, "VoiceClient.App.dll");
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", app, "--screenshot", shot, "--frames", "4", "--App:DataPath=" + data.FullName })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd(), stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the app did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stdout} {stderr}");
        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        Assert.Equal((1280, 720), (image!.Width, image.Height));
        // The character's blue shirt in the middle, white glyph pixels where the wall clock and the Chinese
        // date stand at the upper right. Rows run bottom-up.
        var shirt = image.Pixels32[(image.Height - 1 - 380) * image.Width + 600];
        Assert.True(shirt.B > 150 && shirt.R < 120, $"shirt pixel {shirt}");
        int white = 0;
        for (int y = 430; y < 680; y++)
            for (int x = 780; x < 1270; x++)
            {
                var c = image.Pixels32[y * image.Width + x];
                if (c.R > 230 && c.G > 230 && c.B > 230) white++;
            }
        Assert.True(white > 800, $"only {white} text pixels");
    }
}
