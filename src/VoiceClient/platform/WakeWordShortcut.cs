using VoiceClient.Engine;

namespace VoiceClient.Platform;

/// <summary>
/// A key that makes the desktop wake-word engine report the wake phrase as heard, for demos and for when
/// the spotter has no usable model or microphone. It does something only while the monitor has the engine
/// listening.
/// </summary>
public sealed class WakeWordShortcut : Component
{
    public const Key DefaultKey = Key.F9;

    public Key Key { get; set; } = DefaultKey;

    protected override void Start() => Log.Info("[WakeWordShortcut] " + Key + " simulates the wake phrase");

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key)) return;
        if (AndroidBridge.WakeWordEngine is DesktopWakeWordEngine engine) engine.SimulateWakePhrase();
        else Log.Info("[WakeWordShortcut] no desktop wake-word engine installed");
    }
}
