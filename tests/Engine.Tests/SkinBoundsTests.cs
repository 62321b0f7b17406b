/*
 * Compares the box that SkinBounds.TryGet computes for a posed body with the vertices that really
 * come out of skinning. Two rigs are built in memory, an arm that bends at two bones and a head
 * whose shapes move a single vertex. A test poses the rig, asks for the box, and where containment
 * matters bakes the mesh and looks for each baked vertex inside it. Other checks cover how tight
 * the box is, how an outline widens it and when no box is given.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Engine.Window;

namespace Engine.Tests;

/// <summary>
/// The posed box of a skinned body must hold every vertex as the bones and blend shapes put it (a vertex left
/// out is a stale pixel on screen), and should be far tighter than the bind pose where the pose differs.
/// </summary>
[Collection("Engine")]
public class SkinBoundsTests
{
    /// <summary>
    /// An arm held out along x at bind time: vertices from the shoulder to the hand, the middle ones blended
    /// between upper and lower arm, and a blend shape that moves the hand.
    /// </summary>
    private static (SkinnedMeshRenderer Body, Transform Shoulder, Transform Elbow) Arm(float weightSum = 1f)
    {
        var root = new SceneObject("rig");
        // The rig stands away from the origin, so a box left in the body's own space would miss
        // the vertices.
        root.Transform.Position = new Vector3(0.5f, 1f, -0.2f);
        var shoulder = new SceneObject("Shoulder", root);
        var elbow = new SceneObject("Elbow", shoulder);
        elbow.Transform.LocalPosition = new Vector3(1, 0, 0);
        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight>();
        // Makes 21 rings of four corners from x = 0 to x = 2, with the elbow at x = 1.
        for (int i = 0; i <= 20; i++)
        {
            float x = i * 0.1f;
            foreach (var (y, z) in new[] { (-0.1f, -0.1f), (0.1f, -0.1f), (-0.1f, 0.1f), (0.1f, 0.1f) })
            {
                vertices.Add(new Vector3(x, y, z));
                // The blend factor climbs from 0 at x = 0.8 to 1 at x = 1.2; the ring at the elbow
                // gets (1.0 - 0.8) / 0.4 = 0.5.
                var w = x < 0.8f ? BoneWeight.Single(0) : x > 1.2f ? BoneWeight.Single(1) : BoneWeight.Blend(0, 1, (x - 0.8f) / 0.4f);
                // A factor other than 1 makes the two weights add up to that factor on every
                // vertex.
                w.Weight0 *= weightSum;
                w.Weight1 *= weightSum;
                weights.Add(w);
            }
        }
        var tris = new List<int>();
        for (int i = 0; i + 2 < vertices.Count; i++) tris.AddRange(new[] { i, i + 1, i + 2 });
        var mesh = new Mesh();
        mesh.Set(vertices.ToArray(), tris.ToArray());
        // A bind pose takes a vertex from mesh space to its bone's space, so the elbow's undoes
        // the bone's offset of 1 along x. Move the elbow and this matrix must change with it.
        mesh.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0) };
        mesh.BoneWeights = weights.ToArray();
        var reach = vertices.Select(v => v.X > 1.9f ? new Vector3(0, 0.3f, 0.1f) : Vector3.Zero).ToArray();
        mesh.AddBlendShapeFrame("wave", reach);
        var smr = new SceneObject("Body", root).AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = new[] { shoulder.Transform, elbow.Transform };
        smr.SharedMaterial = new Material(Shader.Toon);
        return (smr, shoulder.Transform, elbow.Transform);
    }

    /// <summary>
    /// Bakes the current pose and checks the result against the box. Baked vertices are in the
    /// renderer's space and the box is in world space, hence the transform; the margin of 1e-4
    /// absorbs rounding.
    /// </summary>
    private static void AssertHoldsEveryVertex(SkinnedMeshRenderer smr, Bounds box, string what)
    {
        smr.Bake();
        var toWorld = smr.Transform.LocalToWorld;
        foreach (var v in smr.BakedMesh!.Vertices)
        {
            var p = Vector3.Transform(v, toWorld);
            Assert.True(p.X >= box.Min.X - 1e-4f && p.Y >= box.Min.Y - 1e-4f && p.Z >= box.Min.Z - 1e-4f
                && p.X <= box.Max.X + 1e-4f && p.Y <= box.Max.Y + 1e-4f && p.Z <= box.Max.Z + 1e-4f, $"{what}: {p} outside {box.Min}..{box.Max}");
        }
    }

    [Theory]
    [InlineData("bind pose", 0f, 0f, 0f)]
    [InlineData("arm hanging", -80f, 0f, 0f)]
    [InlineData("elbow bent", -30f, 95f, 0f)]
    [InlineData("hand waving", -80f, 40f, 100f)]
    [InlineData("shape past full", 20f, -60f, 170f)]
    [InlineData("shape negative", 0f, 30f, -80f)]
    public void ThePosedBoxHoldsEveryVertex(string pose, float shoulderDeg, float elbowDeg, float wave)
    {
        using var host = new HeadlessHost();
        var (body, shoulder, elbow) = Arm();
        // The right-hand factor applies first: the arm turns 0.3 radians about y, then swings
        // about z. The bones thus end up out of line with the world axes, which is harder on a box
        // than a flat pose.
        shoulder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shoulderDeg * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        elbow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0, 0.3f, 1)), elbowDeg * MathUtil.Deg2Rad);
        body.SetBlendShapeWeight(0, wave);
        Assert.True(SkinBounds.TryGet(body, 0f, out var box));
        AssertHoldsEveryVertex(body, box, pose);
    }

    /// <summary>
    /// A head on one turned bone: a box of vertices and, inside it, a mouth that two shapes lift toward the top
    /// face, each by <paramref name="lift"/> of the room between them.
    /// </summary>
    private static SkinnedMeshRenderer Head(float lift)
    {
        var bone = new SceneObject("Head");
        bone.Transform.Position = new Vector3(0.2f, 1.4f, 0.1f);
        bone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var vertices = new List<Vector3>();
        // The bits of c choose the signs of x, y and z: c = 5 gives (0.1, -0.1, 0.1).
        for (int c = 0; c < 8; c++) vertices.Add(new Vector3((c & 1) != 0 ? 0.1f : -0.1f, (c & 2) != 0 ? 0.1f : -0.1f, (c & 4) != 0 ? 0.1f : -0.1f));
        vertices.Add(new Vector3(0, 0, 0.05f));
        var mesh = new Mesh();
        mesh.Set(vertices.ToArray(), new[] { 0, 1, 8, 2, 3, 8, 4, 5, 8, 6, 7, 8 });
        mesh.BindPoses = new[] { Matrix4x4.Identity };
        mesh.BoneWeights = vertices.Select(_ => BoneWeight.Single(0)).ToArray();
        // Only vertex 8, the mouth, moves. It starts 0.1 below the top face, so a lift of 0.4
        // raises it by 0.04 at full weight.
        Vector3[] Lift(float dx) => vertices.Select((_, i) => i == 8 ? new Vector3(dx, 0.1f * lift, 0) : Vector3.Zero).ToArray();
        mesh.AddBlendShapeFrame("open", Lift(0));
        mesh.AddBlendShapeFrame("smile", Lift(0.02f));
        var smr = new SceneObject("Face").AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = new[] { bone.Transform };
        smr.SharedMaterial = new Material(Shader.Toon);
        return smr;
    }

    /// <summary>
    /// At lift 0.4 both shapes at 100 raise the mouth by 0.08, within the room of 0.1. Lift 0.6
    /// gives 0.12, as does a single shape at 300, and the box must grow. With -100 and 60 the mouth
    /// stays inside at y = -0.016, yet the box is expected to grow: a negative weight gets a looser
    /// bound.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 100f, 0f, false)]
    [InlineData(0.4f, 100f, 100f, false)]
    [InlineData(0.4f, 30f, 70f, false)]
    [InlineData(0.6f, 100f, 100f, true)]
    [InlineData(0.4f, 300f, 0f, true)]
    [InlineData(0.4f, -100f, 60f, true)]
    public void ShapesThatKeepTheirVerticesInsideTheBoneBoxLeaveItAsItIs(float lift, float open, float smile, bool grows)
    {
        using var host = new HeadlessHost();
        var face = Head(lift);
        // Taken before any shape is set, as the size to compare with.
        Assert.True(SkinBounds.TryGet(face, 0f, out var rest));
        face.SetBlendShapeWeight(0, open);
        face.SetBlendShapeWeight(1, smile);
        Assert.True(SkinBounds.TryGet(face, 0f, out var box));
        AssertHoldsEveryVertex(face, box, $"lift {lift}, weights {open}/{smile}");
        Assert.Equal(grows, box.Size.Length() > rest.Size.Length() + 1e-4f);
    }

    [Fact]
    public void AHangingArmGetsABoxFarNarrowerThanItsBindPoseAndTheOutlineWidensIt()
    {
        using var host = new HeadlessHost();
        var (body, shoulder, _) = Arm();
        // Turning by -90 degrees points the arm down: its length of 2 moves from x to y, and the
        // width left is the thickness of about 0.2. The renderer's own Bounds stays as long in x
        // as in the bind pose.
        shoulder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -90f * MathUtil.Deg2Rad);
        Assert.True(SkinBounds.TryGet(body, 0f, out var box));
        Assert.True(body.Bounds.Size.X > 1.9f);
        Assert.True(box.Size.X < 0.5f, $"posed box {box.Size.X} wide");
        Assert.True(box.Size.Y > 1.9f);
        Assert.True(SkinBounds.TryGet(body, 0.05f, out var outlined));
        // An outline of 0.05 is added on both sides, 0.1 in all; 0.099 leaves room for rounding.
        Assert.True(outlined.Size.X >= box.Size.X + 0.099f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    public void WeightsThatDoNotAddUpToOneGetNoPosedBox(float sum)
    {
        using var host = new HeadlessHost();
        var (body, _, _) = Arm(sum);
        // When weights do not add up to one, a skinned vertex is no longer an average of where its
        // bones put it and can land outside their span, so false is expected instead of a box.
        Assert.False(SkinBounds.TryGet(body, 0f, out _));
    }
}
