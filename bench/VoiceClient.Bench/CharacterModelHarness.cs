/*
 * Compares the default character with a generated model file, in two roles of one program. The
 * parent run writes the model, prints median load times and headless bytes per frame, then starts
 * a child process for each subject in turn. The child is recognised by --window and goes straight
 * to Window, which builds the app scene, warms it up and reports frame times. Both roles work
 * below one folder in the temp path, where each measurement empties its own data folder first.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Configuration;
using VoiceClient.App;
using VoiceClient.Engine;
using VoiceClient.Engine.Window;
using VoiceClient.Presentation;
using VoiceClient.Tests.Character;

namespace VoiceClient.Bench;

/// <summary>
/// Characters from files: load time (headless, median of runs) and, in the app's window under Xvfb, frame
/// rate and bytes allocated per frame on the main thread, for the default character and for a generated
/// test model of about 30 000 triangles with 60 blend shapes (VRM 1.0, skinned).
/// </summary>
public sealed class CharacterModelHarness : IBenchHarness
{
    public string Name => "character-model";
    public string Usage => "character-model [--seconds 8] [--triangles 30000] [--shapes 60] [--screenshot DIR]   load time, fps and B/frame: default character vs a model file (Xvfb when no display)";

    public int Run(string[] args)
    {
        int seconds = FrameScene.IntArg(args, "--seconds", 8);
        int i = Array.IndexOf(args, "--window");
        // Taken in the child process only, before any model is written or load timed. A --window
        // with no word after it falls through to the parent's path.
        if (i >= 0 && i + 1 < args.Length) return Window(args[i + 1], Arg(args, "--model"), seconds, Arg(args, "--screenshot"));

        int triangles = FrameScene.IntArg(args, "--triangles", 30000), shapes = FrameScene.IntArg(args, "--shapes", 60);
        string dir = Path.Combine(Path.GetTempPath(), "voiceclient-bench-models");
        Directory.CreateDirectory(dir);
        string model = WriteModel(dir, triangles, shapes);
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });

        Console.WriteLine($"model: {Path.GetFileName(model)} {new FileInfo(model).Length / 1024} KiB");
        Console.WriteLine($"load default character: median {LoadTime(() => { DefaultCharacter.Register(); DefaultCharacter.Create(Vector3.Zero); }):0.0} ms (mesh, clips and components)");
        // Throwing on a null result ends the bench with the loader's message, so a model that
        // fails to load is never reported as a load time.
        Console.WriteLine($"load model file:        median {LoadTime(() => { DefaultCharacter.Register(); if (CharacterModelLoader.TryCreate(model, Vector3.Zero, out var m) == null) throw new InvalidOperationException(m); }):0.0} ms (check, parse, build, fit)");
        foreach (var subject in new[] { "default", "model" }) HeadlessAllocation(subject, model);
        string? shots = Arg(args, "--screenshot");
        foreach (var subject in new[] { "default", "model" })
        {
            // The meaning of --screenshot changes here: the parent takes a folder, while the child
            // gets the full path of one PNG named after its subject.
            var child = new List<string> { "--window", subject, "--model", model, "--seconds", seconds.ToString() };
            if (shots != null) { Directory.CreateDirectory(shots); child.AddRange(new[] { "--screenshot", Path.Combine(Path.GetFullPath(shots), subject + ".png") }); }
            // Children run one after the other, so they don't compete for the machine. The first
            // non-zero exit code ends the run and becomes its result.
            int code = Spawn(child);
            if (code != 0) return code;
        }
        return 0;
    }

    /// <summary>Bytes per frame of the headless app scene while the character talks (mouth, vowels, blend-shape copies, skinning).</summary>
    private static void HeadlessAllocation(string subject, string model)
    {
        string data = Path.Combine(Path.GetTempPath(), "voiceclient-bench-models", "headless-" + subject);
        // Starting from an empty folder keeps whatever an earlier run saved out of this scene.
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        using var host = new HeadlessHost(dataPath: data);
        var settings = new Dictionary<string, string?> { ["Weather:Enabled"] = "false" };
        if (subject == "model") settings["Character:Model"] = model;
        SceneAssembly.Build(new SceneContext(new ConfigurationBuilder().AddInMemoryCollection(settings).Build(), data, Headless: true));
        var lips = SceneObject.FindFirst<LipSyncDriver>()!;
        // Collected once, before the frames, so the query's own allocations stay out of the count.
        // A renderer enabled later would not be baked.
        var skinned = Renderer.AllEnabled.OfType<SkinnedMeshRenderer>().ToArray();
        var block = new float[960];
        // A fast sine shaped by a slower one, staying within 0.2 of zero. The same block is
        // analysed again in each frame.
        for (int i = 0; i < block.Length; i++) block[i] = 0.2f * MathF.Sin(i * 0.3f) * MathF.Sin(i * 0.021f);
        void Frame(int f)
        {
            // Loudness swings between 0.02 and 0.14 about every 31 frames, so it never drops to
            // silence.
            lips.SetPlaybackRms(0.08f + 0.06f * MathF.Sin(f * 0.2f));
            VoiceClient.Audio.FormantVowelAnalyzer.Playback.Process(block);
            host.Step();
            // Headless frames draw nothing: bake as the window would.
            foreach (var smr in skinned) smr.BakeForFrame();
        }
        for (int f = 0; f < 300; f++) Frame(f);
        const int frames = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) Frame(f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{subject}: headless app scene while talking: {(double)bytes / frames:0.00} B/frame over {frames} frames ({bytes} B)");
    }

    /// <summary>
    /// Gives the word after the name as it stands, even if it is another option, or null when the
    /// name is absent or comes last.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Solves the face grid's side from the wanted total: 30000 less 216 leaves 29784, half of that
    /// is 14892 cells, and the root cut to a whole number is 122. Two triangles per cell then make
    /// 29768. Small requests end at a grid of 2.
    /// </summary>
    internal static string WriteModel(string dir, int triangles, int shapes)
    {
        // The face grid carries nearly all triangles (two per cell) and every shape; the body adds a few hundred.
        int grid = Math.Max(2, (int)MathF.Sqrt(Math.Max(triangles - 216, 8) / 2f));
        string[] vowels = { "Face_Happy", "Eye_Close_Left", "Eye_Close_Right", "Mouth_A", "Mouth_I", "Mouth_U", "Mouth_E", "Mouth_O" };
        // The named shapes come first and fillers make up the rest: 60 gives the 8 names plus
        // Extra_0 to Extra_51, while 3 keeps just the first three names.
        var names = vowels.Concat(Enumerable.Range(0, Math.Max(0, shapes - vowels.Length)).Select(k => "Extra_" + k)).Take(shapes).ToArray();
        var w = GltfFigure.Build(new FigureOptions { BoneName = n => "J_" + n, Vrm = 1, Shapes = names, FaceGrid = grid });
        return w.WriteGlb(dir, $"bench-{triangles}t-{shapes}s.vrm");
    }

    /// <summary>
    /// Each of the seven runs gets a fresh host, created before the clock starts so that its set-up
    /// is not timed. After sorting, index 7 / 2 = 3 is the middle value, which a slow first run
    /// can't shift much.
    /// </summary>
    private static double LoadTime(Action load)
    {
        var times = new List<double>();
        for (int run = 0; run < 7; run++)
        {
            using var host = new HeadlessHost();
            var watch = Stopwatch.StartNew();
            load();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    private int Spawn(List<string> args)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        return FrameScene.RunChild(Name, args, 1280, 720, underXvfb: !display);
    }

    /// <summary>The whole app scene in a window with the given character, unpaced.</summary>
    private static int Window(string subject, string? model, int seconds, string? screenshot)
    {
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        EngineLoop.ResetAll(new SystemClock());
        string data = Path.Combine(Path.GetTempPath(), "voiceclient-bench-models", "data-" + subject);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        // Set before the scene is built, so code that reads the path during the build already
        // finds the emptied folder.
        Application.PersistentDataPath = data;
        var settings = new Dictionary<string, string?> { ["Weather:Enabled"] = "false" };
        if (subject == "model") settings["Character:Model"] = model;
        var config = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        using var window = RaylibWindow.Open(new WindowOptions { Width = 1280, Height = 720, VSync = false, DefaultFrameRate = 0 });
        var watch = Stopwatch.StartNew();
        SceneAssembly.Build(new SceneContext(config, data, Headless: false));
        double build = watch.Elapsed.TotalMilliseconds;
        WindowHost.Run(window, 120);
        // Allocated up front so that recording frame times adds nothing to the byte count. Frames
        // beyond its 131072 slots still count towards the rate, but not towards the median and
        // p99.
        var times = new double[1 << 17];
        int count = 0;
        double last = 0;
        long frames = 0;
        watch.Restart();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        WindowHost.Run(window, long.MaxValue, stop: () => watch.Elapsed.TotalSeconds >= seconds, beforeFrame: _ =>
        {
            double now = watch.Elapsed.TotalMilliseconds;
            // The first frame has no predecessor to measure from, so n frames give n - 1 times,
            // each from one frame's start to the next.
            if (frames++ > 0 && count < times.Length) times[count++] = now - last;
            last = now;
        });
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double elapsed = watch.Elapsed.TotalSeconds;
        // CPU time per frame (all threads, software GL's included) holds up on a loaded machine where frame rate does not.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(frames, 1);
        // Only the filled part is sorted; the unused zeros would otherwise come first and pull the
        // percentiles down.
        Array.Sort(times, 0, count);
        // With 1000 times, P(0.5) reads index 500 and P(0.99) index 990. The clamp keeps the index
        // inside the filled part, and no times at all give 0.
        double P(double q) => count == 0 ? 0 : times[Math.Min(count - 1, (int)(q * count))];
        var smrs = Renderer.AllEnabled.OfType<SkinnedMeshRenderer>().ToList();
        // Three indices make a triangle. A renderer without a mesh yields null through the
        // division and counts as 0.
        int tris = smrs.Sum(s => s.SharedMesh?.Triangles.Length / 3 ?? 0), shapes = smrs.Sum(s => s.BlendShapeCount);
        Console.WriteLine($"{subject}: {frames / elapsed:0.0} frames/s over {elapsed:0.0} s (median {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms), "
            + $"{cpu:0.0} ms CPU/frame, {tris} skinned triangles, {shapes} blend shapes; scene built in {build:0} ms; allocated {(double)bytes / Math.Max(frames, 1):0.0} B/frame on the main thread");
        if (screenshot != null)
        {
            // Stays null until the event arrives, so a screenshot not reported within the two
            // extra frames is printed as not saved. It is taken after the figures are read and so
            // can't affect them.
            bool? saved = null;
            window.ScreenshotTaken += (_, ok) => saved = ok;
            window.RequestScreenshot(screenshot);
            WindowHost.Run(window, 2);
            Console.WriteLine($"{subject}: screenshot {(saved == true ? "saved" : "not saved")}: {screenshot}");
        }
        return 0;
    }
}
