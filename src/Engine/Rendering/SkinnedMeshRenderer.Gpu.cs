using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>
/// What a backend that skins on the GPU needs: the blend shapes applied to the bind pose (redone only
/// for the vertices of shapes whose weight changed) and the bone matrices of this frame.
/// </summary>
public sealed partial class SkinnedMeshRenderer
{
    private Vector3[] morphedPositions = Array.Empty<Vector3>();
    private Vector3[] morphedNormals = Array.Empty<Vector3>();
    private Vector3[] morphBaseNormals = Array.Empty<Vector3>();
    private float[] morphedWeights = Array.Empty<float>();
    private int morphedSourceVersion = -1;
    private Mesh? morphedSource;

    /// <summary>The bind pose with the blend shapes applied, as of the last <see cref="UpdateMorph"/>.</summary>
    internal ReadOnlySpan<Vector3> MorphedPositions => morphedPositions;
    internal ReadOnlySpan<Vector3> MorphedNormals => morphedNormals;

    /// <summary>
    /// Applies changed blend-shape weights to the bind pose; false when nothing changed since the last
    /// call, else the range of vertices rewritten (all of them after a model change).
    /// </summary>
    internal bool UpdateMorph(out int first, out int count)
    {
        first = count = 0;
        var src = sharedMesh;
        if (src == null || src.VertexCount == 0) return false;
        int n = src.VertexCount, shapes = src.BlendShapeCount;
        if (weights.Length != shapes) Array.Resize(ref weights, shapes);
        if (!ReferenceEquals(morphedSource, src) || morphedSourceVersion != src.Version || morphedPositions.Length != n)
        {
            morphedSource = src;
            morphedSourceVersion = src.Version;
            morphBaseNormals = src.Normals.Length == n ? src.Normals : ComputeNormals(src);
            morphedPositions = new Vector3[n];
            morphedNormals = new Vector3[n];
            morphedWeights = new float[shapes];
            Remorph(src, 0, n - 1);
            first = 0;
            count = n;
            return true;
        }
        int lo = int.MaxValue, hi = -1;
        for (int s = 0; s < shapes; s++)
        {
            if (weights[s] == morphedWeights[s]) continue;
            var moved = src.GetBlendShape(s).Moved;
            if (moved.Length == 0) continue;
            lo = Math.Min(lo, moved[0]);
            hi = Math.Max(hi, moved[^1]);
        }
        if (hi < 0)
        {
            Array.Copy(weights, morphedWeights, shapes);
            return false;
        }
        Remorph(src, lo, hi);
        first = lo;
        count = hi - lo + 1;
        return true;
    }

    /// <summary>Vertices lo … hi from the bind pose plus every weighted shape; the weights are remembered.</summary>
    private void Remorph(Mesh src, int lo, int hi)
    {
        int len = hi - lo + 1;
        Array.Copy(src.Vertices, lo, morphedPositions, lo, len);
        Array.Copy(morphBaseNormals, lo, morphedNormals, lo, len);
        for (int s = 0; s < weights.Length; s++)
        {
            morphedWeights[s] = weights[s];
            float k = weights[s] / 100f;
            if (k == 0) continue;
            var shape = src.GetBlendShape(s);
            var dv = shape.DeltaVertices;
            var dn = shape.DeltaNormals;
            var moved = shape.Moved;
            // Moved is ascending: start at the first index inside the range.
            int j = Array.BinarySearch(moved, lo);
            if (j < 0) j = ~j;
            for (; j < moved.Length && moved[j] <= hi; j++)
            {
                int i = moved[j];
                morphedPositions[i] += dv[i] * k;
                if (dn != null) morphedNormals[i] += dn[i] * k;
            }
        }
    }

    /// <summary>This frame's matrix of a bone: from the mesh's bind space to this object's space (identity for a missing bone).</summary>
    internal Matrix4x4 SkinMatrix(int bone, in Matrix4x4 worldToLocal)
    {
        var bind = sharedMesh?.BindPoses;
        if (bind == null || (uint)bone >= (uint)Math.Min(Bones.Length, bind.Length) || Bones[bone] == null) return Matrix4x4.Identity;
        return bind[bone] * Bones[bone].LocalToWorld * worldToLocal;
    }
}
