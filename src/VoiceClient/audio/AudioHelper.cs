using Concentus;
using VoiceClient.Engine;
using VoiceClient.Core;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Audio;

/// <summary>
/// The audio engine: microphone capture with level, voice-activity detection and 60 ms Opus uplink frames, and
/// playback of the downlink speech through a tagged ring pulled by the audio thread. Every event is raised
/// on the main thread; only the capture worker, the capture routine and the audio filter callback run
/// elsewhere (or interleaved), as their comments say.
/// </summary>
public sealed partial class AudioHelper : Component, IAudioEngine
{
    public const int SAMPLE_RATE = 16000;
    public const int SAMPLE_RATE_IN = 16000;
    public const int SAMPLE_RATE_OUT = 16000;
    public const int CHANNELS = 1;
    public const int BITRATE = 32000;
    public const int FRAME_SIZE_IN = 960;
    public const int VAD_FRAME_SIZE = 512;
    public const int RING_SECONDS = 8;
    public const int DEVICE_BUFFER_MS = 200;
    public const int SILENCE_THRESHOLD_FRAMES = 22;

    private const string Tag = "AudioHelper";

    /// <summary>Makes the detector at set-up (tests swap in one with chosen weights).</summary>
    public static Func<VadProcessor> VadProcessorFactory { get; set; } = () => new VadProcessor();

    public Action<byte[]>? OnAudioEncoded { get; set; }
    public Action<int>? OnVolumeChanged { get; set; }
    public Action? OnSpeechStart { get; set; }
    public Action? OnVadEnd { get; set; }
    public Action? OnInterruption { get; set; }
    public Action? OnPlaybackEnd { get; set; }
    public Action<int, int>? OnSentenceStart { get; set; }
    public Action<float>? OnPlaybackRms { get; set; }
    /// <summary>Short diagnostic texts; nothing in the system subscribes.</summary>
    public Action<string>? OnDebug { get; set; }

    protected override void Awake()
    {
        SetUpCapture();
        SetUpPlayback();
    }

    protected override void Update()
    {
        PumpCaptureEvents();
        UpdatePlayback();
    }

    protected override void OnDestroy()
    {
        StopRecord();
        StopPlayer();
        NativeVoiceIO.Stop();
        if (micClip != null && !useNativeCapture) EndEngineMicrophone();
        lock (vadGate) vadProcessor?.Dispose();
    }

    /// <summary>Seconds of real time since start-up (the engine clock, stepped on the headless host).</summary>
    private static double Now => EngineTime.RealtimeSinceStartup;

    internal IOpusEncoder Encoder => encoder!;
    internal IOpusDecoder Decoder => decoder!;
}
