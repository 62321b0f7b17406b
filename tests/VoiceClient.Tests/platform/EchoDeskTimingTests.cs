using VoiceClient.Engine;
using VoiceClient.Platform;
using VoiceClient.Tests.Audio;

namespace VoiceClient.Tests.Platform;

/// <summary>
/// Device timing as the app sees it: the output renders 1024-frame blocks at 48 kHz ahead of playback and is
/// sometimes late, the microphone is read 5-40 ms at a time. The render/capture gap then jitters by tens of ms,
/// so a slow drift between the two clocks has to be found from the echo itself.
/// </summary>
[Collection("Engine")]
public sealed class EchoDeskTimingTests : IDisposable
{
    private readonly CaptureLogSink log = new();

    public EchoDeskTimingTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    private static DeskFigures RunBursty(double ratio, int delayMs, int seed)
    {
        var speech = VadTestAudio.Speech();
        var near = new float[speech.Length * 9 / 10];
        for (int i = 0; i < near.Length; i++) near[i] = speech[i * 10 / 9];
        var c = new DeskCondition { Name = "bursty", Bursty = true, MicClockRatio = ratio, DelayMs = delayMs, LengthS = 45, Seed = seed };
        var run = DeskSimulation.Build(c, new[] { speech }, new[] { near }, nearEveryS: 15);
        return DeskSimulation.Run(c, run).Figures;
    }

    private string Lines() => string.Join("\n", log.Lines.Where(l => l.Contains("[EchoCanceller]")));

    [SpeexTheory]
    [InlineData(1.0001, 60, 35)]    // 100 ppm: without following it the filter never settles
    [InlineData(0.99995, 60, 36)]   // 50 ppm the other way
    [InlineData(1.0001, 200, 37)]   // and behind a Bluetooth-like delay
    public void ADriftUnderJitteryDeviceTimingIsFollowedWithinSeconds(double ratio, int delayMs, int seed)
    {
        var f = RunBursty(ratio, delayMs, seed);
        Assert.True(!double.IsNaN(f.ConvergedS) && f.ConvergedS < 25, $"converged at {f.ConvergedS:0.0} s\n{Lines()}");
        Assert.True(f.ErleDb >= 30, $"ERLE {f.ErleDb:0.0} dB\n{Lines()}");
        Assert.Contains(log.Lines, l => l.StartsWith("[EchoCanceller] clock drift "));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[EchoCanceller] the echo did not drift"));
        Assert.Equal(0, f.EchoTurns);
        Assert.Equal(f.NearCount, f.NearHeard);
    }

    [SpeexFact]
    public void OneClockUnderJitteryDeviceTimingIsNotTakenForDrift()
    {
        var f = RunBursty(1.0, 60, 38);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[EchoCanceller] clock drift "));
        Assert.True(f.ConvergedS < 12, $"converged at {f.ConvergedS:0.0} s\n{Lines()}");
        Assert.True(f.ErleDb >= 35, $"ERLE {f.ErleDb:0.0} dB\n{Lines()}");
        Assert.Equal(0, f.EchoTurns);
    }
}
