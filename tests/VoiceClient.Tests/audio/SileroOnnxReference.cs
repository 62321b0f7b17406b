/*
 * Supplies expected speech probabilities by running the ONNX fixture through ONNX Runtime. Process
 * depends on the calls before it: it reads the input buffer and state they left and updates both
 * after the run. Frames must therefore arrive in order, and Reset must separate unrelated signals.
 */
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace VoiceClient.Tests.Audio;

/// <summary>
/// The published ONNX model run by ONNX Runtime the way its authors feed it: 64 samples of context from
/// the previous frame, then the 512 new samples; the state tensor carried between calls.
/// </summary>
public sealed class SileroOnnxReference : IDisposable
{
    public static string ModelPath => Path.Combine(AppContext.BaseDirectory, "fixtures", "silero_vad_v5.onnx");

    private readonly InferenceSession session;
    private readonly float[] input = new float[64 + 512];
    private float[] state = new float[2 * 128];

    public SileroOnnxReference()
    {
        var options = new SessionOptions { IntraOpNumThreads = 1, InterOpNumThreads = 1, ExecutionMode = ExecutionMode.ORT_SEQUENTIAL };
        session = new InferenceSession(ModelPath, options);
    }

    public void Reset()
    {
        Array.Clear(input);
        state = new float[2 * 128];
    }

    public float Process(ReadOnlySpan<float> frame)
    {
        // Samples 64 to 575 take the new frame while 0 to 63 still hold the previous tail, or
        // zeros at the start. A frame under 512 samples throws at the slice.
        frame[..512].CopyTo(input.AsSpan(64));
        // The empty dimension list makes the sample rate a scalar tensor rather than a one-element
        // vector.
        var inputs = new[]
        {
            NamedOnnxValue.CreateFromTensor("input", new DenseTensor<float>(input.ToArray(), new[] { 1, input.Length })),
            NamedOnnxValue.CreateFromTensor("state", new DenseTensor<float>(state, new[] { 2, 1, 128 })),
            NamedOnnxValue.CreateFromTensor("sr", new DenseTensor<long>(new long[] { 16000 }, Array.Empty<int>())),
        };
        using var results = session.Run(inputs);
        float p = results.First(r => r.Name == "output").AsTensor<float>().ToArray()[0];
        state = results.First(r => r.Name == "stateN").AsTensor<float>().ToArray();
        // Keeps samples 448 to 511 as the next call's context. Done before the input tensor is
        // built, this would overwrite the context the current run needs.
        frame.Slice(512 - 64, 64).CopyTo(input);
        return p;
    }

    public void Dispose() => session.Dispose();
}
