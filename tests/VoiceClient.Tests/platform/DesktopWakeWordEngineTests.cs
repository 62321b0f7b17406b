/*
 * Follows a wake phrase from the recogniser through DesktopWakeWordEngine to the monitor and on to
 * the app's realtime mode. WakeRig hosts the monitor and app around the engine it is given, and a
 * scripted recogniser supplies the text. Recognised text is not acted on inside the callback: it
 * takes effect when the host steps, so each test speaks first, then runs frames, then asserts.
 */
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

[Collection("Engine")]
public class DesktopWakeWordEngineTests
{
    /// <summary>A recogniser whose texts the test supplies, from any thread.</summary>
    private sealed class ScriptedRecognizer : ISpeechTextRecognizer
    {
        /// <summary>
        /// Kept after Stop, so a test can still deliver a late report as a real recogniser might.
        /// Before the first Start it is null and Say does nothing.
        /// </summary>
        private Action<string>? heard;
        public string Name => "scripted recogniser";
        public int Starts, Stops;
        public void Start(Action<string> heard) { Starts++; this.heard = heard; }
        public void Stop() { Stops++; }
        public void Say(string text) => heard?.Invoke(text);
    }

    [Fact]
    public void RecognisedTextReachesTheMonitorAndAMatchSwitchesToRealtime()
    {
        var recognizer = new ScriptedRecognizer();
        var engine = new DesktopWakeWordEngine(recognizer);
        using var rig = new WakeRig(engine);
        rig.Host.Step();
        Assert.True(engine.Listening);
        Assert.Equal(1, recognizer.Starts);
        Assert.Contains("[WakeWordMonitor] native: listening with scripted recogniser", rig.WakeLines);

        // Speaks from a second thread, as a recogniser's callback may. Join makes sure the text is
        // delivered before the step that should pass it to the monitor.
        var worker = new Thread(() => recognizer.Say("今天天气好"));
        worker.Start();
        worker.Join();
        rig.Host.Step();
        Assert.Equal("今天天气好", rig.Monitor.LastHypothesis);

        recognizer.Say("嘿 云朵");
        rig.Host.RunFrames(2);
        Assert.True(rig.App.IsRealtimeMode);
        // A match must also release the recogniser, so it is stopped exactly once when realtime
        // mode takes over.
        Assert.False(engine.Listening);
        Assert.Equal(1, recognizer.Stops);
    }

    [Fact]
    public void WhatTheRecogniserReportsAfterAStopIsDropped()
    {
        var recognizer = new ScriptedRecognizer();
        var engine = new DesktopWakeWordEngine(recognizer);
        using var rig = new WakeRig(engine);
        rig.Host.Step();
        // The report is made while listening but no frame runs before the stop, so it is still
        // pending. If it survived the restart it would match and switch to realtime mode.
        recognizer.Say("云朵");
        UserManager.Instance.WakeWordEnabled = false;
        engine.Stop();
        engine.Start(WakeWordMonitor.ObjectName); // a new session: the old report stays stale
        rig.Host.RunFrames(2);
        Assert.Equal("", rig.Monitor.LastHypothesis);
        Assert.False(rig.App.IsRealtimeMode);
    }

    [Fact]
    public void WithoutARecogniserOnlyTheShortcutWakesAndOnlyWhileListening()
    {
        var engine = new DesktopWakeWordEngine();
        using var rig = new WakeRig(engine, enabled: false);
        var shortcut = new SceneObject("WakeWordShortcut").AddComponent<WakeWordShortcut>();
        rig.Host.Step();
        // Refused because the wake word is disabled and the engine is not listening; the refusal
        // returns false and is logged.
        Assert.False(engine.SimulateWakePhrase());
        Assert.Contains("[DesktopWakeWordEngine] not listening, simulated wake phrase ignored", rig.Sink.Lines);
        Assert.Contains("[WakeWordShortcut] F9 simulates the wake phrase", rig.Sink.Lines);

        UserManager.Instance.WakeWordEnabled = true;
        // The simulated phrase is the wake word set at that moment, so F9 must speak this new
        // value and the monitor must match it against itself.
        UserManager.Instance.WakeWord = "小白";
        rig.Host.RunFrames(2);
        Assert.Contains("[WakeWordMonitor] native: listening without a speech recogniser: only a simulated wake phrase can match", rig.WakeLines);
        rig.Host.Input.Press(Key.F9);
        rig.Host.RunFrames(3);
        Assert.Contains("[DesktopWakeWordEngine] simulated wake phrase \"小白\"", rig.Sink.Lines);
        Assert.Contains("[WakeWordMonitor] matched \"小白\" ~= \"小白\"", rig.WakeLines);
        Assert.True(rig.App.IsRealtimeMode);
    }

    [Fact]
    public void TheDefaultWiringInstallsTheDesktopEngineUnlessOneIsSet()
    {
        // With null the rig supplies no engine, which leaves the choice to the default wiring.
        using var rig = new WakeRig(null);
        Assert.IsType<DesktopWakeWordEngine>(AndroidBridge.WakeWordEngine);
        Assert.Same(WakeWordMonitor.Instance, new DefaultAppCollaborators().WakeWordMonitor);
    }
}
