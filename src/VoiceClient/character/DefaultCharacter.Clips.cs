/*
 * Builds the idle, listening and talking body clips from formulas instead of loading them. Each
 * clip method passes MakeClip a function giving a bone's angles at a time; MakeClip samples it
 * about 30 times a second for every bone in ClipBones and stores the curves. Motion comes from
 * Wave, whose whole cycles make the last key equal the first. RelaxedArm supplies the arms that a
 * clip does not pose itself.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

public static partial class DefaultCharacter
{
    private const float KeyRate = 30f;

    /// <summary>The bones every clip animates (so a cross-fade never leaves one in a stale pose).</summary>
    private static readonly string[] ClipBones =
    {
        "Hips", "Spine", "Spine1", "Neck", "Head",
        "LeftShoulder", "LeftArm", "LeftForeArm", "LeftHand", "RightShoulder", "RightArm", "RightForeArm", "RightHand",
    };

    /// <summary>Euler offsets (degrees) of a bone at time t of a clip of the given length.</summary>
    private delegate Vector3 Pose(string bone, float t, float length);

    /// <summary>
    /// The length must round to at least one key, as it is divided by the key count. A 2.4 s clip
    /// gets 72 steps and 73 keys, the last exactly at the end.
    /// </summary>
    private static AnimationClip MakeClip(string name, float length, Pose pose, Func<float, float, float>? hipsLift = null)
    {
        var clip = new AnimationClip(name, length, loop: true);
        int keys = (int)MathF.Round(length * KeyRate);
        var times = new float[keys + 1];
        for (int k = 0; k <= keys; k++) times[k] = length * k / keys;
        foreach (var bone in ClipBones)
        {
            var rot = new Quaternion[times.Length];
            for (int k = 0; k < times.Length; k++)
            {
                var e = pose(bone, times[k], length);
                rot[k] = MathUtil.FromEulerDegrees(e);
            }
            clip.SetRotationCurve(bone, times, rot);
        }
        if (hipsLift != null)
        {
            // Position keys are whole positions, so the rest position is added to the lift; the
            // rotation keys above hold the offsets alone.
            var hipsRest = Skeleton[Bone("Hips")].Position;
            var pos = new Vector3[times.Length];
            for (int k = 0; k < times.Length; k++) pos[k] = hipsRest + new Vector3(0, hipsLift(times[k], length), 0);
            clip.SetPositionCurve("Hips", times, pos);
        }
        return clip;
    }

    /// <summary>sin of n whole cycles over the clip, so every clip loops seamlessly.</summary>
    private static float Wave(float t, float length, float cycles, float phase = 0) => MathF.Sin(2 * MathF.PI * (cycles * t / length + phase));

    /// <summary>Arms hanging relaxed a little away from the body, elbows soft.</summary>
    private static Vector3 RelaxedArm(string bone, float sway)
    {
        // The sign mirrors the sideways angle, so both arms swing away from the body by the same
        // amount.
        float s = bone.StartsWith("Left", StringComparison.Ordinal) ? -1 : 1;
        // Has to be tested first, because "LeftForeArm" also ends with "Arm".
        if (bone.EndsWith("ForeArm", StringComparison.Ordinal)) return new Vector3(-10 + sway, 0, 0);
        if (bone.EndsWith("Arm", StringComparison.Ordinal)) return new Vector3(0, 0, s * (6 + sway));
        // Shoulders, hands and other bones without a pose of their own get no offset.
        return Vector3.Zero;
    }

    /// <summary>
    /// Two breaths in 4 s against one slow sway of hips and head. Phase counts in cycles, so 0.25
    /// starts the head's pitch at its peak and 0.5 runs its roll opposite to the turn. The upper
    /// arms drift between 4.5 and 7.5 degrees.
    /// </summary>
    internal static AnimationClip IdleClip() => MakeClip("Idle", 4f, (bone, t, l) =>
    {
        float breathe = Wave(t, l, 2);
        return bone switch
        {
            "Spine1" => new Vector3(1.2f * breathe, 0, 0),
            "Hips" => new Vector3(0, 0, 1.2f * Wave(t, l, 1)),
            "Head" => new Vector3(1.5f * Wave(t, l, 1, 0.25f), 5 * Wave(t, l, 1), 2 * Wave(t, l, 1, 0.5f)),
            _ => RelaxedArm(bone, 1.5f * breathe),
        };
    });

    internal static AnimationClip ListeningClip() => MakeClip("Listening", 3f, (bone, t, l) =>
    {
        // Two nods in 3 s. The head's pitch swings between 1 and 7 degrees, so it stays tipped the
        // same way throughout.
        float nod = Wave(t, l, 2);
        return bone switch
        {
            // Leans toward the user with the head tilted, nodding gently.
            "Spine1" => new Vector3(5 + 0.8f * nod, 0, 0),
            "Head" => new Vector3(4 + 3 * nod, -4, 9),
            "LeftArm" => new Vector3(-18, 0, -4),
            "RightArm" => new Vector3(-18, 0, 4),
            "LeftForeArm" or "RightForeArm" => new Vector3(-48 + 3 * Wave(t, l, 1), 0, 0),
            _ => Vector3.Zero,
        };
    });

    internal static AnimationClip TalkingClip(int variant)
    {
        // The lengths differ, but the beat has four cycles in each clip: 0.6 s a beat in variant
        // 1, 0.8 s in variant 3.
        float length = variant switch { 1 => 2.4f, 2 => 2.8f, _ => 3.2f };
        return MakeClip("Talking" + variant, length, (bone, t, l) =>
        {
            float beat = Wave(t, l, 4), slow = Wave(t, l, 1);
            // Variant 1 gestures with the right hand, 3 with the left, 2 opens both arms.
            bool rightGesture = variant != 3, leftGesture = variant != 1;
            switch (bone)
            {
                case "Head": return new Vector3(3 * beat, 6 * slow, 4 * Wave(t, l, 2, 0.25f));
                case "Spine1": return new Vector3(2 + 1.5f * beat, 5 * slow, 0);
                case "Hips": return new Vector3(0, 0, 1.5f * slow);
                // When the guard fails, the arm falls through to the default and hangs relaxed, as
                // the right arm does in variant 3.
                case "RightArm" when rightGesture:
                    return variant == 2 ? new Vector3(-10, 0, 32 + 8 * Wave(t, l, 2)) : new Vector3(-25 + 6 * beat, 0, 28 + 10 * slow);
                case "RightForeArm" when rightGesture:
                    // Variant 2 keeps the elbow fairly open, between -38 and -22 degrees; a single
                    // gesturing arm bends it between -88 and -52.
                    return new Vector3(variant == 2 ? -30 + 8 * beat : -70 + 18 * beat, 0, 0);
                case "LeftArm" when leftGesture:
                    // Mirrors the right arm by turning the sign of the Z angle; the X angle stays
                    // the same.
                    return variant == 2 ? new Vector3(-10, 0, -32 - 8 * Wave(t, l, 2)) : new Vector3(-25 + 6 * beat, 0, -28 - 10 * slow);
                case "LeftForeArm" when leftGesture:
                    return new Vector3(variant == 2 ? -30 + 8 * beat : -70 + 18 * beat, 0, 0);
                case "RightHand" when rightGesture: return new Vector3(0, 0, 10 * beat);
                case "LeftHand" when leftGesture: return new Vector3(0, 0, -10 * beat);
                default: return RelaxedArm(bone, 2 * slow);
            }
        }, variant == 3 ? (t, l) => 0.012f * MathF.Abs(Wave(t, l, 4)) : null);
    }
}
