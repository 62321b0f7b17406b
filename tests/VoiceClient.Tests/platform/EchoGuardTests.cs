using VoiceClient.Engine;
using VoiceClient.Platform;
using VoiceClient.Tests.Audio;

namespace VoiceClient.Tests.Platform;

/// <summary>
/// The echo guard and the speculative barge-in with cancellation on: the character's reply heard back
/// through a simulated room goes through the canceller, then through the audio engine's realtime detection
/// (Silero) while the reply plays. Its own voice must not open a turn; a person talking over it must.
/// </summary>
[Collection("Engine")]
public sealed class EchoGuardTests
{
    private const int Rate = 16000;

    private static List<string> DetectWhileReplying(short[] mic, bool cancel, float[]? farAudio = null, int guessMs = 80)
    {
        using var rig = new AudioRig(neural: true);
        Assert.True(rig.Audio.VadIsNeural);
        // A queued reply packet makes the character "speaking" for the detector (nothing needs to play).
        rig.Audio.QueueAudio(OpusTestData.Payload(0, OpusTestData.TonePackets(1)[0]), 7);
        Assert.True(rig.Audio.IsAiSpeaking);
        var far = farAudio ?? EchoCancellerTests.FarSpeech();
        short[] heard = mic;
        if (cancel)
        {
            var dsp = SpeexDsp.Get()!;
            using var reference = new FarEndReference(dsp);
            using var ec = new EchoCanceller(dsp, reference, new EchoCancellerOptions { InitialDelayMs = guessMs });
            heard = EchoSimulation.Run(ec, reference, far, mic, 1.0, out _);
        }
        var frame = new float[512];
        for (int s = 0; s + 512 <= heard.Length; s += 512)
        {
            for (int i = 0; i < 512; i++) frame[i] = heard[s + i] / 32768f;
            rig.Audio.ConsumeFrameDirect(frame, realtime: true);
        }
        return rig.Events.Where(e => e != "opus").ToList();
    }

    [SpeexFact]
    public void TheCharactersOwnVoiceOpensNoTurnButAPersonOverItDoes()
    {
        var far = EchoCancellerTests.FarSpeech();
        var echoOnly = EchoCancellerTests.RoomMic(far, 0.4, 90);
        // Without the canceller the echo alone is taken for a person: the fault this guards against.
        Assert.Contains("interruption(ducked)", DetectWhileReplying(echoOnly, cancel: false));
        Assert.DoesNotContain("interruption(ducked)", DetectWhileReplying(echoOnly, cancel: true));
        Assert.DoesNotContain("speech-start", DetectWhileReplying(echoOnly, cancel: true));

        // The same reply with someone talking over its last third.
        var person = VadTestAudio.Speech().Select(v => 0.8f * v).ToArray();
        int at = far.Length * 2 / 3;
        var doubleTalk = EchoCancellerTests.RoomMic(far, 0.4, 90, near: person, nearAt: at);
        var events = DetectWhileReplying(doubleTalk, cancel: true);
        Assert.Equal("interruption(ducked)", events.First());
    }

    [SpeexTheory]
    [InlineData(1.0, 330, 95)]
    [InlineData(0.5, 120, 60)]
    [InlineData(1.0, 60, 60)]
    public void RepliesThatStartAfterSilenceOpenNoTurnAtTheirOnsets(double gain, int delayMs, int guessMs)
    {
        var s = VadTestAudio.Speech();
        var far = new float[s.Length * 4 + 9 * Rate];
        int at = 0;
        foreach (int pauseS in new[] { 3, 2, 4, 0 })
        {
            s.CopyTo(far, at);
            at += s.Length + pauseS * Rate;
        }
        var echo = new float[far.Length];
        int d = delayMs * Rate / 1000;
        for (int i = 0; i + d < far.Length; i++) echo[i + d] = (float)gain * far[i];
        SyntheticRoom.AddNoise(echo, 0.0003f, 3);
        var events = DetectWhileReplying(SyntheticRoom.ToPcm16(echo), cancel: true, far, guessMs);
        Assert.DoesNotContain("interruption(ducked)", events);
    }
}
