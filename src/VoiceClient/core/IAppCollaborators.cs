using VoiceClient.Engine;

namespace VoiceClient.Core;

/// <summary>
/// Where the application controller gets its collaborators at start-up. The controller calls these in
/// its fixed start-up order; the application installs the real ones, tests install fakes
/// (<see cref="AppManager.Collaborators"/>).
/// </summary>
public interface IAppCollaborators
{
    /// <summary>The session client, reporting to <paramref name="listener"/>; null runs without a session.</summary>
    INetworkClient? CreateNetworkClient(INetworkEventListener listener);
    /// <summary>Adds the audio engine to <paramref name="host"/> (the "[AudioHelper]" object); null runs without audio.</summary>
    IAudioEngine? AddAudioEngine(SceneObject host);
    /// <summary>Creates the wake-word monitor under <paramref name="parent"/> unless one exists.</summary>
    void EnsureWakeWordMonitor(SceneObject parent);
    /// <summary>The live wake-word monitor, or null.</summary>
    IWakeWordMonitor? WakeWordMonitor { get; }
    void EnsureHud();
    void EnsureStageFramer();
    void EnsureWallClock();
    void EnsureWallCaption();
}
