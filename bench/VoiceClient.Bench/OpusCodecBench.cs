using BenchmarkDotNet.Attributes;
using Concentus;
using VoiceClient.Audio;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Bench;

/// <summary>
/// One 60 ms frame of speech (960 samples at 16 kHz) through the uplink encoder and the downlink decoder,
/// Concentus's managed codec against the native libopus through our binding. The managed encoder allocates
/// about 220 KB per 60 ms encode and its decoder 20–27 KB per decode, all inside the package.
/// </summary>
[MemoryDiagnoser]
public class OpusCodecBench
{
    [Params("managed", "native")]
    public string Codec { get; set; } = "managed";

    private short[][] frames = Array.Empty<short[]>();
    private byte[][] packets = Array.Empty<byte[]>();
    private readonly byte[] output = new byte[4096];
    private readonly short[] pcm = new short[5760];
    private IOpusEncoder encoder = null!;
    private IOpusDecoder decoder = null!;
    private int nextEncode, nextDecode;

    [GlobalSetup]
    public void Setup()
    {
        OpusCodecs.PreferNative = Codec == "native";
        encoder = OpusCodecs.CreateUplinkEncoder();
        decoder = OpusCodecs.CreateDownlinkDecoder();
        if (OpusCodecs.Describe(encoder) != Codec || OpusCodecs.Describe(decoder) != Codec)
            throw new InvalidOperationException($"wanted the {Codec} codec, got {OpusCodecs.Describe(encoder)}");
        var speech = WavFile.ToMono16k(WavFile.Read(Path.Combine(AppContext.BaseDirectory, "fixtures", "speech_16k.wav")));
        frames = Enumerable.Range(0, speech.Length / 960)
            .Select(i => speech.AsSpan(i * 960, 960).ToArray().Select(x => (short)(Math.Clamp(x, -1f, 1f) * 32767f)).ToArray()).ToArray();
        var enc = OpusCodecs.CreateUplinkEncoder();
        packets = frames.Select(f => output.AsSpan(0, enc.Encode(f, 960, output, output.Length)).ToArray()).ToArray();
    }

    [Benchmark(Description = "encode 60 ms")]
    public int Encode()
    {
        var f = frames[nextEncode];
        nextEncode = nextEncode + 1 == frames.Length ? 0 : nextEncode + 1;
        return encoder.Encode(f, 960, output, output.Length);
    }

    [Benchmark(Description = "decode 60 ms")]
    public int Decode()
    {
        var p = packets[nextDecode];
        nextDecode = nextDecode + 1 == packets.Length ? 0 : nextDecode + 1;
        return decoder.Decode(p, pcm, 5760, false);
    }
}
