/*
 * Checks how CharacterRigBinder finds a character's bones and face shapes: by normalised name,
 * through a humanoid avatar, or from values set beforehand. Apart from the name-normalising test,
 * a test starts a HeadlessHost, builds a small hierarchy with CharacterFixture and reads the
 * binder's public fields. Most add the binder themselves and then call Bind, or BindBlendShapes
 * when only the face matters, so whatever the binder should see must be in place before that call.
 * Two tests also compare the log line that binding writes.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

[Collection("Engine")]
public class CharacterRigBinderTests
{
    /// <summary>
    /// Matching relies on this form, so the cases cover the separators found in bone names: space,
    /// colon, dot, underscore, hyphen and tab. Null gives an empty string, so an unnamed object
    /// needs no check of its own.
    /// </summary>
    [Theory]
    [InlineData("Bip001 Head", "bip001head")]
    [InlineData("mixamorig:LeftEye", "mixamoriglefteye")]
    [InlineData("Eye.L", "eyel")]
    [InlineData("Brow_R-\tx", "browrx")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void NormalizeLowerCasesAndDropsSeparators(string? text, string expected) =>
        Assert.Equal(expected, CharacterRigBinder.Normalize(text));

    /// <summary>
    /// No Animator is added, so names are the only source. The rig has no jaw bone, and the binder
    /// must report that as null and HasJaw false instead of settling for another bone.
    /// </summary>
    [Fact]
    public void MixamoBonesBindByNameWithoutAnAvatar()
    {
        using var host = new HeadlessHost();
        var root = CharacterFixture.Rig("mixamorig:Hips", "mixamorig:Spine", "mixamorig:Neck", "mixamorig:Head");
        var head = root.Transform.FindDeep("mixamorig:Head")!;
        new SceneObject("mixamorig:LeftEye", head.SceneObject);
        new SceneObject("mixamorig:RightEye", head.SceneObject);
        var binder = root.AddComponent<CharacterRigBinder>();
        binder.Bind();
        Assert.Same(head, binder.head);
        Assert.Equal("mixamorig:LeftEye", CharacterRigBinder.Name(binder.leftEye));
        Assert.Equal("mixamorig:RightEye", CharacterRigBinder.Name(binder.rightEye));
        Assert.Null(binder.jaw);
        Assert.False(binder.HasJaw);
    }

    [Theory]
    [InlineData("UpperJaw", "Jaw", "UpperJaw")]   // ends with "jaw" and comes first in the hierarchy
    [InlineData("Mouth", "Jaw", "Mouth")]         // hierarchy order decides, not key order
    [InlineData("MouthCorner", "Jaw", "Jaw")]     // "mouthcorner" neither equals nor ends with a key
    public void HierarchyOrderDecidesBetweenJawCandidates(string first, string second, string expected)
    {
        using var host = new HeadlessHost();
        var root = CharacterFixture.Rig("Head", first);
        // Added under Head once the rig exists, so the second candidate comes later in the walk
        // than the first.
        new SceneObject(second, root.Transform.FindDeep("Head")!.SceneObject);
        var binder = root.AddComponent<CharacterRigBinder>();
        binder.Bind();
        Assert.Equal(expected, CharacterRigBinder.Name(binder.jaw));
    }

    /// <summary>
    /// The rig holds a bone that is really called Head, so a name search would pick it; only the
    /// avatar's mapping leads to Skull.
    /// </summary>
    [Fact]
    public void HumanoidAvatarBonesReplaceTheNameSearchAndPresetsStay()
    {
        using var host = new HeadlessHost();
        var root = CharacterFixture.Rig("Head", "Skull");
        var skull = root.Transform.FindDeep("Skull")!;
        var preset = new SceneObject("MyJaw", skull.SceneObject).Transform;
        var animator = root.AddComponent<Animator>();
        animator.Avatar = new Avatar("human", true, new Dictionary<HumanBodyBones, string> { [HumanBodyBones.Head] = "Skull" });
        var binder = root.AddComponent<CharacterRigBinder>();
        // Must be set before Bind, which fills a jaw only where none was given.
        binder.jaw = preset;
        binder.Bind();
        Assert.Same(skull, binder.head);
        Assert.Same(preset, binder.jaw);
    }

    /// <summary>
    /// The numbers are positions in the shape list, with -1 for no match. One shape that closes
    /// both eyes is bound to both sides, as with EyesClosed at 1 and 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Blink_L", "Blink_R" }, 0, 1)]
    [InlineData(new[] { "Smile", "EyesClosed" }, 1, 1)]
    [InlineData(new[] { "eye_close", "Blink_R" }, 0, 0)] // the both-eyes fallback replaces the right-eye result
    [InlineData(new[] { "Smile" }, -1, -1)]
    public void BlinkShapesBindPerEyeOrBothToOne(string[] shapes, int left, int right)
    {
        using var host = new HeadlessHost();
        var root = CharacterFixture.Rig("Head");
        CharacterFixture.FaceMesh(root, "Face", shapes);
        var binder = root.AddComponent<CharacterRigBinder>();
        binder.BindBlendShapes();
        Assert.Equal((left, right), (binder.blinkLIndex, binder.blinkRIndex));
    }

    [Theory]
    [InlineData("Jaw_Open_AA", 0)]
    [InlineData("xxaayy", 0)]      // any shape whose normalised name contains "aa"
    [InlineData("Viseme_AA", 0)]
    [InlineData("MouthClose", -1)]
    public void MouthOpenShapeIsFoundByContainedKey(string name, int expected)
    {
        using var host = new HeadlessHost();
        var root = CharacterFixture.Rig("Head");
        // Smile and BrowsUp hold places 1 and 2 in every case, so the asserts on them show that
        // the mesh was searched even when no mouth shape is found.
        CharacterFixture.FaceMesh(root, "Face", name, "Smile", "BrowsUp");
        var binder = root.AddComponent<CharacterRigBinder>();
        binder.BindBlendShapes();
        Assert.Equal(expected, binder.jawBlendIndex);
        Assert.Equal(1, binder.smileIndex);
        Assert.Equal(2, binder.browUpIndex);
    }

    [Fact]
    public void RendererWithTheMostShapesBecomesTheFaceMeshIncludingInactiveOnes()
    {
        using var host = new HeadlessHost();
        var root = CharacterFixture.Rig("Head");
        // The smaller mesh is added first and stays active, so choosing the first renderer or
        // skipping inactive ones would both give Body.
        CharacterFixture.FaceMesh(root, "Body", CharacterFixture.Shapes(12));
        var face = CharacterFixture.FaceMesh(root, "Face", CharacterFixture.Shapes(40));
        face.SceneObject.SetActive(false);
        var binder = root.AddComponent<CharacterRigBinder>();
        binder.BindBlendShapes();
        Assert.Same(face, binder.faceMesh);
    }

    [Fact]
    public void CharacterWithoutSkinnedMeshKeepsMinusOneAndLogsDashesForMissingBones()
    {
        using var host = new HeadlessHost();
        var sink = new CaptureLogSink();
        // Sinks are registered globally, so this one is removed in the finally block; otherwise a
        // failed assert would leave it collecting lines from later tests.
        Log.AddSink(sink);
        try
        {
            var root = CharacterFixture.Rig("Head", "Jaw");
            var binder = root.AddComponent<CharacterRigBinder>();
            binder.Bind();
            binder.Bind(); // a second binding gives the same result and a second line
            Assert.Equal(new[] { binder.jawBlendIndex, binder.blinkLIndex, binder.blinkRIndex, binder.browUpIndex, binder.smileIndex }, new[] { -1, -1, -1, -1, -1 });
            // A missing bone is logged as a dash and a missing shape as -1. The whole line is
            // compared, so a change to its wording or order fails here.
            var line = "[CharacterRigBinder] jaw=Jaw head=Head eyes=-/- brows=-/- jawBlend=-1 blink=-1/-1 on Character";
            Assert.Equal(new[] { line, line }, sink.Lines.Where(l => l.StartsWith("[CharacterRigBinder]")).ToArray());
            Assert.True(binder.HasJaw);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void DefaultCharacterBindsEveryPart()
    {
        using var host = new HeadlessHost();
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            CharacterFixture.DefaultCharacter();
            Assert.Contains("[CharacterRigBinder] jaw=Jaw head=Head eyes=LeftEye/RightEye brows=LeftBrow/RightBrow jawBlend=0 blink=2/3 on BraskCharacter", sink.Lines);
        }
        finally { Log.RemoveSink(sink); }
        // The fixture's result isn't kept, so the binder is searched for in the scene, which works
        // while this is the only character.
        var binder = SceneObject.FindFirst<CharacterRigBinder>()!;
        // The log line leaves out these two shapes, so they are read from the fields. Together
        // with jaw 0 and blinks 2 and 3 they take up places 0 to 4.
        Assert.Equal((1, 4), (binder.smileIndex, binder.browUpIndex));
        Assert.Equal(Vector3.UnitX, binder.jawAxis);
        Assert.Equal(28f, binder.jawMaxAngle);
    }
}
