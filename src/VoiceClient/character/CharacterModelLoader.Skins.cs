using System.Numerics;
using SharpGLTF.Schema2;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

public static partial class CharacterModelLoader
{
    /// <summary>Drawn mesh parts (primitives of all mesh nodes) of one model at most; each is an object drawn every frame.</summary>
    public const int MaxParts = 10_000;
    /// <summary>Joints of all skinned parts added up (a part on a skin of 300 joints counts 300).</summary>
    public const long MaxJointReferences = 1_000_000;

    /// <summary>
    /// The skin's joints and inverse bind matrices, made once per skin and shared by every part on it
    /// (many nodes on one large skin would otherwise each hold a copy).
    /// </summary>
    private static (Transform[] Bones, Matrix4x4[] Binds) SkinOf(Skin? skin, SceneObject?[] objects, Dictionary<int, (Transform[], Matrix4x4[])> made)
    {
        if (skin == null) return (Array.Empty<Transform>(), Array.Empty<Matrix4x4>());
        if (made.TryGetValue(skin.LogicalIndex, out var known)) return known;
        int count = skin.JointsCount;
        var bones = new Transform[count];
        var binds = new Matrix4x4[count];
        for (int j = 0; j < count; j++)
        {
            var (joint, ibm) = skin.GetJoint(j);
            bones[j] = objects[joint.LogicalIndex]?.Transform ?? throw new LoadFail($"skin {skin.LogicalIndex} joint {j} is not in the scene");
            binds[j] = Flip(ibm);
            if (!Finite(binds[j])) throw new LoadFail($"skin {skin.LogicalIndex} has an inverse bind matrix that is not finite");
        }
        made[skin.LogicalIndex] = (bones, binds);
        return (bones, binds);
    }
}
