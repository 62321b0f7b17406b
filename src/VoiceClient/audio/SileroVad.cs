using VoiceClient.Engine;

namespace VoiceClient.Audio;

/// <summary>
/// The Silero VAD v5 network for 16 kHz audio, evaluated on the CPU from the weight file
/// "silero_vad_16k.bin". One 512-sample frame in, one speech probability out; the LSTM state and the
/// last 64 samples of the previous frame carry over between calls.
/// Not thread-safe: the caller serialises Process and ResetState (the capture path's detector lock).
/// </summary>
public sealed partial class SileroVad : IDisposable
{
    public const int FrameSize = 512;
    /// <summary>Samples of the previous frame the model sees before the new ones.</summary>
    public const int ContextSize = 64;
    public const float Threshold = 0.5f;
    public const string ResourceName = "silero_vad_16k";
    public const string FileName = "silero_vad_16k.bin";

    private const string Tag = "[SileroVad] ";
    private const int Bins = 129;
    private const int Window = 256;
    private const int Hop = 128;
    // Context + frame, reflection-padded on the right by 64: four STFT frames at hop 128.
    private const int PaddedLength = ContextSize + FrameSize + 64;
    private const int Steps = (PaddedLength - Window) / Hop + 1;
    private const int Hidden = 128;

    private readonly Func<byte[]?> weightSource;

    // Weights, read-only after Load.
    private float[] stftBasis = Array.Empty<float>();
    private float[] e0w = Array.Empty<float>(), e0b = Array.Empty<float>();
    private float[] e1w = Array.Empty<float>(), e1b = Array.Empty<float>();
    private float[] e2Taps = Array.Empty<float>(), e2b = Array.Empty<float>();
    private float[] e3Taps = Array.Empty<float>(), e3b = Array.Empty<float>();
    // [wIh | wHh] row by row and bIh + bHh, so each gate row is one dot product over [x | h].
    private float[] wGates = Array.Empty<float>(), bGates = Array.Empty<float>();
    private float[] decW = Array.Empty<float>();
    private float decB;

    // State and work buffers, allocated once by Load.
    private float[]? h, c;
    private float[] context = Array.Empty<float>();
    private float[] padded = Array.Empty<float>();
    private float[] spectrum = Array.Empty<float>();
    private float[] mag = Array.Empty<float>();
    private float[] y0 = Array.Empty<float>(), y1 = Array.Empty<float>(), y2 = Array.Empty<float>(), y3 = Array.Empty<float>();
    private float[] columns = Array.Empty<float>();
    private float[] xh = Array.Empty<float>();
    private float[] gates = Array.Empty<float>();

    private float lastProbability;
    private bool ready;

    /// <summary>Loads from the default places (see <see cref="FindWeights"/>).</summary>
    public SileroVad() : this(FindWeights) { }

    /// <summary>Loads from the given source; it returns the weight file's bytes, or null when there are none.</summary>
    public SileroVad(Func<byte[]?> weightSource)
    {
        this.weightSource = weightSource;
    }

    public float LastProbability => lastProbability;
    public bool IsReady => ready;

    public bool Load()
    {
        ready = false;
        byte[]? data;
        try
        {
            data = weightSource();
        }
        catch (Exception e)
        {
            Log.Error(Tag + "weight source failed: " + e.Message);
            data = null;
        }
        if (data == null || data.Length <= 15)
        {
            Log.Error(Tag + "weights not found (Resources/silero_vad_16k or StreamingAssets/silero_vad_16k.bin)");
            return false;
        }
        var t = ParseWeights(data);
        if (t == null)
        {
            Log.Error(Tag + "bad weight file");
            return false;
        }
        stftBasis = t[0];
        e0w = t[1]; e0b = t[2];
        e1w = t[3]; e1b = t[4];
        e2Taps = ReduceLayer2(t[5]); e2b = t[6];
        e3Taps = ReduceLayer3(t[7]); e3b = t[8];
        wGates = new float[4 * Hidden * 2 * Hidden];
        bGates = new float[4 * Hidden];
        for (int r = 0; r < 4 * Hidden; r++)
        {
            t[9].AsSpan(r * Hidden, Hidden).CopyTo(wGates.AsSpan(r * 2 * Hidden));
            t[10].AsSpan(r * Hidden, Hidden).CopyTo(wGates.AsSpan(r * 2 * Hidden + Hidden));
            bGates[r] = t[11][r] + t[12][r];
        }
        decW = t[13];
        decB = t[14][0];

        h = new float[Hidden];
        c = new float[Hidden];
        context = new float[ContextSize];
        padded = new float[PaddedLength];
        spectrum = new float[2 * Bins * Steps];
        mag = new float[Bins * Steps];
        y0 = new float[128 * Steps];
        y1 = new float[64 * T1];
        y2 = new float[64 * T2];
        y3 = new float[128 * T2];
        columns = new float[Steps * Bins * 3];
        xh = new float[2 * Hidden];
        gates = new float[4 * Hidden];
        lastProbability = 0;
        ready = true;
        Log.Info(Tag + "16 kHz Silero ready (matches Android ONNX)");
        return true;
    }

    /// <summary>Runs one frame (its first 512 samples); true when the speech probability is at least 0.5.</summary>
    public bool Process(float[]? frame) => frame != null && Process(frame.AsSpan());

    public bool Process(ReadOnlySpan<float> frame)
    {
        if (!ready || frame.Length < FrameSize) return false;
        lastProbability = Forward(frame[..FrameSize]);
        return lastProbability >= Threshold;
    }

    /// <summary>Clears the recurrent state, the carried-over context and the last probability.</summary>
    public void ResetState()
    {
        if (h != null) Array.Clear(h);
        if (c != null) Array.Clear(c);
        Array.Clear(context);
        lastProbability = 0;
    }

    public void Dispose()
    {
        h = null;
        c = null;
        ready = false;
    }

    private static int ConvLength(int tIn, int stride) => (tIn - 1) / stride + 1;
}
