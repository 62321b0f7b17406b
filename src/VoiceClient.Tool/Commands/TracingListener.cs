using System.Globalization;
using VoiceClient.Core;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// Stands between the session client and the controller: writes each callback as one line (the formats of
/// <see cref="SessionRunner"/>: "status ...", "asr ...", "sentence INDEX TEXT", "audio-end INDEX TID", ...),
/// keeps the downlink audio by talk id instead of printing it, and hands every call on unchanged.
/// Main thread only.
/// </summary>
public sealed class TracingListener : INetworkEventListener
{
    private readonly INetworkEventListener inner;
    private readonly Action<string> write;
    private bool muted;
    private readonly Dictionary<int, List<byte[]>> audioByTalk = new();
    private readonly List<byte[]> allAudio = new();

    public TracingListener(INetworkEventListener inner, Action<string> write)
    {
        this.inner = inner;
        this.write = write;
    }

    public string LastStatus { get; private set; } = "";

    /// <summary>Stops writing lines (the shutdown's own callbacks are not part of the run); calls still pass.</summary>
    public void Mute() => muted = true;

    private void Line(string text)
    {
        if (!muted) write(text);
    }
    public int AudioPackets { get; private set; }
    public long OpusBytes { get; private set; }

    /// <summary>Downlink payloads of a turn in arrival order (2-byte sentence index, then one Opus packet).</summary>
    public IReadOnlyList<byte[]> ReplyAudio(int tid) => audioByTalk.TryGetValue(tid, out var list) ? list : Array.Empty<byte[]>();

    /// <summary>Every downlink payload, whatever its turn, in arrival order.</summary>
    public IReadOnlyList<byte[]> AllAudio => allAudio;

    public string AudioSummary => string.Format(CultureInfo.InvariantCulture, "audio {0} packets {1} bytes", AudioPackets, OpusBytes);

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void OnStatusChanged(string status)
    {
        LastStatus = status;
        Line("status " + status);
        inner.OnStatusChanged(status);
    }

    public void OnAudioData(byte[] opusData, int talkId)
    {
        AudioPackets++;
        OpusBytes += Math.Max(0, opusData.Length - 2);
        if (!audioByTalk.TryGetValue(talkId, out var list)) audioByTalk[talkId] = list = new List<byte[]>();
        list.Add(opusData);
        allAudio.Add(opusData);
        inner.OnAudioData(opusData, talkId);
    }

    /// <summary>Talk ids whose reply's end marker (end of audio) arrived.</summary>
    public HashSet<int> EndedTalks { get; } = new();

    public void OnAudioEnd(int index, int talkId)
    {
        EndedTalks.Add(talkId);
        Line("audio-end " + I(index) + " " + I(talkId));
        inner.OnAudioEnd(index, talkId);
    }

    public void OnTalkIdChanged(int id)
    {
        Line("talk-id " + I(id));
        inner.OnTalkIdChanged(id);
    }

    public void OnInterruption()
    {
        Line("interruption");
        inner.OnInterruption();
    }

    public void OnBargeInConfirmed(int talkId)
    {
        Line("barge-in " + I(talkId));
        inner.OnBargeInConfirmed(talkId);
    }

    public void OnTextData(bool isUser, string text, int talkId, int index)
    {
        Line(isUser ? "asr " + text : "sentence " + I(index) + " " + text);
        inner.OnTextData(isUser, text, talkId, index);
    }

    public void OnIntentReceived(string intent, int talkId)
    {
        Line("intent " + intent + " " + I(talkId));
        inner.OnIntentReceived(intent, talkId);
    }

    public void OnReasoningData(string text, int talkId)
    {
        Line("reasoning " + text);
        inner.OnReasoningData(text, talkId);
    }

    public void OnSuggestionsReceived(List<string> suggestions, int talkId)
    {
        Line("suggestions " + string.Join(" | ", suggestions));
        inner.OnSuggestionsReceived(suggestions, talkId);
    }

    public void OnSessionExpired()
    {
        Line("session-expired");
        inner.OnSessionExpired();
    }

    public void OnProtocolError(string msg)
    {
        Line("protocol-error " + msg);
        inner.OnProtocolError(msg);
    }
}
