using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Platform;
using VoiceClient.Presentation;
using VoiceClient.UI;

namespace VoiceClient.Core;

/// <summary>
/// The collaborators the controller uses unless the application installs others: the real session client
/// and audio engine. The remaining subsystems plug their components in here as they become available;
/// until then the controller runs without them.
/// </summary>
public class DefaultAppCollaborators : IAppCollaborators
{
    public virtual INetworkClient? CreateNetworkClient(INetworkEventListener listener) => new NetworkClient(listener);
    public virtual IAudioEngine? AddAudioEngine(SceneObject host) => host.AddComponent<AudioHelper>();

    /// <summary>The monitor, listening through the desktop engine and its keyword spotter unless the application installed another.</summary>
    public virtual void EnsureWakeWordMonitor(SceneObject parent)
    {
        AndroidBridge.WakeWordEngine ??= new DesktopWakeWordEngine(WakeWordSettings.CreateSpotter());
        Platform.WakeWordMonitor.Ensure(parent);
    }

    public virtual IWakeWordMonitor? WakeWordMonitor => Platform.WakeWordMonitor.Instance;
    /// <summary>The HUD, hosting the settings panel unless the application gave it another.</summary>
    public virtual void EnsureHud()
    {
        WorldSpaceHud.SettingsPanelFactory ??= parent => WorldSpaceSettings.Ensure(parent);
        WorldSpaceHud.Ensure();
    }

    public virtual void EnsureStageFramer() => StageFramer.Ensure();
    public virtual void EnsureWallClock() => BackdropClock.Ensure();
    public virtual void EnsureWallCaption() => BackdropCaption.Ensure();
}
