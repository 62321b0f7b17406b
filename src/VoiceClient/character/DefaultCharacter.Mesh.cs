/*
 * Builds the character's skinned mesh from coloured ellipsoids, capsules and face decals added to
 * one CharacterMeshBuilder. Each part brings a function that weights its vertices to bones of the
 * Skeleton table, and a tag. BuildMesh, run by the generator that Register sets up, adds the
 * parts, calls Build, attaches the bind poses and then asks the same builder for the deltas of
 * each face shape, picking vertices by tag. Face decals take their depth from HeadSurfaceZ, so
 * they follow the head when its centre or radii change. Positions are in character space at rest,
 * as the skeleton's are.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

public static partial class DefaultCharacter
{
    public const string JawOpenShape = "jawOpen", SmileShape = "mouthSmile", BlinkLeftShape = "eyeBlinkLeft",
        BlinkRightShape = "eyeBlinkRight", BrowsUpShape = "browInnerUp";

    internal const float HeadCenterY = 1.22f;
    internal static Vector3 HeadRadii => new(0.30f, 0.28f, 0.27f);
    /// <summary>
    /// The eyes' centres and their bones' pivots. The head's surface at (0.105, 1.25) lies at about
    /// 0.251, so a centre at 0.245 sits just under the skin and the front half of the eye stands
    /// out.
    /// </summary>
    internal const float EyeX = 0.105f, EyeY = 1.25f, EyeZ = 0.245f;
    // Properties, not fields: the skeleton table is built from them during type initialisation.
    private static Vector3 ArmTop => new(0.24f, 0.87f, 0f);
    /// <summary>
    /// BuildSkeleton and BuildMesh both read these joints and mirror X by side, so moving one moves
    /// the bone and its capsule together.
    /// </summary>
    private static Vector3 Elbow => new(0.31f, 0.69f, 0.03f);
    private static Vector3 Wrist => new(0.35f, 0.53f, 0.06f);

    private static readonly Color Skin = new(1.0f, 0.80f, 0.66f);
    private static readonly Color Shirt = new(0.22f, 0.60f, 0.80f);
    private static readonly Color Tummy = new(1.0f, 0.94f, 0.82f);
    private static readonly Color Pants = new(0.28f, 0.30f, 0.50f);
    private static readonly Color Shoes = new(0.90f, 0.36f, 0.24f);
    private static readonly Color HairColor = new(0.42f, 0.24f, 0.14f);
    private static readonly Color BrowColor = new(0.26f, 0.14f, 0.08f);
    private static readonly Color EyeWhite = new(0.98f, 0.98f, 0.98f);
    private static readonly Color Pupil = new(0.09f, 0.07f, 0.12f);
    private static readonly Color MouthColor = new(0.50f, 0.10f, 0.14f);
    private static readonly Color Tongue = new(0.95f, 0.45f, 0.50f);
    private static readonly Color Blush = new(1.0f, 0.60f, 0.62f);
    private static readonly Color NoseColor = new(0.98f, 0.70f, 0.58f);

    /// <summary>Mouth decal parameters: centre height, half-width, half-height, corner lift.</summary>
    private readonly record struct MouthShape(float Cy, float Rx, float Ry, float Corner);
    /// <summary>
    /// The outline the mesh is built with. The others are reached from it by blend shapes: opening
    /// takes the lower edge at mid-mouth from 1.072 down to 0.979, while the upper edge rises only
    /// from 1.098 to 1.111.
    /// </summary>
    private static readonly MouthShape MouthRest = new(1.085f, 0.070f, 0.013f, 0.016f);
    private static readonly MouthShape MouthOpen = new(1.045f, 0.060f, 0.066f, 0.004f);
    private static readonly MouthShape MouthSmile = new(1.09f, 0.082f, 0.013f, 0.042f);

    /// <summary>Depth of the head's front surface at (x, y).</summary>
    internal static float HeadSurfaceZ(float x, float y)
    {
        float dx = x / HeadRadii.X, dy = (y - HeadCenterY) / HeadRadii.Y;
        // Solves the head's ellipsoid for Z. Outside the head's outline the term under the root
        // would be negative, so it is held at 0 and the result is 0 instead of NaN.
        return HeadRadii.Z * MathF.Sqrt(MathF.Max(0, 1 - dx * dx - dy * dy));
    }

    /// <summary>A flat oval lying on the head's front surface.</summary>
    private static Vector3 Decal(CharacterMeshBuilder.Param p, float cx, float cy, float rx, float ry, float corner, float thick, float lift)
    {
        float x = cx + p.Unit.X * rx;
        // The corner term grows with the square of Unit.X: nothing at the middle, the full amount
        // at both ends. A positive value turns the ends up, as in the smile (0.042), and a
        // negative one turns them down, as in the brows.
        float y = cy + p.Unit.Y * ry + corner * p.Unit.X * p.Unit.X;
        return new Vector3(x, y, HeadSurfaceZ(x, y) + lift + p.Unit.Z * thick);
    }

    private static Vector3 MouthPoint(CharacterMeshBuilder.Param p, MouthShape s) => Decal(p, 0, s.Cy, s.Rx, s.Ry, s.Corner, 0.012f, 0.004f);

    private static Func<Vector3, BoneWeight> Rigid(string bone)
    {
        // The bone is looked up once and captured, so a wrong name throws while the part is being
        // added and not for each vertex.
        var w = BoneWeight.Single(Bone(bone));
        return _ => w;
    }

    /// <summary>Weights along a limb: bone a near <paramref name="from"/>, blending into b around the joint at <paramref name="to"/>.</summary>
    private static Func<Vector3, BoneWeight> Limb(string a, string b, Vector3 from, Vector3 to)
    {
        int ia = Bone(a), ib = Bone(b);
        // The two points must differ, since the squared length divides the projection below.
        var axis = to - from;
        float len2 = axis.LengthSquared();
        return p =>
        {
            // Position along the limb as a fraction: 0 at the start, 1 at the joint. The blend
            // runs from 0.75 to 1.05, so a vertex at 0.9 is shared half and half, and the joint
            // itself already leans to the second bone.
            float t = Vector3.Dot(p - from, axis) / len2;
            return BoneWeight.Blend(ia, ib, MathUtil.InverseLerp(0.75f, 1.05f, t));
        };
    }

    private static BoneWeight TorsoWeight(Vector3 p)
    {
        int hips = Bone("Hips"), spine = Bone("Spine"), spine1 = Bone("Spine1");
        // The first blend has reached Spine at 0.66 and the second leaves it at 0.68, so switching
        // formulas at 0.67 makes no step in the weights.
        if (p.Y < 0.67f) return BoneWeight.Blend(hips, spine, MathUtil.InverseLerp(0.54f, 0.66f, p.Y));
        return BoneWeight.Blend(spine, spine1, MathUtil.InverseLerp(0.68f, 0.84f, p.Y));
    }

    private static Mesh BuildMesh()
    {
        var b = new CharacterMeshBuilder();
        var headCenter = new Vector3(0, HeadCenterY, 0);

        // Head and face.
        b.AddEllipsoid("head", headCenter, HeadRadii, Skin, ChinWeight, rings: 22, slices: 32);
        // Side −1 is the character's left, at negative X, as in BuildSkeleton; the parts and the
        // bones must keep the same sign.
        foreach (float sx in new[] { -1f, 1f })
            b.AddEllipsoid("ear", new Vector3(sx * 0.292f, 1.20f, -0.01f), new Vector3(0.035f, 0.06f, 0.05f), Skin, Rigid("Head"), rings: 8, slices: 12);
        // Each radius is larger than the head's, so the hair lies outside the skin. The −12° turn
        // about X tips its top toward −Z, away from the face.
        b.AddEllipsoid("hair", new Vector3(0, 1.245f, -0.015f), new Vector3(0.318f, 0.30f, 0.292f), HairColor, Rigid("Head"),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12 * MathUtil.Deg2Rad), rings: 14, slices: 32, latMin: 0.42f);
        foreach (float fx in new[] { -0.13f, 0f, 0.13f })
        {
            // The middle lock sits at 1.43 and the outer two at 1.405. Each is sunk 0.012 behind
            // the head's surface so that no gap shows, and the outer ones are turned in opposite
            // directions.
            float y = 1.43f - 0.025f * MathF.Abs(fx) / 0.13f;
            var c = new Vector3(fx, y, HeadSurfaceZ(fx, y) - 0.012f);
            b.AddEllipsoid("bangs", c, new Vector3(0.085f, 0.05f, 0.045f), HairColor, Rigid("Head"),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -fx * 1.6f), rings: 8, slices: 14);
        }
        // Weighted to the Hair bone and not to Head, so it can sway by itself. Before its tilt the
        // lower end is at 1.585 − 0.085 = 1.50, the height of that bone's pivot.
        b.AddEllipsoid("tuft", new Vector3(0.03f, 1.585f, -0.01f), new Vector3(0.032f, 0.085f, 0.032f), HairColor, Rigid("Hair"),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -28 * MathUtil.Deg2Rad), rings: 8, slices: 12);
        b.AddEllipsoid("nose", new Vector3(0, 1.165f, HeadSurfaceZ(0, 1.165f) - 0.004f), new Vector3(0.034f, 0.027f, 0.03f), NoseColor, Rigid("Head"), rings: 8, slices: 12);

        foreach (float sx in new[] { -1f, 1f })
        {
            // One string serves as tag and as bone name. The blink shapes match tags by this
            // prefix, so the white, the pupil and the glint close together; a new eye part needs
            // the same prefix.
            string eye = sx < 0 ? "LeftEye" : "RightEye";
            var c = new Vector3(sx * EyeX, EyeY, EyeZ);
            b.AddEllipsoid(eye, c, new Vector3(0.068f, 0.085f, 0.035f), EyeWhite, Rigid(eye), rings: 12, slices: 18);
            // Set slightly toward the nose and 0.027 forward. With its own depth of 0.014 the
            // pupil reaches 0.041, just past the white's 0.035, so it is not buried.
            var pc = c + new Vector3(-sx * 0.004f, -0.008f, 0.027f);
            b.AddEllipsoid(eye, pc, new Vector3(0.036f, 0.046f, 0.014f), Pupil, Rigid(eye), rings: 10, slices: 16);
            b.Outline = 0;
            // The sideways offset is not multiplied by the side, so the glint falls on the same
            // side of both pupils.
            b.AddEllipsoid(eye + "Glint", pc + new Vector3(0.014f, 0.018f, 0.011f), new Vector3(0.011f), EyeWhite, Rigid(eye), rings: 6, slices: 8);

            string brow = sx < 0 ? "LeftBrow" : "RightBrow";
            // Declared inside the loop so that each side's lambda captures its own value.
            float bx = sx * EyeX;
            b.Outline = 0.6f;
            b.AddSurface(brow, p => Decal(p, bx, 1.365f, 0.056f, 0.013f, -0.012f, 0.01f, 0.004f), (_, _) => BrowColor, Rigid(brow),
                headCenter, rings: 6, slices: 14);
            b.Outline = 0;
            float cx = sx * 0.185f;
            b.AddSurface("blush", p => Decal(p, cx, 1.125f, 0.05f, 0.026f, 0, 0.003f, 0.002f), (_, _) => Blush, Rigid("Head"),
                headCenter, rings: 6, slices: 14);
            // Outline is a setting on the builder that carries over to later parts, so it is put
            // back to 1 before the next side begins.
            b.Outline = 1;
        }
        b.Outline = 0.6f;
        // The colour depends on the surface parameter and not on height, so the tongue's vertices
        // stay the tongue as the mouth changes shape: a sliver at rest, a visible band when open.
        b.AddSurface("mouth", p => MouthPoint(p, MouthRest), (p, _) => p.Unit.Y < -0.55f ? Tongue : MouthColor, MouthWeight,
            headCenter, rings: 10, slices: 20);

        b.Outline = 1;

        // Body.
        b.AddEllipsoid("torso", new Vector3(0, 0.71f, 0), new Vector3(0.235f, 0.29f, 0.20f), Shirt, TorsoWeight, rings: 18, slices: 28);
        // Shares the torso's weight function so that the two bend as one; its front reaches 0.21,
        // a little beyond the shirt.
        b.AddEllipsoid("tummy", new Vector3(0, 0.63f, 0.125f), new Vector3(0.15f, 0.165f, 0.085f), Tummy, TorsoWeight, rings: 12, slices: 18);
        foreach (float sx in new[] { -1f, 1f })
        {
            string side = sx < 0 ? "Left" : "Right";
            var top = new Vector3(sx * ArmTop.X, ArmTop.Y, ArmTop.Z);
            var elbow = new Vector3(sx * Elbow.X, Elbow.Y, Elbow.Z);
            var wrist = new Vector3(sx * Wrist.X, Wrist.Y, Wrist.Z);
            b.AddEllipsoid("shoulder", top + new Vector3(-sx * 0.01f, 0, 0), new Vector3(0.078f), Shirt, Limb(side + "Shoulder", side + "Arm", top - new Vector3(sx * 0.1f, 0, 0), top), rings: 10, slices: 14);
            b.AddCapsule("upperarm", top, elbow, 0.07f, 0.06f, Shirt, Limb(side + "Arm", side + "ForeArm", top, elbow));
            b.AddCapsule("forearm", elbow, wrist, 0.056f, 0.05f, Skin, Limb(side + "ForeArm", side + "Hand", elbow, wrist));
            var hand = wrist + new Vector3(sx * 0.008f, -0.04f, 0.008f);
            b.AddEllipsoid("hand", hand, new Vector3(0.066f, 0.072f, 0.06f), Skin, Rigid(side + "Hand"), rings: 10, slices: 14);
            b.AddEllipsoid("thumb", hand + new Vector3(-sx * 0.045f, 0.015f, 0.035f), new Vector3(0.026f, 0.034f, 0.026f), Skin, Rigid(side + "Hand"), rings: 6, slices: 10);

            // Hip and knee repeat the rest positions of the UpLeg and Leg bones as plain numbers,
            // so a change here has to be made in BuildSkeleton as well.
            var hip = new Vector3(sx * 0.11f, 0.46f, 0);
            var knee = new Vector3(sx * 0.11f, 0.27f, 0);
            var ankle = new Vector3(sx * 0.11f, 0.11f, 0.01f);
            b.AddCapsule("thigh", hip, knee, 0.088f, 0.08f, Pants, Limb(side + "UpLeg", side + "Leg", hip, knee));
            b.AddCapsule("shin", knee, ankle, 0.078f, 0.07f, Pants, Limb(side + "Leg", side + "Foot", knee, ankle));
            b.AddEllipsoid("shoe", new Vector3(sx * 0.11f, 0.06f, 0.045f), new Vector3(0.092f, 0.062f, 0.135f), Shoes, Rigid(side + "Foot"), rings: 10, slices: 16);
        }

        var mesh = b.Build("BraskMesh");
        // One matrix per Skeleton entry in table order, the same order as the indices in the bone
        // weights and the bones given to the renderer.
        mesh.BindPoses = BindPoses();
        // The callback returns where a vertex should end up, or null to leave it alone. Running
        // MouthPoint on the same parameters with another outline matches the shapes vertex by
        // vertex.
        mesh.AddBlendShapeFrame(JawOpenShape, b.Deltas((part, p, _) => part.Tag == "mouth" ? MouthPoint(p, MouthOpen) : null));
        mesh.AddBlendShapeFrame(SmileShape, b.Deltas((part, p, _) => part.Tag == "mouth" ? MouthPoint(p, MouthSmile) : null));
        mesh.AddBlendShapeFrame(BlinkLeftShape, b.Deltas((part, _, pos) => part.Tag.StartsWith("LeftEye", StringComparison.Ordinal) ? Lid(pos) : null));
        mesh.AddBlendShapeFrame(BlinkRightShape, b.Deltas((part, _, pos) => part.Tag.StartsWith("RightEye", StringComparison.Ordinal) ? Lid(pos) : null));
        mesh.AddBlendShapeFrame(BrowsUpShape, b.Deltas((part, _, pos) => part.Tag.EndsWith("Brow", StringComparison.Ordinal) ? BrowUp(pos) : null));
        // Vowels are corrections on top of the open mouth: jawOpen plus one of them at the same weight is that vowel.
        foreach (var (name, shape) in VowelShapes)
            mesh.AddBlendShapeFrame(name, b.Deltas((part, p, pos) => part.Tag == "mouth" ? pos + MouthPoint(p, shape) - MouthPoint(p, MouthOpen) : null));
        return mesh;
    }

    /// <summary>Mouth outlines of the vowels the face driver shows besides the open "aa" (the jawOpen shape).</summary>
    private static readonly (string Name, MouthShape Shape)[] VowelShapes =
    {
        ("ih", new MouthShape(1.078f, 0.080f, 0.020f, 0.022f)),
        ("ou", new MouthShape(1.068f, 0.030f, 0.032f, 0.000f)),
        ("ee", new MouthShape(1.066f, 0.076f, 0.036f, 0.012f)),
        ("oh", new MouthShape(1.052f, 0.043f, 0.054f, 0.000f)),
    };

    /// <summary>The lower lip follows the jaw a little, so turning the jaw bone opens the mouth.</summary>
    private static BoneWeight MouthWeight(Vector3 p) =>
        p.Y < MouthRest.Cy ? BoneWeight.Blend(Bone("Head"), Bone("Jaw"), 0.35f) : BoneWeight.Single(Bone("Head"));

    /// <summary>The front of the head below the mouth is the chin, carried by the jaw in part.</summary>
    private static BoneWeight ChinWeight(Vector3 p)
    {
        // The jaw's share grows from 0 at height 1.06 to 0.3 at 0.98, so a vertex at 1.02 gets
        // 0.15. Skin behind Z 0.10 stays with the head.
        if (p.Z < 0.10f || p.Y > 1.06f) return BoneWeight.Single(Bone("Head"));
        return BoneWeight.Blend(Bone("Head"), Bone("Jaw"), 0.3f * MathUtil.InverseLerp(1.06f, 0.98f, p.Y));
    }

    /// <summary>A closed eye: everything pressed toward a line a little below the eye's centre.</summary>
    private static Vector3 Lid(Vector3 p)
    {
        // The line is at 1.238 and heights shrink to 0.3 of their distance: the white's top at
        // 1.335 comes down to 1.2635 and its bottom at 1.165 rises to 1.2125.
        const float lineY = EyeY - 0.012f;
        return new Vector3(p.X, lineY + (p.Y - EyeY) * 0.3f, p.Z);
    }

    /// <summary>Raised brows: up along the forehead, inner ends a little more.</summary>
    private static Vector3 BrowUp(Vector3 p)
    {
        // 1 at 0.06 from the middle and 0 at 0.16, so the inner end rises 0.038 and the outer end
        // 0.026.
        float inner = 1 - MathUtil.InverseLerp(0.06f, 0.16f, MathF.Abs(p.X));
        float y = p.Y + 0.026f + 0.012f * inner;
        // Keeps the vertex's old distance from the skin, measured at its new height; moved in Y
        // alone, the brow would stand off the forehead, which curves back.
        return new Vector3(p.X, y, HeadSurfaceZ(p.X, y) + (p.Z - HeadSurfaceZ(p.X, p.Y)));
    }
}
