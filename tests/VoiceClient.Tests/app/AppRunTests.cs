/*
 * Runs the whole application and judges it by its exit code, its error output and what it leaves
 * in the data folder. Short runs call AppRunner in this process with string writers for the
 * console; runs that need a real window or a signal start the app's assembly as a child process,
 * under xvfb-run or a shell. Child runs are followed through the log file, which is polled until
 * the app is up and read again after it has stopped. Tests that need Linux or an installed tool
 * return early where it is missing.
 */
using System.Diagnostics;
using VoiceClient.App;
using VoiceClient.Engine;
using VoiceClient.Engine.Window;
using Xunit.Abstractions;

namespace VoiceClient.Tests.App;

/// <summary>
/// Runs in this process leave their traces in static state such as EngineTime.FrameCount and
/// Camera.Main, which the tests read afterwards, so no other engine test may run in between.
/// </summary>
[Collection("Engine")]
public class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets an empty folder and its
    /// log holds that case's lines alone.
    /// </summary>
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("voiceclient-app-");
    private readonly ITestOutputHelper output;

    public AppRunTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        // The path is static and would otherwise point later tests at a folder that is deleted on
        // the next line.
        Application.PersistentDataPath = null!;
        try { data.Delete(true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the app in this process, with the data folder and weather settings added after the
    /// test's own arguments. The env function answers lookups of environment variables; one that
    /// returns null for every name stands for an empty environment.
    /// </summary>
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
        // The counter keeps its value after the run has ended, so it tells how many frames were
        // stepped.
        Assert.Equal(3, EngineTime.FrameCount);
        string logText = File.ReadAllText(Path.Combine(data.FullName, "voiceclient.log"));
        Assert.Contains("[App] headless", logText);
        // The scene was assembled (the local service ran), then taken down the one way every run ends.
        Assert.Contains("[App] local voice service stopped", logText);
        Assert.Contains("[App] preferences saved", logText);
        // No main camera is left once the scene has been taken down.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeStillRunsOnDefaults()
    {
        // A file already has this name, so a directory cannot be created there.
        string blocked = Path.Combine(data.FullName, "a file, not a folder");
        File.WriteAllText(blocked, "x");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Calls AppRunner directly because the Run helper would add a second, usable data path.
        int code = AppRunner.Run(["--headless", "--frames", "3", "--App:DataPath=" + blocked, "--Weather:Enabled=false"], stdout, stderr, null);
        Assert.Equal(0, code);
        Assert.Equal(3, EngineTime.FrameCount);
        // The file in the way must be neither replaced nor written to.
        Assert.Equal("x", File.ReadAllText(blocked));
    }

    [Fact]
    public void AFolderInPlaceOfThePreferencesFileIsSaidOnceAndNoSaveIsClaimed()
    {
        // A directory with the file's name makes reading and writing the preferences fail, while
        // the rest of the data folder, the log included, still works.
        Directory.CreateDirectory(Path.Combine(data.FullName, "preferences.json"));
        var (code, _, _) = Run(null, "--headless", "--frames", "3");
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(Path.Combine(data.FullName, "voiceclient.log"));
        // Exactly one line may come from the preference store, however often it meets the folder
        // during the run.
        Assert.Single(lines, l => l.Contains("[Prefs] "));
        Assert.DoesNotContain(lines, l => l.Contains("[App] preferences saved"));
        Assert.Contains(lines, l => l.Contains("[App] preferences not saved: "));
    }

    /// <summary>The log file is appended to on every run: one that has reached its bound moves aside.</summary>
    [Fact]
    public void TheLogFileOfEarlierRunsIsRotatedAtItsBound()
    {
        string log = Path.Combine(data.FullName, "voiceclient.log");
        // The file ends up 9 bytes short of 8 MiB, so the first line the run logs takes it to the
        // bound.
        File.WriteAllText(log, new string('x', 8 * 1024 * 1024 - 10) + "\n");
        var (code, _, _) = Run(null, "--headless", "--frames", "2");
        Assert.Equal(0, code);
        Assert.True(File.Exists(log + ".1"));
        // Less than 1 MiB shows that the old text went to the ".1" file and the log started
        // afresh.
        Assert.True(new FileInfo(log).Length < 1024 * 1024, $"{new FileInfo(log).Length} bytes");
        Assert.Contains("[App] exit code 0", File.ReadAllText(log));
    }

    [Fact]
    public void WindowedRunWithoutADisplaySaysSoInOneLineAndExitsNonZero()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return; // always a display there
        // The lookup finds no variable at all, so there is no DISPLAY to connect to.
        var (code, _, err) = Run(_ => null, "--frames", "1");
        Assert.Equal(AppRunner.ExitNoDisplay, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
        // Stack trace lines in .NET start with this text: the user should get a message, not a
        // trace.
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void AnUnreachableXDisplayIsReportedInOneLineBeforeRaylibCanCrash()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        // Sets the variable for the process as well as in the lookup given to Run, so both ways of
        // asking name the same display. The test relies on no X server answering at :77. The old
        // value goes back in the finally block because the setting is process-wide.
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

    /// <summary>
    /// The cases are a frame count that is no number, an option without its value, a screenshot
    /// asked of a headless run, a word that is no option, and two settings with values outside
    /// their accepted set.
    /// </summary>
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
            // Double underscores separate the configuration sections, so this is Window:Height
            // under the VOICECLIENT prefix.
            Environment.SetEnvironmentVariable("VOICECLIENT__Window__Height", "500");
            var options = AppOptions.Parse(new[] { "--frames", "2", "--Window:Width=1024" }, dir.FullName);
            Assert.Equal(2, options.Frames);
            // Width is in the file and on the command line, and the command line's 1024 wins.
            // Height is in the file and the environment, and the environment's 500 wins. Title is
            // in the file alone and comes through unchanged.
            Assert.Equal((1024, 500, "file"), (options.Window.Width, options.Window.Height, options.Window.Title));
            // MSAA unset: on, dropped on software GL; a setting of on or off is kept on any GL.
            Assert.Equal((true, true, OutlineMode.Auto), (options.Window.Msaa, options.Window.MsaaOffOnSoftwareGl, options.Window.Outline));
            var fixedOff = AppOptions.Parse(new[] { "--Window:Msaa=off", "--Window:Outline=hull" }, dir.FullName).Window;
            Assert.Equal((false, false, OutlineMode.Hull), (fixedOff.Msaa, fixedOff.MsaaOffOnSoftwareGl, fixedOff.Outline));
            // An explicit "true" counts as a fixed choice just like "on" or "off", so software GL
            // must not override it.
            Assert.False(AppOptions.Parse(new[] { "--Window:Msaa=true" }, dir.FullName).Window.MsaaOffOnSoftwareGl);
        }
        finally
        {
            // The variable belongs to the whole process and would leak into later tests that parse
            // options.
            Environment.SetEnvironmentVariable("VOICECLIENT__Window__Height", null);
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The number is the signal's, and the expected exit code is 128 plus it: 143 for TERM, 130 for
    /// INT, 129 for HUP. Zero marks the case that closes the window instead, which must exit with
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("TERM", 15)]
    [InlineData("INT", 2)]
    [InlineData("HUP", 1)]
    [InlineData("close", 0)] // the window's close button
    public void TheWindowedAppStopsInOrderOnASignalAndSaysSoInItsExitCode(string name, int number)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine("xvfb-run is not installed; not checked");
            return;
        }
        string app = Path.Combine(AppContext.BaseDirectory, "VoiceClient.App.dll");
        string logFile = Path.Combine(data.FullName, "voiceclient.log");
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // No access control on the display: the test itself connects to close the window.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -ac", "dotnet", app, "--App:DataPath=" + data.FullName, "--Weather:Enabled=false", "--Audio:Backend=Virtual" })
            psi.ArgumentList.Add(a);
        // Error lines arrive on other threads while the test thread goes on, so the collection
        // must be thread-safe.
        var stderr = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var p = new Process { StartInfo = psi };
        // The output is thrown away but still has to be read: a full pipe would block the child.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) stderr.Enqueue(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // Up and talking to its embedded service before the signal arrives.
            var until = DateTime.UtcNow.AddSeconds(90);
            // The log may not exist yet, and the app may end before it gets this far, so the loop
            // also stops when the process has exited.
            while (DateTime.UtcNow < until && !(File.Exists(logFile) && ReadShared(logFile).Contains("HELLO CONFIRMED")) && !p.HasExited)
                Thread.Sleep(100);
            if (p.HasExited) Assert.Fail($"the app ended early: {p.ExitCode} {ReadShared(logFile)}");
            // The started process is the xvfb-run script; the signal has to go to the app below
            // it.
            int pid = AppProcess(p.Id);
            Assert.True(pid > 0, "the app's process was not found under xvfb-run");

            var watch = Stopwatch.StartNew();
            if (number == 0)
            {
                // With -a the script picks a free display number, so the test takes it from the
                // app's own environment. Entries there are separated by NUL characters, and the 8
                // characters cut off are "DISPLAY=", which leaves for example ":99".
                string display = File.ReadAllText($"/proc/{pid}/environ").Split('\0').First(v => v.StartsWith("DISPLAY=", StringComparison.Ordinal))[8..];
                Assert.True(X11Close.CloseAll(display) > 0, "no window on " + display);
            }
            else
            {
                using var kill = Process.Start("kill", new[] { "-s", name, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) });
                Assert.True(kill.WaitForExit(10_000));
                Assert.Equal(0, kill.ExitCode);
            }
            Assert.True(p.WaitForExit(30_000), "the app did not stop");
            output.WriteLine($"{name}: stopped after {watch.ElapsedMilliseconds} ms");
            string log = ReadShared(logFile);
            int expected = number == 0 ? 0 : 128 + number;
            // xvfb-run passes the code on unless its own clean-up stumbles (then 5), so the app logs it too.
            Assert.Contains("[App] exit code " + expected, log);
            if (p.ExitCode != 5) Assert.Equal(expected, p.ExitCode);
            var order = new[] { number == 0 ? "[App] window open" : $"[App] SIG{name} received, quitting", "[App] local voice service stopped",
                "[NetworkClient] Disconnect called", "[App] preferences saved", "[App] audio devices closed", "[App] stopped", "[App] exit code" };
            // Each search starts where the previous line was found, so the lines must be present
            // and in this order. A step that ran too early is reported as missing after that
            // offset.
            int at = 0;
            foreach (var line in order)
            {
                int i = log.IndexOf(line, at, StringComparison.Ordinal);
                Assert.True(i >= 0, $"\"{line}\" missing after offset {at}: {log[Math.Max(0, log.Length - 3000)..]}");
                at = i;
            }
            Assert.DoesNotContain("exiting now", log);
            Assert.True(File.Exists(Path.Combine(data.FullName, "preferences.json")));
        }
        finally
        {
            // Kills the whole process tree, since ending the script alone could leave the app
            // running.
            if (!p.HasExited) p.Kill(true);
            output.WriteLine(string.Join("\n", stderr));
        }
    }

    [Fact]
    public void AnInterruptReachesARunStartedInTheBackground()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/sh"))
        {
            output.WriteLine("no POSIX shell; not checked");
            return;
        }
        // A shell without job control starts "&" commands with SIGINT ignored.
        string app = Path.Combine(AppContext.BaseDirectory, "VoiceClient.App.dll");
        string logFile = Path.Combine(data.FullName, "voiceclient.log");
        // The shell waits for the background job and exits with its status, which is how the app's
        // code reaches p.ExitCode. The output goes to /dev/null, so there is no pipe to drain.
        string command = $"dotnet '{app}' --headless '--App:DataPath={data.FullName}' --Weather:Enabled=false --Audio:Backend=Virtual >/dev/null 2>&1 & wait $!";
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        using var p = Process.Start(psi)!;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < until && !ReadShared(logFile).Contains("HELLO CONFIRMED") && !p.HasExited) Thread.Sleep(100);
            // Here the root is the shell, and the app is a child of it.
            int pid = AppProcess(p.Id);
            Assert.True(pid > 0, "the app's process was not found");
            using (var kill = Process.Start("kill", new[] { "-s", "INT", pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
                Assert.True(kill.WaitForExit(10_000));
            Assert.True(p.WaitForExit(30_000), "the app did not stop");
            // SIGINT is signal 2, so the code is 128 + 2 = 130.
            Assert.Equal(130, p.ExitCode);
            Assert.Contains("[App] exit code 130", ReadShared(logFile));
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }

    /// <summary>
    /// Reads a log that the app may still be writing. The sharing flags accept a writer that has
    /// the file open and a file that is moved or deleted meanwhile. A missing file reads as empty
    /// text, so callers can poll before the first line is written.
    /// </summary>
    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    /// <summary>The dotnet process running the app among the descendants of <paramref name="root"/> (xvfb-run is a script).</summary>
    private static int AppProcess(int root)
    {
        // Searches breadth first from the root through /proc, so intermediate shells and helper
        // processes are passed through on the way to the app.
        var queue = new Queue<int>(new[] { root });
        while (queue.Count > 0)
        {
            int pid = queue.Dequeue();
            string cmd = "";
            // A process can end between being listed and being read; its command line then stays
            // empty and cannot match.
            try { cmd = File.ReadAllText($"/proc/{pid}/cmdline"); } catch (IOException) { }
            // The app's file name also appears in the arguments of the processes that launch it.
            // The root is therefore ruled out by its id, which covers the shell with its -c
            // command, and the script by its name.
            if (pid != root && cmd.Contains("VoiceClient.App.dll", StringComparison.Ordinal) && !cmd.Contains("xvfb-run", StringComparison.Ordinal)) return pid;
            try
            {
                // Linux lists children per thread, so the files of all the threads are needed to
                // find every child.
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        queue.Enqueue(int.Parse(child, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Callers check for a positive id before they send a signal, because kill treats negative
        // numbers as process groups.
        return -1;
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
        // No access control on the display: the test itself connects to close the window.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -ac", "dotnet", app, "--screenshot", shot, "--frames", "4", "--App:DataPath=" + data.FullName })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string stdout = p.StandardOutput.ReadToEnd(), stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the app did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stdout} {stderr}");
        var image = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        // The picture must match the virtual screen of 1280 by 720; the pixel positions below
        // depend on that size.
        Assert.Equal((1280, 720), (image!.Width, image.Height));
        // The character's blue shirt in the middle, white glyph pixels where the wall clock and the Chinese
        // date stand at the upper right. Rows run bottom-up.
        var shirt = image.Pixels32[(image.Height - 1 - 380) * image.Width + 600];
        // The pixel is at x = 600, 380 rows below the top, which is row 720 - 1 - 380 = 339
        // counted from the bottom. Broad limits on blue and red leave room for shading.
        Assert.True(shirt.B > 150 && shirt.R < 120, $"shirt pixel {shirt}");
        int white = 0;
        // Rows 430 to 679 from the bottom are 40 to 289 from the top.
        for (int y = 430; y < 680; y++)
            for (int x = 780; x < 1270; x++)
            {
                var c = image.Pixels32[y * image.Width + x];
                if (c.R > 230 && c.G > 230 && c.B > 230) white++;
            }
        // The region holds 250 * 490 = 122500 pixels, so 800 near-white ones ask for real strokes
        // of text and not a few bright specks.
        Assert.True(white > 800, $"only {white} text pixels");
    }
}
