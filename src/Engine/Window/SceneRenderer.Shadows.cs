using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>
/// The key light's shadow: when the first light has shadows on, one depth pass from the light renders the
/// opaque lit and cartoon renderers that cast shadows into a 1024² depth texture (512² on software GL), fitted around them; the
/// mesh shaders then darken what lies behind them from the light (the wall, the floor, the character
/// itself). One extra pass of the casters only, so software GL keeps its frame rate. Allocates nothing per frame.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    public const int ShadowMapSize = 1024;
    /// <summary>On software GL, where every texel of the depth pass is CPU time; the map is fitted around the casters, so it still resolves a finger.</summary>
    public const int SoftwareShadowMapSize = 512;

    private int shadowMapSize = ShadowMapSize;
    /// <summary>The shadow-map texture unit (raylib's mesh draws use unit 0 only).</summary>
    private const int ShadowSlot = 7;

    internal sealed class ShadowLocations { public int Map = -1, LightVP = -1, On = -1, Strength = -1, Texel = -1; }

    private uint shadowFbo, shadowDepth;
    private bool shadowTried, shadowReady, shadowActive;
    // The map holds a pass (with casters in it) that a later frame may use again.
    private bool shadowMapDrawn, shadowMapHasCasters;
    private RL.Material depthMaterial;
    private Matrix4x4 lightViewProjection;
    private float shadowStrength = 1f;
    private RL.Material skinnedDepthMaterial;
    private int skinnedDepthBones = -1;

    /// <summary>Whether the last frame drew with a shadow map (diagnostics, tests).</summary>
    public bool ShadowsDrawn => shadowActive;

    /// <summary>Depth passes drawn so far (diagnostics, tests).</summary>
    public int ShadowPasses { get; private set; }

    private bool EnsureShadowTarget()
    {
        if (shadowTried) return shadowReady;
        shadowTried = true;
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepth = Rlgl.LoadTextureDepth(shadowMapSize, shadowMapSize, false);
        if (shadowFbo != 0 && shadowDepth != 0)
        {
            Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            shadowReady = Rlgl.FramebufferComplete(shadowFbo);
        }
        // Mesh shaders made from here on sample the map with the GL's compare when it can be switched on.
        if (shadowReady && variantsMade == 0) ShadowShaderSources.HardwareCompare = GlCalls.SetDepthCompare(shadowDepth);
        if (!shadowReady)
        {
            Log.Warning("[Renderer] no shadow map: the GL driver refused a depth-only framebuffer; drawing without shadows");
            return false;
        }
        var shader = Raylib.LoadShaderFromMemory(ShadowShaderSources.DepthVertex, ShadowShaderSources.DepthFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = shader;
        var skinnedShader = Raylib.LoadShaderFromMemory(ShadowShaderSources.SkinnedDepthVertex, ShadowShaderSources.DepthFragment);
        if (skinnedShader.Id != Rlgl.GetShaderIdDefault())
        {
            skinnedDepthMaterial = Raylib.LoadMaterialDefault();
            skinnedDepthMaterial.Shader = skinnedShader;
            skinnedDepthBones = Raylib.GetShaderLocation(skinnedShader, "boneRows");
        }
        return true;
    }

    private static ShadowLocations Locations(RL.Shader s) => new()
    {
        Map = Raylib.GetShaderLocation(s, "shadowMap"),
        LightVP = Raylib.GetShaderLocation(s, "lightVP"),
        On = Raylib.GetShaderLocation(s, "shadowOn"),
        Strength = Raylib.GetShaderLocation(s, "shadowStrength"),
        Texel = Raylib.GetShaderLocation(s, "shadowTexel"),
    };

    /// <summary>
    /// The depth pass, before the cameras draw. With <paramref name="keep"/> (no caster drawn anew in a partial
    /// frame) the map of the last pass is bound again instead: on software GL the pass costs about as much as
    /// drawing the character, and the redrawn parts must take their shadows from the casters as they were drawn.
    /// </summary>
    private void RenderShadowMap(bool keep = false)
    {
        if (keep && shadowMapDrawn)
        {
            shadowActive = shadowMapHasCasters;
            if (shadowActive) BindShadowMap();
            return;
        }
        shadowActive = false;
        shadowMapDrawn = shadowMapHasCasters = false;
        var key = DamageTracker.KeyLight();
        if (key == null || !EnsureShadowTarget()) return;
        shadowMapDrawn = true;

        var renderers = Renderer.AllEnabled;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var rot = key.Transform.Rotation;
        var toLight = Quaternion.Inverse(rot);
        bool any = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!DamageTracker.CastsShadow(r)) continue;
            var b = r.Bounds;
            // The box's corners in the light's frame.
            for (int c = 0; c < 8; c++)
            {
                var p = new Vector3((c & 1) != 0 ? b.Max.X : b.Min.X, (c & 2) != 0 ? b.Max.Y : b.Min.Y, (c & 4) != 0 ? b.Max.Z : b.Min.Z);
                var lp = Vector3.Transform(p, toLight);
                if (!float.IsFinite(lp.X + lp.Y + lp.Z)) continue;
                min = Vector3.Min(min, lp); max = Vector3.Max(max, lp);
                any = true;
            }
        }
        if (!any) return;
        ShadowPasses++;
        FramePasses.Begin(FramePass.ShadowMap);
        var size = max - min;
        var margin = new Vector3(MathF.Max(size.X, size.Y) * 0.08f + 0.05f);
        min -= margin; max += margin;
        var view = Matrix4x4.CreateFromQuaternion(toLight);
        float hx = (max.X - min.X) / 2, hy = (max.Y - min.Y) / 2, cx = (max.X + min.X) / 2, cy = (max.Y + min.Y) / 2;
        float n = min.Z, f = MathF.Max(max.Z, n + 0.01f);
        var ortho = new Matrix4x4(
            1 / hx, 0, 0, 0,
            0, 1 / hy, 0, 0,
            0, 0, 2 / (f - n), 0,
            -cx / hx, -cy / hy, -(f + n) / (f - n), 1);
        lightViewProjection = view * ortho;
        shadowStrength = Math.Clamp(key.ShadowStrength, 0f, 1f) * 0.55f;

        Rlgl.DrawRenderBatchActive();
        // The map must not be bound for sampling while it is drawn into.
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowMapSize, shadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ortho));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!DamageTracker.CastsShadow(r)) continue;
            // A closed mesh (back faces culled when drawn) casts with its far side only: half the triangles to
            // set up, and the depth kept is the far surface's, so the lit side cannot shadow itself.
            bool closed = r.SharedMaterial!.GetFloat("_Cull", 0f) == 2f;
            if (closed)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
            }
            try
            {
                if (r is SkinnedMeshRenderer smr)
                {
                    // The bones move the caster in the depth shader, as in the main pass; CPU baking is the fallback.
                    if (skinnedDepthBones >= 0 && !gpuSkinningFailed && gpu.TryGetSkin(smr, out var skin))
                    {
                        int rows = GpuResources.BoneRows(smr, skin, boneRows);
                        fixed (Vector4* p = boneRows) Raylib.SetShaderValueV(skinnedDepthMaterial.Shader, skinnedDepthBones, p, ShaderUniformDataType.Vec4, rows);
                        Raylib.DrawMesh(skin.Mesh, skinnedDepthMaterial, Matrix4x4.Transpose(smr.Transform.LocalToWorld));
                    }
                    else
                    {
                        var baked = smr.BakeForFrame();
                        if (baked != null && gpu.TryGetDynamicMesh(baked, out var dm)) Raylib.DrawMesh(dm, depthMaterial, Matrix4x4.Transpose(smr.Transform.LocalToWorld));
                    }
                }
                else if (r is MeshRenderer mr && gpu.TryGetMesh(mr.Mesh!, out var mesh))
                    Raylib.DrawMesh(mesh, depthMaterial, Matrix4x4.Transpose(mr.Transform.LocalToWorld));
            }
            catch (Exception e) { Failed(r, e); }
            finally
            {
                if (closed) RestoreCulling();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, frameWidth, frameHeight);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        BindShadowMap();
        shadowActive = shadowMapHasCasters = true;
    }

    private void BindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(shadowDepth);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void RestoreCulling()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>The shadow uniforms of one mesh shader for this frame (off when no map was drawn).</summary>
    private void ApplyShadow(MeshShader s)
    {
        var loc = s.Shadow;
        if (loc.On >= 0) Raylib.SetShaderValue(s.Shader, loc.On, shadowActive ? 1f : 0f, ShaderUniformDataType.Float);
        if (!shadowActive) return;
        if (loc.Map >= 0) Raylib.SetShaderValue(s.Shader, loc.Map, ShadowSlot, ShaderUniformDataType.Int);
        if (loc.LightVP >= 0) Raylib.SetShaderValueMatrix(s.Shader, loc.LightVP, Matrix4x4.Transpose(lightViewProjection));
        if (loc.Strength >= 0) Raylib.SetShaderValue(s.Shader, loc.Strength, shadowStrength, ShaderUniformDataType.Float);
        if (loc.Texel >= 0) Raylib.SetShaderValue(s.Shader, loc.Texel, 1f / shadowMapSize, ShaderUniformDataType.Float);
    }

    private void DisposeShadows()
    {
        if (!shadowReady) return;
        depthMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture();
        Raylib.UnloadMaterial(depthMaterial);
        if (skinnedDepthBones >= 0)
        {
            skinnedDepthMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture();
            Raylib.UnloadMaterial(skinnedDepthMaterial);
            skinnedDepthBones = -1;
        }
        Rlgl.UnloadFramebuffer(shadowFbo);
        Rlgl.UnloadTexture(shadowDepth);
        shadowReady = false;
    }
}
