using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Turns, scales and moves a loaded model's wrapper object so the character stands on its root's origin,
/// feet down, facing +Z (toward the camera), at human size: whatever its up axis (Y or Z), unit (metres,
/// centimetres, millimetres, inches), facing or origin (feet, hips or head). The stage framer and the
/// touch sensor then work on it as on the default character.
/// </summary>
public static class StageFit
{
    public const float MinHeight = 0.5f, MaxHeight = 2.6f, FallbackHeight = 1.6f;
    private static readonly float[] UnitScales = { 1f, 0.01f, 0.001f, 0.0254f, 100f };

    private static readonly string[] LeftSide = { "lefteye", "eye_l", "eye.l", "l_eye", "lefthand", "hand_l", "hand.l", "l_hand", "leftupperarm", "leftarm", "upperarm_l", "upperarm.l", "leftshoulder", "shoulder_l", "shoulder.l" };
    private static readonly string[] RightSide = { "righteye", "eye_r", "eye.r", "r_eye", "righthand", "hand_r", "hand.r", "r_hand", "rightupperarm", "rightarm", "upperarm_r", "upperarm.r", "rightshoulder", "shoulder_r", "shoulder.r" };

    public static void Apply(SceneObject root, SceneObject fit, Avatar? avatar, bool facesNegativeZ)
    {
        var all = new List<Transform>();
        CharacterRigBinder.Collect(fit.Transform, all);
        var head = Bone(avatar, HumanBodyBones.Head, all) ?? CharacterRigBinder.FindBone(all, CharacterRigBinder.HeadNames);
        var left = Bone(avatar, HumanBodyBones.LeftUpperArm, all) ?? Bone(avatar, HumanBodyBones.LeftEye, all) ?? FindSide(all, LeftSide, head);
        var right = Bone(avatar, HumanBodyBones.RightUpperArm, all) ?? Bone(avatar, HumanBodyBones.RightEye, all) ?? FindSide(all, RightSide, head);
        var eyeL = Bone(avatar, HumanBodyBones.LeftEye, all) ?? CharacterRigBinder.FindBone(all, CharacterRigBinder.LeftEyeNames);
        var eyeR = Bone(avatar, HumanBodyBones.RightEye, all) ?? CharacterRigBinder.FindBone(all, CharacterRigBinder.RightEyeNames);

        var origin = root.Transform.Position;
        var inv = Quaternion.Inverse(root.Transform.Rotation);
        Vector3 Local(Vector3 world) => Vector3.Transform(world - origin, inv);

        fit.Transform.LocalPosition = Vector3.Zero;
        fit.Transform.LocalRotation = Quaternion.Identity;
        fit.Transform.LocalScale = Vector3.One;
        var b = MeasureBounds(root, origin, inv);
        if (b == null) return;

        // Up: toward the head when there is one, else along the longest side.
        Vector3 up;
        if (head != null)
        {
            var d = Local(head.Position) - b.Value.Center;
            up = Dominant(d.LengthSquared() > 1e-12f ? d : b.Value.Size);
        }
        else up = Dominant(b.Value.Size, positiveOnly: true);
        var turnUp = FromTo(up, Vector3.UnitY);

        // Facing: the character's left side at −X (the viewer's right) means it faces +Z.
        Quaternion yaw = Quaternion.Identity;
        bool decided = false;
        if (left != null && right != null && left != right)
        {
            var lateral = Vector3.Transform(Local(left.Position) - Local(right.Position), turnUp);
            lateral.Y = 0;
            if (lateral.LengthSquared() > 1e-10f) { yaw = SnapYaw(Yaw(lateral, -Vector3.UnitX)); decided = true; }
        }
        if (!decided && head != null && eyeL != null && eyeR != null)
        {
            var forward = Vector3.Transform((Local(eyeL.Position) + Local(eyeR.Position)) / 2 - Local(head.Position), turnUp);
            forward.Y = 0;
            if (forward.LengthSquared() > 1e-10f) { yaw = SnapYaw(Yaw(forward, Vector3.UnitZ)); decided = true; }
        }
        if (!decided && facesNegativeZ) yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        fit.Transform.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(turnUp, yaw));

        b = MeasureBounds(root, origin, inv);
        if (b == null) return;
        float h = b.Value.Size.Y;
        float scale = 1f;
        if (h > 1e-6f)
        {
            scale = FallbackHeight / h;
            foreach (float s in UnitScales)
                if (h * s >= MinHeight && h * s <= MaxHeight) { scale = s; break; }
        }
        fit.Transform.LocalScale = new Vector3(scale);
        b = MeasureBounds(root, origin, inv);
        if (b == null) return;
        var c = b.Value.Center;
        fit.Transform.LocalPosition = new Vector3(-c.X, -b.Value.Min.Y, -c.Z);
        // Skinned bounds follow the bones from now on: record them in the meshes' own space at rest.
        foreach (var smr in root.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            if (smr.SharedMesh != null && smr.BakedMesh is { } baked && baked.VertexCount > 0) { smr.Bake(); smr.SharedMesh.Bounds = smr.BakedMesh!.Bounds; }
    }

    private static Transform? Bone(Avatar? avatar, HumanBodyBones bone, List<Transform> all)
    {
        var name = avatar?.BoneName(bone);
        if (name == null) return null;
        foreach (var t in all) if (t.SceneObject.Name == name) return t;
        return null;
    }

    private static Transform? FindSide(List<Transform> all, string[] names, Transform? head)
    {
        var t = CharacterRigBinder.FindBone(all, names);
        return t == head ? null : t;
    }

    /// <summary>The box around what the renderers draw at rest (skinned ones baked), in the root's space.</summary>
    internal static Bounds? MeasureBounds(SceneObject root, Vector3 origin, Quaternion inv)
    {
        bool any = false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            Bounds local;
            Matrix4x4 toWorld = r.Transform.LocalToWorld;
            if (r is SkinnedMeshRenderer smr)
            {
                smr.Bake();
                if (smr.BakedMesh is not { VertexCount: > 0 } baked) continue;
                local = baked.Bounds;
            }
            else local = r.LocalBounds;
            var w = local.Transformed(toWorld);
            foreach (var corner in new[] { w.Min, w.Max })
            {
                var p = Vector3.Transform(corner - origin, inv);
                if (!CharacterModelLoader.Finite(p)) continue;
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                any = true;
            }
        }
        return any ? Bounds.FromMinMax(min, max) : null;
    }

    private static Vector3 Dominant(Vector3 d, bool positiveOnly = false)
    {
        var a = Vector3.Abs(d);
        if (a.Y >= a.X && a.Y >= a.Z) return positiveOnly || d.Y >= 0 ? Vector3.UnitY : -Vector3.UnitY;
        if (a.Z >= a.X) return positiveOnly || d.Z >= 0 ? Vector3.UnitZ : -Vector3.UnitZ;
        return positiveOnly || d.X >= 0 ? Vector3.UnitX : -Vector3.UnitX;
    }

    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1 + dot));
    }

    /// <summary>The turn about Y that brings the horizontal direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static float Yaw(Vector3 from, Vector3 to) => MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z);

    /// <summary>Nearest quarter turn about Y: a pose leaning a few degrees must not leave the model askew.</summary>
    private static Quaternion SnapYaw(float angle)
    {
        float snapped = MathF.Round(angle / (MathF.PI / 2)) * (MathF.PI / 2);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, snapped);
    }
}
