using System.Buffers.Binary;

namespace VoiceService;

/// <summary>
/// A structural check of a Whisper ggml model file before the native loader sees it. The loader aborts the
/// whole process (rather than failing) on some malformed headers, on sizes it then tries to allocate, on
/// tensor types it does not know, and later, while recognising, on a vocabulary without the blank token
/// or on 32-bit convolution weights; so every field it trusts is checked here, and the tensor table is
/// walked to the end of the file.
/// </summary>
internal static class WhisperModelFile
{
    public const uint Magic = 0x67676d6c; // "ggml"
    private const int QuantVersionFactor = 1000;
    private const int MaxNameBytes = 256;
    private const int MaxWordBytes = 4096;

    // File types the native side maps to a tensor type (others make it abort).
    private static readonly HashSet<int> FileTypes = new() { 0, 1, 2, 3, 7, 8, 9, 10, 11, 12, 13, 14 };

    /// <summary>Tensor types whisper models use: (elements per block, bytes per block).</summary>
    private static readonly Dictionary<int, (int Block, int Bytes)> TensorTypes = new()
    {
        [0] = (1, 4), [1] = (1, 2), // f32, f16
        [2] = (32, 18), [3] = (32, 20), [6] = (32, 22), [7] = (32, 24), [8] = (32, 34), // q4_0 q4_1 q5_0 q5_1 q8_0
        [10] = (256, 84), [11] = (256, 110), [12] = (256, 144), [13] = (256, 176), [14] = (256, 210), // q2_k..q6_k
    };

    /// <summary>Null when the file looks like a model the runtime can load; else why not, in a few words.</summary>
    public static string? Check(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Check(file);
    }

    public static string? Check(Stream file)
    {
        try
        {
            return CheckOrThrow(new Reader(file));
        }
        catch (EndOfStreamException)
        {
            return file.Length == 0 ? "the file is empty" : "the file is truncated";
        }
    }

    private static string? CheckOrThrow(Reader r)
    {
        if (r.Length < 4) throw new EndOfStreamException();
        if ((uint)r.Int() != Magic) return "it does not start with the ggml mark";
        int nVocab = r.Int(), audioCtx = r.Int(), audioState = r.Int(), audioHeads = r.Int(), audioLayers = r.Int();
        int textCtx = r.Int(), textState = r.Int(), textHeads = r.Int(), textLayers = r.Int(), mels = r.Int(), ftype = r.Int();
        // Special token ids sit just above 50256, so a smaller vocabulary would index past the logits.
        if (nVocab is < 51864 or > 52000) return $"vocabulary size {nVocab} is not a Whisper one";
        if (audioCtx is < 1 or > 1500 || textCtx is < 1 or > 4096) return "its context sizes are out of range";
        if (!Layer(audioState, audioHeads, audioLayers) || !Layer(textState, textHeads, textLayers)) return "its layer sizes are out of range";
        if (mels is < 1 or > 256) return $"{mels} mel bands is out of range";
        if (ftype < 0 || !FileTypes.Contains(ftype % QuantVersionFactor)) return $"file type {ftype} is not supported";

        int filterMels = r.Int(), filterBins = r.Int();
        if (filterMels != mels || filterBins is < 1 or > 1024) return "its mel filters do not match the model";
        r.Skip(4L * filterMels * filterBins);

        int words = r.Int();
        if (words < 0 || words > nVocab) return "its vocabulary count is out of range";
        bool blank = false;
        for (int i = 0; i < words; i++)
        {
            uint len = r.UInt();
            if (len > MaxWordBytes) return "a vocabulary entry is too long";
            if (len == 1 && r.Byte() == (byte)' ') blank = true;
            else r.Skip(len == 1 ? 0 : len);
        }
        if (!blank) return "its vocabulary has no blank token";

        int tensors = 0;
        Span<int> dims = stackalloc int[4];
        while (!r.AtEnd)
        {
            int nDims = r.Int(), nameLen = r.Int(), type = r.Int();
            if (nDims is < 1 or > 4 || nameLen is < 1 or > MaxNameBytes) return "a tensor header is malformed";
            if (!TensorTypes.TryGetValue(type, out var layout)) return $"tensor type {type} is not supported";
            long elements = 1;
            for (int d = 0; d < nDims; d++)
            {
                dims[d] = r.Int();
                if (dims[d] is < 1 or > 1 << 24) return "a tensor dimension is out of range";
                elements *= dims[d];
                if (elements > 1L << 34) return "a tensor is too large";
            }
            if (dims[0] % layout.Block != 0) return "a tensor row does not fill its quantisation blocks";
            string name = r.Text(nameLen);
            // The CPU convolution only takes 16-bit kernels; anything else aborts on the first recognition.
            if (name is "encoder.conv1.weight" or "encoder.conv2.weight" && type != 1) return "its convolution weights are not 16-bit";
            r.Skip(elements / layout.Block * layout.Bytes);
            tensors++;
        }
        return tensors == 0 ? "it holds no tensors" : null;
    }

    private static bool Layer(int state, int heads, int layers)
        => state is >= 1 and <= 8192 && heads is >= 1 and <= 128 && state % heads == 0 && layers is >= 1 and <= 128;

    /// <summary>Little-endian reads that throw <see cref="EndOfStreamException"/> past the end, and skips that check the length.</summary>
    private sealed class Reader
    {
        private readonly Stream s;
        private readonly byte[] buf = new byte[MaxNameBytes];

        public Reader(Stream s)
        {
            this.s = s;
            Length = s.Length;
        }

        public long Length { get; }
        public bool AtEnd => s.Position >= Length;

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Read(4));
        public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Read(4));
        public byte Byte() => Read(1)[0];

        public string Text(int n) => System.Text.Encoding.UTF8.GetString(Read(n));

        public void Skip(long n)
        {
            if (n > Length - s.Position) throw new EndOfStreamException();
            s.Seek(n, SeekOrigin.Current);
        }

        private ReadOnlySpan<byte> Read(int n)
        {
            s.ReadExactly(buf, 0, n);
            return buf.AsSpan(0, n);
        }
    }
}
