using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.Tests.Core.Fakes;

/// <summary>
/// An audio engine that records the controller's calls and, when asked, plays like the real one on the
/// frame clock: 60 ms packets decoded up to 200 ms ahead of what is heard, a sentence start when a
/// sentence's first packet is heard, the end of the reply when its end marker is decoded (once per
/// stream), nothing decoded or heard while ducked. Capture emits a numbered packet every 60 ms while recording.
/// </summary>
internal sealed class FakeAudioEngine : Component, IAudioEngine
{
    public const double PacketSeconds = 0.06;
    public const double DecodeAheadSeconds = 0.2;

    public CallLog Log { get; set; } = new();

    public Action<byte[]>? OnAudioEncoded { get; set; }
    public Action<int>? OnVolumeChanged { get; set; }
    public Action? OnSpeechStart { get; set; }
    public Action? OnVadEnd { get; set; }
    public Action? OnInterruption { get; set; }
    public Action? OnPlaybackEnd { get; set; }
    public Action<int, int>? OnSentenceStart { get; set; }
    public Action<float>? OnPlaybackRms { get; set; }

    public bool Recording { get; private set; }
    public bool RecordingRealtime { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool Ducked { get; private set; }
    /// <summary>How many StartRecord calls fail to make the capture live.</summary>
    public int StartsThatFailToGoLive { get; set; }
    private bool live;
    public bool IsCaptureLive => live;
    /// <summary>What the engine says of the detector's utterance (tests set it).</summary>
    public bool IsUserSpeaking { get; set; }

    public List<(byte[] Payload, int TalkId)> Queued { get; } = new();

    // Playback model.
    public bool AutoPlay { get; set; }
    private readonly Queue<(byte[] Payload, int TalkId)> playQueue = new();
    private readonly Queue<(int Sentence, int TalkId)> ring = new();
    private double heardClock;
    private bool endNotified;
    private (int, int) emitted = (-1, -1);
    /// <summary>Talk ids whose end marker was decoded and reported.</summary>
    public List<int> EndsReported { get; } = new();

    // Capture model.
    public bool AutoCapture { get; set; }
    private double captureClock;
    private int nextSeq;
    /// <summary>Raised just before a captured packet is handed to the controller.</summary>
    public event Action<int>? Captured;

    public void StartRecord(bool realtimeMode)
    {
        Log.Add($"audio.StartRecord({realtimeMode})");
        if (Recording) return;
        Recording = true;
        RecordingRealtime = realtimeMode;
        if (StartsThatFailToGoLive > 0) StartsThatFailToGoLive--;
        else live = true;
    }

    public void StopRecord() { Log.Add("audio.StopRecord()"); Recording = false; live = false; }
    public void WarmupCapture() => Log.Add("audio.WarmupCapture()");
    public void ReleaseCaptureIfIdle() => Log.Add("audio.ReleaseCaptureIfIdle()");

    public void StartPlayer()
    {
        Log.Add("audio.StartPlayer()");
        if (IsPlaying) return;
        IsPlaying = true;
        endNotified = false;
    }

    public void StopPlayer() { Log.Add("audio.StopPlayer()"); IsPlaying = false; Clear(); }
    public void ClearQueue() { Log.Add("audio.ClearQueue()"); Clear(); }

    public void BeginNextStream()
    {
        Log.Add("audio.BeginNextStream()");
        if (IsPlaying) endNotified = false;
    }

    private void Clear()
    {
        playQueue.Clear();
        ring.Clear();
        heardClock = 0;
        endNotified = false;
        emitted = (-1, -1);
        Ducked = false;
    }

    public void QueueAudio(byte[] payload, int talkId)
    {
        Queued.Add((payload, talkId));
        playQueue.Enqueue((payload, talkId));
    }

    public void DuckPlayback() { Log.Add("audio.DuckPlayback()"); Ducked = true; }
    public void UnduckPlayback() { Log.Add("audio.UnduckPlayback()"); Ducked = false; }
    public void ResetVadState() => Log.Add("audio.ResetVadState()");

    // Raised as the real engine raises its events.
    public void EmitPacket(byte[] packet) => OnAudioEncoded?.Invoke(packet);
    public void RaiseSpeechStart() => OnSpeechStart?.Invoke();
    public void RaiseVadEnd() => OnVadEnd?.Invoke();
    public void RaisePlaybackEnd() => OnPlaybackEnd?.Invoke();
    public void RaiseSentenceStart(int index, int talkId) => OnSentenceStart?.Invoke(index, talkId);

    /// <summary>A local barge-in: the engine ducks its playback before reporting it.</summary>
    public void RaiseLocalBargeIn()
    {
        Ducked = true;
        OnInterruption?.Invoke();
    }

    public int PendingPackets => playQueue.Count + ring.Count;

    protected override void Update()
    {
        float dt = EngineTime.DeltaTime;
        if (AutoCapture && Recording) Capture(dt);
        if (AutoPlay && IsPlaying && !Ducked) Play(dt);
    }

    private void Capture(double dt)
    {
        captureClock += dt;
        while (captureClock >= PacketSeconds - 1e-9)
        {
            captureClock -= PacketSeconds;
            int seq = nextSeq++;
            var packet = BitConverter.GetBytes(seq);
            Captured?.Invoke(seq);
            OnAudioEncoded?.Invoke(packet);
        }
    }

    private void Play(double dt)
    {
        Decode();
        heardClock += dt;
        while (ring.Count > 0 && heardClock >= 0)
        {
            var (sentence, tid) = ring.Dequeue();
            heardClock -= PacketSeconds;
            if (sentence >= 0 && (sentence, tid) != emitted)
            {
                emitted = (sentence, tid);
                OnSentenceStart?.Invoke(sentence, tid);
                if (!IsPlaying || Ducked) return;
            }
            Decode();
        }
        if (ring.Count == 0 && heardClock > 0) heardClock = 0;
    }

    private void Decode()
    {
        while (ring.Count * PacketSeconds < DecodeAheadSeconds && playQueue.Count > 0)
        {
            var (payload, tid) = playQueue.Dequeue();
            if (payload.Length == 2)
            {
                if (endNotified) continue;
                endNotified = true;
                EndsReported.Add(tid);
                OnPlaybackEnd?.Invoke();
                return;
            }
            int sentence = payload.Length > 2 ? (payload[0] << 8) | payload[1] : -1;
            ring.Enqueue((sentence, tid));
        }
    }
}
