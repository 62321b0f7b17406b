using Raylib_cs;

namespace VoiceClient.Engine.Window;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "VoiceClient";
    public bool Resizable { get; init; } = true;
    /// <summary>Multisampled edges (4×).</summary>
    public bool Msaa { get; init; } = true;
    /// <summary>With <see cref="Msaa"/>: on software GL open the window again without it (MSAA costs it a multiple of the frame).</summary>
    public bool MsaaOffOnSoftwareGl { get; init; }
    /// <summary>How cartoon outlines are drawn; Auto picks the cheap rim on software GL.</summary>
    public OutlineMode Outline { get; init; } = OutlineMode.Auto;
    /// <summary>
    /// Threads a software rasteriser (llvmpipe) draws with: null = <see cref="SoftwareGl.DefaultThreads"/>, 0 = the
    /// driver's own choice (one per processor). An LP_NUM_THREADS set outside wins.
    /// </summary>
    public int? SoftwareGlThreads { get; init; }
    /// <summary>Keep the frame and draw only what changed: null (auto) = on software GL (where the GL keeps the back buffer across a swap).</summary>
    public bool? PartialRedraw { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frame rate cap when the application sets none; 0 = unpaced (benchmarks).</summary>
    public int DefaultFrameRate { get; init; } = 60;
    /// <summary>False: the application's target frame rate is ignored too (benchmarks measuring the unpaced rate).</summary>
    public bool UseAppFrameRate { get; init; } = true;
}

/// <summary>The window could not be opened (no display, no GL, no native library).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The desktop window on raylib as the frame loop's backend: at the start of a frame it keeps
/// <see cref="Screen"/>, focus and pause current and latches input; at the end it draws the scene,
/// saves a requested screenshot and presents. Only one window per process. Main thread only.
/// </summary>
public sealed class RaylibWindow : IFrameBackend, IDisposable
{
    private static bool open;
    private readonly WindowOptions options;
    private readonly SceneRenderer renderer;
    private bool focused = true, minimized, disposed;
    private string? screenshotPath;
    private int targetFps = -1;
    // Frames are paced here, asleep: raylib's own wait spins away part of every frame on the main thread.
    private readonly System.Diagnostics.Stopwatch pacer = new();
    private double nextFrame;
    private const int MinimizedFrameRate = 15;

    private RaylibWindow(WindowOptions options, string glRenderer, bool msaa)
    {
        this.options = options;
        GlRenderer = glRenderer;
        IsSoftwareGl = SoftwareGl.IsSoftware(glRenderer);
        Msaa = msaa;
        Outline = SoftwareGl.Resolve(options.Outline, IsSoftwareGl);
        Input = new RaylibInputSource();
        bool partial = options.PartialRedraw ?? IsSoftwareGl;
        if (partial && options.PartialRedraw == null) Log.Info("[Window] software OpenGL: only what changed is drawn again (--Window:PartialRedraw=off draws every frame whole)");
        renderer = new SceneRenderer(Outline, partial, IsSoftwareGl);
        SyncScreen();
    }

    public RaylibInputSource Input { get; }
    /// <summary>The GL_RENDERER string ("?" when raylib did not report it).</summary>
    public string GlRenderer { get; }
    /// <summary>The GL rasterises on the CPU (llvmpipe, softpipe, SwiftShader).</summary>
    public bool IsSoftwareGl { get; }
    /// <summary>Whether the window was opened multisampled.</summary>
    public bool Msaa { get; }
    /// <summary>The outline drawn (the setting resolved for this GL).</summary>
    public OutlineMode Outline { get; }
    /// <summary>Whether frames are drawn partially now.</summary>
    public bool PartialRedraw => renderer.PartialRedraw;
    /// <summary>How far a skinned body may drift from where it was drawn before it is drawn again (partial redraw; 0 = on any change).</summary>
    public float PoseTolerancePixels
    {
        get => renderer.Damage.PoseTolerancePixels;
        set => renderer.Damage.PoseTolerancePixels = value;
    }
    /// <summary>Frames not presented because nothing in them changed (partial redraw; diagnostics).</summary>
    public long PresentsSkipped { get; private set; }

    /// <summary>Depth passes of the key light's shadow drawn so far (diagnostics).</summary>
    public int ShadowPasses => renderer.ShadowPasses;

    /// <summary>Share of the last frame drawn (1 = whole).</summary>
    public double LastDrawnFraction => renderer.LastDrawnFraction;
    /// <summary>The user asked to close the window (title bar button, window manager).</summary>
    public bool CloseRequested { get; private set; }
    /// <summary>Raised after a requested screenshot: the path and whether it was written.</summary>
    public event Action<string, bool>? ScreenshotTaken;

    internal SceneRenderer Renderer => renderer;

    /// <summary>Glyphs in the atlas and its pages (diagnostics).</summary>
    public (int Glyphs, int Pages) AtlasUsage => (renderer.Atlas.GlyphCount, renderer.Atlas.PageCount);

    /// <summary>Opens the window or explains in one line why it cannot (<see cref="WindowUnavailableException"/>).</summary>
    public static RaylibWindow Open(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (open) throw new InvalidOperationException("a window is already open");
        var missing = DisplayCheck.MissingDisplay() ?? DisplayCheck.ProbeX11();
        if (missing != null) throw new WindowUnavailableException(missing);
        // Before any GL is loaded: the rasteriser reads it when it starts.
        SoftwareGl.LimitThreads(options.SoftwareGlThreads ?? SoftwareGl.DefaultThreads);
        bool msaa = options.Msaa;
        if (msaa && options.MsaaOffOnSoftwareGl && GlProbe.Renderer() is { } probed && SoftwareGl.IsSoftware(probed))
        {
            msaa = false;
            Log.Info($"[Window] software OpenGL ({probed}): MSAA off (--Window:Msaa=on keeps it)");
        }
        string glRenderer = Init(options, msaa);
        // From here on only warnings and errors: raylib reports every texture and shader it makes.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        return new RaylibWindow(options, glRenderer, msaa);
    }

    /// <summary>Opens the raylib window; returns the GL_RENDERER string.</summary>
    private static string Init(WindowOptions options, bool msaa)
    {
        try
        {
            RaylibLog.Install();
            RaylibLog.ClearCaptured();
            RaylibLog.Capturing = true;
            // Keep the frame loop (and with it the dispatcher) running while minimised.
            ConfigFlags flags = ConfigFlags.AlwaysRunWindow;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (msaa) flags |= ConfigFlags.Msaa4xHint;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(options.Width, 64), Math.Max(options.Height, 64), options.Title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new WindowUnavailableException("the raylib native library cannot be loaded: " + e.Message, e);
        }
        finally
        {
            RaylibLog.Capturing = false;
        }
        if (!Raylib.IsWindowReady())
        {
            var why = RaylibLog.Captured.LastOrDefault(l => l.Contains("GLFW", StringComparison.Ordinal) && !l.Contains("Failed to initialize", StringComparison.Ordinal))
                ?? RaylibLog.Captured.LastOrDefault() ?? "unknown reason";
            throw new WindowUnavailableException("the window system failed to start: " + why.Trim());
        }
        open = true;
        return LogStartup();
    }

    private static string LogStartup()
    {
        string Find(string key) =>
            RaylibLog.Captured.Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("> " + key, StringComparison.Ordinal))?[(key.Length + 2)..].Trim(' ', ':') ?? "?";
        string glRenderer = Find("Renderer");
        Log.Info($"[Window] {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, OpenGL {Find("Version")}, {glRenderer}");
        RaylibLog.ClearCaptured();
        return glRenderer;
    }

    /// <summary>Saves the next drawn frame as a PNG (after the scene, before presenting).</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public void BeginFrame()
    {
        FramePasses.FrameStart();
        SyncScreen();
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused) { focused = nowFocused; Application.SetFocus(focused); }
        bool nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized) { minimized = nowMinimized; Application.SetPaused(minimized); }
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        if (Raylib.IsFileDropped()) FileDrop.Raise(Raylib.GetDroppedFiles());
        int fps = Math.Max(Application.TargetFrameRate > 0 && options.UseAppFrameRate ? Application.TargetFrameRate : options.DefaultFrameRate, 0);
        // Nothing to see while minimised: a slow loop still serves the dispatcher.
        if (minimized) fps = fps == 0 ? MinimizedFrameRate : Math.Min(fps, MinimizedFrameRate);
        if (fps != targetFps)
        {
            targetFps = fps;
            pacer.Restart();
            nextFrame = 0;
        }
    }

    public void EndFrame()
    {
        FramePasses.Begin(FramePass.Clear);
        Raylib.BeginDrawing();
        renderer.Render();
        if (screenshotPath != null) SaveScreenshot();
        FramePasses.Begin(FramePass.Present);
        if (renderer.NothingDrawn)
        {
            // The window already shows this frame: only the input is taken, as presenting would.
            Rlgl.DrawRenderBatchActive();
            Raylib.PollInputEvents();
            PresentsSkipped++;
        }
        else Raylib.EndDrawing();
        WaitForNextFrame();
    }

    /// <summary>
    /// The bench's check of partial redraw, right after a frame: the pixels of the kept frame that differ from the
    /// same scene drawn whole (and how many there are); (0, 0) when frames are drawn whole anyway.
    /// </summary>
    public (long Differing, long Total) CheckPartialFrame()
    {
        Raylib.BeginDrawing();
        var result = renderer.CheckKeptFrame();
        Raylib.EndDrawing();
        return result;
    }

    private void WaitForNextFrame()
    {
        if (targetFps <= 0) return;
        double now = pacer.Elapsed.TotalSeconds;
        nextFrame += 1.0 / targetFps;
        double wait = nextFrame - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        // Far behind (a stall, a slow GL): start afresh rather than rush frames to catch up.
        else if (wait < -0.25) nextFrame = now;
    }

    private unsafe void SaveScreenshot()
    {
        var path = screenshotPath!;
        screenshotPath = null;
        Rlgl.DrawRenderBatchActive();
        bool ok = false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            try { ok = Raylib.ExportImage(image, path); }
            finally { Raylib.UnloadImage(image); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"[Window] cannot write screenshot {path}: {e.Message}");
        }
        if (ok) Log.Info("[Window] screenshot saved: " + path);
        else Log.Warning("[Window] screenshot not saved: " + path);
        ScreenshotTaken?.Invoke(path, ok);
    }

    private static void SyncScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != Screen.Width || h != Screen.Height) Screen.SetSize(w, h);
        var scale = Raylib.GetWindowScaleDPI();
        Screen.Dpi = 96f * (scale.X > 0 ? scale.X : 1f);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        renderer.Dispose();
        Input.Close();
        Raylib.CloseWindow();
        open = false;
    }
}

/// <summary>Runs the frame loop in the window until it is closed, the application quits or a frame limit.</summary>
public static class WindowHost
{
    /// <summary>
    /// Installs the window as the loop's backend and input, then runs frames (raylib paces them to the
    /// target frame rate). Returns the number of frames run.
    /// </summary>
    /// <param name="beforeFrame">Called with the number of frames run so far, before each frame.</param>
    public static long Run(RaylibWindow window, long maxFrames = long.MaxValue, Func<bool>? stop = null, Action<long>? beforeFrame = null)
    {
        EngineLoop.Backend = window;
        VoiceClient.Engine.Input.Source = window.Input;
        Clipboard.Provider = window.Input;
        Application.IsHeadless = false;
        long frames = 0;
        while (!Application.IsQuitting && frames < maxFrames && !(stop?.Invoke() ?? false))
        {
            beforeFrame?.Invoke(frames);
            EngineLoop.RunFrame();
            frames++;
            if (window.CloseRequested) Application.Quit();
        }
        Scene.BroadcastQuit();
        return frames;
    }
}
