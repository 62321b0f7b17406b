using VoiceClient.Engine;
using VoiceClient.UI;

namespace VoiceClient.App;

/// <summary>
/// Escape steps back, as a phone's back button does: it finishes a text being edited (the edit box takes it),
/// closes the settings panel, and otherwise ends the run. What the panel was doing is read at the end of the
/// last frame, so an Escape that finished an edit in this frame does not also close the panel or quit.
/// Main thread only.
/// </summary>
public sealed class EscapeKey : Component
{
    private bool wasOpen, wasEditing;

    protected override void LateUpdate()
    {
        var settings = WorldSpaceSettings.Instance;
        if (Input.GetKeyDown(Key.Escape) && !wasEditing)
        {
            if (wasOpen && settings is { IsOpen: true }) settings.Close();
            else if (!wasOpen)
            {
                Log.Info("[App] Escape pressed: quitting");
                Application.Quit();
            }
        }
        wasOpen = settings?.IsOpen == true;
        wasEditing = wasOpen && settings!.Editing != EditField.None;
    }
}
