using VoiceClient.Core;

namespace VoiceClient.Tests.E2e;

/// <summary>
/// Watches a running conversation for the invariants that must hold whatever the user does and whatever
/// the network loses:
/// - every AI sentence is published at most once per turn (only the sentence being spoken may be published
///   again, as the pinned caption), in index order, with the text the service sent, never for a talk id
///   that is no longer current, and not before its audio has started;
/// - when a sentence starts playing, every sentence of its reply up to it whose text has arrived is
///   published right then; a reply that plays to its end marker has published all its sentences;
/// - every uplink audio packet goes out under the talk id of the turn it was captured in (packets held in
///   the realtime pre-roll: under the turn opened after them), and none goes out twice.
/// </summary>
public sealed class ConversationChecker
{
    private readonly ConversationRig rig;
    // Downlink, as delivered to the session client: sentence texts by (talk id, index), and end markers.
    private readonly Dictionary<(int Tid, int Index), string> delivered = new();
    private readonly HashSet<int> endDelivered = new();
    // What the controller published.
    private readonly HashSet<(int Tid, int Index)> published = new();
    private readonly Dictionary<int, int> lastPublishedIndex = new();
    private (int Index, int Tid) heard = (-1, -1);
    private bool inPlaybackEnd;
    // Uplink bookkeeping: the talk id's serial is the count of talk id changes when it became current.
    private int serial;
    private readonly Dictionary<int, int> serialOfTid = new();
    private readonly Dictionary<string, Queue<Capture>> captured = new();

    private readonly record struct Capture(int Serial, int Tid, bool PreRoll, double At);

    public ConversationChecker(ConversationRig rig)
    {
        this.rig = rig;
        Hook();
    }

    public List<string> Violations { get; } = new();
    public HashSet<int> RepliesEnded { get; } = new();
    public int PacketsCaptured { get; private set; }
    public int PacketsSent { get; private set; }
    public int PreRollPacketsSent { get; private set; }
    public int SentencesPublished => published.Count;
    public int Pins { get; private set; }
    public int SentenceStarts { get; private set; }
    public int CompleteReplies { get; private set; }

    private int UplinkTid => rig.Net.GetCurrentTalkId();
    private int PlaybackTid => rig.Net.GetPlaybackTalkId();
    private bool IsCurrentForAi(int tid) => tid == UplinkTid || tid == PlaybackTid;

    private void Fail(string what)
    {
        Violations.Add($"{rig.Now:0.000} {what}");
        rig.Note("VIOLATION " + what);
    }

    private void Hook()
    {
        var audio = rig.Audio;
        var encoded = audio.OnAudioEncoded;
        audio.OnAudioEncoded = b =>
        {
            OnCaptured(b);
            encoded?.Invoke(b);
        };
        var sentenceStart = audio.OnSentenceStart;
        audio.OnSentenceStart = (index, tid) =>
        {
            heard = (index, tid);
            SentenceStarts++;
            rig.Note($"sentence start {index} tid={tid}");
            sentenceStart?.Invoke(index, tid);
            AfterSentenceStart(index, tid);
        };
        var playbackEnd = audio.OnPlaybackEnd;
        audio.OnPlaybackEnd = () =>
        {
            int tid = heard.Tid;
            bool current = tid >= 0 && IsCurrentForAi(tid);
            rig.Note($"playback end (last heard {heard.Index} tid={tid})");
            inPlaybackEnd = true;
            playbackEnd?.Invoke();
            inPlaybackEnd = false;
            AfterPlaybackEnd(tid, current);
        };
        rig.App.OnTextReceived += OnPublished;
        rig.App.OnTalkIdReceived += tid => serialOfTid[tid] = ++serial;
        rig.Tap.Uplink += OnUplink;
        rig.Tap.Downlink += OnDownlink;
    }

    private void OnDownlink(byte[] d)
    {
        // The session client is about to read this message with the talk ids it has now.
        if (WireView.TrySentence(d, out int tid, out int index, out string text))
        {
            if (IsCurrentForAi(tid)) delivered[(tid, index)] = text;
            return;
        }
        if (WireView.TryAudio(d, out tid, out _, out bool end) && end && IsCurrentForAi(tid)) endDelivered.Add(tid);
    }

    private void OnPublished(bool isUser, string text, int tid, int index)
    {
        if (isUser || index < 0) return;
        var key = (tid, index);
        if (!IsCurrentForAi(tid)) Fail($"sentence {tid}/{index} published for a stale talk id (uplink {UplinkTid}, playback {PlaybackTid})");
        if (!delivered.TryGetValue(key, out var sent)) Fail($"sentence {tid}/{index} published but never delivered");
        else if (sent != text) Fail($"sentence {tid}/{index} published as \"{text}\", the service sent \"{sent}\"");
        bool started = heard.Tid == tid && heard.Index >= index;
        if (!started && !inPlaybackEnd) Fail($"sentence {tid}/{index} published before its audio started (heard {heard.Index}/{heard.Tid})");
        if (!published.Add(key))
        {
            // Only the sentence being spoken may be published again: the caption pinned after late texts.
            if (heard == (index, tid)) Pins++;
            else Fail($"sentence {tid}/{index} published twice");
            return;
        }
        if (lastPublishedIndex.TryGetValue(tid, out int last) && last >= index) Fail($"sentence {tid}/{index} published after {tid}/{last}");
        lastPublishedIndex[tid] = index;
    }

    private void AfterSentenceStart(int index, int tid)
    {
        if (tid < 0 || !IsCurrentForAi(tid)) return;
        foreach (var (key, _) in delivered)
            if (key.Tid == tid && key.Index <= index && !published.Contains(key))
                Fail($"sentence {tid}/{key.Index} (text delivered) not published when sentence {index} started");
    }

    private void AfterPlaybackEnd(int tid, bool current)
    {
        if (tid < 0) return;
        RepliesEnded.Add(tid);
        // A reply superseded before it ended, or one whose end marker never arrived (ended by a stall), owes nothing.
        if (!current || !endDelivered.Contains(tid)) return;
        CompleteReplies++;
        foreach (var (key, _) in delivered)
            if (key.Tid == tid && !published.Contains(key)) Fail($"reply {tid} ended without publishing sentence {key.Index}");
    }

    private void OnCaptured(byte[] opus)
    {
        PacketsCaptured++;
        var app = rig.App;
        var c = new Capture(serial, rig.Net.GetCurrentTalkId(), app.IsRealtimeMode && !app.IsSendingAudio, rig.Now);
        string k = Convert.ToHexString(opus);
        if (!captured.TryGetValue(k, out var q)) captured[k] = q = new Queue<Capture>();
        q.Enqueue(c);
    }

    private void OnUplink(byte[] d)
    {
        if (!WireView.IsUplinkAudio(d)) return;
        PacketsSent++;
        int tid = d[0];
        string k = Convert.ToHexString(WireView.UplinkOpus(d));
        if (!captured.TryGetValue(k, out var q) || q.Count == 0)
        {
            Fail($"uplink packet under {tid} was never captured (or is sent twice)");
            return;
        }
        var c = q.Dequeue();
        if (q.Count == 0) captured.Remove(k);
        if ((tid & 0xFF) != (UplinkTid & 0xFF)) Fail($"uplink packet sent under {tid} while the uplink talk id is {UplinkTid}");
        if (!c.PreRoll)
        {
            if (tid != c.Tid) Fail($"uplink packet captured in turn {c.Tid} sent under {tid}");
            return;
        }
        PreRollPacketsSent++;
        int s = serialOfTid.TryGetValue(tid, out int v) ? v : -1;
        if (s <= c.Serial) Fail($"pre-roll packet captured at {c.At:0.000} sent under {tid}, a turn opened before it was captured");
        if (rig.Now - c.At > AppManager.PreRollCapacity * 0.06 + 0.3) Fail($"pre-roll packet sent {rig.Now - c.At:0.000} s after its capture");
    }
}
