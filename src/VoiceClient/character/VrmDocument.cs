using System.Text.Json;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// What the VRM extension of a glTF document says, read from the JSON directly: the humanoid bone map
/// (VRM 0.x "VRM", VRM 1.0 "VRMC_vrm") and the expressions / blend-shape groups as morph binds.
/// </summary>
internal sealed class VrmDocument
{
    /// <summary>One morph target driven by an expression: glTF mesh index, target index, weight 0 … 1.</summary>
    public readonly record struct MorphBind(int Mesh, int Target, float Weight);

    public int Version { get; private init; }
    public Dictionary<HumanBodyBones, int> HumanBones { get; } = new();
    /// <summary>Expression by the blend-shape name the face drivers look for ("vrm_aa", "vrm_blink_l", …).</summary>
    public Dictionary<string, List<MorphBind>> Expressions { get; } = new(StringComparer.Ordinal);
    /// <summary>VRM 0.x models face −Z in glTF space, 1.0 models +Z.</summary>
    public bool FacesNegativeZ => Version == 0;

    /// <summary>Null when the document carries no VRM extension. Never throws on malformed content: it is skipped.</summary>
    public static VrmDocument? Read(JsonElement root, Func<int, int> meshOfNode)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("extensions", out var ext) || ext.ValueKind != JsonValueKind.Object) return null;
        if (ext.TryGetProperty("VRMC_vrm", out var v1) && v1.ValueKind == JsonValueKind.Object) return Read1(v1, meshOfNode);
        if (ext.TryGetProperty("VRM", out var v0) && v0.ValueKind == JsonValueKind.Object) return Read0(v0);
        return null;
    }

    private static VrmDocument Read0(JsonElement vrm)
    {
        var doc = new VrmDocument { Version = 0 };
        if (Obj(vrm, "humanoid") is { } hum && Arr(hum, "humanBones") is { } bones)
            foreach (var b in bones.EnumerateArray())
                if (Str(b, "bone") is { } name && Int(b, "node") is int node && MapBone(name) is { } hb) doc.HumanBones.TryAdd(hb, node);
        if (Obj(vrm, "blendShapeMaster") is { } master && Arr(master, "blendShapeGroups") is { } groups)
            foreach (var g in groups.EnumerateArray())
            {
                string preset = (Str(g, "presetName") ?? "").ToLowerInvariant();
                string? shape = ShapeName0(preset == "" || preset == "unknown" ? (Str(g, "name") ?? "").ToLowerInvariant() : preset);
                if (shape == null || Arr(g, "binds") is not { } binds) continue;
                var list = new List<MorphBind>();
                foreach (var b in binds.EnumerateArray())
                    if (Int(b, "mesh") is int m && Int(b, "index") is int t)
                        Add(list, new MorphBind(m, t, Math.Clamp(Float(b, "weight") / 100f, 0f, 1f)));
                if (list.Count > 0) doc.Expressions.TryAdd(shape, list);
            }
        return doc;
    }

    private static VrmDocument Read1(JsonElement vrm, Func<int, int> meshOfNode)
    {
        var doc = new VrmDocument { Version = 1 };
        if (Obj(vrm, "humanoid") is { } hum && Obj(hum, "humanBones") is { } bones)
            foreach (var b in bones.EnumerateObject())
                if (MapBone(b.Name) is { } hb && Int(b.Value, "node") is int node) doc.HumanBones.TryAdd(hb, node);
        if (Obj(vrm, "expressions") is { } exprs && Obj(exprs, "preset") is { } presets)
            foreach (var e in presets.EnumerateObject())
            {
                string? shape = ShapeName1(e.Name);
                if (shape == null || Arr(e.Value, "morphTargetBinds") is not { } binds) continue;
                var list = new List<MorphBind>();
                foreach (var b in binds.EnumerateArray())
                    if (Int(b, "node") is int node && Int(b, "index") is int t && meshOfNode(node) is int m and >= 0)
                        Add(list, new MorphBind(m, t, Math.Clamp(Float(b, "weight"), 0f, 1f)));
                if (list.Count > 0) doc.Expressions.TryAdd(shape, list);
            }
        return doc;
    }

    /// <summary>Distinct morph targets one expression moves at most.</summary>
    internal const int MaxBindsPerExpression = 256;

    /// <summary>
    /// A bind joins the expression's list; one that names a target already there adds its weight to it.
    /// Every bind costs a pass over its mesh when the shapes are made, so a file listing one target a
    /// million times must not cost a million passes.
    /// </summary>
    private static void Add(List<MorphBind> list, MorphBind bind)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Mesh == bind.Mesh && list[i].Target == bind.Target)
            {
                list[i] = list[i] with { Weight = list[i].Weight + bind.Weight };
                return;
            }
        if (list.Count < MaxBindsPerExpression) list.Add(bind);
    }

    private static string? ShapeName0(string preset) => preset switch
    {
        "a" => "vrm_aa", "i" => "vrm_ih", "u" => "vrm_ou", "e" => "vrm_ee", "o" => "vrm_oh",
        "blink" => "vrm_blink", "blink_l" => "vrm_blink_l", "blink_r" => "vrm_blink_r",
        "joy" => "vrm_smile", "fun" => "vrm_fun", "angry" => "vrm_angry", "sorrow" => "vrm_sorrow",
        _ => null,
    };

    private static string? ShapeName1(string preset) => preset switch
    {
        "aa" => "vrm_aa", "ih" => "vrm_ih", "ou" => "vrm_ou", "ee" => "vrm_ee", "oh" => "vrm_oh",
        "blink" => "vrm_blink", "blinkLeft" => "vrm_blink_l", "blinkRight" => "vrm_blink_r",
        "happy" => "vrm_smile", "surprised" => "vrm_surprise", "relaxed" => "vrm_relaxed", "angry" => "vrm_angry", "sad" => "vrm_sorrow",
        _ => null,
    };

    /// <summary>VRM humanoid bone names (both versions) to the engine's human parts.</summary>
    internal static HumanBodyBones? MapBone(string name) => name switch
    {
        "hips" => HumanBodyBones.Hips, "spine" => HumanBodyBones.Spine, "chest" => HumanBodyBones.Chest,
        "upperChest" => HumanBodyBones.UpperChest, "neck" => HumanBodyBones.Neck, "head" => HumanBodyBones.Head,
        "jaw" => HumanBodyBones.Jaw, "leftEye" => HumanBodyBones.LeftEye, "rightEye" => HumanBodyBones.RightEye,
        "leftShoulder" => HumanBodyBones.LeftShoulder, "leftUpperArm" => HumanBodyBones.LeftUpperArm,
        "leftLowerArm" => HumanBodyBones.LeftLowerArm, "leftHand" => HumanBodyBones.LeftHand,
        "rightShoulder" => HumanBodyBones.RightShoulder, "rightUpperArm" => HumanBodyBones.RightUpperArm,
        "rightLowerArm" => HumanBodyBones.RightLowerArm, "rightHand" => HumanBodyBones.RightHand,
        "leftUpperLeg" => HumanBodyBones.LeftUpperLeg, "leftLowerLeg" => HumanBodyBones.LeftLowerLeg, "leftFoot" => HumanBodyBones.LeftFoot,
        "rightUpperLeg" => HumanBodyBones.RightUpperLeg, "rightLowerLeg" => HumanBodyBones.RightLowerLeg, "rightFoot" => HumanBodyBones.RightFoot,
        _ => null,
    };

    private static JsonElement? Obj(JsonElement e, string n) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Object ? v : null;

    private static JsonElement? Arr(JsonElement e, string n) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Array ? v : null;

    private static string? Str(JsonElement e, string n) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int? Int(JsonElement e, string n) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int x) && x >= 0 ? x : null;

    private static float Float(JsonElement e, string n) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : 0f;
}
