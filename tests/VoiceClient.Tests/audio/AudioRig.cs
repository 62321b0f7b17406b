/*
 * Builds an audio test bench and the Opus data to feed it. The AudioRig constructor starts the
 * host, brings up virtual devices, and only then creates the AudioHelper, whose callbacks append
 * to the public lists. Tests step the host, queue payloads made by OpusTestData, and read those
 * lists afterwards. Devices, VAD factory, voice platform and log sinks are static, so a rig must
 * be disposed before another is built.
 */
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Tests.Audio;

/// <summary>
/// A headless host with stepped virtual devices and an AudioHelper whose events are recorded in order.
/// Dispose restores the global audio state.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly AudioHelper Audio;
    public readonly CaptureLogSink Log = new();
    public readonly List<string> Events = new();
    public readonly List<byte[]> Opus = new();
    public readonly List<int> Levels = new();
    public readonly List<float> Rms = new();
    public readonly List<float> Played = new(); // first channel of every rendered output block
    public readonly VirtualOutputDevice Output;

    public AudioRig(MicrophoneSignal? mic = null, bool neural = false, int outputRate = 48000, int outputChannels = 2,
        double frameSeconds = 1.0 / 60, int blockFrames = 1024)
    {
        Host = new HeadlessHost(frameSeconds);
        // Fully qualified because the Log field hides the engine's Log class here.
        VoiceClient.Engine.Log.AddSink(Log);
        TtsAudioProbe.ResetForTests();
        AudioSystem.Initialize(new AudioOptions
        {
            Backend = AudioBackend.Virtual,
            Pacing = AudioPacing.Stepped,
            MicrophoneSignal = mic,
            OutputSampleRate = outputRate,
            OutputChannels = outputChannels,
            BlockFrames = blockFrames,
        });
        Output = (VirtualOutputDevice)AudioSystem.Output!;
        Output.BlockRendered += (block, ch) =>
        {
            // Samples are interleaved, so stepping by ch keeps one per frame: indices 0, 2, 4 for
            // stereo.
            for (int i = 0; i < block.Length; i += ch) Played.Add(block[i]);
        };
        // Set before AddComponent so that the new helper can pick it up. Without neural, the
        // processor gets a model source that returns null.
        AudioHelper.VadProcessorFactory = neural ? () => new VadProcessor() : () => new VadProcessor(() => null);
        Audio = new SceneObject("[AudioHelper]").AddComponent<AudioHelper>();
        Audio.OnAudioEncoded = b => { Opus.Add(b); Events.Add("opus"); };
        Audio.OnVolumeChanged = v => Levels.Add(v);
        Audio.OnSpeechStart = () => Events.Add("speech-start");
        Audio.OnVadEnd = () => Events.Add("vad-end");
        // IsDucked is read inside the callback, so the entry records the state at the moment of
        // interruption.
        Audio.OnInterruption = () => Events.Add("interruption" + (Audio.IsDucked ? "(ducked)" : ""));
        Audio.OnPlaybackEnd = () => Events.Add("playback-end");
        Audio.OnSentenceStart = (s, t) => Events.Add($"sentence {s} {t}");
        Audio.OnPlaybackRms = r => Rms.Add(r);
    }

    public IEnumerable<string> Without(string kind) => Events.Where(e => e != kind);

    public void Dispose()
    {
        Host.Dispose();
        AudioSystem.Shutdown();
        AudioHelper.VadProcessorFactory = () => new VadProcessor();
        // Stop comes before the platform is cleared, while there is still one to stop.
        NativeVoiceIO.Stop();
        NativeVoiceIO.Platform = null;
        TtsAudioProbe.ResetForTests();
        VoiceClient.Engine.Log.RemoveSink(Log);
    }
}

/// <summary>Opus packets and downlink payloads made with the uplink encoder's settings.</summary>
public static class OpusTestData
{
    /// <summary>A tone of the given length, encoded as 60 ms packets.</summary>
    public static List<byte[]> TonePackets(int packets, float amplitude = 0.3f, double hz = 440)
    {
        var enc = OpusCodecs.CreateUplinkEncoder();
        var pcm = new short[960];
        var outBuf = new byte[4096];
        var list = new List<byte[]>();
        for (int p = 0; p < packets; p++)
        {
            // Counting from p * 960 keeps the phase continuous between packets. 960 samples at
            // 16000 Hz are 60 ms.
            for (int i = 0; i < 960; i++) pcm[i] = (short)(amplitude * 32767 * Math.Sin(2 * Math.PI * hz * (p * 960 + i) / 16000));
            int n = enc.Encode(pcm, 960, outBuf, outBuf.Length);
            // Copied out because outBuf is overwritten by the next packet.
            list.Add(outBuf.AsSpan(0, n).ToArray());
        }
        return list;
    }

    /// <summary>
    /// Puts the sentence id in front as two bytes, high byte first: 258 becomes 1, 2.
    /// </summary>
    public static byte[] Payload(int sentenceId, byte[] opus)
    {
        var p = new byte[opus.Length + 2];
        p[0] = (byte)(sentenceId >> 8);
        p[1] = (byte)sentenceId;
        opus.CopyTo(p, 2);
        return p;
    }

    /// <summary>
    /// A payload with the id and no Opus bytes ends the sentence.
    /// </summary>
    public static byte[] EndMarker(int sentenceId) => new[] { (byte)(sentenceId >> 8), (byte)sentenceId };
}
