using VoiceClient.Engine;
using VoiceClient.Platform;
using VoiceClient.Tests.Audio;

namespace VoiceClient.Tests.Platform;

/// <summary>
/// Desks unlike the plain simulated room: devices on different clocks that drift slowly, an output that
/// stalls or restarts with another delay. The character's voice, heard back through them, must open no turn
/// once the canceller has converged, and a person talking over it must still be heard.
/// </summary>
[Collection("Engine")]
public sealed class EchoDeskTests : IDisposable
{
    private readonly CaptureLogSink log = new();

    public EchoDeskTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    private static DeskFigures RunDesk(DeskCondition c, out short[] output, out DeskRun run)
    {
        var speech = VadTestAudio.Speech();
        // The person is the same recording, louder and sped up a little: not in the reference either way.
        var near = new float[speech.Length * 9 / 10];
        for (int i = 0; i < near.Length; i++) near[i] = speech[i * 10 / 9];
        run = DeskSimulation.Build(c, new[] { speech }, new[] { near }, nearEveryS: 15);
        var (o, f) = DeskSimulation.Run(c, run);
        output = o;
        return f;
    }

    private string Lines() => string.Join("\n", log.Lines.Where(l => l.Contains("[EchoCanceller]")));

    [SpeexTheory]
    [InlineData(1.0001, 60, 0.3)]    // 100 ppm: the echo slides 1.6 samples a second
    [InlineData(0.9999, 60, 0.3)]
    [InlineData(0.99995, 150, 0.6)]  // 50 ppm
    public void SlowClockDriftIsFollowedSoTheFilterConverges(double ratio, int delayMs, double rt60)
    {
        var c = new DeskCondition { Name = "drift", MicClockRatio = ratio, DelayMs = delayMs, GuessMs = delayMs, Rt60 = rt60, LengthS = 45, Seed = 4 };
        var f = RunDesk(c, out _, out _);
        Assert.True(!double.IsNaN(f.ConvergedS) && f.ConvergedS < 20, $"converged at {f.ConvergedS:0.0} s\n{Lines()}");
        Assert.True(f.ErleDb >= 20, $"ERLE {f.ErleDb:0.0} dB\n{Lines()}");
        Assert.Equal(0, f.EchoTurns);
        Assert.Equal(f.NearCount, f.NearHeard);
    }

    [SpeexTheory]
    [InlineData(120, 80, 80)]    // the output took no blocks for 120 ms; the room is the same
    [InlineData(60, 150, 150)]
    [InlineData(300, 80, 180)]   // a restart: a longer stall, then a device with another delay
    [InlineData(100, 250, 250, 1.00015, 30)]  // a Bluetooth speaker on its own clock
    [InlineData(150, 60, 60, 1.0, 31)]
    [InlineData(180, 120, 120, 1.0, 33)]
    [InlineData(90, 60, 60, 1.0, 23)]
    public void AnOutputThatStallsIsRealignedAndTheEchoCancelledAgain(int stallMs, int delayMs, int afterMs, double ratio = 1.0, double atS = 20)
    {
        var c = new DeskCondition
        {
            Name = "stall", DelayMs = delayMs, GuessMs = delayMs, JumpAtS = atS, JumpToMs = afterMs, StallMs = stallMs, MicClockRatio = ratio,
            LengthS = atS + 25, Seed = 6,
        };
        var f = RunDesk(c, out _, out _);
        Assert.True(f.ReconvergeS < 8, $"20 dB down again after {f.ReconvergeS:0.0} s\n{Lines()}");
        Assert.Contains(log.Lines, l => l.StartsWith("[EchoCanceller] far-end timing jumped "));
        Assert.Equal(0, f.EchoTurns);
        Assert.Equal(f.NearCount, f.NearHeard);
    }

    [SpeexFact]
    public void APersonTalkingLoudlyOverTheReplyDoesNotMoveAConvergedFilter()
    {
        var speech = VadTestAudio.Speech();
        var backwards = speech.Reverse().ToArray();
        var faster = new float[speech.Length * 9 / 10];
        for (int i = 0; i < faster.Length; i++) faster[i] = speech[i * 10 / 9];
        // Someone 6 dB over the echo every 8 s: their envelope can line up with the reply's at a lag the
        // echo does not have, and a filter moved there loses what it learnt and mutes the microphone again.
        var c = new DeskCondition { Name = "double-talk", NearDb = 6, LengthS = 45, Seed = 1 };
        var run = DeskSimulation.Build(c, new[] { speech }, new[] { backwards, faster }, nearEveryS: 8);
        var (_, f) = DeskSimulation.Run(c, run);
        Assert.True(f.Resets == 0, Lines());
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[EchoCanceller] echo delay"));
        Assert.Equal(0, f.EchoTurns);
        Assert.Equal(f.NearCount, f.NearHeard);
    }

    // A sound server that resamples between the loudspeaker's and the microphone's clocks inside its own graph
    // hands the app one clock: the render/capture gap stays flat while the echo itself slides, and over the
    // silence between two replies it moves by several samples.
    [SpeexTheory]
    [InlineData(1.00008, 20)]   // 80 ppm: 1.3 samples a second, 26 over the silence
    [InlineData(0.99995, 20)]
    [InlineData(1.00004, 0)]
    public void AnEchoThatDriftsWhileTheDeviceTimingHoldsIsFollowed(double ratio, double silenceS)
    {
        var c = new DeskCondition { Name = "hidden", EchoPathRatio = ratio, DelayMs = 100, GuessMs = 160, SilenceS = silenceS, LengthS = 100, Seed = 35 };
        var f = RunDesk(c, out _, out _);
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
        var f = RunDesk(c, out _, out _);
        Assert.False(Lines().Contains("the echo drifts"), Lines());
        Assert.True(f.ErleDb >= 30, $"ERLE {f.ErleDb:0.0} dB\n{Lines()}");
        Assert.Equal(0, f.EchoTurns);
    }
}
