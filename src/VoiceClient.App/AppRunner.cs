using VoiceClient.Engine;
using VoiceClient.Engine.Window;

namespace VoiceClient.App;

/// <summary>
/// The executable's body: options, logging (console and a log file in the data folder), then the
/// frame loop in the window or headless. Exit codes: 0 done, 1 failed, 2 no window possible, 64 bad usage,
/// 128 + the signal's number when SIGHUP (129), SIGINT (130) or SIGTERM (143) ended the run.
/// </summary>
public static class AppRunner
{
    public const int ExitOk = 0, ExitFailed = 1, ExitNoDisplay = 2, ExitUsage = 64;

    /// <summary>Frames before the screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 10;

    /// <param name="environment">Environment lookup for the display check (tests pass their own).</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? environment = null)
    {
        AppOptions options;
        try { options = AppOptions.Parse(args); }
        catch (FormatException e)
        {
            stderr.WriteLine("VoiceClient: " + e.Message);
            stderr.Write(AppOptions.Usage);
            return ExitUsage;
        }
        if (options.Help) { stdout.Write(AppOptions.Usage); return ExitOk; }
        if (!options.Headless)
        {
            // Checked before any native window code, so a machine without a display gets one clear line.
            var missing = DisplayCheck.MissingDisplay(environment);
            if (missing != null)
            {
                stderr.WriteLine($"VoiceClient: cannot open a window: {missing}; run with --headless, or under a display server (e.g. xvfb-run)");
                return ExitNoDisplay;
            }
        }

        var previousSinks = Log.Sinks.ToArray();
        if (options.DataPath != null) Application.PersistentDataPath = options.DataPath;
        string dataPath = Application.PersistentDataPath;
        // Appended to on every run: bounded like the service's log (8 MB, three older files kept).
        using var fileSink = new VoiceService.RotatingLogFile(Path.Combine(dataPath, "voiceclient.log"));
        Log.SetSinks(new ConsoleLogSink(), fileSink);
        using var signals = new QuitSignals();
        try
        {
            int code = signals.ExitCode(options.Headless ? RunHeadless(options, dataPath) : RunWindowed(options, dataPath, stderr, fileSink));
            Log.Info("[App] exit code " + code);
            return code;
        }
        catch (Exception e)
        {
            Log.Error("[App] " + e);
            stderr.WriteLine("VoiceClient: failed: " + e.Message);
            return ExitFailed;
        }
        finally
        {
            Log.SetSinks(previousSinks);
        }
    }

    private static int RunHeadless(AppOptions options, string dataPath)
    {
        var host = new RealtimeHost();
        Application.IsHeadless = true;
        Application.PersistentDataPath = dataPath;
        Log.Info($"[App] headless, data folder {dataPath}");
        SceneAssembly.Build(new SceneContext(options.Configuration, dataPath, Headless: true));
        host.Run(options.Frames ?? long.MaxValue);
        AppShutdown.Run();
        Log.Info("[App] stopped");
        return ExitOk;
    }

    private static int RunWindowed(AppOptions options, string dataPath, TextWriter stderr, ILogSink fileLog)
    {
        EngineLoop.ResetAll(new SystemClock());
        Application.PersistentDataPath = dataPath;
        RaylibWindow window;
        try { window = RaylibWindow.Open(options.Window); }
        catch (WindowUnavailableException e)
        {
            // One line on the terminal; the log file keeps it too.
            fileLog.Write(LogLevel.Error, "[App] cannot open a window: " + e.Message);
            stderr.WriteLine("VoiceClient: cannot open a window: " + e.Message);
            return ExitNoDisplay;
        }
        using (window)
        {
            Log.Info($"[App] window open, data folder {dataPath}");
            SceneAssembly.Build(new SceneContext(options.Configuration, dataPath, Headless: false));
            long maxFrames = options.Frames ?? (options.Screenshot != null ? DefaultScreenshotFrames : long.MaxValue);
            bool? shot = null;
            if (options.Screenshot != null)
            {
                window.ScreenshotTaken += (_, ok) => shot = ok;
                maxFrames = Math.Max(maxFrames, 1);
            }
            WindowHost.Run(window, maxFrames, beforeFrame: frame =>
            {
                if (options.Screenshot != null && frame == maxFrames - 1) window.RequestScreenshot(options.Screenshot);
            });
            AppShutdown.Run();
            Log.Info("[App] stopped");
            if (options.Screenshot != null && shot != true)
            {
                stderr.WriteLine("VoiceClient: screenshot not saved: " + options.Screenshot);
                return ExitFailed;
            }
            return ExitOk;
        }
    }
}
