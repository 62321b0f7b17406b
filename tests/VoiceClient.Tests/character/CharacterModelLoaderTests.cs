/*
 * Checks that CharacterModelLoader turns glTF, GLB and VRM files into a standing, bound, animated
 * character, and that it answers damaged files with a message instead of an exception. The models
 * are generated: GltfFigure or GltfWriter builds a JSON tree plus binary data, a test edits the
 * tree through Root, writes it to a temporary folder and loads it from there. Load is the path for
 * files that must succeed. The random-damage and malformed-file tests call TryCreate themselves,
 * the latter on a file that Broken spoils in one named way. Folder and headless engine belong to
 * one test instance and end in Dispose.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

/// <summary>
/// Classes in one xUnit collection run one after another. That matters because lookups such as
/// SceneObject.FindFirst name no scene, so a character built by a test running at the same time
/// could be found instead.
/// </summary>
[Collection("Engine")]
public sealed class CharacterModelLoaderTests : IDisposable
{
    private static readonly string[] Arkit = { "browInnerUp", "eyeBlinkLeft", "eyeBlinkRight", "jawOpen", "mouthFunnel", "mouthPucker", "mouthSmileLeft", "mouthStretchLeft", "mouthStretchRight" };
    /// <summary>
    /// The VRM cases expect vrm_aa and vrm_blink_l on the loaded mesh rather than these names, so
    /// binding there has to go through shape names that the loader supplies.
    /// </summary>
    private static readonly string[] Vrm0Shapes = { "Fcl_ALL_Joy", "Fcl_EYE_Close_L", "Fcl_EYE_Close_R", "Fcl_MTH_A", "Fcl_MTH_I", "Fcl_MTH_U", "Fcl_MTH_E", "Fcl_MTH_O" };
    private static readonly string[] Vrm1Shapes = { "Face_Happy", "Eye_Close_Left", "Eye_Close_Right", "Mouth_A", "Mouth_I", "Mouth_U", "Mouth_E", "Mouth_O" };

    /// <summary>
    /// xUnit makes a new instance for each test case, so file names may repeat between cases
    /// without clashing.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("models-");
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The delete is recursive because the folder still holds the written models and, for the uri
    /// faults, a subfolder.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        dir.Delete(true);
    }

    /// <summary>
    /// Maps a case name to the conventions its figure follows. The VRM cases name bones by their
    /// index in GltfFigure.Parts, such as b_4 for Head, so a bone's role can't be read from its
    /// name. An unknown name throws, so a mistyped case fails instead of testing a default figure.
    /// </summary>
    private static FigureOptions Case(string name) => name switch
    {
        "mixamo-cm" => new FigureOptions { BoneName = n => "mixamorig:" + n, Unit = 100, Shapes = Arkit },
        "vrm0" => new FigureOptions { BoneName = n => "b_" + System.Array.FindIndex(GltfFigure.Parts, p => p.Name == n), FacingAway = true, Vrm = 0, Shapes = Vrm0Shapes },
        "vrm1" => new FigureOptions { BoneName = n => "j" + System.Array.FindIndex(GltfFigure.Parts, p => p.Name == n), Vrm = 1, Shapes = Vrm1Shapes, SecondFacePrimitive = true },
        "z-up" => new FigureOptions { ZUp = true },
        "facing-away" => new FigureOptions { FacingAway = true, Shapes = new[] { "jawOpen" } },
        "origin-at-head" => new FigureOptions { OriginAtHead = true, Unit = 0.001f * 1000 },
        "armature-paths" => new FigureOptions { BoneName = n => "Armature|" + n },
        "mixamo-numbered" => new FigureOptions { BoneName = n => "mixamorig1:" + n, Unit = 100 },
        "no-face" => new FigureOptions { Skeleton = false },
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Loads a file that must succeed; a null result fails with the loader's own message. Three
    /// frames run before the caller looks, so a pose that a test records as its starting point is
    /// the one after those frames, not the pose in the file.
    /// </summary>
    private SceneObject Load(string path)
    {
        DefaultCharacter.Register();
        var root = CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message);
        Assert.True(root != null, message);
        host.RunFrames(3);
        return root!;
    }

    /// <summary>
    /// Gives the first transform in Collect's order whose name matches exactly, or null. The name
    /// must be spelled as in the file, prefix included, which is why callers with a foreign
    /// convention pass it through BoneName.
    /// </summary>
    private static Transform? Find(SceneObject root, string name)
    {
        var all = new List<Transform>();
        CharacterRigBinder.Collect(root.Transform, all);
        return all.FirstOrDefault(t => t.SceneObject.Name == name);
    }

    /// <summary>
    /// A dash expects that nothing was bound in that place, and an empty last column expects a
    /// character without body clips.
    /// </summary>
    [Theory]
    // case, head bone, jaw shape, left/right blink shapes, how body clips reach the bones
    [InlineData("mixamo-cm", "mixamorig:Head", "jawOpen", "eyeBlinkLeft", "eyeBlinkRight", "names")]
    [InlineData("vrm0", "b_4", "vrm_aa", "vrm_blink_l", "vrm_blink_r", "humanoid")]
    [InlineData("vrm1", "j4", "vrm_aa", "vrm_blink_l", "vrm_blink_r", "humanoid")]
    [InlineData("z-up", "Head", "-", "-", "-", "names")]
    [InlineData("facing-away", "Head", "jawOpen", "-", "-", "names")]
    [InlineData("origin-at-head", "Head", "-", "-", "-", "names")]
    [InlineData("armature-paths", "Armature|Head", "-", "-", "-", "names")]
    [InlineData("mixamo-numbered", "mixamorig1:Head", "-", "-", "-", "names")]
    [InlineData("no-face", "-", "-", "-", "-", "")]
    public void ModelsInForeignConventionsStandOnTheStageFacingTheCameraAndBind(string name, string head, string jaw, string blinkL, string blinkR, string clips)
    {
        var o = Case(name);
        var w = GltfFigure.Build(o);
        // Only armature-paths is written as .gltf, which keeps its buffer in a .bin beside it, so
        // that case also covers reading a second file from the model's folder. A Vrm of zero or
        // more selects the .vrm extension.
        string path = name == "armature-paths" ? w.WriteGltf(dir.FullName, name + ".gltf") : w.WriteGlb(dir.FullName, name + (o.Vrm >= 0 ? ".vrm" : ".glb"));
        var root = Load(path);
        var rig = root.GetComponent<CharacterRigBinder>()!;

        // Stands on the origin, human size, whatever unit, up axis and origin it came with.
        var bounds = StageFit.MeasureBounds(root, Vector3.Zero, Quaternion.Identity)!.Value;
        // The lowest point may miss the floor by 3 cm. With Unit at 100, a 1.7 m figure spans
        // about 170 units, so a missing unit conversion would land far outside the height range
        // below.
        Assert.InRange(bounds.Min.Y, -0.03f, 0.03f);
        Assert.InRange(bounds.Size.Y, 1.5f, 1.9f);
        Assert.InRange(bounds.Center.X, -0.05f, 0.05f);

        Assert.Equal(head, CharacterRigBinder.Name(rig.head));
        // Turns an unbound index, which is negative, into the dash of the test data. The check
        // comes first because faceMesh is only dereferenced for a bound shape and may be null
        // otherwise.
        string Shape(int i) => i >= 0 ? rig.faceMesh!.SharedMesh!.GetBlendShapeName(i) : "-";
        Assert.Equal(jaw, Shape(rig.jawBlendIndex));
        Assert.Equal(blinkL, Shape(rig.blinkLIndex));
        Assert.Equal(blinkR, Shape(rig.blinkRIndex));
        if (o.Skeleton)
        {
            // Facing +Z (toward the camera): the character's left hand is on the viewer's right, at −X.
            var left = Find(root, o.BoneName("LeftHand"))!.Position;
            var right = Find(root, o.BoneName("RightHand"))!.Position;
            // The half-metre margin makes the sign certain: a model left facing away would have
            // its hands swapped and fail, and so would one whose arms collapsed to the middle.
            Assert.True(left.X < right.X - 0.5f, $"left hand {left}, right hand {right}");
            Assert.InRange(rig.head!.Position.Y, 1.3f, 1.7f);
            Assert.Equal(o.BoneName("LeftEye"), CharacterRigBinder.Name(rig.leftEye));
        }
        var source = root.GetComponent<CharacterClipSource>()!;
        var body = root.GetComponent<ChatBodyAnimator>()!;
        // Retargeting tells how the shared clips found their bones, by name or by the humanoid
        // map. It must agree with HasClips: an empty value goes with no clips at all.
        Assert.Equal(clips, source.Retargeting);
        Assert.Equal(clips != "", body.HasClips);
        // Body touch builds its proxies on the loaded skeleton (one fall-back proxy without one).
        int proxies = root.GetComponentsInChildren<BodyTouchPart>(includeInactive: true).Count;
        if (o.Skeleton)
        {
            Assert.True(proxies >= 15, $"{proxies} proxies");
            // The head's sphere has its radius in stage units, whatever scale the file's bones carry.
            var proxy = Find(root, o.BoneName("Head"))!.Children.Single(c => c.SceneObject.Name.StartsWith(BodyTouchSensor.ProxyPrefix, StringComparison.Ordinal));
            // The radius is stored in the bone's local units, so it is multiplied by the world
            // scale before comparing. Under a bone scaled to 0.01, for example, a 0.1 m sphere
            // needs a local radius of 10.
            var sphere = proxy.SceneObject.GetComponent<SphereCollider>()!;
            float expected = BodyTouchSensor.RadiusFor(proxy.SceneObject.GetComponent<BodyTouchPart>()!.region, bounds.Size.Y);
            Assert.Equal(expected, sphere.Radius * proxy.LossyScale.X, 2);
        }
        else Assert.Equal(1, proxies);
    }

    /// <summary>
    /// Covers both ends of clip use: a skeleton that borrowed clips must move, and a figure without
    /// a skeleton must still drive its mouth from loudness.
    /// </summary>
    [Fact]
    public void BodyClipsCarriedOverMoveTheModelsBonesAndTheFaceStillTalksWithout()
    {
        var root = Load(GltfFigure.Build(Case("mixamo-cm")).WriteGlb(dir.FullName, "m.glb"));
        var arm = Find(root, "mixamorig:LeftArm")!;
        var before = arm.LocalRotation;
        // The arm's rotation was read after the three frames in Load, so these 40 frames have to
        // change it further. The comparison is exact, and any movement passes.
        host.RunFrames(40);
        Assert.NotEqual(before, arm.LocalRotation);

        // The figure has a single shape, so index 0 below is jawOpen. The first character is still
        // in the scene, which is why the components are taken from this root and not searched for
        // globally.
        var still = Load(GltfFigure.Build(Case("no-face") with { Shapes = new[] { "jawOpen" } }).WriteGlb(dir.FullName, "still.glb"));
        var lips = still.GetComponent<LipSyncDriver>()!;
        lips.SetPlaybackRms(0.3f);
        host.RunFrames(10);
        var face = still.GetComponent<CharacterRigBinder>()!.faceMesh!;
        Assert.True(face.GetBlendShapeWeight(0) > 50, $"jaw shape {face.GetBlendShapeWeight(0)}");
    }

    /// <summary>
    /// Gives the file its own animations, with one channel for each kind of target, and reads the
    /// values back partway through playback.
    /// </summary>
    [Fact]
    public void AModelsOwnClipsPlayRotationScaleAndMorphWeights()
    {
        var w = GltfFigure.Build(new FigureOptions { Shapes = new[] { "jawOpen", "Extra" } });
        int times = w.Scalars(new[] { 0f, 1f });
        int rot = w.Quats(new[] { Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f) });
        int scale = w.Vec3(new[] { Vector3.One, new Vector3(1.5f) });
        // Weights are stored key by key with one value per shape, so two keys and two shapes make
        // four numbers: (0, 0) at 0 s and (0, 1) at 1 s. Only Extra rises; adding a shape to the
        // figure means adding a number to each key.
        int weights = w.Scalars(new[] { 0f, 0f, 0f, 1f });
        // The face mesh has to be the last node of the figure for this index to hold, and it must
        // be read before anything appends nodes.
        int faceNode = w.Root["nodes"]!.AsArray().Count - 1;
        // Builds a fresh tree on every call, because a JsonNode can have only one parent and
        // adding the same object to the array twice would throw. Node 7 must be LeftArm and node 4
        // Head, since those are the bones read back below.
        JsonNode Anim(string name) => new JsonObject
        {
            ["name"] = name,
            ["samplers"] = new JsonArray(
                new JsonObject { ["input"] = times, ["output"] = rot },
                new JsonObject { ["input"] = times, ["output"] = scale },
                new JsonObject { ["input"] = times, ["output"] = weights }),
            ["channels"] = new JsonArray(
                new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 7, ["path"] = "rotation" } },
                new JsonObject { ["sampler"] = 1, ["target"] = new JsonObject { ["node"] = 4, ["path"] = "scale" } },
                new JsonObject { ["sampler"] = 2, ["target"] = new JsonObject { ["node"] = faceNode, ["path"] = "weights" } }),
        };
        w.Root["animations"] = new JsonArray(Anim("Idle"), Anim("Listening"), Anim("Talking"));
        var root = Load(w.WriteGlb(dir.FullName, "clips.glb"));
        var arm = Find(root, "LeftArm")!;
        var rest = arm.LocalRotation;
        host.RunFrames(45);
        // Clips that come with the model address its nodes directly, so no retargeting is reported
        // and Idle from the file is the one playing.
        Assert.Equal("", root.GetComponent<CharacterClipSource>()!.Retargeting);
        Assert.Equal("Idle", root.GetComponent<ChatBodyAnimator>()!.current!.Name);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // below 0.99 means a turn of more than about 0.28 rad from the recorded pose.
        Assert.True(Quaternion.Dot(rest, arm.LocalRotation) < 0.99f, $"arm {arm.LocalRotation}");
        // Scale runs from 1 to 1.5 over the clip, so 1.2 is 40 percent of the way. The weight
        // below is on a scale of 0 to 100, and its lower bound of 40 marks the same point in the
        // clip.
        Assert.InRange(Find(root, "Head")!.LocalScale.X, 1.2f, 1.5f);
        var face = root.GetComponent<CharacterRigBinder>()!.faceMesh!;
        Assert.InRange(face.GetBlendShapeWeight(face.SharedMesh!.GetBlendShapeIndex("Extra")), 40f, 100f);
    }

    /// <summary>
    /// The vrm1 case puts the face in two primitives, which load as two renderers. The binder
    /// drives only one of them, so the mirror must carry the weights to the other or the face would
    /// tear apart.
    /// </summary>
    [Fact]
    public void ShapesOfOneFaceSplitOverPrimitivesMoveTogether()
    {
        var root = Load(GltfFigure.Build(Case("vrm1")).WriteGlb(dir.FullName, "two.vrm"));
        var rig = root.GetComponent<CharacterRigBinder>()!;
        var mirror = root.GetComponent<BlendShapeMirror>()!;
        // Its own analyser at the open vowel: the shared playback one holds whatever other tests played.
        root.GetComponent<VowelFaceDriver>()!.source = new VoiceClient.Audio.FormantVowelAnalyzer();
        root.GetComponent<LipSyncDriver>()!.SetPlaybackRms(0.3f);
        host.RunFrames(10);
        Assert.Equal(1, mirror.FollowerCount);
        // Filtering by shape count leaves out renderers without shapes, and Single fails the test
        // if a third renderer carried any.
        var other = root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).Single(r => r != rig.faceMesh && r.BlendShapeCount > 0);
        int aa = rig.jawBlendIndex;
        Assert.True(rig.faceMesh!.GetBlendShapeWeight(aa) > 30);
        // The shape is looked up by name on the second mesh because its index there need not
        // match. The equality is exact, so the copy must happen within the same frame as the
        // change.
        Assert.Equal(rig.faceMesh.GetBlendShapeWeight(aa), other.GetBlendShapeWeight(other.SharedMesh!.GetBlendShapeIndex("vrm_aa")));
    }

    [Fact]
    public void AModelBringsItsOwnMaterialsAndTheSupportedRequiredExtensionsLoad()
    {
        // A loader must refuse a file that requires an extension it doesn't know, so getting past
        // Load already shows that both of these are accepted.
        var w = GltfFigure.Build(new FigureOptions { ExtensionsRequired = new[] { "KHR_mesh_quantization", "KHR_texture_transform" } });
        w.Root["materials"] = new JsonArray(new JsonObject { ["name"] = "Red", ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.9, 0.1, 0.1, 1.0) } });
        foreach (var p in w.Root["meshes"]![0]!["primitives"]!.AsArray()) p!["material"] = 0;
        var root = Load(w.WriteGlb(dir.FullName, "red.glb"));
        var smr = root.GetComponentsInChildren<SkinnedMeshRenderer>()[0];
        Assert.Equal("Red", smr.SharedMaterial!.Name);
        // The factor must arrive unconverted: treating 0.9 as linear and encoding it to sRGB would
        // give about 0.955 and fail.
        Assert.Equal(0.9f, smr.SharedMaterial.Color.R, 3);
    }

    [Fact]
    public void QuantisedPositionsLoadWithMeshQuantizationRequired()
    {
        // Millimetre integers, as quantising exporters write them: a 1.7 m column.
        var w = new GltfWriter();
        // Each corner adds its bottom vertex and then its top one, so even indices lie at height 0
        // and odd ones at 1700.
        var pos = new List<(short, short, short)>();
        foreach (var (x, z) in new[] { (-100, -100), (100, -100), (100, 100), (-100, 100) }) { pos.Add(((short)x, 0, (short)z)); pos.Add(((short)x, 1700, (short)z)); }
        // Two triangles per side join one corner pair to the next, and the last side wraps round
        // to vertices 0 and 1. The column has no caps.
        int[] idx = { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5, 4, 6, 5, 5, 6, 7, 6, 0, 7, 7, 0, 1 };
        w.Root["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = w.Short3(pos) }, ["indices"] = w.Indices(idx) }) });
        w.Root["nodes"] = new JsonArray(new JsonObject { ["name"] = "Column", ["mesh"] = 0 });
        w.Root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) });
        w.Root["extensionsUsed"] = new JsonArray("KHR_mesh_quantization");
        // Core glTF allows only float positions, so 16-bit ones need this extension. A required
        // extension must also be listed among the used ones.
        w.Root["extensionsRequired"] = new JsonArray("KHR_mesh_quantization");
        var root = Load(w.WriteGlb(dir.FullName, "quantised.glb"));
        var b = StageFit.MeasureBounds(root, Vector3.Zero, Quaternion.Identity)!.Value;
        // 1700 units: read as millimetres.
        Assert.Equal(1.7f, b.Size.Y, 2);
        // The corners lie at -100 and 100, so the width is 200 units or 0.2 m: the same factor of
        // 0.001 as for the height.
        Assert.Equal(0.2f, b.Size.X, 2);
    }

    [Fact]
    public void BaseColourTexturesLoadWithTheirTextureTransformAndVertexColours()
    {
        var w = GltfFigure.Build(new FigureOptions { Skeleton = false, ExtensionsRequired = new[] { "KHR_texture_transform" } });
        var prim = w.Root["meshes"]![0]!["primitives"]![0]!.AsObject();
        // All attributes of a primitive must have the same count, so the new coordinates and
        // colours are sized from the existing positions.
        int n = (int)w.Root["accessors"]![(int)prim["attributes"]!["POSITION"]!]!["count"]!;
        // Alternating u between 0 and 1 gives the first two vertices different results, so offset
        // and scale can both be told from the values asserted below.
        prim["attributes"]!["TEXCOORD_0"] = w.Vec2(Enumerable.Range(0, n).Select(i => new Vector2(i % 2, 0.25f)).ToList());
        prim["attributes"]!["COLOR_0"] = w.Vec4(Enumerable.Range(0, n).Select(_ => new Vector4(0.2f, 0.4f, 0.6f, 1f)).ToList());
        int image = w.View(GltfWriter.Png(2, 2, (x, y) => (x == 0 ? (byte)255 : (byte)0, 0, y == 0 ? (byte)255 : (byte)0, 255)));
        w.Root["images"] = new JsonArray(new JsonObject { ["bufferView"] = image, ["mimeType"] = "image/png" });
        w.Root["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
        w.Root["materials"] = new JsonArray(new JsonObject
        {
            ["alphaMode"] = "BLEND",
            ["pbrMetallicRoughness"] = new JsonObject
            {
                ["baseColorTexture"] = new JsonObject
                {
                    ["index"] = 0,
                    ["extensions"] = new JsonObject { ["KHR_texture_transform"] = new JsonObject { ["offset"] = new JsonArray(0.5, 0.0), ["scale"] = new JsonArray(0.5, 0.5) } },
                },
            },
        });
        prim["material"] = 0;
        var root = Load(w.WriteGlb(dir.FullName, "textured.glb"));
        var smr = root.GetComponentsInChildren<SkinnedMeshRenderer>()[0];
        var mat = smr.SharedMaterial!;
        Assert.Equal((2, 2), (mat.MainTexture!.Width, mat.MainTexture.Height));
        Assert.True(mat.IsTransparent);
        // The transformed coordinates are read from the mesh, so the loader is expected to apply
        // the texture transform to the vertices and not leave it to the material.
        var uv = smr.SharedMesh!.Uv;
        // u 0 → 0.5, u 1 → 1.0; v 0.25 → 0.125 down the image, 0.875 up in the engine's convention.
        Assert.Equal(new Vector2(0.5f, 0.875f), uv[0]);
        Assert.Equal(new Vector2(1.0f, 0.875f), uv[1]);
        // Red, green and blue differ in the written colour, so 0.4 here can only be the green
        // channel.
        Assert.Equal(0.4f, smr.SharedMesh.Colors[0].G, 3);
    }

    /// <summary>
    /// Feeds 300 damaged copies of one valid model to the loader. Either outcome is fine for a
    /// copy, but an exception, an empty message or a leftover rig fails the test.
    /// </summary>
    [Fact]
    public void RandomlyDamagedFilesNeverThrowAndNeverLeaveHalfACharacter()
    {
        var valid = GltfFigure.Build(Case("vrm1")).Glb();
        // The fixed seed gives the same damage on every run, so a failing round can be repeated.
        var rng = new Random(1234);
        string path = Path.Combine(dir.FullName, "damaged.vrm");
        int loaded = 0;
        for (int round = 0; round < 300; round++)
        {
            // Damaging a copy keeps the rounds independent; otherwise the hits would pile up and
            // later files would be hopeless.
            var bytes = (byte[])valid.Clone();
            int flips = 1 + rng.Next(8);
            for (int k = 0; k < flips; k++)
            {
                // Half the damage lands in the JSON, where it changes numbers and names.
                int at = rng.Next(2) == 0 ? 20 + rng.Next(Math.Min(4000, bytes.Length - 20)) : rng.Next(bytes.Length);
                // One hit in three writes an arbitrary byte. The rest write characters common in
                // JSON, which more often leave text that still parses but holds wrong numbers. A
                // position of 20 is the first JSON byte, after the 12-byte file header and the
                // 8-byte chunk header.
                bytes[at] = rng.Next(3) == 0 ? (byte)rng.Next(256) : (byte)"0123456789-]}\"".ToCharArray()[rng.Next(13)];
            }
            // A quarter of the files are also cut short, possibly to nothing.
            if (rng.Next(4) == 0) bytes = bytes[..rng.Next(bytes.Length)];
            File.WriteAllBytes(path, bytes);
            var root = CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message);
            Assert.False(string.IsNullOrEmpty(message));
            // A loaded character is destroyed at once, so a rig found after the loop must have
            // been left by a failed load.
            if (root != null) { loaded++; SceneObject.Destroy(root); }
            else Assert.StartsWith("cannot load damaged.vrm: ", message);
            host.Step();
        }
        Assert.Null(SceneObject.FindFirst<CharacterRigBinder>());
        // Guards the test itself: if every file loaded, the damage would not be reaching anything
        // that matters.
        Assert.True(loaded < 300);
    }

    /// <summary>Broken files: each is one message naming the fault, and nothing is built.</summary>
    [Theory]
    [InlineData("truncated", "truncated GLB")]
    [InlineData("json-chunk-too-long", "JSON chunk length")]
    [InlineData("accessor-count", "runs past the end of bufferView")]
    [InlineData("accessor-offset", "runs past the end of bufferView")]
    [InlineData("view-outside-buffer", "lies outside buffer")]
    [InlineData("index-out-of-range", "is out of range")]
    [InlineData("nan-position", "not a number")]
    [InlineData("cycle", "cycle")]
    [InlineData("two-parents", "two parents")]
    [InlineData("2gb-buffer", "over the")]
    [InlineData("bad-image", "does not decode")]
    [InlineData("not-an-image", "not a PNG or JPEG")]
    [InlineData("huge-image", "over the 8192 limit")]
    [InlineData("uri-parent", "outside the model's folder")]
    [InlineData("uri-absolute", "outside the model's folder")]
    [InlineData("uri-scheme", "outside the model's folder")]
    [InlineData("not-a-model", "not a glTF")]
    [InlineData("json-garbage", "JSON does not parse")]
    [InlineData("draco", "requires unsupported extension KHR_draco_mesh_compression")]
    [InlineData("joint-outside-skin", "joint outside its skin")]
    [InlineData("bad-node-index", "refers to")]
    [InlineData("deep-chain", "levels deep")]
    [InlineData("uv-as-vec3", "attribute TEXCOORD_0 is VEC3, not VEC2")]
    [InlineData("position-as-vec2", "attribute POSITION is VEC2, not VEC3")]
    [InlineData("float-indices", "indices are not unsigned integers")]
    [InlineData("empty-accessors-balloon", "blend shapes too large")]
    [InlineData("empty-accessors-vertices", "more than 2000000 vertices")]
    public void MalformedFilesAreRefusedWithOneClearMessage(string fault, string expected)
    {
        string path = Broken(fault);
        // Taken after Broken has built the file, so only the load is measured. The counter covers
        // this thread alone.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var root = CharacterModelLoader.TryCreate(path, Vector3.Zero, out string message);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Null(root);
        Assert.True(message.Contains(expected), message);
        Assert.StartsWith("cannot load " + Path.GetFileName(path) + ": ", message);
        Assert.Null(SceneObject.FindFirst<CharacterRigBinder>());
        // The 64 MB cap catches memory reserved from sizes the file merely claims. The 30000 by
        // 30000 image would need 3.6 GB at four bytes a pixel if its header were believed.
        Assert.True(allocated < 64L << 20, $"{allocated} bytes allocated for {fault}");
        // The engine must still run frames after a refused load.
        host.RunFrames(2);
    }

    /// <summary>
    /// Builds a valid figure, applies one named fault and returns the path of the file. Cases that
    /// only edit the JSON break out and are written at the end; cases that change raw bytes or need
    /// another layout write their own file and return.
    /// </summary>
    private string Broken(string fault)
    {
        var w = GltfFigure.Build(new FigureOptions { Shapes = new[] { "jawOpen" } });
        var root = w.Root;
        JsonNode Acc(int i) => root["accessors"]![i]!;
        int posAcc = (int)root["meshes"]![0]!["primitives"]![0]!["attributes"]!["POSITION"]!;
        int idxAcc = (int)root["meshes"]![0]!["primitives"]![0]!["indices"]!;
        string glb = Path.Combine(dir.FullName, fault + ".glb");
        switch (fault)
        {
            case "truncated": { var b = w.Glb(); File.WriteAllBytes(glb, b[..(b.Length / 2)]); return glb; }
            // Byte 12 holds the length of the JSON chunk. The value is still positive as a signed
            // int, but adding the 20 bytes before the data passes 2147483647, so a bounds check
            // done in int would wrap round.
            case "json-chunk-too-long": { var b = w.Glb(); BitConverter.GetBytes(0x7FFFFFF0u).CopyTo(b, 12); File.WriteAllBytes(glb, b); return glb; }
            case "accessor-count": Acc(posAcc)["count"] = 100000; break;
            case "accessor-offset": Acc(posAcc)["byteOffset"] = 4096; break;
            case "uv-as-vec3": root["meshes"]![0]!["primitives"]![0]!["attributes"]!["TEXCOORD_0"] = posAcc; break;
            case "position-as-vec2":
                Acc(posAcc)["type"] = "VEC2";
                // The old bounds have three components each; removing them leaves the type as the
                // only fault.
                Acc(posAcc).AsObject().Remove("min"); Acc(posAcc).AsObject().Remove("max");
                break;
            case "float-indices": Acc(idxAcc)["componentType"] = 5126; break;
            case "view-outside-buffer": root["bufferViews"]![0]!["byteOffset"] = 1 << 20; break;
            case "index-out-of-range":
            {
                // Rewrite the first index in the binary chunk.
                var bin = w.BinBytes();
                int view = (int)Acc(idxAcc)["bufferView"]!;
                int at = (int)root["bufferViews"]![view]!["byteOffset"]!.GetValue<long>();
                // Overwrites the start of the index data with 999, more than the figure's vertex
                // count.
                BitConverter.GetBytes(999u).CopyTo(bin, at);
                // Pack takes finished JSON and bytes, so the buffer entry has to be set by hand
                // here, and its length must match or another fault would be reported first.
                root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length });
                File.WriteAllBytes(glb, GltfWriter.Pack(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()), bin));
                return glb;
            }
            case "nan-position":
            {
                var bin = w.BinBytes();
                int view = (int)Acc(posAcc)["bufferView"]!;
                int at = (int)root["bufferViews"]![view]!["byteOffset"]!.GetValue<long>();
                BitConverter.GetBytes(float.NaN).CopyTo(bin, at);
                // Without stated bounds, the bad number can only be noticed by reading the vertex
                // data itself.
                Acc(posAcc).AsObject().Remove("min"); Acc(posAcc).AsObject().Remove("max");
                root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length });
                File.WriteAllBytes(glb, GltfWriter.Pack(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()), bin));
                return glb;
            }
            // Node 0 is an ancestor of node 4, so making it a child closes a loop that a plain
            // recursive walk would never leave.
            case "cycle": root["nodes"]![4]!["children"] = new JsonArray(0); break;
            case "two-parents": root["nodes"]![4]!["children"] = new JsonArray(5, 6, 7); break;
            case "2gb-buffer":
                // Called for its side effect: it creates the buffer entry that the next line
                // changes. The claimed 2147483648 bytes are one more than an int can hold, while
                // the real data stays small.
                w.Glb();
                root["buffers"]![0]!["byteLength"] = 2147483648L;
                File.WriteAllBytes(glb, GltfWriter.Pack(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()), w.BinBytes()));
                return glb;
            case "bad-image" or "not-an-image" or "huge-image":
            {
                // The huge image has garbage for pixels too, yet the expected message is about the
                // size limit, so the dimensions must be checked from the header before decoding.
                byte[] png = fault switch
                {
                    "bad-image" => Png(4, 4, corrupt: true),
                    "huge-image" => Png(30000, 30000, corrupt: true),
                    _ => System.Text.Encoding.ASCII.GetBytes("this is no picture at all, only words"),
                };
                int view = w.View(png);
                root["images"] = new JsonArray(new JsonObject { ["bufferView"] = view, ["mimeType"] = "image/png" });
                root["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
                root["materials"] = new JsonArray(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } });
                root["meshes"]![0]!["primitives"]![0]!["material"] = 0;
                break;
            }
            case "uri-parent" or "uri-absolute" or "uri-scheme":
            {
                // The referenced file exists next to the model's folder; it must be refused, not read.
                var inner = Directory.CreateDirectory(Path.Combine(dir.FullName, "model"));
                string path = w.WriteGltf(inner.FullName, fault + ".gltf");
                string outside = Path.Combine(dir.FullName, "outside.bin");
                File.Copy(Path.Combine(inner.FullName, fault + ".bin"), outside, overwrite: true);
                // The address is replaced after WriteGltf, which creates the buffer entry and the
                // .bin that was copied, and the JSON is then written a second time over the first.
                root["buffers"]![0]!["uri"] = fault switch { "uri-parent" => "../outside.bin", "uri-absolute" => outside, _ => "file://" + outside };
                File.WriteAllText(path, root.ToJsonString());
                return path;
            }
            // The name ends in .glb but the content is a PNG, so the refusal has to come from the
            // bytes.
            case "not-a-model": File.WriteAllBytes(glb, Png(2, 2, corrupt: false)); return glb;
            case "json-garbage": { string p = Path.Combine(dir.FullName, "g.gltf"); File.WriteAllText(p, "{ \"asset\": { \"version\": \"2.0\" , "); return p; }
            case "draco":
                root["extensionsUsed"] = new JsonArray("KHR_draco_mesh_compression");
                root["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression");
                break;
            case "joint-outside-skin":
            {
                var bin = w.BinBytes();
                int jAcc = (int)root["meshes"]![0]!["primitives"]![0]!["attributes"]!["JOINTS_0"]!;
                int view = (int)Acc(jAcc)["bufferView"]!;
                int at = (int)root["bufferViews"]![view]!["byteOffset"]!.GetValue<long>();
                BitConverter.GetBytes((ushort)300).CopyTo(bin, at);
                root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length });
                File.WriteAllBytes(glb, GltfWriter.Pack(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString()), bin));
                return glb;
            }
            case "bad-node-index": root["scenes"]![0]!["nodes"] = new JsonArray(77); break;
            case "deep-chain":
            {
                var nodes = root["nodes"]!.AsArray();
                int first = nodes.Count;
                // Links 300 nodes in a row, each pointing at the index after its own; with 20
                // nodes before them, link0 at 20 points to 21 and link299 at 319 ends the chain.
                for (int i = 0; i < 300; i++)
                    nodes.Add(new JsonObject { ["name"] = "link" + i, ["children"] = i < 299 ? new JsonArray(first + i + 1) : null });
                // The last link was given a JSON null, which is not a valid child list, so the key
                // is removed to keep depth the only fault.
                foreach (var n in nodes.Skip(first)) if (n!["children"] == null) n.AsObject().Remove("children");
                root["scenes"]![0]!["nodes"]!.AsArray().Add(first);
                break;
            }
            case "empty-accessors-balloon" or "empty-accessors-vertices":
            {
                // Accessors without a bufferView read as zeros: huge counts cost the file nothing.
                var accessors = root["accessors"]!.AsArray();
                // One million vertices stay under the limit of 2000000, so that case gets as far
                // as the blend shapes: 100 of them at 12 bytes a vertex would take 1.2 GB. Four
                // million fail on the vertex count.
                accessors.Add(new JsonObject { ["componentType"] = 5126, ["count"] = fault == "empty-accessors-balloon" ? 1_000_000 : 4_000_000, ["type"] = "VEC3" });
                int empty = accessors.Count - 1;
                var prim = root["meshes"]![0]!["primitives"]![0]!.AsObject();
                // Replacing all attributes drops those with the old count, which would otherwise
                // disagree with the new positions.
                prim["attributes"] = new JsonObject { ["POSITION"] = empty };
                prim.Remove("indices");
                if (fault == "empty-accessors-balloon")
                    prim["targets"] = new JsonArray(Enumerable.Range(0, 100).Select(_ => (JsonNode)new JsonObject { ["POSITION"] = empty }).ToArray());
                break;
            }
            // A fault without a case here fails loudly instead of testing an undamaged file.
            default: throw new ArgumentException(fault);
        }
        return w.WriteGlb(dir.FullName, fault + ".glb");
    }

    /// <summary>A PNG signature and header of the given size; a corrupt one has garbage where its pixels should be.</summary>
    private static byte[] Png(int width, int height, bool corrupt)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        // A PNG chunk starts with its length as four big-endian bytes, here 13, followed by its
        // type.
        ms.Write(new byte[] { 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' });
        var be = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(be, width); ms.Write(be);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(be, height); ms.Write(be);
        // Completes the 13 header bytes with 8 bits per channel, RGBA and no interlacing; the last
        // four zeros fill the checksum field.
        ms.Write(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        if (corrupt) ms.Write(System.Text.Encoding.ASCII.GetBytes("garbage where the image data should be"));
        return ms.ToArray();
    }
}
