using System.Numerics;
using VoiceClient.Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class AnimationTests
{
    private static Quaternion RotX(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);

    /// <summary>A clip turning one bone about X from 0° to <paramref name="deg"/> over one second.</summary>
    private static AnimationClip Turn(string bone, float deg, bool loop = false)
    {
        var clip = new AnimationClip("turn" + deg, 1f, loop);
        clip.SetRotationCurve(bone, new[] { 0f, 1f }, new[] { Quaternion.Identity, RotX(deg) });
        return clip;
    }

    private static float AngleX(Quaternion q) => MathUtil.ToEulerDegrees(q).X is var x && x > 180 ? x - 360 : MathUtil.ToEulerDegrees(q).X;

    [Theory]
    [InlineData(0.5, false, 40f)]
    [InlineData(1.5, false, 80f)]  // held at the end
    [InlineData(1.25, true, 20f)]  // wrapped
    public void ClipSamplesBetweenKeys(double time, bool loop, float expected)
    {
        var clip = Turn("b", 80, loop);
        var q = AnimationClip.SampleRotation(clip.Curves[0], clip.LocalTime(time));
        Assert.Equal(expected, AngleX(q), 2);
    }

    [Fact]
    public void MixerBlendsItsInputsByWeightAndTowardRestWhenWeightsFallShort()
    {
        using var host = new HeadlessHost(0.5);
        var root = new SceneObject("root");
        var bone = new SceneObject("Bone", root);
        var animator = root.AddComponent<Animator>();
        var graph = PlayableGraph.Create("test");
        var mixer = graph.CreateMixer(2);
        graph.CreateOutput("out", animator, mixer);
        var a = graph.CreateClip(Turn("Bone", 80));
        var b = graph.CreateClip(Turn("Bone", -80));
        a.Time = 1; b.Time = 1;
        mixer.ConnectInput(0, a, 0.75f);
        mixer.ConnectInput(1, b, 0.25f);
        graph.Evaluate(0);
        // Normalised sum of the two rotations: half-angle tan(40°) scaled by (0.75 - 0.25).
        float expected = 2 * MathF.Atan(0.5f * MathF.Tan(40 * MathUtil.Deg2Rad)) * MathUtil.Rad2Deg;
        Assert.Equal(expected, AngleX(bone.Transform.LocalRotation), 2);

        mixer.SetInputWeight(1, 0f);
        mixer.SetInputWeight(0, 0.5f);
        graph.Evaluate(0);
        Assert.Equal(40f, AngleX(bone.Transform.LocalRotation), 2); // half-way between the rest pose and 80°
    }

    [Fact]
    public void PlayingGraphAdvancesWithFrameTimeBeforeLateUpdate()
    {
        using var host = new HeadlessHost(0.25);
        var root = new SceneObject("root");
        var bone = new SceneObject("Bone", root);
        var animator = root.AddComponent<Animator>();
        var seen = root.AddComponent<LateProbe>();
        seen.Bone = bone.Transform;
        var graph = PlayableGraph.Create("test");
        var clip = graph.CreateClip(Turn("Bone", 90));
        graph.CreateOutput("out", animator, clip);
        graph.Play();
        host.Step();  // first frame: dt 0
        host.Step();
        host.Step();
        Assert.Equal(0.5, clip.Time, 6);
        Assert.Equal(45f, seen.AngleInLateUpdate, 1);

        graph.Destroy();
        Assert.False(clip.IsValid);
        Assert.DoesNotContain(graph, PlayableGraph.Live);
        host.Step();
        Assert.Equal(45f, seen.AngleInLateUpdate, 1);
    }

    private sealed class LateProbe : Component
    {
        public Transform? Bone;
        public float AngleInLateUpdate;
        protected internal override void LateUpdate() => AngleInLateUpdate = AngleX(Bone!.LocalRotation);
    }

    [Fact]
    public void HumanoidAvatarNamesBonesAndOtherRigsNameNone()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var head = new SceneObject("CC_Head", new SceneObject("Neck", root));
        var animator = root.AddComponent<Animator>();
        Assert.Null(animator.GetBoneTransform(HumanBodyBones.Head));
        animator.Avatar = new Avatar("rig", isHuman: true, new Dictionary<HumanBodyBones, string> { [HumanBodyBones.Head] = "CC_Head" });
        Assert.Same(head.Transform, animator.GetBoneTransform(HumanBodyBones.Head));
        Assert.Null(animator.GetBoneTransform(HumanBodyBones.Jaw));
        animator.Avatar = new Avatar("generic", isHuman: false, new Dictionary<HumanBodyBones, string> { [HumanBodyBones.Head] = "CC_Head" });
        Assert.Null(animator.GetBoneTransform(HumanBodyBones.Head));
    }
}
