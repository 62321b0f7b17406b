/*
 * Compares the cost of one 512-sample step of the SileroVad detector with the same step in an ONNX
 * Runtime session. Setup cuts a 16 kHz recording into frames, loads both engines and binds the
 * tensors once, so the timed methods do little beyond the inference itself. Each benchmark method
 * takes the frame at the index and moves on, wrapping at the end, so long runs keep seeing real
 * speech. The ONNX side also has to carry its recurrent state and a short audio context from call
 * to call by hand.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.ML.OnnxRuntime;
using VoiceClient.Audio;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Bench;

/// <summary>
/// One 32 ms frame through SileroVad against ONNX Runtime running the published model on one thread,
/// both over the same spoken audio. ONNX Runtime gets pre-bound input and output buffers.
/// </summary>
[MemoryDiagnoser]
public class SileroVadBench
{
    private float[][] frames = Array.Empty<float[]>();
    private int next;
    private SileroVad vad = null!;

    private InferenceSession session = null!;
    private RunOptions runOptions = null!;
    /// <summary>
    /// 576 samples: 64 of context from the previous frame, then the 512 new ones.
    /// </summary>
    private readonly float[] input = new float[576];
    private readonly float[] stateA = new float[256], stateB = new float[256];
    private readonly float[] output = new float[1];
    private readonly long[] sr = { 16000 };
    private OrtValue[] inputsA = null!, inputsB = null!, outputsA = null!, outputsB = null!;
    private static readonly string[] InputNames = { "input", "state", "sr" };
    private static readonly string[] OutputNames = { "output", "stateN" };
    /// <summary>
    /// False reads stateA and writes stateB, true the reverse; it must change after each run so
    /// that the next one reads the state just written.
    /// </summary>
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        var speech = WavFile.ToMono16k(WavFile.Read(Path.Combine(AppContext.BaseDirectory, "fixtures", "speech_16k.wav")));
        // Whole frames only: 1300 samples give two frames and the last 276 are dropped.
        frames = Enumerable.Range(0, speech.Length / 512).Select(i => speech.AsSpan(i * 512, 512).ToArray()).ToArray();

        vad = new SileroVad(() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "silero_vad_16k.bin")));
        if (!vad.Load()) throw new InvalidOperationException("weights missing");

        var options = new SessionOptions { IntraOpNumThreads = 1, InterOpNumThreads = 1, ExecutionMode = ExecutionMode.ORT_SEQUENTIAL };
        session = new InferenceSession(Path.Combine(AppContext.BaseDirectory, "fixtures", "silero_vad_v5.onnx"), options);
        runOptions = new RunOptions();
        // The tensor wraps the managed array, so samples written to it later are seen by the next
        // run without rebinding.
        var inputValue = OrtValue.CreateTensorValueFromMemory(input, new long[] { 1, 576 });
        var srValue = OrtValue.CreateTensorValueFromMemory(sr, Array.Empty<long>());
        var a = OrtValue.CreateTensorValueFromMemory(stateA, new long[] { 2, 1, 128 });
        var b = OrtValue.CreateTensorValueFromMemory(stateB, new long[] { 2, 1, 128 });
        var o = OrtValue.CreateTensorValueFromMemory(output, new long[] { 1, 1 });
        // The state ping-pongs between two bound buffers.
        inputsA = new[] { inputValue, a, srValue };
        outputsA = new[] { o, b };
        inputsB = new[] { inputValue, b, srValue };
        outputsB = new[] { o, a };
    }

    [Benchmark(Description = "SileroVad.Process")]
    public bool Ours()
    {
        var frame = frames[next];
        next = next + 1 == frames.Length ? 0 : next + 1;
        return vad.Process(frame);
    }

    [Benchmark(Baseline = true, Description = "ONNX Runtime, 1 thread")]
    public float OnnxRuntime()
    {
        var frame = frames[next];
        next = next + 1 == frames.Length ? 0 : next + 1;
        frame.CopyTo(input, 64);
        session.Run(runOptions, InputNames, flip ? inputsB : inputsA, OutputNames, flip ? outputsB : outputsA);
        flip = !flip;
        // Keeps samples 448 to 511 as context for the next call. This has to follow the run, which
        // still needs the previous frame's tail in these places.
        frame.AsSpan(448, 64).CopyTo(input);
        return output[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        session.Dispose();
        runOptions.Dispose();
        vad.Dispose();
    }
}
