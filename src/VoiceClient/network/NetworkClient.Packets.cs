/*
 * Holds the conversation traffic of the session: starting and stopping turns, sending audio and
 * text, and dispatching received packets. The first byte of a received packet decides its path: 50
 * and above is reply audio and the byte is itself the talk id, while lower values are control
 * types. Sending needs a confirmed hello; until then a start or a text waits in pendingAction, a
 * stop in pendingStop and audio in audioBuffer, and ConfirmHello releases them. Two talk ids are
 * kept, one for the uplink turn and one for the reply being played, because they can differ during
 * a barge-in.
 */
using System.Buffers.Binary;
using System.Text;
using VoiceClient.Engine;

namespace VoiceClient.Network;

public sealed partial class NetworkClient
{
    /// <summary>
    /// No byte order mark and no exception on bad input: invalid bytes decode to replacement
    /// characters, so damaged text does not cost the whole packet.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, false);

    public int GetCurrentTalkId() => talkId;
    public int GetPlaybackTalkId() => playbackTalkId;

    public void SetPlaybackTalkId(int id)
    {
        // A talk id travels as a single byte, so values outside 0 to 255 are ignored and the old
        // id stays.
        if (id < 0 || id > 255) return;
        playbackTalkId = id;
        Log.InfoFormat("[{0}] playback talk id set back to {1}", "NetworkClient", id);
    }

    /// <summary>
    /// Opens the next turn. With keepPlayback the reply being played keeps its id, so its audio is
    /// still accepted until the service confirms the barge-in.
    /// </summary>
    public void IncrementTalkId(bool keepPlayback)
    {
        // Ids run from 50 to 240 and then wrap: 239 gives 240, and 240 gives 50. They must not
        // fall below 50, where the first byte of a packet means a control type.
        talkId = talkId + 1 > 240 ? 50 : talkId + 1;
        if (!keepPlayback) playbackTalkId = talkId;
        Log.InfoFormat("[{0}] TalkID incremented: uplink={1} playback={2} keep={3}", "NetworkClient", talkId, playbackTalkId, keepPlayback);
        eventListener?.OnTalkIdChanged(talkId);
        // Buffered packets carry no id of their own and are flushed under the current talkId, so
        // those of the old turn would be sent as part of the new one.
        lock (audioBuffer) audioBuffer.Clear();
    }

    public void SetStopPlayback(bool stopPlayback) => lastStopPlayback = stopPlayback;

    public void StartConversation(bool isRealtime) => StartConversation(isRealtime, true);

    /// <summary>
    /// Sends the start at once when the hello is confirmed, else parks itself in pendingAction. The
    /// parked call passes userInitiated false, so a stop requested during the wait stays queued and
    /// is sent after the start; a new request from the user cancels such a stop.
    /// </summary>
    public void StartConversation(bool isRealtime, bool userInitiated)
    {
        lastStartIsRealtime = isRealtime;
        if (userInitiated) pendingStop = false;
        bool up = IsTransportUp();
        Log.InfoFormat("[{0}] StartConversation: realtime={1}, talkId={2}, hello={3}, audp={4}, up={5}", "NetworkClient", isRealtime, talkId, helloConfirmed, useAudp, up);
        if (up && helloConfirmed)
        {
            NotifyStatus("Listening...");
            SendStartListening(isRealtime, lastStopPlayback);
            return;
        }
        // There is one slot: a later start or text replaces an operation that is still waiting.
        pendingAction = () => StartConversation(isRealtime, false);
        if (up)
        {
            NotifyStatus("Waiting Hello...");
            // In WaitingHello a hello is already on its way and its answer will run the pending
            // action, so no second one is sent.
            if (state != SessionState.WaitingHello) SendKcpHello();
        }
        else
        {
            NotifyStatus("Reconnecting...");
            ReopenTransport();
        }
    }

    /// <summary>
    /// Prefers the stored gateway address, which saves the lookup, and falls back to a full Connect
    /// with the last device id. With neither known it does nothing and the pending action stays
    /// parked.
    /// </summary>
    private void ReopenTransport()
    {
        if (!string.IsNullOrEmpty(lastIp)) ConnectActiveTransport(AudpAllowed && (useAudp || lastAudpPort >= 1));
        else if (!string.IsNullOrEmpty(lastUuid)) Connect(lastUuid);
    }

    public void SendStartListening(bool isRealtime) => SendStartListening(isRealtime, lastStopPlayback);

    /// <summary>
    /// Both arguments are remembered, because a start repeated after a reconnect or a late hello
    /// reuses them. The listener is told of the interruption before the packet goes out.
    /// </summary>
    public void SendStartListening(bool isRealtime, bool stopPlayback)
    {
        lastStartIsRealtime = isRealtime;
        lastStopPlayback = stopPlayback;
        if (stopPlayback) eventListener?.OnInterruption();
        startSent = true;
        var p = Packets.StartListening(userId, talkId, isRealtime);
        Log.InfoFormat("[{0}] TX ASR Start: CID={1}, tid={2}, mode={3}", "NetworkClient", userId, talkId, p[9]);
        SendApp(p);
    }

    /// <summary>
    /// Before the hello is confirmed no stop can be sent, so it is only noted; ConfirmHello then
    /// sends start, buffered audio and stop in that order.
    /// </summary>
    public void StopConversation()
    {
        Log.InfoFormat("[{0}] StopConversation: talkId={1}, hello={2}, startSent={3}", "NetworkClient", talkId, helloConfirmed, startSent);
        if (helloConfirmed)
        {
            SendStopListening();
            startSent = false;
            pendingStop = false;
        }
        else
        {
            pendingStop = true;
            Log.Info("[NetworkClient] ASR Stop queued until Hello");
        }
    }

    public void SendStopListening()
    {
        NotifyStatus("Processing...");
        Log.InfoFormat("[{0}] TX ASR Stop: CID={1}, tid={2}", "NetworkClient", userId, talkId);
        SendApp(Packets.StopListening(userId, talkId));
    }

    /// <summary>
    /// A negative packetTalkId means the current turn. Before the hello only the Opus bytes are
    /// kept, not the id passed in, and FlushAudioBuffer later sends them under the talkId of that
    /// moment.
    /// </summary>
    public void SendAudio(byte[] opusData, int packetTalkId)
    {
        if (opusData == null) return;
        int tid = packetTalkId >= 0 ? packetTalkId : talkId;
        if (!helloConfirmed)
        {
            lock (audioBuffer)
            {
                audioBuffer.Add(opusData);
                // One line for every tenth packet keeps a long wait from filling the log.
                if (audioBuffer.Count % 10 == 0)
                    Log.InfoFormat("[{0}] Buffering audio: {1} packets (waiting for Hello)", "NetworkClient", audioBuffer.Count);
            }
            return;
        }
        SendApp(Packets.Audio(userId, tid, opusData));
    }

    public bool HasBufferedAudio()
    {
        lock (audioBuffer) return audioBuffer.Count > 0;
    }

    /// <summary>
    /// ConfirmHello calls this after the start packet, so the service knows the turn before its
    /// audio arrives. The lock is held throughout, which keeps packets in order and lets none slip
    /// in between sending and clearing.
    /// </summary>
    public void FlushAudioBuffer()
    {
        lock (audioBuffer)
        {
            if (audioBuffer.Count == 0) return;
            Log.InfoFormat("[{0}] Flushing audio buffer: {1} packets", "NetworkClient", audioBuffer.Count);
            // Sent directly: SendAudio would take the lock again.
            foreach (var packet in audioBuffer) SendApp(Packets.Audio(userId, talkId, packet));
            audioBuffer.Clear();
        }
    }

    /// <summary>
    /// Goes out now, or waits in pendingAction for a reopened transport or a hello. The parked call
    /// keeps manualTalkId as given, so a negative value resolves to the talkId current when it is
    /// finally sent.
    /// </summary>
    public void SendTextChat(string text, int manualTalkId)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!IsTransportUp())
        {
            pendingAction = () => SendTextChat(text, manualTalkId);
            ReopenTransport();
            return;
        }
        if (helloConfirmed)
        {
            int tid = manualTalkId >= 0 ? manualTalkId : talkId;
            SendApp(Packets.TextChat(userId, tid, text));
            Log.InfoFormat("[{0}] TX Text Chat tid={1} \"{2}\"", "NetworkClient", tid, text);
            return;
        }
        pendingAction = () => SendTextChat(text, manualTalkId);
        SendKcpHello();
    }

    /// <summary>
    /// Skipped rather than queued when no hello is confirmed. A negative id stands for the reply
    /// being played, not for the uplink turn.
    /// </summary>
    public void SendPlaybackFinished(int finishedTalkId)
    {
        if (!helloConfirmed)
        {
            Log.Warning("[NetworkClient] sendPlaybackFinished skipped: not connected");
            return;
        }
        int tid = finishedTalkId >= 0 ? finishedTalkId : playbackTalkId;
        SendApp(Packets.PlaybackFinished(userId, tid));
        Log.InfoFormat("[{0}] TX 0x11 PlaybackFinished tid={1}", "NetworkClient", tid);
    }

    /// <summary>The receive dispatcher: one whole transport message per call. Never throws.</summary>
    public void ProcessKcpData(byte[] data)
    {
        if (data == null || data.Length == 0 || disposed) return;
        // Also catches what a listener throws while handling the packet, so one bad message does
        // not end reception.
        try { Dispatch(data); }
        catch (Exception e) { Log.Warning("[NetworkClient] RX packet dropped: " + e.Message); }
    }

    /// <summary>
    /// The last stale id and the turn it was ignored for; a change in either allows one more log
    /// line.
    /// </summary>
    private int lastIgnoredTalkId = -1, lastIgnoredFor = -1;

    private void Dispatch(byte[] data)
    {
        int b = data[0];
        if (b <= 49 && b != 9)
            Log.InfoFormat("[{0}] RX Control Packet: type={1}, len={2}", "NetworkClient", b, data.Length);
        if (b >= 50)
        {
            // Both ids are accepted because after a kept-playback increment the old reply still
            // plays under its own id: with talkId 51 and playbackTalkId 50, audio for 50 and 51
            // passes and 52 is dropped.
            if (b != talkId && b != playbackTalkId)
            {
                // A cancelled reply keeps streaming until the service hears of it: one line per stale reply, not per datagram.
                if (b != lastIgnoredTalkId || talkId != lastIgnoredFor)
                    Log.InfoFormat("[{0}] Ignoring audio for different talkId: {1} != {2}/{3}", "NetworkClient", b, talkId, playbackTalkId);
                lastIgnoredTalkId = b;
                lastIgnoredFor = talkId;
                return;
            }
            // Exactly three bytes mark the end of the audio: the id and a big-endian index. For
            // example 50, 1, 2 gives talk id 50 and index 258. Packets of one or two bytes match
            // neither branch and are dropped.
            if (data.Length == 3)
            {
                int index = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(1));
                Log.InfoFormat("[{0}] Audio End: tid={1}, idx={2}", "NetworkClient", b, index);
                eventListener?.OnAudioEnd(index, b);
            }
            else if (data.Length >= 4)
            {
                // Only the id byte is removed; the listener gets everything after it in a new
                // array.
                eventListener?.OnAudioData(data.AsSpan(1).ToArray(), b);
            }
            return;
        }
        switch (b)
        {
            case Packets.TypeHandshakeAck:
            case Packets.TypeBargeInConfirmed:
            {
                // An acknowledgement without an id byte counts as one for the current turn.
                int tid = data.Length >= 2 ? data[1] : talkId;
                Log.InfoFormat("[{0}] RX handshake ack type=0x{1:X2} tid={2}", "NetworkClient", b, tid);
                if (b == Packets.TypeBargeInConfirmed)
                {
                    // A late confirmation of an abandoned barge-in must not move playback back to it.
                    if (tid != talkId)
                    {
                        Log.InfoFormat("[{0}] RX 0x10 ignored: tid={1} is not the current turn {2}", "NetworkClient", tid, talkId);
                        break;
                    }
                    playbackTalkId = tid;
                    Log.InfoFormat("[{0}] RX 0x10 barge-in confirmed tid={1}", "NetworkClient", tid);
                    eventListener?.OnBargeInConfirmed(tid);
                }
                break;
            }
            case Packets.TypeHello:
                ConfirmHello();
                break;
            case Packets.TypeTtsText:
            {
                // Layout: type, talk id, two bytes of big-endian index, then UTF-8 text. Five
                // bytes is the least that holds any text.
                if (data.Length < 5) return;
                int tid = data[1];
                if (tid != talkId && tid != playbackTalkId) return;
                int index = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(2));
                string text = Utf8.GetString(data, 4, data.Length - 4);
                Log.InfoFormat("[{0}] TTS Text: tid={1}, idx={2}, text=\"{3}\"", "NetworkClient", tid, index, text);
                eventListener?.OnTextData(false, text, tid, index);
                break;
            }
            case Packets.TypeAsrText:
            {
                if (data.Length < 3) return;
                int tid = data[1];
                // Recognised speech belongs to the uplink turn, so the playback id is not accepted
                // here as it is for reply text. It has no index, hence the -1 below.
                if (tid != talkId) return;
                string text = Utf8.GetString(data, 2, data.Length - 2);
                Log.InfoFormat("[{0}] ASR Text: tid={1}, text=\"{2}\"", "NetworkClient", tid, text);
                eventListener?.OnTextData(true, text, tid, -1);
                break;
            }
            case Packets.TypeIntent:
                if (data.Length < 2) return;
                HandleIntent(Utf8.GetString(data, 1, data.Length - 1));
                break;
            case Packets.TypeReasoningOrError:
                if (data.Length < 2) return;
                // 0x7B is the opening brace of a JSON object, so this type carries either
                // reasoning JSON or a one-byte error code.
                if (data[1] != 0x7B)
                {
                    Log.WarningFormat("[{0}] RX KCP Error type9 code={1}", "NetworkClient", data[1]);
                    HandleServerRehello(data[1], "type9");
                }
                else HandleReasoning(Utf8.GetString(data, 1, data.Length - 1));
                break;
            case Packets.TypeServerError:
                if (data.Length < 2) return;
                Log.WarningFormat("[{0}] RX 0x0B code={1}", "NetworkClient", data[1]);
                HandleServerRehello(data[1], "0x0B");
                break;
            case Packets.TypeSuggestions:
                if (TryParseSuggestionsPacket(data, out int stid, out var list) && list != null)
                {
                    Log.InfoFormat("[{0}] RX Suggestions (0x0C): tid={1}, n={2}", "NetworkClient", stid, list.Count);
                    eventListener?.OnSuggestionsReceived(list, stid);
                }
                break;
        }
    }

    /// <summary>
    /// Without talk_id the intent belongs to the current turn; a talk_id that is no integer becomes
    /// 0. When parsing fails the intent is cleared, so the listener is not called.
    /// </summary>
    private void HandleIntent(string json)
    {
        string? intent = null;
        int tid = talkId;
        if (json.Length > 0)
        {
            try
            {
                // A null result is turned into an exception so that it takes the same path as
                // malformed JSON.
                var obj = JsonRead.ParseObject(json) ?? throw new FormatException("not a JSON object");
                intent = obj.TryGetValue("intent", out var iv) ? JsonRead.TextOf(iv) : null;
                if (obj.TryGetValue("talk_id", out var tv))
                    tid = int.TryParse(JsonRead.TextOf(tv), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
            }
            catch (Exception e)
            {
                Log.Warning("[NetworkClient] Intent JSON parse failed: " + e.Message + " raw=" + json);
                intent = null;
            }
        }
        Log.InfoFormat("[{0}] RX Intent: {1} tid={2}", "NetworkClient", intent, tid);
        if (!string.IsNullOrEmpty(intent)) eventListener?.OnIntentReceived(intent, tid);
    }

    /// <summary>
    /// An object without content is dropped silently; broken JSON is logged.
    /// </summary>
    private void HandleReasoning(string json)
    {
        try
        {
            var obj = JsonRead.ParseObject(json) ?? throw new FormatException("not a JSON object");
            if (!obj.TryGetValue("content", out var content) || content == null) return;
            string text = JsonRead.TextOf(content) ?? "";
            int tid = talkId;
            if (obj.TryGetValue("talk_id", out var tv) && tv != null)
            {
                // The range guards keep the casts from overflowing; a number outside int falls
                // through to the text parse. A double loses its fraction, so 57.9 gives 57, and
                // unreadable text gives 0.
                tid = tv switch
                {
                    long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
                    int i => i,
                    double d when d is >= int.MinValue and <= int.MaxValue => (int)d,
                    _ => int.TryParse(JsonRead.TextOf(tv), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int p) ? p : 0,
                };
            }
            eventListener?.OnReasoningData(text, tid);
        }
        catch (Exception e)
        {
            Log.Warning("[NetworkClient] Reasoning JSON parse failed: " + e.Message);
        }
    }

    /// <summary>Reads a 0x0C packet: [1] tid, [3-4] JSON length LE, [5...] the JSON object.</summary>
    public static bool TryParseSuggestionsPacket(byte[]? data, out int talkId, out List<string>? list)
    {
        talkId = -1;
        list = null;
        if (data == null || data.Length < 5 || data[0] != Packets.TypeSuggestions) return false;
        talkId = data[1];
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(3));
        // The declared length must fit: 20 bytes of JSON need a packet of at least 25. Extra bytes
        // after the JSON are ignored.
        if (5 + length > data.Length) return false;
        return TryParseSuggestionsJson(Utf8.GetString(data, 5, length), ref talkId, out list);
    }

    /// <summary>
    /// talkId comes in with the caller's default and changes only if the JSON has a non-null
    /// talk_id, which thus wins over the packet header. Returns false for an empty list too, so a
    /// true result has at least one suggestion.
    /// </summary>
    public static bool TryParseSuggestionsJson(string json, ref int talkId, out List<string>? list)
    {
        list = null;
        var obj = JsonRead.ParseObject(json);
        if (obj == null) return false;
        if (obj.TryGetValue("talk_id", out var tv) && tv != null)
        {
            talkId = tv switch
            {
                long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
                int i => i,
                double d when d is >= int.MinValue and <= int.MaxValue => (int)d,
                _ => int.TryParse(JsonRead.TextOf(tv), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int p) ? p : 0,
            };
        }
        list = AndroidConversationLogic.ReadStringList(obj, "suggestions");
        return list is { Count: > 0 };
    }
}
