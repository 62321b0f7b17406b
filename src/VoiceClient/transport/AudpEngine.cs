using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>Receives each datagram the engine wants on the wire; the span is only valid during the call.</summary>
public delegate void AudpOutput(ReadOnlySpan<byte> datagram);

/// <summary>
/// The AUDP state machine of one session: numbering, the control queue with its one message in flight,
/// retries, acknowledgements, duplicate and media checks, heartbeats. No clock, socket or thread: every
/// call takes <c>now</c> (milliseconds, any monotonic origin) and datagrams leave through the output
/// callback. Not thread-safe: the owner serialises every call (AudpManager holds its gate around them).
/// Reports (<see cref="Delivered"/> and the rest) are raised synchronously inside those calls.
/// </summary>
public sealed class AudpEngine
{
    private const int HeartbeatIntervalMs = 5000;
    private const int HelloGiveUpMs = 5000;
    private const int NackGapWindowMs = 119;
    private const int SetCapacity = 64;
    // Far enough in the past that the first heartbeat after a reset goes out at the next tick.
    private const long NeverMs = long.MinValue / 4;

    private static readonly byte[] heartbeatPayload = AudpCodec.PackHeartbeat(0, 0);

    private readonly AudpOutput output;
    private readonly AudpEngineOptions options;
    private readonly string tag;
    private readonly string dropBadCookieLine;
    private readonly byte[] scratch = new byte[AudpCodec.HeaderSize + AudpCodec.MaxPayload];
    // Datagrams that are dropped (or are raw errors) can come in floods; their lines and reports are limited.
    private readonly LineBudget dropLines = new();
    private readonly LineBudget rawErrors = new(10);

    private int uuid;
    private int cookie;
    private bool hasCookie;
    private int txSeq = 1;
    private int rxSeq;
    private ulong seenMask; // bit i: rxSeq − i was accepted (used by the replay window)
    private int playSeq;
    private long playSeqTime;
    private readonly AudpSeqRing nackedBases = new(SetCapacity);
    private readonly Queue<CtrlItem> ctrlQ = new();
    private InFlight inFlight;
    private bool hasInFlight;
    private readonly AudpSeqRing abandonedSeqs = new(SetCapacity);
    private bool allowHeartbeat;
    private long lastHeartbeatAt = NeverMs;
    private int helloWatchGen;
    // Our last hello has had no answer yet (its acknowledgement alone does not count).
    private bool awaitingHelloAnswer;

    public AudpEngine(AudpOutput output, AudpEngineOptions? options = null)
    {
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        this.options = options ?? AudpEngineOptions.Client;
        if (this.options.ReliableReplayWindow is < 0 or > 64) throw new ArgumentOutOfRangeException(nameof(options), "replay window must be 0 … 64");
        tag = this.options.Tag;
        dropBadCookieLine = "[" + tag + "] drop bad_cookie";
    }

    /// <summary>One application message, whole, in a fresh array the receiver owns.</summary>
    public Action<byte[]>? Delivered { get; set; }
    /// <summary>A raw 0xAB 0xCD error datagram: code and message.</summary>
    public Action<int, string>? RawError { get; set; }
    /// <summary>The hello was given up; the argument is the generation it carried.</summary>
    public Action<int>? HelloFailed { get; set; }
    /// <summary>A control message left the in-flight slot: (type, seq, acknowledged). Not acknowledged means
    /// given up, abandoned for a barge-in, or (hello) failed.</summary>
    public Action<int, int, bool>? ControlSettled { get; set; }
    /// <summary>The peer asked for a missing datagram: (base seq, mask).</summary>
    public Action<int, byte>? NackReceived { get; set; }

    /// <summary>Sends are accepted and ticks act only while connected.</summary>
    public bool Connected { get; set; }

    public int Uuid => uuid;
    public int Cookie => cookie;
    public bool HasCookie => hasCookie;
    public int TxSeq => txSeq;
    public int RxSeq => rxSeq;
    public int PlaySeq => playSeq;
    public int HelloWatchGen => helloWatchGen;
    public bool AllowHeartbeat => allowHeartbeat;
    public int QueuedControlCount => ctrlQ.Count;
    public int? InFlightSeq => hasInFlight ? inFlight.Seq : null;
    public int? InFlightType => hasInFlight ? inFlight.Typ : null;
    internal int NackedBaseCount => nackedBases.Count;
    internal int AbandonedCount => abandonedSeqs.Count;
    internal bool IsAbandoned(int seq) => abandonedSeqs.Contains(seq);

    /// <summary>
    /// Binds the engine to a session. A new or different cookie resets all numbering and queues; the same
    /// cookie keeps them, so a reconnect within the session carries on.
    /// </summary>
    public void Open(int convId, int sessionCookie)
    {
        if (!hasCookie || sessionCookie != cookie) ResetNumbering();
        cookie = sessionCookie;
        hasCookie = true;
        uuid = convId;
    }

    /// <summary>Drops queued and in-flight control messages and stops heartbeats; numbering and cookie stay.</summary>
    public void Close()
    {
        Connected = false;
        ctrlQ.Clear();
        abandonedSeqs.Clear();
        hasInFlight = false;
        inFlight = default;
        allowHeartbeat = false;
    }

    /// <summary>Tags the hello with the session client's current generation; an in-flight hello takes it too,
    /// since the client notes the generation right after handing the hello over.</summary>
    public void NoteHelloWatchGen(int gen)
    {
        helloWatchGen = gen;
        if (hasInFlight && inFlight.Hello) inFlight.HelloGen = gen;
    }

    /// <summary>Sends one application message; its first byte is its type.</summary>
    public void Send(ReadOnlySpan<byte> appPayload, long now)
    {
        if (appPayload.IsEmpty || !Connected) return;
        int type = appPayload[0];
        if (appPayload.Length > AudpCodec.MaxPayload)
        {
            Log.WarningFormat("[{0}] send too large type={1} len={2}", tag, type, appPayload.Length);
            return;
        }
        if (!AudpCodec.IsUplinkReliable(type))
        {
            Emit(txSeq, type, appPayload, 0);
            txSeq++;
            return;
        }
        if (type == AudpCodec.TypeHello && options.SendsHello && (hasInFlight && inFlight.Typ == AudpCodec.TypeHello || HelloQueued())) return;
        if (type == AudpCodec.TypeBargeIn)
        {
            if (hasInFlight && inFlight.Typ == AudpCodec.TypeBargeIn) return;
            if (hasInFlight)
            {
                abandonedSeqs.Add(inFlight.Seq);
                Settle(false);
            }
            SendControl(new CtrlItem(type, appPayload.ToArray()), now);
            return;
        }
        if (ctrlQ.Count >= options.MaxQueuedControl)
        {
            Log.WarningFormat("[{0}] ctrl queue full, drop type={1}", tag, type);
            return;
        }
        ctrlQ.Enqueue(new CtrlItem(type, appPayload.ToArray()));
        SendNextQueued(now);
    }

    /// <summary>Retries or gives up the in-flight message and sends the heartbeat when due. Call every 20 ms.</summary>
    public void Tick(long now)
    {
        if (!Connected) return;
        bool helloFailed = false;
        int failedGen = 0;
        if (hasInFlight && now >= inFlight.NextDue) Retry(now, ref helloFailed, ref failedGen);
        if (!helloFailed && options.SendsHeartbeats && allowHeartbeat && hasCookie && now - lastHeartbeatAt >= HeartbeatIntervalMs)
        {
            lastHeartbeatAt = now;
            Emit(txSeq, AudpCodec.TypeHeartbeat, heartbeatPayload, 0);
            txSeq++;
        }
        if (helloFailed) HelloFailed?.Invoke(failedGen);
    }

    /// <summary>Handles one received datagram of any content.</summary>
    public void Receive(ReadOnlySpan<byte> datagram, long now)
    {
        if (datagram.IsEmpty) return;
        if (AudpCodec.LooksLikeAbcd(datagram))
        {
            if (AudpCodec.TryParseAbcd(datagram, out int code, out string text) && Within(rawErrors, now, "raw error datagrams"))
            {
                Log.WarningFormat("[{0}] raw 0xABCD code={1} msg={2}", tag, code, text);
                RawError?.Invoke(code, text);
            }
            return;
        }
        if (!AudpCodec.TryParse(datagram, out AudpCodec.Fields h, out string reason))
        {
            if (Within(dropLines, now, "dropped datagrams")) Log.InfoFormat("[{0}] drop {1} len={2}", tag, reason, datagram.Length);
            return;
        }
        if (!AudpCodec.CookieMatches(h.Cookie, cookie, hasCookie))
        {
            if (Within(dropLines, now, "dropped datagrams")) Log.Info(dropBadCookieLine);
            return;
        }
        var payload = datagram.Slice(AudpCodec.HeaderSize, h.Length);
        if (h.Ack)
        {
            if (hasInFlight && inFlight.Seq == h.Seq)
            {
                Settle(true);
                SendNextQueued(now);
            }
            else abandonedSeqs.Remove(h.Seq);
            return;
        }
        if (h.Nack)
        {
            if (AudpCodec.TryParseNack(payload, out int baseSeq, out byte mask)) NackReceived?.Invoke(baseSeq, mask);
            return;
        }
        // Acknowledge before the duplicate check: a repeat means our earlier acknowledgement was lost.
        if (h.Reliable) EmitAck(h.Seq, h.Type);
        bool answersHello = false;
        if (h.Type == AudpCodec.TypeHello && hasInFlight && inFlight.Hello)
        {
            answersHello = true;
            Settle(true);
            SendNextQueued(now);
        }
        // A server that restarted numbers its hello answer 1. Only an answer to our own hello may reset the
        // numbering: a replayed old answer would otherwise let every replayed datagram through again. A server
        // may acknowledge the hello datagram before it answers, so the hello is "ours" until its answer came;
        // while it is, a seq 1 seen before (an error from the server's side of an unaccepted hello, say) was
        // not this answer, so the answer resets the numbering even then.
        bool awaitedAnswer = h.Type == AudpCodec.TypeHello && (answersHello || awaitingHelloAnswer);
        if (awaitedAnswer) awaitingHelloAnswer = false;
        if (awaitedAnswer && h.Reliable && h.Seq == 1)
        {
            rxSeq = 0;
            seenMask = 0;
            playSeq = 0;
            playSeqTime = 0;
            nackedBases.Clear();
        }
        if (!AcceptSeq(h.Seq, h.Reliable && h.Type < AudpCodec.FirstMediaType)) return;
        allowHeartbeat = true;
        if (h.Type >= AudpCodec.FirstMediaType && !MediaCheck(h.Seq, now)) return;
        byte[] message;
        if (h.Length > 0) message = payload.ToArray();
        else if (h.Type == AudpCodec.TypeHello) message = [AudpCodec.TypeHello];
        else return;
        Delivered?.Invoke(message);
    }

    /// <summary>One more line or report of a kind allowed now? Tells once how many the last window held back.</summary>
    private bool Within(LineBudget budget, long now, string what)
    {
        bool ok = budget.Take(now, out int held);
        if (held > 0) Log.WarningFormat("[{0}] {1} more {2} in 5 s not logged", tag, held, what);
        return ok;
    }

    private void ResetNumbering()
    {
        txSeq = 1;
        rxSeq = 0;
        seenMask = 0;
        playSeq = 0;
        playSeqTime = 0;
        nackedBases.Clear();
        ctrlQ.Clear();
        abandonedSeqs.Clear();
        hasInFlight = false;
        inFlight = default;
        allowHeartbeat = false;
        lastHeartbeatAt = NeverMs;
        awaitingHelloAnswer = false;
    }

    private bool HelloQueued()
    {
        foreach (var item in ctrlQ)
            if (item.Typ == AudpCodec.TypeHello) return true;
        return false;
    }

    private void SendNextQueued(long now)
    {
        if (hasInFlight || ctrlQ.Count == 0) return;
        SendControl(ctrlQ.Dequeue(), now);
    }

    private void SendControl(CtrlItem item, long now)
    {
        bool hello = options.SendsHello && item.Typ == AudpCodec.TypeHello;
        int seq = txSeq;
        txSeq++;
        inFlight = new InFlight
        {
            Seq = seq,
            Typ = item.Typ,
            Payload = item.Payload,
            Retries = 0,
            NextDue = now + (hello ? AudpCodec.HelloRetryDelaysMs[0] : AudpCodec.CtrlRetryDelaysMs[0]),
            Hello = hello,
            FirstSent = now,
            HelloGen = hello ? helloWatchGen : 0,
        };
        hasInFlight = true;
        if (hello) awaitingHelloAnswer = true;
        Emit(seq, item.Typ, item.Payload, AudpCodec.Reliable);
    }

    private void Retry(long now, ref bool helloFailed, ref int failedGen)
    {
        if (inFlight.Hello)
        {
            long elapsed = now - inFlight.FirstSent;
            if (elapsed >= HelloGiveUpMs)
            {
                Log.WarningFormat("[{0}] Hello failed after {1}ms", tag, elapsed);
                helloFailed = true;
                failedGen = inFlight.HelloGen;
                // The queue waits for the next message the caller enqueues.
                Settle(false);
                return;
            }
            Emit(inFlight.Seq, inFlight.Typ, inFlight.Payload, AudpCodec.Reliable);
            inFlight.Retries++;
            var hello = AudpCodec.HelloRetryDelaysMs;
            inFlight.NextDue = now + hello[Math.Min(inFlight.Retries, hello.Length - 1)];
            return;
        }
        if (inFlight.Retries > 2)
        {
            Log.WarningFormat("[{0}] ctrl give up type={1} seq={2}", tag, inFlight.Typ, inFlight.Seq);
            Settle(false);
            SendNextQueued(now);
            return;
        }
        Emit(inFlight.Seq, inFlight.Typ, inFlight.Payload, AudpCodec.Reliable);
        inFlight.Retries++;
        var ctrl = AudpCodec.CtrlRetryDelaysMs;
        inFlight.NextDue = now + ctrl[Math.Min(inFlight.Retries, ctrl.Length - 1)];
    }

    /// <summary>Clears the in-flight slot and reports how it ended.</summary>
    private void Settle(bool acked)
    {
        int typ = inFlight.Typ, seq = inFlight.Seq;
        hasInFlight = false;
        inFlight = default;
        ControlSettled?.Invoke(typ, seq, acked);
    }

    private bool AcceptSeq(int seq, bool lateAllowed)
    {
        if (rxSeq == 0)
        {
            rxSeq = seq;
            seenMask = 1;
            return true;
        }
        int d = AudpCodec.SeqCmp(seq, rxSeq);
        if (d > 0)
        {
            seenMask = d >= 64 ? 1UL : (seenMask << d) | 1UL;
            rxSeq = seq;
            return true;
        }
        if (!lateAllowed || -d >= options.ReliableReplayWindow) return false;
        ulong bit = 1UL << -d;
        if ((seenMask & bit) != 0) return false;
        seenMask |= bit;
        return true;
    }

    private bool MediaCheck(int seq, long now)
    {
        if (playSeq != 0 && AudpCodec.SeqCmp(playSeq, seq) > 1) return false;
        if (options.SendsNacks && playSeq != 0 && seq == unchecked(playSeq + 2) && now - playSeqTime <= NackGapWindowMs)
        {
            int missing = unchecked(playSeq + 1);
            if (!nackedBases.Contains(missing))
            {
                nackedBases.Add(missing);
                output(scratch.AsSpan(0, AudpCodec.PackNackInto(scratch, uuid, cookie, missing, 1)));
            }
        }
        playSeq = seq;
        playSeqTime = now;
        return true;
    }

    private void Emit(int seq, int type, ReadOnlySpan<byte> payload, int flags)
        => output(scratch.AsSpan(0, AudpCodec.PackInto(scratch, uuid, cookie, seq, type, payload, flags)));

    private void EmitAck(int seq, int type)
        => output(scratch.AsSpan(0, AudpCodec.PackAckInto(scratch, uuid, cookie, seq, type)));

    private readonly record struct CtrlItem(int Typ, byte[] Payload);

    private struct InFlight
    {
        public int Seq;
        public int Typ;
        public byte[] Payload;
        public int Retries;
        public long NextDue;
        public bool Hello;
        public long FirstSent;
        public int HelloGen;
    }
}
