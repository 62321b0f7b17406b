/*
 * Checks that animation tracks stored as sparse glTF accessors are read with their overrides
 * applied. Each test takes the figure fixture, adds an output accessor that holds still, and
 * attaches a sparse entry that changes one value at the last key. The file is written as GLB,
 * loaded through CharacterModelLoader, and the clip is read from CharacterModelInfo. If the sparse
 * part were ignored, the last key would equal the others and the checks on it would fail.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

/// <summary>Animation data as optimisers store it.</summary>
[Collection("Engine")]
public sealed class ForeignClipTests : ModelFileTestBase
{
    public ForeignClipTests() : base("clips-") { }

    [Theory]
    [InlineData("LINEAR")]
    [InlineData("CUBICSPLINE")]
    public void ARotationTrackStoredSparseTurnsItsBone(string interpolation)
    {
        // Three keys that hold still but for the last: the output lists identity everywhere and a sparse
        // entry replaces the last key's value with a quarter turn about Z.
        var w = GltfFigure.Build(new FigureOptions());
        bool cubic = interpolation == "CUBICSPLINE";
        int perKey = cubic ? 3 : 1;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        int input = w.Scalars(new[] { 0f, 1f, 2f });
        // CUBICSPLINE stores an in-tangent, a value and an out-tangent for each key, so only
        // entries with i % 3 == 1 are rotations and the rest are zero tangents. Three keys make
        // nine entries, against three for LINEAR.
        int output = w.Quats(Enumerable.Range(0, 3 * perKey).Select(i => cubic && i % 3 != 1 ? default : Quaternion.Identity).ToList());
        var value = new byte[16];
        for (int c = 0; c < 4; c++) BinaryPrimitives.WriteSingleLittleEndian(value.AsSpan(c * 4), new[] { turn.X, turn.Y, turn.Z, turn.W }[c]);
        // The replaced entry is the last key's value: 2 × 1 + 0 = 2 for LINEAR and 2 × 3 + 1 = 7
        // for CUBICSPLINE. It is stored as one unsigned byte (5121).
        w.Root["accessors"]![output]!["sparse"] = new JsonObject
        {
            ["count"] = 1,
            ["indices"] = new JsonObject { ["bufferView"] = w.View(new byte[] { (byte)(2 * perKey + (cubic ? 1 : 0)) }), ["componentType"] = 5121 },
            ["values"] = new JsonObject { ["bufferView"] = w.View(value) },
        };
        w.Root["animations"] = new JsonArray(new JsonObject
        {
            ["name"] = "Wave",
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = interpolation }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 7, ["path"] = "rotation" } }),
        });
        DefaultCharacter.Register();
        var root = CharacterModelLoader.TryCreate(w.WriteGlb(dir.FullName, "sparse-" + interpolation + ".glb"), Vector3.Zero, out string message);
        Assert.True(root != null, message);
        var curve = root!.GetComponent<CharacterModelInfo>()!.clips.Single().Curves.Single();
        // Three rotations for both forms, so the cubic tangents are not taken for keys.
        Assert.Equal(3, curve.Rotations.Length);
        Assert.True(MathF.Abs(Quaternion.Dot(curve.Rotations[0], Quaternion.Identity)) > 0.9999f, $"{curve.Rotations[0]}");
        // The loader changes handedness, so the file's quarter turn goes through the same Flip
        // before it is compared.
        var expected = CharacterModelLoader.Flip(turn);
        Assert.True(MathF.Abs(Quaternion.Dot(curve.Rotations[2], expected)) > 0.9999f, $"{curve.Rotations[2]}, expected {expected}");
        SceneObject.Destroy(root);
    }

    [Fact]
    public void AMorphWeightTrackStoredSparseMovesItsShape()
    {
        // Three keys of two weights, all zero but the second target's at the last key, given by a sparse entry.
        var w = GltfFigure.Build(new FigureOptions { Shapes = new[] { "jawOpen", "Extra" } });
        // The face is the last node the figure writes, and a weights channel has to target the
        // node that carries the mesh.
        int faceNode = w.Root["nodes"]!.AsArray().Count - 1;
        int input = w.Scalars(new[] { 0f, 1f, 2f });
        // Weights are stored key by key, two per key. Index 5 is therefore key 2 × 2 targets +
        // target 1, which is "Extra" at time 2.
        int output = w.Scalars(new float[6]);
        var one = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(one, 1f);
        w.Root["accessors"]![output]!["sparse"] = new JsonObject
        {
            ["count"] = 1,
            ["indices"] = new JsonObject { ["bufferView"] = w.View(new byte[] { 5 }), ["componentType"] = 5121 },
            ["values"] = new JsonObject { ["bufferView"] = w.View(one) },
        };
        w.Root["animations"] = new JsonArray(new JsonObject
        {
            ["name"] = "Pout",
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = faceNode, ["path"] = "weights" } }),
        });
        DefaultCharacter.Register();
        var root = CharacterModelLoader.TryCreate(w.WriteGlb(dir.FullName, "sparse-weights.glb"), Vector3.Zero, out string message);
        Assert.True(root != null, message);
        var clip = root!.GetComponent<CharacterModelInfo>()!.clips.Single();
        var extra = clip.ShapeCurves.Single(c => c.Shape == "Extra");
        var jaw = clip.ShapeCurves.Single(c => c.Shape == "jawOpen");
        Assert.Equal(0f, AnimationClip.SampleShape(extra, 0f), 3);
        // A glTF weight of 1 becomes a blend shape weight of 100.
        Assert.Equal(100f, AnimationClip.SampleShape(extra, 2f), 3);
        // The neighbouring value, index 4, must stay zero. This catches an override written one
        // place off.
        Assert.Equal(0f, AnimationClip.SampleShape(jaw, 2f), 3);
        SceneObject.Destroy(root);
    }
}
