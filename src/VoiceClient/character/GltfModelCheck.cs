/*
 * Loads a model file into memory and vets its structure, so that the parser gets only a
 * GltfPackage that passed. Check calls CheckCore and turns exceptions into one message; CheckCore
 * reads the bytes, separates the JSON from a GLB container if there is one, and passes the
 * document to CheckDocument. That walks the tables in order of dependence: buffers, views and
 * accessors first, since later tables are tested against their lengths and counts. The small JSON
 * helpers throw Fail at the first problem, and the package collects extension names and satellite
 * files along the way.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace VoiceClient.Presentation;

/// <summary>A model file that passed the checks: its JSON, its binary chunk and the files it names, all in memory.</summary>
internal sealed class GltfPackage
{
    /// <summary>
    /// For a GLB a copy of the JSON chunk alone; for a plain glTF the same array as Raw.
    /// </summary>
    public required byte[] Json { get; init; }
    /// <summary>The whole file as checked: the parser reads these bytes, not the file again.</summary>
    public required byte[] Raw { get; init; }
    /// <summary>Length of the GLB binary chunk; −1 without one.</summary>
    public long BinLength { get; init; } = -1;
    /// <summary>
    /// Absolute path of the model's directory, the boundary CheckUri holds relative uris to.
    /// </summary>
    public required string Folder { get; init; }
    /// <summary>
    /// Decided by the file's first four bytes, not by its extension.
    /// </summary>
    public bool IsBinary { get; init; }
    /// <summary>Satellite files by the uri the JSON gives them, read from inside the model's folder only.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// String entries as the document lists them, in order and with repeats; being listed here does
    /// not mean an extension is supported.
    /// </summary>
    public List<string> ExtensionsUsed { get; } = new();
}

/// <summary>
/// Checks a glTF / GLB / VRM file before any parser allocates for it: container lengths against the file,
/// declared sizes against caps and against the bytes present, every index against its table, accessors
/// against their views, the node tree for cycles, and satellite files for staying inside the model's folder
/// (a file outside is refused without being opened). Failures come back as one message; nothing throws.
/// </summary>
internal static class GltfModelCheck
{
    /// <summary>
    /// 536,870,912 bytes, which stays below int.MaxValue; the (int) casts of offsets in SplitGlb
    /// rely on that.
    /// </summary>
    public const long MaxFileBytes = 512L << 20;
    /// <summary>
    /// Applies to one buffer, to the declared sizes of all buffers together, and to each satellite
    /// file.
    /// </summary>
    public const long MaxBufferBytes = 512L << 20;
    /// <summary>
    /// The limit for an accessor without a bufferView, where a few characters of JSON could
    /// otherwise ask for a huge array.
    /// </summary>
    public const int MaxAccessorCount = 4 << 20;
    /// <summary>Elements of an accessor whose data is in the file (a dense scan's index list runs to millions).</summary>
    public const int MaxBackedAccessorCount = (int)CharacterModelLoader.MaxIndices;
    /// <summary>
    /// About 100 million characters, which as base64 stand for 72 MiB of data.
    /// </summary>
    public const int MaxDataUriChars = 96 << 20;
    public const int MaxImageSide = 8192;
    /// <summary>
    /// 67,108,864 pixels, exactly a square image at the largest side: 8192 × 8192.
    /// </summary>
    public const long MaxImagePixels = 64L << 20;
    /// <summary>Pixels of all of a model's images together.</summary>
    public const long MaxTotalImagePixels = 96L << 20;
    public const int MaxNodes = 50_000;
    /// <summary>Deepest node chain accepted (real rigs stay far below; walks of the tree must not run out of stack).</summary>
    public const int MaxDepth = 256;

    /// <summary>Required extensions the loader honours; any other one refuses the model.</summary>
    public static readonly string[] SupportedRequired =
    {
        "KHR_mesh_quantization", "KHR_texture_transform",
        // Colour is all the cartoon material takes from a material: unlit and specular-glossiness ones have it.
        "KHR_materials_unlit", "KHR_materials_pbrSpecularGlossiness",
        // The VRM documents themselves, and MToon, which the cartoon material stands in for.
        "VRM", "VRMC_vrm", "VRMC_materials_mtoon",
    };

    /// <summary>
    /// Four ASCII letters each, read as a little-endian number: "glTF", "JSON" and "BIN" followed
    /// by a zero byte.
    /// </summary>
    private const uint GlbMagic = 0x46546C67, ChunkJson = 0x4E4F534A, ChunkBin = 0x004E4942;

    /// <summary>
    /// Carries a message meant for the user from any depth of the checks up to Check, which passes
    /// it on unchanged.
    /// </summary>
    private sealed class Fail(string message) : Exception(message);

    /// <summary>
    /// On success returns the package and leaves the error empty; on a failure it catches, returns
    /// null with the reason in the error.
    /// </summary>
    public static GltfPackage? Check(string path, out string error)
    {
        error = "";
        try { return CheckCore(path); }
        catch (Fail f) { error = f.Message; }
        catch (JsonException e) { error = "the JSON does not parse: " + FirstLine(e.Message); }
        catch (IOException e) { error = "cannot read: " + e.Message; }
        catch (UnauthorizedAccessException e) { error = "cannot read: " + e.Message; }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or OverflowException or NotSupportedException)
        {
            // Covers what the framework throws on odd input, such as a path it cannot accept; the
            // prefix tells these apart from the messages of Fail.
            error = "not a usable model: " + FirstLine(e.Message);
        }
        return null;
    }

    /// <summary>
    /// Cuts at the first line feed so that the error stays on one line.
    /// </summary>
    private static string FirstLine(string s) { int i = s.IndexOf('\n'); return i < 0 ? s : s[..i]; }

    private static GltfPackage CheckCore(string path)
    {
        var info = new FileInfo(path);
        // Existence comes first because reading Length of a missing file throws, and the size is
        // tested before ReadAllBytes so that an oversized file is not loaded.
        if (!info.Exists) throw new Fail("file not found");
        if (info.Length > MaxFileBytes) throw new Fail($"file is {info.Length} bytes, over the {MaxFileBytes} byte limit");
        if (info.Length < 2) throw new Fail("not a glTF, GLB or VRM model");
        var bytes = File.ReadAllBytes(path);
        string folder = Path.GetFullPath(info.DirectoryName ?? ".");
        byte[] json; long bin = -1; bool binary;
        // With fewer than four bytes there is no number to read, so a tiny file goes on to the
        // JSON branch.
        if (bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GlbMagic)
        {
            binary = true;
            (json, bin) = SplitGlb(bytes);
        }
        else
        {
            int i = 0;
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) i = 3;
            while (i < bytes.Length && bytes[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
            // A look at the first character only: an image or a web page gets this plain message
            // and not a JSON parse error.
            if (i >= bytes.Length || bytes[i] != (byte)'{') throw new Fail("not a glTF, GLB or VRM model");
            binary = false;
            json = bytes;
        }
        // Created before the document is checked because CheckDocument adds to its lists; if a
        // check fails, the half-filled package is dropped with the exception.
        var package = new GltfPackage { Json = json, Raw = bytes, BinLength = bin, Folder = folder, IsBinary = binary };
        // The document is disposed on return, so the package may hold strings and bytes from it
        // but no JsonElement. Nesting deeper than 64 ends in a JsonException, which Check reports.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64, AllowTrailingCommas = false });
        CheckDocument(doc.RootElement, package);
        return package;
    }

    private static (byte[] Json, long BinLength) SplitGlb(byte[] b)
    {
        // 20 bytes are the 12-byte file header (magic, version, total length) and the 8-byte
        // header of the first chunk (length, type); the fixed offsets read below need them all.
        if (b.Length < 20) throw new Fail("truncated GLB: shorter than its header");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
        if (version != 2) throw new Fail($"GLB version {version}, only 2 is read");
        uint total = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(8));
        // A total below the file's size is accepted, and the bytes after it are ignored: from here
        // on chunks are measured against the total, not the array.
        if (total > b.Length) throw new Fail($"truncated GLB: header declares {total} bytes, file has {b.Length}");
        if (total < 20) throw new Fail($"GLB header declares {total} bytes, less than its own header");
        // A long, so adding a chunk length near 4 GiB gives the true sum and fails the comparison
        // instead of wrapping round.
        long pos = 12;
        uint jsonLen = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos));
        uint jsonType = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos + 4));
        if (jsonType != ChunkJson) throw new Fail("GLB does not start with a JSON chunk");
        if (jsonLen == 0 || pos + 8 + jsonLen > total) throw new Fail($"GLB JSON chunk length {jsonLen} runs past the end of the file");
        // Some exporters pad the JSON with zero bytes rather than spaces: read those as the spaces they stand for.
        var chunk = b.AsSpan((int)pos + 8, (int)jsonLen);
        // Works backwards and stops at the first byte that is not zero. The span lies over the
        // caller's array, so Raw gets the same spaces as the copy made below.
        for (int i = chunk.Length - 1; i >= 0 && chunk[i] == 0; i--) chunk[i] = (byte)' ';
        var json = chunk.ToArray();
        pos += 8 + jsonLen;
        long bin = -1;
        // Visits every further chunk whose 8-byte header fits; fewer than 8 leftover bytes are
        // ignored.
        while (pos + 8 <= total)
        {
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)pos + 4));
            if (pos + 8 + len > total) throw new Fail($"GLB chunk length {len} runs past the end of the file");
            // The first binary chunk counts and later ones do not. Because −1 means none, an empty
            // chunk of length 0 still counts as present. Chunks of other types are stepped over,
            // but their length has been tested.
            if (type == ChunkBin && bin < 0) bin = len;
            pos += 8 + len;
        }
        return (json, bin);
    }

    private static void CheckDocument(JsonElement root, GltfPackage package)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new Fail("the JSON is not a glTF document");
        // Any version text starting with 2 passes, such as "2.0" or "2.1"; "1.0" or a number in
        // place of a string does not.
        if (!root.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.Object
            || !asset.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.String || !(ver.GetString() ?? "").StartsWith('2'))
            throw new Fail("not a glTF 2.0 document (asset.version)");

        foreach (var e in Array(root, "extensionsUsed"))
            if (e.ValueKind == JsonValueKind.String) package.ExtensionsUsed.Add(e.GetString()!);
        // Collects the refused names before failing, so one message can show up to five of them.
        // An entry that is not a string is turned into text and refused too.
        var refused = new List<string>();
        foreach (var e in Array(root, "extensionsRequired"))
        {
            string name = e.ValueKind == JsonValueKind.String ? e.GetString()! : e.ToString();
            if (System.Array.IndexOf(SupportedRequired, name) < 0) refused.Add(name);
        }
        if (refused.Count > 0) throw new Fail("requires unsupported extension " + string.Join(", ", refused.Take(5).Select(Clip)) + (refused.Count > 5 ? ", …" : ""));

        // Buffers: declared sizes are checked against caps and against the bytes actually present.
        var buffers = Array(root, "buffers");
        // Filled as each buffer passes; the bufferViews are then tested against it.
        var bufferLengths = new long[buffers.Count];
        long totalBuffers = 0;
        for (int i = 0; i < buffers.Count; i++)
        {
            var buf = buffers[i];
            // The fallback of −1 lets a missing length and a negative one fail in the same test.
            long len = Long(buf, "byteLength", -1);
            if (len < 0) throw new Fail($"buffer {i} has no byteLength");
            // The single length is compared first, so the running sum adds only values within the
            // limit. Two buffers of 300 MiB each pass alone, but the second fails on the sum of
            // 600 MiB.
            if (len > MaxBufferBytes || (totalBuffers += len) > MaxBufferBytes)
                throw new Fail($"buffer {i} declares {len} bytes, over the {MaxBufferBytes} byte limit");
            bufferLengths[i] = len;
            if (buf.TryGetProperty("uri", out var uriEl) && uriEl.ValueKind == JsonValueKind.String)
            {
                // Reads the satellite file into the package as a side effect. Data longer than
                // declared is accepted, shorter is not.
                long have = CheckUri(uriEl.GetString()!, package, $"buffer {i}");
                if (have < len) throw new Fail($"buffer {i} declares {len} bytes, its data has {have}");
            }
            else
            {
                // Only the first buffer may leave out its uri, as that is the one the GLB binary
                // chunk belongs to.
                if (i != 0 || package.BinLength < 0) throw new Fail($"buffer {i} has no data (no uri and no GLB binary chunk)");
                // The chunk may be longer than the buffer, since chunks are padded.
                if (len > package.BinLength) throw new Fail($"buffer {i} declares {len} bytes, the GLB binary chunk has {package.BinLength}");
            }
        }

        var views = Array(root, "bufferViews");
        var viewLengths = new long[views.Count];
        var viewStrides = new int[views.Count];
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            int b = Index(v, "buffer", buffers.Count, $"bufferView {i}", required: true);
            long off = Long(v, "byteOffset", 0), len = Long(v, "byteLength", -1);
            if (off < 0 || len < 0 || off + len > bufferLengths[b])
                throw new Fail($"bufferView {i} (offset {off}, length {len}) lies outside buffer {b} of {bufferLengths[b]} bytes");
            // 0 stands for no stride given, meaning tightly packed; CheckAccessor then uses the
            // element size.
            long stride = Long(v, "byteStride", 0);
            if (stride != 0 && (stride < 4 || stride > 252)) throw new Fail($"bufferView {i} has byteStride {stride}");
            viewLengths[i] = len;
            viewStrides[i] = (int)stride;
        }

        var accessors = Array(root, "accessors");
        // Needs the view lengths and strides gathered above, so it cannot move before the
        // bufferView loop.
        for (int i = 0; i < accessors.Count; i++) CheckAccessor(accessors[i], i, views.Count, viewLengths, viewStrides);

        var images = Array(root, "images");
        for (int i = 0; i < images.Count; i++)
        {
            var img = images[i];
            // An image needs one source: a uri string is taken first, and without one a bufferView
            // is required.
            if (img.TryGetProperty("uri", out var u) && u.ValueKind == JsonValueKind.String) CheckUri(u.GetString()!, package, $"image {i}");
            else Index(img, "bufferView", views.Count, $"image {i}", required: true);
        }
        foreach (var (t, i) in Indexed(Array(root, "textures")))
            Index(t, "source", images.Count, $"texture {i}", required: false);
        // Counted once here because materials and primitives are checked only for index range.
        int textures = Array(root, "textures").Count, materials = Array(root, "materials").Count;
        foreach (var (m, i) in Indexed(Array(root, "materials"))) CheckTextureRefs(m, textures, $"material {i}", 0);

        var nodes = Array(root, "nodes");
        int meshes = Array(root, "meshes").Count, skins = Array(root, "skins").Count, cameras = Array(root, "cameras").Count;
        foreach (var (mesh, i) in Indexed(Array(root, "meshes")))
        {
            var prims = Array(mesh, "primitives");
            if (prims.Count == 0) throw new Fail($"mesh {i} has no primitives");
            foreach (var (p, j) in Indexed(prims))
            {
                string where = $"mesh {i} primitive {j}";
                if (!p.TryGetProperty("attributes", out var attrs) || attrs.ValueKind != JsonValueKind.Object) throw new Fail(where + " has no attributes");
                // The index is tested before it picks an accessor, so names that
                // CheckAttributeType passes over still have to point at an existing one.
                foreach (var a in attrs.EnumerateObject())
                    CheckAttributeType(accessors[IndexValue(a.Value, accessors.Count, where + " attribute " + a.Name)], a.Name, where + " attribute " + a.Name, target: false);
                // −1 means the primitive has no indices, which is allowed, and the type check is
                // skipped.
                int indices = Index(p, "indices", accessors.Count, where + " indices", required: false);
                if (indices >= 0) CheckAttributeType(accessors[indices], "", where + " indices", target: false);
                Index(p, "material", materials, where + " material", required: false);
                // Morph targets go through the same checks with the target flag set, which changes
                // the type expected for tangents.
                foreach (var (target, k) in Indexed(Array(p, "targets")))
                    if (target.ValueKind == JsonValueKind.Object)
                        foreach (var a in target.EnumerateObject())
                            CheckAttributeType(accessors[IndexValue(a.Value, accessors.Count, $"{where} target {k} {a.Name}")], a.Name, $"{where} target {k} {a.Name}", target: true);
            }
        }
        // Comes before the parent table is allocated and before the walks below, which take at
        // most 257 steps a node: 50,000 nodes make under 13 million steps.
        if (nodes.Count > MaxNodes) throw new Fail($"{nodes.Count} nodes, over the {MaxNodes} node limit");
        // The parent's index for each node, −1 for a root; it is built from the children lists, as
        // glTF nodes do not name their parent.
        var parent = new int[nodes.Count];
        System.Array.Fill(parent, -1);
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            Index(n, "mesh", meshes, $"node {i} mesh", required: false);
            Index(n, "skin", skins, $"node {i} skin", required: false);
            Index(n, "camera", cameras, $"node {i} camera", required: false);
            // Refuses values that are not numbers and those too large for a float, such as 1e99.
            // An infinite value would spread to every node below.
            foreach (string part in NodeTransformParts)
                if (n.TryGetProperty(part, out var values) && values.ValueKind == JsonValueKind.Array)
                    foreach (var x in values.EnumerateArray())
                        if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle()))
                            throw new Fail($"node {i} has a transform that cannot be used ({part})");
            foreach (var c in Array(n, "children"))
            {
                int child = IndexValue(c, nodes.Count, $"node {i} child");
                if (child == i) throw new Fail($"node {i} is its own child (the bone hierarchy has a cycle)");
                // Also catches a child listed twice by one node. With at most one parent each,
                // following parents is a single path, which the walk below depends on.
                if (parent[child] >= 0) throw new Fail($"node {child} has two parents ({parent[child]} and {i})");
                parent[child] = i;
            }
        }
        // Every node must reach a root by following parents; a walk longer than the node count is a cycle.
        for (int i = 0; i < nodes.Count; i++)
        {
            // Steps count the nodes on the path, the node itself included: a root takes 1 and a
            // chain of 256 still passes. Two nodes that are each other's parent fail at step 3,
            // more than the 2 nodes there are.
            int p = i, steps = 0;
            while (p >= 0)
            {
                p = parent[p];
                if (++steps > nodes.Count) throw new Fail($"the bone hierarchy has a cycle through node {i}");
                if (steps > MaxDepth) throw new Fail($"node {i} lies more than {MaxDepth} levels deep");
            }
        }
        // Runs after the loop above has tested each node's mesh and skin index.
        CheckDrawnParts(root, nodes);
        foreach (var (s, i) in Indexed(Array(root, "skins")))
        {
            var joints = Array(s, "joints");
            if (joints.Count == 0) throw new Fail($"skin {i} has no joints");
            foreach (var j in joints) IndexValue(j, nodes.Count, $"skin {i} joint");
            Index(s, "skeleton", nodes.Count, $"skin {i} skeleton", required: false);
            // Optional. If present it needs at least one matrix per joint; extra ones are
            // accepted.
            int ibm = Index(s, "inverseBindMatrices", accessors.Count, $"skin {i} inverseBindMatrices", required: false);
            if (ibm >= 0 && Long(accessors[ibm], "count", 0) < joints.Count)
                throw new Fail($"skin {i} has {joints.Count} joints but {Long(accessors[ibm], "count", 0)} inverse bind matrices");
        }
        foreach (var (s, i) in Indexed(Array(root, "scenes")))
            foreach (var n in Array(s, "nodes"))
            {
                int ni = IndexValue(n, nodes.Count, $"scene {i} node");
                // Scenes may list roots only, which is why this check waits until the parent table
                // is complete.
                if (parent[ni] >= 0) throw new Fail($"scene {i} lists node {ni}, which has a parent");
            }
        Index(root, "scene", Array(root, "scenes").Count, "default scene", required: false);
        foreach (var (a, i) in Indexed(Array(root, "animations")))
        {
            // Channels refer to the samplers of their own animation, so the count is taken anew
            // for each one.
            var samplers = Array(a, "samplers");
            foreach (var (s, j) in Indexed(samplers))
            {
                Index(s, "input", accessors.Count, $"animation {i} sampler {j} input", required: true);
                Index(s, "output", accessors.Count, $"animation {i} sampler {j} output", required: true);
            }
            foreach (var (c, j) in Indexed(Array(a, "channels")))
            {
                Index(c, "sampler", samplers.Count, $"animation {i} channel {j} sampler", required: true);
                // A channel target without a node is accepted; a node that is given must exist.
                if (c.TryGetProperty("target", out var target) && target.ValueKind == JsonValueKind.Object)
                    Index(target, "node", nodes.Count, $"animation {i} channel {j} target", required: false);
            }
        }
    }

    /// <summary>
    /// Parts a model would draw (every primitive of every mesh node) and the joints they carry, counted
    /// before the parser builds them: a small file can name one mesh from thousands of nodes.
    /// </summary>
    private static void CheckDrawnParts(JsonElement root, List<JsonElement> nodes)
    {
        var meshes = Array(root, "meshes");
        var skins = Array(root, "skins");
        // Totals over all nodes: a mesh named by three nodes counts three times.
        long parts = 0, joints = 0;
        foreach (var n in nodes)
        {
            int mesh = Index(n, "mesh", meshes.Count, "node mesh", required: false);
            if (mesh < 0) continue;
            int prims = Array(meshes[mesh], "primitives").Count;
            // Tested as it adds, so the loop ends at the node that crosses the limit.
            if ((parts += prims) > CharacterModelLoader.MaxParts) throw new Fail($"more than {CharacterModelLoader.MaxParts} mesh parts");
            int skin = Index(n, "skin", skins.Count, "node skin", required: false);
            // Joints count once per part: a mesh of 4 primitives with a skin of 60 joints adds
            // 240.
            if (skin >= 0 && (joints += (long)prims * Array(skins[skin], "joints").Count) > CharacterModelLoader.MaxJointReferences)
                throw new Fail($"skins too large: more than {CharacterModelLoader.MaxJointReferences} joints over all mesh parts");
        }
    }

    /// <summary>
    /// The element type the format gives a vertex attribute (or, with an empty name, indices): a file that
    /// stores one as another is named here rather than failing inside the parser without saying where.
    /// Attributes of the application's own (names from "_") and unknown ones are not read and not checked.
    /// </summary>
    private static void CheckAttributeType(JsonElement accessor, string semantic, string where, bool target)
    {
        string type = accessor.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        int component = (int)Long(accessor, "componentType", 0);
        string[] allowed;
        // Cuts off the set number, so "TEXCOORD_0" becomes "TEXCOORD". A name that starts with an
        // underscore becomes empty here, falls to the default case and is let through; only an
        // empty semantic means indices.
        string set = semantic.Contains('_') ? semantic[..semantic.IndexOf('_')] : semantic;
        if (semantic == "") allowed = new[] { "SCALAR" };
        else allowed = set switch
        {
            "POSITION" or "NORMAL" => new[] { "VEC3" },
            "TANGENT" => new[] { target ? "VEC3" : "VEC4" },
            "TEXCOORD" => new[] { "VEC2" },
            "COLOR" => new[] { "VEC3", "VEC4" },
            "JOINTS" or "WEIGHTS" => new[] { "VEC4" },
            _ => System.Array.Empty<string>(),
        };
        if (allowed.Length == 0) return;
        if (System.Array.IndexOf(allowed, type) < 0)
            throw new Fail($"{where} is {Clip(type)}, not {string.Join(" or ", allowed)}");
        // Attribute component types are not tested, only those of indices: 5121, 5123 and 5125 are
        // unsigned values of 1, 2 and 4 bytes.
        if (semantic == "" && component is not (5121 or 5123 or 5125))
            throw new Fail($"{where} are not unsigned integers (component type {component})");
    }

    private static readonly string[] NodeTransformParts = { "translation", "rotation", "scale", "matrix" };

    private static void CheckTextureRefs(JsonElement e, int textures, string where, int depth)
    {
        if (depth > 6) return;
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                // Goes by the name's ending, so textures nested in groups such as
                // pbrMetallicRoughness or in extensions are found without listing them. A texture
                // object found this way is not searched further.
                if (p.Name.EndsWith("Texture", StringComparison.Ordinal) && p.Value.ValueKind == JsonValueKind.Object)
                    Index(p.Value, "index", textures, where + " " + p.Name, required: false);
                else if (p.Value.ValueKind == JsonValueKind.Object) CheckTextureRefs(p.Value, textures, where, depth + 1);
            }
        }
    }

    private static void CheckAccessor(JsonElement a, int i, int viewCount, long[] viewLengths, int[] viewStrides)
    {
        string where = $"accessor {i}";
        long count = Long(a, "count", -1);
        // Data in the file bounds an accessor by the file's size; one without a bufferView reads as zeros and costs the file nothing.
        bool backed = a.TryGetProperty("bufferView", out _);
        long allowed = backed ? MaxBackedAccessorCount : MaxAccessorCount;
        if (count < 1 || count > allowed) throw new Fail($"{where} has count {count} (allowed 1 … {allowed})");
        // Bytes per component; 0 marks a code the format does not have and fails on the next line.
        int compSize = Long(a, "componentType", 0) switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => 0 };
        if (compSize == 0) throw new Fail($"{where} has an unknown componentType");
        string type = a.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        int comps = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16, _ => 0 };
        if (comps == 0) throw new Fail($"{where} has an unknown type '{type}'");
        long elem = (long)compSize * comps;
        // Matrix columns start on 4-byte boundaries, so small components take padding: a MAT2 of
        // bytes needs 2 × 4 = 8 and not 4, a MAT3 of bytes 12 and not 9, a MAT3 of 16-bit values 3
        // × 8 = 24 and not 18.
        if (type == "MAT2" && compSize == 1) elem = 8;
        else if (type == "MAT3" && compSize == 1) elem = 12;
        else if (type == "MAT3" && compSize == 2) elem = 24;
        int view = Index(a, "bufferView", viewCount, where + " bufferView", required: false);
        long off = Long(a, "byteOffset", 0);
        if (off < 0) throw new Fail($"{where} has a negative byteOffset");
        if (view >= 0)
        {
            // The last element needs only its own size, not a whole stride: 3 elements of 12 bytes
            // at stride 16 end at 16 × 2 + 12 = 44.
            long stride = viewStrides[view] != 0 ? viewStrides[view] : elem;
            long end = off + stride * (count - 1) + elem;
            if (end > viewLengths[view])
                throw new Fail($"{where} ({count} × {elem} bytes from offset {off}) runs past the end of bufferView {view} ({viewLengths[view]} bytes)");
        }
        if (a.TryGetProperty("sparse", out var sparse) && sparse.ValueKind == JsonValueKind.Object)
        {
            long sc = Long(sparse, "count", -1);
            // Sparse entries replace elements of the accessor, so there cannot be more of them
            // than elements.
            if (sc < 1 || sc > count) throw new Fail($"{where} sparse count {sc} outside 1 … {count}");
            if (!sparse.TryGetProperty("indices", out var si) || !sparse.TryGetProperty("values", out var sv)) throw new Fail(where + " sparse data incomplete");
            int iv = Index(si, "bufferView", viewCount, where + " sparse indices", required: true);
            // Sparse indices are unsigned, so the signed and float codes accepted above are
            // refused here.
            int isz = Long(si, "componentType", 0) switch { 5121 => 1, 5123 => 2, 5125 => 4, _ => 0 };
            if (isz == 0) throw new Fail(where + " sparse indices have an unknown componentType");
            if (Long(si, "byteOffset", 0) + sc * isz > viewLengths[iv]) throw new Fail(where + " sparse indices run past their bufferView");
            int vv = Index(sv, "bufferView", viewCount, where + " sparse values", required: true);
            if (Long(sv, "byteOffset", 0) + sc * elem > viewLengths[vv]) throw new Fail(where + " sparse values run past their bufferView");
        }
    }

    /// <summary>Checks a buffer or image uri; reads a relative file only when it lies inside the model's folder. Returns the data's length.</summary>
    private static long CheckUri(string uri, GltfPackage package, string what)
    {
        if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
        {
            if (uri.Length > MaxDataUriChars) throw new Fail($"{what} has an embedded data uri of {uri.Length} characters, over the limit");
            // The prefix has no comma, so a comma found is at position 5 or later and the slice
            // below cannot have a negative length.
            int comma = uri.IndexOf(',');
            if (comma < 0 || !uri.AsSpan(5, comma - 5).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
                throw new Fail($"{what} has a data uri that is not base64");
            int chars = uri.Length - comma - 1;
            // Works the size out from the text without decoding it: 4 characters hold 3 bytes, so
            // 8 count as 6. Dividing first drops an incomplete group.
            return chars / 4L * 3;
        }
        string relative;
        // Decoded before the tests below, so that an escaped form such as "%2E%2E%2F" is judged as
        // the "../" it stands for.
        try { relative = Uri.UnescapeDataString(uri); }
        catch (UriFormatException) { throw new Fail($"{what} has a malformed uri"); }
        // The colon rules out web addresses and drive letters, the leading slashes absolute paths.
        if (relative.Length == 0 || relative.Contains(':') || relative.StartsWith('/') || relative.StartsWith('\\') || relative.Contains('\0'))
            throw new Fail($"{what} uri '{Clip(uri)}' points outside the model's folder (refused)");
        // Resolves ".." parts, so "textures/../skin.png" stays inside the folder while
        // "../skin.png" does not.
        string full = Path.GetFullPath(Path.Combine(package.Folder, relative));
        // The closing separator matters for the prefix test: without it the folder "models/cat"
        // would also accept files in "models/cat2".
        string folder = package.Folder.EndsWith(Path.DirectorySeparatorChar) ? package.Folder : package.Folder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(folder, StringComparison.Ordinal))
            throw new Fail($"{what} uri '{Clip(uri)}' points outside the model's folder (refused)");
        // A link inside the folder that leads elsewhere is refused the same way.
        var fi = new FileInfo(full);
        if (fi.LinkTarget != null)
        {
            var target = fi.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !Path.GetFullPath(target.FullName).StartsWith(folder, StringComparison.Ordinal))
                throw new Fail($"{what} uri '{Clip(uri)}' points outside the model's folder (refused)");
        }
        if (!fi.Exists) throw new Fail($"{what} file '{Clip(uri)}' is missing");
        if (fi.Length > MaxBufferBytes) throw new Fail($"{what} file '{Clip(uri)}' is over the size limit");
        // Stored under the uri exactly as the JSON writes it, so the parser can look it up by that
        // text. A uri used by several buffers or images is read once.
        if (!package.Files.ContainsKey(uri)) package.Files[uri] = File.ReadAllBytes(full);
        return fi.Length;
    }

    /// <summary>
    /// Keeps text taken from the model, which may be very long, from filling the error message.
    /// </summary>
    private static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>
    /// A missing table gives an empty list, so callers can loop over it or count it without a test.
    /// A value of another kind, null included, fails. The name hides the framework's type, hence
    /// System.Array elsewhere in this class.
    /// </summary>
    internal static List<JsonElement> Array(JsonElement e, string name)
    {
        var list = new List<JsonElement>();
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a))
        {
            if (a.ValueKind != JsonValueKind.Array) throw new Fail($"'{name}' is not an array");
            foreach (var x in a.EnumerateArray()) list.Add(x);
        }
        return list;
    }

    /// <summary>
    /// Pairs each element with its position, which the error messages name.
    /// </summary>
    private static IEnumerable<(JsonElement, int)> Indexed(List<JsonElement> list)
    {
        for (int i = 0; i < list.Count; i++) yield return (list[i], i);
    }

    private static long Long(JsonElement e, string name, long fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return fallback;
        // The fallback is for an absent property only: one that is present but is text, or a
        // number written as 3.5 or 4.0, fails.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long x)) throw new Fail($"'{name}' is not an integer");
        return x;
    }

    private static int Index(JsonElement e, string name, int count, string what, bool required)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v))
        {
            // Returns −1 for an absent optional index, which callers test for. A value that is
            // present must be valid even where it is optional.
            if (required) throw new Fail(what + " is missing");
            return -1;
        }
        return IndexValue(v, count, what);
    }

    private static int IndexValue(JsonElement v, int count, string what)
    {
        // Accepts 0 to count − 1, so with an empty table every index fails. Being below an int
        // count, the value fits the cast that follows.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long x) || x < 0 || x >= count)
            throw new Fail($"{what} refers to {Clip(v.ToString())} of {count}");
        return (int)x;
    }

    /// <summary>Width and height from a PNG or JPEG header without decoding; null for other data.</summary>
    internal static (int W, int H, string Type)? ImageSize(ReadOnlySpan<byte> d)
    {
        // The 8-byte signature and the header chunk's length and name fill the first 16 bytes;
        // width and height follow as big-endian numbers. Values above int.MaxValue are held there,
        // as the cast could otherwise turn them negative.
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G')
            return ((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d[16..]), int.MaxValue), (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d[20..]), int.MaxValue), "png");
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            // The farthest byte read below is at i + 8, so the condition keeps a whole frame
            // header within the data.
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) { i++; continue; }
                byte marker = d[i + 1];
                // Repeated 0xFF bytes before a marker are filler; moving one byte on finds the
                // real marker.
                if (marker == 0xFF) { i++; continue; }
                // These markers stand alone with no length after them, so only their two bytes are
                // skipped.
                if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
                int len = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
                // Frame headers hold the size, height before width. The three codes left out lie
                // in the same range but are not frame headers: C4, for example, holds Huffman
                // tables.
                if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
                    return (BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]), "jpg");
                // The length counts its own two bytes, so less than 2 is malformed. The next
                // segment starts at i + 2 + length: a segment at 2 with length 16 leads to 20.
                if (len < 2) return null;
                i += 2 + len;
            }
        }
        return null;
    }
}
