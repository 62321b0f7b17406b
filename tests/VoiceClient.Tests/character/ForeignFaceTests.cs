using System.Numerics;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

/// <summary>Faces of models made elsewhere: jaw bones built facing away or turned along their length, shapes spread over meshes.</summary>
[Collection("Engine")]
public sealed class ForeignFaceTests : ModelFileTestBase
{
    public ForeignFaceTests() : base("face-") { }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float d = Vector3.Dot(a, b);
        if (axis.LengthSquared() < 1e-10f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1, 1)));
    }

    /// <summary>
    /// The test figure with a jaw under its head. <paramref name="rolled"/> turns every bone so its +Y runs
    /// along it toward its child, as Blender writes bones (the jaw's toward the chin); the inverse bind
    /// matrices follow, so the body stands as before.
    /// </summary>
    private static GltfWriter WithJaw(FigureOptions o, bool rolled)
    {
        var w = GltfFigure.Build(o);
        var nodes = w.Root["nodes"]!.AsArray();
        var parts = GltfFigure.Parts;
        var world = parts.Select(p => GltfFigure.Place(p.Pos, o)).ToArray();
        var rot = new Quaternion[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            int child = Enumerable.Range(0, parts.Length).FirstOrDefault(k => parts[k].Parent == i && k is not (5 or 6), -1);
            rot[i] = rolled && child >= 0 ? FromTo(Vector3.UnitY, Vector3.Normalize(world[child] - world[i])) : Quaternion.Identity;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            int p = parts[i].Parent;
            var pr = p < 0 ? Quaternion.Identity : rot[p];
            var local = Quaternion.Normalize(Quaternion.Inverse(pr) * rot[i]);
            var t = p < 0 ? world[i] : Vector3.Transform(world[i] - world[p], Quaternion.Inverse(pr));
            nodes[i]!["translation"] = new JsonArray(t.X, t.Y, t.Z);
            nodes[i]!["rotation"] = new JsonArray(local.X, local.Y, local.Z, local.W);
        }
        var ibm = Enumerable.Range(0, parts.Length).Select(i =>
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot[i]) * Matrix4x4.CreateTranslation(world[i]), out var inv);
            return inv;
        }).ToList();
        w.Root["skins"]![0]!["inverseBindMatrices"] = w.Matrices(ibm);

        // The jaw: just below the eyes, its +Y (when rolled) toward the chin, forward and down, and rolled a
        // quarter turn about that (its +X then points forward or back, not across the face).
        int head = GltfFigure.Head;
        var jawAt = GltfFigure.Place(new Vector3(0, 1.56f, 0.02f), o);
        var chin = GltfFigure.Place(new Vector3(0, 1.50f, 0.10f), o);
        var jawRot = rolled ? FromTo(Vector3.UnitY, Vector3.Normalize(chin - jawAt)) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) : Quaternion.Identity;
        var jt = Vector3.Transform(jawAt - world[head], Quaternion.Inverse(rot[head]));
        var jr = Quaternion.Normalize(Quaternion.Inverse(rot[head]) * jawRot);
        nodes.Add(new JsonObject { ["name"] = "Jaw", ["translation"] = new JsonArray(jt.X, jt.Y, jt.Z), ["rotation"] = new JsonArray(jr.X, jr.Y, jr.Z, jr.W) });
        nodes[head]!["children"]!.AsArray().Add(nodes.Count - 1);
        if (o.Vrm == 0) w.Root["extensions"]!["VRM"]!["humanoid"]!["humanBones"]!.AsArray().Add(new JsonObject { ["bone"] = "jaw", ["node"] = nodes.Count - 1 });
        if (o.Vrm == 1) w.Root["extensions"]!["VRMC_vrm"]!["humanoid"]!["humanBones"]!["jaw"] = new JsonObject { ["node"] = nodes.Count - 1 };
        return w;
    }

    [Theory]
    // VRM version (−1: plain glTF), bones rolled along their length
    [InlineData(-1, false)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void TheJawOpensDownwardWhateverWayItsBoneIsTurned(int vrm, bool rolled)
    {
        var o = new FigureOptions { Vrm = vrm, FacingAway = vrm == 0, Shapes = new[] { "Smile" } };
        DefaultCharacter.Register();
        string name = $"jaw{vrm}{(rolled ? "-rolled" : "")}.{(vrm >= 0 ? "vrm" : "glb")}";
        var root = CharacterModelLoader.TryCreate(WithJaw(o, rolled).WriteGlb(dir.FullName, name), Vector3.Zero, out string message);
        Assert.True(root != null, message);
        root!.GetComponent<ChatBodyAnimator>()!.Enabled = false;
        var rig = root.GetComponent<CharacterRigBinder>()!;
        host.RunFrames(2);
        var jaw = rig.jaw!;
        Assert.Equal("Jaw", jaw.SceneObject.Name);

        // A chin point in front of and below the jaw's pivot on the stage, carried by the jaw.
        var pivot = jaw.Position;
        var head = jaw.Parent!;
        var chinWorld = pivot + new Vector3(0, -0.05f, 0.08f) * root.Transform.Children[0].LocalScale.X;
        Matrix4x4.Invert(jaw.LocalToWorld, out var toJaw);
        var chinLocal = Vector3.Transform(chinWorld, toJaw);
        Matrix4x4.Invert(head.LocalToWorld, out var toHead);
        var restInHead = Vector3.Transform(chinWorld, toHead);

        root.GetComponent<LipSyncDriver>()!.SetPlaybackRms(1f);
        host.RunFrames(10);
        // The same point now, as the head carries it (the head itself may have turned a little).
        var openInHead = Vector3.Transform(Vector3.Transform(chinLocal, jaw.LocalToWorld), toHead);
        var drop = Vector3.TransformNormal(openInHead - restInHead, head.LocalToWorld);
        Assert.True(drop.Y < -0.01f, $"the chin moved by {drop} on opening");
        SceneObject.Destroy(root);
    }

    [Fact]
    public void ABodyWithMoreShapesOfItsOwnDoesNotTakeTheFacesPlace()
    {
        // Corrective and size shapes on the body outnumber the face's mouth and eyelid shapes.
        var w = GltfFigure.Build(new FigureOptions { Shapes = new[] { "jawOpen", "eyeBlinkLeft", "eyeBlinkRight" } });
        var body = w.Root["meshes"]![0]!;
        var prim = body["primitives"]![0]!;
        int vertices = (int)w.Root["accessors"]![(int)prim["attributes"]!["POSITION"]!]!["count"]!;
        string[] own = { "Breathe", "Belly", "Shoulders_Up", "Fit_Jacket", "Fit_Boots", "Muscle" };
        prim["targets"] = new JsonArray(own.Select(_ => (JsonNode)new JsonObject { ["POSITION"] = w.Vec3(Enumerable.Repeat(new Vector3(0, 0, 0.001f), vertices).ToList()) }).ToArray());
        body["extras"] = new JsonObject { ["targetNames"] = new JsonArray(own.Select(n => (JsonNode)n).ToArray()) };
        DefaultCharacter.Register();
        var root = CharacterModelLoader.TryCreate(w.WriteGlb(dir.FullName, "shapely-body.glb"), Vector3.Zero, out string message);
        Assert.True(root != null, message);
        var rig = root!.GetComponent<CharacterRigBinder>()!;
        var face = rig.faceMesh!;
        Assert.Equal("Face", face.SharedMesh!.Name);
        Assert.Equal("jawOpen", face.SharedMesh.GetBlendShapeName(rig.jawBlendIndex));
        Assert.Equal("eyeBlinkLeft", face.SharedMesh.GetBlendShapeName(rig.blinkLIndex));
        root.GetComponent<LipSyncDriver>()!.SetPlaybackRms(1f);
        host.RunFrames(10);
        Assert.True(face.GetBlendShapeWeight(rig.jawBlendIndex) > 50, $"jaw shape {face.GetBlendShapeWeight(rig.jawBlendIndex)}");
        SceneObject.Destroy(root);
    }
}
