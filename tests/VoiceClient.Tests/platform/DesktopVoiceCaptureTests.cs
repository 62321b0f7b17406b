/*
 * Runs the desktop capture beneath the audio engine, with a virtual microphone fed from samples
 * and a host that the test steps itself. Each test installs DesktopVoiceCapture, drives it through
 * rig.Audio or NativeVoiceIO, and judges it by log lines, encoded packets and who still holds the
 * microphone. The install must come before recording starts, because StartRecord then chooses
 * between native capture and the engine microphone. Tests that need the native speexdsp library
 * carry the Speex attributes and are skipped without it.
 */
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Platform;
using VoiceClient.Tests.Audio;

namespace VoiceClient.Tests.Platform;

/// <summary>The desktop voice-call capture under the audio engine, on stepped virtual devices.</summary>
[Collection("Engine")]
public sealed class DesktopVoiceCaptureTests
{
    /// <summary>
    /// The speech loops, so the microphone never runs dry while a test waits for packets.
    /// </summary>
    private static MicrophoneSignal Voice() => MicrophoneSignal.FromSamples(VadTestAudio.Speech(), 16000, loop: true);

    [Fact]
    public void WithoutTheLibraryOneWarningNamesThePackageAndTheEngineMicrophoneIsUsed()
    {
        using var rig = new AudioRig(Voice());
        // A name that cannot be loaded stands in for a machine without the library. The choice is
        // static, so the finally block must restore the default names or later tests would find no
        // library either.
        SpeexDsp.UseLibraryNames("libspeexdsp-not-installed.so.9");
        try
        {
            Assert.Null(DesktopVoiceCapture.Install(new DesktopCaptureOptions()));
            Assert.Null(NativeVoiceIO.Platform);
            var warnings = rig.Log.LinesAt(LogLevel.Warning);
            Assert.Single(warnings, w => w.StartsWith("[DesktopVoiceCapture]", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("libspeexdsp1", StringComparison.Ordinal));
            rig.Audio.StartRecord(false);
            Assert.False(rig.Audio.UseNativeCapture);
            Assert.Contains("[AudioHelper] Native AEC capture unavailable, Corvo Microphone fallback on " + AudioSystem.VirtualMicrophoneName, rig.Log.Lines);
            rig.Audio.StopRecord();
        }
        finally
        {
            SpeexDsp.UseLibraryNames();
        }
    }

    [SpeexFact]
    public void CaptureStaysOpenBetweenPressesAndIsReleasedWhenIdle()
    {
        using var rig = new AudioRig(Voice());
        var capture = DesktopVoiceCapture.Install(new DesktopCaptureOptions())!;
        rig.Host.Step();
        rig.Audio.StartRecord(false);
        Assert.True(rig.Audio.UseNativeCapture);
        Assert.True(rig.Audio.AecEnabled);
        Assert.Contains("[NativeVoiceIO] speexdsp ns=True tail=400ms", rig.Log.Lines);
        Assert.Contains("[AudioHelper] record using speexdsp ns=True tail=400ms", rig.Log.Lines);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("Corvo Microphone fallback", StringComparison.Ordinal));
        // The mixer tap gives the canceller its view of what is played. It is present while the
        // capture is open and must be gone after the idle release.
        Assert.NotNull(AudioSystem.Mixer.Tap);
        Assert.True(rig.Host.RunUntilReal(() => rig.Opus.Count >= 5, 10));
        rig.Audio.StopRecord();
        // The microphone and its canceller stay open for the next press.
        Assert.True(NativeVoiceIO.IsRunning);
        Assert.True(Microphone.IsRecording(AudioSystem.VirtualMicrophoneName));
        // Keeping the same canceller instance across presses keeps what its filter has learnt; a
        // new one would have to converge again.
        var canceller = capture.Canceller;
        // Opus already holds packets from the first press, so the second press is measured from
        // this count.
        int before = rig.Opus.Count;
        rig.Audio.StartRecord(false);
        Assert.Same(canceller, capture.Canceller);
        Assert.True(rig.Host.RunUntilReal(() => rig.Opus.Count >= before + 5, 10));
        rig.Audio.StopRecord();
        rig.Audio.StartPlayer();
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("[AudioHelper] stream started", StringComparison.Ordinal) && l.EndsWith("aec=speexdsp ns=True tail=400ms", StringComparison.Ordinal));
        rig.Audio.StopPlayer();
        // Idle outside realtime mode: one owner lets go of everything it took.
        rig.Audio.ReleaseCaptureIfIdle();
        Assert.False(NativeVoiceIO.IsRunning);
        Assert.False(Microphone.IsRecording(AudioSystem.VirtualMicrophoneName));
        Assert.Null(AudioSystem.Mixer.Tap);
        Assert.Contains("[AudioHelper] mic released (PTT idle)", rig.Log.Lines);
    }

    /// <summary>
    /// The capture stays open between turns, unread: the next turn starts at now. What was heard in between
    /// (here a loud tone, on loudspeakers the reply itself) must not open it.
    /// </summary>
    [SpeexTheory]
    [InlineData(1.5)]
    [InlineData(4.0)]
    [InlineData(12.0)] // longer than the capture's clip: it has wrapped
    public void ATurnStartsAtNowNotWithWhatTheOpenCaptureHeardSinceTheLastOne(double gapSeconds)
    {
        const int rate = 16000;
        // End of the tone in samples. With a gap of 1.5 s it is 1.7 * 16000 = 27200, so the tone
        // fills samples 3200 to 27199 and six seconds of silence follow.
        int loudUntil = (int)((0.2 + gapSeconds) * rate);
        var mic = new float[loudUntil + 6 * rate];
        for (int i = (int)(0.2 * rate); i < loudUntil; i++) mic[i] = 0.5f * MathF.Sin(i * 2 * MathF.PI * 440 / rate);
        using var rig = new AudioRig(MicrophoneSignal.FromSamples(mic, rate));
        // Noise suppression is off so that it cannot quieten a leaked tone and hide it from the
        // peak check.
        var capture = DesktopVoiceCapture.Install(new DesktopCaptureOptions { NoiseSuppression = false })!;
        Assert.True(NativeVoiceIO.Start(rate));
        var buf = new short[4096];
        rig.Host.RunFor(0.1);
        // Empties the first 0.1 s, which ends before the tone begins at 0.2 s. From here on,
        // nothing is read until after the drop.
        while (NativeVoiceIO.ReadPcm16(buf, buf.Length) > 0) { }

        // Open and unread while the tone plays; the next turn starts once it has ended.
        rig.Host.RunFor(gapSeconds + 0.4);
        // By now 0.5 s plus the gap has run, and the tone ended at 0.2 s plus the gap. The drop
        // therefore falls about 0.3 s into silence, and only older audio can be loud.
        NativeVoiceIO.DropBuffered();
        rig.Host.RunFor(0.3);
        long read = 0;
        double peak = 0;
        for (int n; (n = NativeVoiceIO.ReadPcm16(buf, buf.Length)) > 0;)
        {
            read += n;
            // Widening to int first matters: Math.Abs on a short of -32768 throws an
            // OverflowException.
            for (int i = 0; i < n; i++) peak = Math.Max(peak, Math.Abs((int)buf[i]));
        }
        NativeVoiceIO.Stop();
        // About 0.3 s, or 4800 samples, should have arrived since the drop, and the limit is 8000.
        // With the shortest gap, an undropped backlog would add some 1.9 s, or 30400 samples.
        Assert.True(read < 0.5 * rate, $"{read} samples read after the drop");
        // The tone peaks near 16384 in 16-bit samples, so a limit of 300 leaves room for small
        // residue but not for the tone.
        Assert.True(peak < 300, $"the old tone came through (peak {peak})");
        Assert.NotNull(capture);
    }

    [SpeexFact]
    public void TheWakeWordArmedAtIdleKeepsHearingWhenTheCaptureIsReleased()
    {
        using var rig = new AudioRig(Voice());
        DesktopVoiceCapture.Install(new DesktopCaptureOptions());
        rig.Audio.StartRecord(false);
        Assert.True(rig.Host.RunUntilReal(() => rig.Opus.Count >= 3, 10));
        rig.Audio.StopRecord();
        // Idle: the monitor arms the recogniser first, then the idle capture is released (the controller's order).
        var wake = new EngineMicrophoneInput();
        Assert.True(wake.Open(16000, out string error), error);
        rig.Audio.ReleaseCaptureIfIdle();
        Assert.False(NativeVoiceIO.IsRunning);
        Assert.True(Microphone.IsRecording(AudioSystem.VirtualMicrophoneName));
        var buf = new float[4096];
        int heard = 0;
        // A negative count from Read means the device was lost, so it fails at once instead of
        // waiting for the time limit. The 3200 samples are 0.2 s at 16 kHz.
        Assert.True(rig.Host.RunUntilReal(() => { int n = wake.Read(buf); Assert.True(n >= 0, "the device was taken away"); heard += n; return heard >= 3200; }, 10));
        // A match: the recogniser lets go and the conversation's capture takes the device over.
        rig.Audio.StartRecord(true);
        Assert.True(rig.Audio.UseNativeCapture);
        wake.Close();
        int before = rig.Opus.Count;
        Assert.True(rig.Host.RunUntilReal(() => rig.Opus.Count >= before + 3, 10));
        rig.Audio.StopRecord();
    }

    [SpeexTheory]
    [InlineData("off", "true", false, "[NativeVoiceIO] off ns=True")]
    [InlineData("speexdsp", "false", true, "[NativeVoiceIO] speexdsp ns=False tail=400ms")]
    [InlineData("nonsense", "", true, "[NativeVoiceIO] speexdsp ns=True tail=400ms")]
    public void TheSettingsChooseTheCanceller(string canceller, string ns, bool aec, string line)
    {
        var settings = new Dictionary<string, string?> { ["EchoCanceller"] = canceller, ["NoiseSuppression"] = ns };
        using var rig = new AudioRig(Voice());
        DesktopVoiceCapture.Install(DesktopCaptureOptions.FromSettings(k => settings.GetValueOrDefault(k)));
        rig.Audio.StartRecord(false);
        Assert.True(rig.Audio.UseNativeCapture);
        Assert.Equal(aec, rig.Audio.AecEnabled);
        Assert.Contains(line, rig.Log.Lines);
        Assert.Equal(aec, AudioSystem.Mixer.Tap != null);
        rig.Audio.StopRecord();
    }
}
