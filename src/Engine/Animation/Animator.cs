using System.Numerics;

namespace VoiceClient.Engine;

public enum AnimatorCullingMode { AlwaysAnimate, CullUpdateTransforms, CullCompletely }

/// <summary>
/// Poses the bones under its object from the animation graphs whose outputs target it. Bones are found
/// by object name (depth first, first match). Where the weights of the playing clips add up to less than
/// one, the pose blends toward the bone's pose when it was first bound. Main thread only.
/// </summary>
public sealed partial class Animator : Component
{
    internal sealed class BoneState
    {
        public Transform? Transform;
        public Quaternion RestRotation;
        public Vector3 RestPosition, RestScale;
        public Vector4 Rotation;
        public Vector3 Position, Scale;
        public float RotationWeight, PositionWeight, ScaleWeight;
        public bool Touched;
    }

    private readonly Dictionary<string, int> boneIndex = new(StringComparer.Ordinal);
    private readonly List<BoneState> bones = new();
    private readonly Dictionary<AnimationClip, int[]> clipBindings = new();
    private readonly List<int> touched = new();

    public Avatar? Avatar { get; set; }
    public bool ApplyRootMotion { get; set; }
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;
    public bool IsHuman => Avatar?.IsHuman == true;

    /// <summary>The transform of a human part through the avatar, or null (no avatar, not humanoid, part missing).</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        if (Avatar is not { IsHuman: true } avatar) return null;
        var name = avatar.BoneName(bone);
        if (string.IsNullOrEmpty(name)) return null;
        return Transform.SceneObject.Name == name ? Transform : Transform.FindDeep(name);
    }

    /// <summary>Forgets bound bones and their rest poses (after the hierarchy changed).</summary>
    public void Rebind()
    {
        boneIndex.Clear();
        bones.Clear();
        clipBindings.Clear();
        ClearShapes();
    }

    private int[] Binding(AnimationClip clip)
    {
        if (clipBindings.TryGetValue(clip, out var b)) return b;
        var curves = clip.Curves;
        b = new int[curves.Count];
        for (int i = 0; i < curves.Count; i++) b[i] = BoneFor(curves[i].Bone);
        clipBindings[clip] = b;
        return b;
    }

    private int BoneFor(string name)
    {
        if (boneIndex.TryGetValue(name, out int i)) return i;
        var t = Transform.SceneObject.Name == name ? Transform : Transform.FindDeep(name);
        i = bones.Count;
        bones.Add(new BoneState
        {
            Transform = t,
            RestRotation = t?.LocalRotation ?? Quaternion.Identity,
            RestPosition = t?.LocalPosition ?? Vector3.Zero,
            RestScale = t?.LocalScale ?? Vector3.One,
        });
        boneIndex[name] = i;
        return i;
    }

    /// <summary>Adds one clip's pose at its local time with a weight.</summary>
    internal void Accumulate(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0) return;
        if (clip.ShapeCurves.Count > 0) AccumulateShapes(clip, time, weight);
        var binding = Binding(clip);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var s = bones[binding[i]];
            if (s.Transform == null) continue;
            var c = curves[i];
            if (!s.Touched)
            {
                s.Touched = true;
                s.Rotation = Vector4.Zero; s.Position = Vector3.Zero; s.Scale = Vector3.Zero;
                s.RotationWeight = 0; s.PositionWeight = 0; s.ScaleWeight = 0;
                touched.Add(binding[i]);
            }
            if (c.HasRotation)
            {
                var q = AnimationClip.SampleRotation(c, time);
                var v = new Vector4(q.X, q.Y, q.Z, q.W);
                // Keep every sample in the hemisphere of the rest rotation so the sum does not cancel.
                var r = s.RestRotation;
                if (Vector4.Dot(v, new Vector4(r.X, r.Y, r.Z, r.W)) < 0) v = -v;
                s.Rotation += v * weight;
                s.RotationWeight += weight;
            }
            if (c.HasPosition)
            {
                s.Position += AnimationClip.SamplePosition(c, time) * weight;
                s.PositionWeight += weight;
            }
            if (c.HasScale)
            {
                s.Scale += AnimationClip.SampleScale(c, time) * weight;
                s.ScaleWeight += weight;
            }
        }
    }

    /// <summary>Writes the accumulated pose into the bones.</summary>
    internal void ApplyPose()
    {
        foreach (int i in touched)
        {
            var s = bones[i];
            s.Touched = false;
            var t = s.Transform!;
            if (s.RotationWeight > 0)
            {
                var v = s.Rotation;
                if (s.RotationWeight < 1)
                {
                    var r = s.RestRotation;
                    v += new Vector4(r.X, r.Y, r.Z, r.W) * (1 - s.RotationWeight);
                }
                if (v.LengthSquared() > 1e-12f)
                {
                    v = Vector4.Normalize(v);
                    t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                }
            }
            if (s.PositionWeight > 0)
            {
                var p = s.Position;
                p = s.PositionWeight < 1 ? p + s.RestPosition * (1 - s.PositionWeight) : p / s.PositionWeight;
                t.LocalPosition = p;
            }
            if (s.ScaleWeight > 0)
                t.LocalScale = s.ScaleWeight < 1 ? s.Scale + s.RestScale * (1 - s.ScaleWeight) : s.Scale / s.ScaleWeight;
        }
        touched.Clear();
        ApplyShapes();
    }
}
