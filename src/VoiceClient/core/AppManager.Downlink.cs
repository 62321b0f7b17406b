using System.Collections;
using VoiceClient.Engine;

namespace VoiceClient.Core;

// Downlink: speech to the player, AI sentences held back until their audio starts, user text and
// reasoning at once, and the conversation pages.
public sealed partial class AppManager
{
    /// <summary>A turn prepared this soon after the previous one closed takes over its page.</summary>
    public const long PageReuseWindowMs = 1200;
    /// <summary>Page typing speed: one UTF-16 code unit per 50 ms.</summary>
    public const double TypingIntervalSeconds = 0.05;

    private static readonly WaitForSeconds TypingWait = new(TypingIntervalSeconds);

    /// <summary>The session client's playback talk id; the active one when there is no client.</summary>
    public int PlaybackTalkId => networkClient?.GetPlaybackTalkId() ?? activeTalkId;

    private bool IsCurrentForAi(int talkId) => activeTalkId == 0 || talkId == activeTalkId || talkId == PlaybackTalkId;

    private bool IsCurrentForUser(int talkId) => activeTalkId == 0 || talkId == activeTalkId;

    void INetworkEventListener.OnTextData(bool isUser, string text, int talkId, int index)
    {
        text ??= "";
        Log.InfoFormat("[{0}] Text ({1}): {2} (TalkId: {3}, idx={4})", Tag, isUser ? "User" : "AI", text, talkId, index);
        if (!isUser)
        {
            OnAiText(text, talkId, index);
            return;
        }

        if (!IsCurrentForUser(talkId)) return;
        if (lastTouchWire.Length > 0 && lastTouchWire == text)
        {
            lastTouchWire = "";
            return;
        }
        if (lastUserAsrText.Length > 0 && lastUserAsrText == text)
        {
            lastUserAsrText = "";
            return;
        }
        OnTextReceived?.Invoke(true, text, talkId, index);
        int pos = FindPage(talkId);
        if (pos >= 0)
        {
            conversationList[pos].UserText += text;
            OnPageUpdated?.Invoke(pos);
        }
    }

    private void OnAiText(string text, int talkId, int index)
    {
        if (!IsCurrentForAi(talkId)) return;
        if (index < 0)
        {
            RevealAiText(text, talkId, index);
            return;
        }
        sentenceMap[(talkId, index)] = text;
        int playing = LastTriggered(talkId);
        if (playing < index) return;
        // The sentence has already started playing: publish it now, then the one being spoken.
        int last = RevealSentencesUpTo(playing, talkId);
        if (last >= 0 && last != playing) PinCaptionToPlayingSentence(talkId);
    }

    /// <summary>Audio engine event: the first sample of sentence <paramref name="index"/> became audible.</summary>
    public void OnSentenceStart(int index, int talkId)
    {
        if (talkId >= 0 && !IsCurrentForAi(talkId))
        {
            Log.WarningFormat("[{0}] sentence start ignored: talkId={1} != {2}/{3}", Tag, talkId, activeTalkId, PlaybackTalkId);
            return;
        }
        lastTriggeredAudioIndex[SyncTalkId(talkId)] = index;
        Log.InfoFormat("[{0}] caption sentence {1} tid={2}", Tag, index, talkId);
        RevealSentencesUpTo(index, talkId);
    }

    // The answer of the first end marker queued since the player was last cleared: the end the player
    // reports next (−1: none). After a barge-in the session client's playback talk id can name another
    // answer than the one that ended.
    private int streamEndTalkId = -1;

    // Audio without a talk id belongs to the answer being played.
    private int SyncTalkId(int talkId) => talkId >= 0 ? talkId : PlaybackTalkId;

    private int LastTriggered(int talkId) => lastTriggeredAudioIndex.TryGetValue(SyncTalkId(talkId), out var i) ? i : -1;

    /// <summary>
    /// Publishes, in index order, every stored sentence of the answer up to <paramref name="index"/> not yet
    /// shown; sentences without text stay eligible. Returns the last index published, or −1.
    /// </summary>
    private int RevealSentencesUpTo(int index, int talkId)
    {
        int answer = SyncTalkId(talkId);
        List<(int, int)>? due = null;
        foreach (var (key, text) in sentenceMap)
        {
            if (key.TalkId < answer) continue;
            if (key.TalkId > answer || key.Index > index) break;
            if (shownSentences.Contains(key) || string.IsNullOrEmpty(text)) continue;
            (due ??= new List<(int, int)>()).Add(key);
        }
        if (due == null) return -1;
        // Subscribers may call back into the controller, so publish from the list, not the map.
        int last = -1;
        foreach (var key in due)
        {
            if (!sentenceMap.TryGetValue(key, out var text) || string.IsNullOrEmpty(text) || !shownSentences.Add(key)) continue;
            RevealAiText(text, talkId, key.Item2);
            last = key.Item2;
        }
        return last;
    }

    private void PinCaptionToPlayingSentence(int talkId)
    {
        int playing = LastTriggered(talkId);
        if (playing < 0) return;
        if (sentenceMap.TryGetValue((SyncTalkId(talkId), playing), out var text) && !string.IsNullOrEmpty(text))
            OnTextReceived?.Invoke(false, text, talkId, playing);
    }

    private void RevealAiText(string text, int talkId, int index)
    {
        OnTextReceived?.Invoke(false, text, talkId, index);
        if (FindPage(talkId) >= 0) EnqueueAiText(text, talkId);
    }

    private void EnqueueAiText(string text, int talkId)
    {
        aiTypingQueue.Enqueue(text);
        if (!isAiTyping) aiTypingRoutine = StartRoutine(ProcessAiTypingQueue(talkId));
    }

    // Types queued texts into the page of the talk id the routine started with, 20 code units per second.
    private IEnumerator ProcessAiTypingQueue(int talkId)
    {
        isAiTyping = true;
        while (aiTypingQueue.Count > 0)
        {
            string text = aiTypingQueue.Dequeue();
            int pos = FindPage(talkId);
            if (pos < 0) continue;
            var page = conversationList[pos];
            foreach (char c in text)
            {
                page.AiText += c;
                OnPageUpdated?.Invoke(pos);
                yield return TypingWait;
            }
        }
        isAiTyping = false;
        aiTypingRoutine = null;
    }

    void INetworkEventListener.OnReasoningData(string text, int talkId)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!IsCurrentForUser(talkId)) return;
        if (conversationList.Count == 0) AddNewPage(talkId);
        int pos = FindPage(talkId);
        if (pos < 0)
        {
            AddNewPage(talkId);
            pos = FindPage(talkId);
        }
        if (pos >= 0)
        {
            conversationList[pos].ReasoningText += text;
            OnPageUpdated?.Invoke(pos);
        }
        OnReasoningReceived?.Invoke(text, talkId);
    }

    /// <summary>Appends a page for the talk id (−1: the active one), or takes over the last page.</summary>
    private void AddNewPage(int targetTalkId)
    {
        int target = targetTalkId == -1 ? activeTalkId : targetTalkId;
        if (conversationList.Count > 0)
        {
            var last = conversationList[^1];
            if (last.TalkId == target) return;
            long delta = lastAsrStartTimestamp - lastAsrStopTimestamp;
            bool recent = delta > 0 && delta < PageReuseWindowMs;
            bool aiEmpty = string.IsNullOrEmpty(last.AiText);
            if (aiEmpty || recent)
            {
                Log.InfoFormat("[{0}] Reusing last page. Reason: AiEmpty={1}, Recent={2} ({3}ms)", Tag, aiEmpty, recent, delta);
                last.TalkId = target;
                if (recent)
                {
                    last.AiText = "";
                    last.ReasoningText = "";
                }
                OnPageUpdated?.Invoke(conversationList.Count - 1);
                return;
            }
        }
        conversationList.Add(new ConversationData { TalkId = target });
        OnNewPageAdded?.Invoke(target);
    }

    private int FindPage(int talkId)
    {
        for (int i = 0; i < conversationList.Count; i++) if (conversationList[i].TalkId == talkId) return i;
        return -1;
    }

    private void ResetSentenceSync()
    {
        sentenceMap.Clear();
        shownSentences.Clear();
        lastTriggeredAudioIndex.Clear();
    }

    private void ClearPlayback()
    {
        audioHelper?.ClearQueue();
        streamEndTalkId = -1;
        playerStreamEnded = false;
    }

    private void StopPlayback()
    {
        audioHelper?.StopPlayer();
        streamEndTalkId = -1;
        playerStreamEnded = false;
    }

    // The player reported the end of its stream and nothing has cleared it since. A started player
    // reports one end per stream, so a reply arriving now (the answer to a barge-in turn that outlived
    // the answer it barged into) starts the next stream, or its end is never reported.
    private bool playerStreamEnded;

    void INetworkEventListener.OnAudioData(byte[] opusData, int talkId)
    {
        if (opusData == null) return;
        BeginNextStreamIfEnded();
        if (chatState != ChatState.Speaking)
        {
            SetChatState(ChatState.Speaking);
            audioHelper?.StartPlayer();
            OnAudioStarted?.Invoke();
        }
        audioHelper?.QueueAudio(opusData, talkId);
    }

    private void BeginNextStreamIfEnded()
    {
        if (!playerStreamEnded) return;
        playerStreamEnded = false;
        streamEndTalkId = -1;
        audioHelper?.BeginNextStream();
    }

    void INetworkEventListener.OnAudioEnd(int index, int talkId)
    {
        // A reply without any speech (only punctuation or emoji, or one that failed before its first
        // sound) is nothing but its end marker: the player must still take it, or its sentences are
        // never published and the turn stays in Processing. While Speaking the marker joins the stream.
        if (chatState is ChatState.Processing or ChatState.Idle)
        {
            BeginNextStreamIfEnded();
            audioHelper?.StartPlayer();
        }
        if (streamEndTalkId < 0) streamEndTalkId = talkId;
        audioHelper?.QueueAudio(new[] { (byte)(index >> 8), (byte)(index & 0xFF) }, talkId);
        Log.InfoFormat("[{0}] Audio stream ended, index={1}", Tag, index);
    }

    /// <summary>Audio engine event: the reply's end marker was decoded (or playback stalled).</summary>
    public void OnPlaybackEnd()
    {
        // Sentences of the answer that never got a sentence start are still published, unless that
        // answer has been superseded meanwhile.
        int ended = streamEndTalkId >= 0 ? streamEndTalkId : PlaybackTalkId;
        if (sentenceMap.Count > 0 && IsCurrentForAi(ended)) RevealSentencesUpTo(int.MaxValue, ended);
        playerStreamEnded = true;
        speculativeBargeIn = false;
        ForgetVetoedBargeIn();
        audioHelper?.UnduckPlayback();
        networkClient?.SendPlaybackFinished(-1);
        audioHelper?.ResetVadState();
        ForgetHeldOffSpeech(); // the detector starts afresh and reports that speech again
        if (isRealtimeMode && exitChatPendingTalkId != -1)
        {
            Log.Info("[AppManager] exit intent after goodbye playback, switch to PTT");
            SwitchToPttMode();
            return;
        }
        SetChatState(ChatState.Idle);
        Log.Info("[AppManager] Playback finished -> Idle");
    }
}
