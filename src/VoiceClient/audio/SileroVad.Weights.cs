using System.Buffers.Binary;

namespace VoiceClient.Audio;

public sealed partial class SileroVad
{
    /// <summary>File magic "S16V".</summary>
    public static ReadOnlySpan<byte> WeightMagic => "S16V"u8;
    public const int WeightVersion = 1;
    public const int WeightFileSize = 1238604;

    /// <summary>The tensors of the weight file, in file order, with their element counts.</summary>
    public static IReadOnlyList<(string Name, int Count)> WeightTensors { get; } = new (string, int)[]
    {
        ("stft.forward_basis_buffer", 258 * 256),
        ("encoder.0.reparam_conv.weight", 128 * 129 * 3),
        ("encoder.0.reparam_conv.bias", 128),
        ("encoder.1.reparam_conv.weight", 64 * 128 * 3),
        ("encoder.1.reparam_conv.bias", 64),
        ("encoder.2.reparam_conv.weight", 64 * 64 * 3),
        ("encoder.2.reparam_conv.bias", 64),
        ("encoder.3.reparam_conv.weight", 128 * 64 * 3),
        ("encoder.3.reparam_conv.bias", 128),
        ("decoder.rnn.weight_ih", 512 * 128),
        ("decoder.rnn.weight_hh", 512 * 128),
        ("decoder.rnn.bias_ih", 512),
        ("decoder.rnn.bias_hh", 512),
        ("decoder.decoder.2.weight", 128),
        ("decoder.decoder.2.bias", 1),
    };

    /// <summary>
    /// Parses a weight file image. Returns the 15 tensors, or null when the magic, version, tensor count
    /// or any element count is wrong or a tensor is cut short. Bytes after the last tensor are ignored.
    /// </summary>
    public static float[][]? ParseWeights(ReadOnlySpan<byte> data)
    {
        if (data.Length <= 11 || !data[..4].SequenceEqual(WeightMagic)) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(data[4..]) != WeightVersion) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(data[8..]) != WeightTensors.Count) return null;
        var tensors = new float[WeightTensors.Count][];
        int pos = 12;
        for (int t = 0; t < tensors.Length; t++)
        {
            int expected = WeightTensors[t].Count;
            if (data.Length - pos < 4) return null;
            if (BinaryPrimitives.ReadInt32LittleEndian(data[pos..]) != expected) return null;
            pos += 4;
            if ((data.Length - pos) / 4 < expected) return null;
            var values = new float[expected];
            for (int i = 0; i < expected; i++) values[i] = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(pos + 4 * i, 4));
            tensors[t] = values;
            pos += 4 * expected;
        }
        return tensors;
    }

    /// <summary>Writes tensors (in the order of <see cref="WeightTensors"/>) as a weight file image.</summary>
    public static byte[] EncodeWeights(IReadOnlyList<float[]> tensors)
    {
        if (tensors.Count != WeightTensors.Count) throw new ArgumentException($"expected {WeightTensors.Count} tensors, got {tensors.Count}");
        int size = 12;
        for (int t = 0; t < tensors.Count; t++)
        {
            if (tensors[t].Length != WeightTensors[t].Count)
                throw new ArgumentException($"{WeightTensors[t].Name}: expected {WeightTensors[t].Count} values, got {tensors[t].Length}");
            size += 4 + 4 * tensors[t].Length;
        }
        var bytes = new byte[size];
        var b = bytes.AsSpan();
        WeightMagic.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], WeightVersion);
        BinaryPrimitives.WriteInt32LittleEndian(b[8..], tensors.Count);
        int pos = 12;
        foreach (var values in tensors)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b[pos..], values.Length);
            pos += 4;
            foreach (float v in values)
            {
                BinaryPrimitives.WriteSingleLittleEndian(b[pos..], v);
                pos += 4;
            }
        }
        return bytes;
    }

    /// <summary>
    /// The default weight lookup: the engine resource (assets/silero_vad_16k.bin beside the program), then
    /// the streaming-assets folder. Null when neither exists.
    /// </summary>
    public static byte[]? FindWeights()
    {
        foreach (string path in WeightPaths())
        {
            try
            {
                if (File.Exists(path)) return File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable file counts as missing; the next place may still have it.
            }
        }
        return null;
    }

    public static IEnumerable<string> WeightPaths()
    {
        string baseDir = AppContext.BaseDirectory;
        yield return Path.Combine(baseDir, "assets", ResourceName + ".bin");
        yield return Path.Combine(baseDir, "StreamingAssets", FileName);
    }
}
