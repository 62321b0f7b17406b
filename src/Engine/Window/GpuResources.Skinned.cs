using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

internal sealed unsafe partial class GpuResources
{
    /// <summary>
    /// A skinned renderer's mesh on the GPU: its morphed bind pose, bone slots and weights; the bones move it
    /// in the vertex shader. Slots index a palette of the bones the weights use, so a skeleton larger than
    /// the uniform array still fits when one mesh uses few of its bones.
    /// </summary>
    internal sealed class GpuSkin
    {
        public RL.Mesh Mesh;
        public uint SlotVbo, WeightVbo;
        /// <summary>Slot → the renderer's bone index (−1: identity).</summary>
        public int[] Palette = Array.Empty<int>();
        public Mesh? Source;
        public int SourceVersion = -1;
        public bool Uploaded, Indexed;
        public Transform[]? Bones;

        /// <summary>Whether the upload still holds the renderer's model: same mesh, same version, same bone array.</summary>
        public bool IsCurrent(SkinnedMeshRenderer smr) => Uploaded && SameModel(smr);

        /// <summary>Whether this was made (or found unfit) for the renderer's model as it is now.</summary>
        public bool SameModel(SkinnedMeshRenderer smr) =>
            smr.SharedMesh is { } src && ReferenceEquals(Source, src) && SourceVersion == src.Version && ReferenceEquals(Bones, smr.Bones);
    }

    private const int GlFloat = 0x1406;
    private readonly Dictionary<SkinnedMeshRenderer, GpuSkin> skins = new();
    private readonly List<SkinnedMeshRenderer> releasedSkins = new();

    /// <summary>
    /// The renderer's mesh ready for GPU skinning: uploaded on a model change, its positions and normals
    /// rewritten only where blend-shape weights changed. False when it has nothing to draw or more bones
    /// than a draw carries (skin it on the CPU then).
    /// </summary>
    public bool TryGetSkin(SkinnedMeshRenderer smr, out GpuSkin skin)
    {
        var src = smr.SharedMesh;
        if (!skins.TryGetValue(smr, out skin!)) { skin = new GpuSkin(); skins[smr] = skin; }
        if (src == null || src.VertexCount == 0) return false;
        // A model already found unfit for the GPU (too many bones) is not tried again every frame.
        if (!skin.Uploaded && skin.SameModel(smr)) return false;
        bool changed = smr.UpdateMorph(out int first, out int count);
        if (!skin.IsCurrent(smr))
        {
            if (skin.Uploaded) FreeSkin(skin);
            skin.Source = src;
            skin.SourceVersion = src.Version;
            skin.Bones = smr.Bones;
            skin.Uploaded = UploadSkin(smr, src, skin);
            return skin.Uploaded;
        }
        if (changed) RewriteMorph(smr, skin, first, count);
        return true;
    }

    private static bool UploadSkin(SkinnedMeshRenderer smr, Mesh src, GpuSkin skin)
    {
        var tri = src.Triangles;
        int n = src.VertexCount;
        if (tri.Length < 3) return false;
        var bw = src.BoneWeights;
        int boneCount = Math.Min(smr.Bones.Length, src.BindPoses.Length);
        bool boned = bw.Length == n && boneCount > 0;
        var palette = Palette(bw, boned ? boneCount : 0, out var slotOf);
        if (palette.Length > ShaderSources.MaxGpuBones) return false;
        skin.Palette = palette;

        int triCount = tri.Length / 3;
        bool indexed = n <= ushort.MaxValue;
        int vcount = indexed ? n : triCount * 3;
        skin.Indexed = indexed;
        var m = BuildVertices(tri, n, indexed, smr.MorphedPositions, smr.MorphedNormals, src.Uv.Length == n ? src.Uv : null, src.Colors.Length == n ? src.Colors : null);
        var slots = (float*)NativeMemory.AllocZeroed((nuint)(vcount * 4 * sizeof(float)));
        var weights = (float*)NativeMemory.AllocZeroed((nuint)(vcount * 4 * sizeof(float)));
        for (int v = 0; v < vcount; v++)
        {
            int s = indexed ? v : tri[v];
            if ((uint)s >= (uint)n) s = 0;
            if (!boned) { weights[v * 4] = 1; continue; }
            var w = bw[s];
            Slot(v * 4, w.BoneIndex0, w.Weight0); Slot(v * 4 + 1, w.BoneIndex1, w.Weight1);
            Slot(v * 4 + 2, w.BoneIndex2, w.Weight2); Slot(v * 4 + 3, w.BoneIndex3, w.Weight3);
        }
        Raylib.UploadMesh(ref m, true);
        Rlgl.EnableVertexArray(m.VaoId);
        skin.SlotVbo = Rlgl.LoadVertexBuffer(slots, vcount * 4 * sizeof(float), false);
        Rlgl.SetVertexAttribute(ShaderSources.BoneSlotAttrib, 4, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(ShaderSources.BoneSlotAttrib);
        skin.WeightVbo = Rlgl.LoadVertexBuffer(weights, vcount * 4 * sizeof(float), false);
        Rlgl.SetVertexAttribute(ShaderSources.BoneWeightAttrib, 4, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(ShaderSources.BoneWeightAttrib);
        Rlgl.DisableVertexArray();
        NativeMemory.Free(slots);
        NativeMemory.Free(weights);
        skin.Mesh = m;
        return true;

        void Slot(int at, int bone, float weight)
        {
            // As the CPU skinning: a weight on a missing bone counts for nothing.
            if (weight <= 0 || (uint)bone >= (uint)boneCount) return;
            slots[at] = slotOf[bone];
            weights[at] = weight;
        }
    }

    /// <summary>
    /// The bones the weights use, in slot order; slot 0 is identity (unboned meshes, weights on missing
    /// bones). <paramref name="slotOf"/> maps a bone index to its slot.
    /// </summary>
    internal static int[] Palette(BoneWeight[] weights, int boneCount, out Dictionary<int, int> slotOf)
    {
        var map = new Dictionary<int, int>();
        var palette = new List<int> { -1 };
        foreach (var w in weights)
        {
            Use(w.BoneIndex0, w.Weight0); Use(w.BoneIndex1, w.Weight1); Use(w.BoneIndex2, w.Weight2); Use(w.BoneIndex3, w.Weight3);
        }
        slotOf = map;
        return palette.ToArray();

        void Use(int bone, float weight)
        {
            if (weight <= 0 || (uint)bone >= (uint)boneCount || map.ContainsKey(bone)) return;
            map[bone] = palette.Count;
            palette.Add(bone);
        }
    }

    private static void RewriteMorph(SkinnedMeshRenderer smr, GpuSkin skin, int first, int count)
    {
        ref var m = ref skin.Mesh;
        var pos = smr.MorphedPositions;
        var nrm = smr.MorphedNormals;
        if (!skin.Indexed)
        {
            // Corners were expanded per triangle: rewrite them all.
            var tri = skin.Source!.Triangles;
            for (int v = 0; v < m.VertexCount; v++)
            {
                int s = (uint)tri[v] < (uint)pos.Length ? tri[v] : 0;
                m.Vertices[v * 3] = pos[s].X; m.Vertices[v * 3 + 1] = pos[s].Y; m.Vertices[v * 3 + 2] = pos[s].Z;
                m.Normals[v * 3] = nrm[s].X; m.Normals[v * 3 + 1] = nrm[s].Y; m.Normals[v * 3 + 2] = nrm[s].Z;
            }
            first = 0;
            count = m.VertexCount;
        }
        else
        {
            for (int v = first; v < first + count; v++)
            {
                m.Vertices[v * 3] = pos[v].X; m.Vertices[v * 3 + 1] = pos[v].Y; m.Vertices[v * 3 + 2] = pos[v].Z;
                m.Normals[v * 3] = nrm[v].X; m.Normals[v * 3 + 1] = nrm[v].Y; m.Normals[v * 3 + 2] = nrm[v].Z;
            }
        }
        // Only the moved range goes up: buffer 0 holds positions and buffer 2 normals in raylib's layout.
        int bytes = count * 3 * sizeof(float), offset = first * 3 * sizeof(float);
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices + first * 3, bytes, offset);
        Raylib.UpdateMeshBuffer(m, 2, m.Normals + first * 3, bytes, offset);
    }

    /// <summary>Writes this frame's bone rows (three per palette slot) into <paramref name="rows"/>; returns the vec4 count.</summary>
    public static int BoneRows(SkinnedMeshRenderer smr, GpuSkin skin, Span<Vector4> rows)
    {
        var toLocal = smr.Transform.WorldToLocal;
        var palette = skin.Palette;
        for (int s = 0; s < palette.Length; s++)
        {
            var m = palette[s] < 0 ? Matrix4x4.Identity : smr.SkinMatrix(palette[s], toLocal);
            // Row vectors (p * M): the output's x is p · (M11, M21, M31) + M41, and so on.
            rows[s * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            rows[s * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            rows[s * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        return palette.Length * 3;
    }

    private void FreeSkin(GpuSkin skin)
    {
        if (!skin.Uploaded) return;
        Rlgl.UnloadVertexBuffer(skin.SlotVbo);
        Rlgl.UnloadVertexBuffer(skin.WeightVbo);
        skin.SlotVbo = skin.WeightVbo = 0;
        var gpu = new GpuMesh { Mesh = skin.Mesh, Uploaded = true };
        Free(gpu);
        skin.Mesh = default;
        skin.Uploaded = false;
    }

    /// <summary>Frees the GPU copies of destroyed skinned renderers.</summary>
    private void SweepSkins()
    {
        foreach (var kv in skins) if (kv.Key.IsDestroyed) releasedSkins.Add(kv.Key);
        foreach (var r in releasedSkins) if (skins.Remove(r, out var skin)) FreeSkin(skin);
        releasedSkins.Clear();
    }

    private void DisposeSkins()
    {
        foreach (var skin in skins.Values) FreeSkin(skin);
        skins.Clear();
    }
}
