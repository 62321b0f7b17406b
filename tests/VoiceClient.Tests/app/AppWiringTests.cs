/*
 * Drives the push-to-talk key through a ControllerRig with simulated key presses and stepped
 * frames, and runs VoiceServiceSetup.Use on in-memory settings. The setup tests read their outcome
 * from the static ServiceEndpoints.Current, from the returned local service, which is null when a
 * configured one is used, and from captured error lines. That static outlives a test, so Dispose
 * replaces it, and the shared "Engine" collection keeps xUnit from running these tests in parallel
 * with others that touch the same engine state.
 */
using Microsoft.Extensions.Configuration;
using VoiceClient.App;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Tests.Core.Fakes;

namespace VoiceClient.Tests.App;

/// <summary>The space bar as the talk button, and where the app finds its voice service.</summary>
[Collection("Engine")]
public sealed class AppWiringTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory also gets its own
    /// empty directory for secrets and local service data.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("voiceclient-wiring-");

    public void Dispose()
    {
        // Use leaves its result in this static; without a fresh object the next test would start
        // with this test's hosts and secrets.
        ServiceEndpoints.Current = new ServiceEndpoints();
        try { dir.Delete(true); } catch (IOException) { }
    }

    [Fact]
    public void HoldingTheSpaceBarIsAPushToTalkTurn()
    {
        using var rig = new ControllerRig();
        new SceneObject("PushToTalkKey").AddComponent<PushToTalkKey>();
        rig.Host.Input.Press(Key.Space);
        // The key stays down over three frames, yet the recording must start once: holding is one
        // turn, not one per frame.
        rig.Step(3);
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
        Assert.Equal(1, rig.Calls.Count("audio.StartRecord(False)"));
        rig.Host.Input.Release(Key.Space);
        rig.Step();
        // The full list of state changes is compared, so a repeated Listening or an extra state
        // after the release fails too.
        Assert.Equal(new[] { ChatState.Listening, ChatState.Processing }, rig.States);
    }

    [Fact]
    public void TheSpaceBarDoesNothingInRealtimeMode()
    {
        using var rig = new ControllerRig();
        new SceneObject("PushToTalkKey").AddComponent<PushToTalkKey>();
        rig.App.SwitchToRealtimeMode();
        rig.Host.Input.Press(Key.Space);
        rig.Step(3);
        rig.Host.Input.Release(Key.Space);
        rig.Step();
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        Assert.True(rig.App.IsRealtimeMode);
    }

    [Fact]
    public void ASwitchToRealtimeWhileTheKeyIsHeldLeavesTheHandsFreeTurnsAlone()
    {
        using var rig = new ControllerRig();
        new SceneObject("PushToTalkKey").AddComponent<PushToTalkKey>();
        rig.Host.Input.Press(Key.Space);
        rig.Step();
        // The mode changes between press and release, so the release arrives in realtime mode. It
        // must not be taken as the end of a push-to-talk turn, which would move the state on to
        // Processing.
        rig.App.SwitchToRealtimeMode();
        rig.Host.Input.Release(Key.Space);
        rig.Step();
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
    }

    private IConfiguration Config(params (string Key, string Value)[] settings) =>
        new ConfigurationBuilder().AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>(s.Key, s.Value))).Build();

    /// <summary>
    /// A gateway without a port gets 8888. Brackets separate an IPv6 address from its port, so
    /// "[::1]:9001" gives "::1" and 9001, while a bare "::1" is wholly the host and its last colon
    /// does not start a port.
    /// </summary>
    [Theory]
    [InlineData("voice.example:9000", "voice.example", 9000)]
    [InlineData("voice.example", "voice.example", 8888)]
    [InlineData("[::1]:9001", "::1", 9001)]
    [InlineData("::1", "::1", 8888)]
    public void AConfiguredServiceIsUsedAsItStands(string gateway, string host, int port)
    {
        string key = Path.Combine(dir.FullName, "key"), salt = Path.Combine(dir.FullName, "salt");
        // Both files end in a line break, as a text editor leaves them; the values expected below
        // have none, so the reader has to strip it.
        File.WriteAllText(key, "0123456789abcdef\n");
        File.WriteAllText(salt, "saltsalt9\n");
        var local = VoiceServiceSetup.Use(Config(("Service:ApiBaseUrl", "https://voice.example/"), ("Service:GatewayHost", gateway),
            ("Service:KeyFile", key), ("Service:SaltFile", salt)), dir.FullName);
        Assert.Null(local);
        var e = ServiceEndpoints.Current;
        // The base address was configured with a trailing slash and is expected without it.
        Assert.Equal(("https://voice.example", host, port), (e.ApiBaseUrl, e.GatewayHost, e.GatewayPort));
        Assert.Equal(("0123456789abcdef", "saltsalt9"), (e.SharedKey, e.DigestSalt));
        Assert.False(Directory.Exists(Path.Combine(dir.FullName, VoiceServiceSetup.LocalDataFolder)));
    }

    [Fact]
    public void AConfiguredServiceWithoutItsSecretsSaysSoWithoutStartingTheLocalOne()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            // Two different failures in one call: the key file is named but does not exist, and
            // the salt file is not set at all. Each must give its own error line.
            VoiceServiceSetup.Use(Config(("Service:ApiBaseUrl", "https://voice.example"), ("Service:GatewayHost", "voice.example"),
                ("Service:KeyFile", Path.Combine(dir.FullName, "missing"))), dir.FullName);
        }
        finally { Log.RemoveSink(sink); }
        var errors = sink.LinesAt(LogLevel.Error);
        Assert.Contains(errors, l => l.StartsWith("[App] Service:KeyFile ", StringComparison.Ordinal) && l.Contains("cannot be read"));
        Assert.Contains("[App] Service:SaltFile is not set; the session will not connect", errors);
        Assert.Equal("", ServiceEndpoints.Current.SharedKey);
    }

    [Fact]
    public void AKeyFileThatNeverEndsIsOneErrorNotTheWholeMemory()
    {
        // The endless device file used here does not exist on Windows, so there the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            VoiceServiceSetup.Use(Config(("Service:ApiBaseUrl", "https://voice.example"), ("Service:GatewayHost", "voice.example"),
                ("Service:KeyFile", "/dev/zero"), ("Service:SaltFile", "/dev/zero")), dir.FullName);
        }
        finally { Log.RemoveSink(sink); }
        // Both settings name the device, hence two errors, one per setting. Reading has to stop at
        // a size limit for this line to be reached.
        Assert.Equal(2, sink.LinesAt(LogLevel.Error).Count(l => l.Contains("/dev/zero cannot be read: more than")));
        Assert.Equal("", ServiceEndpoints.Current.SharedKey);
    }

    [Fact]
    public void WithNothingConfiguredTheLocalServiceServesUntilTheAppQuits()
    {
        using var host = new HeadlessHost();
        // No service address is given, which is what makes Use start the local one and return it.
        var local = VoiceServiceSetup.Use(Config(("LocalService:Espeak", "false")), dir.FullName);
        Assert.NotNull(local?.Server);
        var e = ServiceEndpoints.Current;
        Assert.Equal(local!.Server!.ApiBaseUrl, e.ApiBaseUrl);
        Assert.Equal(16, e.SharedKey.Length);
        Assert.NotEmpty(Directory.EnumerateFileSystemEntries(Path.Combine(dir.FullName, VoiceServiceSetup.LocalDataFolder)));
        Scene.BroadcastQuit();
        // The quit broadcast must stop the server; the local object remains, but its Server
        // becomes null.
        Assert.Null(local.Server);
    }
}
