/*
 * Exercises the static platform bridges through their log lines and a fake wake word engine. xUnit
 * builds the class anew for each test, so the constructor attaches a fresh log sink and Dispose
 * detaches it and resets the bridge's static engine and foreground guard. Sharing the "Engine"
 * collection keeps these tests from running in parallel with others that touch the same static
 * state.
 */
using VoiceClient.Engine;
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

[Collection("Engine")]
public class AndroidBridgeTests : IDisposable
{
    private readonly CaptureLogSink sink = new();

    public AndroidBridgeTests() => Log.AddSink(sink);

    public void Dispose()
    {
        Log.RemoveSink(sink);
        AndroidBridge.WakeWordEngine = null;
        AndroidBridge.StopForegroundGuard();
    }

    private sealed class Engine : INativeWakeWordEngine
    {
        public readonly List<string> Calls = new();
        public bool Fail;
        /// <summary>
        /// Throws before recording, so a failed call leaves Calls unchanged and shows up only in
        /// the error log.
        /// </summary>
        public void Start(string objectName) { if (Fail) throw new InvalidOperationException("no recogniser"); Calls.Add("start " + objectName); }
        public void Stop() { if (Fail) throw new InvalidOperationException("gone"); Calls.Add("stop"); }
    }

    [Fact]
    public void TheForegroundGuardKeepsTheLoopRunningInTheBackground()
    {
        Application.RunInBackground = false;
        AndroidBridge.StartForegroundGuard();
        Assert.True(AndroidBridge.ForegroundGuardActive);
        Assert.True(Application.RunInBackground);
        Assert.Equal(new[] { "[AndroidBridge] Foreground voice service started" }, sink.Lines);
        AndroidBridge.StopForegroundGuard();
        Assert.False(AndroidBridge.ForegroundGuardActive);
    }

    [Fact]
    public void WakeWordListeningReachesTheEngineAndItsFailuresAreLogged()
    {
        var engine = new Engine();
        AndroidBridge.WakeWordEngine = engine;
        // A null name reaches the engine as "WakeWordMonitor", while a given name such as "Other"
        // passes through unchanged.
        AndroidBridge.StartWakeWordListening(null);
        AndroidBridge.StartWakeWordListening("Other");
        AndroidBridge.StopWakeWordListening();
        Assert.Equal(new[] { "start WakeWordMonitor", "start Other", "stop" }, engine.Calls);

        // From here the engine throws on both calls. The bridge must catch each exception and log
        // its message at error level, as an escaping one would fail the test.
        engine.Fail = true;
        AndroidBridge.StartWakeWordListening("WakeWordMonitor");
        AndroidBridge.StopWakeWordListening();
        Assert.Equal(new[] { "[AndroidBridge] StartWakeWordListening: no recogniser", "[AndroidBridge] StopWakeWordListening: gone" }, sink.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void TheAudioSessionHooksOnlyLog()
    {
        IOSBridge.SetAudioCategory(3);
        IOSBridge.InitAEC();
        Assert.Equal(new[] { "[IOSBridge] SetAudioCategory called (Editor mode, ignored)", "[IOSBridge] SetAudioCategory called (Editor mode, ignored)" }, sink.Lines);
    }
}
