/*
 * Measures the echo canceller on synthetic rooms, where the true delay is known and the removed
 * echo can be put in decibels. Make pairs an EchoCanceller with the FarEndReference it reads,
 * EchoSimulation.Run feeds both and returns the cleaned microphone, and ErleDb compares energy
 * before and after. The remaining tests check the reference's resampling, the delay estimator on
 * its own and the library's silence on stderr. The Speex attributes skip tests when the native
 * library is missing, which is what allows the tests to treat SpeexDsp.Get as non-null.
 */
using VoiceClient.Engine;
using VoiceClient.Platform;
using VoiceClient.Tests.Audio;

namespace VoiceClient.Tests.Platform;

/// <summary>Skips when Debian's libspeexdsp1 is not installed.</summary>
public sealed class SpeexFactAttribute : FactAttribute
{
    public SpeexFactAttribute()
    {
        // xUnit skips a test whose Skip text is set, so the choice is made when the attribute is
        // constructed, before the test body can touch the library.
        if (!SpeexDsp.IsAvailable) Skip = "libspeexdsp1 is not installed";
    }
}

public sealed class SpeexTheoryAttribute : TheoryAttribute
{
    public SpeexTheoryAttribute()
    {
        if (!SpeexDsp.IsAvailable) Skip = "libspeexdsp1 is not installed";
    }
}

/// <summary>
/// The canceller on a simulated echo path: the spoken fixture as the far end, convolved with a decaying-noise
/// room response, delayed, with sensor noise, fed as the microphone while the same speech is the reference.
/// </summary>
[Collection("Engine")]
public sealed class EchoCancellerTests : IDisposable
{
    private const int Rate = 16000;
    private readonly CaptureLogSink log = new();

    public EchoCancellerTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    /// <summary>The fixture three times over: about as long as a few replies.</summary>
    internal static float[] FarSpeech()
    {
        var s = VadTestAudio.Speech();
        var x = new float[s.Length * 3];
        for (int k = 0; k < 3; k++) s.CopyTo(x, k * s.Length);
        return x;
    }

    /// <summary>
    /// Builds the microphone signal: the echo of far, faint noise, then optional near speech from
    /// sample nearAt, cut where the echo ends. The delay is turned into samples, so 60 ms becomes
    /// 960. The fixed seed makes every run identical.
    /// </summary>
    internal static short[] RoomMic(float[] far, double rt60, int delayMs, int seed = 5, float[]? near = null, int nearAt = 0)
    {
        var echo = SyntheticRoom.Echo(far, SyntheticRoom.ImpulseResponse(rt60, seed, 0.6f), delayMs * Rate / 1000);
        SyntheticRoom.AddNoise(echo, 0.001f, seed + 1);
        if (near != null)
            for (int i = 0; i < near.Length && nearAt + i < echo.Length; i++) echo[nearAt + i] += near[i];
        return SyntheticRoom.ToPcm16(echo);
    }

    /// <summary>
    /// Echo reduction over samples from up to to, as ten times the log of the energy ratio. An
    /// output at a tenth of the amplitude gives 20 dB. The end is capped at the output's length,
    /// and mic must reach as far. The floor of 1 avoids dividing by zero, so an empty window gives
    /// 0 dB.
    /// </summary>
    internal static double ErleDb(short[] mic, short[] output, int from, int to)
    {
        double a = 0, b = 0;
        for (int i = from; i < Math.Min(to, output.Length); i++)
        {
            a += (double)mic[i] * mic[i];
            b += (double)output[i] * output[i];
        }
        return 10 * Math.Log10(Math.Max(a, 1) / Math.Max(b, 1));
    }

    /// <summary>
    /// The caller owns both objects and must dispose them. In the nested using blocks the canceller
    /// goes first, while the reference it reads is still alive.
    /// </summary>
    private static (EchoCanceller ec, FarEndReference far) Make(int guessMs, bool aec = true)
    {
        var dsp = SpeexDsp.Get()!;
        var far = new FarEndReference(dsp);
        return (new EchoCanceller(dsp, far, new EchoCancellerOptions { InitialDelayMs = guessMs, AecEnabled = aec }), far);
    }

    [SpeexTheory]
    [InlineData(30, 60)]   // the guess is late but inside the filter: kept
    [InlineData(150, 60)]  // the echo comes 90 ms after the guess: measured and moved
    [InlineData(40, 300)]  // the guess is past the echo (nothing to cancel with): measured and moved back
    public void TheEchoDelayIsCoveredAndTheEchoRemoved(int delayMs, int guessMs)
    {
        var far = FarSpeech();
        var mic = RoomMic(far, 0.3, delayMs);
        var (ec, reference) = Make(guessMs);
        using (ec)
        using (reference)
        {
            var output = EchoSimulation.Run(ec, reference, far, mic, 1.0, out _);
            // The filter starts a margin ahead of the estimated delay, but never before zero. The
            // true delay must fall in the first half of its tail, which leaves the second half for
            // the room's decay. For 150 ms the truth is sample 2400.
            int start = Math.Max(0, ec.DelaySamples - EchoCanceller.DelayMarginSamples);
            int truth = delayMs * Rate / 1000;
            Assert.InRange(truth, start, start + ec.TailSamples / 2);
            Assert.True(ec.IsConverged);
            // Judges four seconds near the end, after the filter has had time to converge, and
            // leaves out the last second.
            double erle = ErleDb(mic, output, mic.Length - 5 * Rate, mic.Length - Rate);
            Assert.True(erle >= 20, $"ERLE {erle:0.0} dB with the alignment at {ec.DelaySamples * 1000 / Rate} ms");
        }
    }

    [SpeexFact]
    public void AReferenceThatStopsPausesTheCancellerAndItReconvergesWhenItReturns()
    {
        var far = FarSpeech();
        var mic = RoomMic(far, 0.3, 60);
        var (ec, reference) = Make(60);
        // The gap opens as the second repetition of the speech begins and lasts 32000 samples. The
        // reference is withheld by the callback below, and the microphone is zeroed over the same
        // range.
        int gapFrom = far.Length / 3, gapTo = gapFrom + 2 * Rate;
        using (ec)
        using (reference)
        {
            // The output device stops rendering for two seconds (what it would have played is not heard either).
            for (int i = gapFrom; i < gapTo; i++) mic[i] = 0;
            var output = EchoSimulation.Run(ec, reference, far, mic, 1.0, out _, refPos => refPos < gapFrom || refPos >= gapTo);
            Assert.Contains("[EchoCanceller] far-end reference stopped; cancelling paused", log.Lines);
            Assert.Contains("[EchoCanceller] far-end reference back; re-converging", log.Lines);
            Assert.False(ec.ReferenceStopped);
            double erle = ErleDb(mic, output, mic.Length - 4 * Rate, mic.Length - Rate);
            Assert.True(erle >= 15, $"ERLE {erle:0.0} dB after the reference came back");
        }
    }

    [SpeexTheory]
    [InlineData("silence")]
    [InlineData("clipping")]
    [InlineData("no-reference")]
    public void HostileInputPassesWithoutHarm(string kind)
    {
        int n = 6 * Rate;
        var speech = VadTestAudio.Speech();
        float[] refSignal = kind switch
        {
            "silence" => new float[n],
            "clipping" => Enumerable.Range(0, n).Select(i => (i / 40) % 2 == 0 ? 1f : -1f).ToArray(),
            _ => new float[0],
        };
        short[] mic = kind switch
        {
            "silence" => new short[n],
            "clipping" => refSignal.Select(v => v > 0 ? short.MaxValue : short.MinValue).ToArray(),
            _ => SyntheticRoom.ToPcm16(speech),
        };
        var (ec, reference) = Make(60);
        using (ec)
        using (reference)
        {
            var output = EchoSimulation.Run(ec, reference, refSignal, mic, 1.0, out _);
            Assert.Equal(mic.Length, output.Length);
            switch (kind)
            {
                case "silence":
                    Assert.All(output, s => Assert.InRange(s, (short)-64, (short)64));
                    break;
                case "no-reference":
                    // Nothing plays: the canceller has nothing to remove and must not mute the speaker.
                    Assert.True(ErleDb(mic, output, 0, mic.Length - Rate) < 6, "the near-end speech was suppressed");
                    break;
            }
        }
    }

    [SpeexFact]
    public void TheReferenceIsTheOutputBlockBroughtTo16kMono()
    {
        using var far = new FarEndReference(SpeexDsp.Get());
        var block = new float[1024 * 2];
        long frame = 0;
        // 47 blocks of 1024 frames are 48128 frames at 48 kHz, or about 16043 samples at 16 kHz,
        // inside the allowed 64 either side of 16000.
        for (int b = 0; b < 47; b++)
        {
            for (int i = 0; i < 1024; i++, frame++)
            {
                float v = 0.5f * MathF.Sin(2 * MathF.PI * 1000 * frame / 48000f);
                block[2 * i] = v;
                block[2 * i + 1] = v;
            }
            far.WriteOutputBlock(block, 2, 48000);
        }
        Assert.InRange(far.Written, 16000 - 64, 16000 + 64);
        // Reads only the newest half second, which keeps the resampler's start out of the level
        // check.
        var back = new float[8000];
        Assert.Equal(back.Length, far.Read(far.Written - back.Length, back.AsSpan()));
        double rms = Math.Sqrt(back.Sum(v => (double)v * v) / back.Length);
        // A sine of amplitude 0.5 has an RMS of about 0.354. Summing the two equal channels
        // instead of averaging them would give 0.707 and fail.
        Assert.InRange(rms, 0.33, 0.37);
    }

    /// <summary>Each capture start sets the canceller up: libspeexdsp must not print on the console then.</summary>
    [SpeexTheory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void SettingTheCancellerUpPrintsNothingOnStderr(bool aec, bool ns)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Construction and disposal both happen inside the capture, so output from either would be
        // caught.
        string printed = NativeStderr.Capture(() =>
        {
            var dsp = SpeexDsp.Get()!;
            using var far = new FarEndReference(dsp);
            using var ec = new EchoCanceller(dsp, far, new EchoCancellerOptions { AecEnabled = aec, NsEnabled = ns });
        });
        Assert.Equal("", printed);
    }

    [Fact]
    public void TheDelayEstimatorFindsADelayedEnvelope()
    {
        var est = new EchoDelayEstimator();
        var far = SyntheticRoom.ToPcm16(FarSpeech());
        // 200 ms is 3200 samples. The microphone is the far signal at a third of its level, and
        // zero until the delay has passed.
        int delay = 200 * Rate / 1000;
        bool accepted = false;
        for (int i = 0; i < far.Length; i++)
            accepted |= est.Add(i >= delay ? (short)(far[i - delay] / 3) : (short)0, far[i]);
        Assert.True(accepted);
        // The tolerance of 80 samples is 5 ms, so an estimate from 3120 to 3280 passes.
        Assert.InRange(est.DelaySamples, delay - 80, delay + 80);
    }
}
