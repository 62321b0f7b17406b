/*
 * Runs the client against a loudspeaker and a microphone built from PulseAudio modules, with an
 * embedded server answering from a script. The two attributes probe the machine first and skip the
 * test when a tool is missing. The test loads the sinks and the loopback, renders two voices to
 * wav files, connects a ControllerRunner and then alternates between playing a voice and waiting
 * in RunUntil for the app to react. Modules, player processes and the log sink are kept in fields
 * as they are created, so Dispose can undo them even when an assertion stops the test halfway.
 */
using System.Diagnostics;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Network;
using VoiceClient.Platform;
using VoiceClient.Tests.Audio;
using VoiceClient.Tests.E2e;
using VoiceClient.Tool.Commands;
using VoiceService;

namespace VoiceClient.Tests.Platform;

/// <summary>Needs a PulseAudio server (pactl), SpeexDSP and espeak-ng (the voices); skipped otherwise.</summary>
public sealed class EchoRoomFactAttribute : FactAttribute
{
    public EchoRoomFactAttribute()
    {
        // The first check that fails gives the reason, and later ones are not tried. If none
        // fails, Skip stays null and the test runs.
        if (PulseFactAttribute.Pactl("info", out _) != 0) Skip = "no PulseAudio server (pactl) running";
        else if (!SpeexDsp.IsAvailable) Skip = "libspeexdsp1 is not installed";
        else if (EchoSimulation.Espeak("test", "en") == null) Skip = "espeak-ng is not installed";
    }
}

/// <summary>Needs a PulseAudio server (pactl), SpeexDSP and espeak-ng (the voices); skipped otherwise.</summary>
public sealed class EchoRoomTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Builds the fact attribute just to run its checks and takes over the result; a null Skip lets
    /// the theory run.
    /// </summary>
    public EchoRoomTheoryAttribute() => Skip = new EchoRoomFactAttribute().Skip;
}

/// <summary>
/// A room made of sound-server modules: the app plays into one null sink (the loudspeaker), whose monitor is
/// looped with a delay into a second null sink (the air); the app records that sink's monitor, where a
/// person's voice is also played. The app in realtime mode holds a three-reply conversation without its own
/// voice opening a turn, then a second voice talking over a reply opens a barge-in.
/// </summary>
[Collection("Engine")]
public sealed class EchoRoomPulseTests : IDisposable
{
    private readonly List<string> modules = new();
    /// <summary>
    /// The process id keeps sink names and the log file apart when two test runs share one sound
    /// server.
    /// </summary>
    private readonly string tag = "vcroom" + Environment.ProcessId;
    private readonly string dataDir = Directory.CreateTempSubdirectory("echo-room").FullName;
    private readonly List<Process> players = new();

    private CaptureLogSink? runnerLog;

    public void Dispose()
    {
        // Still null when the test stopped before its log sink was added. The log goes to the temp
        // folder, not dataDir, which is deleted below.
        if (runnerLog != null)
        {
            Log.RemoveSink(runnerLog);
            File.WriteAllLines(Path.Combine(Path.GetTempPath(), tag + "-log.txt"), runnerLog.Lines);
        }
        // A player can exit between the HasExited check and Kill, which then throws
        // InvalidOperationException.
        foreach (var p in players) { try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { } p.Dispose(); }
        // Last loaded goes first: the loopback is removed before the two sinks it joins.
        for (int i = modules.Count - 1; i >= 0; i--) PulseFactAttribute.Pactl("unload-module " + modules[i], out _);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// pactl prints the new module's index, which is trimmed and kept for unloading. A failed load
    /// asserts before anything is recorded.
    /// </summary>
    private void Load(string args)
    {
        Assert.True(PulseFactAttribute.Pactl("load-module " + args, out string id) == 0, "pactl load-module " + args);
        modules.Add(id.Trim());
    }

    /// <summary>
    /// Returns as soon as paplay has started, so the voice plays while the caller goes on running
    /// the app.
    /// </summary>
    private void Say(string wav, string sink)
    {
        var p = Process.Start(new ProcessStartInfo("paplay", $"-d {sink} {wav}") { RedirectStandardError = true, UseShellExecute = false });
        if (p != null) players.Add(p);
    }

    /// <summary>
    /// The name becomes the file name, so each voice needs its own. The attribute's probe has
    /// already shown that espeak-ng works, hence the null-forgiving result.
    /// </summary>
    private string Voice(string name, string text, string voice, int pitch)
    {
        var samples = EchoSimulation.Espeak(text, voice, pitch)!;
        string path = Path.Combine(dataDir, name + ".wav");
        WavFile.WriteMono16(path, samples.Select(v => v * 0.8f).ToArray(), 16000);
        return path;
    }

    [EchoRoomTheory]
    [InlineData(200, 100)] // a loud echo, late
    [InlineData(60, 40)]   // a quieter one, soon after the sound leaves
    public void ItsOwnVoiceOpensNoTurnAndASecondVoiceBargesIn(int latencyMs, int echoVolumePercent)
    {
        string speaker = tag + "spk", air = tag + "air";
        Load($"module-null-sink sink_name={speaker} sink_properties=device.description={speaker}");
        Load($"module-null-sink sink_name={air} sink_properties=device.description={air}");
        // adjust_time=0 turns off the loopback's rate correction, and the dont_move flags keep it
        // tied to these two sinks. The ceiling is twice the latency: 200 ms allows 400.
        Load($"module-loopback source={speaker}.monitor sink={air} latency_msec={latencyMs} adjust_time=0 max_latency_msec={2 * latencyMs} source_dont_move=true sink_dont_move=true");
        // The loudspeaker's volume scales what reaches the air, and so the echo, but not the person.
        Assert.True(PulseFactAttribute.Pactl($"set-sink-volume {speaker} {echoVolumePercent}%", out _) == 0, "set-sink-volume");
        // The app's device list may lag behind pactl, and the runner below picks its output by
        // this name.
        Assert.True(SpinWait.SpinUntil(() => AudioSystem.OutputDevices().Contains(speaker), 5000), "the loudspeaker sink never appeared");
        string person = Voice("person", "Hello there, tell me about the weather today.", "en", 50);
        string other = Voice("other", "Excuse me, stop, I have a question.", "en+f3", 80);

        // The script ignores its argument, so every turn gets the same two sentences whatever was
        // recognised.
        var brain = new ScriptedBrain
        {
            Script = _ => new ScriptedReply("", new[] { "今天天气很好，阳光明媚，适合出去走走。", "下午可能有一点风，记得带一件外套。" }, ScriptedBrain.DefaultSuggestions),
        };
        // The server works in dataDir; its using ends with the test method, before Dispose deletes
        // that folder.
        using var server = VoiceServer.StartEmbeddedAsync(dataDir, o => { o.ReplySpeed = 1; o.UseEspeak = true; },
            new ServiceEngines { Brain = brain, Recognizer = new ScriptedRecognizer() }).GetAwaiter().GetResult();
        var trace = new StringWriter();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        runnerLog = log;
        var endpoints = server.ClientEndpoints;
        // PulseAudio describes a sink's monitor as "Monitor of" plus the sink's description, which
        // is why the sinks above are given their own names as descriptions.
        using var runner = new ControllerRunner(endpoints, new ConnectCalls(endpoints, new GatewayUdpClient(1000, 3)), new float[16000], trace,
            devices: new AudioOptions { Backend = AudioBackend.OpenAL, OutputDevice = speaker, InputDevice = "Monitor of " + air });
        Assert.True(runner.RunUntil(() => runner.IsConnected, 20), "not connected");
        var app = runner.App;
        app.SwitchToRealtimeMode();
        Assert.True(runner.RunUntil(() => runner.Audio.IsCaptureLive, 5), "realtime capture did not start");
        Assert.True(runner.Audio.AecEnabled);
        // A condition that is never true makes this a plain wait of 1.5 s with the app running.
        runner.RunUntil(() => false, 1.5);

        // Turn k must open, its own reply must play out and the app return to Idle. A turn opened
        // by the echo would bring the count to k + 1 and fail the equality at the end of the
        // round.
        for (int k = 1; k <= 3; k++)
        {
            Say(person, air);
            Assert.True(runner.RunUntil(() => runner.TurnsOpened.Count >= k, 10), $"turn {k} did not open\n{trace}");
            int tid = runner.TurnsOpened[^1];
            Assert.True(runner.RunUntil(() => runner.RepliesPlayed.Contains(tid) && app.CurrentState == VoiceClient.Core.ChatState.Idle, 30), $"reply {k} did not play out\n{trace}");
            // The echo trails the reply by up to the loopback's delay, so the count is checked
            // only after another second.
            runner.RunUntil(() => false, 1.0);
            Assert.True(runner.TurnsOpened.Count == k, $"its own voice opened a turn after reply {k}\n{trace}");
        }
        static bool Barge(string l) => l.StartsWith("[AppManager] local barge-in", StringComparison.Ordinal);
        // Besides ruling out a barge-in during the three replies, this ensures that a match found
        // at the end belongs to the fourth, since the log is never cleared.
        Assert.DoesNotContain(log.Lines, Barge);

        Say(person, air);
        Assert.True(runner.RunUntil(() => runner.TurnsOpened.Count >= 4, 10), "the fourth turn did not open");
        Assert.True(runner.RunUntil(() => app.CurrentState == VoiceClient.Core.ChatState.Speaking, 20), "the fourth reply did not start");
        // Lets the reply get under way, and its echo reach the air, before the second voice starts
        // over it.
        runner.RunUntil(() => false, 1.0);
        Say(other, air);
        Assert.True(runner.RunUntil(() => log.Lines.Any(Barge), 8), $"the second voice did not barge in\n{trace}");
    }
}
