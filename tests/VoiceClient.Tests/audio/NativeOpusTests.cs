/*
 * Exercises the native Opus codecs that OpusCodecs creates and the managed ones it falls back to.
 * The constructor attaches a log sink and requires the native library, so each test begins with it
 * loaded. Tests then change encoder settings, swap packets between the two implementations, pass
 * sizes that don't fit, or reload under a name that doesn't exist. The preference and the loaded
 * library are static, so Dispose has to put both back.
 */
using Concentus;
using Concentus.Enums;
using VoiceClient.Audio;
using VoiceClient.Engine;

namespace VoiceClient.Tests.Audio;

[Collection("Engine")] // switches the codec factory's native preference and library
public sealed class NativeOpusTests : IDisposable
{
    private readonly CaptureLogSink log = new();

    public NativeOpusTests()
    {
        Log.AddSink(log);
        Assert.True(OpusCodecs.NativeAvailable, "libopus.so.0 should be installed (.ci/packages.txt)");
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        // Without these two resets the next constructor would fail its NativeAvailable check after
        // the missing-library test, and later codecs would stay managed after the exchange test.
        OpusCodecs.PreferNative = true;
        OpusCodecs.ReloadNative(OpusCodecs.NativeNames);
    }

    private static short[] Tone(int samples) =>
        Enumerable.Range(0, samples).Select(i => (short)(9000 * Math.Sin(2 * Math.PI * 440 * i / 16000))).ToArray();

    [Fact]
    public void NativeCodecIsOurOwnBindingNotThePackagesInternals()
    {
        var enc = OpusCodecs.CreateUplinkEncoder();
        var dec = OpusCodecs.CreateDownlinkDecoder();
        Assert.Equal("native", OpusCodecs.Describe(enc));
        // OpusCodecFactory lives in the Concentus package, so a different assembly shows that the
        // codec type is not one of the package's own.
        Assert.NotSame(typeof(OpusCodecFactory).Assembly, enc.GetType().Assembly);
        Assert.NotSame(typeof(OpusCodecFactory).Assembly, dec.GetType().Assembly);
        Assert.StartsWith("libopus", enc.GetVersionString());
        // Falling back to the managed codec logs a warning, so an empty list also shows that no
        // fallback took place.
        Assert.Empty(log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void EncoderSettingsAreReadBackFromTheLibrary()
    {
        using var enc = OpusCodecs.CreateUplinkEncoder();
        Assert.Equal(OpusCodecs.Bitrate, enc.Bitrate);
        Assert.Equal(OpusSignal.OPUS_SIGNAL_VOICE, enc.SignalType);
        Assert.Equal(OpusApplication.OPUS_APPLICATION_VOIP, enc.Application);
        Assert.Equal(16000, enc.SampleRate);
        Assert.True(enc.Lookahead > 0);

        // Each value is set to something definite and then read back through the getter, so a
        // setter that sends the wrong request shows up as a mismatch.
        enc.Bitrate = 24000;
        enc.Complexity = 5;
        enc.SignalType = OpusSignal.OPUS_SIGNAL_MUSIC;
        enc.Application = OpusApplication.OPUS_APPLICATION_AUDIO;
        enc.UseInbandFEC = true;
        enc.PacketLossPercent = 15;
        enc.UseDTX = true;
        enc.UseVBR = false;
        enc.MaxBandwidth = OpusBandwidth.OPUS_BANDWIDTH_WIDEBAND;
        Assert.Equal(24000, enc.Bitrate);
        Assert.Equal(5, enc.Complexity);
        Assert.Equal(OpusSignal.OPUS_SIGNAL_MUSIC, enc.SignalType);
        Assert.Equal(OpusApplication.OPUS_APPLICATION_AUDIO, enc.Application);
        Assert.True(enc.UseInbandFEC);
        Assert.Equal(15, enc.PacketLossPercent);
        Assert.True(enc.UseDTX);
        Assert.False(enc.UseVBR);
        Assert.Equal(OpusBandwidth.OPUS_BANDWIDTH_WIDEBAND, enc.MaxBandwidth);

        Assert.Throws<ArgumentException>(() => enc.Complexity = 11); // refused by the library, not ignored
        // The refused 11 must leave the earlier 5 in force.
        Assert.Equal(5, enc.Complexity);
    }

    [Fact]
    public void NativeAndManagedCodecsDecodeEachOthersPacketsAndConcealALostOne()
    {
        using var native = OpusCodecs.CreateUplinkEncoder();
        using var nativeDecoder = OpusCodecs.CreateDownlinkDecoder();
        // The preference is consulted when a codec is created, so the native pair made above stays
        // native while the next pair is managed.
        OpusCodecs.PreferNative = false;
        var managed = OpusCodecs.CreateUplinkEncoder();
        var managedDecoder = OpusCodecs.CreateDownlinkDecoder();
        Assert.Equal("managed", OpusCodecs.Describe(managed));

        var pcm = Tone(960);
        var buf = new byte[1276];
        var outPcm = new short[960];
        int n = native.Encode(pcm, 960, buf, buf.Length);
        // A packet of at least 2 bytes holds more than the single header byte.
        Assert.InRange(n, 2, 1276);
        Assert.Equal(960, managedDecoder.Decode(buf.AsSpan(0, n), outPcm, 960, false));
        n = managed.Encode(pcm, 960, buf, buf.Length);
        Assert.Equal(960, nativeDecoder.Decode(buf.AsSpan(0, n), outPcm, 960, false));
        Assert.Equal(960, nativeDecoder.LastPacketDuration);
        // The first 400 samples (25 ms) are skipped to get past the codec's start-up delay. The
        // input peaks at 9000, so 3000 asks for a third of it.
        Assert.True(outPcm.Skip(400).Max(x => Math.Abs((int)x)) > 3000, "the tone decodes");
        // An empty packet stands for a lost one: the decoder fills in a whole 960-sample frame
        // from the state left by the previous packet.
        Assert.Equal(960, nativeDecoder.Decode(ReadOnlySpan<byte>.Empty, outPcm, 960, false)); // concealment
    }

    [Theory]
    [InlineData(960, 100, 4000, 960)] // output capacity smaller than claimed: never written past the span
    [InlineData(960, 1276, 1276, 480)] // fewer samples than the frame size claims
    [InlineData(0, 1276, 1276, 960)]
    public void NativeEncoderRefusesArgumentsThatWouldOverrunItsBuffers(int frameSize, int span, int claimed, int samples)
    {
        using var enc = OpusCodecs.CreateUplinkEncoder();
        var pcm = Tone(samples);
        // The 16 extra bytes are a guard zone behind the span handed to the encoder; they start as
        // zero and are checked at the end.
        var buf = new byte[span + 16];
        int n = enc.Encode(pcm, frameSize, buf.AsSpan(0, span), claimed);
        // Only the first case can succeed: 960 samples are present, and the packet must fit the
        // 100 real bytes although 4000 are claimed. The other two, 480 samples for a 960 frame and
        // a frame size of 0, must return a negative code.
        if (frameSize > 0 && samples >= frameSize) Assert.InRange(n, 1, span);
        else Assert.True(n < 0);
        Assert.All(buf.Skip(span), b => Assert.Equal(0, b));
    }

    [Fact]
    public void NativeDecoderRefusesAFrameLargerThanItsOutput()
    {
        using var dec = OpusCodecs.CreateDownlinkDecoder();
        var outPcm = new short[480];
        // The frame asks for 960 samples but the array holds 480, so a negative result is expected
        // instead of a partial write.
        Assert.True(dec.Decode(ReadOnlySpan<byte>.Empty, outPcm, 960, false) < 0);
    }

    [Fact]
    public void AMissingLibraryIsOneWarningAndTheManagedCodec()
    {
        OpusCodecs.ReloadNative(["libopus-absent.so.0"]);
        Assert.False(OpusCodecs.NativeAvailable);
        var enc = OpusCodecs.CreateUplinkEncoder();
        var dec = OpusCodecs.CreateDownlinkDecoder();
        Assert.Equal("managed", OpusCodecs.Describe(enc));
        Assert.Equal("managed", OpusCodecs.Describe(dec));
        Assert.Equal(32000, enc.Bitrate);
        // Two codecs were created after the failed load, yet just one warning may appear, so it
        // must not be repeated per codec.
        var warning = Assert.Single(log.LinesAt(LogLevel.Warning));
        Assert.StartsWith("[OpusCodecs] native Opus unavailable", warning);
        Assert.Contains("libopus0", warning);
    }
}
