using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

internal sealed unsafe partial class SceneRenderer
{
    private const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform float outlineWidth;
        void main()
        {
            // The texture coordinate's v scales the outline per vertex (0 = none, for decals such as blush).
            vec3 p = vertexPosition + normalize(vertexNormal) * outlineWidth * clamp(vertexTexCoord.y, 0.0, 1.0);
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    private const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    /// <summary>Ink colour of cartoon outlines.</summary>
    private static readonly RL.Color OutlineInk = new(58, 36, 30, 255);

    private RL.Material outlineMaterial;
    private int outlineWidthLoc = -1;
    private bool outlineReady;

    /// <summary>
    /// A skinned mesh: baked on the CPU, its positions and normals rewritten into the GPU buffers, drawn opaque.
    /// Cartoon materials with an outline width get an ink outline: the mesh pushed out along its normals with
    /// its front faces culled.
    /// </summary>
    private void DrawSkinned(SkinnedMeshRenderer smr)
    {
        var baked = smr.BakeForFrame();
        if (baked == null || !gpu.TryGetDynamicMesh(baked, out var mesh)) return;
        var material = smr.SharedMaterial;
        var toWorld = smr.Transform.LocalToWorld;
        DrawMesh(mesh, material, toWorld);
        float width = material is { Shader.Model: ShadingModel.Toon } ? material.GetFloat("_OutlineWidth", 0f) : 0f;
        if (width > 0) DrawOutline(mesh, width, toWorld);
    }

    private void DrawOutline(RL.Mesh mesh, float width, Matrix4x4 toWorld)
    {
        if (!outlineReady)
        {
            outlineReady = true;
            var shader = Raylib.LoadShaderFromMemory(OutlineVertex, OutlineFragment);
            outlineMaterial = Raylib.LoadMaterialDefault();
            outlineMaterial.Shader = shader;
            outlineWidthLoc = Raylib.GetShaderLocation(shader, "outlineWidth");
        }
        if (outlineWidthLoc < 0) return;
        Raylib.SetShaderValue(outlineMaterial.Shader, outlineWidthLoc, width, ShaderUniformDataType.Float);
        outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = OutlineInk;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // cull front faces: only the hull's far side shows, around the silhouette
        Raylib.DrawMesh(mesh, outlineMaterial, Matrix4x4.Transpose(toWorld));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
    }

    private void DisposeSkinned()
    {
        if (!outlineReady) return;
        outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture();
        Raylib.UnloadMaterial(outlineMaterial);
        outlineReady = false;
    }
}
