/*
 * Builds glTF files in memory in many layouts and checks that CharacterModelLoader reads them as
 * the format means, or refuses them with one clear message. A test usually fills a GltfWriter by
 * hand or alters the figure from GltfFigure, writes it to the test's directory, and loads it
 * through Load, which also runs two frames. Most simple cases use the ribbon from Ribbon and
 * OneMesh, whose known size and vertex order make results easy to compare. The loader mirrors the
 * model on the way in, so expected points and rotations go through CharacterModelLoader.Flip
 * first.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

/// <summary>Layouts other exporters write that the figure fixture does not: strips, fans, interleaved and sparse data, packed weights.</summary>
[Collection("Engine")]
public sealed class ForeignModelTests : ModelFileTestBase
{
    public ForeignModelTests() : base("foreign-") { }

    /// <summary>
    /// Registers the default resources, writes the file, loads it at the origin and fails with the
    /// loader's own message if nothing came back. The two frames let start code run before a test
    /// looks at the result. Tests that expect a refusal call TryCreate themselves, since this
    /// method asserts success.
    /// </summary>
    private SceneObject Load(GltfWriter w, string name)
    {
        DefaultCharacter.Register();
        string path = w.WriteGlb(dir.FullName, name);
        var root = CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message);
        Assert.True(root != null, message);
        host.RunFrames(2);
        return root!;
    }

    /// <summary>
    /// Inactive renderers are included, but the touch sensor's proxy objects, known by their name
    /// prefix, are left out, as are renderers whose mesh is missing or has no name. Without this
    /// filter the many Single() calls would count objects that do not come from the file.
    /// </summary>
    private static List<SkinnedMeshRenderer> Renderers(SceneObject root) => root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true)
        .Where(r => r.SharedMesh?.Name != null && !r.SceneObject.Name.StartsWith(BodyTouchSensor.ProxyPrefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Returns the first object with exactly this name in the order Collect lists them, or null
    /// when there is none.
    /// </summary>
    private static Transform? Find(SceneObject root, string name)
    {
        var all = new List<Transform>();
        CharacterRigBinder.Collect(root.Transform, all);
        return all.FirstOrDefault(t => t.SceneObject.Name == name);
    }

    /// <summary>A one-node model of the given primitives (a standing ribbon is typical).</summary>
    private static GltfWriter OneMesh(params JsonObject[] prims)
    {
        var w = new GltfWriter();
        return OneMesh(w, prims);
    }

    /// <summary>
    /// Accessor numbers inside the primitives refer to the writer that made them, so primitives
    /// with data must be passed with that same writer. Meshes, nodes and scenes are replaced, not
    /// added to: node 0 is the ribbon and the only root.
    /// </summary>
    private static GltfWriter OneMesh(GltfWriter w, params JsonObject[] prims)
    {
        w.Root["meshes"] = new JsonArray(new JsonObject { ["name"] = "Ribbon", ["primitives"] = new JsonArray(prims) });
        w.Root["nodes"] = new JsonArray(new JsonObject { ["name"] = "Ribbon", ["mesh"] = 0 });
        w.Root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) });
        w.Root["scene"] = 0;
        return w;
    }

    /// <summary>A ribbon 0.2 m wide, 1.7 m tall in the XY plane, as strip order: left, right, left, right … going up.</summary>
    private static List<Vector3> Ribbon(int rows)
    {
        // Row k holds vertex 2k on the left and 2k + 1 on the right. With 6 rows there are 12
        // vertices, the rows lie 0.34 m apart, and vertices 10 and 11 are the top edge. At least
        // two rows are needed, because the height is divided by rows - 1.
        var p = new List<Vector3>();
        for (int k = 0; k < rows; k++) { float y = 1.7f * k / (rows - 1); p.Add(new Vector3(-0.1f, y, 0)); p.Add(new Vector3(0.1f, y, 0)); }
        return p;
    }

    [Fact]
    public void SkinnedVerticesFollowTheirBones()
    {
        var w = GltfFigure.Build(new FigureOptions());
        DefaultCharacter.Register();
        var root = CharacterModelLoader.TryCreate(w.WriteGlb(dir.FullName, "skinned.glb"), Vector3.Zero, out string message)!;
        Assert.True(root != null, message);
        var body = Renderers(root).Single(r => r.SharedMesh!.Name == "Body");
        var hand = Find(root, "LeftHand")!;
        var arm = Find(root, "LeftArm")!;
        var mesh = body.SharedMesh!;
        int handBone = System.Array.IndexOf(body.Bones, hand);
        // Only the first influence is looked at. The check below expects these vertices to move
        // rigidly with the hand, which holds when that influence carries the full weight.
        var onHand = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.BoneWeights[i].BoneIndex0 == handBone).ToArray();
        Assert.NotEmpty(onHand);

        body.Bake();
        var toWorld = body.Transform.LocalToWorld;
        var before = onHand.Select(i => Vector3.Transform(body.BakedMesh!.Vertices[i], toWorld)).ToArray();
        // Taken before the arm turns. It brings a resting world point into the hand's own space,
        // and the hand's new matrix then carries it to where it should be.
        Matrix4x4.Invert(hand.LocalToWorld, out var handBefore);
        // The arm is turned rather than the hand, so the hand has to move through the bone
        // hierarchy before the skin can follow it.
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f) * arm.LocalRotation;
        body.Bake();
        for (int k = 0; k < onHand.Length; k++)
        {
            var expected = Vector3.Transform(Vector3.Transform(before[k], handBefore), hand.LocalToWorld);
            var got = Vector3.Transform(body.BakedMesh!.Vertices[onHand[k]], body.Transform.LocalToWorld);
            Assert.True(Vector3.Distance(expected, got) < 1e-3f, $"vertex {onHand[k]}: {got}, expected {expected}");
        }
        // If nothing had moved, the expected and baked positions would still agree, so this last
        // check demands that the first hand vertex travelled more than 0.1 m.
        Assert.True(Vector3.Distance(before[0], Vector3.Transform(body.BakedMesh!.Vertices[onHand[0]], body.Transform.LocalToWorld)) > 0.1f);
        SceneObject.Destroy(root);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void StripsAndFansBecomeTrianglesFacingOneWayAndPointsAndLinesAreLeftOut(int mode)
    {
        // The three forms give the same count: a list of 30 indices' worth of corners, a strip of
        // 12 vertices (12 - 2), and a fan of a centre plus 11 outline points (also 12 - 2). The
        // fan's outline is left open on the left side, between vertices 4 and 0.
        const int triangles = 10;
        var w = new GltfWriter();
        var ribbon = Ribbon(6);
        // All written counter-clockwise seen from +Z, as glTF's front faces are. A fan goes round a centre
        // vertex along the ribbon's outline; separate triangles repeat the strip's shared corners.
        var pos = mode switch
        {
            4 => Enumerable.Range(0, 10).SelectMany(i => i % 2 == 0 ? new[] { i, i + 1, i + 2 } : new[] { i + 1, i, i + 2 }).Select(i => ribbon[i]).ToList(),
            6 => new[] { new Vector3(0, 0.85f, 0) }.Concat(new[] { 0, 1, 3, 5, 7, 9, 11, 10, 8, 6, 4 }.Select(i => ribbon[i])).ToList(),
            _ => ribbon,
        };
        var prim = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(pos) }, ["mode"] = mode };
        // Points (mode 0) and lines (mode 1) are placed on both sides of the real primitive. The
        // Single() below then shows that neither makes a renderer and that neither stops the
        // primitive between them from loading.
        var points = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(pos) }, ["mode"] = 0 };
        var lines = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(pos) }, ["mode"] = 1, ["indices"] = w.Indices(new[] { 0, 1, 1, 2 }) };
        var root = Load(OneMesh(w, points, prim, lines), $"mode{mode}.glb");
        var r = Renderers(root).Single();
        var mesh = r.SharedMesh!;
        var tri = mesh.Triangles;
        Assert.Equal(triangles * 3, tri.Length);
        // Every triangle faces the same way (a strip's every other triangle is written the other way round).
        for (int t = 0; t < tri.Length; t += 3)
        {
            // Flip mirrors X, which on its own would turn each normal to -Z. A positive Z
            // therefore shows that the loader also swapped the corner order. A strip triangle
            // gives 0.2 × 0.34 = 0.068 here, far above the threshold, so a degenerate triangle
            // would fail too.
            var n = Vector3.Cross(mesh.Vertices[tri[t + 1]] - mesh.Vertices[tri[t]], mesh.Vertices[tri[t + 2]] - mesh.Vertices[tri[t]]);
            Assert.True(n.Z > 1e-4f, $"triangle {t / 3} of mode {mode}: normal {n}");
        }
        var b = StageFit.MeasureBounds(root, Vector3.Zero, Quaternion.Identity)!.Value;
        Assert.Equal(1.7f, b.Size.Y, 2);
    }

    /// <summary>Little-endian components of one type, normalised integers scaled from 0 … 1, each element padded to four bytes.</summary>
    private static byte[] Pack(IReadOnlyList<float[]> elements, int componentType, bool normalized)
    {
        // Component types are glTF's numbers: 5121 is an unsigned byte, 5123 an unsigned short,
        // and anything else is written as a 32-bit float. The list must not be empty, because the
        // component count is taken from its first element.
        int size = componentType switch { 5121 => 1, 5123 => 2, _ => 4 };
        int comps = elements[0].Length;
        // Rounds the element size up to a multiple of four: three bytes (3 + 3) & ~3 become 4,
        // while four shorts stay at 8. The padding bytes remain zero.
        int elem = (comps * size + 3) & ~3;
        var b = new byte[elements.Count * elem];
        for (int i = 0; i < elements.Count; i++)
            for (int c = 0; c < comps; c++)
            {
                // A normalised 0.5 is stored as 128 in a byte and 32768 in a short, so it reads
                // back slightly off. Joint numbers are passed without the flag and are written as
                // they are. For floats the flag changes nothing in the bytes.
                float v = elements[i][c];
                int at = i * elem + c * size;
                switch (componentType)
                {
                    case 5121: b[at] = (byte)MathF.Round(normalized ? v * 255 : v); break;
                    case 5123: BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), (ushort)MathF.Round(normalized ? v * 65535 : v)); break;
                    default: BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v); break;
                }
            }
        return b;
    }

    /// <summary>
    /// Anything above three components is called VEC4, so callers pass at most four.
    /// </summary>
    private static string Type(int comps) => comps switch { 1 => "SCALAR", 2 => "VEC2", 3 => "VEC3", _ => "VEC4" };

    /// <summary>A vertex attribute of packed elements; elements padded to four bytes get that as their view's stride.</summary>
    private static int Packed(GltfWriter w, IReadOnlyList<float[]> elements, int componentType, bool normalized = false)
    {
        // Returns the accessor's index, ready to be used as an attribute. The normalised flag has
        // to go on the accessor, since without it a reader would take a byte 255 as 255 and not as
        // 1.
        int acc = w.Raw(Pack(elements, componentType, normalized), componentType, elements.Count, Type(elements[0].Length),
            normalized ? new JsonObject { ["normalized"] = true } : null);
        int size = componentType switch { 5121 => 1, 5123 => 2, _ => 4 } * elements[0].Length;
        // A reader assumes tightly packed elements when no stride is given. Three-byte colours
        // padded to four would then drift by one byte per vertex, so the view states a stride of
        // 4. Elements that already fill whole words need none.
        if (size % 4 != 0) w.Root["bufferViews"]![(int)w.Root["accessors"]![acc]!["bufferView"]!]!["byteStride"] = (size + 3) & ~3;
        return acc;
    }

    [Theory]
    // JOINTS component type, WEIGHTS component type (normalised integers when not float)
    [InlineData(5121, 5126)]
    [InlineData(5123, 5126)]
    [InlineData(5121, 5121)]
    [InlineData(5123, 5123)]
    public void MoreThanFourInfluencesKeepTheFourLargestScaledToOne(int jointType, int weightType)
    {
        var w = new GltfWriter();
        var nodes = new JsonArray();
        // The eight bones are nodes 0 to 7, the armature is node 8 and the mesh node is 9, which
        // is why the scene below lists 8 and 9 as its roots.
        for (int j = 0; j < 8; j++) nodes.Add(new JsonObject { ["name"] = "bone" + j, ["translation"] = new JsonArray(0, 0.2 * j, 0) });
        nodes.Add(new JsonObject { ["name"] = "Armature", ["children"] = new JsonArray(Enumerable.Range(0, 8).Select(i => (JsonNode)i).ToArray()) });
        var pos = new List<Vector3> { new(-0.1f, 0, 0), new(0.1f, 0, 0), new(0, 1.7f, 0) };
        float[][] j0 = { new float[] { 0, 1, 2, 3 }, new float[] { 0, 1, 2, 3 }, new float[] { 0, 1, 2, 3 } };
        // Vertex 0 spreads eight weights over both sets, vertex 1 has weights that add up to 2,
        // and vertex 2 has an empty first set, so a reader that looks only at WEIGHTS_0 would
        // leave it without bones.
        float[][] w0 = { new[] { 0.05f, 0.30f, 0.05f, 0.10f }, new[] { 0.5f, 0.5f, 0.5f, 0.5f }, new[] { 0f, 0f, 0f, 0f } };
        float[][] j1 = { new float[] { 4, 5, 6, 7 }, new float[] { 4, 5, 6, 7 }, new float[] { 4, 5, 6, 7 } };
        float[][] w1 = { new[] { 0.20f, 0.02f, 0.08f, 0.20f }, new[] { 0f, 0f, 0f, 0f }, new[] { 0.6f, 0.4f, 0f, 0f } };
        // 5126 is glTF's number for a 32-bit float. Integer weights must be marked as normalised,
        // while joint numbers never are.
        bool norm = weightType != 5126;
        var prim = new JsonObject
        {
            ["attributes"] = new JsonObject
            {
                ["POSITION"] = w.Vec3(pos),
                ["JOINTS_0"] = Packed(w, j0, jointType), ["WEIGHTS_0"] = Packed(w, w0, weightType, norm),
                ["JOINTS_1"] = Packed(w, j1, jointType), ["WEIGHTS_1"] = Packed(w, w1, weightType, norm),
            },
        };
        w.Root["meshes"] = new JsonArray(new JsonObject { ["name"] = "Blob", ["primitives"] = new JsonArray(prim) });
        nodes.Add(new JsonObject { ["name"] = "Blob", ["mesh"] = 0, ["skin"] = 0 });
        w.Root["nodes"] = nodes;
        // No inverse bind matrices: identity, as the format allows.
        w.Root["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(Enumerable.Range(0, 8).Select(i => (JsonNode)i).ToArray()) });
        w.Root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(8, 9) });
        var root = Load(w, $"influences{jointType}-{weightType}.glb");
        var bw = Renderers(root).Single().SharedMesh!.BoneWeights;
        // Gathers a vertex's influences by bone, adding up repeats and dropping zero weights, so
        // that the comparison does not depend on which of the four places a bone landed in.
        Dictionary<int, float> Of(BoneWeight b)
        {
            var d = new Dictionary<int, float>();
            foreach (var (i, x) in new[] { (b.BoneIndex0, b.Weight0), (b.BoneIndex1, b.Weight1), (b.BoneIndex2, b.Weight2), (b.BoneIndex3, b.Weight3) })
                if (x > 0) d[i] = d.GetValueOrDefault(i) + x;
            return d;
        }
        // For vertex 0 the four largest are 0.30, 0.20, 0.20 and 0.10, together 0.80. Dividing by
        // that sum gives 0.375, 0.25, 0.25 and 0.125 for bones 1, 4, 7 and 3. Vertex 1 is scaled
        // from 2 down to 1, and vertex 2 takes its bones from the second set.
        var expected = new[]
        {
            new Dictionary<int, float> { [1] = 0.375f, [4] = 0.25f, [7] = 0.25f, [3] = 0.125f },
            new Dictionary<int, float> { [0] = 0.25f, [1] = 0.25f, [2] = 0.25f, [3] = 0.25f },
            new Dictionary<int, float> { [4] = 0.6f, [5] = 0.4f },
        };
        // The corners may have been split for flat shading; each keeps its vertex's weights.
        var mesh = Renderers(root).Single().SharedMesh!;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            // The loaded vertices may be more than the three written and in another order, so each
            // is traced back by its mirrored position.
            int source = pos.FindIndex(p => Vector3.Distance(CharacterModelLoader.Flip(p), mesh.Vertices[v]) < 1e-5f);
            var got = Of(bw[v]);
            Assert.Equal(expected[source].Keys.Order(), got.Keys.Order());
            // The tolerance covers byte weights, whose steps are 1/255, about 0.004, before they
            // are scaled.
            foreach (var (bone, x) in expected[source]) Assert.True(MathF.Abs(got[bone] - x) < 0.01f, $"vertex {source} bone {bone}: {got[bone]}, expected {x}");
        }
    }

    [Fact]
    public void AMeshWithoutNormalsIsShadedFlat()
    {
        // A shared-corner cube, as CAD and low-poly exporters write it.
        var w = new GltfWriter();
        var pos = new List<Vector3>();
        // The bits of i choose the corner: bit 0 the side in X, bit 1 the height, bit 2 the side
        // in Z. Corner 3, for example, is at (0.2, 1.7, -0.2).
        for (int i = 0; i < 8; i++) pos.Add(new Vector3((i & 1) != 0 ? 0.2f : -0.2f, (i & 2) != 0 ? 1.7f : 0f, (i & 4) != 0 ? 0.2f : -0.2f));
        int[] faces = { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 };
        var prim = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(pos) }, ["indices"] = w.Indices(faces) };
        var root = Load(OneMesh(w, prim), "flat.glb");
        var mesh = Renderers(root).Single().SharedMesh!;
        var tri = mesh.Triangles;
        // Twelve triangles with three corners each. The count must stay at 36 even if the loader
        // splits vertices, because splitting adds vertices and not triangles.
        Assert.Equal(36, tri.Length);
        for (int t = 0; t < tri.Length; t += 3)
        {
            // A cube corner belongs to three sides but a vertex holds one normal, so this can only
            // pass when the shared corners were split. The face normal is worked out from the
            // loaded winding, which ties the normals' direction to the corner order as well.
            var face = Vector3.Normalize(Vector3.Cross(mesh.Vertices[tri[t + 1]] - mesh.Vertices[tri[t]], mesh.Vertices[tri[t + 2]] - mesh.Vertices[tri[t]]));
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals[tri[t + k]]) > 0.999f, $"triangle {t / 3} corner {k}: normal {mesh.Normals[tri[t + k]]}, face {face}");
        }
    }

    [Theory]
    [InlineData("interleaved")]
    [InlineData("accessor-offset")]
    [InlineData("byte-indices")]
    [InlineData("short-indices")]
    [InlineData("sparse-positions")]
    [InlineData("sparse-indices")]
    [InlineData("normalized-texcoords")]
    [InlineData("byte-colours")]
    public void VertexDataLaidOutAsOtherExportersWriteItReadsTheSame(string layout)
    {
        var w = new GltfWriter();
        var ribbon = Ribbon(6);
        // The ribbon's strip written out as 10 separate triangles. Odd ones swap their first two
        // corners to keep the winding: triangle 0 is 0, 1, 2 and triangle 1 is 2, 1, 3. The last
        // one is 10, 9, 11.
        var strip = Enumerable.Range(0, 10).SelectMany(i => i % 2 == 0 ? new[] { i, i + 1, i + 2 } : new[] { i + 1, i, i + 2 }).ToArray();
        var attrs = new JsonObject();
        var prim = new JsonObject { ["attributes"] = attrs };
        // U is 0 on the left edge and 1 on the right, and V rises from 0 at the bottom to 1 at the
        // top. No two vertices share a pair, so a mix-up between vertices shows.
        var uv = ribbon.Select(p => new Vector2(p.X > 0 ? 1 : 0, p.Y / 1.7f)).ToList();
        switch (layout)
        {
            case "interleaved":
            {
                // Position, normal and texcoord of a vertex side by side in one 32-byte record.
                var b = new byte[ribbon.Count * 32];
                for (int i = 0; i < ribbon.Count; i++)
                {
                    float[] rec = { ribbon[i].X, ribbon[i].Y, ribbon[i].Z, 0, 0, 1, uv[i].X, uv[i].Y };
                    for (int k = 0; k < 8; k++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 32 + k * 4), rec[k]);
                }
                int view = w.View(b);
                // The stride tells a reader to step 32 bytes from one vertex to the next. Position
                // starts at byte 0, the normal at 12 and the texcoord at 24, which are the offsets
                // given to A below.
                w.Root["bufferViews"]![view]!["byteStride"] = 32;
                w.Root["bufferViews"]![view]!["target"] = 34962;
                var acc = w.Array("accessors");
                JsonObject A(int off, string type, JsonObject? extra = null)
                {
                    var a = new JsonObject { ["bufferView"] = view, ["byteOffset"] = off, ["componentType"] = 5126, ["count"] = ribbon.Count, ["type"] = type };
                    // A JsonNode can have only one parent, so each value is removed from extra
                    // before it is put in the accessor. ToList takes a copy first, because the
                    // object changes during the loop.
                    if (extra != null) foreach (var kv in extra.ToList()) { extra.Remove(kv.Key); a[kv.Key] = kv.Value; }
                    acc.Add(a);
                    return a;
                }
                A(0, "VEC3", new JsonObject { ["min"] = new JsonArray(-0.1, 0, 0), ["max"] = new JsonArray(0.1, 1.7, 0) });
                attrs["POSITION"] = acc.Count - 1;
                A(12, "VEC3"); attrs["NORMAL"] = acc.Count - 1;
                A(24, "VEC2"); attrs["TEXCOORD_0"] = acc.Count - 1;
                prim["indices"] = w.Indices(strip);
                break;
            }
            case "accessor-offset":
            {
                // Two attributes in one view, the second found by the accessor's own offset.
                var b = new byte[ribbon.Count * 12 * 2];
                // Normals fill the first 144 bytes (12 vertices × 12) and positions the next 144.
                // Both accessors use the same view, so ignoring the accessor's byteOffset would
                // read the normals as positions and leave no ribbon at all.
                for (int i = 0; i < ribbon.Count; i++)
                    for (int k = 0; k < 3; k++)
                    {
                        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 12 + k * 4), k == 2 ? 1 : 0);
                        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(ribbon.Count * 12 + i * 12 + k * 4), ribbon[i][k]);
                    }
                int view = w.View(b);
                var acc = w.Array("accessors");
                acc.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5126, ["count"] = ribbon.Count, ["type"] = "VEC3" });
                attrs["NORMAL"] = acc.Count - 1;
                acc.Add(new JsonObject { ["bufferView"] = view, ["byteOffset"] = ribbon.Count * 12, ["componentType"] = 5126, ["count"] = ribbon.Count, ["type"] = "VEC3", ["min"] = new JsonArray(-0.1, 0, 0), ["max"] = new JsonArray(0.1, 1.7, 0) });
                attrs["POSITION"] = acc.Count - 1;
                prim["indices"] = w.Indices(strip);
                break;
            }
            case "byte-indices" or "short-indices":
            {
                // Thirty indices, the highest of them 11, fit in bytes as well as in shorts.
                // Reading them at the wrong width would give wrong vertex numbers or run past the
                // view.
                attrs["POSITION"] = w.Vec3(ribbon);
                int type = layout == "byte-indices" ? 5121 : 5123;
                int size = type == 5121 ? 1 : 2;
                var tight = new byte[strip.Length * size];
                for (int i = 0; i < strip.Length; i++) if (size == 1) tight[i] = (byte)strip[i]; else BinaryPrimitives.WriteUInt16LittleEndian(tight.AsSpan(i * 2), (ushort)strip[i]);
                prim["indices"] = w.Raw(tight, type, strip.Length, "SCALAR");
                break;
            }
            case "sparse-positions":
            {
                // The top row written at the bottom, moved up by a sparse override.
                var squashed = ribbon.Select((p, i) => i >= 10 ? p with { Y = 0 } : p).ToList();
                // Written without bounds, as the squashed data would give the wrong ones. The true
                // minimum and maximum, after the override, are put on the accessor below.
                int basePos = w.Vec3(squashed, bounds: false);
                var sparseIdx = new byte[4];
                BinaryPrimitives.WriteUInt16LittleEndian(sparseIdx, 10);
                BinaryPrimitives.WriteUInt16LittleEndian(sparseIdx.AsSpan(2), 11);
                var sparseVal = new byte[24];
                // Each value is a whole vertex of three floats, in the same order as the indices
                // 10 and 11. If the override were skipped, the ribbon would be 1.36 m tall and
                // fail the height check.
                for (int k = 0; k < 2; k++) for (int c = 0; c < 3; c++) BinaryPrimitives.WriteSingleLittleEndian(sparseVal.AsSpan(k * 12 + c * 4), ribbon[10 + k][c]);
                var a = w.Root["accessors"]![basePos]!.AsObject();
                a["sparse"] = new JsonObject
                {
                    ["count"] = 2,
                    ["indices"] = new JsonObject { ["bufferView"] = w.View(sparseIdx), ["componentType"] = 5123 },
                    ["values"] = new JsonObject { ["bufferView"] = w.View(sparseVal) },
                };
                a["min"] = new JsonArray(-0.1, 0, 0); a["max"] = new JsonArray(0.1, 1.7, 0);
                attrs["POSITION"] = basePos;
                prim["indices"] = w.Indices(strip);
                break;
            }
            case "sparse-indices":
            {
                // The last triangle (the only one on the top right corner) written as zeros, put back by a sparse override.
                attrs["POSITION"] = w.Vec3(ribbon);
                // The first 27 indices are triangles 0 to 8. The three zeros stand where triangle
                // 9 belongs, and at holds their places in the index list, not vertex numbers.
                int idx = w.Indices(strip.Take(27).Concat(new[] { 0, 0, 0 }).ToArray());
                var at = new byte[] { 27, 28, 29 };
                var values = new byte[12];
                // Sparse values have the component type of the accessor they change, so these are
                // written as 32-bit numbers like the base indices.
                for (int k = 0; k < 3; k++) BinaryPrimitives.WriteUInt32LittleEndian(values.AsSpan(k * 4), (uint)strip[27 + k]);
                w.Root["accessors"]![idx]!["sparse"] = new JsonObject
                {
                    ["count"] = 3,
                    ["indices"] = new JsonObject { ["bufferView"] = w.View(at), ["componentType"] = 5121 },
                    ["values"] = new JsonObject { ["bufferView"] = w.View(values) },
                };
                prim["indices"] = idx;
                break;
            }
            case "normalized-texcoords":
                attrs["POSITION"] = w.Vec3(ribbon);
                // Texcoords stored as shorts of 0 to 65535 must come back as 0 to 1. A reader that
                // missed the normalised flag would be wrong by that whole factor.
                attrs["TEXCOORD_0"] = Packed(w, uv.Select(t => new[] { t.X, t.Y }).ToList(), 5123, normalized: true);
                prim["indices"] = w.Indices(strip);
                break;
            case "byte-colours":
                attrs["POSITION"] = w.Vec3(ribbon);
                // Only red, green and blue are given, three bytes padded to four. The check below
                // expects alpha to be filled in as 1 rather than read from the zero padding byte.
                attrs["COLOR_0"] = Packed(w, ribbon.Select(_ => new[] { 1f, 0.5f, 0f }).ToList(), 5121, normalized: true);
                prim["indices"] = w.Indices(strip);
                break;
        }
        var root = Load(OneMesh(w, prim), layout + ".glb");
        var mesh = Renderers(root).Single().SharedMesh!;
        Assert.Equal(30, mesh.Triangles.Length);
        // One set of checks serves each layout: same triangle count, same height and width. The
        // layouts differ only in how the bytes are arranged, so a layout that is misread shows as
        // a different size.
        var b0 = StageFit.MeasureBounds(root, Vector3.Zero, Quaternion.Identity)!.Value;
        Assert.Equal(1.7f, b0.Size.Y, 2);
        Assert.Equal(0.2f, b0.Size.X, 2);
        if (layout == "sparse-indices") Assert.Contains(mesh.Triangles, i => Vector3.Distance(mesh.Vertices[i], CharacterModelLoader.Flip(ribbon[11])) < 1e-4f);
        // Each corner keeps its own attributes: find them by position.
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            int src = ribbon.FindIndex(p => Vector3.Distance(CharacterModelLoader.Flip(p), mesh.Vertices[v]) < 1e-4f);
            Assert.True(src >= 0, $"vertex {v} at {mesh.Vertices[v]} is none of the ribbon's");
            // Only some layouts carry texcoords, and the others are expected to have an empty
            // array here.
            if (mesh.Uv.Length > 0)
            {
                Assert.Equal(uv[src].X, mesh.Uv[v].X, 3);
                // The loader turns V upside down, so 0 at the ribbon's bottom in the file is read
                // as 1.
                Assert.Equal(1 - uv[src].Y, mesh.Uv[v].Y, 3);
            }
            if (layout == "byte-colours") { Assert.Equal(0.5f, mesh.Colors[v].G, 2); Assert.Equal(1f, mesh.Colors[v].A, 3); }
            // These two layouts supply normals along +Z. The mirroring in X leaves that direction
            // as it was, so Z must still be 1.
            if (layout is "interleaved" or "accessor-offset") Assert.Equal(1f, mesh.Normals[v].Z, 3);
        }
    }

    [Fact]
    public void SparseMorphTargetsMoveOnlyTheirVertices()
    {
        // glTF-Transform and three.js write morph targets as sparse accessors, with or without a zero base.
        var w = new GltfWriter();
        var ribbon = Ribbon(6);
        // Makes a VEC3 accessor as long as the ribbon in which only the listed vertices are given,
        // and returns its index. The two arrays go together by position and must have the same
        // length.
        int Sparse(bool withBase, ushort[] at, Vector3[] values)
        {
            var idx = new byte[at.Length * 2];
            for (int k = 0; k < at.Length; k++) BinaryPrimitives.WriteUInt16LittleEndian(idx.AsSpan(k * 2), at[k]);
            var val = new byte[values.Length * 12];
            for (int k = 0; k < values.Length; k++) for (int c = 0; c < 3; c++) BinaryPrimitives.WriteSingleLittleEndian(val.AsSpan(k * 12 + c * 4), values[k][c]);
            var sparse = new JsonObject
            {
                ["count"] = at.Length,
                ["indices"] = new JsonObject { ["bufferView"] = w.View(idx), ["componentType"] = 5123 },
                ["values"] = new JsonObject { ["bufferView"] = w.View(val) },
            };
            int acc = withBase ? w.Vec3(new Vector3[ribbon.Count]) : -1;
            var list = w.Array("accessors");
            // With a base, the override is added to an accessor full of zeros. Without one, the
            // accessor has no bufferView at all, which glTF defines as all zeros, so a loader must
            // not demand a view.
            if (withBase) list[acc]!["sparse"] = sparse;
            else { list.Add(new JsonObject { ["componentType"] = 5126, ["count"] = ribbon.Count, ["type"] = "VEC3", ["sparse"] = sparse }); acc = list.Count - 1; }
            return acc;
        }
        var prim = new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(ribbon), ["NORMAL"] = w.Vec3(ribbon.Select(_ => Vector3.UnitZ).ToList()) },
            ["indices"] = w.Indices(Enumerable.Range(0, 10).SelectMany(i => i % 2 == 0 ? new[] { i, i + 1, i + 2 } : new[] { i + 1, i, i + 2 }).ToArray()),
            ["targets"] = new JsonArray(
                new JsonObject { ["POSITION"] = Sparse(false, new ushort[] { 10, 11 }, new[] { new Vector3(0, 0, 0.05f), new Vector3(0, 0, 0.05f) }) },
                new JsonObject { ["POSITION"] = Sparse(true, new ushort[] { 3 }, new[] { new Vector3(0.02f, 0, 0) }) }),
        };
        var w2 = OneMesh(w, prim);
        // glTF has no place of its own for morph target names; by convention they are listed in
        // the mesh's extras, in the order of the targets. The lookups below depend on it.
        w2.Root["meshes"]![0]!["extras"] = new JsonObject { ["targetNames"] = new JsonArray("pout", "shift") };
        var root = Load(w2, "sparse-morph.glb");
        var mesh = Renderers(root).Single().SharedMesh!;
        var pout = mesh.GetBlendShape(mesh.GetBlendShapeIndex("pout")).DeltaVertices;
        var shift = mesh.GetBlendShape(mesh.GetBlendShapeIndex("shift")).DeltaVertices;
        // Vertices are compared by index here. That works because the file supplies normals and an
        // index list, so the corners need not be split for shading.
        for (int v = 0; v < ribbon.Count; v++)
        {
            // The deltas go through the same mirroring as positions: pout along Z keeps its sign,
            // while shift's 0.02 along X becomes -0.02. The vertices not listed must stay at
            // exactly no movement.
            Assert.Equal(v is 10 or 11 ? 0.05f : 0f, pout[v].Z, 5);
            Assert.Equal(v == 3 ? -0.02f : 0f, shift[v].X, 5);
        }
    }

    [Theory]
    // interpolation, sampled time, expected angle about Z (radians) at that time
    [InlineData("STEP", 0.5f, 0f)]
    [InlineData("STEP", 0.999f, 0f)]
    [InlineData("STEP", 1.5f, 1f)]
    [InlineData("LINEAR", 0.5f, 0.5f)]
    [InlineData("CUBICSPLINE", 1f, 1f)]
    [InlineData("CUBICSPLINE", 2f, 1.5f)]
    public void ClipsKeepTheirInterpolation(string interpolation, float time, float angle)
    {
        var w = new GltfWriter();
        var ribbon = Ribbon(2);
        var prim = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(ribbon) }, ["indices"] = w.Indices(new[] { 0, 1, 2, 2, 1, 3 }) };
        OneMesh(w, prim);
        float[] keys = { 0, 1, 2 };
        var rotations = new[] { 0f, 1f, 1.5f }.Select(a => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a)).ToList();
        var weights = new[] { 0f, 1f, 0.25f };
        List<Quaternion> rotOut = rotations;
        var weightOut = weights.ToList();
        // With zero tangents a cubic curve still passes through its keys, and the cubic cases
        // sample only at the key times 1 and 2. What they check is that the values are picked out
        // from between the tangents.
        if (interpolation == "CUBICSPLINE")
        {
            // In-tangent, value, out-tangent per key.
            rotOut = rotations.SelectMany(q => new[] { default(Quaternion), q, default }).ToList();
            weightOut = weights.SelectMany(x => new[] { 0f, x, 0f }).ToList();
        }
        int input = w.Scalars(keys);
        w.Root["animations"] = new JsonArray(new JsonObject
        {
            ["name"] = "Sway",
            ["samplers"] = new JsonArray(
                new JsonObject { ["input"] = input, ["output"] = w.Quats(rotOut), ["interpolation"] = interpolation },
                new JsonObject { ["input"] = input, ["output"] = w.Scalars(weightOut), ["interpolation"] = interpolation }),
            ["channels"] = new JsonArray(
                new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "rotation" } },
                new JsonObject { ["sampler"] = 1, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "weights" } }),
        });
        // Added after OneMesh but still part of the file, because prim is the same node that was
        // put in the mesh. The weights channel needs a morph target to act on.
        prim["targets"] = new JsonArray(new JsonObject { ["POSITION"] = w.Vec3(ribbon.Select(_ => new Vector3(0, 0, 0.1f)).ToList()) });
        var root = Load(w, "interp-" + interpolation + ".glb");
        var clip = root.GetComponent<CharacterModelInfo>()!.clips.Single();
        var curve = clip.Curves.Single(c => c.HasRotation);
        // STEP holds the earlier key until the next is reached, so 0.999 still gives 0 and 1.5
        // gives key 1's angle. A clip quietly read as LINEAR would give almost 1 at 0.999.
        var q = AnimationClip.SampleRotation(curve, time);
        var expected = CharacterModelLoader.Flip(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f, $"{interpolation} at {time}: {q}, expected {expected}");
        var shape = clip.ShapeCurves.Single();
        // Weights run 0, 1, 0.25 and are read as percentages. STEP gives 0 before time 1 and 100
        // at 1.5, LINEAR gives 50 at 0.5, and the cubic cases give 100 at time 1 and 25 at time 2.
        float weightExpected = interpolation switch { "STEP" => time < 1 ? 0 : 100, "LINEAR" => 50, _ => time == 1 ? 100 : 25 };
        Assert.Equal(weightExpected, AnimationClip.SampleShape(shape, time), 1);
    }

    private static JsonArray Floats(Matrix4x4 m)
    {
        // glTF matrices are column-major; System.Numerics' row-vector matrices written row by row are the same numbers.
        var a = new JsonArray();
        // k / 4 is the row and k % 4 the column, so the translation, in the fourth row, ends up at
        // places 12 to 14, where glTF expects it.
        for (int k = 0; k < 16; k++) a.Add(m[k / 4, k % 4]);
        return a;
    }

    [Theory]
    [InlineData("trs")]
    [InlineData("matrix")]
    [InlineData("mirror-scale")]
    [InlineData("mirror-matrix")]
    [InlineData("non-uniform")]
    public void NodeTransformsPlaceMeshesWhereTheFileDoes(string form)
    {
        var w = new GltfWriter();
        var ribbon = Ribbon(4);
        var prim = new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(ribbon), ["NORMAL"] = w.Vec3(ribbon.Select(_ => Vector3.UnitZ).ToList()) },
            ["indices"] = w.Indices(Enumerable.Range(0, 6).SelectMany(i => i % 2 == 0 ? new[] { i, i + 1, i + 2 } : new[] { i + 1, i, i + 2 }).ToArray()),
        };
        w.Root["meshes"] = new JsonArray(new JsonObject { ["name"] = "Ribbon", ["primitives"] = new JsonArray(prim) });
        // With row vectors the left factor acts first: the child is turned about its own origin
        // and then moved.
        var childLocal = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)) * Matrix4x4.CreateTranslation(0.3f, 0.1f, 0);
        var parentLocal = form switch
        {
            "trs" or "matrix" => Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f)) * Matrix4x4.CreateTranslation(0, 0.05f, 0.1f),
            "mirror-scale" or "mirror-matrix" => Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0.05f, 0, 0),
            _ => Matrix4x4.CreateScale(1, 1.5f, 0.5f),
        };
        var parent = new JsonObject { ["name"] = "Parent", ["children"] = new JsonArray(1) };
        // The same kind of transform is written either as one matrix or as translation, rotation
        // and scale, because files may use either form for a node.
        if (form is "matrix" or "mirror-matrix") parent["matrix"] = Floats(parentLocal);
        else
        {
            Matrix4x4.Decompose(parentLocal, out var sc, out var r, out var t);
            // A mirrored matrix can be split into scale and rotation in more than one way, so the
            // wanted form, a scale of -1 in X and no rotation, is set by hand. The translation
            // from Decompose is kept.
            if (form == "mirror-scale") { sc = new Vector3(-1, 1, 1); r = Quaternion.Identity; }
            parent["translation"] = new JsonArray(t.X, t.Y, t.Z);
            parent["rotation"] = new JsonArray(r.X, r.Y, r.Z, r.W);
            parent["scale"] = new JsonArray(sc.X, sc.Y, sc.Z);
        }
        Matrix4x4.Decompose(childLocal, out _, out var cr, out var ct);
        var child = new JsonObject { ["name"] = "Child", ["mesh"] = 0, ["translation"] = new JsonArray(ct.X, ct.Y, ct.Z), ["rotation"] = new JsonArray(cr.X, cr.Y, cr.Z, cr.W) };
        w.Root["nodes"] = new JsonArray(parent, child);
        w.Root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) });
        var root = Load(w, form + ".glb");
        var r0 = Renderers(root).Single();
        // The loader puts an object named "Model" between the root and the file's nodes. Its own
        // transform is part of the path to the world, so the expected points pass through it as
        // well.
        var fit = root.Transform.Children.Single(c => c.SceneObject.Name == "Model");
        var toWorld = r0.Transform.LocalToWorld;
        var mesh = r0.SharedMesh!;
        // Child first, then parent, again because row vectors are multiplied from the left.
        var world = childLocal * parentLocal;
        foreach (int v in new[] { 0, 3, 7 })
        {
            // The point is placed by the file's transforms, then mirrored, then carried by the
            // wrapper. Comparing whole points shows a lost mirror, a swapped multiplication order
            // or a dropped scale alike. Vertices 0, 3 and 7 are a bottom left, a middle right and
            // the top right corner.
            var expected = Vector3.Transform(CharacterModelLoader.Flip(Vector3.Transform(ribbon[v], world)), fit.LocalToWorld);
            var got = Vector3.Transform(mesh.Vertices[v], toWorld);
            Assert.True(Vector3.Distance(expected, got) < 1e-3f, $"{form} vertex {v}: {got}, expected {expected}");
        }
    }

    /// <summary>The ribbon with a 2 × 2 texture of its own: a PNG, and under a texture extension a second image only that extension reads.</summary>
    private static GltfWriter Textured(string extension, bool required)
    {
        var w = new GltfWriter();
        var ribbon = Ribbon(2);
        var prim = new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(ribbon), ["TEXCOORD_0"] = w.Vec2(ribbon.Select(p => new Vector2(p.X > 0 ? 1 : 0, p.Y / 1.7f)).ToList()) },
            ["indices"] = w.Indices(new[] { 0, 1, 2, 2, 1, 3 }),
            ["material"] = 0,
        };
        OneMesh(w, prim);
        int png = w.View(GltfWriter.Png(2, 2, (x, y) => (200, 100, 50, 255)));
        // Not an image this loader decodes (a KTX2 or WebP file starts otherwise).
        int other = w.View(System.Text.Encoding.ASCII.GetBytes("\u00abKTX 20\u00bb\r\n\u001a\n compressed texture data"));
        w.Root["images"] = new JsonArray(
            new JsonObject { ["bufferView"] = png, ["mimeType"] = "image/png" },
            new JsonObject { ["bufferView"] = other, ["mimeType"] = extension == "EXT_texture_webp" ? "image/webp" : "image/ktx2" });
        // The extension points to image 1, the one that cannot be decoded. Image 0, the PNG, is
        // named as the ordinary source only when the extension is optional, so a file that
        // requires it has no fallback.
        var texture = new JsonObject { ["sampler"] = 0, ["extensions"] = new JsonObject { [extension] = new JsonObject { ["source"] = 1 } } };
        if (!required) texture["source"] = 0;
        w.Root["textures"] = new JsonArray(texture);
        w.Root["samplers"] = new JsonArray(new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9987, ["wrapS"] = 10497, ["wrapT"] = 33648 });
        w.Root["materials"] = new JsonArray(new JsonObject
        {
            ["name"] = "Skin",
            ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 }, ["metallicFactor"] = 0 },
            ["extensions"] = new JsonObject
            {
                ["KHR_materials_emissive_strength"] = new JsonObject { ["emissiveStrength"] = 2 },
                ["KHR_materials_specular"] = new JsonObject { ["specularFactor"] = 0.5 },
                ["KHR_materials_sheen"] = new JsonObject { ["sheenColorFactor"] = new JsonArray(1, 1, 1) },
                ["KHR_materials_unlit"] = new JsonObject(),
            },
        });
        var used = new JsonArray("KHR_materials_emissive_strength", "KHR_materials_specular", "KHR_materials_sheen", "KHR_materials_unlit", extension);
        w.Root["extensionsUsed"] = used;
        // Only the texture extension is ever listed as required. The material extensions stay in
        // the used list, which a loader may pass over.
        if (required) w.Root["extensionsRequired"] = new JsonArray(extension);
        return w;
    }

    [Theory]
    [InlineData("KHR_texture_basisu")]
    [InlineData("EXT_texture_webp")]
    public void TextureExtensionsWithAPngFallbackLoadTheFallbackAndRequiredOnesAreRefused(string extension)
    {
        // A texture size of 2 × 2 shows that the PNG was decoded, since the other image holds no
        // readable picture.
        var root = Load(Textured(extension, required: false), extension + "-fallback.glb");
        var mat = Renderers(root).Single().SharedMaterial!;
        Assert.Equal("Skin", mat.Name);
        Assert.Equal((2, 2), (mat.MainTexture!.Width, mat.MainTexture.Height));

        string path = Textured(extension, required: true).WriteGlb(dir.FullName, extension + "-required.glb");
        Assert.Null(CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message));
        // The whole message is compared, file name included, so the wording is part of what
        // callers can rely on.
        Assert.Equal($"cannot load {extension}-required.glb: requires unsupported extension {extension}", message);
    }

    [Theory]
    [InlineData("EXT_meshopt_compression")]
    [InlineData("KHR_draco_mesh_compression")]
    [InlineData("KHR_texture_basisu")]
    public void CompressedDataThatIsRequiredIsRefusedCleanly(string extension)
    {
        // The extension is named through the figure's options, and the loader must give up because
        // of that name in the required list rather than fail later while reading data.
        var w = GltfFigure.Build(new FigureOptions { ExtensionsRequired = new[] { extension } });
        string path = w.WriteGlb(dir.FullName, "compressed.glb");
        Assert.Null(CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message));
        Assert.Equal("cannot load compressed.glb: requires unsupported extension " + extension, message);
    }

    [Fact]
    public void ADenseMeshWithMillionsOfIndicesOver65535VerticesLoadsWhole()
    {
        // 70 000 vertices on a tall grid of 2 columns, and its triangles listed over and over: 4.8 million indices.
        var w = new GltfWriter();
        // 35 000 rows make 70 000 vertices, more than 16-bit indices can address. One pass over
        // the grid gives 34 999 quads of 6 indices, and 23 passes give 4 829 862.
        const int rows = 35_000;
        var pos = new List<Vector3>(rows * 2);
        for (int k = 0; k < rows; k++) { float y = 1.7f * k / (rows - 1); pos.Add(new Vector3(-0.1f, y, 0)); pos.Add(new Vector3(0.1f, y, 0)); }
        var idx = new List<int>();
        for (int pass = 0; pass < 23; pass++)
            for (int i = 0; i + 2 < pos.Count; i += 2) { idx.Add(i); idx.Add(i + 1); idx.Add(i + 2); idx.Add(i + 2); idx.Add(i + 1); idx.Add(i + 3); }
        // Guards the test itself: 4 << 20 is 4 194 304, and the list has to stay above it if the
        // grid or the number of passes is changed.
        Assert.True(idx.Count > 4 << 20);
        var prim = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(pos), ["NORMAL"] = w.Vec3(pos.Select(_ => Vector3.UnitZ).ToList()) }, ["indices"] = w.Indices(idx) };
        var root = Load(OneMesh(w, prim), "dense.glb");
        var mesh = Renderers(root).Single().SharedMesh!;
        Assert.Equal(idx.Count, mesh.Triangles.Length);
        // The highest index must come back as 69 999. Cut to 16 bits it would be 4 463, and no
        // index could exceed 65 535. The length check before it shows that repeated triangles are
        // kept.
        Assert.Equal(pos.Count - 1, mesh.Triangles.Max());
        Assert.Equal(1.7f, StageFit.MeasureBounds(root, Vector3.Zero, Quaternion.Identity)!.Value.Size.Y, 2);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("mesh-node-moved")]
    [InlineData("mesh-under-joint")]
    [InlineData("armature-cm")]
    [InlineData("two-skins")]
    public void SkinnedMeshesSitOnTheirSkeletonWhereverTheirNodeIs(string layout)
    {
        var w = GltfFigure.Build(new FigureOptions { Unit = layout == "armature-cm" ? 100 : 1, Shapes = new[] { "jawOpen" } });
        var nodes = w.Root["nodes"]!.AsArray();
        // The figure writes its two mesh nodes last, the body and then the face. The indices are
        // taken before any case adds nodes.
        int body = nodes.Count - 2, face = nodes.Count - 1;
        var scene = w.Root["scenes"]![0]!["nodes"]!.AsArray();
        switch (layout)
        {
            case "mesh-node-moved":
                // A skinned mesh's own node transform is ignored: only the joints place it.
                nodes[body]!["translation"] = new JsonArray(5, 0, 0);
                nodes[body]!["scale"] = new JsonArray(3, 3, 3);
                // A quarter turn about Y on the face's own node, which must have as little effect
                // as the body's move and scale.
                nodes[face]!["rotation"] = new JsonArray(0, 0.7071, 0, 0.7071);
                break;
            case "mesh-under-joint":
                // A node may have only one parent, so the body is taken out of the scene's roots
                // before it becomes a child of node 2. The joint's transform must not then be
                // applied to the mesh a second time.
                scene.Remove(scene.Single(n => (int)n! == body));
                nodes[2]!["children"]!.AsArray().Add(body);
                break;
            case "armature-cm":
            {
                // As converters from other formats write it: bones and vertices in centimetres under a 0.01 armature.
                nodes.Add(new JsonObject { ["name"] = "Armature", ["scale"] = new JsonArray(0.01, 0.01, 0.01), ["children"] = new JsonArray(0, body, face) });
                w.Root["scenes"]![0]!["nodes"] = new JsonArray(nodes.Count - 1);
                break;
            }
            case "two-skins":
            {
                // The face on a skin of its own: just the head, its matrix first.
                var ibm = Matrix4x4.CreateTranslation(-GltfFigure.Parts[GltfFigure.Head].Pos);
                w.Array("skins").Add(new JsonObject { ["joints"] = new JsonArray(GltfFigure.Head), ["inverseBindMatrices"] = w.Matrices(new[] { ibm }), ["skeleton"] = GltfFigure.Head });
                nodes[face]!["skin"] = 1;
                // Its vertices name joint 0 of that skin; the figure wrote the head's index in the big one.
                var prim = w.Root["meshes"]![1]!["primitives"]![0]!.AsObject();
                int n = (int)w.Root["accessors"]![(int)prim["attributes"]!["POSITION"]!]!["count"]!;
                // One entry of four joint numbers per vertex. Number 0 refers to the new skin's
                // list, where the head is the only joint.
                prim["attributes"]!["JOINTS_0"] = w.Joints(Enumerable.Range(0, n).Select(_ => ((ushort)0, (ushort)0, (ushort)0, (ushort)0)).ToList());
                break;
            }
        }
        var root = Load(w, layout + ".glb");
        var b = StageFit.MeasureBounds(root, Vector3.Zero, Quaternion.Identity)!.Value;
        // A node transform wrongly applied to a skinned mesh, or centimetres not scaled down,
        // would push the height far out of this range. The next check wants the feet on the floor.
        Assert.InRange(b.Size.Y, 1.5f, 1.9f);
        Assert.InRange(b.Min.Y, -0.03f, 0.03f);
        int seen = 0;
        foreach (var r in Renderers(root))
        {
            r.Bake();
            var mesh = r.SharedMesh!;
            var toWorld = r.Transform.LocalToWorld;
            foreach (var bone in r.Bones.Distinct())
            {
                int k = System.Array.IndexOf(r.Bones, bone);
                // Only vertices that belong wholly to one bone are used, because blended ones lie
                // between bones and say little about either.
                var verts = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.BoneWeights[i].BoneIndex0 == k && mesh.BoneWeights[i].Weight0 >= 1).ToList();
                // These three parts are compact enough for the middle of their vertices to lie
                // near the bone. Long limbs would have their centre far from the joint.
                if (verts.Count == 0 || bone.SceneObject.Name is not ("LeftHand" or "Head" or "RightFoot")) continue;
                var centre = verts.Aggregate(Vector3.Zero, (acc, i) => acc + Vector3.Transform(r.BakedMesh!.Vertices[i], toWorld)) / verts.Count;
                Assert.True(Vector3.Distance(centre, bone.Position) < 0.2f, $"{layout} {mesh.Name}: {bone.SceneObject.Name} at {bone.Position}, its vertices around {centre}");
                seen++;
            }
        }
        // Three names can count at most three times in one renderer, so reaching four proves that
        // at least two renderers were checked. It also stops the test from passing when no
        // vertices were found.
        Assert.True(seen >= 4, $"{seen} bones checked");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CamerasLightsEmptiesAndUnicodeNamesInTheSceneDoNotGetInTheWay(bool sceneField)
    {
        var w = GltfFigure.Build(new FigureOptions { BoneName = n => n == "Head" ? "頭_Head" : n == "LeftHand" ? "Hand 🖐 L" : n, Shapes = new[] { "あ", "jawOpen" } });
        var nodes = w.Root["nodes"]!.AsArray();
        w.Root["cameras"] = new JsonArray(new JsonObject { ["type"] = "perspective", ["perspective"] = new JsonObject { ["yfov"] = 0.8, ["znear"] = 0.1 } });
        nodes.Add(new JsonObject { ["name"] = "Camera", ["camera"] = 0, ["translation"] = new JsonArray(0, 1.5, 4) });
        nodes.Add(new JsonObject { ["name"] = "Light", ["translation"] = new JsonArray(3, 5, 3), ["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["light"] = 0 } } });
        // At this point nodes.Count is the index the Empty itself will get, so + 1 points to the
        // nameless node added next.
        nodes.Add(new JsonObject { ["name"] = "Empty", ["children"] = new JsonArray(nodes.Count + 1) });
        nodes.Add(new JsonObject { ["name"] = "" });
        w.Root["extensions"] = new JsonObject { ["KHR_lights_punctual"] = new JsonObject { ["lights"] = new JsonArray(new JsonObject { ["type"] = "directional", ["intensity"] = 3 }) } };
        w.Root["extensionsUsed"] = new JsonArray("KHR_lights_punctual");
        var scene = w.Root["scenes"]![0]!["nodes"]!.AsArray();
        // Adds the camera, the light and the Empty as roots. The nameless node is left out because
        // it is already the Empty's child.
        for (int i = nodes.Count - 4; i < nodes.Count - 1; i++) scene.Add(i);
        // A second scene with just the camera: only the first (or the named default) is built.
        w.Root["scenes"]!.AsArray().Add(new JsonObject { ["nodes"] = new JsonArray(nodes.Count - 4) });
        // Without the scene field the loader has to choose for itself. Taking the second scene
        // would leave only the camera and no figure.
        if (!sceneField) w.Root.Remove("scene");
        var root = Load(w, "scene.glb");
        var rig = root.GetComponent<CharacterRigBinder>()!;
        Assert.Equal("頭_Head", CharacterRigBinder.Name(rig.head));
        Assert.NotNull(Find(root, "Hand 🖐 L"));
        Assert.Equal("あ", rig.faceMesh!.SharedMesh!.GetBlendShapeName(0));
        var b = StageFit.MeasureBounds(root, Vector3.Zero, Quaternion.Identity)!.Value;
        // The camera stands 4 m away and the light 5 m up. If either counted toward the bounds,
        // the figure would no longer measure as a person's height.
        Assert.InRange(b.Size.Y, 1.5f, 1.9f);
        Assert.NotNull(Find(root, "Camera"));
    }

    [Fact]
    public void MorphWeightChannelsReachEveryPrimitiveOfTheMesh()
    {
        // A mesh with two primitives is loaded as two renderers, each with its own copy of the
        // shapes, while the file has a single weights channel for the whole node.
        var w = GltfFigure.Build(new FigureOptions { Shapes = new[] { "jawOpen", "Extra" }, SecondFacePrimitive = true });
        int faceNode = w.Root["nodes"]!.AsArray().Count - 1;
        // The clip is called "Idle" so that the body animator picks it up and plays it. Its output
        // is 0, 1 for both keys, which holds jawOpen at 0 and Extra at 1.
        w.Root["animations"] = new JsonArray(new JsonObject
        {
            ["name"] = "Idle",
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = w.Scalars(new[] { 0f, 1f }), ["output"] = w.Scalars(new[] { 0f, 1f, 0f, 1f }) }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = faceNode, ["path"] = "weights" } }),
        });
        var root = Load(w, "two-prims.glb");
        host.RunFrames(40);
        var faces = Renderers(root).Where(r => r.SharedMesh!.GetBlendShapeIndex("Extra") >= 0).ToList();
        Assert.Equal(2, faces.Count);
        foreach (var f in faces) Assert.InRange(f.GetBlendShapeWeight(f.SharedMesh!.GetBlendShapeIndex("Extra")), 30f, 100f);
    }

    [Theory]
    [InlineData("deep-10000", "levels deep")]
    [InlineData("self-child", "its own child")]
    [InlineData("inf-translation", "transform that cannot be used")]
    [InlineData("nan-ibm", "inverse bind matrix that is not finite")]
    [InlineData("chunk-past-end", "runs past the end of the file")]
    [InlineData("huge-declared-buffer", "over the")]
    [InlineData("short-ibm", "inverse bind matrices")]
    public void HostileFilesAreOneMessageQuickly(string fault, string expected)
    {
        var w = GltfFigure.Build(new FigureOptions());
        var nodes = w.Root["nodes"]!.AsArray();
        string path = Path.Combine(dir.FullName, fault + ".glb");
        switch (fault)
        {
            // A chain of 10 000 nodes, each the only child of the one before, hung on the scene.
            // Walking it by plain recursion could overflow the stack, which would end the whole
            // test run and not just this case.
            case "deep-10000":
            {
                int first = nodes.Count;
                for (int i = 0; i < 10_000; i++)
                {
                    var n = new JsonObject { ["name"] = "n" + i };
                    if (i < 9_999) n["children"] = new JsonArray(first + i + 1);
                    nodes.Add(n);
                }
                w.Root["scenes"]![0]!["nodes"]!.AsArray().Add(first);
                break;
            }
            // Node 3 lists itself as a child, so a walk that did not look for this would never
            // end.
            case "self-child": nodes[3]!["children"] = new JsonArray(3, 4); break;
            // 1e39 is valid JSON and a valid double, but it is above the largest float, about
            // 3.4e38, and becomes infinity when narrowed.
            case "inf-translation": nodes[2]!["translation"] = new JsonArray(0, 1e39, 0); break;
            case "nan-ibm":
            {
                int acc = (int)w.Root["skins"]![0]!["inverseBindMatrices"]!;
                var m = Enumerable.Range(0, GltfFigure.Parts.Length).Select(_ => Matrix4x4.Identity).ToList();
                // The NaN sits in the binary data, not in the JSON, so it can only be found by
                // looking at the matrices once they are read.
                m[3] = new Matrix4x4(float.NaN, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
                w.Root["skins"]![0]!["inverseBindMatrices"] = w.Matrices(m);
                break;
            }
            case "short-ibm":
                // One matrix for a skin that has many joints; reading one per joint would run past
                // the data.
                w.Root["skins"]![0]!["inverseBindMatrices"] = w.Matrices(new[] { Matrix4x4.Identity });
                break;
            case "chunk-past-end":
            {
                // A GLB has a 12-byte header, then the JSON chunk's length at byte 12, its type at
                // 16 and its text from 20. The binary chunk's length therefore stands at 20 plus
                // the JSON length, and it is overwritten with almost 2 GB.
                var b = w.Glb();
                int bin = 20 + BitConverter.ToInt32(b, 12);
                BitConverter.GetBytes(0x7FFF0000).CopyTo(b, bin);
                File.WriteAllBytes(path, b);
                break;
            }
            case "huge-declared-buffer":
                // Called for its effect on Root, which has its buffers list afterwards. The added
                // buffer claims 1 TiB (1L << 40) but holds three bytes, so the claim has to be
                // judged before memory is set aside for it.
                w.Glb();
                w.Root["buffers"]!.AsArray().Add(new JsonObject { ["byteLength"] = 1L << 40, ["uri"] = "data:application/octet-stream;base64,AAAA" });
                break;
        }
        // The chunk case has already written its own bytes; the others are written here from the
        // altered JSON.
        if (!File.Exists(path)) File.WriteAllBytes(path, w.Glb());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var root = CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message);
        Assert.Null(root);
        Assert.True(message.StartsWith($"cannot load {fault}.glb: ", StringComparison.Ordinal) && message.Contains(expected, StringComparison.Ordinal), message);
        // The message has to fit on one line, so an exception text or stack trace passed through
        // whole would fail.
        Assert.DoesNotContain('\n', message);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"{watch.Elapsed} for {fault}");
        // A refused file must not leave a half-built character in the scene, where a search for
        // the rig would find it.
        Assert.Null(SceneObject.FindFirst<CharacterRigBinder>());
    }

    [Theory]
    [InlineData(CharacterModelLoader.RootName)]
    [InlineData(CharacterModelLoader.FitName)]
    public void ANodeNamedLikeTheWrapperObjectsAnimatesItselfNotTheCharacter(string name)
    {
        var w = new GltfWriter();
        var ribbon = Ribbon(2);
        var prim = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(ribbon) }, ["indices"] = w.Indices(new[] { 0, 1, 2, 2, 1, 3 }) };
        OneMesh(w, prim);
        // The node now has the same name as the loader's root or its fitting object. Animation
        // tracks that look for their target by name could then move the wrapper instead of the
        // node.
        w.Root["nodes"]![0]!["name"] = name;
        // Both keys hold the same height of 3, so the result does not depend on where in the clip
        // the frames stop.
        int input = w.Scalars(new[] { 0f, 1f }), output = w.Vec3(new[] { new Vector3(0, 3, 0), new Vector3(0, 3, 0) });
        // The three clips the body animator asks a model for.
        w.Root["animations"] = new JsonArray(new[] { "Idle", "Listening", "Talking" }.Select(clip => (JsonNode)new JsonObject
        {
            ["name"] = clip,
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "translation" } }),
        }).ToArray());
        var root = Load(w, "named.glb");
        var fit = root.Transform.Children.Single(c => c.SceneObject.Name == CharacterModelLoader.FitName);
        // The fitting object may have an offset of its own, so its position is noted before the
        // clip plays rather than assumed to be zero.
        var fitAt = fit.LocalPosition;
        host.RunFrames(30);
        Assert.Equal(Vector3.Zero, root.Transform.Position);
        Assert.Equal(fitAt, fit.LocalPosition);
        var node = Renderers(root).Single().Transform;
        // The loader gives the clashing node a longer name, the original one followed by a dot and
        // more, and the clip must follow it under that name.
        Assert.StartsWith(name + ".", node.SceneObject.Name);
        Assert.Equal(3f, node.LocalPosition.Y, 3);
    }

    [Fact]
    public void AGlbWhoseJsonIsPaddedWithZerosLoads()
    {
        // Some exporters pad the JSON chunk with zero bytes instead of spaces.
        var w = GltfFigure.Build(new FigureOptions());
        // Run for its effect on Root, so that the JSON taken from it below describes the binary
        // data that is packed with it.
        w.Glb();
        var json = System.Text.Encoding.UTF8.GetBytes(w.Root.ToJsonString());
        // Adds one to four zero bytes up to a multiple of four: a length of 101 gets three and a
        // length of 104 gets four. There is thus at least one zero for the JSON reader to stop at,
        // whatever the figure's size.
        var padded = json.Concat(new byte[4 - json.Length % 4 == 0 ? 4 : 4 - json.Length % 4]).ToArray();
        string path = Path.Combine(dir.FullName, "zero-padded.glb");
        File.WriteAllBytes(path, GltfWriter.Pack(padded, w.BinBytes()));
        DefaultCharacter.Register();
        var root = CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message);
        Assert.True(root != null, message);
    }

    [Theory]
    [InlineData("KHR_materials_pbrSpecularGlossiness")]
    [InlineData("KHR_materials_unlit")]
    public void MaterialExtensionsOlderExportersRequireLoadWithTheirColour(string extension)
    {
        var w = Textured("KHR_texture_basisu", required: false);
        var mat = w.Root["materials"]![0]!.AsObject();
        if (extension == "KHR_materials_pbrSpecularGlossiness")
        {
            // The colour lives in the extension: a diffuse factor and texture instead of the metal-roughness base colour.
            mat.Remove("pbrMetallicRoughness");
            mat["extensions"] = new JsonObject
            {
                [extension] = new JsonObject { ["diffuseFactor"] = new JsonArray(0.2, 0.6, 0.9, 1.0), ["diffuseTexture"] = new JsonObject { ["index"] = 0 }, ["glossinessFactor"] = 0.3 },
            };
        }
        else
        {
            mat["pbrMetallicRoughness"]!["baseColorFactor"] = new JsonArray(0.2, 0.6, 0.9, 1.0);
            mat["extensions"] = new JsonObject { [extension] = new JsonObject() };
        }
        // The used list is replaced because the material's former extensions are gone. The texture
        // still carries its optional extension, so that name stays in, while only the material
        // extension is required.
        w.Root["extensionsUsed"] = new JsonArray(extension, "KHR_texture_basisu");
        w.Root["extensionsRequired"] = new JsonArray(extension);
        var root = Load(w, "material-" + extension + ".glb");
        var m = Renderers(root).Single().SharedMaterial!;
        // Both forms of the material state the same colour, so one check serves both. The default
        // white would give 1 here, which shows that the factor was really read. The texture must
        // survive beside it.
        Assert.Equal(0.6f, m.Color.G, 3);
        Assert.Equal((2, 2), (m.MainTexture!.Width, m.MainTexture.Height));
    }

    [Theory]
    [InlineData("short-output")]
    [InlineData("falling-times")]
    [InlineData("weights-short")]
    // Accessors of a type the channel cannot read: times as pairs, a rotation of scalars, weights as vectors.
    [InlineData("times-vec2")]
    [InlineData("rotation-scalars")]
    [InlineData("weights-vec3")]
    public void ABrokenAnimationIsLeftOutAndTheModelStillLoads(string fault)
    {
        var w = GltfFigure.Build(new FigureOptions { Shapes = new[] { "jawOpen", "Extra" } });
        int faceNode = w.Root["nodes"]!.AsArray().Count - 1;
        int good = w.Scalars(new[] { 0f, 1f });
        // Three keys in each case. The falling times go back from 2 to 1, and the pairs have the
        // right count but two numbers where one is expected.
        int input = fault switch
        {
            "falling-times" => w.Scalars(new[] { 0f, 2f, 1f }),
            "times-vec2" => w.Vec2(new[] { Vector2.Zero, Vector2.One, new Vector2(2) }),
            _ => w.Scalars(new[] { 0f, 1f, 2f }),
        };
        // One fault at a time: two rotations for three keys, or single numbers where a rotation
        // needs four.
        int rot = fault == "rotation-scalars" ? w.Scalars(new[] { 0f, 1f, 2f })
            : w.Quats(fault == "short-output" ? new[] { Quaternion.Identity, Quaternion.Identity } : new[] { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity });
        // Three keys of two shapes need six weights. The short case has three, while the vector
        // case has six elements of the wrong type, so checking the count alone would let it pass.
        int weights = fault == "weights-vec3" ? w.Vec3(Enumerable.Repeat(Vector3.One, 6).ToList())
            : w.Scalars(fault == "weights-short" ? new[] { 0f, 1f, 0f } : new[] { 0f, 1f, 0f, 1f, 0f, 1f });
        // The broken clip comes first and turns the same node as the good one, so giving up on
        // animations at the first failure would lose "Fine" too. The test asks only that "Fine" is
        // there and makes no claim about "Broken".
        w.Root["animations"] = new JsonArray(
            new JsonObject
            {
                ["name"] = "Broken",
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = rot }, new JsonObject { ["input"] = input, ["output"] = weights }),
                ["channels"] = new JsonArray(
                    new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 7, ["path"] = "rotation" } },
                    new JsonObject { ["sampler"] = 1, ["target"] = new JsonObject { ["node"] = faceNode, ["path"] = "weights" } }),
            },
            new JsonObject
            {
                ["name"] = "Fine",
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = good, ["output"] = w.Quats(new[] { Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1) }) }),
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 7, ["path"] = "rotation" } }),
            });
        var root = Load(w, fault + ".glb");
        Assert.Contains(root.GetComponent<CharacterModelInfo>()!.clips, c => c.Name == "Fine");
    }

    [Theory]
    [InlineData("OPAQUE", 1f, 1f)]
    [InlineData("BLEND", 0.3f, 0.5f)]
    // A cut-out below its cutoff (0.5 by default) is clear, and all or nothing.
    [InlineData("MASK", 0f, 1f)]
    public void AlphaCountsOnlyWhereTheMaterialAsksForIt(string mode, float factorAlpha, float vertexAlpha)
    {
        var w = new GltfWriter();
        var ribbon = Ribbon(2);
        var prim = new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(ribbon), ["COLOR_0"] = w.Vec4(ribbon.Select(_ => new Vector4(1, 1, 1, 0.5f)).ToList()) },
            ["indices"] = w.Indices(new[] { 0, 1, 2, 2, 1, 3 }),
            ["material"] = 0,
        };
        OneMesh(w, prim);
        // The factor's alpha is 0.3 and the vertices' is 0.5. An opaque material must ignore both,
        // a blended one keeps both, and a cut-out lands below the cutoff and reads 0, with the
        // vertex alpha at 1.
        var mat = new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(1, 1, 1, 0.3) } };
        // OPAQUE is the format's default, so that case leaves the field out and tests the default
        // as well.
        if (mode != "OPAQUE") mat["alphaMode"] = mode;
        w.Root["materials"] = new JsonArray(mat);
        var r = Renderers(Load(w, "alpha-" + mode + ".glb")).Single();
        Assert.Equal(factorAlpha, r.SharedMaterial!.Color.A, 3);
        Assert.Equal(vertexAlpha, r.SharedMesh!.Colors[0].A, 3);
        // A cut-out is not transparent in this sense: its pixels are either there or not, so only
        // BLEND may set the flag.
        Assert.Equal(mode == "BLEND", r.SharedMaterial.IsTransparent);
    }

    [Theory]
    [InlineData("./parts/ribbon data.bin", "./parts/skin%20tone.png")]
    [InlineData("parts/ribbon%20data.bin", "parts/skin tone.png")]
    [InlineData("data-uri", "data-uri")]
    public void AGltfFindsItsFilesHoweverTheUrisAreWritten(string bufferUri, string imageUri)
    {
        var w = Textured("EXT_texture_webp", required: false);
        // Only the PNG: the image an extension reads is left out here.
        var tex = w.Root["textures"]![0]!.AsObject();
        tex.Remove("extensions");
        // Textured puts the texture extension last in the used list, so removing the last entry
        // drops just that one.
        w.Root["extensionsUsed"]!.AsArray().RemoveAt(w.Root["extensionsUsed"]!.AsArray().Count - 1);
        var images = w.Root["images"]!.AsArray();
        var views = w.Root["bufferViews"]!.AsArray();
        var bin = w.BinBytes();
        var pngView = views[(int)images[0]!["bufferView"]!]!;
        // GetValue on a JSON value built in memory wants the exact type it was stored with and
        // does not convert, hence long for the offset and int for the length. The bytes are copied
        // out before the image entry is replaced.
        var png = bin.AsSpan((int)pngView["byteOffset"]!.GetValue<long>(), (int)pngView["byteLength"]!.GetValue<int>()).ToArray();
        images.RemoveAt(1);
        var parts = Directory.CreateDirectory(Path.Combine(dir.FullName, "parts"));
        if (imageUri == "data-uri") images[0] = new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(png) };
        else
        {
            // The file on disk has a plain space in its name in both cases. The URI may write that
            // as %20 or as a space, and may start with "./", and each form has to lead to this
            // same file.
            File.WriteAllBytes(Path.Combine(parts.FullName, "skin tone.png"), png);
            images[0] = new JsonObject { ["uri"] = imageUri };
        }
        // A .gltf keeps its binary data outside the JSON, so the buffer needs a URI. The buffer
        // views stay valid because the bytes and their order are unchanged.
        w.Root["buffers"] = new JsonArray(new JsonObject
        {
            ["byteLength"] = bin.Length,
            ["uri"] = bufferUri == "data-uri" ? "data:application/octet-stream;base64," + Convert.ToBase64String(bin) : bufferUri,
        });
        if (bufferUri != "data-uri") File.WriteAllBytes(Path.Combine(parts.FullName, "ribbon data.bin"), bin);
        string path = Path.Combine(dir.FullName, "uris.gltf");
        File.WriteAllText(path, w.Root.ToJsonString());
        DefaultCharacter.Register();
        var root = CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message);
        Assert.True(root != null, message);
        // Loading shows that the buffer was found; a texture width of 2 shows that the image was
        // found too.
        Assert.Equal(2, Renderers(root!).Single().SharedMaterial!.MainTexture!.Width);
    }

    [Theory]
    [InlineData(0, "VRM")]
    [InlineData(1, "VRMC_vrm")]
    public void AVrmThatRequiresItsOwnExtensionsLoads(int version, string extension)
    {
        var w = GltfFigure.Build(new FigureOptions { Vrm = version, Shapes = version == 0 ? new[] { "Fcl_MTH_A" } : new[] { "Mouth_A" } });
        w.Root["materials"] = new JsonArray(new JsonObject
        {
            ["name"] = "Skin",
            ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(1, 0.8, 0.7, 1) },
            ["extensions"] = new JsonObject { ["VRMC_materials_mtoon"] = new JsonObject { ["specVersion"] = "1.0", ["shadeColorFactor"] = new JsonArray(0.8, 0.5, 0.5) } },
        });
        // The figure's primitives are pointed to the new material, so the colour check below can
        // take whichever renderer comes first.
        foreach (var m in w.Root["meshes"]!.AsArray()) foreach (var p in m!["primitives"]!.AsArray()) p!["material"] = 0;
        // Version 0 requires only its own extension and merely lists the toon material as used.
        // Version 1 requires both, so the loader has to accept both names.
        var required = version == 0 ? new JsonArray(extension) : new JsonArray(extension, "VRMC_materials_mtoon");
        w.Root["extensionsUsed"] = version == 0 ? new JsonArray(extension, "VRMC_materials_mtoon") : new JsonArray(extension, "VRMC_materials_mtoon");
        w.Root["extensionsRequired"] = required;
        var root = Load(w, "required.vrm");
        // Both files name their mouth shape differently, yet the jaw index must point to a shape
        // called "vrm_aa", which shows that the model's VRM data was used as well as accepted.
        Assert.Equal("vrm_aa", root.GetComponent<CharacterRigBinder>()!.faceMesh!.SharedMesh!.GetBlendShapeName(root.GetComponent<CharacterRigBinder>()!.jawBlendIndex));
        // Green is 0.8 in the base colour and 0.5 in the toon shade colour, so this tells which of
        // the two was taken.
        Assert.Equal(0.8f, Renderers(root)[0].SharedMaterial!.Color.G, 3);
    }
}
