using VoiceClient.Engine;
using VoiceClient.Platform;
using VoiceClient.Tests.Audio;

namespace VoiceClient.Tests.Platform;

/// <summary>
/// A sound server that resamples between the loudspeaker's and the microphone's clocks inside its own graph
/// hands the app one clock: the render/capture gap stays flat while the echo itself slides. Over the silence
/// between two replies it moves by several samples, and a filter that only relearns it meets the next reply
/// misaligned, letting the character's voice through as a person's.
/// </summary>
[Collection("Engine")]
public sealed class EchoHiddenDriftTests : IDisposable
{
    private readonly CaptureLogSink log = new();

    public EchoHiddenDriftTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    private static DeskFigures RunDesk(DeskCondition c)
    {
        var speech = VadTestAudio.Speech();
        var near = new float[speech.Length * 9 / 10];
        for (int i = 0; i < near.Length; i++) near[i] = speech[i * 10 / 9];
        var run = DeskSimulation.Build(c, new[] { speech }, new[] { near }, nearEveryS: 15);
        return DeskSimulation.Run(c, run).Figures;
    }

    private string Lines() => string.Join("\n", log.Lines.Where(l => l.Contains("[EchoCanceller]")));

    [SpeexTheory]
    [InlineData(1.00008, 20)]   // 80 ppm: 1.3 samples a second, 26 over the silence
    [InlineData(0.99995, 20)]
    [InlineData(1.00004, 0)]
    public void AnEchoThatDriftsWhileTheDeviceTimingHoldsIsFollowed(double ratio, double silenceS)
    {
        var c = new DeskCondition { Name = "hidden", EchoPathRatio = ratio, DelayMs = 100, GuessMs = 160, SilenceS = silenceS, LengthS = 100, Seed = 35 };
        var f = RunDesk(c);
        Assert.True(Lines().Contains("the echo drifts"), Lines());
        Assert.True(f.ErleDb >= 25, $"ERLE {f.ErleDb:0.0} dB\n{Lines()}");
        Assert.Equal(0, f.EchoTurns);
        Assert.Equal(f.NearCount, f.NearHeard);
    }

    [SpeexTheory]
    [InlineData(83)]    // a device that restarted while the far end said nothing: the filter relearns it once
    [InlineData(88)]
    [InlineData(140)]
    public void AnEchoThatJumpedDuringASilenceIsNotTakenForADrift(int afterMs)
    {
        var c = new DeskCondition { Name = "silent-jump", DelayMs = 80, GuessMs = 80, SilenceS = 15, JumpAtS = 0, JumpInSilence = true, JumpToMs = afterMs, LengthS = 100, Seed = 30 };
        var f = RunDesk(c);
        Assert.False(Lines().Contains("the echo drifts"), Lines());
        Assert.True(f.ErleDb >= 30, $"ERLE {f.ErleDb:0.0} dB\n{Lines()}");
        Assert.Equal(0, f.EchoTurns);
    }
}
