namespace VoiceClient.Engine.Audio;

/// <summary>
/// Replaces (or shapes) a source's output block on the audio thread: data holds frames × channels
/// interleaved samples, already filled with the clip's signal.
/// </summary>
public delegate void AudioFilterCallback(float[] data, int channels);

/// <summary>
/// Plays a clip through the engine's output. Its <see cref="Filter"/> runs on the audio thread once per
/// output block, after the clip's samples are written and before the volume is applied. Properties are set on
/// the main thread; the audio thread reads them.
/// </summary>
public sealed class AudioSource : Component
{
    private volatile bool playing, paused;
    private volatile float volume = 1f;
    private volatile AudioClip? clip;
    private volatile AudioFilterCallback? filter;
    private int clipPos;
    private float[] clipScratch = Array.Empty<float>();

    public AudioClip? Clip { get => clip; set { clip = value; clipPos = 0; } }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>0 = highest.</summary>
    public int Priority { get; set; } = 128;
    /// <summary>0 = fully 2D.</summary>
    public float SpatialBlend { get; set; }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public AudioFilterCallback? Filter { get => filter; set => filter = value; }

    /// <summary>The clip frame the source plays next (written by the audio thread).</summary>
    public int TimeSamples => Volatile.Read(ref clipPos);

    /// <summary>Started and not paused.</summary>
    public bool IsPlaying => playing && !paused;

    public void Play() { paused = false; playing = true; }
    public void Pause() { if (playing) paused = true; }
    public void UnPause() => paused = false;
    public void Stop() { playing = false; paused = false; clipPos = 0; }

    protected internal override void Awake()
    {
        AudioSystem.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void LateUpdate()
    {
        // On the stepped clock the output renders here, after the frame's decoding.
        AudioSystem.PumpStepped();
    }

    protected internal override void OnDestroy()
    {
        playing = false;
        AudioSystem.Unregister(this);
    }

    /// <summary>Audio thread: adds this source's block to mix (frames × channels interleaved).</summary>
    internal void MixInto(float[] mix, float[] scratch, int channels)
    {
        if (!playing || paused) return;
        var c = clip;
        Array.Clear(scratch);
        if (c != null) ReadClip(c, scratch, channels);
        var f = filter;
        if (f != null)
        {
            try { f(scratch, channels); }
            catch (Exception e) { Log.Error("[AudioSource] filter failed: " + e.Message); }
        }
        float v = volume;
        for (int i = 0; i < mix.Length; i++) mix[i] += scratch[i] * v;
    }

    private void ReadClip(AudioClip c, float[] block, int channels)
    {
        int frames = block.Length / channels;
        if (clipScratch.Length < frames * c.Channels) clipScratch = new float[frames * c.Channels];
        int pos = clipPos;
        int want = frames;
        if (!Loop) want = Math.Min(frames, c.Samples - pos);
        if (want <= 0) { playing = false; return; }
        c.GetData(clipScratch.AsSpan(0, want * c.Channels), pos);
        for (int i = 0; i < want; i++)
            for (int ch = 0; ch < channels; ch++)
                block[i * channels + ch] = clipScratch[i * c.Channels + Math.Min(ch, c.Channels - 1)];
        clipPos = (pos + want) % c.Samples;
        if (!Loop && pos + want >= c.Samples) playing = false;
    }
}
