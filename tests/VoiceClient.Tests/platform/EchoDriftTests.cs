using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Platform;
using VoiceClient.Tests.Audio;

namespace VoiceClient.Tests.Platform;

/// <summary>
/// Output and input devices on different clocks: the echo in the microphone slides against the reference by
/// the clock difference, and the canceller has to follow it; devices on one clock whose blocks arrive with
/// jitter and a wandering latency must not be taken for drifting.
/// </summary>
[Collection("Engine")]
public sealed class EchoDriftTests : IDisposable
{
    private const int Rate = 16000;
    private readonly CaptureLogSink log = new();

    public EchoDriftTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    /// <summary>The spoken fixture over and over, with short pauses, for about 30 s.</summary>
    private static float[] LongFarSpeech()
    {
        var s = VadTestAudio.Speech();
        var x = new List<float>();
        while (x.Count < 30 * Rate)
        {
            x.AddRange(s);
            x.AddRange(new float[Rate / 4]);
        }
        return x.ToArray();
    }

    private static short[] DriftedRoomMic(float[] far, double rt60, int delayMs, double micClockRatio, int seed)
    {
        var echo = SyntheticRoom.Echo(far, SyntheticRoom.ImpulseResponse(rt60, seed, 0.6f), delayMs * Rate / 1000);
        if (micClockRatio != 1.0) echo = SyntheticRoom.Drift(echo, micClockRatio);
        SyntheticRoom.AddNoise(echo, 0.001f, seed + 1);
        return SyntheticRoom.ToPcm16(echo);
    }

    /// <summary>Share of 32 ms frames in [from, to) that the Silero detector marks as speech.</summary>
    private static double SpeechShare(short[] x, int from, int to)
    {
        var vad = new VadProcessor();
        vad.Initialize();
        var frame = new float[512];
        int frames = 0, speech = 0;
        for (int s = 0; s + 512 <= x.Length; s += 512)
        {
            for (int i = 0; i < 512; i++) frame[i] = x[s + i] / 32768f;
            bool v = vad.ProcessFrame(frame);
            if (s < from || s + 512 > to) continue;
            frames++;
            if (v) speech++;
        }
        vad.Dispose();
        return speech / (double)Math.Max(1, frames);
    }

    [SpeexTheory]
    [InlineData(1.001, 30, 0.3)]   // the microphone's clock runs 0.1 % fast
    [InlineData(0.999, 30, 0.3)]   // ... or 0.1 % slow
    [InlineData(1.001, 150, 0.6)]
    [InlineData(0.999, 150, 0.6)]
    public void ClockDriftIsFollowedAndTheEchoStaysCancelled(double ratio, int delayMs, double rt60)
    {
        var far = LongFarSpeech();
        var mic = DriftedRoomMic(far, rt60, delayMs, ratio, seed: 11);
        var dsp = SpeexDsp.Get()!;
        using var reference = new FarEndReference(dsp);
        using var ec = new EchoCanceller(dsp, reference, new EchoCancellerOptions { InitialDelayMs = 60 });
        var output = EchoSimulation.Run(ec, reference, far, mic, ratio, out _);

        Assert.Contains(log.Lines, l => l.StartsWith("[EchoCanceller] clock drift ") && l.EndsWith("between output and input; following it"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("not converging"));
        Assert.True(ec.IsConverged);
        // The drift has to show in the echo's lag before it is followed, which takes a filter that has half
        // learnt a sliding echo some seconds.
        Assert.True(ec.FirstConvergedAt is >= 0 and <= 22 * Rate,
            $"converged at {ec.FirstConvergedAt / (double)Rate:0.0} s\n{string.Join("\n", log.Lines.Where(l => l.StartsWith("[EchoCanceller]")))}");
        // After convergence the echo stays down to the end: the alignment does not slide away again.
        int end = far.Length - Rate;
        int from = (int)ec.FirstConvergedAt + Rate;
        double early = EchoCancellerTests.ErleDb(mic, output, from, from + 5 * Rate);
        double late = EchoCancellerTests.ErleDb(mic, output, end - 6 * Rate, end);
        Assert.True(early >= 20 && late >= 20, $"ERLE {early:0.0} dB then {late:0.0} dB");
        double share = SpeechShare(output, (int)ec.FirstConvergedAt, end);
        Assert.True(share <= 0.03, $"{share * 100:0.0} % of echo-only frames taken for speech");
    }

    [SpeexFact]
    public void OneClockWithJitteryBlocksAndAWanderingLatencyIsNotTakenForDrift()
    {
        var far = LongFarSpeech();
        var mic = DriftedRoomMic(far, 0.3, 60, 1.0, seed: 21);
        var dsp = SpeexDsp.Get()!;
        using var reference = new FarEndReference(dsp);
        using var ec = new EchoCanceller(dsp, reference, new EchoCancellerOptions { InitialDelayMs = 60 });
        var output = new short[mic.Length];
        var scratch = new short[mic.Length + EchoCanceller.MaxHeldSamples];
        var rng = new Random(3);
        // The output renders 1024-frame blocks at 48 kHz (341.33 samples at 16 kHz); the microphone hands over
        // 5-40 ms at a time, late by a latency that wanders ±4 ms over seconds, as a sound server's does.
        int written = 0, micPos = 0, outPos = 0;
        double nextBlock = 0;
        for (int ms = 0; micPos < mic.Length; ms += rng.Next(5, 41))
        {
            while (nextBlock <= ms * 16.0)
            {
                int n = Math.Min(341, far.Length - written);
                reference.Append(n > 0 ? far.AsSpan(written, n) : new float[341]);
                written += Math.Max(n, 0);
                nextBlock += 1024 / 3.0;
            }
            double wander = 64 * Math.Sin(2 * Math.PI * ms / 7000.0);
            int due = (int)Math.Clamp(ms * 16.0 - 200 - wander, 0, mic.Length);
            if (due <= micPos) continue;
            int got = ec.Process(mic.AsSpan(micPos, due - micPos), scratch);
            micPos = due;
            got = Math.Min(got, output.Length - outPos);
            scratch.AsSpan(0, got).CopyTo(output.AsSpan(outPos));
            outPos += got;
        }
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[EchoCanceller] clock drift"));
        Assert.True(ec.IsConverged);
        int end = far.Length - Rate;
        double erle = EchoCancellerTests.ErleDb(mic, output, end - 10 * Rate, end);
        Assert.True(erle >= 20, $"ERLE {erle:0.0} dB");
    }
}
