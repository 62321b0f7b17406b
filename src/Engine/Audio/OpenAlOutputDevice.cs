using Silk.NET.OpenAL;

namespace VoiceClient.Engine.Audio;

/// <summary>
/// Playback through OpenAL Soft: a streaming source fed by a small queue of 16-bit buffers, refilled from the
/// mixer on the "AudioOutput" thread as the device consumes them.
/// </summary>
public sealed unsafe class OpenAlOutputDevice : AudioOutputDevice
{
    private const int BufferCount = 4;

    private readonly OpenAlNative al;
    private Device* device;
    private Context* context;
    private uint source;
    private readonly uint[] buffers = new uint[BufferCount];
    private AudioMixer? mixer;
    private Thread? thread;
    private volatile bool run;
    private float[] block = Array.Empty<float>();
    private short[] pcm = Array.Empty<short>();

    private OpenAlOutputDevice(OpenAlNative al, Device* device, Context* context, string name, int rate, int channels, int blockFrames)
        : base(name, rate, channels, blockFrames)
    {
        this.al = al;
        this.device = device;
        this.context = context;
    }

    public override bool IsVirtual => false;

    private double deviceLatency = -1;

    /// <summary>
    /// The queue behind a freshly rendered block (the other buffers, one of them half played) plus what
    /// OpenAL Soft reports for the device itself (ALC_SOFT_device_clock) when it can.
    /// </summary>
    public override double LatencySeconds
    {
        get
        {
            if (deviceLatency < 0) deviceLatency = al.DeviceLatencySeconds(device);
            return (BufferCount - 0.5) * BlockFrames / (double)SampleRate + deviceLatency;
        }
    }

    /// <summary>Opens the named device (null or empty: the system default); null with a reason when it cannot.</summary>
    public static OpenAlOutputDevice? Open(string? deviceName, int sampleRate, int channels, int blockFrames, out string error)
    {
        error = "";
        var al = OpenAlNative.Get();
        if (al == null) { error = "OpenAL not available: " + OpenAlNative.LoadError; return null; }
        try
        {
            // Asking for the list makes OpenAL probe again, so a device added since the last look is found.
            if (!string.IsNullOrEmpty(deviceName)) al.GetStringList(OpenAlNative.ALC_ALL_DEVICES_SPECIFIER);
            Device* dev = al.Alc.OpenDevice(string.IsNullOrEmpty(deviceName) ? null! : deviceName);
            if (dev == null) { error = string.IsNullOrEmpty(deviceName) ? "no default output device" : "output device not found: " + deviceName; return null; }
            int* attrs = stackalloc int[3] { OpenAlNative.ALC_FREQUENCY, sampleRate, 0 };
            Context* ctx = al.Alc.CreateContext(dev, attrs);
            if (ctx == null || !al.Alc.MakeContextCurrent(ctx))
            {
                if (ctx != null) al.Alc.DestroyContext(ctx);
                al.Alc.CloseDevice(dev);
                error = "cannot create an OpenAL context";
                return null;
            }
            string name = al.GetSingleString(dev, OpenAlNative.ALC_ALL_DEVICES_SPECIFIER)
                ?? al.GetSingleString(dev, OpenAlNative.ALC_DEVICE_SPECIFIER) ?? deviceName ?? "default";
            int rate = al.GetInteger(dev, OpenAlNative.ALC_FREQUENCY);
            if (rate <= 0) rate = sampleRate;
            return new OpenAlOutputDevice(al, dev, ctx, name, rate, Math.Clamp(channels, 1, 2), blockFrames);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    public override void Start(AudioMixer mix)
    {
        mixer = mix;
        block = new float[BlockFrames * Channels];
        pcm = new short[BlockFrames * Channels];
        al.Alc.MakeContextCurrent(context);
        source = al.Al.GenSource();
        fixed (uint* b = buffers) al.Al.GenBuffers(BufferCount, b);
        for (int i = 0; i < BufferCount; i++) Fill(buffers[i], silent: true);
        fixed (uint* b = buffers) al.Al.SourceQueueBuffers(source, BufferCount, b);
        al.Al.SourcePlay(source);
        run = true;
        thread = new Thread(Loop) { IsBackground = true, Name = "AudioOutput", Priority = ThreadPriority.Highest };
        thread.Start();
    }

    private void Fill(uint buffer, bool silent)
    {
        if (silent) Array.Clear(block);
        else mixer!.Render(block, Channels);
        for (int i = 0; i < block.Length; i++) pcm[i] = (short)(block[i] * 32767f);
        var format = Channels == 2 ? BufferFormat.Stereo16 : BufferFormat.Mono16;
        fixed (short* p = pcm) al.Al.BufferData(buffer, format, p, pcm.Length * 2, SampleRate);
    }

    private void Loop()
    {
        string? failure = null;
        try
        {
            al.Alc.MakeContextCurrent(context);
            int checks = 0;
            long playingAt = 0;
            int playingLeft = 0;
            while (run)
            {
                al.Al.GetSourceProperty(source, GetSourceInteger.SourceState, out int state);
                bool starved = state != (int)SourceState.Playing;
                // Starved (the thread was late): the device played silence from when the queue ran out until now.
                if (starved && playingAt != 0) NoteStarved(playingAt, playingLeft);
                al.Al.GetSourceProperty(source, GetSourceInteger.BuffersProcessed, out int processed);
                bool refilled = processed > 0;
                while (processed-- > 0 && run)
                {
                    uint b;
                    al.Al.SourceUnqueueBuffers(source, 1, &b);
                    Fill(b, silent: false);
                    al.Al.SourceQueueBuffers(source, 1, &b);
                }
                if (starved) al.Al.SourcePlay(source);
                // Where the queue stands after it changed, for timing the next stall: while it plays on, the time
                // it will run dry stays where it was. Should it have run dry since the first look, the last known
                // queue times that stall instead.
                if (refilled || starved) al.Al.GetSourceProperty(source, GetSourceInteger.SourceState, out state);
                if ((refilled || starved) && state == (int)SourceState.Playing)
                {
                    al.Al.GetSourceProperty(source, GetSourceInteger.BuffersQueued, out int queued);
                    al.Al.GetSourceProperty(source, GetSourceInteger.SampleOffset, out int offset);
                    playingAt = System.Diagnostics.Stopwatch.GetTimestamp();
                    playingLeft = Math.Max(0, queued * BlockFrames - offset);
                }
                if (++checks % 50 == 0 && !al.IsConnected(device)) { failure = "device disconnected"; break; }
                Thread.Sleep(3);
            }
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        if (failure != null && run) Lost?.Invoke(this, failure);
    }

    private const double MaxStallSeconds = 5;
    private long stalls, lastStallLog;

    /// <summary>Stalls seen since the device started.</summary>
    public long Stalls => Interlocked.Read(ref stalls);

    private void NoteStarved(long playingAt, int playingLeft)
    {
        double since = System.Diagnostics.Stopwatch.GetElapsedTime(playingAt).TotalSeconds;
        int frames = (int)(Math.Min(since, MaxStallSeconds) * SampleRate) - playingLeft;
        if (frames <= 0) return;
        mixer!.Starved(frames, Channels);
        long n = Interlocked.Increment(ref stalls);
        // A loaded machine can stall often: one line now and then, with the count.
        long now = Environment.TickCount64;
        if (n == 1 || now - lastStallLog >= 10_000)
        {
            lastStallLog = now;
            Log.Warning(Log.Format("[Audio] output ran dry for {0} ms ({1} times so far); the thread feeding it was late", frames * 1000L / SampleRate, n));
        }
    }

    public override void Dispose()
    {
        run = false;
        if (thread != null && thread != Thread.CurrentThread) thread.Join(500);
        thread = null;
        if (device == null) return;
        try
        {
            al.Alc.MakeContextCurrent(context);
            if (source != 0)
            {
                al.Al.SourceStop(source);
                al.Al.DeleteSource(source);
                fixed (uint* b = buffers) al.Al.DeleteBuffers(BufferCount, b);
            }
            al.Alc.MakeContextCurrent((Context*)null);
            al.Alc.DestroyContext(context);
            al.Alc.CloseDevice(device);
        }
        catch (Exception e)
        {
            Log.Warning("[Audio] closing the output device failed: " + e.Message);
        }
        device = null;
        context = null;
    }
}
