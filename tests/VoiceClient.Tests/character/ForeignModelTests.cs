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
}
