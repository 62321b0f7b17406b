using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Ink colour of cartoon outlines.</summary>
    private static readonly RL.Color OutlineInk = new(58, 36, 30, 255);
    private static readonly Vector3 OutlineInkRgb = new(58 / 255f, 36 / 255f, 30 / 255f);

    private sealed class OutlineShader
    {
        public RL.Material Material;
        public int Width = -1, BoneRows = -1;
    }

    private readonly OutlineShader?[] outlines = new OutlineShader?[2];
    private readonly Vector4[] boneRows = new Vector4[ShaderSources.MaxGpuBones * 3];
    private bool gpuSkinningFailed;

    /// <summary>
    /// A skinned mesh, drawn opaque. The bones move it in the vertex shader; blend shapes are applied on the
    /// CPU to the bind pose and only the vertices whose weights changed are uploaded. Meshes that use more
    /// bones than a draw carries (or a GL whose shader fails) are baked on the CPU as before. Cartoon
    /// materials with an outline width get an ink outline: the hull (the mesh pushed out along its normals,
    /// front faces culled) or the rim in the mesh's own shader, per <see cref="outlineMode"/>.
    /// </summary>
    private void DrawSkinned(SkinnedMeshRenderer smr)
    {
        FramePasses.Begin(FramePass.Skinning);
        var material = smr.SharedMaterial;
        float width = material is { Shader.Model: ShadingModel.Toon } && outlineMode != OutlineMode.Off ? material.GetFloat("_OutlineWidth", 0f) : 0f;
        bool rim = width > 0 && outlineMode == OutlineMode.Rim;
        var toWorld = smr.Transform.LocalToWorld;
        var shader = gpuSkinningFailed ? null : ShaderFor(material, true, rim ? InkEdge(width) : 0f);
        if (shader != null && gpu.TryGetSkin(smr, out var skin))
        {
            int rows = GpuResources.BoneRows(smr, skin, boneRows);
            fixed (Vector4* p = boneRows) Raylib.SetShaderValueV(shader.Shader, shader.BoneRows, p, ShaderUniformDataType.Vec4, rows);
            if (rim) SetInk(shader, width);
            FramePasses.Begin(FramePass.SkinnedDraw);
            DrawMesh(skin.Mesh, material, toWorld, shader);
            if (width > 0 && !rim)
            {
                FramePasses.Begin(FramePass.Outline);
                DrawOutline(skin.Mesh, width, toWorld, true, rows);
            }
            return;
        }
        if (shader == null && !gpuSkinningFailed && material?.Shader.Model is ShadingModel.Toon or ShadingModel.Lit or null)
        {
            gpuSkinningFailed = true;
            Log.Warning("[Renderer] skinning on the GPU is unavailable: skinning on the CPU");
        }
        var baked = smr.BakeForFrame();
        if (baked == null || !gpu.TryGetDynamicMesh(baked, out var mesh)) return;
        FramePasses.Begin(FramePass.SkinnedDraw);
        var plainShader = ShaderFor(material, false, rim ? InkEdge(width) : 0f);
        if (plainShader == null) return;
        if (rim) SetInk(plainShader, width);
        DrawMesh(mesh, material, toWorld, plainShader);
        if (width > 0 && !rim)
        {
            FramePasses.Begin(FramePass.Outline);
            DrawOutline(mesh, width, toWorld, false, 0);
        }
    }

    /// <summary>How far from the silhouette the rim ink reaches, as |n·v|, for an outline width in object units.</summary>
    private static float InkEdge(float width) => Math.Clamp(width * 40f, 0.12f, 0.4f);

    private static void SetInk(MeshShader s, float width)
    {
        if (s.InkEdge < 0) return;
        Raylib.SetShaderValue(s.Shader, s.InkEdge, InkEdge(width), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s.Shader, s.InkColor, OutlineInkRgb, ShaderUniformDataType.Vec3);
    }

    private OutlineShader? Outline(bool skinned)
    {
        ref var o = ref outlines[skinned ? 1 : 0];
        if (o != null) return o.Width < 0 ? null : o;
        o = new OutlineShader();
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.OutlineVertex(skinned), ShaderSources.OutlineFragment);
        if (shader.Id == Rlgl.GetShaderIdDefault()) return null;
        o.Material = Raylib.LoadMaterialDefault();
        o.Material.Shader = shader;
        o.Width = Raylib.GetShaderLocation(shader, "outlineWidth");
        o.BoneRows = Raylib.GetShaderLocation(shader, "boneRows");
        return o.Width < 0 ? null : o;
    }

    private void DrawOutline(RL.Mesh mesh, float width, Matrix4x4 toWorld, bool skinned, int rows)
    {
        var o = Outline(skinned);
        if (o == null) return;
        Raylib.SetShaderValue(o.Material.Shader, o.Width, width, ShaderUniformDataType.Float);
        if (skinned && o.BoneRows >= 0)
            fixed (Vector4* p = boneRows) Raylib.SetShaderValueV(o.Material.Shader, o.BoneRows, p, ShaderUniformDataType.Vec4, rows);
        o.Material.Maps[(int)MaterialMapIndex.Albedo].Color = OutlineInk;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // cull front faces: only the hull's far side shows, around the silhouette
        Raylib.DrawMesh(mesh, o.Material, Matrix4x4.Transpose(toWorld));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
    }

    private void DisposeSkinned()
    {
        foreach (var o in outlines)
        {
            if (o == null || o.Width < 0) continue;
            o.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture();
            Raylib.UnloadMaterial(o.Material);
        }
        Array.Clear(outlines);
    }
}
