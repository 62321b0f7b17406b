namespace VoiceClient.Engine.Audio;

/// <summary>Receives a rendered output block: interleaved samples, channel count, sample rate.</summary>
public delegate void AudioTap(float[] block, int channels, int sampleRate);

/// <summary>
/// Sums the playing sources into one output block. Rendered by the output device on its audio thread
/// (or on the main thread on the stepped clock); the source list is copy-on-write so rendering takes no lock.
/// </summary>
public sealed class AudioMixer
{
    private readonly object gate = new();
    private volatile AudioSource[] sources = Array.Empty<AudioSource>();
    private float[] scratch = Array.Empty<float>();
    private long renderedFrames;

    /// <summary>
    /// Audio thread: sees every block exactly as the output device is handed it (frames × channels
    /// interleaved, at <see cref="SampleRate"/>). Must not block; the echo canceller's far-end reference.
    /// </summary>
    public volatile AudioTap? Tap;

    /// <summary>The rate of the device rendering this mixer (set when a device starts).</summary>
    public int SampleRate { get; internal set; } = 48000;

    /// <summary>Frames rendered since the mixer was created.</summary>
    public long RenderedFrames => Interlocked.Read(ref renderedFrames);

    /// <summary>A block whose peak is above this (−60 dBFS) is sound on the loudspeakers.</summary>
    public const float AudibleLevel = 0.001f;
    private long lastAudible;

    /// <summary>
    /// When the last block with sound in it was rendered (a <see cref="System.Diagnostics.Stopwatch"/>
    /// timestamp; 0: never). It is heard about the output latency later.
    /// </summary>
    public long LastAudibleTimestamp => Interlocked.Read(ref lastAudible);

    internal void Add(AudioSource source)
    {
        lock (gate) if (Array.IndexOf(sources, source) < 0) sources = sources.Append(source).ToArray();
    }

    internal void Remove(AudioSource source)
    {
        lock (gate) sources = sources.Where(s => !ReferenceEquals(s, source)).ToArray();
    }

    /// <summary>
    /// Output thread: the device ran dry and played this many frames of silence after the last block it was
    /// handed. The tap is handed that silence too, so that what it sees stays in step with what was heard
    /// (an echo canceller's reference would otherwise run ahead of the echo by the length of the stall).
    /// </summary>
    public void Starved(int frames, int channels)
    {
        var tap = Tap;
        if (tap == null || frames <= 0 || channels <= 0) return;
        if (silence.Length != SilenceFrames * channels) silence = new float[SilenceFrames * channels];
        try
        {
            for (int left = frames; left > 0;)
            {
                int n = Math.Min(left, SilenceFrames);
                var block = n == SilenceFrames ? silence : new float[n * channels];
                tap(block, channels, SampleRate);
                left -= n;
            }
        }
        catch (Exception e) { Log.Error("[AudioMixer] tap failed: " + e.Message); }
    }

    private const int SilenceFrames = 1024;
    private float[] silence = Array.Empty<float>();

    /// <summary>Fills block (frames × channels interleaved, floats in [-1, 1]) with the mix.</summary>
    public void Render(float[] block, int channels)
    {
        Array.Clear(block);
        if (scratch.Length != block.Length) scratch = new float[block.Length];
        foreach (var s in sources) s.MixInto(block, scratch, channels);
        float peak = 0;
        for (int i = 0; i < block.Length; i++)
        {
            float v = Math.Clamp(block[i], -1f, 1f);
            block[i] = v;
            if (Math.Abs(v) > peak) peak = Math.Abs(v);
        }
        if (peak > AudibleLevel) Interlocked.Exchange(ref lastAudible, System.Diagnostics.Stopwatch.GetTimestamp());
        Interlocked.Add(ref renderedFrames, block.Length / Math.Max(1, channels));
        var tap = Tap;
        if (tap != null)
        {
            try { tap(block, channels, SampleRate); }
            catch (Exception e) { Log.Error("[AudioMixer] tap failed: " + e.Message); }
        }
    }
}
