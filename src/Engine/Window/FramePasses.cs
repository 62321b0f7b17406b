using System.Diagnostics;
using Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>The stages of a window frame that <see cref="FramePasses"/> times.</summary>
public enum FramePass
{
    /// <summary>The engine's frame up to drawing: dispatcher, scripts, routines, animation.</summary>
    Update,
    Clear,
    /// <summary>The key light's shadow map: the casters' depth, drawn when a caster changed.</summary>
    ShadowMap,
    /// <summary>CPU work for skinned meshes (fallback skinning, blend shapes) and their uploads.</summary>
    Skinning,
    SkinnedDraw,
    Outline,
    OpaqueMeshes,
    /// <summary>Sprites: the HUD's cards, chips and icons.</summary>
    Sprites,
    /// <summary>Text meshes in front of the nearest opaque object (the HUD's captions and labels).</summary>
    HudText,
    /// <summary>Text meshes behind it (the wall's clock, date, weather and caption).</summary>
    WallText,
    TransparentMeshes,
    ScreenUi,
    /// <summary>End of drawing: MSAA resolve, buffer swap, event poll.</summary>
    Present,
}

/// <summary>
/// Per-stage frame timing for the benches. While <see cref="Enabled"/> every stage boundary flushes
/// raylib's batch and waits for the GL to finish (glFinish), so software GL's deferred rasterising is
/// charged to the stage that queued it; the waits slow the frame, so measure the frame rate with it off.
/// Off, each boundary is one branch. Main thread only.
/// </summary>
public static unsafe class FramePasses
{
    public static readonly int Count = Enum.GetValues<FramePass>().Length;
    private static readonly long[] ticks = new long[Count];
    private static readonly string[] names =
    {
        "update (scripts, animation)", "clear", "shadow map", "skinning + blend shapes (CPU, upload)", "skinned mesh draw", "outline",
        "opaque meshes", "sprites (HUD cards, icons)", "HUD text", "wall text", "transparent meshes", "screen UI",
        "MSAA resolve + present",
    };
    private static FramePass current;
    private static long last;
    private static bool enabled;
    private static delegate* unmanaged<void> glFinish;
    private static bool finishLooked;

    /// <summary>Frames timed since the last <see cref="Reset"/>.</summary>
    public static long Frames { get; private set; }

    /// <summary>Wait for the GL at each boundary (true) or charge only the main thread's own time (false).</summary>
    public static bool WaitForGl { get; set; } = true;

    /// <summary>Whether the GL is waited for (else only CPU time is charged).</summary>
    public static bool WaitsForGl => WaitForGl && glFinish != null;

    public static bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (value && !finishLooked)
            {
                finishLooked = true;
                glFinish = (delegate* unmanaged<void>)GlCalls.Export("glFinish");
            }
            last = Stopwatch.GetTimestamp();
        }
    }

    public static string Name(FramePass pass) => names[(int)pass];

    /// <summary>Mean milliseconds per frame spent in a stage.</summary>
    public static double MeanMs(FramePass pass) => Frames == 0 ? 0 : ticks[(int)pass] * 1000.0 / Stopwatch.Frequency / Frames;

    public static void Reset()
    {
        Array.Clear(ticks);
        Frames = 0;
        last = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the running stage (after the GL has done its work) and starts another.</summary>
    internal static void Begin(FramePass pass)
    {
        if (!enabled || pass == current) return;
        Switch(pass);
    }

    /// <summary>The frame starts: whatever ran since the last stage belongs to the previous frame's last one.</summary>
    internal static void FrameStart()
    {
        if (!enabled) return;
        Switch(FramePass.Update);
        Frames++;
    }

    private static void Switch(FramePass pass)
    {
        if (current != FramePass.Update && WaitForGl)
        {
            Rlgl.DrawRenderBatchActive();
            if (glFinish != null) glFinish();
        }
        long now = Stopwatch.GetTimestamp();
        ticks[(int)current] += now - last;
        last = now;
        current = pass;
    }
}
