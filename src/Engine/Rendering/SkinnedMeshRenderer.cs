using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>
/// Draws a mesh deformed by blend-shape weights and bones, skinned on the CPU into <see cref="BakedMesh"/>
/// in this object's space. The window backend bakes once per drawn frame; tests may call <see cref="Bake"/>.
/// Bounds are the source mesh's, in its bind pose. Main thread only.
/// </summary>
public sealed partial class SkinnedMeshRenderer : Renderer
{
    private Mesh? sharedMesh;
    private float[] weights = Array.Empty<float>();
    private Mesh? baked;
    private Vector3[] bakedPositions = Array.Empty<Vector3>();
    private Vector3[] bakedNormals = Array.Empty<Vector3>();
    private Vector3[] morphPositions = Array.Empty<Vector3>();
    private Vector3[] morphNormals = Array.Empty<Vector3>();
    private Vector3[] sourceNormals = Array.Empty<Vector3>();
    private Matrix4x4[] skin = Array.Empty<Matrix4x4>();
    private long bakedFrame = -1;
    private int bakedSourceVersion = -1;

    /// <summary>The undeformed mesh (shared with other renderers).</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            int n = value?.BlendShapeCount ?? 0;
            if (weights.Length != n) Array.Resize(ref weights, n);
            bakedSourceVersion = -1;
        }
    }

    /// <summary>The bone transforms, indexed by the mesh's bone weights and bind poses.</summary>
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();
    public Transform? RootBone { get; set; }
    /// <summary>Kept for callers; skinning always runs for drawn frames.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    public int BlendShapeCount => sharedMesh?.BlendShapeCount ?? 0;

    /// <summary>Weight of a blend shape, 0 … 100 (100 = the full delta); 0 for an index out of range.</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)weights.Length ? weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)BlendShapeCount) return;
        if (weights.Length != BlendShapeCount) Array.Resize(ref weights, BlendShapeCount);
        weights[index] = weight;
    }

    public override Bounds LocalBounds => sharedMesh?.Bounds ?? default;

    /// <summary>The deformed copy drawn by the backend (null before the first bake or without a mesh).</summary>
    public Mesh? BakedMesh => baked;

    /// <summary>Bakes unless this frame was baked already; returns the deformed mesh.</summary>
    public Mesh? BakeForFrame()
    {
        if (bakedFrame != EngineTime.FrameCount || baked == null || bakedSourceVersion != sharedMesh?.Version) Bake();
        return baked;
    }

    /// <summary>Applies the blend shapes and the bones' current pose to the source mesh.</summary>
    public void Bake()
    {
        bakedFrame = EngineTime.FrameCount;
        var src = sharedMesh;
        if (src == null || src.VertexCount == 0) { baked = null; return; }
        int n = src.VertexCount;
        if (baked == null || bakedSourceVersion != src.Version || bakedPositions.Length != n)
        {
            bakedPositions = new Vector3[n];
            bakedNormals = new Vector3[n];
            morphPositions = new Vector3[n];
            morphNormals = new Vector3[n];
            sourceNormals = src.Normals.Length == n ? src.Normals : ComputeNormals(src);
            baked ??= new Mesh();
            baked.Name = src.Name + " (skinned)";
            // Topology and attributes are set once; only positions and normals change per bake.
            baked.Set(bakedPositions, src.Triangles, bakedNormals, src.Uv.Length == n ? src.Uv : null, src.Colors.Length == n ? src.Colors : null);
            bakedSourceVersion = src.Version;
        }
        if (weights.Length != src.BlendShapeCount) Array.Resize(ref weights, src.BlendShapeCount);

        Morph(src, n);
        var bw = src.BoneWeights;
        var bind = src.BindPoses;
        int boneCount = Math.Min(Bones.Length, bind.Length);
        if (bw.Length == n && boneCount > 0)
        {
            if (skin.Length < boneCount) skin = new Matrix4x4[boneCount];
            var toLocal = Transform.WorldToLocal;
            for (int b = 0; b < boneCount; b++)
                skin[b] = Bones[b] != null ? bind[b] * Bones[b].LocalToWorld * toLocal : Matrix4x4.Identity;
            for (int i = 0; i < n; i++)
            {
                ref readonly var w = ref bw[i];
                var p = morphPositions[i];
                var nm = morphNormals[i];
                if (w.Weight0 >= 1f && (uint)w.BoneIndex0 < (uint)boneCount)
                {
                    // Rigid vertices (most of a cartoon body): one transform, normal stays unit length.
                    ref readonly var m = ref skin[w.BoneIndex0];
                    bakedPositions[i] = Vector3.Transform(p, m);
                    var tn = Vector3.TransformNormal(nm, m);
                    bakedNormals[i] = tn.LengthSquared() > 1e-20f ? Vector3.Normalize(tn) : nm;
                    continue;
                }
                Vector3 sp = default, sn = default;
                Add(ref sp, ref sn, p, nm, w.BoneIndex0, w.Weight0, boneCount);
                Add(ref sp, ref sn, p, nm, w.BoneIndex1, w.Weight1, boneCount);
                Add(ref sp, ref sn, p, nm, w.BoneIndex2, w.Weight2, boneCount);
                Add(ref sp, ref sn, p, nm, w.BoneIndex3, w.Weight3, boneCount);
                bakedPositions[i] = sp;
                bakedNormals[i] = sn.LengthSquared() > 1e-20f ? Vector3.Normalize(sn) : nm;
            }
        }
        else
        {
            Array.Copy(morphPositions, bakedPositions, n);
            Array.Copy(morphNormals, bakedNormals, n);
        }
        baked.MarkModified();
    }

    private void Add(ref Vector3 sp, ref Vector3 sn, Vector3 p, Vector3 nm, int bone, float w, int boneCount)
    {
        if (w <= 0 || (uint)bone >= (uint)boneCount) return;
        ref readonly var m = ref skin[bone];
        sp += Vector3.Transform(p, m) * w;
        sn += Vector3.TransformNormal(nm, m) * w;
    }

    private void Morph(Mesh src, int n)
    {
        Array.Copy(src.Vertices, morphPositions, n);
        Array.Copy(sourceNormals, morphNormals, n);
        for (int s = 0; s < weights.Length; s++)
        {
            float k = weights[s] / 100f;
            if (k == 0) continue;
            var shape = src.GetBlendShape(s);
            var dv = shape.DeltaVertices;
            var moved = shape.Moved;
            foreach (int i in moved) morphPositions[i] += dv[i] * k;
            if (shape.DeltaNormals is { } dn)
                foreach (int i in moved) morphNormals[i] += dn[i] * k;
        }
    }

    protected internal override void OnDestroy() => baked?.Release();

    private static Vector3[] ComputeNormals(Mesh src)
    {
        var copy = new Mesh();
        copy.Set(src.Vertices, src.Triangles);
        copy.RecalculateNormals();
        return copy.Normals;
    }
}
