using VoiceClient.Core;
using VoiceClient.Network;

namespace VoiceClient.Tests.Core.Fakes;

/// <summary>
/// A session client that keeps the talk-id rules of the real one (uplink and playback talk ids from 49,
/// advancing 50 … 240 and wrapping, the playback id kept on request) and its downlink acceptance rules,
/// and records what the controller asks of it.
/// </summary>
internal sealed class FakeNetworkClient : INetworkClient
{
    private readonly CallLog log;

    public FakeNetworkClient(INetworkEventListener listener, CallLog log)
    {
        Listener = listener;
        this.log = log;
    }

    public INetworkEventListener Listener { get; }
    public int TalkId { get; set; } = 49;
    public int PlaybackTalkId { get; set; } = 49;
    public bool StopPlaybackFlag { get; private set; } = true;
    public bool InTurn { get; private set; }
    /// <summary>How many talk ids have been handed out; with <see cref="SerialOf"/> orders turns across wraps.</summary>
    public int Serial { get; private set; }
    private readonly Dictionary<int, int> serialOf = new();

    public List<(byte[] Data, int TalkId)> SentAudio { get; } = new();
    public List<(string Text, int TalkId)> TextChats { get; } = new();
    public List<int> PlaybackFinished { get; } = new();
    public List<string> Connects { get; } = new();
    public List<SettingsMap> Configs { get; } = new();

    /// <summary>Runs inside StartConversation after the start is "sent" (used to inject capture mid-turn-open).</summary>
    public Action? DuringStartConversation { get; set; }
    public event Action<int, bool>? StartListeningSent;
    public event Action<int>? StopListeningSent;
    public event Action<byte[], int>? AudioSent;
    public event Action<string, int>? TextChatSent;

    public int SerialOf(int talkId) => serialOf.TryGetValue(talkId, out var s) ? s : -1;

    public void Connect(string uuid) { log.Add($"net.Connect({uuid})"); Connects.Add(uuid); }
    public void Disconnect(bool clearBuffer) => log.Add($"net.Disconnect({clearBuffer})");
    public void SetStopPlayback(bool stopPlayback) { StopPlaybackFlag = stopPlayback; log.Add($"net.SetStopPlayback({stopPlayback})"); }

    public void StartConversation(bool isRealtime, bool userInitiated)
    {
        log.Add($"net.StartConversation({isRealtime},{userInitiated})");
        if (StopPlaybackFlag) Listener.OnInterruption();
        InTurn = true;
        StartListeningSent?.Invoke(TalkId, StopPlaybackFlag);
        DuringStartConversation?.Invoke();
    }

    public void StopConversation()
    {
        log.Add("net.StopConversation()");
        InTurn = false;
        StopListeningSent?.Invoke(TalkId);
    }

    public void SendAudio(byte[] opusData, int packetTalkId)
    {
        int tid = packetTalkId >= 0 ? packetTalkId : TalkId;
        SentAudio.Add((opusData, tid));
        AudioSent?.Invoke(opusData, tid);
    }

    public void SendTextChat(string text, int manualTalkId)
    {
        if (string.IsNullOrEmpty(text)) return;
        int tid = manualTalkId >= 0 ? manualTalkId : TalkId;
        log.Add($"net.SendTextChat({tid})");
        TextChats.Add((text, tid));
        TextChatSent?.Invoke(text, tid);
    }

    public void SendPlaybackFinished(int finishedTalkId)
    {
        int tid = finishedTalkId >= 0 ? finishedTalkId : PlaybackTalkId;
        log.Add($"net.SendPlaybackFinished({finishedTalkId})");
        PlaybackFinished.Add(tid);
    }

    public void IncrementTalkId(bool keepPlayback)
    {
        TalkId = TalkId + 1 > 240 ? 50 : TalkId + 1;
        if (!keepPlayback) PlaybackTalkId = TalkId;
        serialOf[TalkId] = ++Serial;
        log.Add($"net.IncrementTalkId({keepPlayback})");
        Listener.OnTalkIdChanged(TalkId);
    }

    public int GetCurrentTalkId() => TalkId;
    public int GetPlaybackTalkId() => PlaybackTalkId;
    public void SetPlaybackTalkId(int playbackTalkId) { log.Add($"net.SetPlaybackTalkId({playbackTalkId})"); PlaybackTalkId = playbackTalkId; }
    public void SetConfig(SettingsMap config) { log.Add("net.SetConfig"); Configs.Add(config); }
    public void ApplySavedSettings(SettingsMap payload, Action<bool, string?>? done) { log.Add("net.ApplySavedSettings"); done?.Invoke(true, null); }
    public void ApplyTransportPreference() => log.Add("net.ApplyTransportPreference()");
    public void StopTransports() => log.Add("net.StopTransports()");

    // Downlink, filtered the way the session client filters packets before calling the listener.
    public bool AcceptsPlayback(int tid) => tid == TalkId || tid == PlaybackTalkId;

    public void DeliverAudio(int tid, int sentence, byte[] opus)
    {
        if (!AcceptsPlayback(tid)) return;
        var payload = new byte[2 + opus.Length];
        payload[0] = (byte)(sentence >> 8);
        payload[1] = (byte)sentence;
        opus.CopyTo(payload, 2);
        Listener.OnAudioData(payload, tid);
    }

    public void DeliverAudioEnd(int tid, int lastSentence)
    {
        if (AcceptsPlayback(tid)) Listener.OnAudioEnd(lastSentence, tid);
    }

    public void DeliverSentence(int tid, int index, string text)
    {
        if (AcceptsPlayback(tid)) Listener.OnTextData(false, text, tid, index);
    }

    public void DeliverAsr(int tid, string text)
    {
        if (tid == TalkId) Listener.OnTextData(true, text, tid, -1);
    }

    /// <summary>
    /// Drop a confirmation of any talk id but the current uplink one. Taken literally, a late confirmation
    /// moves the playback talk id back to an abandoned turn, and the next barge-in then drops the reply
    /// being played, leaving the controller in Speaking for good.
    /// </summary>
    public bool IgnoreStaleBargeConfirm { get; set; }

    public void DeliverBargeConfirmed(int tid)
    {
        if (IgnoreStaleBargeConfirm && tid != TalkId) return;
        PlaybackTalkId = tid;
        Listener.OnBargeInConfirmed(tid);
    }

    public void DeliverSuggestions(int tid, List<string> list) => Listener.OnSuggestionsReceived(list, tid);
    public void DeliverIntent(string intent, int tid) => Listener.OnIntentReceived(intent, tid);
    public void DeliverReasoning(string text, int tid) => Listener.OnReasoningData(text, tid);
}
