/*
 * Checks skinning, blend shapes and the rotation conventions they rest on, using positions small
 * enough to work out by hand. The skinning tests share a rig of three vertices and two bones,
 * change a bone or a shape weight, call Bake and then read BakedMesh, which shows the pose as it
 * was at that call. The remaining tests compare transform and Euler angle results with the same
 * rotation worked out another way. A HeadlessHost is created first wherever scene objects are
 * made.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class SkinningTests
{
    /// <summary>Two vertices: one on a root bone at the origin, one on a child bone at (0, 1, 0).</summary>
    private static (SkinnedMeshRenderer Renderer, Transform Child) TwoBoneRig()
    {
        var root = new SceneObject("rig");
        // Bones and body hang under the same moved root, so the 5 along x must cancel out of the
        // baked vertices.
        root.Transform.Position = new Vector3(5, 0, 0);
        var b0 = new SceneObject("B0", root);
        var b1 = new SceneObject("B1", b0);
        b1.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh();
        mesh.Set(new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(1, 0, 0) }, new[] { 0, 1, 2 });
        // The second matrix undoes the child bone's height of 1, so at rest bone and bind pose
        // cancel and the mesh comes out unchanged.
        mesh.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) };
        mesh.BoneWeights = new[] { BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Blend(0, 1, 0.5f) };
        mesh.AddBlendShapeFrame("up", new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 0) });
        var body = new SceneObject("Body", root);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = new[] { b0.Transform, b1.Transform };
        return (smr, b1.Transform);
    }

    [Fact]
    public void RestPoseBakesToTheSourceMesh()
    {
        using var host = new HeadlessHost();
        var (smr, _) = TwoBoneRig();
        smr.Bake();
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(1, 0, 0) }, smr.BakedMesh!.Vertices);
    }

    [Fact]
    public void BoneRotationMovesItsVerticesInTheRenderersSpace()
    {
        using var host = new HeadlessHost();
        var (smr, child) = TwoBoneRig();
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        smr.Bake();
        var v = smr.BakedMesh!.Vertices;
        Assert.Equal(0, Vector3.Distance(new Vector3(-1, 1, 0), v[1]), 4); // (0, 2) swung about (0, 1) by 90°
        // Half on the unmoved root bone (1, 0), half swung with the child to (1, 2).
        Assert.Equal(0, Vector3.Distance(new Vector3(1, 1, 0), v[2]), 4);
    }

    [Fact]
    public void BlendShapeWeightIsAPercentageOfTheDelta()
    {
        using var host = new HeadlessHost();
        var (smr, _) = TwoBoneRig();
        Assert.Equal(0, smr.SharedMesh!.GetBlendShapeIndex("up"));
        smr.SetBlendShapeWeight(0, 50);
        smr.SetBlendShapeWeight(7, 50); // out of range: ignored
        smr.Bake();
        // Half of the shape's delta of (0, 1, 0) is added to (1, 0, 0); the bones are at rest and
        // add nothing.
        Assert.Equal(new Vector3(1, 0.5f, 0), smr.BakedMesh!.Vertices[2]);
        // Reading a weight at an index the mesh does not have gives 0, even after an attempt to
        // set it.
        Assert.Equal(0f, smr.GetBlendShapeWeight(7));
    }

    [Fact]
    public void NestedRotationsAgreeWithTheWorldMatrix()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new SceneObject("c", parent);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The child's turn takes +Y to +Z and the parent's then takes +Z to +X. Applied in the
        // wrong order the result would be +Z, so this pins the order.
        var byMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, child.Transform.LocalToWorld));
        Assert.Equal(0, Vector3.Distance(byMatrix, child.Transform.Up), 4);
        // Sets the world rotation, so the local one has to cancel the parent's quarter turn for
        // Forward to come out as +Z.
        child.Transform.Rotation = Quaternion.Identity;
        Assert.Equal(0, Vector3.Distance(Vector3.UnitZ, child.Transform.Forward), 4);
    }

    [Theory]
    [InlineData(30f, 40f, 50f)]
    [InlineData(-20f, 10f, 75f)]
    public void EulerAnglesApplyRollThenPitchThenYawAndRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        // Turns the vector about z, then x, then y, which is the order FromEulerDegrees must
        // follow.
        var manual = Vector3.Transform(Vector3.Transform(Vector3.Transform(Vector3.UnitY,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad));
        Assert.Equal(0, Vector3.Distance(manual, Vector3.Transform(Vector3.UnitY, q)), 4);
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        // A quaternion and its negative are the same rotation, so the dot product may be 1 or -1.
        // Rotations are compared because different angles can describe the same one.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(q, back)), 4);
    }
}
