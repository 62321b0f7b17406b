using System.Diagnostics;
using VoiceClient.Engine;
using VoiceClient.Engine.Window;

namespace VoiceClient.Bench;

/// <summary>
/// Frames per second of the window with the start-up scene (and optionally many caption texts), unpaced:
/// no vertical sync, no frame cap. Without a display it runs itself under Xvfb.
/// </summary>
public sealed class FpsHarness : IBenchHarness
{
    public string Name => "fps";
    public string Usage => "fps [--seconds 10] [--width 1280] [--height 720] [--texts 0] [--msaa 1] [--app]   window frame rate (Xvfb when no display)";

    public int Run(string[] args)
    {
        int width = FrameScene.IntArg(args, "--width", 1280), height = FrameScene.IntArg(args, "--height", 720);
        int seconds = FrameScene.IntArg(args, "--seconds", 10), texts = FrameScene.IntArg(args, "--texts", 0);
        if (FrameScene.RelaunchUnderXvfb(Name, args, width, height) is int code) return code;

        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        EngineLoop.ResetAll(new SystemClock());
        bool msaa = FrameScene.IntArg(args, "--msaa", 1) != 0;
        using var window = RaylibWindow.Open(new WindowOptions { Width = width, Height = height, VSync = false, DefaultFrameRate = 0, Msaa = msaa });
        FrameScene.Build(false, texts, args.Contains("--app"));
        // Warm up: glyphs rasterised, meshes uploaded, JIT done.
        WindowHost.Run(window, 120);
        var times = new List<double>(1 << 16);
        var watch = Stopwatch.StartNew();
        long frames = 0;
        double last = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        WindowHost.Run(window, long.MaxValue, stop: () => watch.Elapsed.TotalSeconds >= seconds, beforeFrame: _ =>
        {
            double now = watch.Elapsed.TotalMilliseconds;
            if (frames++ > 0) times.Add(now - last);
            last = now;
        });
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double elapsed = watch.Elapsed.TotalSeconds;
        times.Sort();
        double P(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        var (glyphs, pages) = window.AtlasUsage;
        Console.WriteLine($"fps: {frames / elapsed:0.0} frames/s over {elapsed:0.0} s at {Screen.Width}x{Screen.Height}, {texts + 1} texts ({glyphs} glyphs in {pages} atlas page(s)), MSAA {(msaa ? "4x" : "off")}");
        Console.WriteLine($"frame time: median {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {P(1.0):0.00} ms; allocated {(double)bytes / Math.Max(frames, 1):0.0} B/frame (incl. harness timing)");
        return 0;
    }
}
