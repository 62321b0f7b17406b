using System.Globalization;
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Finds, in whatever model the character carries, the bones and blend shapes the face motion drives:
/// through a humanoid avatar where there is one, else by the bone-name conventions of common rigs. Every
/// part may be missing; users skip what is. Main thread only.
/// </summary>
public sealed class CharacterRigBinder : Component
{
    public static readonly string[] JawNames =
        { "jaw", "jawbone", "lowerjaw", "lower_jaw", "bone_jaw", "mouthdown", "mouth", "chin", "mandible", "cc_base_jawroot", "mixamorig:jaw" };
    public static readonly string[] HeadNames =
        { "head", "mixamorig:head", "cc_base_head", "biphead", "bip001head", "bipedhead", "bip head" };
    public static readonly string[] LeftEyeNames = { "lefteye", "eye_l", "eye.l", "l_eye", "mixamorig:lefteye" };
    public static readonly string[] RightEyeNames = { "righteye", "eye_r", "eye.r", "r_eye", "mixamorig:righteye" };
    public static readonly string[] LeftBrowNames = { "leftbrow", "brow_l", "brow.l", "eyebrow_l", "l_brow", "leyebrow" };
    public static readonly string[] RightBrowNames = { "rightbrow", "brow_r", "brow.r", "eyebrow_r", "r_brow", "reyebrow" };

    private static readonly string[] MouthOpenShapes = { "jawopen", "mouthopen", "viseme_aa", "aa", "mouth_a" };
    private static readonly string[] BlinkLeftShapes = { "blink_l", "eyeblinkleft", "wink_l", "eye_close_l" };
    private static readonly string[] BlinkRightShapes = { "blink_r", "eyeblinkright", "wink_r", "eye_close_r" };
    private static readonly string[] BlinkBothShapes = { "blink", "eyesclosed", "eye_close" };
    private static readonly string[] BrowUpShapes = { "browsup", "browinnerup", "surprise", "brows_up" };
    private static readonly string[] SmileShapes = { "smile", "mouthsmile", "grin" };

    public Transform? jaw;
    public Transform? head;
    public Transform? leftEye, rightEye;
    public Transform? leftBrow, rightBrow;
    public SkinnedMeshRenderer? faceMesh;
    public int jawBlendIndex = -1;
    public int blinkLIndex = -1, blinkRIndex = -1;
    public int browUpIndex = -1;
    public int smileIndex = -1;
    public Vector3 jawAxis = Vector3.UnitX;
    /// <summary>Degrees of jaw rotation at full opening.</summary>
    public float jawMaxAngle = 28f;

    public bool HasJaw => jaw != null || jawBlendIndex >= 0;

    /// <summary>
    /// Set for a model made elsewhere: its jaw bone's own axes may point any way (a rig built facing away,
    /// or with bones rolled along their length), so on binding <see cref="jawAxis"/> becomes the character's
    /// left-right axis as the jaw sees it at rest, and the jaw opens downward whatever the bone's frame.
    /// </summary>
    public bool jawAxisFromPose;

    public void Bind()
    {
        var animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: false);
        if (animator is { IsHuman: true })
        {
            jaw = animator.GetBoneTransform(HumanBodyBones.Jaw) ?? jaw;
            head = animator.GetBoneTransform(HumanBodyBones.Head) ?? head;
            leftEye = animator.GetBoneTransform(HumanBodyBones.LeftEye) ?? leftEye;
            rightEye = animator.GetBoneTransform(HumanBodyBones.RightEye) ?? rightEye;
        }
        var all = new List<Transform>();
        Collect(Transform, all);
        jaw ??= FindBone(all, JawNames);
        head ??= FindBone(all, HeadNames);
        leftEye ??= FindBone(all, LeftEyeNames);
        rightEye ??= FindBone(all, RightEyeNames);
        leftBrow ??= FindBone(all, LeftBrowNames);
        rightBrow ??= FindBone(all, RightBrowNames);
        if (jawAxisFromPose && jaw != null)
        {
            jawAxis = LateralAxisOf(jaw, Transform);
            jawAxisFromPose = false;
        }
        BindBlendShapes();
        // Bone names go in by concatenation, never into the format string.
        Log.Info("[CharacterRigBinder] jaw=" + Name(jaw) + " head=" + Name(head) + " eyes=" + Name(leftEye) + "/" + Name(rightEye)
            + " brows=" + Name(leftBrow) + "/" + Name(rightBrow) + " "
            + string.Format(CultureInfo.InvariantCulture, "jawBlend={0} blink={1}/{2} on {3}", jawBlendIndex, blinkLIndex, blinkRIndex, SceneObject.Name));
    }

    public void BindBlendShapes()
    {
        // The face is the mesh with the most shapes among those that have a mouth or eyelid shape at all:
        // a body with many shapes of its own (corrections, sizes) must not take the face's place.
        SkinnedMeshRenderer? best = null;
        bool bestIsFace = false;
        foreach (var r in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            if (r.SharedMesh == null) continue;
            bool isFace = IsFace(r.SharedMesh);
            if (best == null || (isFace && !bestIsFace)
                || (isFace == bestIsFace && r.SharedMesh.BlendShapeCount > best.SharedMesh!.BlendShapeCount))
            {
                best = r;
                bestIsFace = isFace;
            }
        }
        if (best != null) faceMesh = best;
        var mesh = faceMesh?.SharedMesh;
        if (mesh == null) return;
        jawBlendIndex = FindShape(mesh, MouthOpenShapes);
        blinkLIndex = FindShape(mesh, BlinkLeftShapes);
        blinkRIndex = FindShape(mesh, BlinkRightShapes);
        if (blinkLIndex < 0)
        {
            // One shape then closes both eyes.
            blinkLIndex = FindShape(mesh, BlinkBothShapes);
            blinkRIndex = blinkLIndex;
        }
        browUpIndex = FindShape(mesh, BrowUpShapes);
        smileIndex = FindShape(mesh, SmileShapes);
    }

    /// <summary>The character's +X (its root's, the axis the built-in jaw turns about) in the bone's own frame.</summary>
    internal static Vector3 LateralAxisOf(Transform bone, Transform root)
    {
        var world = Vector3.Transform(Vector3.UnitX, root.Rotation);
        var local = Vector3.Transform(world, Quaternion.Inverse(bone.Rotation));
        return local.LengthSquared() > 1e-12f ? Vector3.Normalize(local) : Vector3.UnitX;
    }

    private static bool IsFace(Mesh mesh) => mesh.BlendShapeCount > 0
        && (FindShape(mesh, MouthOpenShapes) >= 0 || FindShape(mesh, BlinkLeftShapes) >= 0 || FindShape(mesh, BlinkBothShapes) >= 0);

    /// <summary>Lower case (invariant) without spaces, tabs, '-', '.', ':' and '_'.</summary>
    public static string Normalize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var lower = text.ToLowerInvariant();
        var sb = new System.Text.StringBuilder(lower.Length);
        foreach (char c in lower)
            if (c is not (' ' or '\t' or '-' or '.' or ':' or '_')) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>The first transform (in the given order) whose normalised name equals or ends with a normalised key.</summary>
    public static Transform? FindBone(IReadOnlyList<Transform> all, IReadOnlyList<string> keys)
    {
        var normKeys = new string[keys.Count];
        for (int k = 0; k < keys.Count; k++) normKeys[k] = Normalize(keys[k]);
        foreach (var t in all)
        {
            string n = Normalize(t.SceneObject.Name);
            foreach (var key in normKeys)
                if (n == key || n.EndsWith(key, StringComparison.Ordinal)) return t;
        }
        return null;
    }

    /// <summary>The first blend shape (in index order) whose normalised name contains a normalised key; −1 for none.</summary>
    public static int FindShape(Mesh? mesh, IReadOnlyList<string> keys)
    {
        if (mesh == null) return -1;
        var normKeys = new string[keys.Count];
        for (int k = 0; k < keys.Count; k++) normKeys[k] = Normalize(keys[k]);
        for (int i = 0; i < mesh.BlendShapeCount; i++)
        {
            string n = Normalize(mesh.GetBlendShapeName(i));
            foreach (var key in normKeys)
                if (n.Contains(key, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public static new string Name(Transform? t) => t != null ? t.SceneObject.Name : "-";

    /// <summary>The transform and all below it, inactive included: itself first, then depth first.</summary>
    internal static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var child in t.Children) Collect(child, into);
    }
}
