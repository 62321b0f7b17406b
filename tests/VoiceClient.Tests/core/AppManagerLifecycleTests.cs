/*
 * Checks how the controller is built, started, duplicated, paused and destroyed by comparing the
 * ordered calls and log lines recorded by the rig with exact lists. Most tests create a
 * ControllerRig, with start: false when the first frames matter, clear the records after set-up,
 * then step frames or raise engine events. The last two replace the static
 * AppManager.Collaborators and reset the UserManager singleton, so they undo both in a finally
 * block. Application, Prefs and Permissions are static too, and xUnit does not run classes of one
 * collection in parallel, which keeps these tests from disturbing others in "Engine".
 */
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Platform;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.Core;

[Collection("Engine")]
public class AppManagerLifecycleTests
{
    /// <summary>
    /// The test steps no frame itself, so whatever is asserted here must be done by the time the
    /// rig's constructor returns.
    /// </summary>
    [Fact]
    public void CreationBuildsTheCollaboratorsInOrderAndConfiguresTheApplication()
    {
        using var rig = new ControllerRig(start: false);

        Assert.Same(rig.App, AppManager.Instance);
        // The comparison fixes both order and number, so a new collaborator must be added to this
        // list at its place in the creation order.
        Assert.Equal(new[] { "create.Network", "create.Audio", "ensure.WakeWordMonitor", "ensure.Hud", "ensure.StageFramer", "ensure.WallClock", "ensure.WallCaption" }, rig.Calls.Calls);
        Assert.Same(rig.App, rig.Net.Listener);
        Assert.Equal("[AudioHelper]", rig.Collab.AudioHost!.Name);
        Assert.Same(rig.AppObject.Transform, rig.Collab.AudioHost.Transform.Parent);
        Assert.Same(rig.AppObject, rig.Collab.WakeParent);
        Assert.Same(rig.Net, rig.App.Net);

        Assert.True(Application.RunInBackground);
        Assert.True(Application.NeverSleep);
        Assert.Equal(0, Application.VSyncCount);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Screen.AutorotateToPortrait && Screen.AutorotateToPortraitUpsideDown && Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Assert.True(AndroidBridge.ForegroundGuardActive);
        Assert.Equal(new[]
        {
            "[IOSBridge] SetAudioCategory called (Editor mode, ignored)",
            "[AndroidBridge] Foreground voice service started",
            "[AppManager] Initialized (background + world HUD, render 60 fps)",
        }, rig.Lines);

        // The controller and the audio host parented to it must outlive a scene change, or the
        // running session and its sound would end with the scene.
        Scene.LoadNew();
        Assert.False(rig.AppObject.IsDestroyed);
        Assert.False(rig.Collab.AudioHost.IsDestroyed);
    }

    [Fact]
    public void FirstFrameConnectsRefreshesTheWakeMonitorThenWarmsUp()
    {
        using var rig = new ControllerRig(start: false, defaultUuid: "");
        // The id is stored after the controller was created, so getting 777 below also shows that
        // it is read no earlier than the first frame. The empty configured id is what lets the
        // stored one through.
        Prefs.SetString(UserManager.KeyDeviceUuid, "777");
        rig.Calls.Clear();

        rig.Step(2);
        // Connecting comes first and the microphone warm-up last, and each happens once in these
        // two frames.
        Assert.Equal(new[] { "net.Connect(777)", "wake.Refresh()", "audio.WarmupCapture()" }, rig.Calls.Calls);
        Assert.Equal("777", rig.App.CurrentUuid);
    }

    [Fact]
    public void WarmUpWaitsForTheMicrophoneRequestWhateverItsAnswer()
    {
        using var rig = new ControllerRig(start: false);
        Permissions.MicrophoneGranted = false;
        // The request takes three frames to be answered. After three steps no warm-up may have
        // run; after two more the request is settled and the warm-up has run exactly once.
        Permissions.RequestDelayFrames = 3;

        rig.Step(3);
        Assert.Equal(0, rig.Calls.Count("audio.WarmupCapture()"));
        rig.Step(2);
        Assert.False(Permissions.RequestPending);
        Assert.Equal(1, rig.Calls.Count("audio.WarmupCapture()"));
    }

    /// <summary>
    /// An empty id and "123456" both give way to the stored 777, while "abc-1" is used as it is,
    /// which also shows that an id need not be numeric.
    /// </summary>
    [Theory]
    [InlineData("", "777")]
    [InlineData("123456", "777")]
    [InlineData("abc-1", "abc-1")]
    public void TheConfiguredDeviceIdWinsUnlessEmptyOrThePlaceholder(string configured, string expected)
    {
        using var rig = new ControllerRig(start: false, defaultUuid: configured);
        Prefs.SetString(UserManager.KeyDeviceUuid, "777");
        rig.Step();
        Assert.Equal(expected, rig.App.CurrentUuid);
        Assert.Equal(new[] { expected }, rig.Net.Connects);
    }

    /// <summary>
    /// The duplicate must leave before it creates collaborators, hence its null Net and the single
    /// create.Network call. Its own teardown must not run the first controller's shutdown either:
    /// the guard stays active and no net.Disconnect(True) is recorded.
    /// </summary>
    [Fact]
    public void ASecondControllerDestroysItselfAndLeavesTheFirstUntouched()
    {
        using var rig = new ControllerRig();
        var second = new SceneObject("[AppManager] 2");
        var other = second.AddComponent<AppManager>();
        rig.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(rig.App, AppManager.Instance);
        Assert.Single(Scene.FindAll<AppManager>());
        Assert.True(AndroidBridge.ForegroundGuardActive);
        Assert.Equal(1, rig.Calls.Count("create.Network"));
        Assert.Equal(0, rig.Calls.Count("net.Disconnect(True)"));
        Assert.Null(other.Net);
    }

    [Fact]
    public void PauseAndFocusKeepTheSessionAndRestoreTheRenderRate()
    {
        using var rig = new ControllerRig();
        rig.Sink.Clear();
        rig.Calls.Clear();
        // The guard is stopped by hand here, and again before the focus loss, so that finding it
        // active afterwards proves the event itself started it.
        AndroidBridge.StopForegroundGuard();

        Application.SetPaused(true);
        Assert.True(AndroidBridge.ForegroundGuardActive);
        Assert.Equal(new[] { "[AndroidBridge] Foreground voice service started", "[AppManager] App paused — keep network/audio, foreground service on" }, rig.Lines);

        // A rate of 30 stands for a value changed while paused; resuming has to write 60 again
        // rather than rely on the value set at creation.
        Application.TargetFrameRate = 30;
        Application.SetPaused(false);
        Assert.Equal(60, Application.TargetFrameRate);

        rig.Sink.Clear();
        AndroidBridge.StopForegroundGuard();
        Application.SetFocus(false);
        Assert.True(AndroidBridge.ForegroundGuardActive);
        // Losing focus restarts the guard but, unlike a pause, writes no "App paused" line.
        Assert.Equal(new[] { "[AndroidBridge] Foreground voice service started" }, rig.Lines);

        rig.Sink.Clear();
        Application.TargetFrameRate = 30;
        Application.VSyncCount = 1;
        Application.SetFocus(true);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(0, Application.VSyncCount);
        Assert.Equal(new[] { "[IOSBridge] SetAudioCategory called (Editor mode, ignored)" }, rig.Lines);

        // Calls was cleared before the first pause, so an empty list covers all four events: none
        // of them touched the session client, the audio engine or the wake monitor.
        Assert.Empty(rig.Calls.Calls);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
    }

    [Fact]
    public void DestroyingTheControllerStopsTheGuardAndTheSession()
    {
        using var rig = new ControllerRig();
        rig.Calls.Clear();
        SceneObject.Destroy(rig.AppObject);
        // A frame is run after Destroy, before the results of the teardown are checked.
        rig.Step();

        Assert.False(AndroidBridge.ForegroundGuardActive);
        // The session is closed before its transports are stopped, and Instance is cleared so that
        // a later controller is not taken for a duplicate.
        Assert.Equal(new[] { "net.Disconnect(True)", "net.StopTransports()" }, rig.Calls.Calls);
        Assert.Null(AppManager.Instance);
    }

    [Fact]
    public void AudioEngineEventsAreBoundToTheController()
    {
        using var rig = new ControllerRig();
        // Both start values differ from what is delivered, 42 and 0.25, so a handler that is not
        // relayed shows up as -1.
        int vol = -1;
        float rms = -1;
        rig.App.OnVolumeChanged += v => vol = v;
        rig.App.OnPlaybackRms += r => rms = r;

        rig.Audio.OnVolumeChanged!(42);
        rig.Audio.OnPlaybackRms!(0.25f);
        Assert.Equal(42, vol);
        Assert.Equal(0.25f, rms);
        // The remaining handlers are only checked for being bound; raising them would change the
        // conversation state.
        Assert.NotNull(rig.Audio.OnAudioEncoded);
        Assert.NotNull(rig.Audio.OnSpeechStart);
        Assert.NotNull(rig.Audio.OnVadEnd);
        Assert.NotNull(rig.Audio.OnPlaybackEnd);
        Assert.NotNull(rig.Audio.OnSentenceStart);
        Assert.NotNull(rig.Audio.OnInterruption);
    }

    [Fact]
    public void SettingsCallsAreForwardedToTheSessionClient()
    {
        using var rig = new ControllerRig();
        rig.Calls.Clear();
        var map = new SettingsMap { ["tts_voice"] = "v" };
        // The nullable start value makes the last assertion fail not only on a reported failure
        // but also when the callback has not run by then.
        bool? ok = null;
        rig.App.ApplyUserConfig(map);
        rig.App.ApplySavedSettings(map, (success, _) => ok = success);
        rig.App.ApplyTransportPreference();
        Assert.Equal(new[] { "net.SetConfig", "net.ApplySavedSettings", "net.ApplyTransportPreference()" }, rig.Calls.Calls);
        // The very same map object must arrive, not a copy of it.
        Assert.Same(map, rig.Net.Configs.Single());
        Assert.True(ok);
    }

    [Fact]
    public void ByDefaultTheControllerDrivesTheRealSessionClientAndAudioEngine()
    {
        using var host = new HeadlessHost(0.01);
        UserManager.ResetInstance();
        var saved = AppManager.Collaborators;
        // The replacement has to precede AddComponent, because the controller obtains its
        // collaborators while it is being created.
        AppManager.Collaborators = new DefaultAppCollaborators();
        try
        {
            var app = new SceneObject("[AppManager]").AddComponent<AppManager>();
            Assert.IsType<NetworkClient>(app.Net);
            Assert.IsType<VoiceClient.Audio.AudioHelper>(app.Audio);
            // The engine held by the controller must be the component on the "[AudioHelper]"
            // object, not a second instance.
            Assert.Same(app.Audio, SceneObject.Find("[AudioHelper]")!.GetComponent<VoiceClient.Audio.AudioHelper>());
            Assert.NotNull(((VoiceClient.Audio.AudioHelper)app.Audio!).OnSentenceStart);
        }
        finally
        {
            AppManager.Collaborators = saved;
            UserManager.ResetInstance();
        }
    }

    /// <summary>
    /// No call is checked on its own: an exception from any entry point fails the test, and at the
    /// end the state must be Idle with a device id present.
    /// </summary>
    [Fact]
    public void WithoutCollaboratorsTheControllerStillRunsEveryEntryPoint()
    {
        using var host = new HeadlessHost(0.01);
        UserManager.ResetInstance();
        var saved = AppManager.Collaborators;
        AppManager.Collaborators = new NullCollaborators();
        try
        {
            var app = new SceneObject("[AppManager]").AddComponent<AppManager>();
            host.RunFrames(3);
            app.StartTalking(false);
            app.OnAudioEncoded(new byte[] { 1 });
            app.StopTalking();
            app.SwitchToRealtimeMode();
            // The switch to realtime opens the microphone two frames later, so these frames let
            // that delayed step run with these collaborators as well.
            host.RunFrames(40);
            app.OnSpeechStart();
            app.OnVadEnd();
            app.OnPlaybackEnd();
            app.SubmitSuggestion("hi");
            app.SubmitBodyTouch("face");
            app.SwitchToPttMode();
            app.Disconnect();
            Assert.Equal(ChatState.Idle, app.CurrentState);
            Assert.False(string.IsNullOrEmpty(app.CurrentUuid));
        }
        finally
        {
            AppManager.Collaborators = saved;
            UserManager.ResetInstance();
        }
    }
}
