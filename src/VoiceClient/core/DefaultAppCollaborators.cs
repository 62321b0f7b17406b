using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Network;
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
    public virtual void EnsureWakeWordMonitor(SceneObject parent) { }
    public virtual IWakeWordMonitor? WakeWordMonitor => null;
    public virtual void EnsureHud() => WorldSpaceHud.Ensure();
    public virtual void EnsureStageFramer() => StageFramer.Ensure();
    public virtual void EnsureWallClock() { }
    public virtual void EnsureWallCaption() { }
}
