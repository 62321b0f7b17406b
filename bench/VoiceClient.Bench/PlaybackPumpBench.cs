/*
 * Measures how long one downlink packet takes from queueing to samples read out of the ring, and
 * what it allocates. Setup starts a player on a virtual 48 kHz output and encodes a speech
 * recording into payloads in advance, so encoding stays out of the figures. Packet then takes the
 * payloads in turn, starting again after the last.
 */
using BenchmarkDotNet.Attributes;
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Bench;

/// <summary>
/// The decode pump per 60 ms downlink packet on a 48 kHz output: queue the payload (its copy is the one
/// allocation), decode, RMS, resample to 48 kHz, write into the ring; the ring is then drained as the audio
/// thread would.
/// </summary>
[MemoryDiagnoser]
public class PlaybackPumpBench
{
    [Params("managed", "native")]
    public string Codec { get; set; } = "managed";

    private HeadlessHost host = null!;
    private AudioHelper audio = null!;
    private byte[][] payloads = Array.Empty<byte[]>();
    private readonly float[] drain = new float[8192];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.SetSinks();
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Virtual, Pacing = AudioPacing.Stepped, OutputSampleRate = 48000 });
        // Set before the player starts and the encoder is created, so that both come after the
        // choice of codec.
        OpusCodecs.PreferNative = Codec == "native";
        audio = new SceneObject("[AudioHelper]").AddComponent<AudioHelper>();
        audio.StartPlayer();
        var speech = WavFile.ToMono16k(WavFile.Read(Path.Combine(AppContext.BaseDirectory, "fixtures", "speech_16k.wav")));
        var enc = OpusCodecs.CreateUplinkEncoder();
        var pcm = new short[960];
        var buf = new byte[4096];
        var list = new List<byte[]>();
        // Only whole frames are used: 2000 samples would give two packets and leave 80 samples
        // out.
        for (int f = 0; f + 960 <= speech.Length; f += 960)
        {
            for (int i = 0; i < 960; i++) pcm[i] = (short)(speech[f + i] * 32767f);
            int n = enc.Encode(pcm, 960, buf, buf.Length);
            var payload = new byte[n + 2];
            // The Opus data follows two leading bytes. The second rises by one every 20 packets,
            // which is 1.2 s of audio: packets 0 to 19 carry 0, packets 20 to 39 carry 1.
            payload[1] = (byte)(list.Count / 20);
            buf.AsSpan(0, n).CopyTo(payload.AsSpan(2));
            list.Add(payload);
        }
        payloads = list.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AudioSystem.Shutdown();
    }

    [Benchmark(Description = "decode pump per 60 ms packet (48 kHz out)")]
    public int Packet()
    {
        audio.QueueAudio(payloads[next], 7);
        next = next + 1 == payloads.Length ? 0 : next + 1;
        audio.RunDecodePump();
        // A 60 ms packet is 2880 samples per channel at 48 kHz, which fits in drain. Emptying the
        // ring on each call keeps audio from piling up between calls.
        return audio.Ring.Read(drain, 0, drain.Length);
    }
}
