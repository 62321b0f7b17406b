using System.Diagnostics;
using VoiceClient.Engine;
using VoiceClient.Engine.Window;

namespace VoiceClient.Bench;

/// <summary>
/// Frames per second of the window with the engine scene (stage, character, greeting) or, with --app, the whole
/// app (the controller's 60 fps cap lifted), optionally with many caption texts; unpaced: no vertical sync,
/// no frame cap. The same window empty first, for the ratio; the character talks unless --idle; then a
/// per-stage breakdown (each stage waited for on the GL, so slower than the measured rate) unless --no-passes.
/// Without a display it runs itself under Xvfb.
/// </summary>
public sealed class FpsHarness : IBenchHarness
{
    public string Name => "fps";
    public string Usage => "fps [--seconds 10] [--width 1280] [--height 720] [--texts 0] [--msaa 1] [--app] [--idle] [--partial auto|on|off] [--cap FPS] [--empty-seconds 5] [--no-passes]   window frame rate, empty-window ratio, per-stage breakdown (Xvfb when no display)";

    public int Run(string[] args)
    {
        int width = FrameScene.IntArg(args, "--width", 1280), height = FrameScene.IntArg(args, "--height", 720);
        int seconds = FrameScene.IntArg(args, "--seconds", 10), texts = FrameScene.IntArg(args, "--texts", 0);
        if (FrameScene.RelaunchUnderXvfb(Name, args, width, height) is int code) return code;

        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        EngineLoop.ResetAll(new SystemClock());
        // --msaa 1 (4x), 0 (off) or -1 (the app's default: off on software GL).
        int msaaArg = FrameScene.IntArg(args, "--msaa", 1);
        bool msaaWish = msaaArg != 0;
        // --cap 60 paces the frames as the app does (CPU per frame at the app's rate, not unpaced).
        // --partial auto (the app's default: on software GL without MSAA), on or off.
        int pi = Array.IndexOf(args, "--partial");
        bool? partialWish = pi >= 0 && pi + 1 < args.Length ? SoftwareGl.ParseSwitch(args[pi + 1]) : null;
        using var window = RaylibWindow.Open(new WindowOptions { Width = width, Height = height, VSync = false, DefaultFrameRate = FrameScene.IntArg(args, "--cap", 0), UseAppFrameRate = false, Msaa = msaaWish, MsaaOffOnSoftwareGl = msaaArg < 0, PartialRedraw = partialWish });
        bool msaa = window.Msaa;
        // The same window with nothing in it first: the ratio to it is what the machine's GL can do.
        int emptySeconds = FrameScene.IntArg(args, "--empty-seconds", 5);
        double emptyFps = 0;
        if (emptySeconds > 0)
        {
            WindowHost.Run(window, 60);
            var ew = Stopwatch.StartNew();
            long ef = WindowHost.Run(window, long.MaxValue, stop: () => ew.Elapsed.TotalSeconds >= emptySeconds);
            emptyFps = ef / ew.Elapsed.TotalSeconds;
        }
        bool app = args.Contains("--app"), talking = !args.Contains("--idle");
        FrameScene.Build(false, texts, app);
        if (talking) BenchTalker.Attach();
        // Warm up: glyphs rasterised, meshes uploaded, JIT done.
        WindowHost.Run(window, 120);
        var times = new List<double>(1 << 16);
        var watch = Stopwatch.StartNew();
        long frames = 0;
        double last = 0, drawn = 0;
        long skipped0 = window.PresentsSkipped;
        int shadows0 = window.ShadowPasses;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        WindowHost.Run(window, long.MaxValue, stop: () => watch.Elapsed.TotalSeconds >= seconds, beforeFrame: _ =>
        {
            double now = watch.Elapsed.TotalMilliseconds;
            if (frames++ > 0) { times.Add(now - last); drawn += window.LastDrawnFraction; }
            last = now;
        });
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(frames, 1);
        double elapsed = watch.Elapsed.TotalSeconds;
        times.Sort();
        double P(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        var (glyphs, pages) = window.AtlasUsage;
        Console.WriteLine($"fps: {frames / elapsed:0.0} frames/s over {elapsed:0.0} s at {Screen.Width}x{Screen.Height}, {(app ? "app" : "engine scene")}, character {(talking ? "talking" : "idle")}, {texts + 1} texts ({glyphs} glyphs in {pages} atlas page(s)), MSAA {(msaa ? "4x" : "off")}");
        Console.WriteLine($"CPU: {cpuMs:0.00} ms per frame, all threads (GL rasteriser included): {cpuMs * 60 / 1000:0.00} cores at the app's 60 fps");
        Console.WriteLine($"partial redraw: {(window.PartialRedraw ? "on" : "off")}, {100 * drawn / Math.Max(times.Count, 1):0.0} % of the frame drawn on average; "
            + $"{100.0 * (window.PresentsSkipped - skipped0) / Math.Max(frames, 1):0.0} % of frames unchanged (not presented), shadow map drawn in {100.0 * (window.ShadowPasses - shadows0) / Math.Max(frames, 1):0.0} %");
        if (emptyFps > 0) Console.WriteLine($"empty window: {emptyFps:0.0} frames/s in the same window; scene/empty {frames / elapsed / emptyFps:0.00}");
        Console.WriteLine($"frame time: median {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {P(1.0):0.00} ms; allocated {(double)bytes / Math.Max(frames, 1):0.0} B/frame (incl. harness timing)");
        if (window.PartialRedraw) CheckPartial(window);
        if (!args.Contains("--no-passes"))
        {
            PrintPasses(window, Math.Max(seconds / 2, 2), true);
            PrintPasses(window, Math.Max(seconds / 2, 2), false);
        }
        return 0;
    }

    /// <summary>
    /// Partial frames against the same scene drawn whole, every few frames for a few seconds, stale pixels
    /// counted: first with bodies drawn again on any change (nothing may differ), then with the drift the app
    /// allows a slowly moving body (what differs is that sub-pixel lag).
    /// </summary>
    private static void CheckPartial(RaylibWindow window)
    {
        float tolerance = window.PoseTolerancePixels;
        foreach (float t in new[] { 0f, tolerance })
        {
            window.PoseTolerancePixels = t;
            int samples = 0;
            long worst = 0, total = 0, sum = 0;
            var watch = Stopwatch.StartNew();
            WindowHost.Run(window, long.MaxValue, stop: () => watch.Elapsed.TotalSeconds >= 4, beforeFrame: f =>
            {
                if (f == 0 || f % 7 != 0) return;
                var (differing, n) = window.CheckPartialFrame();
                samples++;
                worst = Math.Max(worst, differing);
                sum += differing;
                total = n;
            });
            Console.WriteLine(t == 0
                ? $"partial redraw check, bodies drawn on any change: {samples} frames against the same scene drawn whole: worst {worst} of {total} pixels differ, {sum} in all"
                : $"partial redraw check, bodies drawn after {t:0.##} px of drift: {samples} frames: worst {worst} of {total} pixels differ (the drift not yet drawn), {sum} in all");
        }
        window.PoseTolerancePixels = tolerance;
    }

    private static void PrintPasses(RaylibWindow window, int seconds, bool waitForGl)
    {
        FramePasses.WaitForGl = waitForGl;
        FramePasses.Enabled = true;
        WindowHost.Run(window, 10);
        FramePasses.Reset();
        var watch = Stopwatch.StartNew();
        WindowHost.Run(window, long.MaxValue, stop: () => watch.Elapsed.TotalSeconds >= seconds);
        FramePasses.Enabled = false;
        long frames = FramePasses.Frames;
        double total = 0;
        for (int i = 0; i < FramePasses.Count; i++) total += FramePasses.MeanMs((FramePass)i);
        Console.WriteLine(FramePasses.WaitsForGl
            ? $"per stage, each waited for on the GL (glFinish), over {frames} frames: {total:0.00} ms/frame in all"
            : $"per stage, the main thread's time (the GL rasterises behind it; where it blocks on the GL, the wait shows), over {frames} frames ({frames / watch.Elapsed.TotalSeconds:0.0} frames/s): {total:0.00} ms/frame in all");
        for (int i = 0; i < FramePasses.Count; i++)
        {
            var pass = (FramePass)i;
            double ms = FramePasses.MeanMs(pass);
            Console.WriteLine($"  {FramePasses.Name(pass),-40} {ms,7:0.000} ms {(total > 0 ? ms / total : 0),6:P0}");
        }
    }
}
