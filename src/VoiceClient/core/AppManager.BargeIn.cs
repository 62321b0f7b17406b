using System.Collections;
using VoiceClient.Engine;

namespace VoiceClient.Core;

// Barge-in: a realtime turn opened over the playing answer stays speculative (answer ducked) until the
// service confirms it; without a confirmation 3 s after the barging speech ends, the answer goes on.
public sealed partial class AppManager
{
    public const double BargeTimeoutSeconds = 3;

    private static readonly WaitForSeconds BargeWait = new(BargeTimeoutSeconds);

    // The turn of the last vetoed barge-in and the playback talk id the answer kept playing under; −1
    // when none. A confirmation of that turn arriving after the veto must leave the answer playing.
    private int vetoedBargeTalkId = -1, vetoedKeptPlaybackTalkId = -1;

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
        vetoedBargeTalkId = activeTalkId;
        vetoedKeptPlaybackTalkId = PlaybackTalkId;
        isSendingAudio = false;
        audioHelper?.UnduckPlayback();
        audioHelper?.ResetVadState();
        ForgetHeldOffSpeech();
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
        if (!speculativeBargeIn)
        {
            KeepPlaybackAfterLateConfirmation(talkId);
            return;
        }
        speculativeBargeIn = false;
        bargeTimeout?.Stop();
        bargeTimeout = null;
        StopPlayback();
        audioHelper?.UnduckPlayback();
        SetChatState(isSendingAudio ? ChatState.Listening : ChatState.Processing);
    }

    // The session client moved its playback talk id before reporting the confirmation; after a veto that
    // would drop the rest of the answer still playing, its end marker included, and leave us Speaking.
    private void KeepPlaybackAfterLateConfirmation(int talkId)
    {
        if (networkClient == null || talkId != vetoedBargeTalkId || vetoedKeptPlaybackTalkId < 0) return;
        if (networkClient.GetPlaybackTalkId() == vetoedKeptPlaybackTalkId) return;
        Log.InfoFormat("[{0}] late 0x10 tid={1} after the veto ignored, playback stays tid={2}", Tag, talkId, vetoedKeptPlaybackTalkId);
        networkClient.SetPlaybackTalkId(vetoedKeptPlaybackTalkId);
    }

    /// <summary>Forgets the vetoed barge-in once its answer has ended or a new turn began.</summary>
    private void ForgetVetoedBargeIn() => vetoedBargeTalkId = vetoedKeptPlaybackTalkId = -1;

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
