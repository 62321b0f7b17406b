using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// Runs the real session client headless: the engine loop at real time on the calling thread (which becomes
/// the main thread), the client as the app creates it, and a listener that writes each callback as one line
/// ("status ...", "asr ...", "sentence INDEX TEXT", "reasoning ...", "suggestions ...", "intent NAME TID",
/// "audio-end INDEX TID", ...) and counts the downlink audio instead of printing it.
/// Main thread only. Commands build turns from <see cref="BeginTurn"/>, <see cref="RunUntil"/> and the reply
/// queries; <see cref="Frame"/> lets a caller do its own work once per frame.
/// </summary>
public sealed class SessionRunner : INetworkEventListener, IDisposable
{
    private readonly TextWriter? output;
    private readonly Stopwatch pace = Stopwatch.StartNew();
    private readonly double frameSeconds;
    private double nextFrameAt;
    private readonly Dictionary<int, List<byte[]>> audioByTalk = new();
    private readonly HashSet<int> endedTalks = new();
    private readonly Dictionary<int, int> lastSentence = new();
    private readonly IDisposable? kcpOwned, audpOwned;
    private bool disposed;

    public SessionRunner(SessionRunOptions options, TextWriter? output = null)
    {
        this.output = output;
        frameSeconds = 1.0 / Math.Clamp(options.FrameRate, 1, 1000);
        EngineLoop.ResetAll(new SystemClock());
        Prefs.Store = new MemoryPreferenceStore();
        if (options.ForceKcp) TransportPreference.SetMode(TransportPreference.Kcp);
        UserManager.ResetInstance();
        ServiceEndpoints.Current = options.Endpoints;
        Uuid = options.Uuid ?? UserManager.Instance.GetOrGenerateDeviceId();

        var kcp = options.Kcp ?? new KcpTransportAdapter();
        var audp = options.Audp ?? new AudpTransportAdapter();
        if (options.Kcp == null) kcpOwned = (IDisposable)kcp;
        if (options.Audp == null) audpOwned = (IDisposable)audp;
        Client = new NetworkClient(this, kcp, audp, options.Calls ?? new ConnectCalls(options.Endpoints));
    }

    public NetworkClient Client { get; }
    public string Uuid { get; }
    public string LastStatus { get; private set; } = "";
    /// <summary>Downlink audio packets accepted by the client, and their Opus bytes (sentence index not counted).</summary>
    public int AudioPackets { get; private set; }
    public long OpusBytes { get; private set; }
    /// <summary>Talk ids whose suggestions (0x0C) arrived.</summary>
    public HashSet<int> SuggestedTalks { get; } = new();
    /// <summary>Every ASR text by talk id (the last one wins).</summary>
    public Dictionary<int, string> AsrTexts { get; } = new();
    /// <summary>Runs once per frame after the engine's frame, on the main thread.</summary>
    public event Action? Frame;
    /// <summary>Every line this runner writes, also when there is no output.</summary>
    public event Action<string>? LineWritten;
    /// <summary>
    /// Every downlink callback that belongs to a turn, as (kind, talk id): "audio", "audio-end", "asr",
    /// "sentence", "intent", "reasoning", "suggestions", "barge-in".
    /// </summary>
    public event Action<string, int>? TurnEvent;

    public bool IsConnected => Client.State == SessionState.Connected;

    /// <summary>One engine frame, then a wait for the next frame boundary.</summary>
    public void Step()
    {
        EngineLoop.RunFrame();
        Frame?.Invoke();
        nextFrameAt += frameSeconds;
        double wait = nextFrameAt - pace.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.25) nextFrameAt = pace.Elapsed.TotalSeconds; // fell far behind: don't try to catch up
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false after the time-out.</summary>
    public bool RunUntil(Func<bool> done, double timeoutSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds >= timeoutSeconds) return false;
            Step();
        }
        return true;
    }

    /// <summary>
    /// Starts the connect sequence for this device and runs until the hello is confirmed (true), the
    /// sequence failed (the client is back to disconnected and tries no further) or the time-out.
    /// </summary>
    public bool Connect(double timeoutSeconds)
    {
        if (nextFrameAt == 0) nextFrameAt = pace.Elapsed.TotalSeconds;
        Client.Connect(Uuid);
        RunUntil(() => IsConnected || Client.State == SessionState.Disconnected, timeoutSeconds);
        return IsConnected;
    }

    /// <summary>Prepares a turn as the controller does: a new talk id (the reply of the last turn is not kept).</summary>
    public int BeginTurn(bool keepPlayback = false)
    {
        Client.IncrementTalkId(keepPlayback);
        return Client.GetCurrentTalkId();
    }

    /// <summary>A push-to-talk turn: start, the frames paced at 60 ms each in real time, stop. Returns its talk id.</summary>
    public int Talk(IReadOnlyList<byte[]> opusFrames)
    {
        int tid = BeginTurn();
        Client.StartConversation(false);
        var uplink = new PacedUplink(opusFrames, SessionAudio.FrameSeconds);
        uplink.Start(pace.Elapsed.TotalSeconds);
        RunUntil(() =>
        {
            uplink.SendDue(pace.Elapsed.TotalSeconds, frame => Client.SendAudio(frame, tid));
            return uplink.Finished;
        }, double.MaxValue);
        Client.StopConversation();
        return tid;
    }

    public bool ReplyEnded(int tid) => endedTalks.Contains(tid);

    /// <summary>Downlink payloads of a turn in arrival order: 2-byte big-endian sentence index, then one Opus packet.</summary>
    public IReadOnlyList<byte[]> ReplyAudio(int tid) => audioByTalk.TryGetValue(tid, out var list) ? list : Array.Empty<byte[]>();

    public void WriteAudioSummary() =>
        Write(string.Format(CultureInfo.InvariantCulture, "audio {0} packets {1} bytes", AudioPackets, OpusBytes));

    private void Write(string line)
    {
        if (disposed) return; // the client's own "Disconnected" at shutdown is not part of the run
        line = line.Replace('\r', ' ').Replace('\n', ' ');
        output?.WriteLine(line);
        LineWritten?.Invoke(line);
    }

    void INetworkEventListener.OnStatusChanged(string status)
    {
        LastStatus = status;
        Write("status " + status);
    }

    void INetworkEventListener.OnAudioData(byte[] opusData, int talkId)
    {
        TurnEvent?.Invoke("audio", talkId);
        AudioPackets++;
        OpusBytes += Math.Max(0, opusData.Length - 2);
        if (!audioByTalk.TryGetValue(talkId, out var list)) audioByTalk[talkId] = list = new List<byte[]>();
        list.Add(opusData);
    }

    void INetworkEventListener.OnAudioEnd(int index, int talkId)
    {
        TurnEvent?.Invoke("audio-end", talkId);
        endedTalks.Add(talkId);
        Write(string.Format(CultureInfo.InvariantCulture, "audio-end {0} {1}", index, talkId));
    }

    void INetworkEventListener.OnTalkIdChanged(int id) => Write("talk-id " + id.ToString(CultureInfo.InvariantCulture));
    void INetworkEventListener.OnInterruption() => Write("interruption");
    void INetworkEventListener.OnBargeInConfirmed(int talkId)
    {
        TurnEvent?.Invoke("barge-in", talkId);
        Write("barge-in " + talkId.ToString(CultureInfo.InvariantCulture));
    }

    void INetworkEventListener.OnTextData(bool isUser, string text, int talkId, int index)
    {
        TurnEvent?.Invoke(isUser ? "asr" : "sentence", talkId);
        if (isUser)
        {
            AsrTexts[talkId] = text;
            Write("asr " + text);
            return;
        }
        lastSentence[talkId] = index;
        Write(string.Format(CultureInfo.InvariantCulture, "sentence {0} {1}", index, text));
    }

    void INetworkEventListener.OnIntentReceived(string intent, int talkId)
    {
        TurnEvent?.Invoke("intent", talkId);
        Write(string.Format(CultureInfo.InvariantCulture, "intent {0} {1}", intent, talkId));
    }

    void INetworkEventListener.OnReasoningData(string text, int talkId)
    {
        TurnEvent?.Invoke("reasoning", talkId);
        Write("reasoning " + text);
    }

    void INetworkEventListener.OnSuggestionsReceived(List<string> suggestions, int talkId)
    {
        TurnEvent?.Invoke("suggestions", talkId);
        SuggestedTalks.Add(talkId);
        Write("suggestions " + string.Join(" | ", suggestions));
    }

    void INetworkEventListener.OnSessionExpired() => Write("session-expired");
    void INetworkEventListener.OnProtocolError(string msg) => Write("protocol-error " + msg);

    /// <summary>The sentence index of a downlink payload.</summary>
    public static int SentenceOf(byte[] payload) => payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(payload) : -1;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Client.Dispose();
        kcpOwned?.Dispose();
        audpOwned?.Dispose();
        MainThreadDispatcher.Clear();
    }
}
