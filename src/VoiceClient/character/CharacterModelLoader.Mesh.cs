using System.Numerics;
using SharpGLTF.Schema2;
using VoiceClient.Engine;
using EMesh = VoiceClient.Engine.Mesh;
using EMaterial = VoiceClient.Engine.Material;
using EShader = VoiceClient.Engine.Shader;
using EColor = VoiceClient.Engine.Color;
using GMesh = SharpGLTF.Schema2.Mesh;
using GMaterial = SharpGLTF.Schema2.Material;

namespace VoiceClient.Presentation;

public static partial class CharacterModelLoader
{
    /// <summary>
    /// One primitive as an engine mesh. Blend shapes: the VRM expressions that bind this mesh first (so the
    /// face drivers' name search meets them before raw targets), then the morph targets by their names.
    /// <paramref name="shapeTargets"/> gives each shape's glTF target index (−1 for an expression).
    /// </summary>
    private static EMesh BuildPrimitive(MeshPrimitive prim, GMesh mesh, Dictionary<int, string[]> targetNames, VrmDocument? vrm, int boneCount, ref long flatLeft, out int[] shapeTargets)
    {
        string where = $"mesh {mesh.LogicalIndex} primitive {prim.LogicalIndex}";
        var posAcc = prim.GetVertexAccessor("POSITION") ?? throw new LoadFail(where + " has no positions");
        var posList = posAcc.AsVector3Array();
        int n = posList.Count;
        var positions = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var v = posList[i];
            if (!Finite(v)) throw new LoadFail($"{where} vertex {i} has a position that is not a number");
            positions[i] = Flip(v);
        }
        Vector3[]? normals = null;
        if (prim.GetVertexAccessor("NORMAL") is { } nAcc)
        {
            var list = nAcc.AsVector3Array();
            if (list.Count != n) throw new LoadFail(where + " has a normal count that differs from its positions");
            normals = new Vector3[n];
            for (int i = 0; i < n; i++) { var v = list[i]; normals[i] = Finite(v) ? Flip(v) : Vector3.UnitY; }
        }
        var baseChannel = BaseChannel(prim.Material);
        Vector2[]? uv = null;
        int set = baseChannel?.TextureCoordinate ?? 0;
        var transform = baseChannel?.TextureTransform;
        if (transform?.TextureCoordinateOverride is int over) set = over;
        if ((prim.GetVertexAccessor("TEXCOORD_" + set) ?? prim.GetVertexAccessor("TEXCOORD_0")) is { } tAcc)
        {
            var list = tAcc.AsVector2Array();
            if (list.Count != n) throw new LoadFail(where + " has a texture coordinate count that differs from its positions");
            var m = transform?.Matrix ?? Matrix3x2.Identity;
            uv = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                var t = Vector2.Transform(list[i], m);
                // glTF's v runs down the image, the engine's up.
                uv[i] = float.IsFinite(t.X) && float.IsFinite(t.Y) ? new Vector2(t.X, 1f - t.Y) : Vector2.Zero;
            }
        }
        EColor[]? colors = null;
        if (prim.GetVertexAccessor("COLOR_0") is { } cAcc)
        {
            var list = cAcc.AsColorArray(1f);
            if (list.Count != n) throw new LoadFail(where + " has a colour count that differs from its positions");
            colors = new EColor[n];
            bool opaque = (prim.Material?.Alpha ?? AlphaMode.OPAQUE) != AlphaMode.BLEND;
            for (int i = 0; i < n; i++) { var c = list[i]; colors[i] = new EColor(Clamp01(c.X), Clamp01(c.Y), Clamp01(c.Z), opaque ? 1f : Clamp01(c.W)); }
        }

        var indices = Triangles(prim, n, where);
        var bw = boneCount > 0 ? ReadBoneWeights(prim, n, boneCount, where) : null;

        int targetCount = prim.MorphTargetsCount;
        var deltas = new Vector3[targetCount][];
        var normalDeltas = new Vector3[]?[targetCount];
        for (int t = 0; t < targetCount; t++)
        {
            var acc = prim.GetMorphTargetAccessors(t);
            deltas[t] = ReadDeltas(acc, "POSITION", n, where, t) ?? new Vector3[n];
            normalDeltas[t] = ReadDeltas(acc, "NORMAL", n, where, t);
        }

        // Without normals a primitive is shaded flat: every triangle gets corners of its own.
        // Past the budget (a dense scan without normals) it keeps shared corners and smooth normals instead.
        if (normals == null && (long)indices.Length * (1 + targetCount) <= flatLeft)
        {
            flatLeft -= (long)indices.Length * (1 + targetCount);
            var corner = indices;
            positions = Expand(positions, corner)!;
            uv = Expand(uv, corner);
            colors = Expand(colors, corner);
            bw = Expand(bw, corner);
            for (int t = 0; t < targetCount; t++) { deltas[t] = Expand(deltas[t], corner)!; normalDeltas[t] = Expand(normalDeltas[t], corner); }
            indices = new int[corner.Length];
            for (int i = 0; i < indices.Length; i++) indices[i] = i;
            n = positions.Length;
        }

        var result = new EMesh { Name = string.IsNullOrEmpty(mesh.Name) ? "mesh" + mesh.LogicalIndex : ClipName(mesh.Name!) };
        result.Set(positions, indices, normals, uv, colors);
        if (normals == null) result.RecalculateNormals();
        if (bw != null) result.BoneWeights = bw;

        var targets = new List<int>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (vrm != null)
            foreach (var (shape, binds) in vrm.Expressions)
            {
                Vector3[]? sum = null;
                foreach (var b in binds)
                {
                    if (b.Mesh != mesh.LogicalIndex || (uint)b.Target >= (uint)targetCount || b.Weight <= 0) continue;
                    sum ??= new Vector3[n];
                    var d = deltas[b.Target];
                    for (int i = 0; i < n; i++) sum[i] += d[i] * b.Weight;
                }
                if (sum == null || !names.Add(shape)) continue;
                result.AddBlendShapeFrame(shape, sum);
                targets.Add(-1);
            }
        targetNames.TryGetValue(mesh.LogicalIndex, out var tn);
        for (int t = 0; t < targetCount; t++)
        {
            string name = tn != null && t < tn.Length && !string.IsNullOrWhiteSpace(tn[t]) ? ClipName(tn[t]) : "morph" + t;
            string unique = name;
            for (int k = 2; !names.Add(unique); k++) unique = name + "." + k;
            result.AddBlendShapeFrame(unique, deltas[t], normalDeltas[t]);
            targets.Add(t);
        }
        shapeTargets = targets.ToArray();
        return result;
    }

    /// <summary>Corner attributes (vertices × (1 + morph targets)) a model's primitives may grow to together when made flat.</summary>
    internal const long MaxFlatVectors = 4_000_000;

    private static T[]? Expand<T>(T[]? a, int[] corner)
    {
        if (a == null) return null;
        var o = new T[corner.Length];
        for (int i = 0; i < o.Length; i++) o[i] = a[corner[i]];
        return o;
    }

    /// <summary>Most influence sets (JOINTS_n / WEIGHTS_n) read per vertex.</summary>
    private const int MaxInfluenceSets = 4;

    /// <summary>
    /// Bone weights from every JOINTS_n / WEIGHTS_n pair: the four largest influences of a vertex, scaled to
    /// add up to one (exporters write sums off by rounding, or more than four bones per vertex).
    /// </summary>
    private static BoneWeight[]? ReadBoneWeights(MeshPrimitive prim, int n, int boneCount, string where)
    {
        var sets = new List<(IList<Vector4> J, IList<Vector4> W)>();
        for (int k = 0; k < MaxInfluenceSets; k++)
        {
            if (prim.GetVertexAccessor("JOINTS_" + k) is not { } jAcc || prim.GetVertexAccessor("WEIGHTS_" + k) is not { } wAcc) break;
            var joints = jAcc.AsVector4Array();
            var weights = wAcc.AsVector4Array();
            if (joints.Count != n || weights.Count != n) throw new LoadFail(where + " has joint or weight counts that differ from its positions");
            sets.Add((joints, weights));
        }
        if (sets.Count == 0) return null;
        var bw = new BoneWeight[n];
        Span<int> bone = stackalloc int[4];
        Span<float> weight = stackalloc float[4];
        for (int i = 0; i < n; i++)
        {
            bone.Clear(); weight.Clear();
            foreach (var (js, ws) in sets)
            {
                var j = js[i];
                var w = ws[i];
                for (int c = 0; c < 4; c++)
                {
                    float x = w[c];
                    if (!float.IsFinite(x) || x <= 0) continue;
                    float joint = j[c];
                    if (!float.IsFinite(joint) || joint < 0 || joint >= boneCount)
                        throw new LoadFail($"{where} vertex {i} names a joint outside its skin ({boneCount} joints)");
                    // Keep the four largest: replace the smallest kept when this one is larger.
                    int min = 0;
                    for (int s = 1; s < 4; s++) if (weight[s] < weight[min]) min = s;
                    if (x > weight[min]) { weight[min] = x; bone[min] = (int)joint; }
                }
            }
            float sum = weight[0] + weight[1] + weight[2] + weight[3];
            if (sum <= 1e-6f)
            {
                // No weight at all: the vertex rides on its first named joint.
                float first = sets[0].J[i].X;
                bw[i] = BoneWeight.Single(float.IsFinite(first) && first >= 0 && first < boneCount ? (int)first : 0);
                continue;
            }
            bw[i] = new BoneWeight
            {
                BoneIndex0 = bone[0], BoneIndex1 = bone[1], BoneIndex2 = bone[2], BoneIndex3 = bone[3],
                Weight0 = weight[0] / sum, Weight1 = weight[1] / sum, Weight2 = weight[2] / sum, Weight3 = weight[3] / sum,
            };
        }
        return bw;
    }

    /// <summary>Whether the loader draws this primitive: triangle lists, strips and fans (points and lines are left out).</summary>
    internal static bool IsTriangles(PrimitiveType mode) => mode is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN;

    /// <summary>Triangle corners a primitive of <paramref name="corners"/> indices (or vertices) makes.</summary>
    internal static long TriangleCorners(PrimitiveType mode, long corners) => mode == PrimitiveType.TRIANGLES ? corners : Math.Max(0, corners - 2) * 3;

    /// <summary>
    /// The primitive as a triangle list in the engine's winding. Strips alternate their winding, so every
    /// other triangle is read the other way round; fans turn about their first vertex. Degenerate triangles
    /// of strips (the usual way to join them) are dropped.
    /// </summary>
    private static int[] Triangles(MeshPrimitive prim, int n, string where)
    {
        var mode = prim.DrawPrimitiveType;
        IList<uint>? idx = prim.IndexAccessor != null ? Indices(prim) : null;
        int count = idx?.Count ?? n;
        uint At(int i) => idx != null ? idx[i] : (uint)i;
        if (idx != null)
            for (int i = 0; i < count; i++)
                if (idx[i] >= n) throw new LoadFail($"{where} index {idx[i]} is out of range (it has {n} vertices)");
        if (mode == PrimitiveType.TRIANGLES && count % 3 != 0)
            throw new LoadFail(where + (idx != null ? " has an index count that is not a multiple of three" : " has a vertex count that is not a multiple of three"));
        var list = new List<int>(mode == PrimitiveType.TRIANGLES ? count : Math.Max(0, count - 2) * 3);
        void Add(uint a, uint b, uint c)
        {
            if (mode != PrimitiveType.TRIANGLES && (a == b || b == c || a == c)) return;
            // Mirroring X turns the winding; swap to keep front faces front.
            list.Add((int)a); list.Add((int)c); list.Add((int)b);
        }
        switch (mode)
        {
            case PrimitiveType.TRIANGLE_STRIP:
                for (int i = 0; i + 2 < count; i++)
                    if ((i & 1) == 0) Add(At(i), At(i + 1), At(i + 2)); else Add(At(i + 1), At(i), At(i + 2));
                break;
            case PrimitiveType.TRIANGLE_FAN:
                for (int i = 1; i + 1 < count; i++) Add(At(0), At(i), At(i + 1));
                break;
            default:
                for (int i = 0; i + 2 < count; i += 3) Add(At(i), At(i + 1), At(i + 2));
                break;
        }
        return list.ToArray();
    }

    /// <summary>
    /// A primitive's indices. The parser reads sparse index lists (valid, if rare) only as numbers: read
    /// that way, and exact, as every index is below the vertex budget.
    /// </summary>
    private static IList<uint> Indices(MeshPrimitive prim)
    {
        var accessor = prim.IndexAccessor;
        if (accessor.IsSparse)
        {
            var numbers = accessor.AsScalarArray();
            var list = new uint[numbers.Count];
            for (int i = 0; i < list.Length; i++) list[i] = float.IsFinite(numbers[i]) && numbers[i] >= 0 ? (uint)Math.Min(numbers[i], uint.MaxValue) : uint.MaxValue;
            return list;
        }
        return prim.GetIndices();
    }

    private static Vector3[]? ReadDeltas(IReadOnlyDictionary<string, Accessor> acc, string key, int n, string where, int t)
    {
        if (!acc.TryGetValue(key, out var a) || a == null) return null;
        var list = a.AsVector3Array();
        if (list.Count != n) throw new LoadFail($"{where} morph target {t} has {list.Count} {key} deltas for {n} vertices");
        var d = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var v = list[i];
            if (!Finite(v)) throw new LoadFail($"{where} morph target {t} has a delta that is not a number");
            d[i] = Flip(v);
        }
        return d;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>
    /// The project's cartoon material in the colours of the model's: base-colour factor and texture, alpha
    /// blending for BLEND. MToon and unlit materials become cartoon materials too (the cartoon shader is the
    /// closest look the renderer has); outlines stay off because their width follows our own meshes' UVs.
    /// </summary>
    private static EMaterial MaterialFor(GMaterial? gm, Dictionary<int, EMaterial> cache, Dictionary<(int, int), Texture2D> textures)
    {
        int key = gm?.LogicalIndex ?? -1;
        if (cache.TryGetValue(key, out var made)) return made;
        var mat = new EMaterial(EShader.Toon) { Name = ClipName(gm?.Name ?? "Default"), Color = EColor.White };
        mat.SetFloat("_OutlineWidth", 0f);
        mat.SetFloat("_Specular", 0.08f);
        mat.SetFloat("_RimStrength", 0.12f);
        mat.SetFloat("_ReceiveShadows", 1);
        if (gm != null)
        {
            var ch = BaseChannel(gm);
            if (ch is { } c)
            {
                var f = c.Color;
                float alpha = Clamp01(f.W);
                // An opaque material ignores alpha (exporters leave it in factors and textures all the same);
                // kept, it would blend the body see-through. A cut-out one is all or nothing at its cutoff:
                // the texture's alpha is cut there once, and the shaders drop the texels that come out clear.
                int cut = gm.Alpha switch
                {
                    AlphaMode.OPAQUE => OpaqueAlpha,
                    AlphaMode.MASK => (int)Math.Clamp(MathF.Ceiling(Clamp01(gm.AlphaCutoff) / Math.Max(alpha, 1e-6f) * 255f), 0, 256),
                    _ => KeepAlpha,
                };
                if (gm.Alpha == AlphaMode.MASK) alpha = alpha >= gm.AlphaCutoff || c.Texture != null ? 1f : 0f;
                mat.Color = new EColor(Clamp01(f.X), Clamp01(f.Y), Clamp01(f.Z), gm.Alpha == AlphaMode.OPAQUE ? 1f : alpha);
                var image = TextureImage(c.Texture);
                if (image != null) mat.MainTexture = Decode(image, textures, cut);
            }
            if (gm.Alpha == AlphaMode.BLEND) mat.RenderQueue = 3000;
        }
        cache[key] = mat;
        return mat;
    }

    /// <summary>The colour a material paints with: its base colour, or the diffuse colour of a specular-glossiness one.</summary>
    private static MaterialChannel? BaseChannel(GMaterial? gm) => gm == null ? null : gm.FindChannel("BaseColor") ?? gm.FindChannel("Diffuse");

    /// <summary>
    /// The texture's image this loader can decode: an extension's image (KTX2, WebP) comes first in the file's
    /// view, but when it is not required the texture's own PNG or JPEG source is there for readers without it.
    /// </summary>
    private static Image? TextureImage(Texture? texture)
    {
        if (texture == null) return null;
        var primary = texture.PrimaryImage;
        if (primary == null || GltfModelCheck.ImageSize(primary.Content.Content.Span) != null) return primary;
        var fallback = texture.FallbackImage;
        return fallback != null && GltfModelCheck.ImageSize(fallback.Content.Content.Span) != null ? fallback : primary;
    }

    /// <summary>How a texture's alpha is used: kept (blending), made opaque, or else the 8-bit level from which a texel is solid.</summary>
    private const int KeepAlpha = -1, OpaqueAlpha = 0;

    private static Texture2D Decode(Image image, Dictionary<(int, int), Texture2D> textures, int cut)
    {
        // An image used by opaque, cut-out and see-through materials is kept once for each use.
        var key = (image.LogicalIndex, cut);
        if (textures.TryGetValue(key, out var t)) return t;
        long pixels = 0;
        foreach (var made in textures.Values) pixels += (long)made.Width * made.Height;
        var bytes = image.Content.Content.ToArray();
        var size = GltfModelCheck.ImageSize(bytes) ?? throw new LoadFail($"image {image.LogicalIndex} is not a PNG or JPEG image");
        if (size.W < 1 || size.H < 1 || size.W > GltfModelCheck.MaxImageSide || size.H > GltfModelCheck.MaxImageSide
            || (long)size.W * size.H > GltfModelCheck.MaxImagePixels)
            throw new LoadFail($"image {image.LogicalIndex} is {size.W} × {size.H} pixels, over the {GltfModelCheck.MaxImageSide} limit");
        if (pixels + (long)size.W * size.H > GltfModelCheck.MaxTotalImagePixels)
            throw new LoadFail($"the images together are over the {GltfModelCheck.MaxTotalImagePixels} pixel limit");
        var tex = Texture2D.Decode(bytes, image.Name ?? "image" + image.LogicalIndex)
            ?? throw new LoadFail($"image {image.LogicalIndex} does not decode");
        if (tex.Width != size.W || tex.Height != size.H) throw new LoadFail($"image {image.LogicalIndex} does not decode");
        if (cut != KeepAlpha)
        {
            var px = tex.Pixels32;
            for (int i = 0; i < px.Length; i++) px[i].A = px[i].A >= cut ? (byte)255 : (byte)0;
        }
        tex.Apply(makeNoLongerReadable: true);
        textures[key] = tex;
        return tex;
    }
}
