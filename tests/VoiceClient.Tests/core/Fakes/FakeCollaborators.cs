/*
 * Provides test doubles for the pieces the controller requests through IAppCollaborators.
 * FakeCollaborators builds fakes on demand, keeps them for inspection and passes its one CallLog
 * to them, so creation requests and later calls land in a single ordered list. NullCollaborators
 * returns null or does nothing, and serves as a base where a test wants to supply just the client
 * and the engine.
 */
using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.Tests.Core.Fakes;

internal sealed class FakeWakeWordMonitor : IWakeWordMonitor
{
    private readonly CallLog log;
    public FakeWakeWordMonitor(CallLog log) => this.log = log;
    public void Refresh() => log.Add("wake.Refresh()");
    public void OnEnteredRealtime() => log.Add("wake.OnEnteredRealtime()");
    public void OnExitedRealtime() => log.Add("wake.OnExitedRealtime()");
}

/// <summary>Hands the controller fakes and records the order it asks for them.</summary>
internal sealed class FakeCollaborators : IAppCollaborators
{
    public CallLog Log { get; } = new();
    public FakeNetworkClient? Net { get; private set; }
    public FakeAudioEngine? Audio { get; private set; }
    public FakeWakeWordMonitor? Wake { get; private set; }
    public SceneObject? AudioHost { get; private set; }
    public SceneObject? WakeParent { get; private set; }
    /// <summary>
    /// Must be cleared before EnsureWakeWordMonitor runs; clearing it later does not remove a
    /// monitor already created.
    /// </summary>
    public bool WithWakeMonitor { get; set; } = true;

    public INetworkClient? CreateNetworkClient(INetworkEventListener listener)
    {
        Log.Add("create.Network");
        return Net = new FakeNetworkClient(listener, Log);
    }

    public IAudioEngine? AddAudioEngine(SceneObject host)
    {
        Log.Add("create.Audio");
        AudioHost = host;
        Audio = host.AddComponent<FakeAudioEngine>();
        // AddComponent constructs the engine itself, so the log can only be handed over
        // afterwards, through a property.
        Audio.Log = Log;
        return Audio;
    }

    public void EnsureWakeWordMonitor(SceneObject parent)
    {
        Log.Add("ensure.WakeWordMonitor");
        WakeParent = parent;
        // The request is logged even when no monitor is wanted, which leaves Wake null. On repeat
        // calls ??= keeps the first monitor, so a reference held by a test stays the current one.
        if (WithWakeMonitor) Wake ??= new FakeWakeWordMonitor(Log);
    }

    public IWakeWordMonitor? WakeWordMonitor => Wake;
    public void EnsureHud() => Log.Add("ensure.Hud");
    public void EnsureStageFramer() => Log.Add("ensure.StageFramer");
    public void EnsureWallClock() => Log.Add("ensure.WallClock");
    public void EnsureWallCaption() => Log.Add("ensure.WallCaption");
}

/// <summary>Collaborators that hand the controller nothing: no session, no audio, no scene pieces.</summary>
internal class NullCollaborators : IAppCollaborators
{
    public virtual INetworkClient? CreateNetworkClient(INetworkEventListener listener) => null;
    public virtual IAudioEngine? AddAudioEngine(SceneObject host) => null;
    public void EnsureWakeWordMonitor(SceneObject parent) { }
    public IWakeWordMonitor? WakeWordMonitor => null;
    public void EnsureHud() { }
    public void EnsureStageFramer() { }
    public void EnsureWallClock() { }
    public void EnsureWallCaption() { }
}
