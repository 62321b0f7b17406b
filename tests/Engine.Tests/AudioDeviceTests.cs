using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class AudioDeviceTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "audio-device-tests-" + Guid.NewGuid().ToString("N"));

    public AudioDeviceTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        AudioSystem.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ClipReadsAndWritesWrapAtTheEnd()
    {
        var clip = AudioClip.Create("c", 8, 1, 16000);
        clip.SetData(new float[] { 1, 2, 3, 4 }, 6);
        var got = new float[4];
        clip.GetData(got, 6);
        Assert.Equal(new float[] { 1, 2, 3, 4 }, got);
        clip.GetData(got, 0);
        Assert.Equal(new float[] { 3, 4, 0, 0 }, got);
        // More than the clip: only the last clip-length survives, in position.
        clip.SetData(Enumerable.Range(0, 20).Select(i => (float)i).ToArray(), 0);
        var all = new float[8];
        clip.GetData(all, 0);
        Assert.Equal(new float[] { 16, 17, 18, 19, 12, 13, 14, 15 }, all);
    }

    [Fact]
    public void SteppedMicrophoneFollowsTheEngineClock()
    {
        using var host = new HeadlessHost(0.02);
        SteppedRampMicrophone();
        Assert.Equal(new[] { AudioSystem.VirtualMicrophoneName }, Microphone.Devices);
        var clip = Microphone.Start(Microphone.Devices[0], true, 1, 16000)!;
        Assert.Equal(16000, clip.Samples);
        Assert.Equal(0, Microphone.GetPosition(null));
        host.Step();
        host.Step();
        Assert.Equal(320, Microphone.GetPosition(null)); // 20 ms at 16 kHz
        host.RunFrames(50);                             // 1.02 s: the clip wrapped once
        Assert.Equal(16320 % 16000, Microphone.GetPosition(null));
        var s = new float[1];
        clip.GetData(s, 100);
        Assert.Equal(16100 / 100000f, s[0], 6);
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void SharedUsersOfOneDeviceNeverRestartItUnderEachOther()
    {
        using var host = new HeadlessHost(0.02);
        SteppedRampMicrophone();
        var first = Microphone.StartShared(null, 1, 16000)!;
        host.RunFrames(5);
        int before = Microphone.GetPosition(null);
        var second = Microphone.StartShared(null, 1, 16000)!;
        Assert.Same(first, second);                        // joined, not restarted
        Assert.Equal(before, Microphone.GetPosition(null));
        Microphone.EndShared(null);                        // the first user leaves: the second still hears
        host.RunFrames(5);
        Assert.True(Microphone.IsRecording(null));
        Assert.True(Microphone.GetPosition(null) > before);
        Microphone.EndShared(null);                        // the last user leaves: the device stops
        Assert.False(Microphone.IsRecording(null));
        // A recording started alone is restarted by a shared start, as a plain start would.
        Assert.NotNull(Microphone.Start(null, true, 1, 16000));
        Assert.NotNull(Microphone.StartShared(null, 1, 16000));
        Microphone.EndShared(null);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void WavMicrophoneConvertsToTheRecordingRate()
    {
        // 0.5 s of a 48 kHz stereo file whose left and right channels differ.
        string path = Path.Combine(dir, "in.wav");
        WriteStereoWav(path, 48000, 24000, i => (0.5f, 0.1f));
        using var host = new HeadlessHost(0.1);
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Virtual, Pacing = AudioPacing.Stepped, MicrophoneWavPath = path });
        var clip = Microphone.Start(null, false, 2, 16000)!;
        host.RunFrames(8);
        Assert.Equal(11200, Microphone.GetPosition(null));
        var got = new float[11200];
        clip.GetData(got, 0);
        Assert.InRange(got[4000], 0.29f, 0.31f);  // mono mix of 0.5 and 0.1
        Assert.Equal(0f, got[9000]);              // past the file's end: silence
        host.RunFrames(20);
        Assert.False(Microphone.IsRecording(null)); // a non-looping clip stops when full
    }

    [Fact]
    public void BadWavMicrophoneIsAWarningAndNoRecording()
    {
        string path = Path.Combine(dir, "bad.wav");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Virtual, Pacing = AudioPacing.Stepped, MicrophoneWavPath = path });
            Assert.Null(Microphone.Start(null, true, 1, 16000));
            Assert.Contains(log.LinesAt(LogLevel.Warning), l => l.StartsWith("[Audio] virtual microphone: not a WAV file", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void SourceFilterReplacesTheClipAndIsSpreadByTheMixer()
    {
        using var host = new HeadlessHost(0.05);
        string wav = Path.Combine(dir, "out.wav");
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Virtual, Pacing = AudioPacing.Stepped, OutputWavPath = wav, OutputSampleRate = 8000, BlockFrames = 400 });
        var src = new SceneObject("speaker").AddComponent<AudioSource>();
        src.Clip = AudioClip.Create("silence", 800, 1, 8000);
        src.Loop = true;
        int calls = 0, lastChannels = 0;
        src.Filter = (data, channels) =>
        {
            calls++;
            lastChannels = channels;
            for (int i = 0; i < data.Length; i++) data[i] = 0.25f;
        };
        src.Play();
        host.RunFrames(4); // 0.15 s at 8 kHz = 3 blocks of 400 frames
        Assert.Equal(3, calls);
        Assert.Equal(2, lastChannels);
        src.Volume = 0.5f;
        host.RunFrames(2);
        src.Pause();
        host.RunFrames(2);
        AudioSystem.Shutdown();
        var data = WavFile.Read(wav);
        Assert.Equal(2, data.Channels);
        Assert.Equal(8000, data.SampleRate);
        Assert.Equal(7 * 400, data.FrameCount);
        Assert.Equal(0.25f, data.Samples[0], 3);
        Assert.Equal(0.125f, data.Samples[2 * 3 * 400 + 1], 3);
        Assert.Equal(0f, data.Samples[^1]);
    }

    [Fact]
    public void RealTimeVirtualDevicesRunOnTheirOwnThreads()
    {
        using var host = new HeadlessHost();
        AudioSystem.Initialize(new AudioOptions
        {
            Backend = AudioBackend.Virtual, Pacing = AudioPacing.RealTime, BlockFrames = 480,
            MicrophoneSignal = MicrophoneSignal.Sine(200, 0.5f),
        });
        var src = new SceneObject("speaker").AddComponent<AudioSource>();
        string? thread = null;
        src.Filter = (_, _) => thread = Thread.CurrentThread.Name;
        src.Play();
        var clip = Microphone.Start(null, true, 1, 16000)!;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while ((thread == null || Microphone.GetPosition(null) < 1600) && watch.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
        Assert.Equal("AudioOutput", thread);
        int pos = Microphone.GetPosition(null);
        Assert.InRange(pos, 1600, 16000);
        var s = new float[400];
        clip.GetData(s, 0);
        Assert.InRange(s.Max(), 0.45f, 0.5f);
        Assert.True(Microphone.IsRecording(null));
    }

    [Fact]
    public void MissingOutputDeviceFallsBackToTheNullOutputWithOneWarning()
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.OpenAL, OutputDevice = "no such device 1234" });
            Assert.NotNull(AudioSystem.Output);
            Assert.True(AudioSystem.Output!.IsVirtual);
            Assert.Equal(48000, AudioSystem.OutputSampleRate);
            Assert.Single(log.LinesAt(LogLevel.Warning), l => l.StartsWith("[Audio] no output device", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void LostOutputDeviceIsReplacedByTheNullOutputWithTheSameFormat()
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Virtual, Pacing = AudioPacing.Stepped, OutputSampleRate = 44100, OutputChannels = 1 });
            var src = new SceneObject("speaker").AddComponent<AudioSource>();
            var calls = 0;
            src.Filter = (_, _) => Interlocked.Increment(ref calls);
            src.Play();
            var lost = AudioSystem.Output!;
            lost.Lost!(lost, "unplugged");
            var now = AudioSystem.Output!;
            Assert.NotSame(lost, now);
            Assert.Equal((44100, 1), (now.SampleRate, now.Channels));
            Assert.Equal(AudioPacing.RealTime, ((VirtualOutputDevice)now).Pacing);
            Assert.Single(log.LinesAt(LogLevel.Warning), l => l.Contains("output device 'Null Output' lost (unplugged); playing to the null output"));
            // The sources keep being pulled by the replacement, on its own thread.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (Volatile.Read(ref calls) == 0 && watch.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
            Assert.True(calls > 0);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void LostCaptureDeviceSwitchesToSilence()
    {
        using var host = new HeadlessHost(0.01);
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var dying = new DyingSource();
            AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Virtual, Pacing = AudioPacing.Stepped });
            var clip = AudioClip.Create("m", 1600, 1, 16000);
            var rec = new MicrophoneRecording("dying", dying, clip, true, 16000);
            rec.PumpIfStepped();
            Assert.Equal(100, rec.Position);
            host.RunFrames(3);
            rec.PumpIfStepped();
            host.Step();
            rec.PumpIfStepped();
            Assert.Equal(100 + 160, rec.Position); // the null microphone took over from the loss on
            Assert.Single(log.LinesAt(LogLevel.Warning), l => l.Contains("'dying' lost (unplugged)"));
            Assert.True(dying.Disposed);
            rec.Dispose();
        }
        finally { Log.RemoveSink(log); }
    }

    private sealed class DyingSource : CaptureSource
    {
        private int reads;
        public bool Disposed;
        public override string Name => "dying";
        public override bool IsStepped => true;
        public override string LostReason => "unplugged";
        public override bool Start(int frequency, out string error) { error = ""; return true; }
        public override int Read(Span<float> dst)
        {
            reads++;
            if (reads == 1) { dst[..100].Fill(0.5f); return 100; }
            if (reads == 2) return 0;
            return -1;
        }
        public override void Dispose() => Disposed = true;
    }

    /// <summary>The virtual backend, paced by the engine clock, with a microphone whose sample i reads i / 100000.</summary>
    private static void SteppedRampMicrophone() => AudioSystem.Initialize(new AudioOptions
    {
        Backend = AudioBackend.Virtual, Pacing = AudioPacing.Stepped,
        MicrophoneSignal = MicrophoneSignal.FromFunction((i, _) => i / 100000f),
    });

    internal static void WriteStereoWav(string path, int rate, int frames, Func<int, (float L, float R)> f)
    {
        using var w = new WavStreamWriter(path, rate, 2);
        var buf = new float[frames * 2];
        for (int i = 0; i < frames; i++) { var (l, r) = f(i); buf[2 * i] = l; buf[2 * i + 1] = r; }
        w.Write(buf);
    }
}

public class AudioOptionsTests
{
    [Fact]
    public void SettingsChooseBackendDevicesAndFiles()
    {
        var values = new Dictionary<string, string>
        {
            ["Backend"] = "virtual", ["OutputDevice"] = "Speakers", ["InputDevice"] = "Headset",
            ["MicrophoneWav"] = "in.wav", ["LoopMicrophoneWav"] = "true", ["OutputSampleRate"] = "44100",
        };
        var o = AudioOptions.FromSettings(k => values.GetValueOrDefault(k));
        Assert.Equal(AudioBackend.Virtual, o.Backend);
        Assert.Equal(("Speakers", "Headset", "in.wav", true, 44100), (o.OutputDevice, o.InputDevice, o.MicrophoneWavPath, o.LoopMicrophoneWav, o.OutputSampleRate));
        Assert.Null(o.OutputWavPath);

        var defaults = AudioOptions.FromSettings(_ => null);
        Assert.Equal((AudioBackend.Auto, "", "", 48000), (defaults.Backend, defaults.OutputDevice, defaults.InputDevice, defaults.OutputSampleRate));
        Assert.Equal(48000, AudioOptions.FromSettings(k => k == "OutputSampleRate" ? "12" : null).OutputSampleRate);
    }
}
