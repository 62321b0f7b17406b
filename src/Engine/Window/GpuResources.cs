/*
 * Pairs engine textures and meshes with their GPU copies in dictionaries keyed by the engine
 * object. GetTexture and TryGetMesh return the stored copy while its version equals the object's,
 * and otherwise upload again. For meshes, Upload has BuildVertices fill native arrays that stay
 * allocated beside the GPU buffers until Free releases both; skinned meshes share BuildVertices
 * and Free. The dictionaries hold strong references, so a released object and its GPU copy stay
 * until Sweep or Dispose runs.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>
/// GPU copies of engine textures and meshes, uploaded on first draw and again when their version
/// changes; released ones are freed by <see cref="Sweep"/>. Main thread only; needs the GL context.
/// </summary>
internal sealed unsafe partial class GpuResources : IDisposable
{
    private sealed class GpuTexture { public RL.Texture2D Texture; public int Version; }

    private sealed class GpuMesh
    {
        /// <summary>
        /// A field, not a property, so that uploads, rewrites and Free can change the struct in
        /// place by ref.
        /// </summary>
        public RL.Mesh Mesh;
        public int Version;
        /// <summary>
        /// True while Mesh holds GPU buffers and native arrays that Free has to release.
        /// </summary>
        public bool Uploaded;
        /// <summary>Every normal the same: lighting is the same all over (see the flat shader).</summary>
        public bool Flat;
    }

    private readonly Dictionary<Texture2D, GpuTexture> textures = new();
    private readonly Dictionary<Mesh, GpuMesh> meshes = new();
    /// <summary>
    /// Filled and emptied within one Sweep; kept as fields so that a sweep needs no new lists.
    /// </summary>
    private readonly List<Texture2D> releasedTextures = new();
    private readonly List<Mesh> releasedMeshes = new();

    public int TextureCount => textures.Count;
    /// <summary>
    /// Meshes found to have nothing to draw are counted too, as they keep an entry.
    /// </summary>
    public int MeshCount => meshes.Count;

    public RL.Texture2D GetTexture(Texture2D texture)
    {
        if (textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version) return gpu.Texture;
        var pixels = texture.PixelsForUpload;
        // Without pixels the older copy stays in use and its version is left alone, so the next
        // call tries again. With no copy yet the result has Id 0.
        if (pixels == null) return gpu?.Texture ?? default;
        if (gpu == null) { gpu = new GpuTexture(); textures[texture] = gpu; }
        // A texture of unchanged size keeps its GL id and is overwritten in place. Mipmapped ones
        // are loaded anew, because UpdateTexture writes only the base level.
        if (gpu.Texture.Id != 0 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height && !texture.MipMaps)
        {
            fixed (Color32* p = pixels) Raylib.UpdateTexture(gpu.Texture, p);
        }
        else
        {
            if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
            uint id;
            fixed (Color32* p = pixels) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu.Texture = new RL.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // GenTextureMipmaps writes the new level count through the pointer, so it works on a
            // local that is then stored back.
            if (texture.MipMaps) { var t = gpu.Texture; Raylib.GenTextureMipmaps(&t); gpu.Texture = t; }
        }
        // Filter and wrap settings are read only after an upload; a call that finds the version
        // unchanged returns before this.
        var filter = texture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        // With mipmaps, anisotropy overrides the filter mode, even Point: levels 4 to 7 give 4X, 8
        // and up give 8X.
        if (texture.AnisoLevel >= 4 && texture.MipMaps) filter = texture.AnisoLevel >= 8 ? TextureFilter.Anisotropic8X : TextureFilter.Anisotropic4X;
        Raylib.SetTextureFilter(gpu.Texture, filter);
        Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        gpu.Version = texture.Version;
        texture.OnUploaded();
        return gpu.Texture;
    }

    /// <summary>The uploaded mesh, or false for a mesh with nothing to draw.</summary>
    public bool TryGetMesh(Mesh mesh, out RL.Mesh result) => TryGetMesh(mesh, out result, out _);

    /// <summary>The uploaded mesh and whether it is flat (one normal throughout).</summary>
    public bool TryGetMesh(Mesh mesh, out RL.Mesh result, out bool flat)
    {
        if (meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version)
        {
            result = gpu.Mesh;
            flat = gpu.Flat;
            return gpu.Uploaded;
        }
        if (gpu == null) { gpu = new GpuMesh(); meshes[mesh] = gpu; }
        // Free also resets the struct, so if the new upload has nothing to draw the caller gets an
        // empty mesh and not stale ids.
        if (gpu.Uploaded) Free(gpu);
        // Stored even when Upload fails, so an empty mesh is not tried again until its version
        // changes.
        gpu.Version = mesh.Version;
        gpu.Uploaded = Upload(mesh, ref gpu.Mesh);
        gpu.Flat = gpu.Uploaded && IsFlat(gpu.Mesh);
        result = gpu.Mesh;
        flat = gpu.Flat;
        return gpu.Uploaded;
    }

    /// <summary>
    /// Compares with the first vertex rather than the neighbour, so small differences cannot add up
    /// across the mesh. Needs at least one vertex, which Upload ensures.
    /// </summary>
    private static bool IsFlat(in RL.Mesh m)
    {
        float x = m.Normals[0], y = m.Normals[1], z = m.Normals[2];
        for (int v = 1; v < m.VertexCount; v++)
            if (MathF.Abs(m.Normals[v * 3] - x) > 1e-4f || MathF.Abs(m.Normals[v * 3 + 1] - y) > 1e-4f || MathF.Abs(m.Normals[v * 3 + 2] - z) > 1e-4f)
                return false;
        return true;
    }

    private static bool Upload(Mesh mesh, ref RL.Mesh m)
    {
        var pos = mesh.Vertices;
        var tri = mesh.Triangles;
        int n = pos.Length;
        if (n == 0 || tri.Length < 3) return false;
        // raylib indices are 16-bit: larger meshes are drawn unindexed.
        bool indexed = n <= ushort.MaxValue;
        // Normals whose count does not match the vertices are replaced by computed ones;
        // mismatched UVs or colours are dropped.
        var normals = mesh.Normals.Length == n ? mesh.Normals : SmoothNormals(pos, tri);
        m = BuildVertices(tri, n, indexed, pos, normals, mesh.Uv.Length == n ? mesh.Uv : null, mesh.Colors.Length == n ? mesh.Colors : null);
        // UploadMesh writes the buffer ids into m; false is the usage hint for data that seldom
        // changes.
        Raylib.UploadMesh(ref m, false);
        return true;
    }

    /// <summary>
    /// Raylib's vertex arrays from the <paramref name="n"/> source vertices: one vertex per source vertex with
    /// 16-bit indices, or unrolled triangle by triangle; an index out of range reads vertex 0.
    /// </summary>
    private static RL.Mesh BuildVertices(int[] tri, int n, bool indexed, ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> normals, Vector2[]? uv, Color[]? colors)
    {
        // Integer division drops an incomplete last triangle: 7 indices give 2 triangles.
        int triCount = tri.Length / 3;
        // Unrolling takes three vertices per triangle: 70,000 source vertices in 100,000 triangles
        // become 300,000.
        int vcount = indexed ? n : triCount * 3;
        var m = new RL.Mesh { VertexCount = vcount, TriangleCount = triCount };
        // Native memory, since raylib's struct keeps raw pointers after this method returns.
        // Zeroing makes absent UVs read as (0, 0).
        m.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(vcount * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(vcount * 2 * sizeof(float)));
        m.Normals = (float*)NativeMemory.AllocZeroed((nuint)(vcount * 3 * sizeof(float)));
        if (colors != null) m.Colors = (byte*)NativeMemory.AllocZeroed((nuint)(vcount * 4));
        for (int v = 0; v < vcount; v++)
        {
            int src = indexed ? v : tri[v];
            // The unsigned cast catches negative indices in the same test: -1 becomes 4294967295.
            if ((uint)src >= (uint)n) src = 0;
            m.Vertices[v * 3] = pos[src].X; m.Vertices[v * 3 + 1] = pos[src].Y; m.Vertices[v * 3 + 2] = pos[src].Z;
            m.Normals[v * 3] = normals[src].X; m.Normals[v * 3 + 1] = normals[src].Y; m.Normals[v * 3 + 2] = normals[src].Z;
            if (uv != null) { m.TexCoords[v * 2] = uv[src].X; m.TexCoords[v * 2 + 1] = uv[src].Y; }
            if (colors != null)
            {
                var c = colors[src].ToColor32();
                m.Colors[v * 4] = c.R; m.Colors[v * 4 + 1] = c.G; m.Colors[v * 4 + 2] = c.B; m.Colors[v * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            // At the indexed limit of 65,535 vertices the highest index is 65,534, which fits a
            // ushort. Unrolled meshes leave Indices null.
            m.Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(triCount * 3 * sizeof(ushort)));
            for (int i = 0; i < triCount * 3; i++) m.Indices[i] = (ushort)((uint)tri[i] < (uint)n ? tri[i] : 0);
        }
        return m;
    }

    /// <summary>
    /// Sums the face normals at each vertex. A cross product is twice as long as its triangle's
    /// area, so large triangles weigh more.
    /// </summary>
    private static Vector3[] SmoothNormals(Vector3[] pos, int[] tri)
    {
        var n = new Vector3[pos.Length];
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            // A triangle with a bad index adds nothing here, though BuildVertices still emits it
            // using vertex 0.
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var f = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        // A vertex with no usable triangles, or whose normals cancel out, gets -Z, because
        // normalizing a zero vector would give NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : -Vector3.UnitZ;
        return n;
    }

    private static void Free(GpuMesh gpu)
    {
        ref var m = ref gpu.Mesh;
        // The CPU arrays are ours; raylib frees only the GPU buffers and its own id array.
        NativeMemory.Free(m.Vertices); NativeMemory.Free(m.TexCoords); NativeMemory.Free(m.Normals);
        // Colors and Indices may be null here, which NativeMemory.Free accepts.
        NativeMemory.Free(m.Colors); NativeMemory.Free(m.Indices);
        // Must come before UnloadMesh, which would otherwise free these same pointers with
        // raylib's own allocator.
        m.Vertices = null; m.TexCoords = null; m.Normals = null; m.Colors = null; m.Indices = null;
        Raylib.UnloadMesh(m);
        m = default;
        gpu.Uploaded = false;
    }

    /// <summary>Frees the GPU copies of released textures and meshes.</summary>
    public void Sweep()
    {
        foreach (var kv in textures) if (kv.Key.IsReleased) releasedTextures.Add(kv.Key);
        foreach (var t in releasedTextures)
        {
            // An entry with Id 0 never reached the GPU and is only removed.
            if (textures.Remove(t, out var gpu) && gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
        }
        releasedTextures.Clear();
        foreach (var kv in meshes) if (kv.Key.IsReleased) releasedMeshes.Add(kv.Key);
        foreach (var m in releasedMeshes)
        {
            if (meshes.Remove(m, out var gpu) && gpu.Uploaded) Free(gpu);
        }
        releasedMeshes.Clear();
        SweepSkins();
    }

    public void Dispose()
    {
        // Skins, textures and meshes are freed while the GL context still exists; the emptied
        // dictionaries leave a second call nothing to free.
        DisposeSkins();
        foreach (var gpu in textures.Values) if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
        foreach (var gpu in meshes.Values) if (gpu.Uploaded) Free(gpu);
        textures.Clear();
        meshes.Clear();
    }
}
