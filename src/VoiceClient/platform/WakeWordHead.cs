/*
 * Turns a window of speech embeddings into one wake-phrase score, through either a small built-in
 * network or an ONNX model, both behind the same interface. Loading starts from a path or raw
 * bytes, and the first four bytes decide which reader gets the data; a refused head comes back as
 * null with a reason. Scoring copies the window into buffers owned by the head, then runs the
 * layers or the session, so one instance serves one thread at a time. The built-in form can also
 * be saved, and its writer and reader must agree on field order and sizes.
 */
using System.Buffers.Binary;
using System.Numerics.Tensors;
using System.Text;
using Microsoft.ML.OnnxRuntime;

namespace VoiceClient.Platform;

/// <summary>A phrase head: scores the last <see cref="Frames"/> embeddings (oldest first, Frames × 96 values) in [0, 1].</summary>
public interface IWakeWordHead : IDisposable
{
    int Frames { get; }
    float Score(ReadOnlySpan<float> window);
}

/// <summary>
/// A small network head of the project's own format (".head"): per-dimension input normalisation, two ReLU
/// hidden layers and a sigmoid output. Written by the trainer; read back with every size checked, since a
/// head file may come from anywhere.
/// </summary>
public sealed class MlpWakeWordHead : IWakeWordHead
{
    /// <summary>
    /// The same four bytes are spelled out again in WakeWordHeads.Read, which picks the reader by
    /// them, so both places must change together.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "VCWH"u8;
    private const int Version = 1;
    /// <summary>
    /// Read checks these limits before allocating; at both maxima the weights come to about 13.6
    /// MB. WakeWordHeadEnsemble.Merge holds the summed widths of its heads to MaxHidden too, and
    /// the ONNX form obeys MaxFrames.
    /// </summary>
    public const int MaxFrames = 64, MaxHidden = 512;

    /// <summary>
    /// Without init the weights stay zero, ready for Read or a merge to fill in place; with it they
    /// get random starting values.
    /// </summary>
    public MlpWakeWordHead(int frames, int hidden1, int hidden2, Random? init = null)
    {
        Frames = frames;
        int inputs = frames * WakeWordFeatureModels.EmbeddingSize;
        Mean = new float[WakeWordFeatureModels.EmbeddingSize];
        InvStd = new float[WakeWordFeatureModels.EmbeddingSize];
        // With Mean at zero, ones here make normalisation leave its input unchanged until real
        // statistics are filled in.
        Array.Fill(InvStd, 1f);
        W1 = new float[hidden1 * inputs]; B1 = new float[hidden1];
        W2 = new float[hidden2 * hidden1]; B2 = new float[hidden2];
        W3 = new float[hidden2]; B3 = new float[1];
        if (init != null)
        {
            // The spread shrinks with the number of inputs per unit, keeping activations at a
            // similar size from layer to layer. The factor 2 makes up for ReLU zeroing about half
            // of the values; the output layer has no ReLU and uses 1.
            Fill(W1, init, Math.Sqrt(2.0 / inputs));
            Fill(W2, init, Math.Sqrt(2.0 / hidden1));
            Fill(W3, init, Math.Sqrt(1.0 / hidden2));
        }
        scratchIn = new float[inputs];
        scratchH1 = new float[hidden1];
        scratchH2 = new float[hidden2];
    }

    public int Frames { get; }
    /// <summary>
    /// W1 holds one row per first-layer unit, so the division is exact: 16 frames give 16 × 96 =
    /// 1536.
    /// </summary>
    public int Inputs => W1.Length / B1.Length;
    public float[] Mean { get; }
    public float[] InvStd { get; }
    public float[] W1 { get; }
    public float[] B1 { get; }
    public float[] W2 { get; }
    public float[] B2 { get; }
    public float[] W3 { get; }
    /// <summary>
    /// A one-element array, so that ToBytes and Read can loop over it like the other weights.
    /// </summary>
    public float[] B3 { get; }
    /// <summary>What the head was trained for and how (free text written beside the weights).</summary>
    public string Notes { get; set; } = "";

    private readonly float[] scratchIn, scratchH1, scratchH2;

    private static void Fill(float[] w, Random r, double scale)
    {
        for (int i = 0; i < w.Length; i++)
        {
            // NextDouble can return 0 but not 1, so u1 lies in (0, 1] and the logarithm stays
            // finite. The next line is the Box-Muller transform to a normal value.
            double u1 = 1.0 - r.NextDouble(), u2 = r.NextDouble();
            w[i] = (float)(scale * Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
        }
    }

    /// <summary>Normalises a window into dst (Inputs values).</summary>
    public void Normalize(ReadOnlySpan<float> window, Span<float> dst)
    {
        const int d = WakeWordFeatureModels.EmbeddingSize;
        for (int f = 0; f < Frames; f++)
            for (int k = 0; k < d; k++)
                dst[f * d + k] = (window[f * d + k] - Mean[k]) * InvStd[k];
    }

    /// <summary>Forward pass on a normalised input, keeping the hidden activations; returns the logit.</summary>
    public float Forward(ReadOnlySpan<float> x, Span<float> h1, Span<float> h2)
    {
        // The span lengths set how many units are computed, so h1 and h2 must match B1 and B2
        // exactly; n1 is also the row stride of W2. Callers bring their own spans, leaving the
        // scratch buffers to Score.
        int inputs = Inputs;
        for (int j = 0; j < h1.Length; j++)
        {
            float s = B1[j] + TensorPrimitives.Dot(W1.AsSpan(j * inputs, inputs), x);
            h1[j] = s > 0 ? s : 0;
        }
        int n1 = h1.Length;
        for (int j = 0; j < h2.Length; j++)
        {
            float s = B2[j] + TensorPrimitives.Dot(W2.AsSpan(j * n1, n1), h1);
            h2[j] = s > 0 ? s : 0;
        }
        return B3[0] + TensorPrimitives.Dot(W3, h2);
    }

    public float Score(ReadOnlySpan<float> window)
    {
        Normalize(window, scratchIn);
        float logit = Forward(scratchIn, scratchH1, scratchH2);
        // Logit 0 gives 0.5 and 2 gives about 0.88; for a very negative logit the exponential
        // becomes infinity and the score 0.
        return 1f / (1f + MathF.Exp(-logit));
    }

    public void Dispose() { }

    public void Save(string path)
    {
        // Writing beside the target and then moving over it means a write that fails midway leaves
        // the previous head intact.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ToBytes());
        File.Move(tmp, path, true);
    }

    /// <summary>The head file's bytes.</summary>
    public byte[] ToBytes()
    {
        var notes = Encoding.UTF8.GetBytes(Notes);
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Layout: 4 magic bytes, five little-endian ints (24 bytes so far), the eight arrays, then
        // the notes' byte count and bytes. Read relies on this order.
        w.Write(Magic);
        w.Write(Version);
        w.Write(Frames);
        w.Write(WakeWordFeatureModels.EmbeddingSize);
        w.Write(B1.Length);
        w.Write(B2.Length);
        foreach (var a in new[] { Mean, InvStd, W1, B1, W2, B2, W3, B3 })
            foreach (float v in a) w.Write(v);
        w.Write(notes.Length);
        w.Write(notes);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a head file; null with the reason when it is not a complete head of sane sizes.</summary>
    public static MlpWakeWordHead? Read(byte[] data, out string error)
    {
        error = "";
        var s = data.AsSpan();
        if (s.Length < 24 || !s[..4].SequenceEqual(Magic)) { error = "not a wake-word head"; return null; }
        int version = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        int frames = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        int dim = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
        int h1 = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        int h2 = BinaryPrimitives.ReadInt32LittleEndian(s[20..]);
        if (version != Version) { error = "unknown head version " + version; return null; }
        // Checked before the constructor runs, so a corrupt header cannot trigger a huge or
        // negative allocation.
        if (dim != WakeWordFeatureModels.EmbeddingSize || frames is < 1 or > MaxFrames || h1 is < 1 or > MaxHidden || h2 is < 1 or > MaxHidden)
        {
            error = $"head sizes out of range (frames {frames}, dim {dim}, hidden {h1}/{h2})";
            return null;
        }
        var head = new MlpWakeWordHead(frames, h1, h2);
        long floats = 0;
        foreach (var a in new[] { head.Mean, head.InvStd, head.W1, head.B1, head.W2, head.B2, head.W3, head.B3 }) floats += a.Length;
        // The last 4 bytes are the notes length, so the reads below stay in range. With 16 frames
        // and 32/32 hidden units: 50465 floats, 201888 bytes.
        long need = 24 + floats * 4 + 4;
        if (s.Length < need) { error = "truncated head"; return null; }
        int off = 24;
        foreach (var a in new[] { head.Mean, head.InvStd, head.W1, head.B1, head.W2, head.B2, head.W3, head.B3 })
        {
            for (int i = 0; i < a.Length; i++, off += 4)
            {
                float v = BinaryPrimitives.ReadSingleLittleEndian(s[off..]);
                // One NaN or infinity could spread through the sums into the score.
                if (!float.IsFinite(v)) { error = "head holds non-finite weights"; return null; }
                a[i] = v;
            }
        }
        int notesLength = BinaryPrimitives.ReadInt32LittleEndian(s[off..]);
        off += 4;
        // Comparing with the bytes left avoids the overflow that off + notesLength could hit.
        if (notesLength < 0 || notesLength > s.Length - off) { error = "truncated head"; return null; }
        head.Notes = Encoding.UTF8.GetString(s.Slice(off, notesLength));
        return head;
    }
}

/// <summary>
/// A head given as an ONNX model taking [1, N, 96] embeddings and giving one score (the form openWakeWord's
/// own training writes); N comes from its input shape.
/// </summary>
public sealed class OnnxWakeWordHead : IWakeWordHead
{
    private readonly InferenceSession session;
    private readonly RunOptions runOptions = new();
    private readonly string input, output;
    /// <summary>
    /// The input tensor wraps this array directly, so it must not change while a run is in
    /// progress.
    /// </summary>
    private readonly float[] buffer;

    private OnnxWakeWordHead(InferenceSession session, int frames)
    {
        this.session = session;
        Frames = frames;
        input = session.InputMetadata.Keys.First();
        output = session.OutputMetadata.Keys.First();
        buffer = new float[frames * WakeWordFeatureModels.EmbeddingSize];
    }

    public int Frames { get; }

    public static OnnxWakeWordHead? Load(byte[] model, out string error)
    {
        InferenceSession? s = null;
        try
        {
            s = new InferenceSession(model, new SessionOptions { IntraOpNumThreads = 1, InterOpNumThreads = 1, LogSeverityLevel = OrtLoggingLevel.ORT_LOGGING_LEVEL_ERROR });
            var meta = s.InputMetadata.Values.First();
            var dims = meta.Dimensions;
            // A symbolic dimension is reported as -1, so a model with a variable frame count is
            // refused here.
            if (dims.Length != 3 || dims[2] != WakeWordFeatureModels.EmbeddingSize || dims[1] is < 1 or > MlpWakeWordHead.MaxFrames)
            {
                error = "head input shape is not [1, N, 96]";
                s.Dispose();
                return null;
            }
            var head = new OnnxWakeWordHead(s, dims[1]);
            // A trial run on zeros: a graph that cannot execute throws here, and the catch
            // disposes the session, instead of failing on live audio.
            head.Score(new float[head.buffer.Length]);
            error = "";
            return head;
        }
        catch (Exception e)
        {
            s?.Dispose();
            int nl = e.Message.IndexOf('\n');
            error = "unreadable head: " + (nl >= 0 ? e.Message[..nl] : e.Message);
            return null;
        }
    }

    public float Score(ReadOnlySpan<float> window)
    {
        // A longer window is cut to its first Frames × 96 values; a shorter one throws.
        window[..buffer.Length].CopyTo(buffer);
        using var value = OrtValue.CreateTensorValueFromMemory(buffer, new long[] { 1, Frames, WakeWordFeatureModels.EmbeddingSize });
        using var outputs = session.Run(runOptions, new[] { input }, new[] { value }, new[] { output });
        var data = outputs[0].GetTensorDataAsSpan<float>();
        // The model's first value is returned as it is, with no sigmoid added; an empty output
        // counts as 0.
        return data.Length > 0 ? data[0] : 0f;
    }

    public void Dispose()
    {
        session.Dispose();
        runOptions.Dispose();
    }
}

/// <summary>Loads a head file of either form: the project's ".head" or an ONNX model.</summary>
public static class WakeWordHeads
{
    public static IWakeWordHead? Load(string path, out string error)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path)) { error = "missing " + Path.GetFileName(path); return null; }
            var info = new FileInfo(path);
            // The size is checked before the file is read into memory.
            if (info.Length > 64L * 1024 * 1024) { error = "head file too large"; return null; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
        return Read(data, out error);
    }

    /// <summary>A head from a file's bytes: the project's ".head" or an ONNX model.</summary>
    public static IWakeWordHead? Read(byte[] data, out string error)
    {
        // Data with this mark is never retried as ONNX, so the reported error is the one from the
        // matching reader.
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("VCWH"u8)) return MlpWakeWordHead.Read(data, out error);
        return OnnxWakeWordHead.Load(data, out error);
    }
}
