using System.Text;
using System.Text.Json.Nodes;
using Concentus;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// One accepted session: listening turns, text chat, replies and barge-in. Fed by its transport peer
/// (one message at a time); replies are produced on worker tasks and sent by the pacer. Thread-safe.
/// </summary>
internal sealed class VoiceSession
{
    public const int MaxTurnSamples = 16000 * 60;
    private const double ReplyGraceSeconds = 1.0;
    // How long a client waits for a confirmation after a speculative turn's speech ended (3 s), and a margin.
    private const double ClientVetoWaitSeconds = 3.5;
    // Speech frames a reply keeps queued ahead of the pacer (1.44 s), refilled this many at a time.
    private const int LeadFrames = 24;
    private const int ChunkFrames = 8;
    private readonly ServiceContext ctx;
    private readonly IDownlink link;
    private readonly object gate = new();
    private readonly List<(string User, string Ai)> history = new();
    private readonly short[] decodeBuffer = new short[5760];
    private IOpusDecoder? decoder;
    private UplinkTurn? turn;
    private int lastClosedTid = -1;
    private ReplyRun? reply;
    private bool closed;

    public IssuedSession Issued { get; private set; }
    public int ClientId { get; }
    public JsonObject Settings { get; private set; }
    public string VoiceId { get; private set; }

    public VoiceSession(ServiceContext ctx, IDownlink link, IssuedSession issued, int clientId, JsonObject settings, string voiceId)
    {
        this.ctx = ctx;
        this.link = link;
        Issued = issued;
        ClientId = clientId;
        Settings = settings;
        VoiceId = voiceId;
        // Kept while this session lives: a later hello on it must still find it, whatever lookups strangers send.
        ctx.Registry.Pin(issued);
    }

    /// <summary>A new hello on the same transport peer: new settings, same conversation.</summary>
    public void Rehello(IssuedSession issued, JsonObject settings, string voiceId)
    {
        IssuedSession old;
        lock (gate)
        {
            old = Issued;
            if (!closed && !ReferenceEquals(old, issued)) ctx.Registry.Pin(issued);
            else old = issued;
            Issued = issued;
            Settings = settings;
            VoiceId = voiceId;
        }
        if (!ReferenceEquals(old, issued)) ctx.Registry.Unpin(old);
    }

    /// <summary>One application message after the hello.</summary>
    public void OnMessage(ReadOnlySpan<byte> msg)
    {
        if (msg.Length == 0) return;
        byte type = msg[0];
        if (type >= 50)
        {
            if (Uplink.TryAudio(msg, out int tid, out var opus)) OnAudio(tid, opus);
            return;
        }
        switch (type)
        {
            case Uplink.Listen when Uplink.TryListen(msg, out bool start, out int tid, out _, out bool stopPlayback):
                if (start)
                {
                    link.Send(Downlink.StartAck(tid));
                    BeginListening(tid, stopPlayback, implicitStart: false);
                }
                else EndListening(tid);
                break;
            case Uplink.TextChat when Uplink.TryText(msg, out int tid, out string text):
                OnText(tid, text);
                break;
            case Uplink.PlaybackFinished when Uplink.TryPlaybackFinished(msg, out int tid):
                lock (gate) if (reply != null && reply.Tid == tid) reply.ClientFinished = true;
                break;
        }
    }

    private bool ReplyIsActive(int forTid)
    {
        var r = reply;
        if (r == null || r.Tid == forTid || r.ClientFinished) return false;
        if (!r.Stream.Finished) return true;
        double since = (ctx.Pacer.Now - r.Stream.FinishedAt) / (double)System.Diagnostics.Stopwatch.Frequency;
        // A client holds the reply paused while it waits to hear about a speculative turn, so it plays
        // on for that long after the last frame left: the open one, and each one vetoed earlier.
        double paused = r.ClientPausedSeconds;
        if (turn is { Speculative: true, Confirmed: false } open) paused += (Environment.TickCount64 - open.StartedMs) / 1000.0;
        return since < ReplyGraceSeconds + paused;
    }

    private void BeginListening(int tid, bool stopPlayback, bool implicitStart)
    {
        lock (gate)
        {
            if (closed || (turn != null && turn.Tid == tid)) return;
            bool active = ReplyIsActive(tid);
            if (active && stopPlayback) CancelReplyLocked("interrupted");
            // Without an explicit interruption, a start while a reply is still playing is speculative:
            // the reply goes on unless the new audio proves to be real speech.
            turn?.DropStream();
            turn = new UplinkTurn(tid, speculative: active && !stopPlayback);
            turn.Stream = (ctx.Recognizer as IStreamingRecognizer)?.BeginStream();
            decoder ??= ServiceContext.NewDecoder();
            decoder.ResetState();
            Log.InfoFormat("[VoiceSession] {0} listening tid={1} speculative={2}{3}", ClientId, tid, turn.Speculative, implicitStart ? " (implicit)" : "");
        }
    }

    private void OnAudio(int tid, ReadOnlySpan<byte> opus)
    {
        lock (gate)
        {
            if (closed) return;
            if (turn == null || turn.Tid != tid)
            {
                // Late packets of a closed turn are dropped; audio of a new talk id opens its turn.
                if (tid == lastClosedTid) return;
                BeginListening(tid, false, implicitStart: true);
            }
            var t = turn!;
            int n;
            try { n = decoder!.Decode(opus, decodeBuffer, decodeBuffer.Length, false); }
            catch (Exception) { t.BadPackets++; return; }
            // The native codec reports a bad packet as a negative code rather than an exception.
            if (n < 0) { t.BadPackets++; return; }
            if (n == 0) return;
            var pcm = decodeBuffer.AsSpan(0, n);
            t.LastAudioMs = Environment.TickCount64;
            t.Append(pcm);
            t.Stream?.Feed(pcm);
            if (t.Speculative && !t.Confirmed && t.Rule.Add(pcm))
            {
                t.Confirmed = true;
                if (ReplyIsActive(tid))
                {
                    Interlocked.Increment(ref ctx.Counters.bargeInsConfirmed);
                    Log.InfoFormat("[VoiceSession] {0} barge-in confirmed tid={1}", ClientId, tid);
                    CancelReplyLocked("barge-in", Downlink.BargeInConfirmed(tid));
                }
            }
        }
    }

    /// <summary>Called now and then by the transport: closes a turn whose audio stopped long ago.</summary>
    public void Tick(long nowMs)
    {
        lock (gate)
        {
            if (closed || turn is not { LastAudioMs: > 0 } t) return;
            long silentMs = nowMs - t.LastAudioMs;
            if (silentMs < (long)ctx.Options.SilentTurnTimeout.TotalMilliseconds) return;
            Log.InfoFormat("[VoiceSession] {0} turn tid={1} closed: no audio for {2:0.0} s", ClientId, t.Tid, silentMs / 1000.0);
            EndListening(t.Tid);
        }
    }

    private void EndListening(int tid)
    {
        lock (gate)
        {
            if (closed || turn == null || turn.Tid != tid) return;
            var t = turn;
            turn = null;
            lastClosedTid = tid;
            if (t.Speculative && !t.Confirmed && t.Rule.HeardSpeechAtClose)
            {
                t.Confirmed = true;
                if (ReplyIsActive(tid))
                {
                    Interlocked.Increment(ref ctx.Counters.bargeInsConfirmed);
                    Log.InfoFormat("[VoiceSession] {0} barge-in confirmed at close tid={1}", ClientId, tid);
                    CancelReplyLocked("barge-in", Downlink.BargeInConfirmed(tid));
                }
            }
            if (t.Speculative && !t.Confirmed)
            {
                // The client learns of the veto only by its own wait after the turn's speech ended.
                if (reply is { } r && r.Tid != tid) r.ClientPausedSeconds += (Environment.TickCount64 - t.StartedMs) / 1000.0 + ClientVetoWaitSeconds;
                Interlocked.Increment(ref ctx.Counters.bargeInsVetoed);
                Log.InfoFormat("[VoiceSession] {0} barge-in vetoed tid={1}: no speech in {2:0.00} s", ClientId, tid, t.Samples / 16000.0);
                t.DropStream();
                return;
            }
            StartReplyLocked(tid, t.TakePcm(), null, t.TakeStream());
        }
    }

    private void OnText(int tid, string text)
    {
        lock (gate)
        {
            if (closed) return;
            if (turn != null && turn.Tid == tid)
            {
                turn.DropStream();
                turn = null;
            }
            lastClosedTid = tid;
            StartReplyLocked(tid, null, text);
        }
    }

    /// <param name="first">A packet to send before the reply ends and after all of it that has left.</param>
    private void CancelReplyLocked(string why, byte[]? first = null)
    {
        var r = reply;
        if (r == null) return;
        reply = null;
        r.Cancel.Cancel();
        var end = Downlink.AudioEnd(r.Tid, Math.Max(0, r.LastSentence));
        if (first != null ? r.Stream.SendThenCancel(first, end) : r.Stream.Cancel(end))
        {
            Interlocked.Increment(ref ctx.Counters.repliesCancelled);
            Log.InfoFormat("[VoiceSession] {0} reply tid={1} cancelled ({2})", ClientId, r.Tid, why);
        }
    }

    private void StartReplyLocked(int tid, short[]? pcm, string? text, IRecognitionStream? heard = null)
    {
        CancelReplyLocked("new turn");
        var run = new ReplyRun(tid, new ReplyStream(ctx.Pacer, tid, link.Send));
        reply = run;
        Interlocked.Increment(ref ctx.Counters.turns);
        var settings = Settings;
        var voice = VoiceId;
        var past = history.ToArray();
        _ = Task.Run(() => ProduceAsync(run, pcm, text, settings, voice, past, heard));
    }

    private async Task ProduceAsync(ReplyRun run, short[]? pcm, string? text, JsonObject settings, string voiceId, (string, string)[] past, IRecognitionStream? heard)
    {
        using var listening = heard; // given back even when the reply is cancelled before it is finished
        var ct = run.Cancel.Token;
        var stream = run.Stream;
        int tid = run.Tid;
        var aiText = new StringBuilder();
        string userText = text ?? "";
        try
        {
            int delay = ctx.Faults.BrainDelayMs;
            if (delay > 0) await Task.Delay(delay, ct).ConfigureAwait(false);
            bool transcript = true, misheard = false, silent = false;
            if (pcm != null)
            {
                // Recognition may take seconds and blocks: its own thread, so waiting turns hold no pool threads.
                var rec = await Task.Factory.StartNew(() => heard != null ? heard.Finish(pcm, ct) : ctx.Recognizer.Recognize(pcm, ct), ct,
                    TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
                userText = rec.Text;
                transcript = rec.IsTranscript;
                misheard = rec.Misheard;
                silent = !rec.IsTranscript && rec.SpeechSeconds < WhisperRecognizer.MinSpeechSeconds;
            }
            stream.AddControl(Downlink.Asr(tid, userText));
            var request = new BrainRequest(userText, pcm != null ? TurnSource.Speech : TurnSource.Text, transcript,
                JsonValues.Text(settings["nickname"]), JsonValues.Text(settings["prompt"]), JsonValues.Text(settings["llm_model"]), past, misheard, silent);
            var (synth, voice) = ctx.Voices.For(voiceId);
            using var encoder = ServiceContext.NewEncoder();
            var packet = new byte[1276];
            IReadOnlyList<string>? suggestions = null;
            int index = 0;
            await foreach (var o in ctx.Brain.ReplyAsync(request, ct).ConfigureAwait(false))
            {
                ct.ThrowIfCancellationRequested();
                switch (o.Kind)
                {
                    case BrainOutputKind.Reasoning:
                        stream.AddControl(Downlink.ReasoningPacket(tid, o.Text));
                        break;
                    case BrainOutputKind.Intent:
                        stream.AddControl(Downlink.IntentPacket(tid, o.Text));
                        break;
                    case BrainOutputKind.Suggestions:
                        suggestions = o.List;
                        break;
                    case BrainOutputKind.Sentence:
                        stream.AddControl(Downlink.Sentence(tid, index, o.Text));
                        run.LastSentence = index;
                        aiText.Append(o.Text);
                        short[] speech;
                        await ctx.Production.EnterAsync(stream.RunsDryAt, ct).ConfigureAwait(false);
                        try { speech = synth.Synthesize(o.Text, voice, ct); }
                        finally { ctx.Production.Release(); }
                        for (int off = 0; off < speech.Length;)
                        {
                            // Encoded only a little ahead of playback, so the work of a reply follows real
                            // time instead of landing on the CPU at once when many turns end together.
                            await stream.WaitForRoomAsync(LeadFrames - ChunkFrames, ct).ConfigureAwait(false);
                            await ctx.Production.EnterAsync(stream.RunsDryAt, ct).ConfigureAwait(false);
                            try { off = EncodeChunk(speech, off, encoder, packet, stream, tid, index, ct); }
                            finally { ctx.Production.Release(); }
                        }
                        index++;
                        break;
                }
            }
            stream.AddControl(Downlink.AudioEnd(tid, Math.Max(0, index - 1)));
            if (suggestions is { Count: > 0 }) stream.AddControl(Downlink.SuggestionsPacket(tid, suggestions));
            stream.Complete();
            Remember(settings, userText, aiText.ToString());
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            Log.Error("[VoiceSession] reply failed: " + OutsideText.Escape(e.Message, 200));
            stream.AddControl(Downlink.AudioEnd(tid, Math.Max(0, run.LastSentence)));
            stream.Complete();
        }
    }

    /// <summary>Encodes up to <see cref="ChunkFrames"/> frames of the sentence from <paramref name="off"/>; returns where it stopped.</summary>
    private static int EncodeChunk(short[] speech, int off, IOpusEncoder encoder, byte[] packet, ReplyStream stream, int tid, int index, CancellationToken ct)
    {
        for (int k = 0; k < ChunkFrames && off < speech.Length; k++, off += 960)
        {
            ct.ThrowIfCancellationRequested();
            ReadOnlySpan<short> frame = speech.AsSpan(off, Math.Min(960, speech.Length - off));
            if (frame.Length < 960)
            {
                var padded = new short[960];
                frame.CopyTo(padded);
                frame = padded;
            }
            int len = encoder.Encode(frame, 960, packet, packet.Length);
            if (len > 0) stream.AddAudio(Downlink.Audio(tid, index, packet.AsSpan(0, len)));
        }
        return off;
    }

    private void Remember(JsonObject settings, string user, string ai)
    {
        lock (gate)
        {
            history.Add((user, ai));
            if (history.Count > 10) history.RemoveAt(0);
        }
        if (ai.Length > 0 && JsonValues.Bool(settings["memory_enabled"]))
        {
            try { ctx.Store.AddMemory(Issued.Device.Md5, user, ai); }
            catch (Exception e) { Log.Warning("[VoiceSession] memory not recorded: " + e.Message); }
        }
    }

    /// <summary>The peer is gone or replaced: stop everything.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (!closed) ctx.Registry.Unpin(Issued);
            closed = true;
            turn?.DropStream();
            turn = null;
            decoder?.Dispose();
            decoder = null;
            var r = reply;
            reply = null;
            if (r != null)
            {
                r.Cancel.Cancel();
                r.Stream.Cancel(Downlink.AudioEnd(r.Tid, Math.Max(0, r.LastSentence)));
            }
        }
    }

    /// <summary>For tests: the talk id of the reply being sent, or -1.</summary>
    internal int ReplyTid { get { lock (gate) return reply?.Tid ?? -1; } }

    private sealed class UplinkTurn
    {
        private short[] pcm = new short[16000 * 4];
        public int Tid { get; }
        public bool Speculative { get; }
        public bool Confirmed { get; set; }
        public BargeInRule Rule { get; } = new();
        /// <summary>When the turn opened (TickCount64 ms).</summary>
        public long StartedMs { get; } = Environment.TickCount64;
        public int Samples { get; private set; }
        public int BadPackets { get; set; }
        /// <summary>When the last audio frame arrived (TickCount64 ms); 0 = none yet.</summary>
        public long LastAudioMs { get; set; }

        public UplinkTurn(int tid, bool speculative)
        {
            Tid = tid;
            Speculative = speculative;
        }

        /// <summary>The recogniser listening to this turn as it arrives, if any.</summary>
        public IRecognitionStream? Stream { get; set; }

        public IRecognitionStream? TakeStream()
        {
            var s = Stream;
            Stream = null;
            return s;
        }

        public void DropStream() => TakeStream()?.Dispose();

        public void Append(ReadOnlySpan<short> samples)
        {
            int room = MaxTurnSamples - Samples;
            if (room <= 0) return;
            if (samples.Length > room) samples = samples[..room];
            if (Samples + samples.Length > pcm.Length) Array.Resize(ref pcm, Math.Min(MaxTurnSamples, Math.Max(pcm.Length * 2, Samples + samples.Length)));
            samples.CopyTo(pcm.AsSpan(Samples));
            Samples += samples.Length;
        }

        public short[] TakePcm() => pcm.AsSpan(0, Samples).ToArray();
    }

    private sealed class ReplyRun
    {
        public int Tid { get; }
        public ReplyStream Stream { get; }
        public CancellationTokenSource Cancel { get; } = new();
        public volatile bool ClientFinished;
        public volatile int LastSentence = -1;
        /// <summary>How long the client may have held this reply paused (vetoed speculative turns); under the session's lock.</summary>
        public double ClientPausedSeconds;

        public ReplyRun(int tid, ReplyStream stream)
        {
            Tid = tid;
            Stream = stream;
        }
    }
}
