/*
 * Drives the recording side of AudioHelper through an AudioRig, which feeds a synthetic microphone
 * signal and gathers the levels, Opus packets, events and log lines that come out. A typical test
 * steps the host once, calls StartRecord, runs a known number of frames and then counts or orders
 * what was gathered. With frames of 32 ms, one host frame carries one analysis frame, so the
 * expected counts are exact. Further tests cover permission handling, warmup and release, and the
 * trimming of the pending buffer. The last one replaces the microphone with a fake platform
 * capture that is read from two threads, and checks which thread does what.
 */
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Tests.Audio;

/// <summary>
/// The tests write static state such as Permissions and NativeVoiceIO.Platform. xUnit runs tests of
/// one collection one after another, which keeps them from disturbing other engine tests.
/// </summary>
[Collection("Engine")]
public class AudioHelperCaptureTests
{
    /// <summary>
    /// 512 samples / 16000 Hz = 0.032 s. Tests that assert frame counts depend on this ratio;
    /// another frame length would give a varying number of analysis frames per step.
    /// </summary>
    private const double Frame32 = 0.032; // one 512-sample analysis frame per engine frame

    private static MicrophoneSignal Tone(float amplitude = 0.3f) => MicrophoneSignal.Sine(440, amplitude);

    /// <summary>
    /// An Opus frame needs 960 samples. One analysis frame gives 512, too few; two give 1024,
    /// enough for one packet with 64 samples left over.
    /// </summary>
    [Fact]
    public void FirstOpusFrameComesWithTheSecondAnalysisFrame()
    {
        using var rig = new AudioRig(Tone(), frameSeconds: Frame32);
        rig.Host.Step();
        rig.Audio.StartRecord(false);
        rig.Host.Step();
        Assert.Single(rig.Levels);
        Assert.Empty(rig.Opus);
        rig.Host.Step();
        Assert.Equal(2, rig.Levels.Count);
        Assert.Single(rig.Opus);
        Assert.Contains("[AudioHelper] Native AEC capture unavailable, Corvo Microphone fallback on " + AudioSystem.VirtualMicrophoneName,
            rig.Log.LinesAt(LogLevel.Warning));
    }

    /// <summary>
    /// 15 × 512 = 7680 samples, which is exactly 8 × 960, so no remainder blurs the count. Each
    /// packet decodes to 960 samples, which is 60 ms at 16 kHz; the 5760-sample buffer is only
    /// spare room.
    /// </summary>
    [Fact]
    public void FifteenAnalysisFramesGiveEightOpusFramesThatDecodeToSixtyMilliseconds()
    {
        using var rig = new AudioRig(Tone(), frameSeconds: Frame32);
        rig.Host.Step();
        rig.Audio.StartRecord(false);
        rig.Host.RunFrames(15);
        Assert.Equal(15, rig.Levels.Count);
        Assert.Equal(8, rig.Opus.Count);
        var dec = OpusCodecs.CreateDownlinkDecoder();
        var pcm = new short[5760];
        Assert.All(rig.Opus, p => Assert.Equal(960, dec.Decode(p, pcm, 5760, false)));
    }

    /// <summary>
    /// The peak occurs once in any 512 consecutive samples and is negative, so the level has to
    /// come from the absolute value; the other samples sit at a quarter of it. For 0.999 the
    /// product is 99.9, which gives 99 when truncated but would give 100 when rounded.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 50)]
    [InlineData(0.999f, 99)]
    [InlineData(1f, 100)]
    public void LevelIsThePeakTimesHundredTruncated(float peak, int level)
    {
        using var rig = new AudioRig(MicrophoneSignal.FromFunction((i, _) => i % 512 == 100 ? -peak : peak / 4), frameSeconds: Frame32);
        rig.Host.Step();
        rig.Audio.StartRecord(false);
        rig.Host.RunFrames(3);
        Assert.Equal(new[] { level, level, level }, rig.Levels);
    }

    /// <summary>Loud for the given number of analysis frames from frame 2 on, silent otherwise.</summary>
    private static MicrophoneSignal Burst(int frames) =>
        MicrophoneSignal.FromFunction((i, rate) => i / 512 >= 2 && i / 512 < 2 + frames ? 0.2f * MathF.Sin(2 * MathF.PI * 300 * i / rate) : 0f);

    /// <summary>
    /// The signal has ten loud frames followed by more than 22 silent ones, enough for both a start
    /// and an end in realtime mode. With StartRecord(false) neither may appear, while the level
    /// still arrives for each of the 40 frames.
    /// </summary>
    [Fact]
    public void PushToTalkProducesNoDetectorEvents()
    {
        using var rig = new AudioRig(Burst(10), frameSeconds: Frame32);
        rig.Host.Step();
        rig.Audio.StartRecord(false);
        rig.Host.RunFrames(40);
        Assert.Empty(rig.Without("opus"));
        Assert.Equal(40, rig.Levels.Count);
    }

    /// <summary>
    /// The level of a frame is reported before its detector event, so Levels.Count inside the
    /// callbacks is the number of the frame that caused the event. 22 silent frames of 32 ms are
    /// 704 ms, the first whole number of frames to reach the logged 700 ms.
    /// </summary>
    [Fact]
    public void SpeechEndsAfterTwentyTwoSilentFrames()
    {
        using var rig = new AudioRig(Burst(5), frameSeconds: Frame32);
        var frameOfEvent = new List<(string, int)>();
        rig.Audio.OnSpeechStart = () => frameOfEvent.Add(("start", rig.Levels.Count));
        rig.Audio.OnVadEnd = () => frameOfEvent.Add(("end", rig.Levels.Count));
        rig.Host.Step();
        rig.Audio.StartRecord(true);
        rig.Host.RunFrames(60);
        // Frames are numbered from 1: speech in frames 3..7, the 22nd silent frame is frame 29.
        Assert.Equal(new[] { ("start", 3), ("end", 29) }, frameOfEvent);
        Assert.Contains("[AudioHelper] VAD: Speech started p=1.00 aiPlay=False neural=False", rig.Log.Lines);
        Assert.Contains("[AudioHelper] VAD: Speech ended (700ms silence)", rig.Log.Lines);
    }

    /// <summary>
    /// After ten frames the five loud ones are over but the silence is still far shorter than 22
    /// frames, so the utterance is open when it is reset. The 40 frames that follow would be enough
    /// to end it; no further event shows that the reset dropped it without a report.
    /// </summary>
    [Fact]
    public void ResetVadStateEndsAnUtteranceSilently()
    {
        using var rig = new AudioRig(Burst(5), frameSeconds: Frame32);
        rig.Host.Step();
        rig.Audio.StartRecord(true);
        rig.Host.RunFrames(10);
        Assert.Equal(new[] { "speech-start" }, rig.Without("opus"));
        rig.Audio.ResetVadState();
        rig.Host.RunFrames(40);
        Assert.Equal(new[] { "speech-start" }, rig.Without("opus"));
    }

    /// <summary>
    /// The signal must stay loud past the guard time, or a missing start could simply mean silence:
    /// 62 frames are 1.98 s, while the run lasts 60 frames, 1.92 s. The three-packet reply ends
    /// early in that run, which leaves room for the 0.85 s wait.
    /// </summary>
    [Fact]
    public void EnergyDetectorIgnoresEverythingWhileTheCharacterSpeaksAndShortlyAfter()
    {
        // Loud from frame 2 on for 2 s: starts while the reply plays, goes on past its end.
        using var rig = new AudioRig(Burst(62), frameSeconds: Frame32);
        rig.Host.Step();
        rig.Audio.StartPlayer();
        foreach (var p in OpusTestData.TonePackets(3)) rig.Audio.QueueAudio(OpusTestData.Payload(0, p), 9);
        rig.Audio.QueueAudio(OpusTestData.EndMarker(0), 9);
        rig.Audio.StartRecord(true);
        double endedAt = -1;
        rig.Audio.OnPlaybackEnd = () => endedAt = EngineTime.RealtimeSinceStartup;
        double startAt = -1;
        rig.Audio.OnSpeechStart = () => startAt = EngineTime.RealtimeSinceStartup;
        rig.Host.RunFrames(60);
        Assert.True(endedAt >= 0);
        Assert.DoesNotContain("interruption", rig.Events);
        // The first frame counted is the first one processed 0.85 s or more after the end.
        Assert.InRange(startAt - endedAt, 0.85, 0.85 + 2 * Frame32);
    }

    /// <summary>
    /// 60 packets of 60 ms make 3.6 s of reply against a run of 1.92 s, so playback cannot run out
    /// before the speech is detected. Speech over the reply must come as an interruption, with the
    /// output already ducked when it is reported, and never as an ordinary speech start.
    /// </summary>
    [Fact]
    public void NeuralDetectorReportsSpeechOverTheCharacterAsAnInterruptionAfterDucking()
    {
        var speech = VadTestAudio.Speech();
        using var rig = new AudioRig(MicrophoneSignal.FromSamples(speech, 16000), neural: true, frameSeconds: Frame32);
        Assert.True(rig.Audio.VadIsNeural);
        rig.Host.Step();
        rig.Audio.StartPlayer();
        // A long reply with no end: the character is speaking throughout.
        foreach (var p in OpusTestData.TonePackets(60)) rig.Audio.QueueAudio(OpusTestData.Payload(0, p), 9);
        rig.Audio.StartRecord(true);
        rig.Host.RunFrames(60);
        Assert.Equal("interruption(ducked)", rig.Events.First(e => e.StartsWith("interruption", StringComparison.Ordinal) || e == "speech-start"));
        Assert.DoesNotContain("speech-start", rig.Events);
        Assert.True(rig.Audio.IsDucked);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("[AudioHelper] VAD: Speech started p=", StringComparison.Ordinal) && l.EndsWith(" aiPlay=True neural=True", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second StartRecord asks for realtime mode but is ignored as a whole, so the mode stays
    /// push-to-talk. After the restart ten frames must give ten levels; a producer surviving from
    /// the first recording would add its own and raise the count.
    /// </summary>
    [Fact]
    public void StartWhileRecordingDoesNothingAndARestartLeavesOneProducer()
    {
        using var rig = new AudioRig(Tone(), frameSeconds: Frame32);
        rig.Host.Step();
        rig.Audio.StartRecord(false);
        rig.Audio.StartRecord(true);
        Assert.False(rig.Audio.IsRealtimeMode);
        rig.Host.RunFrames(5);
        rig.Audio.StopRecord();
        rig.Audio.StartRecord(false);
        rig.Levels.Clear();
        rig.Host.RunFrames(10);
        Assert.Equal(10, rig.Levels.Count);
    }

    /// <summary>
    /// The requested mode is kept even though recording fails: IsRealtimeMode is true while
    /// IsRecording is false, so the mode alone does not tell whether audio is being captured.
    /// </summary>
    [Fact]
    public void NoMicrophoneIsAnErrorAndNoRecording()
    {
        using var rig = new AudioRig(mic: null);
        rig.Host.Step();
        rig.Audio.StartRecord(true);
        Assert.False(rig.Audio.IsRecording);
        Assert.True(rig.Audio.IsRealtimeMode);
        Assert.Contains("[AudioHelper] No microphone found!", rig.Log.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// StartRecord returns without recording while the request is pending. The answer is set after
    /// one frame, within the delay of three, and the five frames that follow are enough for it to
    /// be picked up. A denial must reach both the error log and the debug callback, the latter just
    /// once.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void RecordingWaitsForThePermission(bool grant, bool records)
    {
        using var rig = new AudioRig(Tone(), frameSeconds: Frame32);
        var debug = new List<string>();
        rig.Audio.OnDebug = debug.Add;
        Permissions.MicrophoneGranted = false;
        Permissions.RequestDelayFrames = 3;
        rig.Host.Step();
        rig.Audio.StartRecord(false);
        Assert.False(rig.Audio.IsRecording);
        rig.Host.Step();
        Permissions.MicrophoneGranted = grant;
        rig.Host.RunFrames(5);
        Assert.Equal(records, rig.Audio.IsRecording);
        if (!records)
        {
            Assert.Contains("[AudioHelper] RECORD_AUDIO denied — realtime/PTT capture cannot start", rig.Log.LinesAt(LogLevel.Error));
            Assert.Equal(new[] { "需要麦克风权限" }, debug);
        }
    }

    /// <summary>
    /// At 0.5 s a frame, a delay of 1000 frames is 500 s, so no answer can arrive during the test.
    /// Checking after 29 s and again after 31 s brackets the limit of 30 s, which is then handled
    /// like a denial.
    /// </summary>
    [Fact]
    public void UnansweredPermissionTimesOutAfterThirtySeconds()
    {
        using var rig = new AudioRig(Tone(), frameSeconds: 0.5);
        Permissions.MicrophoneGranted = false;
        Permissions.RequestDelayFrames = 1000;
        rig.Host.Step();
        rig.Audio.StartRecord(false);
        rig.Host.RunFor(29);
        Assert.DoesNotContain(rig.Log.LinesAt(LogLevel.Error), l => l.StartsWith("[AudioHelper]", StringComparison.Ordinal));
        rig.Host.RunFor(2);
        Assert.Contains("[AudioHelper] RECORD_AUDIO denied — realtime/PTT capture cannot start", rig.Log.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// The rig is built without the neural detector, hence silero=False. Warmup sets up the codecs
    /// without a recording having been started.
    /// </summary>
    [Fact]
    public void WarmupLogsTheDetectorKind()
    {
        using var rig = new AudioRig(Tone());
        rig.Audio.WarmupCapture();
        Assert.Contains("[AudioHelper] session primed (mic closed until PTT/realtime) silero=False", rig.Log.Lines);
        Assert.Contains("[AudioHelper] Opus encoder/decoder initialized at 16000Hz", rig.Log.Lines);
    }

    [Fact]
    public void ReleaseKeepsTheMicrophoneWhileNeeded()
    {
        using var rig = new AudioRig(Tone(), frameSeconds: Frame32);
        rig.Host.Step();
        rig.Audio.StartRecord(true);
        rig.Audio.StopRecord();
        rig.Audio.ReleaseCaptureIfIdle(); // realtime mode: stays
        rig.Audio.StartRecord(false);
        rig.Audio.ReleaseCaptureIfIdle(); // recording: stays
        // A release requested during a recording must leave the capture live, whichever mode was
        // used before.
        Assert.True(rig.Audio.IsCaptureLive);
        rig.Audio.StopRecord();
        rig.Audio.QueueAudio(OpusTestData.Payload(0, OpusTestData.TonePackets(1)[0]), 3);
        rig.Audio.ReleaseCaptureIfIdle(); // character speaking: stays
        Assert.False(rig.Audio.IsCaptureLive);
    }

    /// <summary>
    /// The buffer holds 16000 samples. In the second case 15000 + 2048 exceeds it by 1048, which is
    /// rounded up to three frames of 512. In the third the excess is 1000, and rounding it to 1024
    /// would ask for more than the 1000 samples pending, so all of them go.
    /// </summary>
    [Theory]
    [InlineData(0, 2048, 2048)]         // fits
    [InlineData(15000, 2048, 15000 - 1536 + 2048)] // excess 1048 → 1536 dropped
    [InlineData(1000, 16000, 16000)]    // more than everything pending: pending emptied first
    public void BacklogDropsTheOldestAudioInWholeFrames(int pending, int read, int expected)
    {
        var buf = new short[16000];
        // Each pending sample holds its own index, so buf[0] tells how many were dropped from the
        // front; the −1 of the incoming samples marks the new audio at the end.
        for (int i = 0; i < pending; i++) buf[i] = (short)(i % 30000);
        var incoming = Enumerable.Repeat((short)-1, read).ToArray();
        int count = AudioHelper.AppendPending(buf, pending, incoming, read);
        Assert.Equal(expected, count);
        Assert.Equal(-1, buf[count - 1]);
        if (pending == 15000) Assert.Equal((short)1536, buf[0]);
    }

    /// <summary>
    /// Plays a capture session that already holds Buffered samples when it starts and then delivers
    /// 512 live samples a read, or nothing once Live is false. WorkerGate holds back reads from the
    /// capture worker until the test has checked what the starting thread drained; the wait ends by
    /// itself after 5 s.
    /// </summary>
    private sealed class FakeVoiceCapture : IVoiceCapturePlatform
    {
        public int Buffered; // samples waiting before the start
        public long Delivered;
        public int Starts;
        public readonly ManualResetEventSlim WorkerGate = new(false);
        public readonly HashSet<string?> ReaderThreads = new();
        public volatile bool Live = true;
        public bool Start(int sampleRate) { Starts++; return true; }
        public bool AecEnabled() => true;
        public bool NsEnabled() => false;
        public int AudioSessionId() => 42;
        public void Stop() { }

        /// <summary>
        /// maxBytes counts bytes and a sample takes two, low byte first, hence the halving here and
        /// the doubled return value. The thread name is noted under a lock because the main thread
        /// and the worker both read.
        /// </summary>
        public int ReadPcm(byte[] buffer, int maxBytes)
        {
            string? name = Thread.CurrentThread.Name;
            lock (ReaderThreads) ReaderThreads.Add(name);
            if (name == "Veltrax-Capture") WorkerGate.Wait(5000);
            int samples;
            if (Buffered > 0) { samples = Math.Min(Buffered, maxBytes / 2); Buffered -= samples; }
            else if (Live) samples = Math.Min(512, maxBytes / 2);
            else return 0;
            for (int i = 0; i < samples; i++)
            {
                // 16384 is half of the 16-bit full scale of 32768, which is reported as level 50.
                short v = (short)(Buffered > 0 ? 0 : 16384);
                buffer[2 * i] = (byte)v;
                buffer[2 * i + 1] = (byte)(v >> 8);
            }
            Delivered += samples;
            return samples * 2;
        }
    }

    [Fact]
    public void PlatformCaptureRunsOnTheWorkerAndDeliversOnTheMainThread()
    {
        var fake = new FakeVoiceCapture { Buffered = 20000 };
        using var rig = new AudioRig(Tone());
        NativeVoiceIO.Platform = fake;
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        // The assignment replaces the rig's own handler, so this one has to fill Levels itself.
        rig.Audio.OnVolumeChanged = v => { threads.Add(Environment.CurrentManagedThreadId); rig.Levels.Add(v); };
        rig.Host.Step();
        rig.Audio.StartRecord(false);
        Assert.True(rig.Audio.UseNativeCapture);
        Assert.Contains("[NativeVoiceIO] android-voicecall aec=True ns=False session=42", rig.Log.Lines);
        Assert.Contains("[AudioHelper] record using android-voicecall aec=True ns=False session=42", rig.Log.Lines);
        // The drain took 8 reads of 2048 before the worker read anything.
        Assert.Equal(20000 - 8 * 2048, fake.Buffered);
        fake.WorkerGate.Set();
        // The worker is a real thread, so this waits in real time. Five packets need 4800 samples,
        // more than the 3616 left after the drain, so live audio must have been reached.
        Assert.True(rig.Host.RunUntilReal(() => rig.Opus.Count >= 5, 10));
        rig.Audio.StopRecord();
        Assert.Equal(new[] { mainThread }, threads);
        Assert.Contains("Veltrax-Capture", fake.ReaderThreads);
        // The leftover pre-start audio was silence; the live audio is at half scale.
        Assert.Contains(50, rig.Levels);
        Assert.Equal(1, fake.Starts);
        rig.Audio.StartRecord(false); // the session stays open between recordings
        Assert.Equal(1, fake.Starts);
        rig.Audio.StopRecord();
        // StopRecord leaves the session open, which is why Starts stays at 1 above; this call is
        // what closes it.
        rig.Audio.ReleaseCaptureIfIdle();
        Assert.False(NativeVoiceIO.IsRunning);
        Assert.Contains("[AudioHelper] mic released (PTT idle)", rig.Log.Lines);
    }
}
