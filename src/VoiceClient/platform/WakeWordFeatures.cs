using Microsoft.ML.OnnxRuntime;
using VoiceClient.Engine;

namespace VoiceClient.Platform;

/// <summary>
/// The two feature models of the keyword-spotting pipeline, loaded once and shared: a mel-spectrogram front
/// end and a speech-embedding network. Their sessions may be run from several threads at once; each stream
/// keeps its own state in a <see cref="WakeWordFeatureStream"/>.
/// </summary>
public sealed class WakeWordFeatureModels : IDisposable
{
    public const string MelFile = "wakeword/mel_frontend.onnx";
    public const string EmbeddingFile = "wakeword/embedding_model.onnx";
    public const int SampleRate = 16000;
    /// <summary>New samples per step: 80 ms.</summary>
    public const int ChunkSamples = 1280;
    /// <summary>Samples of the previous step the mel model sees again, so each step yields whole frames.</summary>
    public const int ContextSamples = 480;
    public const int MelBins = 32;
    /// <summary>Mel frames one embedding is computed from.</summary>
    public const int EmbeddingWindow = 76;
    public const int EmbeddingSize = 96;
    private const int MelWindow = 512, MelHop = 160;
    /// <summary>
    /// Embeddings whose 76 frames still include rows of the initial ones: the first clean one is number 10.
    /// A head scores only windows of clean embeddings, in training and in listening alike.
    /// </summary>
    public const int WarmupEmbeddings = (EmbeddingWindow + 7) / 8 - 1;

    private readonly InferenceSession mel;
    private readonly RunOptions runOptions = new();
    private readonly InferenceSession embedding;
    private readonly string melInput, melOutput, embInput, embOutput;

    private WakeWordFeatureModels(InferenceSession mel, InferenceSession embedding)
    {
        this.mel = mel;
        this.embedding = embedding;
        melInput = mel.InputMetadata.Keys.First();
        melOutput = mel.OutputMetadata.Keys.First();
        embInput = embedding.InputMetadata.Keys.First();
        embOutput = embedding.OutputMetadata.Keys.First();
    }

    /// <summary>Mel frames the front end makes from n samples (window 512, hop 160).</summary>
    public static int MelFramesFor(int samples) => samples < MelWindow ? 0 : (samples - MelWindow) / MelHop + 1;

    /// <summary>Mel frames per step: the chunk plus the context the model sees again.</summary>
    public static int MelFramesPerChunk => MelFramesFor(ChunkSamples + ContextSamples);

    /// <summary>
    /// Loads both models from files; null with the reason in <paramref name="error"/> when either is missing
    /// or not a usable model of the expected shape.
    /// </summary>
    public static WakeWordFeatureModels? Load(string melPath, string embeddingPath, out string error)
    {
        InferenceSession? m = null, e = null;
        try
        {
            if (!File.Exists(melPath)) { error = "missing " + Path.GetFileName(melPath); return null; }
            if (!File.Exists(embeddingPath)) { error = "missing " + Path.GetFileName(embeddingPath); return null; }
            var options = new SessionOptions { IntraOpNumThreads = 1, InterOpNumThreads = 1, LogSeverityLevel = OrtLoggingLevel.ORT_LOGGING_LEVEL_ERROR };
            m = new InferenceSession(File.ReadAllBytes(melPath), options);
            e = new InferenceSession(File.ReadAllBytes(embeddingPath), options);
            var models = new WakeWordFeatureModels(m, e);
            if (!models.SelfCheck(out error)) { models.Dispose(); return null; }
            return models;
        }
        catch (Exception ex)
        {
            m?.Dispose();
            e?.Dispose();
            error = ex.GetType() == typeof(OnnxRuntimeException) ? "unreadable model: " + FirstLine(ex.Message) : FirstLine(ex.Message);
            return null;
        }
    }

    /// <summary>The shipped models from the assets folder.</summary>
    public static WakeWordFeatureModels? LoadShipped(out string error)
    {
        string root = Resources.AssetsRoot;
        return Load(Path.Combine(root, MelFile), Path.Combine(root, EmbeddingFile), out error);
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        s = nl >= 0 ? s[..nl] : s;
        return s.Length > 160 ? s[..160] : s;
    }

    // A model with the right file name but the wrong graph is caught here, not in the first chunk.
    private bool SelfCheck(out string error)
    {
        var audio = new float[ChunkSamples + ContextSamples];
        var rows = new float[MelFramesPerChunk * MelBins];
        int frames = RunMel(audio, rows);
        if (frames != MelFramesPerChunk)
        {
            error = $"mel model gives {frames} frames per step, expected {MelFramesPerChunk}";
            return false;
        }
        var window = new float[EmbeddingWindow * MelBins];
        Array.Fill(window, 1f);
        var emb = new float[EmbeddingSize];
        if (!RunEmbedding(window, emb))
        {
            error = $"embedding model does not give {EmbeddingSize} values";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Mel frames of int16-valued samples into rows (frames × 32, raw model output); returns the frame count.</summary>
    public int RunMel(float[] samples, float[] rows)
    {
        using var input = OrtValue.CreateTensorValueFromMemory(samples, new long[] { 1, samples.Length });
        using var outputs = mel.Run(runOptions, new[] { melInput }, new[] { input }, new[] { melOutput });
        var data = outputs[0].GetTensorDataAsSpan<float>();
        int frames = data.Length / MelBins;
        int n = Math.Min(data.Length, rows.Length);
        data[..n].CopyTo(rows);
        return frames;
    }

    /// <summary>One embedding from 76 scaled mel rows (76 × 32); false when the model's output is not 96 values.</summary>
    public bool RunEmbedding(float[] window, float[] embeddingOut)
    {
        using var input = OrtValue.CreateTensorValueFromMemory(window, new long[] { 1, EmbeddingWindow, MelBins, 1 });
        using var outputs = embedding.Run(runOptions, new[] { embInput }, new[] { input }, new[] { embOutput });
        var data = outputs[0].GetTensorDataAsSpan<float>();
        if (data.Length != EmbeddingSize) return false;
        data.CopyTo(embeddingOut);
        return true;
    }

    public void Dispose()
    {
        mel.Dispose();
        embedding.Dispose();
        runOptions.Dispose();
    }
}

/// <summary>
/// One audio stream through the feature models: 16 kHz samples in, one 96-value embedding per 80 ms out.
/// Each 1280-sample chunk goes through the mel model with the previous 480 samples (8 new frames), the frames
/// are scaled x/10 + 2 into a buffer that starts as ones(76, 32), and the last 76 frames give the embedding.
/// One thread at a time.
/// </summary>
public sealed class WakeWordFeatureStream
{
    private readonly WakeWordFeatureModels models;
    private readonly float[] audio = new float[WakeWordFeatureModels.ChunkSamples + WakeWordFeatureModels.ContextSamples];
    private readonly float[] melRows;
    private readonly float[] melBuffer = new float[WakeWordFeatureModels.EmbeddingWindow * WakeWordFeatureModels.MelBins];
    private readonly float[] embedding = new float[WakeWordFeatureModels.EmbeddingSize];
    private int filled;

    public WakeWordFeatureStream(WakeWordFeatureModels models)
    {
        this.models = models;
        melRows = new float[WakeWordFeatureModels.MelFramesPerChunk * WakeWordFeatureModels.MelBins];
        Reset();
    }

    /// <summary>Embeddings made since the last reset.</summary>
    public long Embeddings { get; private set; }
    /// <summary>Mel frames made since the last reset.</summary>
    public long MelFrames { get; private set; }
    /// <summary>The newest embedding (valid after the first one).</summary>
    public ReadOnlySpan<float> Latest => embedding;

    public void Reset()
    {
        Array.Clear(audio);
        Array.Fill(melBuffer, 1f);
        filled = WakeWordFeatureModels.ContextSamples;
        Embeddings = 0;
        MelFrames = 0;
    }

    /// <summary>
    /// Takes samples as int16 values (−32768 … 32767, not scaled to ±1); calls <paramref name="onEmbedding"/>
    /// with each new embedding. Returns the number of embeddings made.
    /// </summary>
    public int Push(ReadOnlySpan<float> int16Samples, Action<float[]> onEmbedding)
    {
        int made = 0;
        while (int16Samples.Length > 0)
        {
            int take = Math.Min(audio.Length - filled, int16Samples.Length);
            int16Samples[..take].CopyTo(audio.AsSpan(filled));
            filled += take;
            int16Samples = int16Samples[take..];
            if (filled < audio.Length) break;
            Step();
            made++;
            onEmbedding(embedding);
        }
        return made;
    }

    private void Step()
    {
        const int bins = WakeWordFeatureModels.MelBins;
        int frames = Math.Min(models.RunMel(audio, melRows), WakeWordFeatureModels.MelFramesPerChunk);
        // Shift the buffer by the new frames and append them scaled.
        int keep = melBuffer.Length - frames * bins;
        Array.Copy(melBuffer, frames * bins, melBuffer, 0, keep);
        for (int i = 0; i < frames * bins; i++) melBuffer[keep + i] = melRows[i] / 10f + 2f;
        MelFrames += frames;
        if (!models.RunEmbedding(melBuffer, embedding)) Array.Clear(embedding);
        Embeddings++;
        // The last 480 samples are the next chunk's context.
        Array.Copy(audio, WakeWordFeatureModels.ChunkSamples, audio, 0, WakeWordFeatureModels.ContextSamples);
        filled = WakeWordFeatureModels.ContextSamples;
    }

    /// <summary>All embeddings of a clip from a fresh stream (int16-valued samples), oldest first.</summary>
    public List<float[]> Clip(ReadOnlySpan<float> int16Samples)
    {
        Reset();
        var list = new List<float[]>(int16Samples.Length / WakeWordFeatureModels.ChunkSamples + 1);
        Push(int16Samples, e => list.Add((float[])e.Clone()));
        return list;
    }
}
