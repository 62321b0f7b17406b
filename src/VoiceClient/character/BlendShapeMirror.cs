using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// A model's face is often several renderers (skin, eyelashes, teeth; one per material) carrying the same
/// shapes. The face drivers write the bound face mesh only; this copies those weights, by shape name, to
/// every other renderer of the character after the drivers ran (it is the last component on the root).
/// Allocates nothing per frame. Main thread only.
/// </summary>
public sealed class BlendShapeMirror : Component
{
    private CharacterRigBinder? binder;
    private SkinnedMeshRenderer? boundFace;
    private SkinnedMeshRenderer[] followers = Array.Empty<SkinnedMeshRenderer>();
    /// <summary>Per follower: for each face shape, the follower's shape of that name or −1.</summary>
    private int[][] maps = Array.Empty<int[]>();

    public int FollowerCount => followers.Length;

    protected override void Start() => binder = GetComponent<CharacterRigBinder>();

    protected override void LateUpdate()
    {
        var face = binder?.faceMesh;
        if (face?.SharedMesh == null) return;
        if (face != boundFace) Rebuild(face);
        int n = face.BlendShapeCount;
        for (int f = 0; f < followers.Length; f++)
        {
            var map = maps[f];
            var target = followers[f];
            for (int s = 0; s < n && s < map.Length; s++)
                if (map[s] >= 0) target.SetBlendShapeWeight(map[s], face.GetBlendShapeWeight(s));
        }
    }

    private void Rebuild(SkinnedMeshRenderer face)
    {
        boundFace = face;
        var faceMesh = face.SharedMesh!;
        var list = new List<SkinnedMeshRenderer>();
        var mapList = new List<int[]>();
        foreach (var r in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            if (r == face || r.SharedMesh is not { BlendShapeCount: > 0 } mesh) continue;
            var map = new int[faceMesh.BlendShapeCount];
            bool any = false;
            for (int s = 0; s < map.Length; s++)
            {
                map[s] = mesh.GetBlendShapeIndex(faceMesh.GetBlendShapeName(s));
                any |= map[s] >= 0;
            }
            if (!any) continue;
            list.Add(r);
            mapList.Add(map);
        }
        followers = list.ToArray();
        maps = mapList.ToArray();
    }
}
