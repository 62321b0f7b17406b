namespace VoiceClient.Engine.Audio;

/// <summary>
/// Where a microphone recording gets its samples: mono floats in [-1, 1] at the rate asked for at start.
/// <see cref="Read"/> returns what has arrived since the last call; it runs on the recording's capture
/// thread, or on the main thread for stepped sources.
/// </summary>
public abstract class CaptureSource : IDisposable
{
    public abstract string Name { get; }

    /// <summary>Paced by the engine clock and read lazily when the recording is looked at (no thread).</summary>
    public virtual bool IsStepped => false;

    public abstract bool Start(int frequency, out string error);

    /// <summary>Copies up to dst.Length new samples; 0 when none arrived; -1 when the device is lost.</summary>
    public abstract int Read(Span<float> dst);

    public virtual string LostReason => "device lost";

    public abstract void Dispose();
}

/// <summary>What a virtual microphone says: a WAV file's audio, a generated signal, or silence.</summary>
public abstract class MicrophoneSignal
{
    /// <summary>Prepares for the given sample rate (called once per recording).</summary>
    public virtual void Prepare(int frequency) { }

    /// <summary>Fills dst with the samples starting at sample index position.</summary>
    public abstract void Fill(Span<float> dst, long position);

    public static MicrophoneSignal Silence() => new FunctionSignal((_, _) => 0f);

    public static MicrophoneSignal Sine(double hz, float amplitude) =>
        new FunctionSignal((i, rate) => amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate));

    /// <summary>A function of (sample index, sample rate).</summary>
    public static MicrophoneSignal FromFunction(Func<long, int, float> f) => new FunctionSignal(f);

    /// <summary>Samples at sampleRate (converted to the recording's rate); after the end silence, or a loop.</summary>
    public static MicrophoneSignal FromSamples(float[] samples, int sampleRate, bool loop = false) => new SampleSignal(samples, sampleRate, loop);

    /// <summary>Any PCM WAV file (rate and channels converted); throws <see cref="WavFormatException"/>.</summary>
    public static MicrophoneSignal FromWav(string path, bool loop = false)
    {
        var wav = WavFile.Read(path);
        return new SampleSignal(WavFile.ToMono(wav), wav.SampleRate, loop);
    }

    private sealed class FunctionSignal : MicrophoneSignal
    {
        private readonly Func<long, int, float> f;
        private int rate = 16000;
        public FunctionSignal(Func<long, int, float> f) { this.f = f; }
        public override void Prepare(int frequency) => rate = frequency;
        public override void Fill(Span<float> dst, long position)
        {
            for (int i = 0; i < dst.Length; i++) dst[i] = f(position + i, rate);
        }
    }

    private sealed class SampleSignal : MicrophoneSignal
    {
        private readonly float[] source;
        private readonly int sourceRate;
        private readonly bool loop;
        private float[] samples;

        public SampleSignal(float[] source, int sourceRate, bool loop)
        {
            this.source = source;
            this.sourceRate = sourceRate;
            this.loop = loop;
            samples = source;
        }

        public override void Prepare(int frequency) =>
            samples = frequency == sourceRate ? source : WavFile.Resample(source, sourceRate, frequency);

        public override void Fill(Span<float> dst, long position)
        {
            for (int i = 0; i < dst.Length; i++)
            {
                long p = position + i;
                if (samples.Length == 0) dst[i] = 0;
                else if (loop) dst[i] = samples[p % samples.Length];
                else dst[i] = p < samples.Length ? samples[p] : 0f;
            }
        }
    }
}

/// <summary>A microphone that plays a <see cref="MicrophoneSignal"/>, paced in real time or by the engine clock.</summary>
public sealed class VirtualCaptureSource : CaptureSource
{
    private readonly MicrophoneSignal signal;
    private readonly AudioPacing pacing;
    private readonly System.Diagnostics.Stopwatch watch = new();
    private double startSeconds;
    private long produced;
    private int rate;

    public VirtualCaptureSource(string name, MicrophoneSignal signal, AudioPacing pacing)
    {
        Name = name;
        this.signal = signal;
        this.pacing = pacing;
    }

    public override string Name { get; }
    public override bool IsStepped => pacing == AudioPacing.Stepped;

    public override bool Start(int frequency, out string error)
    {
        error = "";
        rate = frequency;
        signal.Prepare(frequency);
        produced = 0;
        startSeconds = EngineTime.Clock.Seconds;
        watch.Restart();
        return true;
    }

    public override int Read(Span<float> dst)
    {
        double elapsed = pacing == AudioPacing.Stepped ? EngineTime.Clock.Seconds - startSeconds : watch.Elapsed.TotalSeconds;
        long due = (long)Math.Floor(elapsed * rate + 1e-6);
        int n = (int)Math.Min(dst.Length, due - produced);
        if (n <= 0) return 0;
        signal.Fill(dst[..n], produced);
        produced += n;
        return n;
    }

    public override void Dispose() => watch.Stop();
}
