using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Bench;

/// <summary>
/// Keeps the character talking for a frame bench: the controller held in Speaking and the demo's synthetic
/// loudness raised every frame, as real playback does.
/// </summary>
internal sealed class BenchTalker : Component
{
    private float t;

    public static void Attach() => new SceneObject("BenchTalker").AddComponent<BenchTalker>();

    protected override void Update()
    {
        var app = AppManager.Instance;
        if (app == null) return;
        if (app.CurrentState != ChatState.Speaking) LipSyncDemoPlayer.ForceSpeaking(true);
        app.RaisePlaybackRms(LipSyncDemoPlayer.FakeRms(t));
        t = (t + EngineTime.DeltaTime) % 60f;
    }
}
