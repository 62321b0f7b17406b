/*
 * Writes small glTF files that refer to the same data many times, loads them, and checks that the
 * cost stays bounded. Each test fills a GltfWriter, writes it into the base class's temporary
 * folder and hands the path to CharacterModelLoader.TryCreate, which gives a root object, or null
 * with a message. Files within the limits must load with all their parts, and too many parts or
 * skin joints must be refused early. An animation that is too long still loads, with whole tracks
 * left out and counted in the message.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

/// <summary>Small files that name their data many times over: one mesh from thousands of nodes, one track on thousands of bones.</summary>
[Collection("Engine")]
public sealed class ModelBudgetTests : ModelFileTestBase
{
    public ModelBudgetTests() : base("budget-") { }

    /// <summary>
    /// Three vertices are the least that make a triangle, so the cost of a load comes from the
    /// repeated references and not from geometry.
    /// </summary>
    private static readonly List<Vector3> Sliver = new() { new(0, 0, 0), new(0.2f, 0, 0), new(0, 1.7f, 0) };

    /// <summary><paramref name="meshNodes"/> nodes each drawing one triangle on a skin of <paramref name="joints"/> joints.</summary>
    private static GltfWriter SharedSkin(int joints, int meshNodes)
    {
        var w = new GltfWriter();
        var nodes = w.Array("nodes");
        var scene = new JsonArray();
        // Joints take the node indices 0 to joints − 1. The skin lists them by these numbers, and
        // the mesh nodes added later start at index joints, so the order of the two loops matters.
        for (int i = 0; i < joints; i++) { nodes.Add(new JsonObject { ["name"] = "j" + i }); scene.Add(i); }
        w.Root["skins"] = new JsonArray(new JsonObject
        {
            ["joints"] = new JsonArray(Enumerable.Range(0, joints).Select(i => (JsonNode)i).ToArray()),
            ["inverseBindMatrices"] = w.Matrices(Enumerable.Repeat(Matrix4x4.Identity, joints).ToList()),
        });
        // The primitive has no index list, so its three vertices form one triangle in order. All
        // of them follow joint 0 with weight 1, whatever the size of the skin.
        var prim = new JsonObject
        {
            ["attributes"] = new JsonObject
            {
                ["POSITION"] = w.Vec3(Sliver),
                ["JOINTS_0"] = w.Joints(Enumerable.Repeat(((ushort)0, (ushort)0, (ushort)0, (ushort)0), 3).ToList()),
                ["WEIGHTS_0"] = w.Vec4(Enumerable.Repeat(Vector4.UnitX, 3).ToList()),
            },
        };
        w.Root["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(prim) });
        for (int i = 0; i < meshNodes; i++) { nodes.Add(new JsonObject { ["name"] = "part" + i, ["mesh"] = 0, ["skin"] = 0 }); scene.Add(joints + i); }
        w.Root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = scene });
        return w;
    }

    /// <summary>One mesh node with <paramref name="prims"/> primitives over the same three vertices.</summary>
    private static GltfWriter ManyPrimitives(int prims)
    {
        var w = new GltfWriter();
        int pos = w.Vec3(Sliver);
        var list = new JsonArray();
        // A JsonNode can have only one parent, so each primitive needs an object of its own; what
        // they share is the accessor number pos.
        for (int i = 0; i < prims; i++) list.Add(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = pos } });
        w.Root["meshes"] = new JsonArray(new JsonObject { ["primitives"] = list });
        w.Root["nodes"] = new JsonArray(new JsonObject { ["mesh"] = 0 });
        w.Root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) });
        return w;
    }

    /// <summary>
    /// What counts for skins is joints times the nodes using them: 400 × 200 = 80,000 loads, while
    /// 4000 × 300 = 1,200,000 is refused. 2000 primitives load, and 10,001 is one past the limit on
    /// parts.
    /// </summary>
    [Theory]
    // joints, mesh nodes on them, primitives of a plain mesh (0: none), expected message part (null: loads)
    [InlineData(400, 200, 0, null)]
    [InlineData(4000, 300, 0, "skins too large")]
    [InlineData(0, 0, 2000, null)]
    [InlineData(0, 0, 10_001, "more than 10000 mesh parts")]
    public void ManyPartsNamingOneMeshOrSkinAreBoundedBeforeTheyAreBuilt(int joints, int meshNodes, int prims, string? expected)
    {
        DefaultCharacter.Register();
        var w = prims > 0 ? ManyPrimitives(prims) : SharedSkin(joints, meshNodes);
        string path = w.WriteGlb(dir.FullName, $"parts-{joints}-{meshNodes}-{prims}.glb");
        // Read after the file is written, so building the test data is not counted. The counter
        // covers this thread only; work the loader did on other threads would not show.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var root = CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (expected == null)
        {
            Assert.True(root != null, message);
            int parts = root!.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).Count(r => r.SharedMesh?.Name?.StartsWith("mesh", StringComparison.Ordinal) == true);
            // One of the two counts is always 0 in the loading rows, so the larger one is the
            // number of parts asked for. None may be dropped or merged.
            Assert.Equal(Math.Max(meshNodes, prims), parts);
            host.RunFrames(2);
            SceneObject.Destroy(root);
            return;
        }
        Assert.Null(root);
        Assert.True(message.Contains(expected, StringComparison.Ordinal), message);
        // One matrix copy per joint and part would take 4000 × 300 × 64 bytes, about 77 million,
        // which is over this limit of 67 million. The refusal therefore has to come from the
        // counts, before the parts are built.
        Assert.True(allocated < 64L << 20, $"{allocated >> 20} MB allocated before refusing");
    }

    [Fact]
    public void OneLongTrackOnManyBonesKeepsAtMostTheKeyBudget()
    {
        // Fully expanded, the shared track would be 600 × 20,000 = 12 million keys, though the
        // file stores it once.
        const int bones = 600, keys = 20_000;
        var w = new GltfWriter();
        var nodes = w.Array("nodes");
        var scene = new JsonArray();
        for (int i = 0; i < bones; i++) { nodes.Add(new JsonObject { ["name"] = "b" + i }); scene.Add(i); }
        w.Root["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(Sliver) } }) });
        nodes.Add(new JsonObject { ["name"] = "Sliver", ["mesh"] = 0 });
        // The mesh node comes after the bones and so has index 600, which keeps bone i at node i
        // for the channels below.
        scene.Add(bones);
        w.Root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = scene });
        int input = w.Scalars(Enumerable.Range(0, keys).Select(k => k / 30f).ToList());
        int output = w.Quats(Enumerable.Range(0, keys).Select(k => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * 0.01f)).ToList());
        var channels = new JsonArray();
        // Each channel names sampler 0 and differs only in its target node, so one more bone costs
        // the file a few bytes but the loader a whole track.
        for (int i = 0; i < bones; i++) channels.Add(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = i, ["path"] = "rotation" } });
        w.Root["animations"] = new JsonArray(new JsonObject { ["name"] = "Dance", ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output }), ["channels"] = channels });
        DefaultCharacter.Register();
        var root = CharacterModelLoader.TryCreate(w.WriteGlb(dir.FullName, "long-track.glb"), Vector3.Zero, out string message);
        Assert.True(root != null, message);
        var clip = root!.GetComponent<CharacterModelInfo>()!.clips.Single();
        long kept = clip.Curves.Sum(c => (long)c.RotationTimes.Length);
        // The lower bound matters as well: a loader that dropped nearly all tracks would meet the
        // maximum but leave the figure still.
        Assert.InRange(kept, CharacterModelLoader.MaxAnimationKeys / 2, CharacterModelLoader.MaxAnimationKeys);
        // The bones it had room for move in full; the rest are named as left out.
        Assert.All(clip.Curves, c => Assert.Equal(keys, c.RotationTimes.Length));
        Assert.Contains($"{bones - clip.Curves.Count} animation channels not used", message);
        SceneObject.Destroy(root);
    }

    [Fact]
    public void AnExpressionListingOneTargetOverAndOverCostsOnePass()
    {
        // A VRM 0.x mouth group that names the same morph target 50 000 times over a 20 000-vertex face.
        var w = GltfFigure.Build(new FigureOptions { Vrm = 0, Shapes = new[] { "Fcl_MTH_A" }, FaceGrid = 140, SecondFacePrimitive = true });
        var group = w.Root["extensions"]!["VRM"]!["blendShapeMaster"]!["blendShapeGroups"]![0]!;
        var binds = group["binds"]!.AsArray();
        // The mesh number is read from the bind already in the group, so the added binds hit the
        // same target wherever the face mesh sits in the file.
        int faceMesh = (int)binds[0]!["mesh"]!;
        for (int i = 0; i < 50_000; i++) binds.Add(new JsonObject { ["mesh"] = faceMesh, ["index"] = 0, ["weight"] = 0.002 });
        DefaultCharacter.Register();
        // The time includes writing the file. One pass over the vertices per bind would be 50,000
        // × 20,000, a billion vertex steps, while summing the weights first needs a single pass.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var root = CharacterModelLoader.TryCreate(w.WriteGlb(dir.FullName, "many-binds.vrm"), Vector3.Zero, out string message);
        watch.Stop();
        Assert.True(root != null, message);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"{watch.Elapsed} to load");
        // The repeated binds still add up: a weight of 100 plus 50 000 × 0.002 is twice the target.
        var face = root!.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).First(r => r.SharedMesh!.GetBlendShapeIndex("vrm_aa") >= 0).SharedMesh!;
        var aa = face.GetBlendShape(face.GetBlendShapeIndex("vrm_aa")).DeltaVertices;
        var raw = face.GetBlendShape(face.GetBlendShapeIndex("Fcl_MTH_A")).DeltaVertices;
        // Takes a vertex that the target really moves, because the ratio below divides by the
        // length of its offset.
        int moved = Array.FindIndex(raw, d => d != Vector3.Zero);
        // The tolerance of 0.01 leaves room for float error from adding 50,000 small weights.
        Assert.True(MathF.Abs(aa[moved].Length() / raw[moved].Length() - 2f) < 1e-2f, $"{aa[moved]} for {raw[moved]}");
        SceneObject.Destroy(root);
    }
}
