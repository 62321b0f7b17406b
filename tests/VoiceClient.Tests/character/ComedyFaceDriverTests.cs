/*
 * Checks the face driver that blinks, winks, moves the brows and leans the head. Most tests build
 * a bare rig through Rigged, with a scripted random value that fixes blink times and winks, then
 * step a headless host and read blend shape weights and bone transforms. The interruption test
 * uses the full default character instead, so that the app's events reach both the face and the
 * lip sync. The host is created before the rig in each test, and its frame length sets how finely
 * the timing can be checked.
 */
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

[Collection("Engine")]
public class ComedyFaceDriverTests
{
    private sealed class Face
    {
        public required ComedyFaceDriver Driver;
        public required CharacterRigBinder Rig;
        public required SkinnedMeshRenderer Mesh;
    }

    /// <summary>
    /// The eye and brow bones must exist before Bind, which looks them up. The driver then gets its
    /// random source and rig by hand.
    /// </summary>
    private static Face Rigged(double random, string[]? shapes = null)
    {
        var root = CharacterFixture.Rig("Head");
        var head = root.Transform.FindDeep("Head")!.SceneObject;
        foreach (var n in new[] { "LeftEye", "RightEye", "LeftBrow", "RightBrow" }) new SceneObject(n, head);
        var mesh = CharacterFixture.FaceMesh(root, "Face", shapes ?? new[] { "Blink_L", "Blink_R", "BrowsUp", "Smile" });
        var rig = root.AddComponent<CharacterRigBinder>();
        rig.Bind();
        var driver = root.AddComponent<ComedyFaceDriver>();
        driver.Rng = new ScriptedRandom(random);
        driver.rig = rig;
        // Scheduled again here so that the first blink uses the scripted draw: 0.0 gives the
        // shortest pause, 1.6 s.
        driver.ScheduleBlink();
        return new Face { Driver = driver, Rig = rig, Mesh = mesh };
    }

    [Theory]
    [InlineData(ChatState.Listening, 0.45f)]
    [InlineData(ChatState.Processing, 0.7f)]
    [InlineData(ChatState.Idle, 0.05f)]
    public void StateSetsTheBrowTargetAndClearsAWink(ChatState state, float brow)
    {
        using var host = new HeadlessHost();
        var f = Rigged(0.5);
        f.Driver.winkSide = 1;
        f.Driver.SetState(state);
        Assert.Equal((brow, 0), (f.Driver.browTarget, f.Driver.winkSide));
        f.Driver.browTarget = 0.3f;
        f.Driver.winkSide = -1;
        f.Driver.SetState(ChatState.Speaking); // entering Speaking changes neither
        Assert.Equal((0.3f, -1), (f.Driver.browTarget, f.Driver.winkSide));
    }

    [Fact]
    public void BlinkClosesQuicklyReopensAndSchedulesTheNextWithinTheInterval()
    {
        using var host = new HeadlessHost(0.015);
        var f = Rigged(0.0); // the shortest pause, 1.6 s
        host.RunUntil(() => f.Driver.blinkTarget > 0.5f, 5);
        // In frames of 0.015 s the first one at or after 1.6 s is frame 107, at 1.605 s.
        Assert.InRange(EngineTime.Time, 1.6, 1.62);
        double started = EngineTime.Time;
        host.RunUntil(() => f.Driver.blinkTarget < 0.5f, 1);
        Assert.InRange(EngineTime.Time - started, 0.025, 0.05); // 0.045 s for a full closing, in whole frames
        Assert.Equal(100f, f.Mesh.GetBlendShapeWeight(0), 0);
        Assert.Equal(0.15f, f.Rig.leftEye!.LocalScale.Y, 2);
        // The next blink is timed from the frame in which the lids turn back, not from the start
        // of this blink.
        Assert.Equal((float)EngineTime.Time + 1.6f, f.Driver.nextBlinkAt, 3);
        host.RunFor(0.1);
        Assert.Equal(0f, f.Driver.blink);
        Assert.Equal(1f, f.Rig.leftEye.LocalScale.Y, 4);
    }

    [Theory]
    [InlineData(ChatState.Speaking, 0.2, -1, 100f, 0f)]   // wink chance and side both drawn low: the left eye only
    [InlineData(ChatState.Speaking, 0.6, 0, 100f, 100f)]  // no wink
    [InlineData(ChatState.Idle, 0.2, 0, 100f, 100f)]      // never a wink outside Speaking
    public void WinksHappenOnlyWhileSpeaking(ChatState state, double random, int side, float left, float right)
    {
        using var host = new HeadlessHost(0.015);
        var f = Rigged(random);
        f.Driver.SetState(state);
        // A blink time of 0 is already past, so the next frame starts a blink and decides on a
        // wink.
        f.Driver.nextBlinkAt = 0;
        host.RunUntil(() => f.Driver.blink >= 0.98f, 1);
        Assert.Equal(side, f.Driver.winkSide);
        Assert.Equal(left, f.Mesh.GetBlendShapeWeight(0), 3);
        Assert.Equal(right, f.Mesh.GetBlendShapeWeight(1), 3);
        if (side == -1)
        {
            // The brow over the winking eye drops a further 8°.
            var rightBrow = f.Driver.rightBrowRest * Motion.Euler(-18 * f.Driver.brow, 0, -6 * f.Driver.brow);
            // The absolute dot product is compared because q and -q are the same rotation.
            Assert.Equal(1f, MathF.Abs(Quaternion.Dot(rightBrow, f.Rig.rightBrow!.LocalRotation)), 4);
            var left8 = f.Driver.leftBrowRest * Motion.Euler(-18 * f.Driver.brow - 8, 0, 6 * f.Driver.brow);
            Assert.Equal(1f, MathF.Abs(Quaternion.Dot(left8, f.Rig.leftBrow!.LocalRotation)), 4);
        }
    }

    [Fact]
    public void SharedBlinkShapeFollowsTheLeftEye()
    {
        using var host = new HeadlessHost(0.015);
        var f = Rigged(0.9, new[] { "EyesClosed" });
        f.Driver.winkSide = 1; // a right wink shows nothing on a shared shape
        // The lid is held fully closed and the next blink put out of reach, so the weight read
        // after one step depends only on winkSide.
        f.Driver.blink = 1;
        f.Driver.blinkTarget = 1;
        f.Driver.nextBlinkAt = 1000;
        host.Step();
        Assert.Equal(0f, f.Mesh.GetBlendShapeWeight(0));
    }

    [Fact]
    public void InterruptionRaisesBrowsLeansTheHeadAndClosesTheMouth()
    {
        using var host = new HeadlessHost(0.05);
        var app = CharacterFixture.App();
        var character = CharacterFixture.DefaultCharacter();
        var comedy = character.GetComponent<ComedyFaceDriver>()!;
        var lips = character.GetComponent<LipSyncDriver>()!;
        // This first step lets the start code run. Setting overlayHead before it would be undone.
        host.Step();
        comedy.overlayHead = true; // the body clips turned it off at start; test the overlay itself
        app.DebugForceState(ChatState.Speaking);
        app.RaisePlaybackRms(0.3f);
        host.RunFrames(2);
        Assert.True(lips.target > 0.5f);
        CharacterFixture.Interrupt(app);
        // The mouth target falls to zero within the interruption call itself, before another frame
        // runs. The eased values are checked only after a further second.
        Assert.Equal(0f, lips.target);
        Assert.Equal(ChatState.Listening, comedy.state);
        Assert.Equal(0.45f, comedy.browTarget);
        host.RunFor(1);
        Assert.Equal(7f, comedy.lean, 3);
        Assert.Equal(0.45f, comedy.brow, 3);
        Assert.Equal(0f, lips.open);
    }

    [Fact]
    public void WithoutTheHeadOverlayTheHeadIsNeverWritten()
    {
        using var host = new HeadlessHost(0.05);
        var f = Rigged(0.5);
        f.Driver.overlayHead = false;
        // An arbitrary pose, compared exactly afterwards, so even a small write to the head would
        // show.
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        f.Rig.head!.LocalRotation = pose;
        f.Driver.SetState(ChatState.Processing);
        host.RunFor(1);
        Assert.Equal(pose, f.Rig.head.LocalRotation);
        Assert.NotEqual(Quaternion.Identity, f.Rig.leftBrow!.LocalRotation); // brows still move (toward 0.7)
    }
}
