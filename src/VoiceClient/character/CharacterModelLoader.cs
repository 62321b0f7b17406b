using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using VoiceClient.Engine;
using EMesh = VoiceClient.Engine.Mesh;
using EMaterial = VoiceClient.Engine.Material;
using EShader = VoiceClient.Engine.Shader;
using EColor = VoiceClient.Engine.Color;
using GNode = SharpGLTF.Schema2.Node;

namespace VoiceClient.Presentation;

/// <summary>
/// Makes a character from a glTF 2.0, GLB or VRM file: the node tree as scene objects, meshes as skinned
/// renderers with their morph targets as blend shapes, base-colour textures and factors, vertex colours,
/// alpha modes, animations as clips, the VRM humanoid map as the animator's avatar and VRM expressions as
/// blend shapes. The file is checked by <see cref="GltfModelCheck"/> first; any failure is one message and
/// no object. The model is turned to stand on the origin facing +Z at human size (see <see cref="StageFit"/>).
/// Main thread only.
/// </summary>
public static partial class CharacterModelLoader
{
    public const string Tag = "[CharacterModel] ";
    /// <summary>Vertices of all meshes together; beyond this the model is refused rather than loaded slowly.</summary>
    public const int MaxVertices = 2_000_000;
    /// <summary>Blend-shape vectors (vertices × shapes) kept in memory at most.</summary>
    public const long MaxMorphVectors = 40_000_000;

    private sealed class LoadFail(string message) : Exception(message);

    /// <summary>
    /// Loads the file and builds the character under <paramref name="parent"/>; null and a message when the
    /// file is refused (the caller keeps the default character).
    /// </summary>
    public static SceneObject? TryCreate(string path, Vector3 position, out string message, bool demoTalk = false)
    {
        message = "";
        var started = System.Diagnostics.Stopwatch.StartNew();
        string file = Path.GetFileName(path);
        var package = GltfModelCheck.Check(path, out string error);
        if (package == null) { message = $"cannot load {file}: {error}"; return null; }
        SceneObject? root = null;
        try
        {
            var model = Parse(path, package);
            using var doc = JsonDocument.Parse(package.Json, new JsonDocumentOptions { MaxDepth = 64 });
            root = Build(model, doc.RootElement, Path.GetFileNameWithoutExtension(path), position, demoTalk, out string summary);
            message = $"loaded {file}: {summary} in {started.ElapsedMilliseconds} ms";
            return root;
        }
        catch (LoadFail f) { message = $"cannot load {file}: {f.Message}"; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The parser's own checks (and anything it meets that ours did not) end here, never in the frame loop.
            message = $"cannot load {file}: {e.GetType().Name}: {FirstLine(e.Message)}";
        }
        if (root != null) SceneObject.Destroy(root);
        return null;
    }

    private static string FirstLine(string s) { int i = s.IndexOf('\n'); return i < 0 ? s : s[..i]; }

    private static ModelRoot Parse(string path, GltfPackage package)
    {
        var files = package.Files;
        // Only files the check read from inside the model's folder are ever served.
        var context = ReadContext.Create(uri => files.TryGetValue(uri, out var data) ? new ArraySegment<byte>(data)
            : files.TryGetValue(Uri.UnescapeDataString(uri), out data) ? new ArraySegment<byte>(data)
            : throw new LoadFail($"file '{uri}' is not part of the model"));
        context.Validation = SharpGLTF.Validation.ValidationMode.TryFix;
        if (package.IsBinary)
        {
            using var s = File.OpenRead(path);
            return context.ReadBinarySchema2(s);
        }
        using var ms = new MemoryStream(package.Json, writable: false);
        return context.ReadTextSchema2(ms);
    }

    /// <summary>glTF is right-handed, the engine left-handed (+Z forward, +X to the viewer's left of a character facing +Z): mirror X.</summary>
    internal static Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);
    internal static Quaternion Flip(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    internal static Matrix4x4 Flip(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }

    private static SceneObject Build(ModelRoot model, JsonElement json, string name, Vector3 position, bool demoTalk, out string summary)
    {
        var nodes = model.LogicalNodes;
        var root = new SceneObject(string.IsNullOrWhiteSpace(name) ? "Character" : name);
        root.Transform.Position = position;
        var fit = new SceneObject("Model", root);
        var objects = new SceneObject[nodes.Count];
        var used = new HashSet<string>(StringComparer.Ordinal);
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        var tops = scene != null ? scene.VisualChildren.ToList() : nodes.Where(n => n.VisualParent == null).ToList();
        var stack = new Stack<(GNode Node, Transform Parent)>();
        for (int i = tops.Count - 1; i >= 0; i--) stack.Push((tops[i], fit.Transform));
        while (stack.Count > 0)
        {
            var (n, parent) = stack.Pop();
            if (objects[n.LogicalIndex] != null) continue;
            string nodeName = UniqueName(string.IsNullOrWhiteSpace(n.Name) ? "node" + n.LogicalIndex : n.Name!, used);
            var obj = new SceneObject(nodeName, parent.SceneObject);
            var local = Flip(n.LocalMatrix);
            if (!Matrix4x4.Decompose(local, out var scale, out var rot, out var pos) || !Finite(pos) || !Finite(scale))
                throw new LoadFail($"node {n.LogicalIndex} has a transform that cannot be used");
            obj.Transform.LocalPosition = pos;
            obj.Transform.LocalRotation = Quaternion.Normalize(rot);
            obj.Transform.LocalScale = scale;
            objects[n.LogicalIndex] = obj;
            var children = n.VisualChildren.ToList();
            for (int c = children.Count - 1; c >= 0; c--) stack.Push((children[c], obj.Transform));
        }

        var textures = new Dictionary<int, Texture2D>();
        var materials = new Dictionary<int, EMaterial>();
        var targetNames = TargetNames(json);
        var vrm = VrmDocument.Read(json, node => (uint)node < (uint)nodes.Count ? nodes[node].Mesh?.LogicalIndex ?? -1 : -1);
        var meshRenderers = new Dictionary<int, List<SkinnedMeshRenderer>>();
        var shapeMaps = new Dictionary<SkinnedMeshRenderer, int[]>();
        long vertexTotal = 0, morphTotal = 0;
        int triangles = 0, shapeCount = 0;
        foreach (var n in nodes)
        {
            if (n.Mesh == null || objects[n.LogicalIndex] is not { } obj) continue;
            var mesh = n.Mesh;
            var skin = n.Skin;
            Transform[] bones = Array.Empty<Transform>();
            Matrix4x4[] binds = Array.Empty<Matrix4x4>();
            if (skin != null)
            {
                bones = new Transform[skin.JointsCount];
                binds = new Matrix4x4[skin.JointsCount];
                for (int j = 0; j < skin.JointsCount; j++)
                {
                    var (joint, ibm) = skin.GetJoint(j);
                    bones[j] = objects[joint.LogicalIndex]?.Transform ?? throw new LoadFail($"skin {skin.LogicalIndex} joint {j} is not in the scene");
                    binds[j] = Flip(ibm);
                    if (!Finite(binds[j])) throw new LoadFail($"skin {skin.LogicalIndex} has an inverse bind matrix that is not finite");
                }
            }
            var prims = mesh.Primitives;
            int made = 0;
            for (int p = 0; p < prims.Count; p++)
            {
                var prim = prims[p];
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
                var built = BuildPrimitive(prim, mesh, targetNames, vrm, bones.Length, out int[] shapeTargets);
                vertexTotal += built.VertexCount;
                morphTotal += (long)built.VertexCount * built.BlendShapeCount;
                if (vertexTotal > MaxVertices) throw new LoadFail($"more than {MaxVertices} vertices");
                if (morphTotal > MaxMorphVectors) throw new LoadFail("blend shapes too large to keep in memory");
                triangles += built.Triangles.Length / 3;
                var host = made == 0 ? obj : new SceneObject(obj.Name + "#" + p, obj);
                var smr = host.AddComponent<SkinnedMeshRenderer>();
                smr.SharedMesh = built;
                smr.Bones = bones;
                if (bones.Length > 0) smr.RootBone = bones[0];
                smr.SharedMaterial = MaterialFor(prim.Material, materials, textures);
                ApplyInitialWeights(smr, n, shapeTargets);
                shapeMaps[smr] = shapeTargets;
                shapeCount = Math.Max(shapeCount, built.BlendShapeCount);
                if (!meshRenderers.TryGetValue(mesh.LogicalIndex, out var list)) meshRenderers[mesh.LogicalIndex] = list = new();
                list.Add(smr);
                made++;
            }
        }
        if (vertexTotal == 0) throw new LoadFail("no triangle mesh to show");

        var avatar = vrm != null && vrm.HumanBones.Count > 0
            ? new Avatar(root.Name, true, vrm.HumanBones.Where(kv => (uint)kv.Value < (uint)objects.Length && objects[kv.Value] != null)
                .ToDictionary(kv => kv.Key, kv => objects[kv.Value].Name))
            : null;
        var clips = BuildClips(model, objects, out int skippedChannels);

        StageFit.Apply(root, fit, avatar, vrm?.FacesNegativeZ == true);

        // The character's components, in the order the default character has them; the follower comes last
        // so it copies weights after every face driver has written them.
        var animator = root.AddComponent<Animator>();
        animator.Avatar = avatar;
        var info = root.AddComponent<CharacterModelInfo>();
        info.clips = clips;
        info.shapeTargets = shapeMaps;
        root.AddComponent<CharacterClipSource>();
        root.AddComponent<CharacterRigBinder>();
        root.AddComponent<LipSyncDriver>();
        root.AddComponent<VowelFaceDriver>();
        root.AddComponent<ComedyFaceDriver>();
        root.AddComponent<ChatBodyAnimator>();
        root.AddComponent<CharacterPresentation>();
        root.AddComponent<BodyTouchSensor>();
        if (demoTalk) root.AddComponent<LipSyncDemoPlayer>().playOnStart = true;
        root.AddComponent<BlendShapeMirror>();

        summary = $"{nodes.Count} nodes, {vertexTotal} vertices, {triangles} triangles, {shapeCount} blend shapes, {clips.Count} clips"
            + (vrm != null ? $", VRM {(vrm.Version == 0 ? "0.x" : "1.0")} ({vrm.HumanBones.Count} human bones, {vrm.Expressions.Count} expressions)" : "")
            + (skippedChannels > 0 ? $", {skippedChannels} animation channels not used" : "");
        return root;
    }

    private static string UniqueName(string name, HashSet<string> used)
    {
        // Clips find bones by name, so every node gets its own.
        string n = name;
        for (int k = 2; !used.Add(n); k++) n = name + "." + k;
        return n;
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) if (!float.IsFinite(m[r, c])) return false;
        return true;
    }

    /// <summary>Morph target names per mesh: mesh extras.targetNames, else those of its first primitive.</summary>
    private static Dictionary<int, string[]> TargetNames(JsonElement json)
    {
        var result = new Dictionary<int, string[]>();
        if (!json.TryGetProperty("meshes", out var meshes) || meshes.ValueKind != JsonValueKind.Array) return result;
        int i = 0;
        foreach (var m in meshes.EnumerateArray())
        {
            string[]? names = Names(m);
            if (names == null && m.TryGetProperty("primitives", out var prims) && prims.ValueKind == JsonValueKind.Array)
                foreach (var p in prims.EnumerateArray()) { names = Names(p); if (names != null) break; }
            if (names != null) result[i] = names;
            i++;
        }
        return result;

        static string[]? Names(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("extras", out var x) || x.ValueKind != JsonValueKind.Object
                || !x.TryGetProperty("targetNames", out var t) || t.ValueKind != JsonValueKind.Array) return null;
            return t.EnumerateArray().Select(s => s.ValueKind == JsonValueKind.String ? s.GetString() ?? "" : "").ToArray();
        }
    }

    private static void ApplyInitialWeights(SkinnedMeshRenderer smr, GNode node, int[] shapeTargets)
    {
        var w = node.MorphWeights ?? node.Mesh?.MorphWeights;
        if (w == null) return;
        for (int s = 0; s < shapeTargets.Length; s++)
            if (shapeTargets[s] >= 0 && shapeTargets[s] < w.Count && float.IsFinite(w[shapeTargets[s]]))
                smr.SetBlendShapeWeight(s, w[shapeTargets[s]] * 100f);
    }
}
