using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>
/// Draws the scene for every enabled camera: opaque meshes first with depth writes, then sprites, text
/// and transparent meshes back to front within their sorting order (depth tested, not written).
/// Allocates nothing per frame once resources and glyphs are made. Main thread only; needs the GL context.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private struct DrawItem
    {
        public Renderer Renderer;
        public int Group, Order, Sequence;
        public float Depth;
    }

    // A cached delegate: sorting with a comparer object would box it and wrap it in a new delegate each frame.
    private static readonly Comparison<DrawItem> drawOrder = static (a, b) =>
    {
        if (a.Group != b.Group) return a.Group.CompareTo(b.Group);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth); // far first
        return a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>A text's glyphs resolved in the atlas, valid while its layout, size bucket, atlas pages and font stay.</summary>
    internal sealed class TextCache
    {
        public int LayoutVersion = -1, Bucket = -1, Generation = -1;
        public Font? Font;
        public AtlasGlyph[] Glyphs = Array.Empty<AtlasGlyph>();

        /// <summary>Whether the resolved glyphs still belong to this text as it will be drawn now.</summary>
        public bool IsCurrent(TextMesh tm, Font font, int bucket, int generation) =>
            LayoutVersion == tm.LayoutVersion && Bucket == bucket && Generation == generation && ReferenceEquals(Font, font);

        public void Remember(TextMesh tm, Font font, int bucket, int generation)
        {
            LayoutVersion = tm.LayoutVersion;
            Bucket = bucket;
            Generation = generation;
            Font = font;
        }
    }

    private sealed class MeshShader
    {
        public RL.Shader Shader;
        public RL.Material Material;
        public int LightDir, LightColor, Ambient, ViewPos, Specular, Rim, InkEdge = -1, InkColor = -1, BoneRows = -1;
        public ShadowLocations Shadow = new();
        /// <summary>The camera pass whose lighting it was given (variants are made on demand).</summary>
        public int LitFrame = -1;
    }

    private struct OpaqueItem
    {
        public Renderer Renderer;
        public int Rank;
        public float Depth;
    }

    // Near first, so the depth test spares the shading of what is hidden; characters before the set,
    // whose large floors and walls have centres that say little about what they cover.
    // See-through skinned meshes (a loaded model's hair cards and lashes) come last and far first, so their
    // clear texels do not hide, through the depth buffer, what lies behind them.
    private const int SeeThroughRank = 2;
    private static readonly Comparison<OpaqueItem> opaqueOrder = static (a, b) =>
        a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Rank == SeeThroughRank ? b.Depth.CompareTo(a.Depth) : a.Depth.CompareTo(b.Depth);

    private readonly GpuResources gpu = new();
    private readonly GlyphAtlas atlas = new();
    private readonly MeshShader unlit;
    // Lit and toon variants by (toon, plain, untextured, ink, skinned), loaded when first drawn.
    private readonly MeshShader?[] variants = new MeshShader?[128];
    private int variantsMade;
    private int frameWidth, frameHeight;
    private OpaqueItem[] opaque = new OpaqueItem[64];
    private Vector3 lightDir, lightColor, ambientLight, eyePos;
    private readonly List<int> missing = new();
    private readonly HashSet<Renderer> failed = new();
    private Camera[] cameras = new Camera[4];
    private DrawItem[] items = new DrawItem[256];
    private int frame;

    private readonly OutlineMode outlineMode;

    public SceneRenderer(OutlineMode outline = OutlineMode.Hull, bool partialRedraw = false, bool softwareGl = false)
    {
        outlineMode = outline;
        if (softwareGl) shadowMapSize = SoftwareShadowMapSize;
        this.partialRedraw = partialRedraw;
        unlit = new MeshShader { Material = Raylib.LoadMaterialDefault(), LightDir = -1, LightColor = -1, Ambient = -1, ViewPos = -1, Specular = -1, Rim = -1 };
        unlit.Shader = unlit.Material.Shader;
    }

    public GlyphAtlas Atlas => atlas;
    public GpuResources Resources => gpu;

    /// <summary>Draw calls and glyphs of the last frame (diagnostics).</summary>
    public int LastItemCount { get; private set; }

    /// <summary>The shader variant; null when it does not compile (a skinned one then falls back to CPU skinning).</summary>
    private MeshShader? Variant(bool toonModel, bool plain, bool untextured, bool ink, bool skinned, bool flat = false, bool noShadow = false)
    {
        flat &= plain && !ink && !skinned;
        int key = (toonModel ? 1 : 0) | (plain ? 2 : 0) | (untextured ? 4 : 0) | (ink ? 8 : 0) | (skinned ? 16 : 0) | (flat ? 32 : 0) | (noShadow ? 64 : 0);
        var v = variants[key];
        if (v != null) return v.Shader.Id == 0 ? null : v;
        var shader = flat
            ? Raylib.LoadShaderFromMemory(ShaderSources.FlatVertex(toonModel), ShaderSources.FlatFragment(untextured, noShadow))
            : Raylib.LoadShaderFromMemory(skinned ? ShaderSources.MeshVertex(true) : ShaderSources.MeshVertexSource,
                ShaderSources.MeshFragment(toonModel, plain, untextured, ink, noShadow));
        // raylib hands back its default shader when compiling or linking fails.
        if (shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"[Renderer] mesh shader variant {key} did not compile");
            variants[key] = new MeshShader { Shader = default };
            return null;
        }
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        variantsMade++;
        variants[key] = v = new MeshShader
        {
            Shader = shader, Material = material,
            LightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos"),
            Specular = Raylib.GetShaderLocation(shader, "specular"),
            Rim = Raylib.GetShaderLocation(shader, "rimStrength"),
            InkEdge = Raylib.GetShaderLocation(shader, "inkEdge"),
            InkColor = Raylib.GetShaderLocation(shader, "inkColor"),
            BoneRows = Raylib.GetShaderLocation(shader, "boneRows"),
            Shadow = Locations(shader),
        };
        if (skinned && v.BoneRows < 0)
        {
            Log.Warning($"[Renderer] skinned shader variant {key} has no bone uniforms");
            Raylib.UnloadMaterial(v.Material);
            variants[key] = new MeshShader { Shader = default };
            return null;
        }
        return v;
    }

    /// <summary>Draws every camera's view into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Render()
    {
        frame++;
        NothingDrawn = false;
        int n = CollectCameras();
        // The window's size as it is now: rlgl keeps the size the window opened with, also after a resize.
        frameWidth = Raylib.GetRenderWidth() is > 0 and var rw ? rw : Rlgl.GetFramebufferWidth();
        frameHeight = Raylib.GetRenderHeight() is > 0 and var rh ? rh : Rlgl.GetFramebufferHeight();
        StartKeptFrame();
        if (!(partialRedraw && n > 0 && RenderPartial(n)))
        {
            LastDrawnFraction = 1;
            damage.UpdateShadows(cameras.AsSpan(0, n), Renderer.AllEnabled, frameWidth, frameHeight);
            RenderShadowMap();
            if (n == 0) Raylib.ClearBackground(new RL.Color(0, 0, 0, 255));
            for (int i = 0; i < n; i++) RenderCamera(cameras[i], i == 0);
        }
        EndKeptFrame();
        Array.Clear(cameras, 0, n);
        FramePasses.Begin(FramePass.ScreenUi);
        RenderScreenUi();
        if (frame % 120 == 0) gpu.Sweep();
    }

    private int CollectCameras()
    {
        var all = Camera.AllCameras;
        if (cameras.Length < all.Count) cameras = new Camera[all.Count * 2];
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            // Insertion by depth keeps equal depths in enabling order.
            int j = n++;
            while (j > 0 && cameras[j - 1].Depth > c.Depth) { cameras[j] = cameras[j - 1]; j--; }
            cameras[j] = c;
        }
        return n;
    }

    private void RenderCamera(Camera cam, bool first)
    {
        FramePasses.Begin(FramePass.Clear);
        if (cam.ClearFlags == CameraClearFlags.SolidColor || first)
            Raylib.ClearBackground(ToRl(cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : Color.Black));
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        var view = cam.WorldToCameraMatrix;
        // raylib matrices are the transposes of System.Numerics' row-vector ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SetLighting(cam);

        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        var renderers = Renderer.AllEnabled;
        int count = 0, opaqueCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !InPass(r)) continue;
            if (r is SkinnedMeshRenderer || r is MeshRenderer { TextMesh: null, Mesh: not null, SharedMaterial: null or { IsTransparent: false } })
            {
                if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                int rank = r is SkinnedMeshRenderer { SharedMaterial.IsTransparent: true } ? SeeThroughRank : r is SkinnedMeshRenderer ? 0 : 1;
                opaque[opaqueCount++] = new OpaqueItem { Renderer = r, Rank = rank, Depth = Vector3.Dot(r.Bounds.Center - camPos, camFwd) };
                continue;
            }
            if (r is MeshRenderer { TextMesh: null, Mesh: null }) continue;
            var group = r.Group;
            var center = group != null ? group.Transform.Position : r.Bounds.Center;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = new DrawItem
            {
                Renderer = r,
                Group = group?.SortingOrder ?? r.SortingOrder,
                Order = group != null ? r.SortingOrder : 0,
                Depth = Vector3.Dot(center - camPos, camFwd),
                Sequence = count,
            };
            count++;
        }
        opaque.AsSpan(0, opaqueCount).Sort(opaqueOrder);
        nearestOpaque = float.MaxValue;
        for (int i = 0; i < opaqueCount; i++) nearestOpaque = MathF.Min(nearestOpaque, opaque[i].Depth);
        for (int i = 0; i < opaqueCount; i++)
        {
            var r = opaque[i].Renderer;
            try
            {
                if (r is SkinnedMeshRenderer smr) DrawSkinned(smr);
                else
                {
                    FramePasses.Begin(FramePass.OpaqueMeshes);
                    var mr = (MeshRenderer)r;
                    DrawMesh(mr, mr.SharedMaterial);
                }
            }
            catch (Exception e) { Failed(r, e); }
        }
        Array.Clear(opaque, 0, opaqueCount);
        items.AsSpan(0, count).Sort(drawOrder);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < count; i++)
        {
            var r = items[i].Renderer;
            try
            {
                switch (r)
                {
                    case SpriteRenderer sr: FramePasses.Begin(FramePass.Sprites); DrawSprite(sr); break;
                    case MeshRenderer { TextMesh: { } tm }: if (FramePasses.Enabled) FramePasses.Begin(TextPass(items[i].Depth)); DrawText(tm, cam); break;
                    case MeshRenderer mr: FramePasses.Begin(FramePass.TransparentMeshes); Rlgl.DrawRenderBatchActive(); DrawMesh(mr, mr.SharedMaterial); break;
                }
            }
            catch (Exception e) { Failed(r, e); }
        }
        Array.Clear(items, 0, count);
        LastItemCount = count;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    /// <summary>
    /// For the stage timing: text in front of the nearest opaque object is the HUD's, text behind it is on
    /// the wall (both hang under the camera here, so depth is what tells them apart).
    /// </summary>
    private FramePass TextPass(float depth) => depth < nearestOpaque ? FramePass.HudText : FramePass.WallText;

    private float nearestOpaque = float.MaxValue;

    /// <summary>One broken renderer must not stop the frame; it is reported once.</summary>
    private void Failed(Renderer r, Exception e)
    {
        if (failed.Add(r)) Log.Error($"[Renderer] cannot draw {r.Name}: {e}");
    }

    private void SetLighting(Camera cam)
    {
        Vector3 dir = new(0.3f, -1f, 0.5f), color = Vector3.Zero;
        var lights = Light.AllLights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled) continue;
            dir = l.Transform.Forward;
            color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            break;
        }
        var amb = RenderSettings.AmbientLight;
        // Unit length here, so no pixel has to normalise it.
        lightDir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : new Vector3(0, -1, 0);
        lightColor = color;
        ambientLight = new Vector3(amb.R, amb.G, amb.B);
        eyePos = cam.Transform.Position;
        // A new camera changes the eye: every variant takes the lighting again when next used.
        cameraStamp++;
    }

    private int cameraStamp;

    private void SetLighting(MeshShader s)
    {
        if (s.LitFrame == cameraStamp) return;
        s.LitFrame = cameraStamp;
        Raylib.SetShaderValue(s.Shader, s.LightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.Ambient, ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.ViewPos, eyePos, ShaderUniformDataType.Vec3);
        ApplyShadow(s);
    }

    private void DrawMesh(MeshRenderer mr, Material? material)
    {
        if (!gpu.TryGetMesh(mr.Mesh!, out var mesh, out bool flat)) return;
        var world = mr.Transform.LocalToWorld;
        var pass = scissored ? scissor : new PixelRect(0, 0, frameWidth, frameHeight);
        var shadowed = ShadowedPart(mr, pass);
        if (shadowed == pass)
        {
            var s = ShaderFor(material, false, 0f, flat);
            if (s != null) DrawMesh(mesh, material, world, s);
            return;
        }
        var plain = ShaderFor(material, false, 0f, flat, noShadow: true);
        if (shadowed.IsEmpty)
        {
            if (plain != null) DrawMesh(mesh, material, world, plain);
            return;
        }
        // A wall or floor the shadow covers a little of: the lookup only where the shadow can be.
        var lit = ShaderFor(material, false, 0f, flat);
        Scissor(shadowed);
        if (lit != null) DrawMesh(mesh, material, world, lit);
        Span<PixelRect> rest = stackalloc PixelRect[4];
        int n = Around(pass, shadowed, rest);
        for (int i = 0; i < n; i++)
        {
            Scissor(rest[i]);
            if (plain != null) DrawMesh(mesh, material, world, plain);
        }
        if (scissored) Scissor(scissor);
        else Rlgl.DisableScissorTest();
    }

    private static void Scissor(in PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
    }

    /// <summary>The part of the pass a receiver's shadow can darken (worked out for this frame before any camera draws); empty where none.</summary>
    private PixelRect ShadowedPart(Renderer r, in PixelRect pass)
    {
        if (!shadowActive || !r.ReceiveShadows) return default;
        var s = damage.ShadowedRect(r);
        return s.Overlaps(pass) ? s.Intersect(pass) : default;
    }

    /// <summary>The pass less an inner rectangle, as up to four bands (below, above, left, right).</summary>
    private static int Around(in PixelRect pass, in PixelRect inner, Span<PixelRect> bands)
    {
        int n = 0;
        if (inner.Y > pass.Y) bands[n++] = new PixelRect(pass.X, pass.Y, pass.Width, inner.Y - pass.Y);
        if (inner.YMax < pass.YMax) bands[n++] = new PixelRect(pass.X, inner.YMax, pass.Width, pass.YMax - inner.YMax);
        if (inner.X > pass.X) bands[n++] = new PixelRect(pass.X, inner.Y, inner.X - pass.X, inner.Height);
        if (inner.XMax < pass.XMax) bands[n++] = new PixelRect(inner.XMax, inner.Y, pass.XMax - inner.XMax, inner.Height);
        return n;
    }

    /// <summary>The shader for a material: plain, untextured and ink variants where they apply.</summary>
    private MeshShader? ShaderFor(Material? material, bool skinned, float ink, bool flat = false, bool noShadow = false)
    {
        var model = material?.Shader.Model ?? ShadingModel.Lit;
        if (model is not (ShadingModel.Toon or ShadingModel.Lit)) return skinned ? null : unlit;
        // The lit model has no rim; the toon one has it unless the material turns it off.
        bool plain = ink <= 0 && (material?.GetFloat("_Specular", 0f) ?? 0f) <= 0
            && (model == ShadingModel.Lit || (material?.GetFloat("_RimStrength", 0.25f) ?? 0.25f) <= 0);
        var s = Variant(model == ShadingModel.Toon, plain, material?.MainTexture == null, ink > 0, skinned, flat, noShadow || !shadowActive);
        if (s != null) SetLighting(s);
        return s;
    }

    private void DrawMesh(RL.Mesh mesh, Material? material, Matrix4x4 localToWorld)
    {
        var s = ShaderFor(material, false, 0f);
        if (s != null) DrawMesh(mesh, material, localToWorld, s);
    }

    private void DrawMesh(RL.Mesh mesh, Material? material, Matrix4x4 localToWorld, MeshShader s)
    {
        var color = material?.Color ?? Color.White;
        var tex = material?.MainTexture;
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? gpu.GetTexture(tex) : DefaultTexture();
        if (s.Specular >= 0)
            Raylib.SetShaderValue(s.Shader, s.Specular, material?.GetFloat("_Specular", 0f) ?? 0f, ShaderUniformDataType.Float);
        if (s.Rim >= 0)
            Raylib.SetShaderValue(s.Shader, s.Rim, material?.GetFloat("_RimStrength", 0.25f) ?? 0.25f, ShaderUniformDataType.Float);
        // "_Cull" 2 (back, as in the usual shader convention): a closed mesh need not shade its far side.
        bool cull = material != null && material.GetFloat("_Cull", 0f) == 2f;
        if (cull) Rlgl.EnableBackfaceCulling();
        Raylib.DrawMesh(mesh, s.Material, Matrix4x4.Transpose(localToWorld));
        if (cull) Rlgl.DisableBackfaceCulling();
    }

    private static RL.Texture2D DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.Sprite;
        if (sprite == null) return;
        var tex = gpu.GetTexture(sprite.Texture);
        if (tex.Id == 0) return;
        var c = sr.Color * (sr.SharedMaterial?.Color ?? Color.White);
        if (c.A <= 0.001f) return;
        var m = sr.Transform.LocalToWorld;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var rect = sprite.Rect;
        float u0 = rect.X / tw, u1 = rect.XMax / tw, v0 = rect.Y / th, v1 = rect.YMax / th;
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        var rc = ToRl(c);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        if (sr.DrawMode == SpriteDrawMode.Simple)
        {
            var size = sprite.Size;
            float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y;
            Quad(m, x0, y0, x0 + size.X, y0 + size.Y, u0, v0, u1, v1);
        }
        else
        {
            var size = sr.Size;
            float x0 = -sprite.Pivot.X * size.X, y0 = -sprite.Pivot.Y * size.Y, x3 = x0 + size.X, y3 = y0 + size.Y;
            var b = sprite.Border;
            float ppu = sprite.PixelsPerUnit;
            float l = b.X / ppu, bo = b.Y / ppu, r = b.Z / ppu, t = b.W / ppu;
            // Borders wider than the sprite shrink together so the corners meet.
            float kx = l + r > size.X && l + r > 0 ? size.X / (l + r) : 1f, ky = bo + t > size.Y && bo + t > 0 ? size.Y / (bo + t) : 1f;
            float x1 = x0 + l * kx, x2 = x3 - r * kx, y1 = y0 + bo * ky, y2 = y3 - t * ky;
            float du = u1 >= u0 ? 1 : -1, dv = v1 >= v0 ? 1 : -1;
            float uA = u0 + du * b.X / tw, uB = u1 - du * b.Z / tw, vA = v0 + dv * b.Y / th, vB = v1 - dv * b.W / th;
            Span<float> xs = stackalloc float[] { x0, x1, x2, x3 };
            Span<float> ys = stackalloc float[] { y0, y1, y2, y3 };
            Span<float> us = stackalloc float[] { u0, uA, uB, u1 };
            Span<float> vs = stackalloc float[] { v0, vA, vB, v1 };
            for (int yi = 0; yi < 3; yi++)
                for (int xi = 0; xi < 3; xi++)
                    if (xs[xi + 1] > xs[xi] && ys[yi + 1] > ys[yi])
                        Quad(m, xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], us[xi], vs[yi], us[xi + 1], vs[yi + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One textured quad from local corners (x0, y0)–(x1, y1); v0 belongs to y0.</summary>
    private static void Quad(in Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Vertex(m, x0, y1, u0, v1);
        Vertex(m, x0, y0, u0, v0);
        Vertex(m, x1, y0, u1, v0);
        Vertex(m, x1, y1, u1, v1);
    }

    private static void Vertex(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawText(TextMesh tm, Camera cam)
    {
        var placed = tm.Glyphs;
        if (placed.Length == 0) return;
        var color = tm.Color * (tm.Renderer.SharedMaterial?.Color ?? Color.White);
        if (color.A <= 0.001f) return;
        var font = tm.Font;
        var m = tm.Transform.LocalToWorld;
        float emLocal = tm.EffectiveFontSize * tm.CharacterSize / 10f;
        // Pixels per em on screen: the local y axis length in world units over the camera's pixel size there.
        float worldPerLocal = new Vector3(m.M21, m.M22, m.M23).Length();
        float depth = Vector3.Dot(new Vector3(m.M41, m.M42, m.M43) - cam.Transform.Position, cam.Transform.Forward);
        float emPixels = emLocal * worldPerLocal / cam.WorldUnitsPerPixel(MathF.Max(depth, cam.NearClipPlane));
        int bucket = GlyphAtlas.BucketFor(emPixels);
        var cache = tm.BackendCache as TextCache;
        if (cache == null) tm.BackendCache = cache = new TextCache();
        if (!cache.IsCurrent(tm, font, bucket, atlas.Generation)) Resolve(tm, font, bucket, cache, placed);
        var glyphs = cache.Glyphs;
        var rc = ToRl(color);
        int page = -1;
        for (int i = 0; i < placed.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Page < 0) continue;
            if (g.Page != page)
            {
                if (page >= 0) Rlgl.End();
                page = g.Page;
                Rlgl.SetTexture(atlas.PageTexture(page).Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            }
            ref readonly var p = ref placed[i];
            float x0 = p.X + g.X0 * emLocal, x1 = p.X + g.X1 * emLocal;
            float y0 = p.Baseline + g.Y0 * emLocal, y1 = p.Baseline + g.Y1 * emLocal;
            // Atlas rows run top-down: V0 is the glyph's top row.
            Quad(m, x0, y0, x1, y1, g.U0, g.V1, g.U1, g.V0);
        }
        if (page >= 0) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    private void Resolve(TextMesh tm, Font font, int bucket, TextCache cache, ReadOnlySpan<PlacedGlyph> placed)
    {
        int generation = atlas.Generation;
        var faces = font.Faces;
        for (int f = 0; f < faces.Count; f++)
        {
            missing.Clear();
            for (int i = 0; i < placed.Length; i++)
                if (placed[i].Face == f && !atlas.TryGet(faces[f], bucket, placed[i].Codepoint, out _) && !missing.Contains(placed[i].Codepoint))
                    missing.Add(placed[i].Codepoint);
            atlas.Rasterise(faces[f], bucket, missing);
        }
        if (atlas.Generation != generation)
        {
            // Recycled while making these glyphs: make them all again on the fresh pages.
            generation = atlas.Generation;
            for (int f = 0; f < faces.Count; f++)
            {
                missing.Clear();
                for (int i = 0; i < placed.Length; i++)
                    if (placed[i].Face == f && !atlas.TryGet(faces[f], bucket, placed[i].Codepoint, out _) && !missing.Contains(placed[i].Codepoint))
                        missing.Add(placed[i].Codepoint);
                atlas.Rasterise(faces[f], bucket, missing);
            }
        }
        if (cache.Glyphs.Length < placed.Length) cache.Glyphs = new AtlasGlyph[Math.Max(placed.Length, cache.Glyphs.Length * 2)];
        for (int i = 0; i < placed.Length; i++)
        {
            var p = placed[i];
            cache.Glyphs[i] = (uint)p.Face < (uint)faces.Count && atlas.TryGet(faces[p.Face], bucket, p.Codepoint, out var g) ? g : new AtlasGlyph { Page = -1 };
        }
        cache.Remember(tm, font, bucket, atlas.Generation);
    }

    private static RL.Color ToRl(Color c)
    {
        var b = c.ToColor32();
        return new RL.Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        DisposeSkinned();
        DisposeShadows();
        atlas.Dispose();
        gpu.Dispose();
        foreach (var s in variants.Append(unlit))
        {
            if (s == null || s.Shader.Id == 0) continue;
            // Our textures are freed above; the material must not free them again.
            s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture();
            Raylib.UnloadMaterial(s.Material);
        }
    }
}
