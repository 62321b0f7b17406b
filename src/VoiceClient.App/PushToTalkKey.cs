using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.UI;

namespace VoiceClient.App;

/// <summary>
/// Holding the space bar is the talk button in push-to-talk mode: pressed opens the turn, released closes
/// it. Not while the settings panel is open (space types there), and not in realtime mode. Main thread only.
/// </summary>
public sealed class PushToTalkKey : Component
{
    public const Key TalkKey = Key.Space;

    private bool holding;

    public bool IsHolding => holding;

    protected override void Update()
    {
        var app = AppManager.Instance;
        if (app == null) return;
        if (holding)
        {
            // Also when the key-up was missed (focus moved away): the key is simply no longer down.
            if (Input.GetKeyUp(TalkKey) || !Input.GetKey(TalkKey)) Release(app);
            return;
        }
        if (!Input.GetKeyDown(TalkKey) || app.IsRealtimeMode || WorldSpaceSettings.Instance?.IsOpen == true) return;
        holding = true;
        app.StartTalking(false);
    }

    private void Release(AppManager app)
    {
        holding = false;
        // A mode switch while the key was held has already closed the turn.
        if (!app.IsRealtimeMode) app.StopTalking();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        var app = AppManager.Instance;
        if (!focused && holding && app != null) Release(app);
    }
}
