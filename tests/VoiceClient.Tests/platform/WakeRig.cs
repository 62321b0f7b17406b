using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Platform;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Platform;

/// <summary>A wake-word engine that records what the monitor asks of it.</summary>
internal sealed class RecordingWakeEngine : INativeWakeWordEngine
{
    public List<string> Calls { get; } = new();
    public void Start(string objectName) => Calls.Add("start " + objectName);
    public void Stop() => Calls.Add("stop");
}

/// <summary>
/// A controller on the headless host with the default wake-word wiring (the real monitor) and a fake
/// session client; the wake-word engine is the one given. Tests using it belong to the "Engine" collection.
/// </summary>
internal sealed class WakeRig : IDisposable
{
    private sealed class Collaborators : DefaultAppCollaborators
    {
        public override INetworkClient? CreateNetworkClient(INetworkEventListener listener) => new FakeNetworkClient(listener, new CallLog());
        public override IAudioEngine? AddAudioEngine(SceneObject host) => null;
        public override void EnsureHud() { }
        public override void EnsureStageFramer() { }
        public override void EnsureWallClock() { }
        public override void EnsureWallCaption() { }
    }

    private readonly IAppCollaborators savedCollaborators = AppManager.Collaborators;

    public WakeRig(INativeWakeWordEngine? engine, bool enabled = true, string phrase = "云朵")
    {
        Host = new HeadlessHost(0.05);
        UserManager.ResetInstance();
        Log.AddSink(Sink);
        var user = UserManager.Instance;
        user.WakeWordEnabled = enabled;
        user.WakeWord = phrase;
        AndroidBridge.WakeWordEngine = engine;
        AppManager.Collaborators = new Collaborators();
        App = new SceneObject("[AppManager]").AddComponent<AppManager>();
        App.DefaultUuid = "4242";
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public AppManager App { get; }
    public CaptureLogSink Sink { get; } = new();
    public WakeWordMonitor Monitor => WakeWordMonitor.Instance!;
    public IEnumerable<string> WakeLines => Sink.Lines.Where(l => l.StartsWith("[WakeWordMonitor]", StringComparison.Ordinal));

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Host.Dispose();
        AppManager.Collaborators = savedCollaborators;
        AndroidBridge.WakeWordEngine = null;
        UserManager.ResetInstance();
    }
}
