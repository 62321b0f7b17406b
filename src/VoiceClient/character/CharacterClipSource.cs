using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// The body clips of a character made from a file, asked for by the body animator in place of the
/// resources under "KemboModel/". A clip of the model's own whose name says idle, listening or talking is
/// used first; otherwise the project's clip of that name is carried over to the model's bones, through the
/// humanoid map or by bone name. With neither, there is no clip and the model stands still. Main thread only.
/// </summary>
public sealed class CharacterClipSource : Component
{
    /// <summary>The default character's bones that its clips move, with the human part each plays.</summary>
    internal static readonly (string Bone, HumanBodyBones Human)[] ProjectBones =
    {
        ("Hips", HumanBodyBones.Hips), ("Spine", HumanBodyBones.Spine), ("Spine1", HumanBodyBones.Chest),
        ("Neck", HumanBodyBones.Neck), ("Head", HumanBodyBones.Head),
        ("LeftShoulder", HumanBodyBones.LeftShoulder), ("LeftArm", HumanBodyBones.LeftUpperArm),
        ("LeftForeArm", HumanBodyBones.LeftLowerArm), ("LeftHand", HumanBodyBones.LeftHand),
        ("RightShoulder", HumanBodyBones.RightShoulder), ("RightArm", HumanBodyBones.RightUpperArm),
        ("RightForeArm", HumanBodyBones.RightLowerArm), ("RightHand", HumanBodyBones.RightHand),
        ("LeftUpLeg", HumanBodyBones.LeftUpperLeg), ("LeftLeg", HumanBodyBones.LeftLowerLeg), ("LeftFoot", HumanBodyBones.LeftFoot),
        ("RightUpLeg", HumanBodyBones.RightUpperLeg), ("RightLeg", HumanBodyBones.RightLowerLeg), ("RightFoot", HumanBodyBones.RightFoot),
    };

    private readonly Dictionary<string, AnimationClip?> made = new(StringComparer.Ordinal);
    private Dictionary<string, Transform>? targets;

    /// <summary>How the last carried-over clip found its bones: "humanoid", "names" or "" (none).</summary>
    public string Retargeting { get; private set; } = "";

    /// <summary>Clip for a resource name under the clip root ("Idle", "Listening", "Talking1" …); null when there is none.</summary>
    public AnimationClip? Load(string name)
    {
        if (made.TryGetValue(name, out var clip)) return clip;
        clip = OwnClip(name);
        // A model with its own talking clip keeps to its own: the project's are only for kinds it lacks.
        if (clip == null && !(name.StartsWith("Talking", StringComparison.Ordinal) && OwnClip("Talking1") != null)) clip = Retarget(name);
        made[name] = clip;
        return clip;
    }

    private AnimationClip? OwnClip(string name)
    {
        var own = GetComponent<CharacterModelInfo>()?.clips;
        if (own == null || own.Count == 0) return null;
        string key = name switch { "Idle" => "idle", "Listening" => "listen", _ when name.StartsWith("Talking", StringComparison.Ordinal) => "talk", _ => "" };
        if (key == "") return null;
        int wanted = key == "talk" && int.TryParse(name.AsSpan(7), out int k) ? k : 1;
        int seen = 0;
        foreach (var c in own)
            if (CharacterRigBinder.Normalize(c.Name).Contains(key, StringComparison.Ordinal) && ++seen == wanted) return c;
        return null;
    }

    private AnimationClip? Retarget(string name)
    {
        var source = Resources.Load<AnimationClip>(ChatBodyAnimator.Root + name);
        if (source == null) return null;
        targets ??= FindTargets();
        if (targets.Count == 0) return null;
        var rootRot = Transform.Rotation;
        var clip = new AnimationClip(source.Name, source.Length, source.IsLooping);
        int curves = 0;
        foreach (var c in source.Curves)
        {
            if (!c.HasRotation || !targets.TryGetValue(c.Bone, out var bone)) continue;
            // The project's bones rest unrotated in the character's frame, so a key is a turn in that frame;
            // carried into the target bone's own frame it becomes rest × (W⁻¹ · q · W).
            var rest = bone.LocalRotation;
            var w = Quaternion.Normalize(Quaternion.Inverse(rootRot) * bone.Rotation);
            var wInv = Quaternion.Inverse(w);
            var values = new Quaternion[c.Rotations.Length];
            for (int i = 0; i < values.Length; i++) values[i] = Quaternion.Normalize(rest * (wInv * c.Rotations[i] * w));
            clip.SetRotationCurve(bone.SceneObject.Name, c.RotationTimes, values);
            curves++;
        }
        return curves > 0 ? clip : null;
    }

    /// <summary>"mixamorig", "mixamorig1" … before a normalised bone name.</summary>
    internal static string StripRigPrefix(string n)
    {
        if (!n.StartsWith("mixamorig", StringComparison.Ordinal)) return n;
        int i = "mixamorig".Length;
        while (i < n.Length && char.IsDigit(n[i])) i++;
        return n[i..];
    }

    private Dictionary<string, Transform> FindTargets()
    {
        var result = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var animator = GetComponent<Animator>();
        var all = new List<Transform>();
        CharacterRigBinder.Collect(Transform, all);
        if (animator is { IsHuman: true })
        {
            foreach (var (bone, human) in ProjectBones)
                if (animator.GetBoneTransform(human) is { } t) result[bone] = t;
            if (result.Count > 0) { Retargeting = "humanoid"; return result; }
        }
        foreach (var (bone, _) in ProjectBones)
        {
            // Exact names after normalising, or a prefixed form ("mixamorig:LeftArm", "Armature|LeftArm").
            string key = CharacterRigBinder.Normalize(bone);
            foreach (var t in all)
            {
                if (t == Transform || t.SceneObject.GetComponent<Renderer>() != null) continue;
                string n = StripRigPrefix(CharacterRigBinder.Normalize(t.SceneObject.Name));
                if (n == key || (n.EndsWith(key, StringComparison.Ordinal) && !char.IsLetterOrDigit(n[^(key.Length + 1)])))
                {
                    result.TryAdd(bone, t);
                    break;
                }
            }
        }
        Retargeting = result.Count > 0 ? "names" : "";
        return result;
    }
}
