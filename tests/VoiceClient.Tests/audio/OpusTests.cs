/*
 * Tests the Opus path from codec choice to finished Ogg files. Tones are encoded with OggOpusFiles
 * or the vctl commands, then read back by OggOpusReader, by the decoder, and by the external
 * opusinfo and opusdec programs. Damaged and random input checks that the reader fails only with
 * OggFormatException. Each test instance works in its own temporary directory, and Dispose deletes
 * it and restores the static native preference.
 */
using System.Diagnostics;
using Concentus;
using VoiceClient.Audio;
using VoiceClient.Engine.Audio;
using VoiceClient.Tool;

namespace VoiceClient.Tests.Audio;

[Collection("Engine")] // switches the codec factory's native preference; vctl replaces the log sinks
public sealed class OpusTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "opus-tests-" + Guid.NewGuid().ToString("N"));

    public OpusTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        OpusCodecs.PreferNative = true;
        // A file that is still held open must not turn a passed test into a failure, so an
        // IOException is ignored here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Samples are spaced for 16000 Hz. At another playback rate the pitch shifts, but the sample
    /// count stays as given.
    /// </summary>
    private static float[] Tone(int samples, double hz = 440, float amp = 0.3f) =>
        Enumerable.Range(0, samples).Select(i => amp * (float)Math.Sin(2 * Math.PI * hz * i / 16000)).ToArray();

    [Fact]
    public void FactoryUsesDebiansLibopusAndFallsBackToTheManagedCodec()
    {
        Assert.True(OpusCodecs.NativeAvailable, "libopus.so.0 should be installed (.ci/packages.txt)");
        var native = OpusCodecs.CreateUplinkEncoder();
        Assert.Equal("native", OpusCodecs.Describe(native));
        Assert.Equal(32000, native.Bitrate);
        OpusCodecs.PreferNative = false;
        var managed = OpusCodecs.CreateUplinkEncoder();
        Assert.Equal("managed", OpusCodecs.Describe(managed));
        Assert.Equal("managed", OpusCodecs.Describe(OpusCodecs.CreateDownlinkDecoder()));
        // The preference applies to codecs created from now on; managed, made earlier, keeps its
        // implementation.
        OpusCodecs.PreferNative = true;
        var nativeDecoder = OpusCodecs.CreateDownlinkDecoder();

        // Each codec decodes the other's packets.
        var pcm = Tone(960).Select(x => (short)(x * 32767)).ToArray();
        var buf = new byte[4096];
        var outPcm = new short[5760];
        int n = managed.Encode(pcm, 960, buf, buf.Length);
        // The array has room for 5760 samples, but the result is the packet's own length, 960.
        Assert.Equal(960, nativeDecoder.Decode(buf.AsSpan(0, n), outPcm, 5760, false));
        n = native.Encode(pcm, 960, buf, buf.Length);
        OpusCodecs.PreferNative = false;
        Assert.Equal(960, OpusCodecs.CreateDownlinkDecoder().Decode(buf.AsSpan(0, n), outPcm, 5760, false));
    }

    [Fact]
    public void OggCrcMatchesTheKnownCheckValue()
    {
        // CRC-32/MPEG-2 without the final inversion, as Ogg uses it: "123456789" gives 0x89A1897F.
        Assert.Equal(0x89A1897Fu, OggCrc.Compute("123456789"u8));
        // The same input gives another value here, which shows that the Ogg and PNG checksums are
        // different variants and can't share one routine.
        Assert.Equal(0xCBF43926u, PngImage.Crc32("123456789"u8));
    }

    [Fact]
    public void EncodedFileRoundTripsWithItsLengthAndGranules()
    {
        // 32123 samples are not a multiple of 960, so the last packet is only partly filled and
        // the exact length has to come from the granule position.
        var tone = Tone(16000 * 2 + 123);
        var file = OggOpusFiles.Encode(tone);
        var ogg = OggOpusReader.Read(file);
        Assert.Equal(new OpusHead(1, 312, 16000, 0), ogg.Head);
        // Granules count at 48 kHz, three per 16 kHz sample, and include the 312 of pre-skip: 312
        // + 32123 * 3 = 96681.
        Assert.Equal(312 + tone.Length * 3L, ogg.FinalGranule);
        Assert.Contains("ENCODER=vctl opus-encode", ogg.Comments);
        var decoded = OggOpusFiles.Decode(file);
        Assert.Equal(16000, decoded.SampleRate);
        Assert.Equal(tone.Length, decoded.Samples.Length);
        // Pre-skip removed: the decoded tone lines up with the input.
        double err = 0;
        // 2000 samples are left out at each end, where the codec starts up and runs out. A 0.3
        // tone has a mean magnitude of about 0.19, so silence or a badly shifted result would
        // exceed the 0.05 limit.
        for (int i = 2000; i < tone.Length - 2000; i++) err += Math.Abs(decoded.Samples[i] - tone[i]);
        Assert.True(err / (tone.Length - 4000) < 0.05, $"mean error {err / (tone.Length - 4000)}");
        // Decoding at 48 kHz triples the count to 96369, again without pre-skip or padding.
        Assert.Equal(tone.Length * 3, OggOpusFiles.Decode(file, 48000).Samples.Length);
    }

    [Theory]
    [InlineData(10)]     // cut inside the first page
    [InlineData(200)]    // cut inside an audio page
    [InlineData(-1)]     // a flipped byte
    public void DamagedFilesAreOneLineErrors(int cut)
    {
        var file = OggOpusFiles.Encode(Tone(16000));
        // The negative case works on a full-length copy, so its damage lies in the content and not
        // in the length.
        byte[] bad = cut >= 0 ? file[..cut] : (byte[])file.Clone();
        // Flips a single bit, which leaves the page structure readable but breaks its checksum.
        if (cut < 0) bad[300] ^= 0x40;
        var e = Assert.Throws<OggFormatException>(() => OggOpusReader.Read(bad));
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void RandomBytesNeverEscapeAsAnotherException()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new Random(5);
        var good = OggOpusFiles.Encode(Tone(8000));
        for (int i = 0; i < 300; i++)
        {
            var b = (byte[])good.Clone();
            for (int k = 0; k < 4; k++) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            // Four bytes are overwritten and the data is then cut to a random length, possibly 0.
            // A successful read is acceptable too; any other exception type ends the test.
            try { OggOpusReader.Read(b.AsSpan(0, rng.Next(b.Length))); }
            catch (OggFormatException) { }
        }
    }

    /// <summary>
    /// Splits PATH at colons, so it works on Unix-like systems only.
    /// </summary>
    private static bool Installed(string tool) =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(p => File.Exists(Path.Combine(p, tool)));

    [Fact]
    public void OpusToolsAcceptTheVctlFile()
    {
        Assert.True(Installed("opusinfo") && Installed("opusdec"), "opus-tools should be installed (.ci/packages.txt)");
        string wav = Path.Combine(dir, "in.wav"), opus = Path.Combine(dir, "out.opus"), back = Path.Combine(dir, "back.wav");
        // A 44.1 kHz stereo input: converted to 16 kHz mono on the way in.
        var tone = Tone(44100);
        // Each sample is written twice to make a left and right pair, giving 44100 frames, or one
        // second.
        using (var w = new WavStreamWriter(wav, 44100, 2)) w.Write(tone.SelectMany(x => new[] { x, x }).ToArray());
        var o = new StringWriter();
        var err = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "opus-encode", wav, opus }, new ToolIO { Out = o, Err = err }));

        var info = Run("opusinfo", opus);
        Assert.Equal(0, info.Code);
        Assert.Contains("Channels: 1", info.Out);
        Assert.Contains("Original sample rate: 16000 Hz", info.Out);
        // 960 samples at 16 kHz are 60 ms. The padded last packet has the same duration, so
        // maximum, average and minimum agree.
        Assert.Contains("Packet duration:   60.0ms (max),   60.0ms (avg),   60.0ms (min)", info.Out);
        Assert.DoesNotContain("WARNING", info.Out + info.Err);
        Assert.DoesNotContain("Hole in data", info.Out + info.Err);

        var dec = Run("opusdec", "--rate 16000 " + opus + " " + back);
        Assert.Equal(0, dec.Code);
        // One second of input must come back as 16000 frames, although the encoder works in steps
        // of 960 and has to pad the 17th packet.
        Assert.Equal(16000, WavFile.Read(back).FrameCount);

        Assert.Equal(0, Program.Run(new[] { "opus-decode", opus, back }, new ToolIO { Out = o, Err = err }));
        Assert.Equal(16000, WavFile.Read(back).FrameCount);
    }

    [Fact]
    public void VctlRejectsBadInputWithOneLine()
    {
        string notWav = Path.Combine(dir, "x.wav");
        // 40 bytes of plain text, so the content is wrong for both commands: neither a WAV header
        // nor an Ogg page.
        File.WriteAllText(notWav, new string('x', 40));
        var err = new StringWriter();
        Assert.Equal(1, Program.Run(new[] { "opus-encode", notWav, Path.Combine(dir, "y.opus") }, new ToolIO { Out = new StringWriter(), Err = err }));
        Assert.StartsWith("opus-encode: " + notWav + ": not a WAV file", err.ToString());
        // A fresh writer keeps the first command's message out of the single-line check below.
        err = new StringWriter();
        Assert.Equal(1, Program.Run(new[] { "opus-decode", notWav, Path.Combine(dir, "y.wav") }, new ToolIO { Out = new StringWriter(), Err = err }));
        Assert.StartsWith("opus-decode: " + notWav + ": no Ogg page at byte 0", err.ToString());
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
    }

    private static (int Code, string Out, string Err) Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Both streams are read while the process runs. Waiting first could hang once a pipe fills
        // up and the tool blocks on writing.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit(20000);
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
