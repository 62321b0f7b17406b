using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Core;

// Turns started by a tapped suggestion or a body touch, suggestions held until Idle, intents, and the
// session client's remaining reports.
public sealed partial class AppManager
{
    /// <summary>Touches closer together than this (unscaled seconds) are one touch.</summary>
    public const double TouchGuardSeconds = 1.15;
    public const string ExitIntent = "exit";

    /// <summary>Picks the body-touch angle; replaceable so tests can fix it.</summary>
    internal Random TouchRandom { get; set; } = Random.Shared;

    private bool IsTurnActive => chatState is ChatState.Listening or ChatState.Processing or ChatState.Speaking;

    /// <summary>Sends a tapped suggestion as the user's next turn.</summary>
    public void SubmitSuggestion(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        pendingSuggestions = null;
        if (IsTurnActive)
        {
            StopPlayback();
            ClearPlayback();
            networkClient?.StopConversation();
            // The spoken turn just closed on the service: stop streaming the microphone into it.
            isSendingAudio = false;
        }
        lastUserAsrText = text;
        PrepareNewTurn(false);
        SetChatState(ChatState.Processing);
        OnTextReceived?.Invoke(true, text, activeTalkId, -1);
        int pos = FindPage(activeTalkId);
        if (pos >= 0)
        {
            conversationList[pos].UserText = text;
            conversationList[pos].Suggestions = null;
        }
        networkClient?.SetStopPlayback(true);
        networkClient?.StartConversation(false, true);
        networkClient?.SendTextChat(text, activeTalkId);
        Log.InfoFormat("[{0}] suggestion clicked tid={1} \"{2}\"", Tag, activeTalkId, text);
    }

    /// <summary>Shows a caption for a tap on the character and sends the service a prompt about it.</summary>
    public void SubmitBodyTouch(string region)
    {
        if (string.IsNullOrEmpty(region)) return;
        double now = EngineTime.UnscaledTime;
        if (now - lastTouchAt < TouchGuardSeconds) return;
        lastTouchAt = now;

        string angle = BodyTouchRegions.AngleAt(TouchRandom.Next(BodyTouchRegions.AngleCount));
        string wire = BodyTouchRegions.WirePrompt(region, angle);
        string caption = BodyTouchRegions.Caption(region);

        if (IsTurnActive)
        {
            ClearPlayback();
            StopPlayback();
            networkClient?.StopConversation();
            isSendingAudio = false;
        }
        else
        {
            // No start-listening follows a touch, so nothing else resets the player's stream: without
            // this the reply after an earlier one would never report its end.
            ClearPlayback();
        }
        lastTouchWire = wire;
        lastTouchCaption = caption;
        PrepareNewTurn(false);
        SetChatState(ChatState.Processing);
        OnTextReceived?.Invoke(true, caption, activeTalkId, -1);
        int pos = FindPage(activeTalkId);
        if (pos >= 0) conversationList[pos].UserText += caption;
        networkClient?.SendTextChat(wire, activeTalkId);
        Log.InfoFormat("[{0}] body touch region={1} angle={2} tid={3}", Tag, region, angle, activeTalkId);
    }

    void INetworkEventListener.OnSuggestionsReceived(List<string> suggestions, int talkId)
    {
        if (suggestions == null || suggestions.Count == 0) return;
        // Lists from HTTP or the fallback carry −1 and are never stale.
        if (talkId != -1 && activeTalkId != 0 && talkId != activeTalkId)
        {
            Log.WarningFormat("[{0}] Discarding stale suggestions server={1} local={2}", Tag, talkId, activeTalkId);
            return;
        }
        Log.InfoFormat("[{0}] RX suggestions n={1} tid={2} state={3}", Tag, suggestions.Count, talkId, chatState);
        if (chatState == ChatState.Idle) ApplySuggestions(suggestions);
        else pendingSuggestions = suggestions;
    }

    private void ApplySuggestions(List<string> list)
    {
        if (conversationList.Count > 0) conversationList[^1].Suggestions = list;
        OnSuggestionsReady?.Invoke(list, activeTalkId);
    }

    public void ShowPendingSuggestions()
    {
        var list = pendingSuggestions;
        pendingSuggestions = null;
        if (list != null && list.Count > 0) ApplySuggestions(list);
    }

    void INetworkEventListener.OnIntentReceived(string intent, int talkId)
    {
        Log.InfoFormat("[{0}] Intent: {1} tid={2}", Tag, intent, talkId);
        if (intent != ExitIntent) return;
        exitChatPendingTalkId = talkId;
        Log.Info("[AppManager] RX exit, will leave realtime after playback");
    }

    void INetworkEventListener.OnTalkIdChanged(int id)
    {
        Log.InfoFormat("[{0}] TalkId changed: {1}", Tag, id);
        activeTalkId = id;
        // A barge-in keeps the playing answer, and with it that answer's sentence synchronisation.
        if (!keepingPlayback) ResetSentenceSync();
        OnTalkIdReceived?.Invoke(id);
    }

    void INetworkEventListener.OnStatusChanged(string status)
    {
        Log.Info("[AppManager] Status: " + status);
        OnStatusChanged?.Invoke(status);
    }

    void INetworkEventListener.OnSessionExpired()
    {
        Log.Warning("[AppManager] Session expired, reconnecting...");
        if (!string.IsNullOrEmpty(currentUuid)) networkClient?.Connect(currentUuid);
    }

    void INetworkEventListener.OnProtocolError(string msg) => Log.Error("[AppManager] Protocol error: " + msg);
}
