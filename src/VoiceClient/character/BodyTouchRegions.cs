namespace VoiceClient.Presentation;

/// <summary>
/// The body-touch vocabulary: which region a bone belongs to, what the user sees for a touch there and
/// the prompt the service gets. Pure and thread-safe.
/// </summary>
public static class BodyTouchRegions
{
    public const string Hair = "hair", Face = "face", Hand = "hand", Arm = "arm", Chest = "chest", Belly = "belly", Body = "body";

    /// <summary>The angle used when there are no angles to choose from.</summary>
    public const string ImproviseAngle = "即兴";

    private const string PromptHead = "【肢体】用户摸了摸你的";
    private const string PromptMiddle = "。请完全用当前角色设定的身份和语气即兴说一两句，必须和这个部位有关，每次措辞不同，不要复述本说明，不要自称AI，说完用一句问话把聊天抛回去。本次味道：";

    // Tested in this order: the first group with a key inside the normalised name wins ("spine1" is chest before "spine" is belly).
    private static readonly (string[] Keys, string Region)[] BoneGroups =
    {
        (new[] { "hair", "toufa" }, Hair),
        (new[] { "head", "face", "eye", "brow", "jaw", "mouth", "chin", "neck", "nose" }, Face),
        (new[] { "hand", "finger", "wrist" }, Hand),
        (new[] { "arm", "clavicle", "shoulder", "forearm" }, Arm),
        (new[] { "spine1", "spine2", "chest", "breast", "ribcage" }, Chest),
        (new[] { "pelvis", "spine", "hip", "stomach", "belly", "abdomen", "waist" }, Belly),
        (new[] { "leg", "thigh", "calf", "foot", "toe", "knee" }, Body),
    };

    /// <summary>The reply flavours a touch asks for, in order.</summary>
    public static IReadOnlyList<string> Angles { get; } = new[] { "得意自夸", "开玩笑调侃", "认真反问", "邀请对方继续聊", "夸张反应", "一本正经胡说" };

    public static int AngleCount => Angles.Count;

    /// <summary>The angle at <paramref name="i"/> modulo the count; negative indices wrap to the end.</summary>
    public static string AngleAt(int i)
    {
        int n = Angles.Count;
        if (n == 0) return ImproviseAngle;
        int k = i % n;
        if (k < 0) k += n;
        return Angles[k];
    }

    /// <summary>Lower-cased (invariant) with spaces, '-', '.', '/', ':' and '_' removed; empty for none.</summary>
    public static string Norm(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var lower = s.ToLowerInvariant();
        return string.Create(lower.Length - CountRemoved(lower), lower, static (span, src) =>
        {
            int j = 0;
            foreach (char c in src) if (!IsRemoved(c)) span[j++] = c;
        });
    }

    public static bool Contains(string n, IEnumerable<string> keys)
    {
        foreach (var key in keys) if (n.Contains(key, StringComparison.Ordinal)) return true;
        return false;
    }

    public static string ClassifyBone(string? boneName)
    {
        string n = Norm(boneName);
        if (n.Length == 0) return Body;
        foreach (var (keys, region) in BoneGroups) if (Contains(n, keys)) return region;
        return Body;
    }

    public static string Caption(string? region) => region switch
    {
        Face => "（摸了摸脸）",
        Hair => "（摸了摸头发）",
        Belly => "（摸了摸肚子）",
        Chest => "（拍了拍胸口）",
        Hand => "（碰了碰手）",
        Arm => "（碰了碰胳膊）",
        _ => "（戳了戳你）",
    };

    public static string PartCn(string? region) => region switch
    {
        Face => "脸",
        Hair => "头发",
        Belly => "肚子",
        Chest => "胸口",
        Hand => "手",
        Arm => "胳膊",
        _ => "身体",
    };

    /// <summary>The text-chat prompt asking the character to react to a touch of <paramref name="region"/>.</summary>
    public static string WirePrompt(string? region, string angle) => PromptHead + PartCn(region) + PromptMiddle + angle;

    private static bool IsRemoved(char c) => c is ' ' or '-' or '.' or '/' or ':' or '_';

    private static int CountRemoved(string s)
    {
        int n = 0;
        foreach (char c in s) if (IsRemoved(c)) n++;
        return n;
    }
}
