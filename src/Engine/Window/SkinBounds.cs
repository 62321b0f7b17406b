using System.Numerics;
using System.Runtime.CompilerServices;

namespace VoiceClient.Engine.Window;

/// <summary>
/// A world box that holds a skinned renderer's vertices as its bones pose them now, made of one box per bone in
/// that bone's space. A skinned vertex is a weighted mean of where each of its bones puts it, so it lies in the
/// box around its bones' boxes; the bind-pose bounds (an arm raised at bind time, hanging now) hold far more.
/// Blend shapes and the outline hull add a margin.
/// </summary>
internal static class SkinBounds
{
    /// <summary>What a mesh's weights say about its bones, worked out once per mesh version.</summary>
    private sealed class Table
    {
        public int Version = -1, BoneCount = -1;
        public bool Usable;
        public Vector3[] Min = Array.Empty<Vector3>(), Max = Array.Empty<Vector3>();
        public bool[] Used = Array.Empty<bool>();
        /// <summary>Per bone and shape: the furthest the shape at full weight moves one of the bone's vertices (mesh space).</summary>
        public float[] ShapeReach = Array.Empty<float>();
        /// <summary>Per bone and shape: how far the shape at full weight pushes the bone's box out, below and above (bone space).</summary>
        public Vector3[] Push = Array.Empty<Vector3>();
        public int Shapes;
        /// <summary>Largest gap between a vertex's weight sum and one (a box for near-normalised weights).</summary>
        public float WeightError;

        public int Bones => Min.Length;
    }

    private static readonly ConditionalWeakTable<Mesh, Table> tables = new();

    private static Table? TableOf(Mesh mesh, int boneCount)
    {
        var table = tables.GetValue(mesh, _ => new Table());
        if (table.Version != mesh.Version || table.BoneCount != boneCount) Build(table, mesh, boneCount);
        return table.Usable ? table : null;
    }

    /// <summary>The posed box of all vertices; false where the mesh's weights do not make the mean (use a looser box then).</summary>
    public static bool TryGet(SkinnedMeshRenderer smr, float outlineWidth, out Bounds box) => TryGet(smr, outlineWidth, out box, null, out _);

    /// <summary>
    /// The same, and each bone's own posed box into <paramref name="parts"/> (one slot per bone at least). A vertex
    /// lies in the convex hull of its bones' boxes, so any convex cover of all the parts (a bounding rectangle of
    /// their projections, which keep straight lines straight) holds every vertex, and is tighter than the
    /// projection of the one box around them.
    /// </summary>
    public static bool TryGet(SkinnedMeshRenderer smr, float outlineWidth, out Bounds box, Bounds[]? parts, out int partCount)
    {
        box = default;
        partCount = 0;
        if (parts != null && parts.Length < smr.Bones.Length) parts = null;
        var mesh = smr.SharedMesh;
        if (mesh == null || mesh.VertexCount == 0) return false;
        var bones = smr.Bones;
        var table = TableOf(mesh, bones.Length);
        if (table == null) return false;
        int shapes = Math.Min(table.Shapes, smr.BlendShapeCount);
        var bind = mesh.BindPoses;
        var toWorld = smr.Transform.LocalToWorld;
        // The hull is pushed out in the renderer's space.
        float hull = MathF.Max(outlineWidth, 0f) * Stretch(toWorld);
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int b = 0; b < table.Bones; b++)
        {
            if (!table.Used[b]) continue;
            if (bones[b] == null) return false;
            var m = bones[b].LocalToWorld;
            Vector3 lo = table.Min[b], hi = table.Max[b];
            float reach = 0;
            for (int k = 0; k < shapes; k++)
            {
                float weight = smr.GetBlendShapeWeight(k);
                if (weight == 0) continue;
                if (weight > 0 && weight <= 100f)
                {
                    // Within its range a shape pushes the bone's box out only as far as its vertices get past it.
                    int at = (b * table.Shapes + k) * 2;
                    lo -= weight / 100f * table.Push[at];
                    hi += weight / 100f * table.Push[at + 1];
                }
                else reach += MathF.Abs(weight) / 100f * table.ShapeReach[b * table.Shapes + k];
            }
            var center = Vector3.Transform((lo + hi) * 0.5f, m);
            var half = (hi - lo) * 0.5f;
            var extent = new Vector3(
                MathF.Abs(half.X * m.M11) + MathF.Abs(half.Y * m.M21) + MathF.Abs(half.Z * m.M31),
                MathF.Abs(half.X * m.M12) + MathF.Abs(half.Y * m.M22) + MathF.Abs(half.Z * m.M32),
                MathF.Abs(half.X * m.M13) + MathF.Abs(half.Y * m.M23) + MathF.Abs(half.Z * m.M33));
            // Shapes move the vertex in the mesh's space, before its bones.
            if (reach > 0) extent += new Vector3(reach * Stretch(bind[b] * m));
            // Weights a little off one scale the vertex about the renderer's origin.
            float off = table.WeightError * 2f * (Vector3.Abs(center - toWorld.Translation) + extent).Length();
            extent += new Vector3(hull + off);
            if (!Finite(center) || !Finite(extent)) return false;
            min = Vector3.Min(min, center - extent);
            max = Vector3.Max(max, center + extent);
            if (parts != null) parts[partCount++] = Bounds.FromMinMax(center - extent, center + extent);
        }
        if (!(min.X <= max.X)) return false;
        box = Bounds.FromMinMax(min, max);
        return true;
    }

    private static void Build(Table t, Mesh mesh, int boneCount)
    {
        t.Version = mesh.Version;
        t.BoneCount = boneCount;
        t.Usable = false;
        var v = mesh.Vertices;
        var w = mesh.BoneWeights;
        var bind = mesh.BindPoses;
        int bones = Math.Min(boneCount, bind.Length);
        if (bones == 0 || w.Length != v.Length) return;
        var min = new Vector3[bones];
        var max = new Vector3[bones];
        var used = new bool[bones];
        Array.Fill(min, new Vector3(float.PositiveInfinity));
        Array.Fill(max, new Vector3(float.NegativeInfinity));
        float weightError = 0;
        for (int i = 0; i < v.Length; i++)
        {
            var bw = w[i];
            float sum = Add(bw.BoneIndex0, bw.Weight0) + Add(bw.BoneIndex1, bw.Weight1) + Add(bw.BoneIndex2, bw.Weight2) + Add(bw.BoneIndex3, bw.Weight3);
            weightError = MathF.Max(weightError, MathF.Abs(sum - 1f));
            // A vertex no bone holds stays put, or moves as its weights shrink it: no mean of bone boxes.
            if (!(weightError <= 0.02f)) return;

            float Add(int bone, float weight)
            {
                if (!(weight > 0) || (uint)bone >= (uint)bones) return 0;
                var local = Vector3.Transform(v[i], bind[bone]);
                min[bone] = Vector3.Min(min[bone], local);
                max[bone] = Vector3.Max(max[bone], local);
                used[bone] = true;
                return weight;
            }
        }
        int shapes = mesh.BlendShapeCount;
        var reach = new float[bones * shapes];
        // How many shapes move each vertex: each may use its share of the room between the vertex and its box's faces.
        var movedBy = new int[v.Length];
        for (int s = 0; s < shapes; s++)
            foreach (int i in mesh.GetBlendShape(s).Moved) movedBy[i]++;
        var push = new Vector3[bones * shapes * 2];
        for (int s = 0; s < shapes; s++)
        {
            var shape = mesh.GetBlendShape(s);
            foreach (int i in shape.Moved)
            {
                var delta = shape.DeltaVertices[i];
                float moved = delta.Length();
                var bw = w[i];
                Reach(bw.BoneIndex0, bw.Weight0); Reach(bw.BoneIndex1, bw.Weight1);
                Reach(bw.BoneIndex2, bw.Weight2); Reach(bw.BoneIndex3, bw.Weight3);

                void Reach(int bone, float weight)
                {
                    if (!(weight > 0) || (uint)bone >= (uint)bones) return;
                    reach[bone * shapes + s] = MathF.Max(reach[bone * shapes + s], moved);
                    // With weights in 0…1, v + Σ wₖδₖ passes the face by at most Σ wₖ·max(δₖ − room/k, 0):
                    // each shape's part of the sum less its share of the room.
                    var local = Vector3.Transform(v[i], bind[bone]);
                    var d = Vector3.TransformNormal(delta, bind[bone]);
                    float share = 1f / movedBy[i];
                    int at = (bone * shapes + s) * 2;
                    push[at] = Vector3.Max(push[at], -d - (local - min[bone]) * share);
                    push[at + 1] = Vector3.Max(push[at + 1], d - (max[bone] - local) * share);
                }
            }
        }
        t.Push = push;
        t.Shapes = shapes;
        t.Min = min;
        t.Max = max;
        t.Used = used;
        t.ShapeReach = reach;
        t.WeightError = weightError;
        t.Usable = true;
    }

    /// <summary>At least the most the matrix stretches a vector (the norm of its linear part).</summary>
    private static float Stretch(in Matrix4x4 m) => MathF.Sqrt(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23
        + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
