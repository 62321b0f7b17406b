using VoiceClient.Engine;

namespace VoiceClient.Core;

/// <summary>
/// The collaborators the controller uses unless the application installs others. Each subsystem plugs
/// its component in here as it becomes available; until then the controller runs without it.
/// </summary>
public class DefaultAppCollaborators : IAppCollaborators
{
    public virtual INetworkClient? CreateNetworkClient(INetworkEventListener listener) => null;
    public virtual IAudioEngine? AddAudioEngine(SceneObject host) => null;
    public virtual void EnsureWakeWordMonitor(SceneObject parent) { }
    public virtual IWakeWordMonitor? WakeWordMonitor => null;
    public virtual void EnsureHud() { }
    public virtual void EnsureStageFramer() { }
    public virtual void EnsureWallClock() { }
    public virtual void EnsureWallCaption() { }
}
