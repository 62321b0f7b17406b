using System.Numerics.Tensors;
using VoiceClient.Engine;

namespace VoiceClient.Audio;

/// <summary>
/// Classifies 512-sample analysis frames as speech: the Silero network when its weights load, otherwise
/// an RMS threshold. Not thread-safe: the capture path runs it under its detector lock.
/// </summary>
public sealed class VadProcessor : IDisposable
{
    public const float NeuralThreshold = 0.5f;
    public const float EnergyThreshold = 0.06f;
    public const float EnergyScale = 10f;

    private const string Tag = "VadProcessor";

    private readonly Func<byte[]?> weightSource;
    private SileroVad? silero;
    private float lastProbability;

    public VadProcessor() : this(SileroVad.FindWeights) { }

    /// <summary>With the weight file's bytes from <paramref name="weightSource"/> (null: none).</summary>
    public VadProcessor(Func<byte[]?> weightSource)
    {
        this.weightSource = weightSource;
    }

    /// <summary>Speech probability of the last frame, or the scaled energy level in energy mode.</summary>
    public float LastProbability => lastProbability;

    /// <summary>The neural detector loaded. Setting it false forces the energy detector.</summary>
    public bool IsNeural { get; set; }

    public void Initialize()
    {
        silero?.Dispose();
        silero = new SileroVad(weightSource);
        IsNeural = silero.Load();
        if (IsNeural) Log.InfoFormat("[{0}] Silero VAD ready (threshold {1})", Tag, NeuralThreshold);
        else Log.Warning("[VadProcessor] Silero load failed — energy VAD fallback");
    }

    public bool ProcessFrame(float[]? frame) => frame != null && ProcessFrame(frame.AsSpan());

    public bool ProcessFrame(ReadOnlySpan<float> frame)
    {
        if (frame.IsEmpty) return false;
        if (IsNeural && silero is { IsReady: true })
        {
            if (frame.Length != SileroVad.FrameSize) return false;
            silero.Process(frame);
            lastProbability = silero.LastProbability;
            return lastProbability >= NeuralThreshold;
        }
        float rms = MathF.Sqrt(TensorPrimitives.SumOfSquares(frame) / frame.Length);
        lastProbability = Math.Clamp(rms * EnergyScale, 0f, 1f);
        return rms > EnergyThreshold;
    }

    public void ResetState()
    {
        lastProbability = 0;
        silero?.ResetState();
    }

    public void Dispose()
    {
        silero?.Dispose();
        silero = null;
        IsNeural = false;
    }
}
