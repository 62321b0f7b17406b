/*
 * Turns WAV bytes into float samples and float samples back into 16-bit mono WAV bytes. Reading
 * walks the RIFF chunks, keeps the fields of the fmt chunk, and hands the first data chunk to a
 * decoder that validates those fields before scaling the samples. Unreadable or malformed input
 * surfaces as WavFormatException, which TryRead turns into a false result with a message. For the
 * 16 kHz pipeline, decoded audio is averaged to one channel first and resampled second, so the
 * filter runs over one signal only. Writing builds the whole file image in memory before it goes
 * to disk or a stream.
 */
using System.Buffers.Binary;

namespace VoiceClient.Engine.Audio;

/// <summary>A WAV file that cannot be read: not RIFF/WAVE, not PCM, or truncated. The message is one line.</summary>
public sealed class WavFormatException : Exception
{
    public WavFormatException(string message) : base(message) { }
}

/// <summary>Decoded WAV audio: interleaved samples scaled to [-1, 1].</summary>
public sealed class WavData
{
    /// <summary>
    /// Keeps the given array itself, not a copy, so later changes to it show through Samples.
    /// </summary>
    public WavData(float[] samples, int sampleRate, int channels, int bitsPerSample = 16, bool isFloat = false)
    {
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        IsFloat = isFloat;
    }

    /// <summary>Interleaved samples, frame by frame.</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Sample width of the source file.</summary>
    public int BitsPerSample { get; }
    public bool IsFloat { get; }
    /// <summary>
    /// Whole frames only, since integer division drops a partial one: 7 stereo samples count as 3
    /// frames. Zero channels give 0 instead of a division error.
    /// </summary>
    public int FrameCount => Channels == 0 ? 0 : Samples.Length / Channels;
    public double DurationSeconds => SampleRate == 0 ? 0 : (double)FrameCount / SampleRate;
}

/// <summary>
/// Reads PCM WAV files (8/16/24/32-bit integer, 32/64-bit float, any rate and channel count, extensible
/// headers, unknown chunks skipped) and writes 16-bit PCM mono. Conversion to the pipeline's 16 kHz mono.
/// </summary>
public static class WavFile
{
    public const int PipelineRate = 16000;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;
    // Streaming writers leave the data size open.
    private const uint OpenEndedSize = 0xFFFFFFFF;

    /// <summary>
    /// I/O and access failures are rethrown as WavFormatException, so callers handle a missing file
    /// and a malformed one in the same way. Other exceptions, such as one for an invalid path
    /// argument, pass through unchanged, also through TryRead.
    /// </summary>
    public static WavData Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WavFormatException($"cannot read {path}: {e.Message}");
        }
        return Read(bytes);
    }

    /// <summary>Like <see cref="Read(string)"/> but returns the one-line reason instead of throwing.</summary>
    public static bool TryRead(string path, out WavData? data, out string error)
    {
        try
        {
            data = Read(path);
            error = "";
            return true;
        }
        catch (WavFormatException e)
        {
            data = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Returns at the first data chunk, so chunks after it are not looked at. The fmt chunk must
    /// come earlier because the decoder needs its fields.
    /// </summary>
    public static WavData Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new WavFormatException("not a WAV file (no RIFF/WAVE header)");

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        bool haveFormat = false;
        int pos = 12;
        // Each pass needs a full 8-byte chunk header; fewer trailing bytes end the walk.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > file.Length) throw new WavFormatException("truncated WAV file: short fmt chunk");
                // The check above guarantees 16 bytes, enough for the fixed fields. The slice is
                // cut at the end of the file, so an oversized declared length cannot make it
                // throw.
                var f = file.Slice(body, (int)Math.Min(size, (uint)(file.Length - body)));
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format GUID's first two bytes carry the real format tag.
                    if (f.Length < 26) throw new WavFormatException("truncated WAV file: short extensible fmt chunk");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new WavFormatException("bad WAV file: data chunk before fmt chunk");
                // Never negative, because the loop condition ensures that the chunk header lies
                // inside the file.
                int available = file.Length - body;
                int length;
                if (size == OpenEndedSize) length = available;
                else if (size > available)
                    throw new WavFormatException($"truncated WAV file: data chunk declares {size} bytes, {available} present");
                else length = (int)size;
                return Decode(file.Slice(body, length), format, channels, rate, bits, blockAlign);
            }
            // Chunks are padded to an even length and the pad byte is not counted in size: a
            // 5-byte body at offset 20 puts the next header at 26. The sum is a long because size
            // can approach 4 GiB, which would overflow an int.
            long next = (long)body + size + (size & 1);
            if (next > file.Length) break;
            pos = (int)next;
        }
        throw new WavFormatException(haveFormat ? "truncated WAV file: no data chunk" : "truncated WAV file: no fmt chunk");
    }

    /// <summary>
    /// Checks run before any arithmetic that depends on them: a supported bit depth and a nonzero
    /// channel count keep frameBytes above zero for the remainder test below.
    /// </summary>
    private static WavData Decode(ReadOnlySpan<byte> data, ushort format, ushort channels, uint rate, ushort bits, ushort blockAlign)
    {
        if (format != FormatPcm && format != FormatFloat)
            throw new WavFormatException($"unsupported WAV encoding: format tag 0x{format:X4} is not PCM or float");
        bool isFloat = format == FormatFloat;
        bool supported = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
        if (!supported) throw new WavFormatException($"unsupported WAV sample format: {bits}-bit {(isFloat ? "float" : "integer")}");
        if (channels == 0) throw new WavFormatException("bad WAV file: zero channels");
        // The upper bound also keeps the later cast of rate to int lossless.
        if (rate == 0 || rate > 1_000_000) throw new WavFormatException($"bad WAV file: sample rate {rate}");
        int width = bits / 8;
        int frameBytes = width * channels;
        // Some writers leave blockAlign wrong; the sample width and channel count decide.
        if (blockAlign != 0 && blockAlign != frameBytes)
            throw new WavFormatException($"bad WAV file: block align {blockAlign} for {channels} x {bits}-bit");
        // With 16-bit stereo a frame is 4 bytes, so 10 data bytes are rejected rather than decoded
        // with channels out of step. Empty data passes and gives an empty array.
        if (data.Length % frameBytes != 0)
            throw new WavFormatException($"truncated WAV file: {data.Length} data bytes is not a whole number of {frameBytes}-byte frames");

        var samples = new float[data.Length / width];
        // i counts bytes and o counts samples, so i is always o times width.
        for (int i = 0, o = 0; o < samples.Length; i += width, o++)
        {
            var s = data.Slice(i, width);
            // Integers are divided by their negative full scale, so the minimum maps to exactly -1
            // and the maximum falls just short of 1. 8-bit data is unsigned with its midpoint at
            // 128: 0 gives -1, 128 gives 0. For 24-bit, the sbyte cast on the top byte extends the
            // sign: bytes 00 00 80 give -8388608, hence -1. Float samples are taken as stored and
            // may lie outside [-1, 1].
            samples[o] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
        }
        return new WavData(samples, (int)rate, channels, bits, isFloat);
    }

    /// <summary>The average of all channels, frame by frame.</summary>
    public static float[] ToMono(WavData wav)
    {
        int ch = wav.Channels;
        // Copied so that the caller can modify the result without altering wav.Samples.
        if (ch == 1) return (float[])wav.Samples.Clone();
        var mono = new float[wav.FrameCount];
        for (int f = 0; f < mono.Length; f++)
        {
            float sum = 0;
            for (int c = 0; c < ch; c++) sum += wav.Samples[f * ch + c];
            mono[f] = sum / ch;
        }
        return mono;
    }

    /// <summary>Mono at 16 kHz, the format of capture, detection and Opus.</summary>
    public static float[] ToMono16k(WavData wav) => Resample(ToMono(wav), wav.SampleRate, PipelineRate);

    /// <summary>
    /// Band-limited resampling of a whole signal (windowed sinc, cut-off at the lower Nyquist rate).
    /// Meant for files, not for the streaming path.
    /// </summary>
    public static float[] Resample(float[] input, int fromRate, int toRate)
    {
        if (fromRate <= 0 || toRate <= 0) throw new ArgumentOutOfRangeException(nameof(fromRate));
        if (fromRate == toRate) return (float[])input.Clone();
        // Computed in long because the product soon exceeds int: 10 minutes at 48 kHz is
        // 28,800,000 samples, times 16000. The division rounds down.
        long outLength = (long)input.Length * toRate / fromRate;
        var output = new float[outLength];
        double step = (double)fromRate / toRate;
        // Cut-off as a fraction of the input's Nyquist rate, with 3% kept back for the filter's
        // roll-off. From 48 kHz to 16 kHz it is about 0.323, which makes halfWidth about 49.5
        // input samples; when upsampling it is 0.97 and about 16.5.
        double cutoff = Math.Min(1.0, (double)toRate / fromRate) * 0.97;
        const int zeroCrossings = 16;
        double halfWidth = zeroCrossings / cutoff;
        for (long n = 0; n < outLength; n++)
        {
            // Position of output sample n on the input's time axis, usually between two samples.
            double t = n * step;
            int first = (int)Math.Ceiling(t - halfWidth);
            int last = (int)Math.Floor(t + halfWidth);
            double acc = 0;
            // Positions outside the input are skipped, which equals treating them as silence, so
            // the first and last outputs are computed from fewer samples.
            for (int k = Math.Max(first, 0); k <= last && k < input.Length; k++)
            {
                double d = k - t;
                double x = d * cutoff;
                // The limit at zero is 1; dividing there would give NaN.
                double sinc = Math.Abs(x) < 1e-9 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);
                // Hann window: 1 at the centre, falling to 0 at halfWidth, so the truncated sinc
                // ends without a step.
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * d / halfWidth);
                acc += input[k] * sinc * w;
            }
            // The sinc weights sum to roughly 1 / cutoff, so this factor brings a constant signal
            // back to about its own level.
            output[n] = (float)(acc * cutoff);
        }
        return output;
    }

    /// <summary>Encodes mono samples in [-1, 1] as a 16-bit PCM WAV file image (clipped, rounded).</summary>
    public static byte[] EncodeMono16(ReadOnlySpan<float> samples, int sampleRate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes: one sample makes a 46-byte file and a value
        // of 38.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + samples.Length * 2));
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)sampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)(samples.Length * 2));
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], ToInt16(samples[i]));
        return bytes;
    }

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file.
    /// </summary>
    public static void WriteMono16(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(full, EncodeMono16(samples, sampleRate));
    }

    /// <summary>
    /// Writes at the stream's current position and leaves the stream open.
    /// </summary>
    public static void WriteMono16(Stream stream, ReadOnlySpan<float> samples, int sampleRate) =>
        stream.Write(EncodeMono16(samples, sampleRate));

    /// <summary>Scales by 32768 so that samples read from a 16-bit file write back unchanged.</summary>
    public static short ToInt16(float sample)
    {
        // 0.5 becomes 16384 and -1 becomes -32768, while 1 scales to 32768 and is clamped to
        // 32767. NaN is caught separately because Clamp would pass it on to the cast.
        float v = MathF.Round(sample * 32768f);
        if (float.IsNaN(v)) return 0;
        return (short)Math.Clamp(v, -32768f, 32767f);
    }
}
