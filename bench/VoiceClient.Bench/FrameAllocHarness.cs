using VoiceClient.Engine;
using VoiceClient.Engine.Window;

namespace VoiceClient.Bench;

/// <summary>
/// Bytes allocated per frame by the engine loop in steady state, on the main thread, headless (stepped
/// clock) and in the window (Xvfb when no display).
/// </summary>
public sealed class FrameAllocHarness : IBenchHarness
{
    public string Name => "frame-alloc";
    public string Usage => "frame-alloc [--frames 2000] [--texts 24] [--headless-only] [--app]   bytes allocated per frame by the loop (--app: with the controller)";

    public int Run(string[] args)
    {
        int frames = FrameScene.IntArg(args, "--frames", 2000), texts = FrameScene.IntArg(args, "--texts", 24);
        bool windowOnly = args.Contains("--window-only"), app = args.Contains("--app");
        string what = app ? "app scene with the controller" : "engine scene";
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        if (!windowOnly)
        {
            using (var host = new HeadlessHost())
            {
                FrameScene.Build(true, texts, app);
                host.RunFrames(300);
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrames(frames);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Console.WriteLine($"headless: {(double)bytes / frames:0.00} B/frame over {frames} frames ({bytes} B), {what}, {texts + 1} texts");
            }
            if (args.Contains("--headless-only")) return 0;
            // The window part runs in its own process (under Xvfb when there is no display).
            var rest = args.Append("--window-only").ToArray();
            if (FrameScene.RelaunchUnderXvfb(Name, rest, 1280, 720) is int code) return code;
        }
        EngineLoop.ResetAll(new SystemClock());
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, DefaultFrameRate = 0, UseAppFrameRate = false });
        FrameScene.Build(false, texts, app);
        WindowHost.Run(window, 300);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        WindowHost.Run(window, frames);
        long wbytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        Console.WriteLine($"window: {(double)wbytes / frames:0.00} B/frame over {frames} frames ({wbytes} B), {what}, {texts + 1} texts");
        return 0;
    }
}
