using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// The settings panel as the HUD drives it: the HUD creates it (<see cref="WorldSpaceHud.SettingsPanelFactory"/>),
/// opens and closes it from the settings card, lays it out over the safe viewport and hands it the
/// pointer while it is open. Main thread only.
/// </summary>
public interface IHudSettingsPanel
{
    bool IsOpen { get; }
    /// <summary>Raised when an open panel closes.</summary>
    event Action? OnClosed;
    void Open();
    void Close();
    /// <summary>The safe viewport's corners in HUD units.</summary>
    void Layout(Vector3 bottomLeft, Vector3 topRight);
    void HandlePointer(Camera cam, Vector3 screenPoint, bool down, bool up);
}
