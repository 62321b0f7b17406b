namespace VoiceClient.Engine.Audio;

/// <summary>
/// A block of samples (interleaved when multi-channel). Microphone recordings write into a clip from their
/// capture thread while the main thread reads it, so every access takes the clip's short lock.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;
    private readonly object gate = new();

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        Name = name;
        Samples = lengthSamples;
        Channels = channels;
        Frequency = frequency;
        data = new float[(long)lengthSamples * channels];
    }

    /// <summary>A clip of zeros: lengthSamples frames of the given channel count.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 1) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    public string Name { get; }
    /// <summary>Length in frames (samples per channel).</summary>
    public int Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public double Length => (double)Samples / Frequency;

    /// <summary>Copies dst.Length values starting at frame offsetSamples, wrapping at the end of the clip.</summary>
    public bool GetData(Span<float> dst, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples) return false;
        lock (gate)
        {
            int pos = offsetSamples * Channels;
            for (int done = 0; done < dst.Length;)
            {
                int n = Math.Min(dst.Length - done, data.Length - pos);
                data.AsSpan(pos, n).CopyTo(dst[done..]);
                done += n;
                pos = 0;
            }
        }
        return true;
    }

    public bool GetData(float[] dst, int offsetSamples) => GetData(dst.AsSpan(), offsetSamples);

    /// <summary>Writes src starting at frame offsetSamples, wrapping at the end of the clip.</summary>
    public bool SetData(ReadOnlySpan<float> src, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples) return false;
        lock (gate)
        {
            int pos = offsetSamples * Channels;
            // More than a whole clip: only the last clip-length of it survives the wrap anyway.
            if (src.Length > data.Length)
            {
                pos = (int)((pos + (long)(src.Length - data.Length)) % data.Length);
                src = src[^data.Length..];
            }
            for (int done = 0; done < src.Length;)
            {
                int n = Math.Min(src.Length - done, data.Length - pos);
                src.Slice(done, n).CopyTo(data.AsSpan(pos));
                done += n;
                pos = 0;
            }
        }
        return true;
    }

    public bool SetData(float[] src, int offsetSamples) => SetData(src.AsSpan(), offsetSamples);
}
