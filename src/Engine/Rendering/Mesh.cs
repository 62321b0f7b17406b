using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>
/// Triangle geometry: positions with optional normals, texture coordinates and vertex colours (each the
/// same length as the positions to be used), and indices in threes. Setting any array marks the mesh
/// changed; the window backend re-uploads it. Main thread only.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[] triangles = Array.Empty<int>();

    public string Name { get; set; } = "";

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] Uv { get => uv; set { uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color[] Colors { get => colors; set { colors = value ?? Array.Empty<Color>(); Changed(); } }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get => triangles; set { triangles = value ?? Array.Empty<int>(); Changed(); } }

    public int VertexCount => vertices.Length;
    public Bounds Bounds { get; set; }
    /// <summary>Bumped on every change; the backend compares it with what it uploaded.</summary>
    public int Version { get; private set; } = 1;
    public bool IsReleased { get; private set; }

    /// <summary>Call after writing into the arrays in place.</summary>
    public void MarkModified() => Changed();

    /// <summary>Frees the GPU copy at the next frame.</summary>
    public void Release() => IsReleased = true;

    private void Changed()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: the area-weighted average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Sets positions, indices and optional attributes at once (one version bump).</summary>
    public void Set(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        vertices = positions ?? Array.Empty<Vector3>();
        triangles = indices ?? Array.Empty<int>();
        this.normals = normals ?? Array.Empty<Vector3>();
        this.uv = uv ?? Array.Empty<Vector2>();
        this.colors = colors ?? Array.Empty<Color>();
        Changed();
    }
}
