/*
 * Feeds the same audio to SileroVad and to the ONNX reference and compares probability and
 * decision after each frame. Both carry state between frames, so a theory case builds a fresh pair
 * and neither may skip a frame; an early error would also spread into later ones.
 */
using VoiceClient.Audio;

namespace VoiceClient.Tests.Audio;

/// <summary>SileroVad against ONNX Runtime running the published model, frame by frame.</summary>
public class SileroVadParityTests
{
    public static TheoryData<string> Signals => new() { "speech", "silence", "noise", "noisy-speech" };

    /// <summary>
    /// The default arm serves "noisy-speech" and also catches unknown names, so a new signal needs
    /// its own arm above it.
    /// </summary>
    private static float[] Signal(string name) => name switch
    {
        "speech" => VadTestAudio.Speech(),
        "silence" => VadTestAudio.Silence(16000 * 3),
        "noise" => VadTestAudio.Noise(16000 * 5),
        _ => VadTestAudio.NoisySpeech(),
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void ProbabilitiesMatchOnnxRuntimeOnEveryFrame(string signal)
    {
        var audio = Signal(signal);
        using var reference = new SileroOnnxReference();
        using var vad = new SileroVad(() => File.ReadAllBytes(VadTestAudio.WeightsPath));
        Assert.True(vad.Load());

        int frame = 0;
        double worst = 0;
        foreach (var f in VadTestAudio.Frames(audio))
        {
            float expected = reference.Process(f);
            bool speech = vad.Process(f);
            Assert.Equal(expected >= 0.5f, speech);
            double diff = Math.Abs(expected - vad.LastProbability);
            worst = Math.Max(worst, diff);
            Assert.True(diff <= 1e-4, $"{signal} frame {frame}: onnx {expected:R} ours {vad.LastProbability:R}");
            frame++;
        }
        // Guards against passing on an empty or very short signal; three seconds of silence hold
        // 93 whole frames.
        Assert.True(frame > 50);
        Console.WriteLine($"{signal}: {frame} frames, worst difference {worst:E2}");
    }
}
