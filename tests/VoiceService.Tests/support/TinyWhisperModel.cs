using System.Text;

namespace VoiceService.Tests;

/// <summary>
/// A Whisper model in the ggml layout with the real tensor names and shapes but tiny, random weights
/// (about 2 MB): the native runtime loads and runs it, and it transcribes nonsense. Properties spoil it
/// in the ways the model-file check and the loader must catch.
/// </summary>
public sealed record TinyWhisperModel
{
    public const int State = 16, Heads = 2, Mels = 80, AudioCtx = 1500, TextCtx = 448;
    public int Vocab { get; init; } = 51865;
    public int FileType { get; init; } = 1;
    public int AudioHeads { get; init; } = Heads;
    public int FilterBins { get; init; } = 201;
    public bool BlankToken { get; init; } = true;
    /// <summary>Tensor type of the convolution kernels (1 = f16, as the runtime needs).</summary>
    public int ConvType { get; init; } = 1;
    /// <summary>Tensor type written for "decoder.ln.weight".</summary>
    public int LnType { get; init; }
    public int NameLength { get; init; } = -1;
    /// <summary>A tensor left out: the file stays well formed, the loader must refuse it.</summary>
    public string? Omit { get; init; }

    private static readonly Lazy<byte[]> ValidBytes = new(() => new TinyWhisperModel().Build());
    public static byte[] Valid => ValidBytes.Value;

    public byte[] Build()
    {
        var rng = new Random(1);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x67676d6c);
        foreach (int v in new[] { Vocab, AudioCtx, State, AudioHeads, 1, TextCtx, State, Heads, 1, Mels, FileType }) w.Write(v);
        w.Write(Mels);
        w.Write(FilterBins);
        for (int i = 0; i < Mels * FilterBins; i++) w.Write((float)(rng.NextDouble() * 0.01));
        const int words = 50257;
        w.Write(words);
        for (int i = 0; i < words; i++)
        {
            var b = i == 220 && BlankToken ? new[] { (byte)' ' } : Encoding.UTF8.GetBytes(((char)(0x4E00 + i % 20000)).ToString());
            w.Write((uint)b.Length);
            w.Write(b);
        }

        void Tensor(string name, params int[] ne)
        {
            if (name == Omit) return;
            int type = name switch
            {
                "encoder.conv1.weight" or "encoder.conv2.weight" => ConvType,
                "decoder.ln.weight" => LnType,
                _ => ne.Length >= 2 && name.EndsWith(".weight", StringComparison.Ordinal) ? 1 : 0,
            };
            var nb = Encoding.UTF8.GetBytes(name);
            w.Write(ne.Length);
            w.Write(NameLength >= 0 ? NameLength : nb.Length);
            w.Write(type);
            long n = 1;
            foreach (int d in ne) { w.Write(d); n *= d; }
            w.Write(nb);
            for (long i = 0; i < n; i++)
            {
                float v = (float)((rng.NextDouble() - 0.5) * 0.2);
                if (type == 1) w.Write((Half)v);
                else w.Write(v);
            }
        }

        Tensor("encoder.positional_embedding", State, AudioCtx);
        Tensor("encoder.conv1.weight", 3, Mels, State);
        Tensor("encoder.conv1.bias", 1, State);
        Tensor("encoder.conv2.weight", 3, State, State);
        Tensor("encoder.conv2.bias", 1, State);
        Tensor("encoder.ln_post.weight", State);
        Tensor("encoder.ln_post.bias", State);
        Block("encoder.blocks.0.", cross: false);
        Tensor("decoder.positional_embedding", State, TextCtx);
        Tensor("decoder.token_embedding.weight", State, Vocab);
        Tensor("decoder.ln.weight", State);
        Tensor("decoder.ln.bias", State);
        Block("decoder.blocks.0.", cross: true);
        w.Flush();
        return ms.ToArray();

        void Block(string p, bool cross)
        {
            Tensor(p + "mlp_ln.weight", State);
            Tensor(p + "mlp_ln.bias", State);
            Tensor(p + "mlp.0.weight", State, 4 * State);
            Tensor(p + "mlp.0.bias", 4 * State);
            Tensor(p + "mlp.2.weight", 4 * State, State);
            Tensor(p + "mlp.2.bias", State);
            foreach (var a in cross ? new[] { "attn", "cross_attn" } : new[] { "attn" })
            {
                Tensor(p + a + "_ln.weight", State);
                Tensor(p + a + "_ln.bias", State);
                Tensor(p + a + ".query.weight", State, State);
                Tensor(p + a + ".query.bias", State);
                Tensor(p + a + ".key.weight", State, State);
                Tensor(p + a + ".value.weight", State, State);
                Tensor(p + a + ".value.bias", State);
                Tensor(p + a + ".out.weight", State, State);
                Tensor(p + a + ".out.bias", State);
            }
        }
    }

    /// <summary>Writes bytes to a fresh temporary file and returns its path.</summary>
    public static string WriteTemp(byte[] bytes)
    {
        string dir = Path.Combine(Path.GetTempPath(), "vs-tests", "whisper");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".bin");
        File.WriteAllBytes(path, bytes);
        return path;
    }
}

/// <summary>A test that runs the native Whisper runtime, whose CPU build needs AVX2 and FMA.</summary>
public sealed class WhisperRuntimeFactAttribute : FactAttribute
{
    public WhisperRuntimeFactAttribute()
    {
        if (!(System.Runtime.Intrinsics.X86.Avx2.IsSupported && System.Runtime.Intrinsics.X86.Fma.IsSupported))
            Skip = "the Whisper CPU runtime needs AVX2 and FMA";
    }
}
