/*
 * Checks WavFile on byte images assembled by WavTestFiles: reading each sample format, rejecting
 * bad files, writing 16-bit mono, mixing down and resampling. Most tests build an image in memory
 * and pass it to WavFile.Read, then compare the samples with the values that went in. Malformed
 * input must surface as WavFormatException from Read, or as false plus an error text from TryRead.
 * The resampling tests compare the output with a computed sine or with a limit on its remaining
 * energy.
 */
using System.Buffers.Binary;
using VoiceClient.Engine.Audio;
using static VoiceClient.Tests.Audio.WavTestFiles;

namespace VoiceClient.Tests.Audio;

public class WavFileTests
{
    /// <summary>
    /// Eight samples divide evenly into frames of 1, 2 or 4 channels. They include -1, the lowest
    /// value an integer format can hold, and 0.9, which no integer width stores exactly.
    /// </summary>
    private static readonly float[] Ramp = { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.9f, -0.125f, 0.75f };

    /// <summary>
    /// The tolerance for 8, 16 and 24 bits is one quantisation step. In 8 bits, 0.9 is stored as
    /// 115 steps above the midpoint and reads back as 0.8984, off by 0.0016 where 0.0078 is
    /// allowed. Float formats must return the value itself, and 32-bit integers get room for
    /// rounding to float.
    /// </summary>
    [Theory]
    [InlineData(8, false, 1, 8000, 1.0 / 128)]
    [InlineData(16, false, 1, 16000, 1.0 / 32768)]
    [InlineData(16, false, 2, 44100, 1.0 / 32768)]
    [InlineData(24, false, 2, 48000, 1.0 / 8388608)]
    [InlineData(32, false, 1, 22050, 1e-7)]
    [InlineData(32, true, 4, 96000, 0)]
    [InlineData(64, true, 1, 11025, 0)]
    public void ReadsEverySampleFormat(int bits, bool isFloat, int channels, int rate, double tolerance)
    {
        var wav = WavFile.Read(Pcm(Ramp, channels, rate, bits, isFloat));
        Assert.Equal(rate, wav.SampleRate);
        Assert.Equal(channels, wav.Channels);
        Assert.Equal(Ramp.Length / channels, wav.FrameCount);
        for (int i = 0; i < Ramp.Length; i++) Assert.True(Math.Abs(Ramp[i] - wav.Samples[i]) <= tolerance + 1e-9, $"sample {i}: {wav.Samples[i]}");
    }

    [Theory]
    [InlineData(1, 24, false)]
    [InlineData(3, 32, true)]
    public void ReadsExtensibleHeaders(ushort subFormat, int bits, bool isFloat)
    {
        // The outer format tag is 0xFFFE for both rows, so the reader can tell PCM from float only
        // by the sub-format.
        var file = Riff(Fmt(subFormat, 2, 48000, bits, extensible: true), Chunk("data", Samples(Ramp, bits, isFloat)));
        var wav = WavFile.Read(file);
        Assert.Equal(2, wav.Channels);
        Assert.Equal(isFloat, wav.IsFloat);
        // Samples stay interleaved, so index 1 is the second channel of the first frame.
        Assert.Equal(0.5f, wav.Samples[1], 5);
    }

    [Fact]
    public void SkipsUnknownChunksIncludingOddSizedOnes()
    {
        var file = Riff(
            Chunk("LIST", new byte[] { 1, 2, 3, 4, 5, 6 }),
            Fmt(1, 1, 16000, 16),
            Chunk("fact", new byte[] { 9, 9, 9 }), // odd size: a pad byte follows
            Chunk("data", Samples(Ramp, 16, false)),
            Chunk("id3 ", new byte[] { 7, 7 }));
        Assert.Equal(Ramp.Length, WavFile.Read(file).Samples.Length);
    }

    [Fact]
    public void OpenEndedDataSizeReadsToTheEnd()
    {
        var file = Pcm(Ramp, 1, 16000);
        // Offset 40 is the size field of the data chunk: 12 bytes of RIFF header, 24 of fmt chunk
        // and 4 of the "data" id come before it.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(40), 0xFFFFFFFF);
        Assert.Equal(Ramp.Length, WavFile.Read(file).Samples.Length);
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        // This image is 60 bytes long: 44 of headers and 16 of samples. The slices below therefore
        // end inside the samples, right after the RIFF header, or inside the fmt body, which spans
        // bytes 20 to 35.
        var good = Pcm(Ramp, 1, 16000);
        // A 16-bit stereo frame takes 4 bytes, so 6 bytes hold one and a half frames although the
        // chunk itself is complete.
        var dataOddBytes = Riff(Fmt(1, 2, 16000, 16), Chunk("data", new byte[6]));
        return new()
        {
            { "truncated data", good[..^3], "truncated" },
            { "partial frame", dataOddBytes, "truncated" },
            { "no data chunk", Riff(Fmt(1, 1, 16000, 16)), "no data chunk" },
            { "header only", good[..12], "no fmt chunk" },
            { "short fmt", good[..30], "truncated" },
            { "A-law", Riff(Fmt(6, 1, 8000, 8), Chunk("data", new byte[8])), "not PCM" },
            { "ADPCM", Riff(Fmt(2, 1, 8000, 4), Chunk("data", new byte[8])), "not PCM" },
            { "12-bit", Riff(Fmt(1, 1, 8000, 12), Chunk("data", new byte[8])), "12-bit" },
            { "not RIFF", "RIFX0000WAVEfmt "u8.ToArray(), "not a WAV file" },
            { "empty", Array.Empty<byte>(), "not a WAV file" },
            { "data before fmt", Riff(Chunk("data", new byte[4]), Fmt(1, 1, 8000, 16)), "before fmt" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesFailWithOneLineReason(string what, byte[] file, string reason)
    {
        var e = Assert.Throws<WavFormatException>(() => WavFile.Read(file));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The label only names the row in the test output; this assertion gives the parameter a
        // use.
        Assert.False(string.IsNullOrWhiteSpace(what));
    }

    [Fact]
    public void TryReadReportsMissingAndTruncatedFiles()
    {
        string dir = Directory.CreateTempSubdirectory("wav").FullName;
        try
        {
            string path = Path.Combine(dir, "cut.wav");
            // Cutting 5 bytes leaves the headers whole and 11 of the 16 sample bytes.
            File.WriteAllBytes(path, Pcm(Ramp, 1, 16000)[..^5]);
            Assert.False(WavFile.TryRead(path, out var data, out string error));
            Assert.Null(data);
            Assert.StartsWith("truncated WAV file", error);
            // A missing file must be reported through the return value as well, with its name in
            // the error, not as an exception.
            Assert.False(WavFile.TryRead(Path.Combine(dir, "missing.wav"), out _, out error));
            Assert.Contains("missing.wav", error);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void CorruptedAndCutFilesNeverThrowAnythingElse()
    {
        var good = Riff(Chunk("LIST", new byte[5]), Fmt(1, 2, 44100, 24), Chunk("data", Samples(Ramp, 24, false)));
        // The fixed seed makes a failing trial repeatable.
        var rng = new Random(3);
        for (int trial = 0; trial < 2000; trial++)
        {
            // The upper bound of Next is exclusive, so the + 1 lets the uncut file occur too. The
            // range makes a new array, so the overwrites below never reach good.
            var file = good[..rng.Next(good.Length + 1)];
            // Up to three bytes are overwritten. An empty cut skips the loop, as it has no index
            // to write to.
            for (int k = rng.Next(4); k > 0 && file.Length > 0; k--) file[rng.Next(file.Length)] = (byte)rng.Next(256);
            try { WavFile.Read(file); }
            catch (WavFormatException) { }
        }
    }

    [Fact]
    public void WritesSixteenBitMonoThatReadsBack()
    {
        // Besides ordinary values this covers both limits, overshoot on either side, NaN, and
        // 1e-5, which is a third of a 16-bit step and rounds to zero.
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 1.7f, -3f, float.NaN, 1e-5f };
        var wav = WavFile.Read(WavFile.EncodeMono16(samples, 22050));
        Assert.Equal((22050, 1, 16, false), (wav.SampleRate, wav.Channels, wav.BitsPerSample, wav.IsFloat));
        // The largest 16-bit value is 32767, so 1 and anything above come back as 32767/32768,
        // while -1 is exact.
        var expected = new float[] { 0f, 0.5f, -0.5f, 32767 / 32768f, -1f, 32767 / 32768f, -1f, 0f, 0f };
        Assert.Equal(expected, wav.Samples);
        // Samples that came from a 16-bit file survive a write unchanged.
        var again = WavFile.Read(WavFile.EncodeMono16(wav.Samples, 22050));
        Assert.Equal(wav.Samples, again.Samples);
    }

    [Fact]
    public void ToMonoAveragesChannels()
    {
        // The frames are (0.5, -0.5) and (0.25, 0.75), with means 0 and 0.5.
        var wav = WavFile.Read(Pcm(new[] { 0.5f, -0.5f, 0.25f, 0.75f }, 2, 16000));
        Assert.Equal(new[] { 0f, 0.5f }, WavFile.ToMono(wav));
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    [InlineData(22050)]
    [InlineData(8000)]
    public void ResamplesToSixteenKilohertzWithoutDistortingATone(int rate)
    {
        const double tone = 440;
        // Taking as many samples as the rate gives exactly one second, hence 16000 samples after
        // resampling whatever the input rate.
        var x = Enumerable.Range(0, rate).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * tone * i / rate))).ToArray();
        // Stored as 32-bit float so that quantisation uses up none of the 2e-3 tolerance.
        var wav = WavFile.Read(Pcm(x, 1, rate, 32, isFloat: true));
        var y = WavFile.ToMono16k(wav);
        Assert.Equal(16000, y.Length);
        // Away from the edges the output is the same tone sampled at 16 kHz.
        for (int n = 400; n < 15600; n++)
            Assert.True(Math.Abs(y[n] - 0.5 * Math.Sin(2 * Math.PI * tone * n / 16000)) < 2e-3, $"sample {n}: {y[n]}");
    }

    [Fact]
    public void DownsamplingRemovesContentAboveTheNewNyquistRate()
    {
        // 12 kHz would alias to 4 kHz at 16 kHz.
        var x = Enumerable.Range(0, 48000).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 12000 * i / 48000.0))).ToArray();
        var y = WavFile.Resample(x, 48000, 16000);
        // Skips 400 samples at each end of the 16000, where the filter runs past the signal. The
        // untouched tone would have an RMS of about 0.354, so the limit is about 0.0035.
        double rms = Math.Sqrt(y.Skip(400).Take(15200).Average(v => (double)v * v));
        Assert.True(rms < 0.5 / Math.Sqrt(2) / 100, $"alias rms {rms}"); // at least 40 dB down
    }
}
