using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

internal sealed unsafe partial class GpuResources
{
    // Meshes whose positions and normals change every frame (skinned): the triangles they were uploaded with.
    private readonly Dictionary<Mesh, int[]> dynamicTopology = new();

    /// <summary>
    /// Like <see cref="TryGetMesh"/>, but a mesh whose triangles stayed the same gets only its positions and
    /// normals rewritten into the existing buffers, with no GPU allocation.
    /// </summary>
    public bool TryGetDynamicMesh(Mesh mesh, out RL.Mesh result)
    {
        if (meshes.TryGetValue(mesh, out var gpu) && gpu.Uploaded && gpu.Version != mesh.Version
            && dynamicTopology.TryGetValue(mesh, out var tri) && ReferenceEquals(tri, mesh.Triangles) && Rewrite(mesh, ref gpu.Mesh))
        {
            gpu.Version = mesh.Version;
            result = gpu.Mesh;
            return true;
        }
        if (dynamicTopology.Count > meshes.Count) Prune();
        bool ok = TryGetMesh(mesh, out result);
        if (ok) dynamicTopology[mesh] = mesh.Triangles;
        return ok;
    }

    private static bool Rewrite(Mesh mesh, ref RL.Mesh m)
    {
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var tri = mesh.Triangles;
        int n = pos.Length;
        if (nrm.Length != n) return false;
        bool indexed = n <= ushort.MaxValue;
        int vcount = indexed ? n : tri.Length / 3 * 3;
        if (m.VertexCount != vcount) return false;
        for (int v = 0; v < vcount; v++)
        {
            int src = indexed ? v : tri[v];
            if ((uint)src >= (uint)n) src = 0;
            m.Vertices[v * 3] = pos[src].X; m.Vertices[v * 3 + 1] = pos[src].Y; m.Vertices[v * 3 + 2] = pos[src].Z;
            m.Normals[v * 3] = nrm[src].X; m.Normals[v * 3 + 1] = nrm[src].Y; m.Normals[v * 3 + 2] = nrm[src].Z;
        }
        // Buffer 0 holds positions and buffer 2 normals in raylib's layout.
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, vcount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, 2, m.Normals, vcount * 3 * sizeof(float), 0);
        return true;
    }

    private void Prune()
    {
        foreach (var key in dynamicTopology.Keys.ToArray())
            if (!meshes.ContainsKey(key)) dynamicTopology.Remove(key);
    }
}
