/*
 * RenderScreenUi runs once per frame, after the cameras have drawn, and walks each canvas
 * recursively with DrawUiTree. Alpha, clip rectangle and flip matrix travel down as arguments, so
 * a sibling never sees another's fade, while the scissor is global GL state that has to be put
 * back after a subtree. DrawUiImage and DrawUiText turn one node into quads through the same Quad
 * helper as the world pass, and text also shares its glyph atlas and Resolve. rlgl batches
 * vertices, so pending ones must be flushed before the scissor or depth state changes, or they
 * would be drawn under the wrong state.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>
/// The screen-space UI pass, over the 3D scene: every enabled <see cref="Canvas"/> in sorting order, each
/// tree depth first (later children on top), images and labels faded by their canvas groups, scroll views
/// clipped to their rectangles. Works in raylib's own 2D space (pixels, y down); UI rectangles are y up.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Reused between frames and grown to twice the need, so a steady number of canvases allocates
    /// nothing.
    /// </summary>
    private Canvas[] canvasScratch = new Canvas[4];

    private void RenderScreenUi()
    {
        var all = Canvas.AllEnabled;
        if (all.Count == 0) return;
        if (canvasScratch.Length < all.Count) canvasScratch = new Canvas[all.Count * 2];
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            int j = n++;
            // Insertion sort; the strict comparison leaves canvases of equal order in the sequence
            // of AllEnabled.
            while (j > 0 && canvasScratch[j - 1].SortingOrder > c.SortingOrder) { canvasScratch[j] = canvasScratch[j - 1]; j--; }
            canvasScratch[j] = c;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // y up (UI) to y down (raylib 2D).
        var flip = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, Screen.Height, 0, 1);
        for (int i = 0; i < n; i++)
        {
            // Caught per canvas, so one that throws is logged and the later ones are still drawn.
            try { DrawUiTree(canvasScratch[i].SceneObject, 1f, null, flip); }
            catch (Exception e) { Log.Error($"[Renderer] cannot draw canvas {canvasScratch[i].Name}: {e}"); }
        }
        // Drops the references, so the scratch array does not keep destroyed canvases alive.
        Array.Clear(canvasScratch, 0, n);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Alpha is the product of the groups above: 0.5 inside 0.5 draws at 0.25. A node with no
    /// UiRect, or an empty one, draws nothing itself but its children are still visited.
    /// </summary>
    private void DrawUiTree(SceneObject o, float alpha, Rect? clip, in Matrix4x4 flip)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<CanvasGroup>() is { Enabled: true } g) alpha *= MathUtil.Clamp01(g.Alpha);
        // A fully faded group hides its whole subtree.
        if (alpha <= 0.001f) return;
        var r = o.GetComponent<UiRect>();
        Rect rect = r != null ? r.ScreenRect : default;
        if (r != null && rect.Width > 0 && rect.Height > 0)
        {
            if (o.GetComponent<UiImage>() is { Enabled: true } img) DrawUiImage(img, rect, alpha, flip);
            if (o.GetComponent<UiText>() is { Enabled: true } txt) DrawUiText(txt, rect, alpha, flip);
        }
        var inner = clip;
        bool scissor = r != null && o.GetComponent<ScrollRect>() is { Enabled: true };
        // Done after the node's own image and text, so a scroll view's background is cut only by
        // the outer clip. Intersect returns a value even when clip is null, which is why inner can
        // be unwrapped below.
        if (scissor) inner = Intersect(clip, rect);
        if (scissor) BeginClip(inner!.Value);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawUiTree(t.GetChild(i).SceneObject, alpha, inner, flip);
        if (scissor)
        {
            // The children's quads must go out while their scissor is still set; raylib keeps no
            // scissor stack, so the outer clip is set again by hand.
            Rlgl.DrawRenderBatchActive();
            if (clip != null) BeginClip(clip.Value);
            else Raylib.EndScissorMode();
        }
    }

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a == null) return b;
        var o = a.Value;
        float x0 = MathF.Max(o.X, b.X), y0 = MathF.Max(o.Y, b.Y), x1 = MathF.Min(o.XMax, b.XMax), y1 = MathF.Min(o.YMax, b.YMax);
        // Rectangles that do not meet get size 0, not a negative one: x spans 0–100 and 150–200
        // give x0 150, x1 100, width 0.
        return new Rect(x0, y0, MathF.Max(x1 - x0, 0), MathF.Max(y1 - y0, 0));
    }

    private static void BeginClip(Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        // Scissor mode takes the top left corner with y down: on a 1080 high screen a rectangle
        // from y 100 to 300 starts at 780.
        Raylib.BeginScissorMode((int)r.X, (int)(Screen.Height - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private void DrawUiImage(UiImage img, Rect rect, float alpha, in Matrix4x4 flip)
    {
        var c = img.Color;
        c.A *= alpha;
        if (c.A <= 0.001f) return;
        var rc = ToRl(c);
        var sprite = img.Sprite;
        if (sprite == null)
        {
            var top = new Rectangle(rect.X, Screen.Height - rect.YMax, rect.Width, rect.Height);
            float radius = MathF.Min(img.CornerRadius, MathF.Min(rect.Width, rect.Height) / 2);
            // raylib wants roundness as a share of half the shorter side: radius 10 on 100 by 40
            // gives 0.5, and a radius of 30 is capped at 20, giving 1.
            if (radius > 0.5f) Raylib.DrawRectangleRounded(top, 2 * radius / MathF.Min(rect.Width, rect.Height), 8, rc);
            else Raylib.DrawRectangleRec(top, rc);
            return;
        }
        var tex = gpu.GetTexture(sprite.Texture);
        if (tex.Id == 0) return;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var sr = sprite.Rect;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        // The sprite's pixel rectangle becomes texture fractions: x 64 to 128 in a 256 wide
        // texture gives u 0.25 to 0.5.
        Quad(flip, rect.X, rect.Y, rect.XMax, rect.YMax, sr.X / tw, sr.Y / th, sr.XMax / tw, sr.YMax / th);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawUiText(UiText label, Rect rect, float alpha, in Matrix4x4 flip)
    {
        var tm = label.Mesh;
        var placed = tm.Glyphs;
        if (placed.Length == 0) return;
        var color = label.Color;
        color.A *= alpha;
        if (color.A <= 0.001f) return;
        // Glyph positions are relative to the anchor, so the origin is the matching edge or centre
        // of the rectangle.
        float ox = tm.Anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax,
            _ => rect.Center.X,
        };
        float oy = tm.Anchor switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.YMax,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Y,
            _ => rect.Center.Y,
        };
        bool italic = label.FontStyle is UiFontStyle.Italic or UiFontStyle.BoldAndItalic;
        // Text mesh units are pixels here (character size 10); italic leans the glyphs by a fifth.
        var m = new Matrix4x4(1, 0, 0, 0, italic ? 0.2f : 0, 1, 0, 0, 0, 0, 1, 0, ox, oy, 0, 1) * flip;
        float em = tm.EffectiveFontSize;
        int bucket = GlyphAtlas.BucketFor(em);
        var cache = tm.BackendCache as TextCache;
        if (cache == null) tm.BackendCache = cache = new TextCache();
        // Atlas lookups are repeated only when the layout, font, size bucket or atlas generation
        // has changed.
        if (!cache.IsCurrent(tm, tm.Font, bucket, atlas.Generation)) Resolve(tm, tm.Font, bucket, cache, placed);
        var glyphs = cache.Glyphs;
        var rc = ToRl(color);
        // No drawn glyph has page -1, so the first one opens a batch, and text without drawable
        // glyphs never reaches End.
        int page = -1;
        for (int i = 0; i < placed.Length; i++)
        {
            ref readonly var gl = ref glyphs[i];
            if (gl.Page < 0) continue;
            if (gl.Page != page)
            {
                if (page >= 0) Rlgl.End();
                page = gl.Page;
                Rlgl.SetTexture(atlas.PageTexture(page).Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            }
            ref readonly var p = ref placed[i];
            float x0 = p.X + gl.X0 * em, x1 = p.X + gl.X1 * em;
            float y0 = p.Baseline + gl.Y0 * em, y1 = p.Baseline + gl.Y1 * em;
            // V1 goes with the lower edge because V0 is the glyph's top row in the atlas.
            Quad(m, x0, y0, x1, y1, gl.U0, gl.V1, gl.U1, gl.V0);
        }
        if (page >= 0) { Rlgl.End(); Rlgl.SetTexture(0); }
    }
}
