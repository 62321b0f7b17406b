/*
 * Replaces the audio system's device-opening hooks with delegates that hand out in-memory speakers
 * and microphones, then checks how the engine falls back to a null device and returns to a real
 * one. The hooks and the retry interval are static state on AudioSystem, so a test installs its
 * hook before calling Initialize, and Dispose puts the old values back. The output tests count
 * open attempts; the microphone test looks for two constant sample values in one clip. Retries
 * happen while the test thread sleeps or polls, so shared counters go through Interlocked and
 * Volatile.
 */
using System.Diagnostics;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace Engine.Tests;

/// <summary>
/// A device that goes away (a headset unplugged, the sound server restarted) is played to or recorded from again
/// once it can be opened: the null device only stands in meanwhile, or the character stays silent (or deaf)
/// until the app is restarted.
/// </summary>
[Collection("Engine")]
public sealed class AudioRecoveryTests : IDisposable
{
    private readonly CaptureLogSink log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the hook as it was before
    /// the test replaced it.
    /// </summary>
    private readonly Func<AudioOptions, (AudioOutputDevice?, string, bool)> realOutput = AudioSystem.RealOutput;

    public AudioRecoveryTests()
    {
        Log.AddSink(log);
        // Waits start at 20 ms and double after a failed look, so three failures cost about 140
        // ms, not the many seconds the 2 s interval would take.
        AudioSystem.RecoveryInterval = TimeSpan.FromMilliseconds(20);
    }

    public void Dispose()
    {
        // Shutdown comes first: a look still running after the hooks are restored could open a
        // real device during teardown.
        AudioSystem.Shutdown();
        AudioSystem.RealOutput = realOutput;
        AudioSystem.RealCapture = null;
        AudioSystem.RecoveryInterval = TimeSpan.FromSeconds(2);
        Log.RemoveSink(log);
    }

    /// <summary>An output that needs no sound card: it counts the blocks it is asked to pull.</summary>
    private sealed class FakeSpeaker : AudioOutputDevice
    {
        private Thread? thread;
        /// <summary>
        /// Written by the disposing thread and read by the loop; volatile makes the loop see the
        /// change.
        /// </summary>
        private volatile bool run;
        public int Blocks;
        public bool Disposed;

        public FakeSpeaker(string name) : base(name, 48000, 2, 256) { }
        public override bool IsVirtual => false;

        public override void Start(AudioMixer mixer)
        {
            run = true;
            var block = new float[BlockFrames * Channels];
            thread = new Thread(() =>
            {
                // The count goes up after Render returns, so a growing Blocks proves that the
                // mixer was really pulled.
                while (run) { mixer.Render(block, Channels); Interlocked.Increment(ref Blocks); Thread.Sleep(5); }
            }) { IsBackground = true };
            thread.Start();
        }

        public override void Dispose()
        {
            run = false;
            // Waits up to a second for the loop to leave before Disposed is set; a speaker that
            // was never started has no thread to join.
            thread?.Join(1000);
            Disposed = true;
        }
    }

    /// <summary>
    /// Polls every 5 ms and returns false on timeout, so callers can attach their own message. The
    /// condition is tested before the clock, so one that already holds succeeds at once.
    /// </summary>
    private static bool Within(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Theory]
    [InlineData("lost while playing")]
    [InlineData("missing at start")]
    public void TheOutputComesBackOnceItsDeviceOpensAgain(string when)
    {
        int attempts = 0;
        var first = new FakeSpeaker("Headset");
        var again = new FakeSpeaker("Headset");
        // Opens at start only when it was there; after that it fails three times before it is back.
        AudioSystem.RealOutput = _ =>
        {
            int n = Interlocked.Increment(ref attempts);
            if (n == 1 && when == "lost while playing") return (first, "", true);
            // Lost while playing: attempt 1 opens, 2 to 4 fail, 5 opens. Missing at start: 1 to 4
            // fail, 5 opens.
            return n < 5 ? (null, "output device not found: Headset", true) : (again, "", true);
        };
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.OpenAL, OutputDevice = "Headset" });
        if (when == "lost while playing")
        {
            Assert.Same(first, AudioSystem.Output);
            // The loss is raised by hand on this thread, and the null output is expected as soon
            // as the call returns.
            first.Lost!(first, "device disconnected");
        }
        Assert.True(AudioSystem.Output!.IsVirtual, "the null output stands in");

        Assert.True(Within(() => ReferenceEquals(AudioSystem.Output, again)), $"still on {AudioSystem.Output!.Name} after {attempts} attempts");
        Assert.True(Within(() => Volatile.Read(ref again.Blocks) > 3), "the mixer is not pulled by the device that came back");
        Assert.Single(log.Lines, l => l.Contains("[Audio] output device 'Headset' is back; playing to it"));
        // With a device open again, the attempt count must stand still.
        int seen = Volatile.Read(ref attempts);
        Thread.Sleep(150);
        Assert.Equal(seen, Volatile.Read(ref attempts));

        // Lost again, it is looked for again.
        again.Lost!(again, "device disconnected");
        Assert.True(AudioSystem.Output!.IsVirtual);
        var third = new FakeSpeaker("Headset");
        AudioSystem.RealOutput = _ => (third, "", true);
        Assert.True(Within(() => ReferenceEquals(AudioSystem.Output, third)));
    }

    [Fact]
    public void LooksBackOffAndStopWithoutOpenAlOrAfterShutdown()
    {
        int attempts = 0;
        // The false in the result ends the search: were it retried, looks would fall at about 20,
        // 60 and 140 ms, inside the wait below.
        AudioSystem.RealOutput = _ => { Interlocked.Increment(ref attempts); return (null, "OpenAL not available", false); };
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Auto });
        Thread.Sleep(150);
        Assert.Equal(1, Volatile.Read(ref attempts));

        attempts = 0;
        AudioSystem.RealOutput = _ => { Interlocked.Increment(ref attempts); return (null, "no default output device", true); };
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Auto });
        Assert.True(Within(() => Volatile.Read(ref attempts) > 3));
        // Each look that finds nothing waits twice as long: 20, 40, 80, 160, 320 ms ... (every 20 ms would be 40 looks).
        Thread.Sleep(800);
        // Looks fall at about 0, 20, 60, 140, 300 and 620 ms, so some six are expected by now; the
        // range leaves room for a slow machine.
        Assert.InRange(Volatile.Read(ref attempts), 4, 9);
        AudioSystem.Shutdown();
        // Lets a look already under way at shutdown finish before the count is taken.
        Thread.Sleep(60);
        int stopped = Volatile.Read(ref attempts);
        Thread.Sleep(150);
        Assert.Equal(stopped, Volatile.Read(ref attempts));
    }

    /// <summary>A real-time microphone that says a constant, 80 samples a poll; the first one dies after a few.</summary>
    private sealed class FakeMic(float value, int readsBeforeLoss) : CaptureSource
    {
        private int reads;
        private bool fresh;
        public bool Disposed;
        public override string Name => "Headset Mic";
        public override string LostReason => "device disconnected";
        public override bool Start(int frequency, out string error) { error = ""; return true; }
        public override int Read(Span<float> dst)
        {
            // Every other call finds nothing new, as a device read faster than it records.
            fresh = !fresh;
            if (!fresh) return 0;
            // Only calls that would deliver samples are counted. With a limit of 3, calls 1, 3 and
            // 5 give 80 samples each and call 7 returns -1; a limit of 0 never fails.
            if (readsBeforeLoss > 0 && ++reads > readsBeforeLoss) return -1;
            int n = Math.Min(80, dst.Length);
            dst[..n].Fill(value);
            return n;
        }
        public override void Dispose() => Disposed = true;
    }

    [Fact]
    public void ALostMicrophoneIsRecordedFromAgainOnceItOpens()
    {
        AudioSystem.RealOutput = _ => (new FakeSpeaker("Speakers"), "", true);
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.OpenAL });
        int opens = 0;
        var back = new FakeMic(0.25f, 0);
        // Opens under another name are not counted. The first two for this name fail and the third
        // returns the working microphone.
        AudioSystem.RealCapture = name => name == "Headset Mic" && Interlocked.Increment(ref opens) > 2 ? back : null;
        var dying = new FakeMic(0.5f, 3);
        var clip = AudioClip.Create("m", 16000, 1, 16000);
        var rec = new MicrophoneRecording("Headset Mic", dying, clip, true, 16000);
        rec.Begin();
        try
        {
            Assert.True(Within(() => dying.Disposed), "the lost microphone was not let go");
            Assert.Single(log.LinesAt(LogLevel.Warning), l => l.Contains("'Headset Mic' lost (device disconnected)"));
            Assert.True(Within(() => log.Lines.Any(l => l.Contains("[Microphone] 'Headset Mic' is back; recording from it"))), $"not back after {opens} opens");
            var samples = new float[clip.Samples];
            Assert.True(Within(() =>
            {
                clip.GetData(samples, 0);
                return samples.Contains(0.25f);
            }), "nothing recorded from the microphone that came back");
            // The samples from before the loss must still be there: recording goes on in the same
            // clip and does not clear it.
            Assert.Contains(0.5f, samples);
        }
        finally { rec.Dispose(); }
        // The recording owns the source it switched to and must dispose it too.
        Assert.True(back.Disposed);
    }
}
