using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// The built-in cartoon character, made in code: a skinned figure with a big head (eyes, brows, mouth and
/// blend shapes for mouth open, smile, blinks and raised brows), body, arms and legs, its material,
/// albedo texture, wall material and idle, listening and talking clips, all as resources under
/// "KemboModel/". It faces +Z with its feet at the origin; bone names follow the common rig conventions
/// the rig binder and the touch sensor know.
/// </summary>
public static partial class DefaultCharacter
{
    public const string ObjectName = "BraskCharacter";
    public const string MeshObjectName = "Body";
    public const string MeshPath = ChatBodyAnimator.Root + "BraskMesh";

    /// <summary>One bone: name, parent index (−1 = under the character's root) and rest position in character space.</summary>
    internal readonly record struct BoneDef(string Name, int Parent, Vector3 Position);

    internal static readonly BoneDef[] Skeleton = BuildSkeleton();

    internal static int Bone(string name)
    {
        for (int i = 0; i < Skeleton.Length; i++) if (Skeleton[i].Name == name) return i;
        throw new ArgumentException("no bone " + name);
    }

    private static BoneDef[] BuildSkeleton()
    {
        var list = new List<BoneDef>
        {
            new("Hips", -1, new(0, 0.50f, 0)),
            new("Spine", 0, new(0, 0.62f, 0)),
            new("Spine1", 1, new(0, 0.78f, 0)),
            new("Neck", 2, new(0, 0.92f, 0)),
            new("Head", 3, new(0, 1.00f, 0)),
            new("Jaw", 4, new(0, 1.10f, 0.05f)),
            new("LeftEye", 4, new(-EyeX, EyeY, EyeZ)),
            new("RightEye", 4, new(EyeX, EyeY, EyeZ)),
            // Brow pivots sit at the head's centre depth, so a pitch slides the brow along the forehead.
            new("LeftBrow", 4, new(-EyeX, HeadCenterY, 0)),
            new("RightBrow", 4, new(EyeX, HeadCenterY, 0)),
            new("Hair", 4, new(0, 1.50f, -0.02f)),
        };
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            int spine1 = 2;
            int shoulder = list.Count;
            list.Add(new(side + "Shoulder", spine1, new(sx * 0.14f, 0.88f, 0)));
            list.Add(new(side + "Arm", shoulder, new(sx * ArmTop.X, ArmTop.Y, ArmTop.Z)));
            list.Add(new(side + "ForeArm", shoulder + 1, new(sx * Elbow.X, Elbow.Y, Elbow.Z)));
            list.Add(new(side + "Hand", shoulder + 2, new(sx * Wrist.X, Wrist.Y, Wrist.Z)));
        }
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            int up = list.Count;
            list.Add(new(side + "UpLeg", 0, new(sx * 0.11f, 0.46f, 0)));
            list.Add(new(side + "Leg", up, new(sx * 0.11f, 0.27f, 0)));
            list.Add(new(side + "Foot", up + 1, new(sx * 0.11f, 0.08f, 0.02f)));
        }
        return list.ToArray();
    }

    /// <summary>Registers every built-in asset generator (again: later loads make fresh assets).</summary>
    public static void Register()
    {
        Resources.RegisterGenerator(MeshPath, () => BuildMesh());
        Resources.RegisterGenerator(CartoonLook.AlbedoPath, () => BuildAlbedo());
        Resources.RegisterGenerator(CartoonLook.CharacterMaterialPath, () => BuildCharacterMaterial());
        Resources.RegisterGenerator(CartoonLook.WallMaterialPath, () => BuildWallMaterial());
        Resources.RegisterGenerator(ChatBodyAnimator.Root + "Idle", () => IdleClip());
        Resources.RegisterGenerator(ChatBodyAnimator.Root + "Listening", () => ListeningClip());
        Resources.RegisterGenerator(ChatBodyAnimator.Root + "Talking1", () => TalkingClip(1));
        Resources.RegisterGenerator(ChatBodyAnimator.Root + "Talking2", () => TalkingClip(2));
        Resources.RegisterGenerator(ChatBodyAnimator.Root + "Talking3", () => TalkingClip(3));
    }

    /// <summary>
    /// Builds the character's objects: the root (named "BraskCharacter") with the rig binder, face drivers,
    /// body animator, presentation and touch sensor; the bones; the skinned body mesh. Registers the assets
    /// first when they are not yet registered.
    /// </summary>
    public static SceneObject Create(Vector3 position, Transform? parent = null, bool demoTalk = false)
    {
        if (Resources.Load<Mesh>(MeshPath) == null) Register();
        var root = new SceneObject(ObjectName, parent?.SceneObject);
        root.Transform.Position = position;

        var bones = new Transform[Skeleton.Length];
        for (int i = 0; i < Skeleton.Length; i++)
        {
            var def = Skeleton[i];
            var parentT = def.Parent < 0 ? root.Transform : bones[def.Parent];
            var parentPos = def.Parent < 0 ? Vector3.Zero : Skeleton[def.Parent].Position;
            var bone = new SceneObject(def.Name, parentT.SceneObject);
            bone.Transform.LocalPosition = def.Position - parentPos;
            bones[i] = bone.Transform;
        }

        var body = new SceneObject(MeshObjectName, root);
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = Resources.Load<Mesh>(MeshPath);
        smr.Bones = bones;
        smr.RootBone = bones[0];
        smr.SharedMaterial = Resources.Load<Material>(CartoonLook.CharacterMaterialPath);

        // The presentation expects the other components on the object when it is created.
        root.AddComponent<Animator>();
        AddChatComponents(root, demoTalk);
        return root;
    }

    /// <summary>
    /// The rig binder, face drivers, body animator, presentation and touch sensor, in the order every
    /// character has them (a loaded model adds these too, after its animator and clip source).
    /// </summary>
    internal static void AddChatComponents(SceneObject root, bool demoTalk)
    {
        root.AddComponent<CharacterRigBinder>();
        root.AddComponent<LipSyncDriver>();
        root.AddComponent<VowelFaceDriver>();
        root.AddComponent<ComedyFaceDriver>();
        root.AddComponent<ChatBodyAnimator>();
        root.AddComponent<CharacterPresentation>();
        root.AddComponent<BodyTouchSensor>();
        if (demoTalk) root.AddComponent<LipSyncDemoPlayer>().playOnStart = true;
    }

    /// <summary>Bind poses for the skeleton at rest: character space to each bone's space (bones are unrotated).</summary>
    internal static Matrix4x4[] BindPoses()
    {
        var m = new Matrix4x4[Skeleton.Length];
        for (int i = 0; i < m.Length; i++) m[i] = Matrix4x4.CreateTranslation(-Skeleton[i].Position);
        return m;
    }

    private static Texture2D BuildAlbedo()
    {
        // Colour lives in the vertices; the albedo only lifts the top of each part a touch, like a soft sheen.
        const int size = 8;
        var tex = new Texture2D(size, size) { Name = "brask_mobile_d" };
        var px = tex.Pixels32;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(255, 255, 255, 255);
        tex.Apply();
        return tex;
    }

    private static Material BuildCharacterMaterial()
    {
        var mat = new Material(Shader.Toon) { Name = "BraskMat", Color = Color.White };
        var tex = Resources.Load<Texture2D>(CartoonLook.AlbedoPath);
        mat.SetTexture("_BaseMap", tex);
        mat.SetFloat("_OutlineWidth", 0.0065f);
        mat.SetFloat("_RimStrength", 0.22f);
        mat.SetFloat("_Specular", 0.18f);
        mat.SetFloat("_ReceiveShadows", 1);
        // Every part is a closed shell: its inside never shows.
        mat.SetFloat("_Cull", 2);
        mat.EnableKeyword("_BASEMAP");
        return mat;
    }

    private static Material BuildWallMaterial()
    {
        var mat = new Material(Shader.Toon) { Name = "WallMat", Color = new Color(0.34f, 0.42f, 0.50f) };
        mat.SetFloat("_OutlineWidth", 0);
        mat.SetFloat("_Specular", 0);
        mat.SetFloat("_RimStrength", 0);
        mat.SetFloat("_ReceiveShadows", 1);
        return mat;
    }
}
