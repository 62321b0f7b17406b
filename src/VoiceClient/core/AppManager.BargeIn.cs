using System.Collections;
using VoiceClient.Engine;

namespace VoiceClient.Core;

// Barge-in: a realtime turn opened over the playing answer stays speculative (answer ducked) until the
// service confirms it; without a confirmation 3 s after the barging speech ends, the answer goes on.
public sealed partial class AppManager
{
    public const double BargeTimeoutSeconds = 3;

    private static readonly WaitForSeconds BargeWait = new(BargeTimeoutSeconds);

    /// <summary>Audio engine event: echo-cancelled capture heard the user over the playback (already ducked).</summary>
    public void OnLocalBargeIn()
    {
        if (!isRealtimeMode || speculativeBargeIn) return;
        if (chatState != ChatState.Processing && chatState != ChatState.Speaking) return;
        Log.InfoFormat("[{0}] local barge-in (AEC+Silero) state={1}", Tag, chatState);
        BeginUserTurn(true);
    }

    public void RestartBargeTimeout()
    {
        bargeTimeout?.Stop();
        bargeTimeout = StartRoutine(BargeTimeout());
    }

    private IEnumerator BargeTimeout()
    {
        yield return BargeWait;
        if (!speculativeBargeIn) yield break;
        Log.Warning("[AppManager] speculative barge-in expired without 0x10 (echo veto)");
        speculativeBargeIn = false;
        isSendingAudio = false;
        audioHelper?.UnduckPlayback();
        audioHelper?.ResetVadState();
    }

    // Ends a barge-in that a new turn or a mode switch has made moot, so that no late timeout or
    // confirmation acts on the turn that replaced it and realtime speech is not ignored forever.
    private void CancelSpeculativeBargeIn()
    {
        if (!speculativeBargeIn) return;
        speculativeBargeIn = false;
        bargeTimeout?.Stop();
        bargeTimeout = null;
        audioHelper?.UnduckPlayback();
    }

    void INetworkEventListener.OnBargeInConfirmed(int talkId)
    {
        Log.InfoFormat("[{0}] onBargeInConfirmed tid={1} speculative={2}", Tag, talkId, speculativeBargeIn);
        if (!speculativeBargeIn) return;
        speculativeBargeIn = false;
        bargeTimeout?.Stop();
        bargeTimeout = null;
        StopPlayback();
        audioHelper?.UnduckPlayback();
        SetChatState(isSendingAudio ? ChatState.Listening : ChatState.Processing);
    }

    void INetworkEventListener.OnInterruption()
    {
        if (speculativeBargeIn)
        {
            Log.Info("[AppManager] OnInterruption ignored (waiting 0x10)");
            return;
        }
        ClearPlayback();
        ResetSentenceSync();
        StopAiTyping();
        OnInterruption?.Invoke();
    }

    private void StopAiTyping()
    {
        aiTypingQueue.Clear();
        isAiTyping = false;
        aiTypingRoutine?.Stop();
        aiTypingRoutine = null;
    }
}
