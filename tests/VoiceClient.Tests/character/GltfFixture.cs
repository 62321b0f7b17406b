/*
 * Builds small glTF 2.0 models in memory so that tests have files to load. A GltfWriter gathers a
 * JSON tree in Root and raw bytes in one growing buffer; each typed method appends its data and
 * returns the accessor index that the JSON then refers to. GltfFigure.Build drives such a writer
 * from a FigureOptions, adding bones first, then meshes, skin, scene and VRM data, and hands the
 * writer back so a caller can alter Root before writing. Data has to be added before the first
 * Glb, WriteGlb or WriteGltf call, because that call fixes the buffer's recorded length. Crc
 * serves only the PNG images made by Png.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace VoiceClient.Tests.Character;

/// <summary>Writes glTF documents byte by byte (JSON plus one binary buffer), so tests can also write broken ones.</summary>
internal sealed class GltfWriter
{
    /// <summary>
    /// Open to callers, who may add, replace or remove anything before the document is written;
    /// nothing here validates the result.
    /// </summary>
    public readonly JsonObject Root = new() { ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "tests" } };
    private readonly MemoryStream bin = new();

    /// <summary>
    /// Gets the named top-level array, creating it on first use, so sections that were never needed
    /// stay out of the JSON. A value of another kind under that name is replaced.
    /// </summary>
    public JsonArray Array(string name)
    {
        if (Root[name] is JsonArray a) return a;
        var made = new JsonArray();
        Root[name] = made;
        return made;
    }

    /// <summary>
    /// Appends the bytes as a new buffer view and returns its index. Zero padding goes in first, so
    /// each view starts on a four-byte boundary as float and 32-bit index data require: after a
    /// 6-byte view at offset 0, the next starts at 8. The padding is not counted in either view's
    /// byteLength.
    /// </summary>
    public int View(ReadOnlySpan<byte> data)
    {
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        long offset = bin.Length;
        bin.Write(data);
        var views = Array("bufferViews");
        views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = data.Length });
        return views.Count - 1;
    }

    private int Accessor(ReadOnlySpan<byte> data, int componentType, int count, string type, JsonObject? extra = null)
    {
        int view = View(data);
        var acc = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        // A JsonNode can have only one parent, so each value is detached from extra before it is
        // attached here, and ToList takes a copy because the loop removes entries as it goes. The
        // caller's object ends up empty and can't be reused. Keys in extra override the standard
        // ones, for example to write a wrong count.
        if (extra != null) foreach (var kv in extra.ToList()) { extra.Remove(kv.Key); acc[kv.Key] = kv.Value; }
        var list = Array("accessors");
        list.Add(acc);
        return list.Count - 1;
    }

    /// <summary>An accessor over bytes laid out by the caller (any component type, stride or offset).</summary>
    public int Raw(ReadOnlySpan<byte> data, int componentType, int count, string type, JsonObject? extra = null) => Accessor(data, componentType, count, type, extra);

    /// <summary>
    /// Writes packed little-endian floats, 12 bytes per element, with the min and max that glTF
    /// requires for POSITION accessors. Pass bounds as false to leave them out.
    /// </summary>
    public int Vec3(IReadOnlyList<Vector3> v, bool bounds = true)
    {
        var bytes = new byte[v.Count * 12];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < v.Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12), v[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 4), v[i].Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 12 + 8), v[i].Z);
            min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]);
        }
        // The sum stops being finite as soon as one bound is infinite or NaN, so a single test
        // covers all six. Bounds are then dropped, since JSON has no such numbers and serialising
        // them would throw; the buffer still receives the values. An empty list also gets no
        // bounds, as min and max would still hold their starting extremes.
        JsonObject? extra = bounds && v.Count > 0 && float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)
            ? new JsonObject { ["min"] = new JsonArray(min.X, min.Y, min.Z), ["max"] = new JsonArray(max.X, max.Y, max.Z) } : null;
        return Accessor(bytes, 5126, v.Count, "VEC3", extra);
    }

    public int Vec2(IReadOnlyList<Vector2> v)
    {
        var bytes = new byte[v.Count * 8];
        for (int i = 0; i < v.Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 8), v[i].X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 8 + 4), v[i].Y);
        }
        return Accessor(bytes, 5126, v.Count, "VEC2");
    }

    /// <summary>An RGBA PNG of the given pixels (rows top-down), stored uncompressed inside zlib.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row begins with a filter type byte; 0 means the pixel bytes follow
            // unfiltered. A row therefore takes 1 + 4 × width bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { var (r, g, b, a) = pixel(x, y); raw.Write(new[] { r, g, b, a }); }
        }
        var z = new MemoryStream();
        // The ZLibStream has to be disposed before z is read, because disposal writes the last
        // block and the checksum.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA). The three bytes left at zero select the standard
        // compression and filter methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        // System.Array is spelled out because the Array method of this class hides the type's
        // short name.
        Chunk(png, "IEND", System.Array.Empty<byte>());
        return png.ToArray();

        // Writes length, type, data and CRC, with both numbers big-endian. The length counts the
        // data alone, while the CRC covers type and data together, which is why those two are
        // joined first.
        static void Chunk(Stream s, string type, byte[] data)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            s.Write(len);
            var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            s.Write(td);
            BinaryPrimitives.WriteUInt32BigEndian(len, Crc.Of(td));
            s.Write(len);
        }
    }

    /// <summary>VEC3 of 16-bit integers, each element padded to 8 bytes (quantised positions).</summary>
    public int Short3(IReadOnlyList<(short X, short Y, short Z)> v)
    {
        var bytes = new byte[v.Count * 8];
        for (int i = 0; i < v.Count; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 8), v[i].X);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 8 + 2), v[i].Y);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 8 + 4), v[i].Z);
        }
        int acc = Accessor(bytes, 5122, v.Count, "VEC3", new JsonObject
        {
            ["min"] = new JsonArray(v.Min(p => p.X), v.Min(p => p.Y), v.Min(p => p.Z)),
            ["max"] = new JsonArray(v.Max(p => p.X), v.Max(p => p.Y), v.Max(p => p.Z)),
        });
        // The elements hold 6 bytes of data but lie 8 apart, so the stride must be stated or a
        // reader would take them as tightly packed. It belongs to the buffer view, which is looked
        // up through the accessor just made.
        Root["bufferViews"]![(int)Root["accessors"]![acc]!["bufferView"]!]!["byteStride"] = 8;
        return acc;
    }

    public int Vec4(IReadOnlyList<Vector4> v)
    {
        var bytes = new byte[v.Count * 16];
        for (int i = 0; i < v.Count; i++)
            for (int c = 0; c < 4; c++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 16 + c * 4), v[i][c]);
        return Accessor(bytes, 5126, v.Count, "VEC4");
    }

    /// <summary>
    /// Always writes bounds, which glTF demands for animation key times, so the list must not be
    /// empty: Min throws if it is.
    /// </summary>
    public int Scalars(IReadOnlyList<float> v)
    {
        var bytes = new byte[v.Count * 4];
        for (int i = 0; i < v.Count; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), v[i]);
        return Accessor(bytes, 5126, v.Count, "SCALAR",
            new JsonObject { ["min"] = new JsonArray(v.Min()), ["max"] = new JsonArray(v.Max()) });
    }

    /// <summary>
    /// Components go out in the order x, y, z, w, which is how glTF stores rotations.
    /// </summary>
    public int Quats(IReadOnlyList<Quaternion> q) => Vec4(q.Select(x => new Vector4(x.X, x.Y, x.Z, x.W)).ToList());

    /// <summary>
    /// Four 16-bit joint numbers per vertex. They index the skin's joints array, not the node list;
    /// the two agree in GltfFigure only because it lists its bones in node order.
    /// </summary>
    public int Joints(IReadOnlyList<(ushort, ushort, ushort, ushort)> j)
    {
        var bytes = new byte[j.Count * 8];
        for (int i = 0; i < j.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 8), j[i].Item1);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 8 + 2), j[i].Item2);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 8 + 4), j[i].Item3);
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 8 + 6), j[i].Item4);
        }
        return Accessor(bytes, 5123, j.Count, "VEC4");
    }

    /// <summary>
    /// Writes every index as 32 bits, whatever the vertex count, so large meshes need no separate
    /// path.
    /// </summary>
    public int Indices(IReadOnlyList<int> idx)
    {
        var bytes = new byte[idx.Count * 4];
        for (int i = 0; i < idx.Count; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)idx[i]);
        return Accessor(bytes, 5125, idx.Count, "SCALAR");
    }

    public int Matrices(IReadOnlyList<Matrix4x4> m)
    {
        var bytes = new byte[m.Count * 64];
        for (int i = 0; i < m.Count; i++)
            for (int k = 0; k < 16; k++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 64 + k * 4), m[i][k / 4, k % 4]);
        return Accessor(bytes, 5126, m.Count, "MAT4");
    }

    /// <summary>
    /// Pads the stream itself, so repeated calls return the same length and the recorded byteLength
    /// agrees with the bytes written. The result is a copy.
    /// </summary>
    public byte[] BinBytes()
    {
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        return bin.ToArray();
    }

    private void SetBuffer(string? uri)
    {
        var buffer = new JsonObject { ["byteLength"] = BinBytes().Length };
        if (uri != null) buffer["uri"] = uri;
        // An existing entry is kept, so a test can supply its own buffers, even wrong ones. It
        // also means that the length and uri from the first write stay in place for later ones.
        if (Root["buffers"] is not JsonArray { Count: > 0 }) Root["buffers"] = new JsonArray(buffer);
    }

    public byte[] Glb()
    {
        // Must come before Root is serialised, or the JSON would lack its buffers entry. No uri is
        // given, which in a GLB means the data is in the binary chunk.
        SetBuffer(null);
        return Pack(Encoding.UTF8.GetBytes(Root.ToJsonString()), BinBytes());
    }

    /// <summary>A GLB of the given chunks (padded to four bytes as the format asks).</summary>
    public static byte[] Pack(byte[] json, byte[]? bin)
    {
        // Rounds each length up to a multiple of four. With 21 bytes of JSON and 6 of binary, jl
        // is 24 and bl is 8, so the file takes 12 + 8 + 24 + 8 + 8 = 60 bytes. A null bin leaves
        // the second chunk out, whereas an empty one still writes its 8-byte header.
        int jl = (json.Length + 3) & ~3, bl = bin == null ? 0 : (bin.Length + 3) & ~3;
        var o = new byte[12 + 8 + jl + (bin == null ? 0 : 8 + bl)];
        BinaryPrimitives.WriteUInt32LittleEndian(o, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(8), (uint)o.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(12), (uint)jl);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(16), 0x4E4F534A);
        json.CopyTo(o, 20);
        // JSON is padded with spaces, which a parser ignores; zero bytes would make the text
        // invalid. The binary chunk needs no such loop, as the new array is already zero there.
        for (int i = json.Length; i < jl; i++) o[20 + i] = (byte)' ';
        if (bin != null)
        {
            int at = 20 + jl;
            BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(at), (uint)bl);
            BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(at + 4), 0x004E4942);
            bin.CopyTo(o, at + 8);
        }
        return o;
    }

    public string WriteGlb(string dir, string name)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, Glb());
        return path;
    }

    /// <summary>A .gltf with its buffer in a file beside it.</summary>
    public string WriteGltf(string dir, string name)
    {
        string binName = Path.GetFileNameWithoutExtension(name) + ".bin";
        // The uri is the bare file name, resolved relative to the .gltf, so both files must stay
        // in the same directory. For "a.gltf" it is "a.bin".
        SetBuffer(binName);
        File.WriteAllBytes(Path.Combine(dir, binName), BinBytes());
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, Root.ToJsonString());
        return path;
    }
}

/// <summary>
/// Computes the CRC-32 that PNG chunks carry, one byte at a time through a table of 256 precomputed
/// remainders, with the bits in reflected (lowest first) order.
/// </summary>
internal static class Crc
{
    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        // Eight steps, one per bit of the index. For n = 128, seven shifts bring c to 1 and the
        // eighth yields the polynomial itself, 0xEDB88320.
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static uint Of(byte[] data)
    {
        // Starts from all ones and inverts at the end, as the standard asks; empty input thus
        // gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>How a test figure is made: the conventions of some other tool.</summary>
internal sealed record FigureOptions
{
    /// <summary>Bone name for each of the figure's parts (Mixamo-style names by default).</summary>
    public Func<string, string> BoneName { get; init; } = n => n;
    /// <summary>Model units per metre (100: centimetres).</summary>
    public float Unit { get; init; } = 1;
    /// <summary>
    /// Turns the model so that +Z is up and a figure that faced +Z faces −Y. The turn is applied to
    /// the coordinates themselves, not as a node rotation.
    /// </summary>
    public bool ZUp { get; init; }
    /// <summary>Facing −Z (away from a glTF viewer), as VRM 0.x models do.</summary>
    public bool FacingAway { get; init; }
    /// <summary>Puts the model's origin at the head.</summary>
    public bool OriginAtHead { get; init; }
    /// <summary>
    /// When false, the bone nodes, the skin and the joint and weight attributes are left out, and
    /// the meshes stand alone in the scene.
    /// </summary>
    public bool Skeleton { get; init; } = true;
    /// <summary>Face shapes (morph targets on the face mesh); none for a face-less model.</summary>
    public string[] Shapes { get; init; } = Array.Empty<string>();
    /// <summary>Grid cells per side of the face mesh (size of the model).</summary>
    public int FaceGrid { get; init; } = 4;
    /// <summary>A second primitive in the face mesh with the same shapes (eyelashes).</summary>
    public bool SecondFacePrimitive { get; init; }
    /// <summary>0 or 1 writes that VRM version's extension (humanoid map and expressions); −1 none.</summary>
    public int Vrm { get; init; } = -1;
    public string[] ExtensionsRequired { get; init; } = Array.Empty<string>();
}

/// <summary>A small humanoid figure: boxes on a skeleton, a face grid with morph targets, written as glTF.</summary>
internal static class GltfFigure
{
    /// <summary>Parts in glTF space (facing +Z, the character's left at +X, metres): name, parent, position, human bone.</summary>
    public static readonly (string Name, int Parent, Vector3 Pos, string Human)[] Parts =
    {
        ("Hips", -1, new(0, 0.90f, 0), "hips"), ("Spine", 0, new(0, 1.05f, 0), "spine"), ("Spine1", 1, new(0, 1.20f, 0), "chest"),
        ("Neck", 2, new(0, 1.40f, 0), "neck"), ("Head", 3, new(0, 1.50f, 0), "head"),
        ("LeftEye", 4, new(0.035f, 1.60f, 0.09f), "leftEye"), ("RightEye", 4, new(-0.035f, 1.60f, 0.09f), "rightEye"),
        ("LeftArm", 2, new(0.18f, 1.35f, 0), "leftUpperArm"), ("LeftForeArm", 7, new(0.45f, 1.35f, 0), "leftLowerArm"), ("LeftHand", 8, new(0.70f, 1.35f, 0), "leftHand"),
        ("RightArm", 2, new(-0.18f, 1.35f, 0), "rightUpperArm"), ("RightForeArm", 10, new(-0.45f, 1.35f, 0), "rightLowerArm"), ("RightHand", 11, new(-0.70f, 1.35f, 0), "rightHand"),
        ("LeftUpLeg", 0, new(0.10f, 0.88f, 0), "leftUpperLeg"), ("LeftLeg", 13, new(0.10f, 0.50f, 0), "leftLowerLeg"), ("LeftFoot", 14, new(0.10f, 0.08f, 0), "leftFoot"),
        ("RightUpLeg", 0, new(-0.10f, 0.88f, 0), "rightUpperLeg"), ("RightLeg", 16, new(-0.10f, 0.50f, 0), "rightLowerLeg"), ("RightFoot", 17, new(-0.10f, 0.08f, 0), "rightFoot"),
    };

    /// <summary>
    /// Index of "Head" in Parts, used for the origin, the head's box and the face's joint. It must
    /// be kept in step with the table, as must the parent indices there and the eye indices 5 and 6
    /// in Build.
    /// </summary>
    public const int Head = 4;

    /// <summary>
    /// Converts a point from the space of Parts to the one the options ask for. The origin shift
    /// comes first because it is given in Parts' own axes and metres. With all options on and Unit
    /// 100, the left hand (0.70, 1.35, 0) becomes (0.70, −0.15, 0), then (−0.70, −0.15, 0), then
    /// (−0.70, 0, −0.15) and finally (−70, 0, −15). Both turns are rotations, not mirrorings, so
    /// triangle winding survives.
    /// </summary>
    public static Vector3 Place(Vector3 p, FigureOptions o)
    {
        if (o.OriginAtHead) p -= Parts[Head].Pos;
        if (o.FacingAway) p = new Vector3(-p.X, p.Y, -p.Z);
        if (o.ZUp) p = new Vector3(p.X, -p.Z, p.Y);
        return p * o.Unit;
    }

    public static GltfWriter Build(FigureOptions o)
    {
        var w = new GltfWriter();
        var nodes = w.Array("nodes");
        // Bones go into the empty node list first, so a bone's node index equals its index in
        // Parts. The child lists, the skin and the VRM maps all rely on this.
        var world = Parts.Select(p => Place(p.Pos, o)).ToArray();
        int meshNode;
        var children = new List<int>();
        if (o.Skeleton)
        {
            for (int i = 0; i < Parts.Length; i++)
            {
                var (name, parent, _, _) = Parts[i];
                // The nodes carry no rotation or scale, so a local translation is simply the
                // difference of two placed positions: Spine sits 1.05 − 0.90 = 0.15 above Hips.
                var local = parent < 0 ? world[i] : world[i] - world[parent];
                nodes.Add(new JsonObject { ["name"] = o.BoneName(name), ["translation"] = new JsonArray(local.X, local.Y, local.Z) });
            }
            for (int i = 0; i < Parts.Length; i++)
            {
                var kids = Enumerable.Range(0, Parts.Length).Where(k => Parts[k].Parent == i).ToArray();
                // Leaf bones get no children key, since glTF does not allow an empty array there.
                if (kids.Length > 0) nodes[i]!["children"] = new JsonArray(kids.Select(k => (JsonNode)k).ToArray());
            }
        }

        // Body: one box per bone, rigid on it.
        var pos = new List<Vector3>(); var joints = new List<(ushort, ushort, ushort, ushort)>(); var idx = new List<int>();
        for (int i = 0; i < Parts.Length; i++)
        {
            if (i is 5 or 6) continue;
            var from = Parts[i].Pos;
            // The box reaches to the first child that isn't an eye, so Hips extends to Spine and
            // not to a leg. Bones without such a child get a short stub: 0.22 up for the head,
            // 0.08 down for hands and feet.
            var to = Enumerable.Range(0, Parts.Length).Where(k => Parts[k].Parent == i && k is not (5 or 6)).Select(k => Parts[k].Pos).DefaultIfEmpty(from + new Vector3(0, i == Head ? 0.22f : -0.08f, 0)).First();
            // Half sizes are at least 0.06, or a limb along one axis would be flat in the others.
            // The head runs from 1.50 to 1.72, giving centre 1.61 and half sizes (0.06, 0.11,
            // 0.06).
            Box(pos, idx, (from + to) / 2, Vector3.Max(Vector3.Abs(to - from) / 2, new Vector3(0.06f)), (ushort)i, joints);
        }
        var body = Primitive(w, pos.Select(p => Place(p, o)).ToList(), idx, o.Skeleton ? joints : null, Array.Empty<(string, Vector3[])>());
        var meshes = w.Array("meshes");
        meshes.Add(new JsonObject { ["name"] = "Body", ["primitives"] = new JsonArray(body) });
        int bodyMesh = meshes.Count - 1;

        int faceMesh = -1;
        if (o.Shapes.Length > 0)
        {
            // A grid just in front of the head, moved by each shape a little.
            var fp = new List<Vector3>(); var fi = new List<int>(); var fj = new List<(ushort, ushort, ushort, ushort)>();
            // g cells per side make (g + 1)² vertices and 2g² triangles, so the default 4 gives 25
            // and 32. It must be at least 1, because the positions are divided by it.
            int g = o.FaceGrid;
            for (int y = 0; y <= g; y++)
                for (int x = 0; x <= g; x++)
                {
                    fp.Add(new Vector3(-0.1f + 0.2f * x / g, 1.50f + 0.2f * y / g, 0.12f));
                    fj.Add(((ushort)Head, 0, 0, 0));
                }
            for (int y = 0; y < g; y++)
                for (int x = 0; x < g; x++)
                {
                    int a = y * (g + 1) + x;
                    // Two triangles per cell, counter-clockwise seen from the front. With g = 4
                    // the first cell gives 0, 1, 6 and 0, 6, 5.
                    fi.AddRange(new[] { a, a + 1, a + g + 2, a, a + g + 2, a + g + 1 });
                }
            var placed = fp.Select(p => Place(p, o)).ToList();
            // Morph targets hold displacements, so Place of zero is subtracted to cancel the
            // origin shift and keep just the turn and scale. Shape k moves every (k + 2)th vertex:
            // the first moves 0, 2, 4 and so on, the second 0, 3, 6.
            var shapes = o.Shapes.Select((s, k) => (s, placed.Select((_, v) => v % (k + 2) == 0 ? (Place(new Vector3(0, -0.01f, 0.005f), o) - Place(Vector3.Zero, o)) : Vector3.Zero).ToArray())).ToArray();
            var prims = new JsonArray(Primitive(w, placed, fi, o.Skeleton ? fj : null, shapes));
            // Primitive is called again, not its result reused, because a JsonNode cannot sit in
            // two places. The second copy gets accessors of its own.
            if (o.SecondFacePrimitive) prims.Add(Primitive(w, placed, fi, o.Skeleton ? fj : null, shapes));
            // The names follow the order of the targets, so a name's position in Shapes is also
            // its morph target index, which AddVrm depends on.
            meshes.Add(new JsonObject { ["name"] = "Face", ["primitives"] = prims, ["extras"] = new JsonObject { ["targetNames"] = new JsonArray(o.Shapes.Select(s => (JsonNode)s).ToArray()) } });
            faceMesh = meshes.Count - 1;
        }

        int skin = -1;
        if (o.Skeleton)
        {
            // With unrotated bones, the inverse of the bind pose is just a move by the negated
            // position.
            var ibm = world.Select(p => Matrix4x4.CreateTranslation(-p)).ToList();
            w.Array("skins").Add(new JsonObject { ["joints"] = new JsonArray(Enumerable.Range(0, Parts.Length).Select(i => (JsonNode)i).ToArray()), ["inverseBindMatrices"] = w.Matrices(ibm) });
            skin = 0;
        }
        var bodyNode = new JsonObject { ["name"] = "BodyMesh", ["mesh"] = bodyMesh };
        if (skin >= 0) bodyNode["skin"] = skin;
        nodes.Add(bodyNode);
        meshNode = nodes.Count - 1;
        children.Add(meshNode);
        if (faceMesh >= 0)
        {
            var faceNode = new JsonObject { ["name"] = "FaceMesh", ["mesh"] = faceMesh };
            if (skin >= 0) faceNode["skin"] = skin;
            nodes.Add(faceNode);
            children.Add(nodes.Count - 1);
        }
        var top = new List<int>();
        // Only the root bone is listed, as the others are reached through children. The mesh nodes
        // stand beside it at the top level.
        if (o.Skeleton) top.Add(0);
        top.AddRange(children);
        w.Root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(top.Select(i => (JsonNode)i).ToArray()) });
        w.Root["scene"] = 0;
        if (o.ExtensionsRequired.Length > 0)
        {
            w.Root["extensionsUsed"] = new JsonArray(o.ExtensionsRequired.Select(e => (JsonNode)e).ToArray());
            w.Root["extensionsRequired"] = new JsonArray(o.ExtensionsRequired.Select(e => (JsonNode)e).ToArray());
        }
        // The face node's index is taken as the last one, so no node may be added between it and
        // this call.
        if (o.Vrm >= 0) AddVrm(w, o, faceMesh, faceMesh >= 0 ? nodes.Count - 1 : -1);
        return w;
    }

    /// <summary>
    /// Writes the humanoid map and expressions in the layout of the chosen version. Part indices
    /// serve as node indices, which holds only if the figure was built with Skeleton on.
    /// Expressions whose shape is absent from Shapes are skipped, so the −1 passed for a missing
    /// face never reaches the JSON.
    /// </summary>
    private static void AddVrm(GltfWriter w, FigureOptions o, int faceMesh, int faceNode)
    {
        int Shape(string name) => System.Array.IndexOf(o.Shapes, name);
        if (o.Vrm == 0)
        {
            var bones = new JsonArray(Parts.Select((p, i) => (JsonNode)new JsonObject { ["bone"] = p.Human, ["node"] = i }).ToArray());
            var groups = new JsonArray();
            foreach (var (preset, shape) in new[] { ("a", "Fcl_MTH_A"), ("i", "Fcl_MTH_I"), ("u", "Fcl_MTH_U"), ("e", "Fcl_MTH_E"), ("o", "Fcl_MTH_O"), ("blink_l", "Fcl_EYE_Close_L"), ("blink_r", "Fcl_EYE_Close_R"), ("joy", "Fcl_ALL_Joy") })
                if (Shape(shape) >= 0)
                    groups.Add(new JsonObject { ["name"] = preset.ToUpperInvariant(), ["presetName"] = preset, ["binds"] = new JsonArray(new JsonObject { ["mesh"] = faceMesh, ["index"] = Shape(shape), ["weight"] = 100 }) });
            w.Root["extensions"] = new JsonObject { ["VRM"] = new JsonObject { ["specVersion"] = "0.0", ["humanoid"] = new JsonObject { ["humanBones"] = bones }, ["blendShapeMaster"] = new JsonObject { ["blendShapeGroups"] = groups } } };
            w.Root["extensionsUsed"] = new JsonArray("VRM");
        }
        else
        {
            var bones = new JsonObject();
            for (int i = 0; i < Parts.Length; i++) bones[Parts[i].Human] = new JsonObject { ["node"] = i };
            var presets = new JsonObject();
            foreach (var (preset, shape) in new[] { ("aa", "Mouth_A"), ("ih", "Mouth_I"), ("ou", "Mouth_U"), ("ee", "Mouth_E"), ("oh", "Mouth_O"), ("blinkLeft", "Eye_Close_Left"), ("blinkRight", "Eye_Close_Right"), ("happy", "Face_Happy") })
                if (Shape(shape) >= 0)
                    presets[preset] = new JsonObject { ["morphTargetBinds"] = new JsonArray(new JsonObject { ["node"] = faceNode, ["index"] = Shape(shape), ["weight"] = 1.0 }) };
            w.Root["extensions"] = new JsonObject { ["VRMC_vrm"] = new JsonObject { ["specVersion"] = "1.0", ["humanoid"] = new JsonObject { ["humanBones"] = bones }, ["expressions"] = new JsonObject { ["preset"] = presets } } };
            w.Root["extensionsUsed"] = new JsonArray("VRMC_vrm");
        }
    }

    /// <summary>
    /// Expects pos to be already placed, and joints and each shape's array to have one entry per
    /// position, since glTF requires equal counts. Each vertex follows its first joint with full
    /// weight, so parts move rigidly.
    /// </summary>
    private static JsonObject Primitive(GltfWriter w, List<Vector3> pos, List<int> idx, List<(ushort, ushort, ushort, ushort)>? joints, (string, Vector3[])[] shapes)
    {
        var attrs = new JsonObject { ["POSITION"] = w.Vec3(pos) };
        if (joints != null)
        {
            attrs["JOINTS_0"] = w.Joints(joints);
            attrs["WEIGHTS_0"] = w.Vec4(joints.Select(_ => new Vector4(1, 0, 0, 0)).ToList());
        }
        var prim = new JsonObject { ["attributes"] = attrs, ["indices"] = w.Indices(idx) };
        if (shapes.Length > 0) prim["targets"] = new JsonArray(shapes.Select(s => (JsonNode)new JsonObject { ["POSITION"] = w.Vec3(s.Item2) }).ToArray());
        return prim;
    }

    private static void Box(List<Vector3> pos, List<int> idx, Vector3 c, Vector3 h, ushort joint, List<(ushort, ushort, ushort, ushort)> joints)
    {
        int b = pos.Count;
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the corner's side: bit 0 for X, bit 1 for Y, bit 2 for Z.
            // Corner 5 (binary 101) is +X, −Y, +Z.
            pos.Add(c + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z));
            joints.Add((joint, 0, 0, 0));
        }
        // Twelve triangles, two per side, wound counter-clockwise seen from outside; b shifts them
        // to this box's own eight corners.
        int[] faces = { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 };
        foreach (int f in faces) idx.Add(b + f);
    }
}
