/*
 * Walks an ONNX file from model to graph to the chosen branch, collects the Constant nodes there,
 * and copies out the tensors that SileroVad.WeightTensors names, in that order. ExtractWeights
 * drives the walk and ReadTensor checks and decodes one constant. Both use the nested Proto
 * reader, which scans a message from its start on each query and returns slices of the input
 * instead of copies. Any mismatch in structure, name, type or size ends in an
 * InvalidDataException, so a caller gets a full set of tensors or none. The result has the shape
 * SileroVad.EncodeWeights expects.
 */
using System.Buffers.Binary;
using System.Text;

namespace VoiceClient.Audio;

/// <summary>
/// Takes the 16 kHz weights out of the published Silero VAD v5 ONNX model: the Constant nodes of the
/// then-branch of its top-level "If_0" node (the branch taken for sr == 16000). Reads the protobuf
/// encoding directly; only the few fields on that path are decoded.
/// </summary>
public static class SileroVadOnnx
{
    // ModelProto.graph, GraphProto.node, NodeProto.{output,name,op_type,attribute},
    // AttributeProto.{name,t,g}, TensorProto.{dims,data_type,float_data,raw_data}.
    private const int ModelGraph = 7;
    private const int GraphNode = 1;
    private const int NodeOutput = 2, NodeName = 3, NodeOpType = 4, NodeAttribute = 5;
    private const int AttrName = 1, AttrTensor = 5, AttrGraph = 6;
    /// <summary>
    /// A tensor's values may be in either float_data or raw_data; ReadTensor accepts both.
    /// </summary>
    private const int TensorDims = 1, TensorDataType = 2, TensorFloatData = 4, TensorRawData = 9;
    private const int DataTypeFloat = 1;

    /// <summary>The weight tensors in the weight file's order. Throws <see cref="InvalidDataException"/> with a one-line reason.</summary>
    public static float[][] ExtractWeights(ReadOnlyMemory<byte> onnx)
    {
        // Several graph fields are refused just like none, since the walk needs one clear starting
        // point.
        var graphs = Proto.Messages(onnx, ModelGraph);
        if (graphs.Count != 1) throw new InvalidDataException("not an ONNX model: no graph");
        // When nothing matches, FirstOrDefault gives an empty memory, not null, which is why the
        // test below is IsEmpty.
        var ifNode = Proto.Messages(graphs[0], GraphNode)
            .FirstOrDefault(n => Proto.String(n, NodeName) == "If_0" && Proto.String(n, NodeOpType) == "If");
        if (ifNode.IsEmpty) throw new InvalidDataException("no If_0 node: not the Silero VAD v5 model");
        // An attribute without a graph adds nothing here, so a missing branch and a branch
        // attribute with no graph both end in the error below.
        var thenBranch = Proto.Messages(ifNode, NodeAttribute)
            .Where(a => Proto.String(a, AttrName) == "then_branch")
            .SelectMany(a => Proto.Messages(a, AttrGraph))
            .FirstOrDefault();
        if (thenBranch.IsEmpty) throw new InvalidDataException("If_0 has no then_branch graph");

        // Pairs each output name with its whole node; the tensor is decoded later, and only for
        // names that are wanted.
        var constants = new List<(string Output, ReadOnlyMemory<byte> Node)>();
        foreach (var node in Proto.Messages(thenBranch, GraphNode))
        {
            if (Proto.String(node, NodeOpType) != "Constant") continue;
            foreach (string output in Proto.Strings(node, NodeOutput)) constants.Add((output, node));
        }

        var result = new float[SileroVad.WeightTensors.Count][];
        string? prefix = null;
        for (int t = 0; t < result.Length; t++)
        {
            var (name, count) = SileroVad.WeightTensors[t];
            // Output names carry a prefix before the tensor name, so only the end is compared.
            // Zero matches mean a missing weight and two an ambiguous one; both are refused rather
            // than guessed at.
            var matches = constants.Where(cn => cn.Output.EndsWith(name, StringComparison.Ordinal)).ToList();
            if (matches.Count != 1) throw new InvalidDataException($"{name}: {matches.Count} constants found in the 16 kHz branch, expected 1");
            // What precedes the tensor name: "m.encoder.0.reparam_conv.bias" gives "m.". The first
            // tensor sets the prefix and the others must share it, so weights from different
            // submodules cannot be mixed.
            string p = matches[0].Output[..^name.Length];
            prefix ??= p;
            if (p != prefix) throw new InvalidDataException($"{name}: prefix '{p}' differs from '{prefix}'");
            result[t] = ReadTensor(matches[0].Node, name, count);
        }
        return result;
    }

    /// <summary>
    /// Decodes the "value" attribute of a Constant node. Type and element count are checked before
    /// anything is allocated, and the stored data must then match the count exactly.
    /// </summary>
    private static float[] ReadTensor(ReadOnlyMemory<byte> node, string name, int count)
    {
        var tensor = Proto.Messages(node, NodeAttribute)
            .Where(a => Proto.String(a, AttrName) == "value")
            .SelectMany(a => Proto.Messages(a, AttrTensor))
            .FirstOrDefault();
        if (tensor.IsEmpty) throw new InvalidDataException($"{name}: Constant has no tensor value");
        // A missing type field reads as 0 and so fails the next check.
        long dataType = Proto.Varints(tensor, TensorDataType).DefaultIfEmpty(0).First();
        if (dataType != DataTypeFloat) throw new InvalidDataException($"{name}: data type {dataType}, expected float");
        // Only the product of the dimensions is compared, not the shape: 128, 129 and 3 give
        // 49536. With no dimensions the product stays 1, which fits a one-value tensor.
        long elements = 1;
        foreach (long d in Proto.Varints(tensor, TensorDims)) elements *= d;
        if (elements != count) throw new InvalidDataException($"{name}: {elements} elements, expected {count}");

        var values = new float[count];
        // Byte fields use the same length-delimited encoding as nested messages, so Messages
        // serves here too.
        var raw = Proto.Messages(tensor, TensorRawData);
        if (raw.Count > 0)
        {
            // If a single-valued field is repeated, the last one counts, as protobuf prescribes.
            var bytes = raw[^1].Span;
            if (bytes.Length != 4 * count) throw new InvalidDataException($"{name}: raw data of {bytes.Length} bytes, expected {4 * count}");
            for (int i = 0; i < count; i++) values[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(4 * i, 4));
            return values;
        }
        var floats = Proto.Fixed32s(tensor, TensorFloatData);
        if (floats.Count != count) throw new InvalidDataException($"{name}: {floats.Count} float values, expected {count}");
        // Reinterprets the bits instead of converting the number: 0x3F800000 becomes 1.0.
        for (int i = 0; i < count; i++) values[i] = BitConverter.Int32BitsToSingle((int)floats[i]);
        return values;
    }

    /// <summary>Just enough of the protobuf wire format: fields of one message by number.</summary>
    private static class Proto
    {
        /// <summary>
        /// Wire types 3 and 4, the old group markers, are not handled and end in the default case
        /// of Fields.
        /// </summary>
        private const int WireVarint = 0, Wire64 = 1, WireLength = 2, Wire32 = 5;

        /// <summary>
        /// Yields the fields of one message in file order. It runs lazily, so malformed input
        /// throws while the result is enumerated, not at the call. For length-delimited fields
        /// Value is the length and Bytes a slice of the message; for the others Bytes is empty.
        /// </summary>
        private static IEnumerable<(int Field, int Wire, ulong Value, ReadOnlyMemory<byte> Bytes)> Fields(ReadOnlyMemory<byte> message)
        {
            int pos = 0;
            while (pos < message.Length)
            {
                // The span is taken afresh at each use because a span cannot be kept in an
                // iterator across a yield.
                ulong key = ReadVarint(message.Span, ref pos);
                // The low three bits hold the wire type and the rest the field number: 0x3A (58)
                // is field 7, wire type 2, the key of a model's graph.
                int field = (int)(key >> 3), wire = (int)(key & 7);
                if (field <= 0) throw new InvalidDataException("malformed protobuf: field number 0");
                switch (wire)
                {
                    case WireVarint:
                        yield return (field, wire, ReadVarint(message.Span, ref pos), default);
                        break;
                    case Wire64:
                        Need(message.Length, pos, 8);
                        yield return (field, wire, BinaryPrimitives.ReadUInt64LittleEndian(message.Span[pos..]), default);
                        pos += 8;
                        break;
                    case Wire32:
                        Need(message.Length, pos, 4);
                        yield return (field, wire, BinaryPrimitives.ReadUInt32LittleEndian(message.Span[pos..]), default);
                        pos += 4;
                        break;
                    case WireLength:
                        ulong length = ReadVarint(message.Span, ref pos);
                        // Compared as unsigned 64-bit before the cast to int below, so a huge
                        // length cannot wrap into a small or negative one.
                        if (length > (ulong)(message.Length - pos)) throw new InvalidDataException("malformed protobuf: field runs past its message");
                        yield return (field, wire, length, message.Slice(pos, (int)length));
                        pos += (int)length;
                        break;
                    default:
                        throw new InvalidDataException($"malformed protobuf: wire type {wire}");
                }
            }
        }

        /// <summary>
        /// Guards the fixed-size reads, so a cut-off field gives the same exception type as other
        /// malformed input.
        /// </summary>
        private static void Need(int length, int pos, int count)
        {
            if (length - pos < count) throw new InvalidDataException("malformed protobuf: truncated field");
        }

        /// <summary>
        /// Reads seven bits per byte, lowest group first, until a byte without the high bit. AC 02
        /// gives 44 + (2 &lt;&lt; 7) = 300. Advances pos past the bytes read.
        /// </summary>
        private static ulong ReadVarint(ReadOnlySpan<byte> data, ref int pos)
        {
            ulong result = 0;
            // Shifts 0 to 63 allow ten bytes, the most a 64-bit value takes; an eleventh would be
            // an error.
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (pos >= data.Length) throw new InvalidDataException("malformed protobuf: truncated varint");
                byte b = data[pos++];
                result |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return result;
            }
            throw new InvalidDataException("malformed protobuf: varint too long");
        }

        /// <summary>
        /// Gives the matching fields in order, or an empty list. A field with the right number but
        /// another wire type is passed over.
        /// </summary>
        public static List<ReadOnlyMemory<byte>> Messages(ReadOnlyMemory<byte> message, int field) =>
            Fields(message).Where(f => f.Field == field && f.Wire == WireLength).Select(f => f.Bytes).ToList();

        public static IEnumerable<string> Strings(ReadOnlyMemory<byte> message, int field) =>
            Messages(message, field).Select(b => Encoding.UTF8.GetString(b.Span));

        /// <summary>
        /// The last occurrence counts; an absent field gives null, so the name comparisons above
        /// simply fail to match.
        /// </summary>
        public static string? String(ReadOnlyMemory<byte> message, int field) => Strings(message, field).LastOrDefault();

        /// <summary>A repeated varint field, packed or not.</summary>
        public static List<long> Varints(ReadOnlyMemory<byte> message, int field)
        {
            var values = new List<long>();
            foreach (var f in Fields(message).Where(f => f.Field == field))
            {
                // An unpacked field gives one value per occurrence, a packed one a run of them.
                // Both append to the same list, so file order holds even when the forms are mixed.
                if (f.Wire == WireVarint) values.Add((long)f.Value);
                else if (f.Wire == WireLength)
                {
                    int pos = 0;
                    while (pos < f.Bytes.Length) values.Add((long)ReadVarint(f.Bytes.Span, ref pos));
                }
            }
            return values;
        }

        /// <summary>A repeated 32-bit field, packed or not.</summary>
        public static List<uint> Fixed32s(ReadOnlyMemory<byte> message, int field)
        {
            var values = new List<uint>();
            foreach (var f in Fields(message).Where(f => f.Field == field))
            {
                if (f.Wire == Wire32) values.Add((uint)f.Value);
                else if (f.Wire == WireLength)
                {
                    // Checked first so that the loop below never reads a partial value at the end.
                    if (f.Bytes.Length % 4 != 0) throw new InvalidDataException("malformed protobuf: packed floats not a multiple of 4 bytes");
                    for (int i = 0; i < f.Bytes.Length; i += 4) values.Add(BinaryPrimitives.ReadUInt32LittleEndian(f.Bytes.Span[i..]));
                }
            }
            return values;
        }
    }
}
