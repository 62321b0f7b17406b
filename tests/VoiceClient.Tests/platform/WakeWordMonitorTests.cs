/*
 * Drives the wake-word monitor inside a simulated app, with an engine that records its start and
 * stop calls. Hypotheses are fed in by hand, frames are stepped, and the tests then read the armed
 * flag, the log lines and the engine's exact call sequence. Together they cover when the monitor
 * may listen: wake word on, a phrase set, app idle, running in the foreground, and no cool-down
 * pending.
 */
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

/// <summary>
/// Monitor, user settings and engine clock are reached through statics, so these tests share a
/// collection and do not run in parallel with others in it.
/// </summary>
[Collection("Engine")]
public class WakeWordMonitorTests
{
    /// <summary>
    /// A phrase of blanks counts as no phrase, even with the wake word switched on.
    /// </summary>
    [Theory]
    [InlineData(true, "云朵", true)]
    [InlineData(false, "云朵", false)]
    [InlineData(true, "   ", false)]
    [InlineData(true, "", false)]
    public void TheRecogniserListensOnlyWithTheWakeWordOnAndAPhrase(bool enabled, string phrase, bool listens)
    {
        var engine = new RecordingWakeEngine();
        using var rig = new WakeRig(engine, enabled, phrase);
        rig.Host.RunFrames(3);
        Assert.Equal(listens, rig.Monitor.Armed);
        Assert.Equal(listens ? new[] { "start WakeWordMonitor" } : Array.Empty<string>(), engine.Calls);
        Assert.Equal(listens ? new[] { "[WakeWordMonitor] armed phrase=\"" + phrase + "\"" } : Array.Empty<string>(), rig.WakeLines);
        Assert.Equal("WakeWordMonitor", rig.Monitor.SceneObject.Name);
        Assert.Same(rig.App.Transform, rig.Monitor.Transform.Parent);
    }

    [Fact]
    public void SwitchingTheWakeWordOffDisarmsWithinOneFrame()
    {
        var engine = new RecordingWakeEngine();
        using var rig = new WakeRig(engine);
        // Only the setting changes and nobody tells the monitor, so it has to notice by itself on
        // the next frame.
        UserManager.Instance.WakeWordEnabled = false;
        rig.Host.Step();
        Assert.False(rig.Monitor.Armed);
        // The start was recorded while the rig was being built; the single step afterwards may add
        // only the stop.
        Assert.Equal(new[] { "start WakeWordMonitor", "stop" }, engine.Calls);
        Assert.Equal("[WakeWordMonitor] disarmed", rig.WakeLines.Last());
    }

    [Fact]
    public void AMatchSwitchesToRealtimeAndAfterPushToTalkTheRecogniserStaysOffForTheCoolDown()
    {
        var engine = new RecordingWakeEngine();
        using var rig = new WakeRig(engine);
        // The traditional spelling with other words around it still matches the simplified phrase
        // in the settings.
        rig.Monitor.OnNativeHypothesis("嗨 雲朵！");
        Assert.Contains("[WakeWordMonitor] matched \"嗨 雲朵！\" ~= \"云朵\"", rig.WakeLines);
        // Disarmed at once, before any frame runs, so a second hypothesis cannot trigger a second
        // switch.
        Assert.False(rig.Monitor.Armed);
        Assert.False(rig.App.IsRealtimeMode); // the switch runs through the dispatcher
        rig.Host.Step();
        Assert.True(rig.App.IsRealtimeMode);
        Assert.Equal(new[] { "start WakeWordMonitor", "stop" }, engine.Calls);

        rig.Monitor.OnNativeHypothesis("云朵");
        rig.Host.RunFor(3);
        Assert.False(rig.Monitor.Armed); // realtime mode keeps it off
        // The count is still one, so the second hypothesis was dropped and not merely left without
        // effect.
        Assert.Equal(1, rig.WakeLines.Count(l => l.Contains("matched")));

        rig.App.SwitchToPttMode();
        double until = rig.Monitor.CooldownUntil;
        // Leaving realtime mode starts a cool-down of 2.5 s, measured in unscaled engine time.
        Assert.Equal(EngineTime.UnscaledTime + 2.5, until, 6);
        Assert.False(rig.Monitor.NativeRunning);
        Assert.Equal("stop", engine.Calls.Last());
        int calls = engine.Calls.Count;
        // Stops just short of the end, at most 0.06 s before it, to show that a match is still
        // ignored there. The three frames run below must then carry the clock past the end, so
        // this margin and the frame count belong together.
        rig.Host.RunUntil(() => EngineTime.UnscaledTime >= until - 0.06, 5);
        rig.Monitor.OnNativeHypothesis("云朵");
        Assert.Equal(calls, engine.Calls.Count);
        Assert.False(rig.App.IsRealtimeMode);
        rig.Host.RunFrames(3);
        Assert.True(rig.Monitor.Armed);
        Assert.Equal("start WakeWordMonitor", engine.Calls.Last());
    }

    /// <summary>
    /// The recogniser hears the raw microphone: during a push-to-talk turn and the reply (the character's own
    /// voice on the loudspeakers) it stays off and a match is ignored; back at idle it listens again.
    /// </summary>
    [Fact]
    public void APushToTalkTurnAndItsReplyKeepTheRecogniserOffUntilIdle()
    {
        var engine = new RecordingWakeEngine();
        using var rig = new WakeRig(engine);
        rig.Host.RunFrames(2);
        Assert.True(rig.Monitor.Armed);

        rig.App.StartTalking(false);
        foreach (var state in new[] { ChatState.Listening, ChatState.Processing, ChatState.Speaking })
        {
            // Starting to talk may already have set the first state, so a state is forced only
            // where it differs.
            if (rig.App.CurrentState != state) rig.App.DebugForceState(state);
            rig.Host.RunFrames(3);
            Assert.False(rig.Monitor.Armed);
            // A late hypothesis can still arrive after the engine was stopped, so the monitor
            // itself has to reject it.
            rig.Monitor.OnNativeHypothesis("云朵");
            rig.Host.RunFrames(2);
            Assert.False(rig.App.IsRealtimeMode);
        }
        // One stop for the whole turn: moving from listening to processing to speaking neither
        // restarts nor stops the engine again.
        Assert.Equal(new[] { "start WakeWordMonitor", "stop" }, engine.Calls);
        Assert.DoesNotContain(rig.WakeLines, l => l.Contains("matched"));

        rig.App.DebugForceState(ChatState.Idle);
        rig.Host.RunFrames(2);
        Assert.True(rig.Monitor.Armed);
        Assert.Equal("start WakeWordMonitor", engine.Calls.Last());
        // Shows that the rearmed monitor really reacts, and that the hypotheses ignored during the
        // turn left nothing blocked.
        rig.Monitor.OnNativeHypothesis("云朵");
        rig.Host.Step();
        Assert.True(rig.App.IsRealtimeMode);
    }

    [Fact]
    public void AHypothesisWithoutThePhraseIsOnlyRemembered()
    {
        using var rig = new WakeRig(new RecordingWakeEngine());
        rig.Monitor.OnNativeHypothesis("今天天气怎么样");
        rig.Monitor.OnNativeHypothesis("");
        rig.Host.Step();
        // The empty hypothesis that came second did not overwrite the remembered text.
        Assert.Equal("今天天气怎么样", rig.Monitor.LastHypothesis);
        Assert.True(rig.Monitor.Armed);
        Assert.False(rig.App.IsRealtimeMode);
    }

    [Fact]
    public void PausingOrLosingFocusDisarmsAndComingBackRearms()
    {
        var engine = new RecordingWakeEngine();
        using var rig = new WakeRig(engine);
        Application.SetPaused(true);
        // No frame is stepped between these calls: a paused app may get no further frame, so the
        // monitor must react in the notification itself.
        Assert.False(rig.Monitor.Armed);
        Application.SetPaused(false);
        Assert.True(rig.Monitor.Armed);
        Application.SetFocus(false);
        Assert.False(rig.Monitor.NativeRunning);
        Application.SetFocus(true);
        Assert.Equal(new[] { "start WakeWordMonitor", "stop", "start WakeWordMonitor", "stop", "start WakeWordMonitor" }, engine.Calls);
    }

    [Fact]
    public void ASecondMonitorRemovesItselfAndDestroyingTheMonitorStopsListening()
    {
        var engine = new RecordingWakeEngine();
        using var rig = new WakeRig(engine);
        var first = rig.Monitor;
        // With a monitor already present, asking for one returns it and creates nothing, even with
        // a null argument.
        Assert.Same(first, WakeWordMonitor.Ensure(null));
        var second = new SceneObject("Another").AddComponent<WakeWordMonitor>();
        rig.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, WakeWordMonitor.Instance);
        // The duplicate must go without touching the engine; a stop from it here would silence the
        // first monitor while that still believed it was armed.
        Assert.Equal(new[] { "start WakeWordMonitor" }, engine.Calls);

        SceneObject.Destroy(first.SceneObject);
        rig.Host.Step();
        Assert.Null(WakeWordMonitor.Instance);
        // Destroying the real monitor clears the static instance and releases the engine with
        // exactly one stop.
        Assert.Equal(new[] { "start WakeWordMonitor", "stop" }, engine.Calls);
    }

    [Fact]
    public void StatusLinesAreLoggedAndEmptyOnesIgnored()
    {
        using var rig = new WakeRig(new RecordingWakeEngine());
        rig.Monitor.OnNativeStatus("mic ready");
        rig.Monitor.OnNativeStatus("");
        // The whole log is compared, so an empty status line that was logged would show up as a
        // third entry.
        Assert.Equal(new[] { "[WakeWordMonitor] armed phrase=\"云朵\"", "[WakeWordMonitor] native: mic ready" }, rig.WakeLines);
    }
}
