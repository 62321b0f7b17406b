using System.Buffers;

namespace VoiceClient.Platform;

/// <summary>
/// What the output device was handed, brought to 16 kHz mono and kept for the last four seconds under a
/// running sample index. Written by the audio output thread (<see cref="WriteOutputBlock"/>), read by the
/// capture thread; the lock only covers copies into and out of the ring.
/// </summary>
public sealed class FarEndReference : IDisposable
{
    public const int Rate = 16000;
    public const int Capacity = 1 << 16;

    private readonly object gate = new();
    private readonly float[] ring = new float[Capacity];
    private long written;
    private readonly SpeexDsp? dsp;
    // Audio thread only.
    private SpeexResampler? resampler;
    private float[] mono = Array.Empty<float>();
    private float[] converted = Array.Empty<float>();

    internal FarEndReference(SpeexDsp? dsp)
    {
        this.dsp = dsp;
    }

    /// <summary>Samples written since creation (16 kHz).</summary>
    public long Written => Interlocked.Read(ref written);

    /// <summary>Audio thread: one output block (frames × channels interleaved at the device rate).</summary>
    public void WriteOutputBlock(float[] block, int channels, int sampleRate) => WriteOutputBlock(block.AsSpan(), channels, sampleRate);

    public void WriteOutputBlock(ReadOnlySpan<float> block, int channels, int sampleRate)
    {
        if (block.IsEmpty || channels < 1 || sampleRate < 1000) return;
        int frames = block.Length / channels;
        if (mono.Length < frames) mono = new float[frames];
        float scale = 1f / channels;
        for (int i = 0; i < frames; i++)
        {
            float s = 0;
            for (int c = 0; c < channels; c++) s += block[i * channels + c];
            mono[i] = s * scale;
        }
        if (sampleRate == Rate || dsp == null)
        {
            Append(mono.AsSpan(0, frames));
            return;
        }
        if (resampler == null || resampler.InRate != sampleRate)
        {
            resampler?.Dispose();
            resampler = new SpeexResampler(dsp, sampleRate, Rate);
        }
        int room = resampler.MaxOutput(frames);
        if (converted.Length < room) converted = new float[room];
        int n = resampler.Process(mono.AsSpan(0, frames), converted);
        Append(converted.AsSpan(0, n));
    }

    /// <summary>Appends 16 kHz mono samples (tests and the output tap).</summary>
    public void Append(ReadOnlySpan<float> samples)
    {
        if (samples.Length > Capacity) samples = samples[^Capacity..];
        lock (gate)
        {
            int pos = (int)(written & (Capacity - 1));
            int first = Math.Min(samples.Length, Capacity - pos);
            samples[..first].CopyTo(ring.AsSpan(pos));
            samples[first..].CopyTo(ring);
            Interlocked.Add(ref written, samples.Length);
        }
    }

    /// <summary>
    /// Copies the samples [start, start + dst.Length) into dst as 16-bit values; indices not written yet or
    /// already overwritten read as silence. Returns how many were real samples.
    /// </summary>
    public int Read(long start, Span<short> dst)
    {
        // Read as floats (one lock, one window check), then convert.
        float[]? rented = dst.Length > 2048 ? ArrayPool<float>.Shared.Rent(dst.Length) : null;
        Span<float> f = rented != null ? rented.AsSpan(0, dst.Length) : stackalloc float[dst.Length];
        int real = Read(start, f);
        for (int i = 0; i < dst.Length; i++) dst[i] = (short)(Math.Clamp(f[i], -1f, 1f) * 32767f);
        if (rented != null) ArrayPool<float>.Shared.Return(rented);
        return real;
    }

    /// <summary>Like <see cref="Read(long, Span{short})"/>, as floats in [-1, 1].</summary>
    public int Read(long start, Span<float> dst)
    {
        int real = 0;
        lock (gate)
        {
            long w = written;
            for (int i = 0; i < dst.Length; i++)
            {
                long idx = start + i;
                if (idx < 0 || idx >= w || idx < w - Capacity) { dst[i] = 0; continue; }
                dst[i] = ring[(int)(idx & (Capacity - 1))];
                real++;
            }
        }
        return real;
    }

    public void Dispose()
    {
        resampler?.Dispose();
        resampler = null;
    }
}
