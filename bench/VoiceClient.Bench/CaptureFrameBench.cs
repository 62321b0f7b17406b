using BenchmarkDotNet.Attributes;
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Bench;

/// <summary>
/// One 32 ms capture frame in realtime mode: level, the Silero detector and the Opus framing (an encode every
/// 60 ms, so on 8 of 15 frames). With the native codec the only allocations are the encoded copies handed to
/// the receiver (under 100 B per frame on average). The managed codec allocates about 220 KB inside each
/// encode (about 120 KB per frame), in the package's own code where no buffer of ours can stand in; that is
/// why native libopus is preferred.
/// </summary>
[MemoryDiagnoser]
public class CaptureFrameBench
{
    [Params("managed", "native")]
    public string Codec { get; set; } = "managed";

    private HeadlessHost host = null!;
    private AudioHelper audio = null!;
    private float[][] frames = Array.Empty<float[]>();
    private int next;
    private int packets;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.SetSinks();
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Virtual, Pacing = AudioPacing.Stepped });
        OpusCodecs.PreferNative = Codec == "native";
        audio = new SceneObject("[AudioHelper]").AddComponent<AudioHelper>();
        if (!audio.VadIsNeural) throw new InvalidOperationException("Silero weights missing");
        audio.OnAudioEncoded = _ => packets++;
        var speech = WavFile.ToMono16k(WavFile.Read(Path.Combine(AppContext.BaseDirectory, "fixtures", "speech_16k.wav")));
        frames = Enumerable.Range(0, speech.Length / 512).Select(i => speech.AsSpan(i * 512, 512).ToArray()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AudioSystem.Shutdown();
    }

    [Benchmark(Description = "capture frame 32 ms (level + VAD + Opus)")]
    public int Frame()
    {
        audio.ConsumeFrameDirect(frames[next], realtime: true);
        next = next + 1 == frames.Length ? 0 : next + 1;
        return packets;
    }
}
