using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>
/// Partial redraw: the cameras draw into a kept frame, and only where <see cref="DamageTracker"/> finds
/// damage (scissored; renderers outside the damaged rectangle are not drawn at all); the kept frame is then
/// copied to the window and the screen UI drawn over it. On software GL every pixel is CPU time, and while the
/// character talks most of the frame stays as it was. The whole frame is drawn again now and then, so
/// nothing the fingerprints could miss stays wrong for long.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Frames between whole redraws (about two seconds at 60 fps).</summary>
    public const int WholeFrameEvery = 120;

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    private readonly DamageTracker damage = new();
    private bool partialRedraw;
    private RL.RenderTexture2D kept;
    private bool keptReady;
    private int framesSinceWhole;
    private PixelRect scissor;
    private bool scissored;

    // The binding's own declaration carries no arguments; the native function takes the two rectangles and a mask.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Whether frames are drawn partially (off after a GL that cannot keep a frame).</summary>
    public bool PartialRedraw => partialRedraw;

    /// <summary>Share of the frame drawn in the last frame (1 when drawn whole; diagnostics).</summary>
    public double LastDrawnFraction { get; private set; } = 1;

    /// <summary>The tracker (tests).</summary>
    internal DamageTracker Damage => damage;

    /// <summary>Draws the cameras into the kept frame where damaged and copies it to the window; false when it cannot.</summary>
    private bool RenderPartial(int cameraCount)
    {
        int w = Rlgl.GetFramebufferWidth(), h = Rlgl.GetFramebufferHeight();
        if (w <= 0 || h <= 0 || !EnsureKept(w, h)) return false;
        bool whole = ++framesSinceWhole >= WholeFrameEvery;
        damage.Update(cameras.AsSpan(0, cameraCount), Renderer.AllEnabled, w, h, whole);
        shadowRectsKnown = true;
        if (damage.Full) framesSinceWhole = 0;
        LastDrawnFraction = damage.DamagedFraction;
        var rects = damage.Rects;
        if (rects.Length > 0)
        {
            RenderShadowMap();
            Raylib.BeginTextureMode(kept);
            for (int k = 0; k < rects.Length; k++)
            {
                scissor = rects[k];
                scissored = !damage.Full;
                if (scissored)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(scissor.X, scissor.Y, scissor.Width, scissor.Height);
                }
                for (int i = 0; i < cameraCount; i++) RenderCamera(cameras[i], i == 0);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
            scissored = false;
            Raylib.EndTextureMode();
        }
        FramePasses.Begin(FramePass.Present);
        Rlgl.DrawRenderBatchActive();
        try
        {
            Rlgl.BindFramebuffer(GlReadFramebuffer, kept.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning("[Renderer] the GL layer cannot copy a kept frame: drawing every frame whole");
            partialRedraw = false;
            return false;
        }
        finally
        {
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
        }
        return true;
    }

    /// <summary>Whether a renderer must be drawn in the pass now running (outside a damaged rectangle it need not).</summary>
    private bool InPass(Renderer r) => !scissored || damage.Touches(r, scissor);

    private bool EnsureKept(int w, int h)
    {
        if (keptReady && kept.Texture.Width == w && kept.Texture.Height == h) return true;
        if (keptReady) Raylib.UnloadRenderTexture(kept);
        keptReady = false;
        kept = Raylib.LoadRenderTexture(w, h);
        if (kept.Id == 0 || !Rlgl.FramebufferComplete(kept.Id))
        {
            Log.Warning("[Renderer] no frame can be kept (the GL refused the framebuffer): drawing every frame whole");
            if (kept.Id != 0) Raylib.UnloadRenderTexture(kept);
            partialRedraw = false;
            return false;
        }
        keptReady = true;
        damage.Invalidate();
        return true;
    }

    /// <summary>
    /// For the bench's check: the kept frame as drawn partially, then drawn again whole from the same scene;
    /// the pixels that differ by more than a rounding step (none when the damage was found right). Needs the frame
    /// between BeginDrawing and EndDrawing.
    /// </summary>
    internal (long Differing, long Total) CheckKeptFrame()
    {
        if (!partialRedraw || !keptReady) return (0, 0);
        var before = Raylib.LoadImageFromTexture(kept.Texture);
        damage.Invalidate();
        Render();
        var after = Raylib.LoadImageFromTexture(kept.Texture);
        try
        {
            if (before.Width != after.Width || before.Height != after.Height || before.Format != after.Format || before.Format != PixelFormat.UncompressedR8G8B8A8)
                return (-1, 0);
            long n = (long)before.Width * before.Height, differing = 0;
            var a = (byte*)before.Data;
            var b = (byte*)after.Data;
            for (long i = 0; i < n; i++)
            {
                int d = Math.Max(Math.Max(Math.Abs(a[4 * i] - b[4 * i]), Math.Abs(a[4 * i + 1] - b[4 * i + 1])), Math.Abs(a[4 * i + 2] - b[4 * i + 2]));
                if (d > 8) differing++;
            }
            return (differing, n);
        }
        finally
        {
            Raylib.UnloadImage(before);
            Raylib.UnloadImage(after);
        }
    }

    private void DisposeKept()
    {
        if (keptReady) Raylib.UnloadRenderTexture(kept);
        keptReady = false;
    }
}
