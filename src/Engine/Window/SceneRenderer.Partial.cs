using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>
/// Partial redraw: where the GL keeps the back buffer across a swap (a software rasteriser copies it to the
/// window), the cameras draw only where <see cref="DamageTracker"/> finds damage (scissored; renderers outside
/// the damaged rectangle are not drawn at all) and the rest of the last frame stays. Whether the buffer is kept
/// is tried on the first frames with two marker pixels; a GL that does not keep it draws whole frames. The
/// whole frame is drawn again now and then, so nothing the fingerprints could miss stays wrong for long, and
/// whenever a screen-space canvas is up (it is drawn over the kept frame).
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Frames between whole redraws (about two seconds at 60 fps).</summary>
    public const int WholeFrameEvery = 120;

    private enum KeptBuffer { Unknown, FirstMark, SecondMark, Kept, NotKept }

    private static readonly byte[] FirstMark = { 23, 171, 89, 255 }, SecondMark = { 201, 7, 142, 255 };

    private readonly DamageTracker damage = new();
    private bool partialRedraw;
    private KeptBuffer kept;
    private int framesSinceWhole;
    private PixelRect scissor;
    private bool scissored;

    /// <summary>Whether frames are drawn partially (off after a GL that does not keep the back buffer).</summary>
    public bool PartialRedraw => partialRedraw;

    /// <summary>
    /// The last frame left the kept back buffer as it was: presenting it again would copy the same pixels to the
    /// window (on software GL a copy of the whole frame, for every frame the scene stands still).
    /// </summary>
    public bool NothingDrawn { get; private set; }

    /// <summary>Share of the frame drawn in the last frame (1 when drawn whole; diagnostics).</summary>
    public double LastDrawnFraction { get; private set; } = 1;

    /// <summary>The tracker (tests).</summary>
    internal DamageTracker Damage => damage;

    /// <summary>Draws the cameras where damaged over the kept back buffer; false when this frame must be drawn whole instead.</summary>
    private bool RenderPartial(int cameraCount)
    {
        int w = frameWidth, h = frameHeight;
        if (w <= 0 || h <= 0 || kept == KeptBuffer.NotKept) return false;
        bool whole = ++framesSinceWhole >= WholeFrameEvery || ScreenUiShown() || kept != KeptBuffer.Kept;
        damage.Update(cameras.AsSpan(0, cameraCount), Renderer.AllEnabled, w, h, whole);
        if (damage.Full) framesSinceWhole = 0;
        LastDrawnFraction = damage.DamagedFraction;
        var rects = damage.Rects;
        if (rects.Length == 0)
        {
            NothingDrawn = true;
            return true;
        }
        RenderShadowMap(keep: !damage.CastersRedrawn);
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
        return true;
    }

    private byte[]? marked;

    /// <summary>
    /// Before anything is drawn: while the kept back buffer is being tried, reads the marker the last frame left
    /// (a kept buffer still shows it after the swap; a flipped one shows an older frame).
    /// </summary>
    private void StartKeptFrame()
    {
        if (!partialRedraw) return;
        if (kept == KeptBuffer.Unknown) { kept = KeptBuffer.FirstMark; return; }
        if (marked == null) return;
        bool same = GlCalls.ReadPixel(0, 0, out var got) && got.AsSpan().SequenceEqual(marked);
        marked = null;
        if (!same)
        {
            kept = KeptBuffer.NotKept;
            partialRedraw = false;
            Log.Info("[Renderer] the GL does not keep the back buffer across a swap: every frame is drawn whole");
            return;
        }
        if (kept == KeptBuffer.FirstMark) kept = KeptBuffer.SecondMark;
        else
        {
            kept = KeptBuffer.Kept;
            // This frame is drawn whole, over the marker.
            damage.Invalidate();
        }
    }

    /// <summary>After the cameras, while trying: one marker pixel in the corner, a colour no scene is likely to hold.</summary>
    private void EndKeptFrame()
    {
        if (!partialRedraw || kept is not (KeptBuffer.FirstMark or KeptBuffer.SecondMark)) return;
        marked = kept == KeptBuffer.FirstMark ? FirstMark : SecondMark;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Rlgl.ClearColor(marked[0], marked[1], marked[2], marked[3]);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Whether a renderer must be drawn in the pass now running (outside a damaged rectangle it need not).</summary>
    private bool InPass(Renderer r) => !scissored || damage.Touches(r, scissor);

    /// <summary>Whether the screen-space UI would draw anything (it is drawn over the frame, so a kept frame would hold it twice).</summary>
    private static bool ScreenUiShown()
    {
        var all = Canvas.AllEnabled;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && Shows(all[i].SceneObject, 1f)) return true;
        return false;
    }

    /// <summary>The UI pass's own tests: an active object, a group not faded out, an image or label with a rectangle and some alpha.</summary>
    private static bool Shows(SceneObject o, float alpha)
    {
        if (!o.ActiveInHierarchy) return false;
        if (o.GetComponent<CanvasGroup>() is { Enabled: true } g) alpha *= MathUtil.Clamp01(g.Alpha);
        if (alpha <= 0.001f) return false;
        if (o.GetComponent<UiRect>() is { } r && r.ScreenRect is { Width: > 0, Height: > 0 })
        {
            if (o.GetComponent<UiImage>() is { Enabled: true } img && img.Color.A * alpha > 0.001f) return true;
            if (o.GetComponent<UiText>() is { Enabled: true } txt && txt.Color.A * alpha > 0.001f && txt.Mesh.Glyphs.Length > 0) return true;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (Shows(t.GetChild(i).SceneObject, alpha)) return true;
        return false;
    }

    /// <summary>
    /// For the bench's check: the frame as drawn partially, then drawn again whole from the same scene; the
    /// pixels that differ by more than a rounding step (none when the damage was found right). Call between
    /// BeginDrawing and EndDrawing right after a frame was presented.
    /// </summary>
    internal (long Differing, long Total) CheckKeptFrame()
    {
        if (!partialRedraw || kept != KeptBuffer.Kept) return (0, 0);
        var before = Raylib.LoadImageFromScreen();
        damage.Invalidate();
        Render();
        var after = Raylib.LoadImageFromScreen();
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
}
