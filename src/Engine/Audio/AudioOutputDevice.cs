namespace VoiceClient.Engine.Audio;

/// <summary>How virtual devices keep time.</summary>
public enum AudioPacing
{
    /// <summary>Their own thread, paced by wall-clock time.</summary>
    RealTime,
    /// <summary>By the engine clock, advanced in steps by the frame loop (headless host); no threads.</summary>
    Stepped,
}

/// <summary>
/// An output that pulls blocks from the mixer on its own audio thread. A device that fails reports it once
/// through <see cref="Lost"/>, after which the audio system replaces it with the null device.
/// </summary>
public abstract class AudioOutputDevice : IDisposable
{
    protected AudioOutputDevice(string name, int sampleRate, int channels, int blockFrames)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        BlockFrames = blockFrames;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int BlockFrames { get; }
    public virtual bool IsVirtual => true;

    /// <summary>
    /// Seconds from a block leaving the mixer to its sound leaving the device, as far as the device can say
    /// (0 for virtual devices, whose blocks are "played" as they are rendered).
    /// </summary>
    public virtual double LatencySeconds => 0;

    /// <summary>Raised once, on the audio thread, when the device stops working.</summary>
    internal Action<AudioOutputDevice, string>? Lost;

    /// <summary>Starts pulling blocks from the mixer.</summary>
    public abstract void Start(AudioMixer mixer);

    /// <summary>Stepped devices: render every block due by the engine clock. Others do nothing.</summary>
    public virtual void Pump() { }

    public abstract void Dispose();
}

/// <summary>
/// Discards what it plays, or writes it to a 16-bit WAV file (interleaved, at the output rate). Paced in real
/// time on its own thread, or by the engine clock.
/// </summary>
public sealed class VirtualOutputDevice : AudioOutputDevice
{
    private readonly AudioPacing pacing;
    private readonly string? wavPath;
    private WavStreamWriter? writer;
    private AudioMixer? mixer;
    private float[] block = Array.Empty<float>();
    private Thread? thread;
    private volatile bool run;
    private double startSeconds;
    private long blocksDone;
    private readonly object pumpGate = new();

    public VirtualOutputDevice(AudioPacing pacing, string? wavPath = null, int sampleRate = 48000, int channels = 2, int blockFrames = 1024)
        : base(wavPath == null ? "Null Output" : "WAV Output (" + Path.GetFileName(wavPath) + ")", sampleRate, channels, blockFrames)
    {
        this.pacing = pacing;
        this.wavPath = wavPath;
    }

    public AudioPacing Pacing => pacing;

    /// <summary>While set the device pulls nothing, like an output that has stopped consuming.</summary>
    public bool Suspended { get; set; }

    /// <summary>Raised after each rendered block (on the rendering thread); for diagnostics and tests.</summary>
    public event Action<float[], int>? BlockRendered;

    public override void Start(AudioMixer mix)
    {
        mixer = mix;
        block = new float[BlockFrames * Channels];
        if (wavPath != null)
        {
            try { writer = new WavStreamWriter(wavPath, SampleRate, Channels); }
            catch (Exception e) { Log.Warning($"[Audio] cannot write {wavPath}: {e.Message}; output discarded"); }
        }
        if (pacing == AudioPacing.Stepped)
        {
            startSeconds = EngineTime.Clock.Seconds;
            return;
        }
        run = true;
        thread = new Thread(RealTimeLoop) { IsBackground = true, Name = "AudioOutput", Priority = ThreadPriority.Highest };
        thread.Start();
    }

    /// <summary>Renders n blocks at once, whatever the clock says (tests).</summary>
    public void RenderBlocks(int n)
    {
        lock (pumpGate) for (int i = 0; i < n; i++) RenderOne();
    }

    public override void Pump()
    {
        if (pacing != AudioPacing.Stepped || mixer == null) return;
        lock (pumpGate)
        {
            double elapsed = EngineTime.Clock.Seconds - startSeconds;
            long due = (long)Math.Floor(elapsed * SampleRate / BlockFrames + 1e-9);
            // Never more than a second at once: a clock jump must not stall the frame.
            if (due - blocksDone > SampleRate / BlockFrames + 1) blocksDone = due - SampleRate / BlockFrames - 1;
            while (blocksDone < due) { RenderOne(); blocksDone++; }
        }
    }

    private void RenderOne()
    {
        if (mixer == null || Suspended) return;
        mixer.Render(block, Channels);
        writer?.Write(block);
        BlockRendered?.Invoke(block, Channels);
    }

    private void RealTimeLoop()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long done = 0;
        while (run)
        {
            long due = (long)(watch.Elapsed.TotalSeconds * SampleRate / BlockFrames);
            if (due - done > 8) done = due - 1; // the process was suspended: skip ahead rather than race
            try
            {
                while (done < due && run) { lock (pumpGate) RenderOne(); done++; }
            }
            catch (Exception e)
            {
                Log.Error("[Audio] output render failed: " + e.Message);
                done = due;
            }
            Thread.Sleep(2);
        }
    }

    public override void Dispose()
    {
        run = false;
        if (thread != null && thread != Thread.CurrentThread) thread.Join(500);
        thread = null;
        lock (pumpGate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
