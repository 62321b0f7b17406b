using BenchmarkDotNet.Attributes;
using VoiceClient.Audio;

namespace VoiceClient.Bench;

/// <summary>The playback ring and the resampler per 60 ms block (960 samples at 16 kHz, 2880 at 48 kHz).</summary>
[MemoryDiagnoser]
public class RingResamplerBench
{
    private readonly PcmRing ring = new(48000 * 8);
    private readonly PcmResampler resampler = new();
    private readonly float[] src = Enumerable.Range(0, 960).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray();
    private readonly float[] up = new float[4096];
    private readonly float[] dst = new float[4096];
    private int sentence;

    [Benchmark(Description = "PcmRing.Write+Read 2880")]
    public int WriteRead()
    {
        ring.Write(up, 0, 2880, sentence++ & 3, 1);
        int n = ring.Read(dst, 0, 2880);
        while (ring.TryDequeueSentenceStart(out _, out _)) { }
        return n;
    }

    [Benchmark(Description = "PcmResampler.Convert 16k->48k")]
    public int Convert48() => resampler.Convert(src, 960, up, 16000, 48000);

    [Benchmark(Description = "PcmResampler.Convert 16k->44.1k")]
    public int Convert44() => resampler.Convert(src, 960, up, 16000, 44100);
}
