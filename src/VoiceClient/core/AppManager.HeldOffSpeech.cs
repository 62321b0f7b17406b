using System.Collections;
using VoiceClient.Engine;

namespace VoiceClient.Core;

// Speech that starts within the processing hold-off opens no turn then. The detector reports one start
// per utterance, so speech that goes on past the hold-off (a sentence resumed right after the pause
// that closed its turn) would never be heard at all: if the detector is still inside it when the
// hold-off ends, its turn opens then, with the pre-roll holding its beginning. A speech end first, a
// new turn or a mode switch forgets it.
public sealed partial class AppManager
{
    private Routine? heldOffSpeech;

    /// <summary>The detector's utterance started inside the hold-off and has not ended yet.</summary>
    public bool HasHeldOffSpeech => heldOffSpeech != null;

    private void HoldOffSpeechStart()
    {
        heldOffSpeech?.Stop();
        heldOffSpeech = StartRoutine(OpenHeldOffTurn());
    }

    private IEnumerator OpenHeldOffTurn()
    {
        while (EngineTime.UnixMs - lastAsrStopTimestamp < ProcessingHoldoffMs) yield return null;
        heldOffSpeech = null;
        if (!isRealtimeMode || speculativeBargeIn) yield break;
        if (chatState != ChatState.Processing && chatState != ChatState.Speaking) yield break;
        if (audioHelper is not { IsUserSpeaking: true }) yield break;
        Log.InfoFormat("[{0}] speech held off goes on: opening its turn state={1}", Tag, chatState);
        BeginUserTurn(true);
    }

    private void ForgetHeldOffSpeech()
    {
        heldOffSpeech?.Stop();
        heldOffSpeech = null;
    }
}
