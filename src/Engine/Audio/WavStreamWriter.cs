/*
 * Streams interleaved float samples to a 16-bit PCM WAV file without holding the recording in
 * memory. The constructor writes a 44-byte header whose two size fields are not yet known, each
 * Write appends samples and adds to a running byte count, and Dispose goes back to store the
 * sizes. Until Dispose has run, the header does not describe the data that follows it.
 */
using System.Buffers.Binary;

namespace VoiceClient.Engine.Audio;

/// <summary>Writes 16-bit PCM WAV incrementally; the header sizes are filled in on dispose.</summary>
public sealed class WavStreamWriter : IDisposable
{
    private readonly FileStream stream;
    private readonly int channels;
    private readonly byte[] scratch = new byte[8192];
    private long dataBytes;

    public WavStreamWriter(string path, int sampleRate, int channels)
    {
        this.channels = channels;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Replaces an existing file; other processes may open it for reading while it is being
        // written.
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        stream.Write(h);
    }

    public int Channels => channels;

    /// <summary>Appends interleaved samples in [-1, 1] (clamped, × 32767, truncated).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        while (!samples.IsEmpty)
        {
            // The scratch buffer holds 4096 samples, so longer input goes out in several blocks.
            int n = Math.Min(samples.Length, scratch.Length / 2);
            // 1 gives 32767, -1 gives -32767 and 0.5 gives 16383, one less than WavFile.ToInt16
            // returns.
            for (int i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(scratch.AsSpan(2 * i), (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f));
            stream.Write(scratch, 0, 2 * n);
            dataBytes += 2 * n;
            samples = samples[n..];
        }
    }

    public void Dispose()
    {
        Span<byte> v = stackalloc byte[4];
        stream.Position = 4;
        // Sizes are capped at the largest value the 32-bit field can hold, instead of wrapping
        // round.
        BinaryPrimitives.WriteUInt32LittleEndian(v, (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        stream.Write(v);
        stream.Position = 40;
        BinaryPrimitives.WriteUInt32LittleEndian(v, (uint)Math.Min(uint.MaxValue, dataBytes));
        stream.Write(v);
        stream.Dispose();
    }
}
