using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.Tests.Core.Fakes;

/// <summary>
/// A whole conversation on the virtual clock: a scripted voice service answering through the fake
/// session client, the fake audio engine playing and capturing in real time, and a user acting at random
/// (push-to-talk presses, realtime speech and barge-ins, suggestion taps, body touches, mode switches).
/// Every invariant violation is collected in <see cref="Violations"/>.
/// </summary>
internal sealed class ConversationSim : IDisposable
{
    public const double Frame = 0.02;

    private readonly Random rnd;
    private readonly ControllerRig rig;
    private readonly List<(double At, int Reply, Action Act)> schedule = new();
    private int nextReplyId;
    private readonly HashSet<int> cancelledReplies = new();
    private readonly HashSet<int> startedTurns = new(), answeredTurns = new(), vetoedTurns = new();
    private readonly Dictionary<int, double> confirmAt = new();
    private readonly Dictionary<int, int> replyTid = new(), lastSentenceSent = new();

    // What the controller was given, and what it published.
    private readonly Dictionary<(int Tid, int Index), string> acceptedText = new();
    private readonly Dictionary<int, List<int>> publishedOrder = new();
    private readonly HashSet<(int, int)> published = new();
    private (int Sentence, int Tid) lastHeard = (-1, -1);
    private bool inPlaybackEnd;

    // Uplink bookkeeping per captured packet.
    private readonly Dictionary<int, (int Serial, int Tid, bool PreRoll, double At)> captured = new();
    private readonly HashSet<int> sent = new();

    // The user.
    private double nextActionAt;
    private double releaseAt = -1, speechEndAt = -1;
    private bool userSpeaking;

    public ConversationSim(int seed)
    {
        rnd = new Random(seed);
        rig = new ControllerRig(Frame);
        rig.App.TouchRandom = new Random(seed);
        Audio.AutoPlay = true;
        Audio.AutoCapture = true;
        Net.IgnoreStaleBargeConfirm = true;
        Wire();
        nextActionAt = 0.5;
    }

    public List<string> Violations { get; } = new();
    public int Turns { get; private set; }
    public int RepliesCompleted { get; private set; }
    public int BargeIns { get; private set; }
    public int Confirms { get; private set; }
    /// <summary>Confirmations of the current turn that reached the controller after its veto.</summary>
    public int LateConfirms { get; private set; }
    public int Vetoes { get; private set; }
    public int SentencesPublished => published.Count;
    public int PacketsSent => sent.Count;
    public AppManager App => rig.App;
    public IReadOnlyList<string> Errors => rig.Sink.LinesAt(LogLevel.Error);
    private FakeNetworkClient Net => rig.Net;
    private FakeAudioEngine Audio => rig.Audio;
    private double Now => rig.Host.Clock.Seconds;

    private void Fail(string what)
    {
        Violations.Add($"t={Now:0.00} {what}");
        // The controller's log leading up to the first violation explains it.
        if (Violations.Count == 1) Violations.AddRange(rig.Lines.TakeLast(60).Select(l => "    " + l));
    }

    private void Wire()
    {
        Net.StartListeningSent += OnStartListening;
        Net.StopListeningSent += OnStopListening;
        Net.TextChatSent += OnTextChat;
        Net.AudioSent += OnAudioSent;
        Audio.Captured += OnCaptured;

        var onEnd = Audio.OnPlaybackEnd;
        Audio.OnPlaybackEnd = () =>
        {
            inPlaybackEnd = true;
            onEnd?.Invoke();
            inPlaybackEnd = false;
            CheckReplyComplete(Audio.EndsReported[^1]);
        };
        var onStart = Audio.OnSentenceStart;
        Audio.OnSentenceStart = (s, t) =>
        {
            lastHeard = (s, t);
            onStart?.Invoke(s, t);
        };
        rig.App.OnTextReceived += OnPublished;
    }

    // ---- invariants ----

    private void OnPublished(bool isUser, string text, int tid, int index)
    {
        if (isUser || index < 0) return;
        if (!published.Add((tid, index))) Fail($"sentence {tid}/{index} published twice");
        var order = publishedOrder.TryGetValue(tid, out var o) ? o : publishedOrder[tid] = new List<int>();
        if (order.Count > 0 && order[^1] >= index) Fail($"sentence {tid}/{index} published after {order[^1]}");
        order.Add(index);
        if (tid != Net.TalkId && tid != Net.PlaybackTalkId) Fail($"sentence {tid}/{index} published for a stale talk id (uplink {Net.TalkId}, playback {Net.PlaybackTalkId})");
        if (!acceptedText.TryGetValue((tid, index), out var expected)) Fail($"sentence {tid}/{index} was never sent");
        else if (expected != text) Fail($"sentence {tid}/{index} published as \"{text}\", last sent \"{expected}\"");
        bool heard = lastHeard.Tid == tid && lastHeard.Sentence >= index;
        if (!heard && !inPlaybackEnd) Fail($"sentence {tid}/{index} published before its audio started");
    }

    private void CheckReplyComplete(int tid)
    {
        // A reply superseded before its end marker played (a late confirmation) owes nothing.
        if (tid != Net.TalkId && tid != Net.PlaybackTalkId) return;
        RepliesCompleted++;
        foreach (var key in acceptedText.Keys)
            if (key.Tid == tid && !published.Contains(key)) Fail($"reply {tid} ended without publishing sentence {key.Index}");
    }

    private void OnCaptured(int seq) =>
        captured[seq] = (Net.Serial, Net.TalkId, rig.App.IsRealtimeMode && !rig.App.IsSendingAudio, Now);

    private void OnAudioSent(byte[] data, int tid)
    {
        int seq = BitConverter.ToInt32(data);
        if (!sent.Add(seq)) Fail($"packet {seq} sent twice");
        if (tid != Net.TalkId) Fail($"packet {seq} sent under {tid} while the uplink talk id is {Net.TalkId}");
        if (!captured.TryGetValue(seq, out var c)) { Fail($"packet {seq} was never captured"); return; }
        if (!c.PreRoll && tid != c.Tid) Fail($"packet {seq} captured in turn {c.Tid} sent under {tid}");
        if (c.PreRoll && Net.SerialOf(tid) <= c.Serial) Fail($"pre-roll packet {seq} sent under {tid}, a turn opened before it was captured");
        // The pre-roll holds the last 15 packets (900 ms) before the speech start.
        if (c.PreRoll && Now - c.At > AppManager.PreRollCapacity * FakeAudioEngine.PacketSeconds + Frame) Fail($"pre-roll packet {seq} is {Now - c.At:0.00} s old");
    }

    // ---- the service ----

    private void At(double delay, int reply, Action act) => schedule.Add((Now + delay, reply, act));

    // A reply is in progress from its turn's end until its last packet is sent.
    private bool ReplyInProgress => schedule.Any(s => s.Reply >= 0);

    private void CancelReplies()
    {
        foreach (var s in schedule) if (s.Reply >= 0) cancelledReplies.Add(s.Reply);
        schedule.RemoveAll(s => s.Reply >= 0);
    }

    private void OnStartListening(int tid, bool stopPlayback)
    {
        startedTurns.Add(tid);
        if (stopPlayback) { CancelReplies(); return; }
        if (!ReplyInProgress) return; // a plain turn: answered after its end, behind what still plays
        BargeIns++;
        if (rnd.NextDouble() < 0.5)
        {
            Confirms++;
            // Most confirmations come within 1.5 s; some only after the controller's veto may have lapsed
            // (a slow decision, or a datagram resent under loss).
            double delay = rnd.NextDouble() < 0.3 ? 3.5 + rnd.NextDouble() * 3 : 0.3 + rnd.NextDouble() * 1.2;
            confirmAt[tid] = Now + delay;
            var old = schedule.Where(s => s.Reply >= 0).Select(s => s.Reply).ToHashSet();
            At(delay, -1, () =>
            {
                // As the service does: the confirmation, then the end marker of each reply it cuts off.
                var live = old.Where(r => schedule.Any(s => s.Reply == r)).ToList();
                cancelledReplies.UnionWith(old);
                schedule.RemoveAll(s => old.Contains(s.Reply));
                if (!rig.App.IsSpeculativeBargeIn && tid == Net.TalkId) LateConfirms++;
                Net.DeliverBargeConfirmed(tid);
                foreach (var r in live) Net.DeliverAudioEnd(replyTid[r], Math.Max(0, lastSentenceSent.GetValueOrDefault(r, 0)));
            });
        }
        else
        {
            Vetoes++;
            vetoedTurns.Add(tid);
        }
    }

    private void OnStopListening(int tid)
    {
        if (!startedTurns.Contains(tid) || answeredTurns.Contains(tid) || vetoedTurns.Contains(tid)) return;
        double delay = 0.1 + rnd.NextDouble() * 0.9;
        if (confirmAt.TryGetValue(tid, out var c)) delay = Math.Max(delay, c - Now + 0.05);
        Answer(tid, delay, "u" + tid);
    }

    private void OnTextChat(string text, int tid)
    {
        CancelReplies();
        Answer(tid, 0.1 + rnd.NextDouble() * 0.5, text);
    }

    private void Answer(int tid, double delay, string asr)
    {
        answeredTurns.Add(tid);
        Turns++;
        int reply = nextReplyId++;
        replyTid[reply] = tid;
        double t = delay;
        At(t, reply, () => Net.DeliverAsr(tid, asr));
        At(t, reply, () => Net.DeliverReasoning("r", rnd.NextDouble() < 0.1 ? tid + 1 : tid));

        int n = 1 + rnd.Next(4);
        var texts = new List<(int Index, string Text)>();
        for (int k = 0; k < n; k++) texts.Add((k, $"{tid}:{k}:a"));
        for (int k = 0; k < n; k++) if (rnd.NextDouble() < 0.2) texts.Add((k, $"{tid}:{k}:b")); // a corrected repeat
        var shuffled = texts.OrderBy(_ => rnd.Next()).ToList();
        // Texts arrive before their sentence's audio, in any order among themselves.
        foreach (var (index, text) in shuffled) At(t + 0.02, reply, () => DeliverText(tid, index, text));
        if (rnd.NextDouble() < 0.15) At(t + 0.03, reply, () => Net.DeliverIntent(rnd.NextDouble() < 0.5 ? "exit" : "wave", tid));

        double a = t + 0.05;
        // Some replies stream faster than they play, so the service finishes while the client still plays.
        double pace = rnd.NextDouble() < 0.5 ? FakeAudioEngine.PacketSeconds : 0.02 + rnd.NextDouble() * 0.04;
        for (int k = 0; k < n; k++)
        {
            int packets = 1 + rnd.Next(5);
            for (int p = 0; p < packets; p++)
            {
                int index = k;
                At(a, reply, () =>
                {
                    lastSentenceSent[reply] = index;
                    Net.DeliverAudio(tid, index, new byte[] { 9 });
                });
                a += pace;
            }
        }
        int last = n - 1;
        At(a, reply, () => Net.DeliverAudioEnd(tid, last));
        // A late repeat of a sentence that has already played, now and then.
        if (rnd.NextDouble() < 0.2) At(a + 0.3, reply, () => DeliverText(tid, 0, $"{tid}:0:late"));
        int suggestTid = rnd.NextDouble() < 0.2 ? (tid == 50 ? 240 : tid - 1) : tid;
        At(a + 0.05, reply, () => Net.DeliverSuggestions(suggestTid, new List<string> { "s" + tid, "t" + tid }));
    }

    private void DeliverText(int tid, int index, string text)
    {
        // Mirror what the controller accepts: the session client's filter, and no re-publication after play.
        if (Net.AcceptsPlayback(tid) && !published.Contains((tid, index))) acceptedText[(tid, index)] = text;
        Net.DeliverSentence(tid, index, text);
    }

    private void RunService()
    {
        double now = Now;
        for (int i = 0; i < schedule.Count; i++)
        {
            var s = schedule[i];
            if (s.At > now) continue;
            schedule.RemoveAt(i--);
            if (s.Reply >= 0 && cancelledReplies.Contains(s.Reply)) continue;
            s.Act();
        }
    }

    // ---- the user ----

    private void RunUser(bool active)
    {
        double now = Now;
        if (releaseAt >= 0 && now >= releaseAt)
        {
            releaseAt = -1;
            if (!rig.App.IsRealtimeMode) rig.App.StopTalking();
        }
        if (speechEndAt >= 0 && now >= speechEndAt)
        {
            speechEndAt = -1;
            userSpeaking = false;
            Audio.RaiseVadEnd();
        }
        if (!active || now < nextActionAt || releaseAt >= 0) return;
        nextActionAt = now + 0.2 + rnd.NextDouble() * (rig.App.IsRealtimeMode ? 1.5 : 2.5);

        double r = rnd.NextDouble();
        if (!rig.App.IsRealtimeMode)
        {
            if (r < 0.55) { rig.App.StartTalking(false); releaseAt = now + 0.2 + rnd.NextDouble() * 1.8; }
            else if (r < 0.7) TapSuggestion();
            else if (r < 0.85) rig.App.SubmitBodyTouch(rnd.NextDouble() < 0.5 ? "face" : "hand");
            else rig.App.SwitchToRealtimeMode();
            return;
        }
        if (userSpeaking) return;
        if (r < 0.6) { userSpeaking = true; Audio.RaiseSpeechStart(); speechEndAt = now + 0.3 + rnd.NextDouble() * 1.7; }
        else if (r < 0.7)
        {
            // Echo-cancelled capture hears the user over the character.
            userSpeaking = true;
            Audio.RaiseLocalBargeIn();
            Audio.RaiseSpeechStart();
            speechEndAt = now + 0.3 + rnd.NextDouble() * 1.0;
        }
        else if (r < 0.78) TapSuggestion();
        else if (r < 0.86) rig.App.SubmitBodyTouch("belly");
        else if (r < 0.93) { rig.App.StartTalking(false); releaseAt = now + 0.2 + rnd.NextDouble(); }
        else rig.App.SwitchToPttMode();
    }

    private void TapSuggestion()
    {
        if (rig.Suggestions.Count > 0) rig.App.SubmitSuggestion(rig.Suggestions[^1].List[0]);
    }

    /// <summary>Runs the conversation for <paramref name="seconds"/>, then lets it settle with the user quiet.</summary>
    public void Run(double seconds)
    {
        double end = Now + seconds;
        while (Now < end) Tick(true);
        double settle = Now + 30;
        while (Now < settle) Tick(false);
    }

    private void Tick(bool active)
    {
        RunUser(active);
        RunService();
        rig.Host.Step();
    }

    /// <summary>What must hold once the user is quiet and the service has said everything.</summary>
    public void CheckSettled()
    {
        var app = rig.App;
        if (app.CurrentState != ChatState.Idle) Fail($"settled in {app.CurrentState}");
        if (app.IsSpeculativeBargeIn) Fail("settled with a barge-in pending");
        if (app.IsSendingAudio) Fail("settled with the uplink open");
        if (app.PendingSuggestions != null) Fail("settled with suggestions held back");
        if (Audio.Ducked) Fail("settled with the playback ducked");
    }

    public void Dispose() => rig.Dispose();
}
