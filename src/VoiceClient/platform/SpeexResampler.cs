namespace VoiceClient.Platform;

/// <summary>
/// One mono SpeexDSP resampler (quality 5, the library's voice default). Streamed: its filter memory carries
/// over between calls. Belongs to the one thread that feeds it.
/// </summary>
internal sealed unsafe class SpeexResampler : IDisposable
{
    private const int Quality = 5;
    private readonly SpeexDsp dsp;
    private IntPtr state;

    public SpeexResampler(SpeexDsp dsp, int inRate, int outRate)
    {
        this.dsp = dsp;
        InRate = inRate;
        OutRate = outRate;
        int err;
        state = dsp.ResamplerInit(1, (uint)inRate, (uint)outRate, Quality, &err);
        if (state == IntPtr.Zero) throw new InvalidOperationException("speex_resampler_init failed: " + err);
    }

    public int InRate { get; }
    public int OutRate { get; }

    /// <summary>Output samples the given input count can produce at most (room to allocate once).</summary>
    public int MaxOutput(int inputCount) => (int)((long)inputCount * OutRate / InRate) + 8;

    /// <summary>Converts all of src into dst; returns the samples written (dst must hold MaxOutput(src.Length)).</summary>
    public int Process(ReadOnlySpan<float> src, Span<float> dst)
    {
        if (state == IntPtr.Zero || src.IsEmpty) return 0;
        int written = 0, read = 0;
        fixed (float* s = src)
        fixed (float* d = dst)
        {
            while (read < src.Length && written < dst.Length)
            {
                uint inLen = (uint)(src.Length - read);
                uint outLen = (uint)(dst.Length - written);
                dsp.ResamplerProcessFloat(state, 0, s + read, &inLen, d + written, &outLen);
                if (inLen == 0 && outLen == 0) break;
                read += (int)inLen;
                written += (int)outLen;
            }
        }
        return written;
    }

    public void Dispose()
    {
        if (state == IntPtr.Zero) return;
        dsp.ResamplerDestroy(state);
        state = IntPtr.Zero;
    }
}
