using VoiceClient.Engine;

namespace VoiceClient.Core;

// Turns and the uplink: talk ids per turn, the realtime pre-roll, and routing encoded packets to the session client.
public sealed partial class AppManager
{
    /// <summary>Encoded packets held while no realtime turn is open: 15 × 60 ms.</summary>
    public const int PreRollCapacity = 15;
    /// <summary>A speech start this soon after a turn closed is taken as the tail of that turn.</summary>
    public const long ProcessingHoldoffMs = 500;

    // Set while IncrementTalkId runs for a turn that keeps the playing answer.
    private bool keepingPlayback;

    /// <summary>Allocates the next talk id and a page for it.</summary>
    public void PrepareNewTurn(bool keepPlayback)
    {
        lastAsrStartTimestamp = EngineTime.UnixMs;
        // A turn that drops the playing answer also ends any barge-in waiting on that answer.
        if (!keepPlayback) CancelSpeculativeBargeIn();
        ForgetVetoedBargeIn();
        keepingPlayback = keepPlayback;
        networkClient?.IncrementTalkId(keepPlayback);
        keepingPlayback = false;
        if (networkClient != null) activeTalkId = networkClient.GetCurrentTalkId();
        audioSendQueue.Clear();
        if (!keepPlayback) ResetSentenceSync();
        AddNewPage(-1);
        Log.InfoFormat("[{0}] Prepared new turn: TalkId={1} keepPlayback={2}", Tag, activeTalkId, keepPlayback);
    }

    /// <summary>Audio engine event: one encoded packet.</summary>
    public void OnAudioEncoded(byte[] opusData)
    {
        if (opusData == null) return;
        int tid = networkClient?.GetCurrentTalkId() ?? activeTalkId;
        if (!isRealtimeMode || isSendingAudio)
        {
            EnqueueUplink(opusData, tid);
            return;
        }
        lock (audioPreRoll)
        {
            while (audioPreRoll.Count >= PreRollCapacity) audioPreRoll.Dequeue();
            audioPreRoll.Enqueue(opusData);
        }
    }

    public void EnqueueUplink(byte[] opusData, int tid)
    {
        audioSendQueue.Enqueue(new UplinkOpus(opusData, tid));
        PumpUplink();
    }

    /// <summary>Sends every queued packet of the active talk id; packets of an older turn are dropped.</summary>
    public void PumpUplink()
    {
        while (audioSendQueue.Count > 0)
        {
            var packet = audioSendQueue.Dequeue();
            if (packet.TalkId == activeTalkId) networkClient?.SendAudio(packet.Data, packet.TalkId);
        }
    }

    /// <summary>Audio engine event: the detector saw speech begin. Realtime mode only.</summary>
    public void OnSpeechStart()
    {
        if (!isRealtimeMode) return;
        Log.InfoFormat("[{0}] OnSpeechStart state={1}", Tag, chatState);
        if (chatState == ChatState.Listening || speculativeBargeIn) return;
        if (chatState == ChatState.Processing && EngineTime.UnixMs - lastAsrStopTimestamp < ProcessingHoldoffMs)
        {
            Log.Info("[AppManager] OnSpeechStart ignored (processing holdoff)");
            HoldOffSpeechStart();
            return;
        }
        BeginUserTurn(chatState == ChatState.Processing || chatState == ChatState.Speaking);
    }

    /// <summary>Opens a realtime turn, sending the pre-roll ahead of the live packets.</summary>
    public void BeginUserTurn(bool barge)
    {
        ForgetHeldOffSpeech();
        byte[][] flushed;
        lock (audioPreRoll)
        {
            isSendingAudio = false;
            flushed = audioPreRoll.ToArray();
            audioPreRoll.Clear();
        }

        speculativeBargeIn = barge;
        if (barge) audioHelper?.DuckPlayback();
        PrepareNewTurn(barge);
        networkClient?.SetStopPlayback(!barge);
        networkClient?.StartConversation(false, true);

        Log.InfoFormat("[{0}] Flushing {1} pre-roll packets barge={2} tid={3}", Tag, flushed.Length, barge, activeTalkId);
        foreach (var packet in flushed) EnqueueUplink(packet, activeTalkId);

        lock (audioPreRoll)
        {
            if (audioPreRoll.Count > 0)
            {
                Log.InfoFormat("[{0}] Flushing {1} gap packets", Tag, audioPreRoll.Count);
                while (audioPreRoll.Count > 0) EnqueueUplink(audioPreRoll.Dequeue(), activeTalkId);
            }
            isSendingAudio = true;
        }

        if (!barge) SetChatState(ChatState.Listening);
    }

    /// <summary>Audio engine event: the detector saw speech end.</summary>
    public void OnVadEnd()
    {
        lastAsrStopTimestamp = EngineTime.UnixMs;
        ForgetHeldOffSpeech();
        if (!isRealtimeMode) return;
        if (chatState == ChatState.Listening)
        {
            if (!speculativeBargeIn) SetChatState(ChatState.Processing);
        }
        else if (!speculativeBargeIn)
        {
            Log.InfoFormat("[{0}] OnVadEnd ignored (state={1})", Tag, chatState);
            return;
        }
        isSendingAudio = false;
        networkClient?.StopConversation();
        if (speculativeBargeIn) RestartBargeTimeout();
    }
}
