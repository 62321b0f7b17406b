/*
 * Checks how a loudness value becomes jaw motion: SetPlaybackRms sets a target, each host frame
 * moves the opening toward it at a limited speed, and the jaw bone and jaw blend shape follow the
 * opening. Some tests drive the driver alone, on a bare object or the small rig from Rigged; the
 * last two go through the app, where the chat state and a demo player decide what loudness
 * arrives. The host is created before any scene object, and the expected openings hold only for
 * the frame length given to it.
 */
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

[Collection("Engine")]
public class LipSyncTests
{
    /// <summary>
    /// The jaw bone and the face mesh are in place before Bind runs, and the driver gets the rig
    /// only after that. Smile has index 0 and JawOpen index 1, so a test can check that shape 0
    /// stays still.
    /// </summary>
    private static (LipSyncDriver Lips, CharacterRigBinder Rig, SkinnedMeshRenderer Face) Rigged(bool jawBone = true, bool jawShape = true)
    {
        var root = CharacterFixture.Rig("Head");
        if (jawBone) new SceneObject("Jaw", root.Transform.FindDeep("Head")!.SceneObject);
        var face = CharacterFixture.FaceMesh(root, "Face", jawShape ? new[] { "Smile", "JawOpen" } : new[] { "Smile" });
        var rig = root.AddComponent<CharacterRigBinder>();
        rig.Bind();
        var lips = root.AddComponent<LipSyncDriver>();
        lips.rig = rig;
        return (lips, rig, face);
    }

    /// <summary>
    /// The rows fit (rms − 0.02) × 8 held between 0 and 0.85: 0.1 gives 0.08 × 8 = 0.64, 0.126
    /// gives 0.848 just under the cap, and 0.5 would give 3.84 but stops at 0.85. NaN must give 0,
    /// since a NaN target would carry into each value computed from it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.02f, 0f)]
    [InlineData(0.1f, 0.64f)]
    [InlineData(0.126f, 0.848f)]
    [InlineData(0.5f, 0.85f)]
    [InlineData(float.NaN, 0f)]
    public void LoudnessMapsToTheMouthTarget(float rms, float target)
    {
        using var host = new HeadlessHost();
        var lips = new SceneObject("x").AddComponent<LipSyncDriver>();
        lips.SetPlaybackRms(rms);
        Assert.Equal(target, lips.target, 4);
    }

    [Fact]
    public void MouthOpensInThirtyAndClosesInEightyMilliseconds()
    {
        using var host = new HeadlessHost(0.01);
        var (lips, _, _) = Rigged();
        host.Step();
        lips.target = 1;
        host.Step();
        // One 10 ms frame is a third of the 30 ms opening time; two more frames complete it.
        Assert.Equal(1 / 3f, lips.open, 3);
        host.RunFrames(2);
        Assert.Equal(1f, lips.open, 4);
        lips.Close();
        host.RunFrames(4);
        // Closing is slower: four frames are 40 of the 80 ms, so half of the opening is left.
        Assert.Equal(0.5f, lips.open, 3);
        host.RunFrames(4);
        Assert.Equal(0f, lips.open, 4);
    }

    [Fact]
    public void JawTurnsAboutItsAxisFromRestAndTheShapeFollowsTheOpening()
    {
        using var host = new HeadlessHost(0.05);
        var (lips, rig, face) = Rigged();
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        rig.jaw!.LocalRotation = rest;
        host.Step();
        lips.SetPlaybackRms(1f);
        host.RunFrames(3);
        Assert.Equal(0.85f, lips.open, 4);
        // Multiplying on the right of the rest rotation turns the jaw about its own X axis, by 28°
        // × 0.85 = 23.8°.
        var expected = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 28f * 0.85f * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, rig.jaw.LocalRotation)), 5);
        Assert.Equal(85f, face.GetBlendShapeWeight(rig.jawBlendIndex), 3);
        Assert.Equal(0f, face.GetBlendShapeWeight(0));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void MissingJawPartsAreSkipped(bool jawBone, bool jawShape)
    {
        using var host = new HeadlessHost(0.05);
        var (lips, rig, face) = Rigged(jawBone, jawShape);
        lips.SetPlaybackRms(1f);
        host.RunFrames(3);
        Assert.Equal(0.85f, lips.open, 4);
        // Without a JawOpen shape there is no jaw index to read, so the check turns to Smile,
        // which must stay at 0.
        Assert.Equal(jawShape ? 85f : 0f, jawShape ? face.GetBlendShapeWeight(rig.jawBlendIndex) : face.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void LoudnessOpensTheMouthOnlyWhileSpeaking()
    {
        using var host = new HeadlessHost(0.02);
        var app = CharacterFixture.App();
        var character = CharacterFixture.DefaultCharacter();
        var lips = character.GetComponent<LipSyncDriver>()!;
        host.Step();
        app.DebugForceState(ChatState.Listening);
        app.RaisePlaybackRms(0.4f);
        host.RunFrames(3);
        // A level of 0.4 is far past the cap, so an opening of exactly 0 shows that it was ignored
        // outside Speaking.
        Assert.Equal(0f, lips.open);

        app.DebugForceState(ChatState.Speaking);
        app.RaisePlaybackRms(0.4f);
        host.RunFrames(3);
        Assert.Equal(0.85f, lips.open, 4);
        var face = character.GetComponent<CharacterRigBinder>()!;
        Assert.Equal(85f, face.faceMesh!.GetBlendShapeWeight(face.jawBlendIndex), 3);

        app.DebugForceState(ChatState.Idle); // leaving Speaking closes the mouth
        host.RunFrames(5);
        Assert.Equal(0f, lips.open);
    }

    [Fact]
    public void FakeTalkLastsItsFrameTimeAndEndsSilentAndIdle()
    {
        // 0.125 is exact in binary, so summed frame times carry no rounding error and the number
        // of levels can be checked exactly.
        using var host = new HeadlessHost(0.125);
        var app = CharacterFixture.App();
        var demo = new SceneObject("demo").AddComponent<LipSyncDemoPlayer>();
        var levels = new List<float>();
        app.OnPlaybackRms += levels.Add;
        host.RunFrames(2);
        demo.Play();
        Assert.Equal(ChatState.Speaking, app.CurrentState);
        host.RunFor(3.1);
        Assert.Equal(ChatState.Speaking, app.CurrentState);
        host.Step();
        Assert.Equal(ChatState.Idle, app.CurrentState);
        Assert.Equal(0f, levels[^1]);
        Assert.Equal(27, levels.Count); // t = 0, 0.125 … 3.125, then the closing 0
        Assert.Equal(LipSyncDemoPlayer.FakeRms(0.5f), levels[4], 4);
        Assert.All(levels.Take(26), l => Assert.InRange(l, 0.04f, 0.26f));
    }
}
