namespace VoiceClient.Engine;

/// <summary>The humanoid bones an avatar can name.</summary>
public enum HumanBodyBones
{
    Hips, Spine, Chest, UpperChest, Neck, Head, Jaw, LeftEye, RightEye,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>Describes a rig: for a humanoid one, which bone (by object name) plays which human part.</summary>
public sealed class Avatar
{
    private readonly Dictionary<HumanBodyBones, string> bones;

    public Avatar(string name, bool isHuman, IReadOnlyDictionary<HumanBodyBones, string>? humanBones = null)
    {
        Name = name;
        IsHuman = isHuman;
        bones = humanBones != null ? new Dictionary<HumanBodyBones, string>(humanBones) : new();
    }

    public string Name { get; }
    public bool IsHuman { get; }
    public bool IsValid => true;

    /// <summary>The object name of the bone for a human part, or null when the avatar lacks it.</summary>
    public string? BoneName(HumanBodyBones bone) => bones.TryGetValue(bone, out var n) ? n : null;
}
