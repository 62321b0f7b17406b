using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

/// <summary>Layouts other exporters write that the figure fixture does not: strips, fans, interleaved and sparse data, packed weights.</summary>
[Collection("Engine")]
public sealed class ForeignModelTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("foreign-");
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        dir.Delete(true);
    }

    private SceneObject Load(GltfWriter w, string name)
    {
        DefaultCharacter.Register();
        string path = w.WriteGlb(dir.FullName, name);
        var root = CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message);
        Assert.True(root != null, message);
        host.RunFrames(2);
        return root!;
    }

    private static List<SkinnedMeshRenderer> Renderers(SceneObject root) => root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true)
        .Where(r => r.SharedMesh?.Name != null && !r.SceneObject.Name.StartsWith(BodyTouchSensor.ProxyPrefix, StringComparison.Ordinal)).ToList();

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
        var onHand = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.BoneWeights[i].BoneIndex0 == handBone).ToArray();
        Assert.NotEmpty(onHand);

        body.Bake();
        var toWorld = body.Transform.LocalToWorld;
        var before = onHand.Select(i => Vector3.Transform(body.BakedMesh!.Vertices[i], toWorld)).ToArray();
        Matrix4x4.Invert(hand.LocalToWorld, out var handBefore);
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f) * arm.LocalRotation;
        body.Bake();
        for (int k = 0; k < onHand.Length; k++)
        {
            var expected = Vector3.Transform(Vector3.Transform(before[k], handBefore), hand.LocalToWorld);
            var got = Vector3.Transform(body.BakedMesh!.Vertices[onHand[k]], body.Transform.LocalToWorld);
            Assert.True(Vector3.Distance(expected, got) < 1e-3f, $"vertex {onHand[k]}: {got}, expected {expected}");
        }
        Assert.True(Vector3.Distance(before[0], Vector3.Transform(body.BakedMesh!.Vertices[onHand[0]], body.Transform.LocalToWorld)) > 0.1f);
        SceneObject.Destroy(root);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void StripsAndFansBecomeTrianglesFacingOneWayAndPointsAndLinesAreLeftOut(int mode)
    {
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
            var n = Vector3.Cross(mesh.Vertices[tri[t + 1]] - mesh.Vertices[tri[t]], mesh.Vertices[tri[t + 2]] - mesh.Vertices[tri[t]]);
            Assert.True(n.Z > 1e-4f, $"triangle {t / 3} of mode {mode}: normal {n}");
        }
        var b = StageFit.MeasureBounds(root, Vector3.Zero, Quaternion.Identity)!.Value;
        Assert.Equal(1.7f, b.Size.Y, 2);
    }

    /// <summary>Little-endian components of one type, normalised integers scaled from 0 … 1, each element padded to four bytes.</summary>
    private static byte[] Pack(IReadOnlyList<float[]> elements, int componentType, bool normalized)
    {
        int size = componentType switch { 5121 => 1, 5123 => 2, _ => 4 };
        int comps = elements[0].Length;
        int elem = (comps * size + 3) & ~3;
        var b = new byte[elements.Count * elem];
        for (int i = 0; i < elements.Count; i++)
            for (int c = 0; c < comps; c++)
            {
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

    private static string Type(int comps) => comps switch { 1 => "SCALAR", 2 => "VEC2", 3 => "VEC3", _ => "VEC4" };

    private static int Packed(GltfWriter w, IReadOnlyList<float[]> elements, int componentType, bool normalized = false)
        => w.Raw(Pack(elements, componentType, normalized), componentType, elements.Count, Type(elements[0].Length),
            normalized ? new JsonObject { ["normalized"] = true } : null);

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
        for (int j = 0; j < 8; j++) nodes.Add(new JsonObject { ["name"] = "bone" + j, ["translation"] = new JsonArray(0, 0.2 * j, 0) });
        nodes.Add(new JsonObject { ["name"] = "Armature", ["children"] = new JsonArray(Enumerable.Range(0, 8).Select(i => (JsonNode)i).ToArray()) });
        var pos = new List<Vector3> { new(-0.1f, 0, 0), new(0.1f, 0, 0), new(0, 1.7f, 0) };
        float[][] j0 = { new float[] { 0, 1, 2, 3 }, new float[] { 0, 1, 2, 3 }, new float[] { 0, 1, 2, 3 } };
        float[][] w0 = { new[] { 0.05f, 0.30f, 0.05f, 0.10f }, new[] { 0.5f, 0.5f, 0.5f, 0.5f }, new[] { 0f, 0f, 0f, 0f } };
        float[][] j1 = { new float[] { 4, 5, 6, 7 }, new float[] { 4, 5, 6, 7 }, new float[] { 4, 5, 6, 7 } };
        float[][] w1 = { new[] { 0.20f, 0.02f, 0.08f, 0.20f }, new[] { 0f, 0f, 0f, 0f }, new[] { 0.6f, 0.4f, 0f, 0f } };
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
        Dictionary<int, float> Of(BoneWeight b)
        {
            var d = new Dictionary<int, float>();
            foreach (var (i, x) in new[] { (b.BoneIndex0, b.Weight0), (b.BoneIndex1, b.Weight1), (b.BoneIndex2, b.Weight2), (b.BoneIndex3, b.Weight3) })
                if (x > 0) d[i] = d.GetValueOrDefault(i) + x;
            return d;
        }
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
            int source = pos.FindIndex(p => Vector3.Distance(CharacterModelLoader.Flip(p), mesh.Vertices[v]) < 1e-5f);
            var got = Of(bw[v]);
            Assert.Equal(expected[source].Keys.Order(), got.Keys.Order());
            foreach (var (bone, x) in expected[source]) Assert.True(MathF.Abs(got[bone] - x) < 0.01f, $"vertex {source} bone {bone}: {got[bone]}, expected {x}");
        }
    }

    [Fact]
    public void AMeshWithoutNormalsIsShadedFlat()
    {
        // A shared-corner cube, as CAD and low-poly exporters write it.
        var w = new GltfWriter();
        var pos = new List<Vector3>();
        for (int i = 0; i < 8; i++) pos.Add(new Vector3((i & 1) != 0 ? 0.2f : -0.2f, (i & 2) != 0 ? 1.7f : 0f, (i & 4) != 0 ? 0.2f : -0.2f));
        int[] faces = { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 };
        var prim = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(pos) }, ["indices"] = w.Indices(faces) };
        var root = Load(OneMesh(w, prim), "flat.glb");
        var mesh = Renderers(root).Single().SharedMesh!;
        var tri = mesh.Triangles;
        Assert.Equal(36, tri.Length);
        for (int t = 0; t < tri.Length; t += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(mesh.Vertices[tri[t + 1]] - mesh.Vertices[tri[t]], mesh.Vertices[tri[t + 2]] - mesh.Vertices[tri[t]]));
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals[tri[t + k]]) > 0.999f, $"triangle {t / 3} corner {k}: normal {mesh.Normals[tri[t + k]]}, face {face}");
        }
    }
}
