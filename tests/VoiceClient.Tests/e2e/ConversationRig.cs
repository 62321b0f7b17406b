using System.Diagnostics;
using System.Globalization;
using VoiceClient.Audio;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Network;

namespace VoiceClient.Tests.E2e;

/// <summary>
/// The whole client as the application runs it — controller, real session client on real sockets, real
/// audio engine with the Silero detector on virtual devices paced in real time — on the headless host,
/// whose clock is kept on wall-clock time, against the embedded service. Everything the controller
/// publishes is written to <see cref="Lines"/> and watched by a <see cref="ConversationChecker"/>.
/// Main thread only; one rig at a time (it owns the engine's global state).
/// </summary>
public sealed class ConversationRig : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly List<IDisposable> owned = new();
    private double lastStepAt;
    private bool disposed;

    public Stopwatch Clock { get; } = Stopwatch.StartNew();
    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; } = new();
    public ScriptedMicrophone Mic { get; }
    public VirtualOutputDevice Output { get; }
    public WireTap Tap { get; }
    public AppManager App { get; }
    public NetworkClient Net { get; private set; } = null!;
    public AudioHelper Audio { get; private set; } = null!;
    public ConversationChecker Checker { get; }
    public E2eService Service { get; }

    /// <summary>Controller events and checker notes, one per line, with the rig time.</summary>
    public List<string> Lines { get; } = new();
    public List<ChatState> States { get; } = new();
    /// <summary>Published texts: (isUser, text, talk id, index).</summary>
    public List<(bool IsUser, string Text, int Tid, int Index)> Texts { get; } = new();
    public List<(List<string> List, int Tid, ChatState State)> SuggestionsShown { get; } = new();
    public List<(string Text, int Tid)> Reasoning { get; } = new();
    public int Interruptions { get; private set; }
    /// <summary>Rig time of the first non-zero sample the output device pulled; reset by <see cref="ResetFirstSound"/>.</summary>
    public double FirstSoundAt { get; private set; } = double.NaN;

    private readonly IVoiceCapturePlatform? savedCapture;

    public ConversationRig(E2eService service, bool kcp, string? uuid = null)
    {
        Service = service;
        Host = new HeadlessHost(FrameSeconds);
        VoiceClient.Engine.Log.AddSink(Log);
        Mic = new ScriptedMicrophone(Clock);
        AudioSystem.Initialize(new AudioOptions
        {
            Backend = AudioBackend.Virtual,
            Pacing = AudioPacing.RealTime,
            MicrophoneSignal = Mic,
            OutputSampleRate = 48000,
            OutputChannels = 2,
            BlockFrames = 1024,
        });
        Output = (VirtualOutputDevice)AudioSystem.Output!;
        Output.BlockRendered += OnBlockRendered;
        AudioHelper.VadProcessorFactory = () => new VadProcessor();
        TtsAudioProbe.ResetForTests();
        // The scripted microphone is heard as it is: no echo-cancelled platform capture that an in-process app run
        // before this one may have installed.
        savedCapture = NativeVoiceIO.Platform;
        NativeVoiceIO.Platform = null;

        UserManager.ResetInstance();
        TransportPreference.SetMode(kcp ? TransportPreference.Kcp : TransportPreference.Udp);
        ServiceEndpoints.Current = service.Server.ClientEndpoints;

        Tap = new WireTap(Clock);
        var collaborators = new RigCollaborators(this);
        AppManager.Collaborators = collaborators;
        var obj = new SceneObject("[AppManager]");
        App = obj.AddComponent<AppManager>();
        if (uuid != null) App.DefaultUuid = uuid;
        Checker = new ConversationChecker(this);
        Subscribe();
    }

    public double Now => Clock.Elapsed.TotalSeconds;

    private void Subscribe()
    {
        App.OnChatStateChanged += s =>
        {
            States.Add(s);
            Note("state " + s);
        };
        App.OnTextReceived += (isUser, text, tid, index) =>
        {
            Texts.Add((isUser, text, tid, index));
            Note(string.Format(CultureInfo.InvariantCulture, "text {0} tid={1} idx={2} \"{3}\"", isUser ? "user" : "ai", tid, index, text));
        };
        App.OnReasoningReceived += (text, tid) =>
        {
            Reasoning.Add((text, tid));
            Note($"reasoning tid={tid} \"{text}\"");
        };
        App.OnSuggestionsReady += (list, tid) =>
        {
            SuggestionsShown.Add((list, tid, App.CurrentState));
            Note($"suggestions tid={tid} [{string.Join(" | ", list)}] state={App.CurrentState}");
        };
        App.OnInterruption += () =>
        {
            Interruptions++;
            Note("interruption");
        };
        App.OnTalkIdReceived += tid => Note("talk id " + tid);
        App.OnAudioStarted += () => Note("audio started");
    }

    public void Note(string line) => Lines.Add(Now.ToString("0.000", CultureInfo.InvariantCulture) + " " + line);

    private void OnBlockRendered(float[] block, int channels)
    {
        if (!double.IsNaN(FirstSoundAt)) return;
        foreach (float s in block)
        {
            if (s == 0f) continue;
            FirstSoundAt = Now;
            return;
        }
    }

    public void ResetFirstSound() => FirstSoundAt = double.NaN;

    /// <summary>One frame, paced to the frame rate; the host's clock moves by the wall-clock time since the last frame.</summary>
    public void Step()
    {
        double now = Now;
        double wait = lastStepAt + FrameSeconds - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        now = Now;
        Host.FrameSeconds = lastStepAt == 0 ? FrameSeconds : Math.Max(1e-4, now - lastStepAt);
        lastStepAt = now;
        Host.Step();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false after the time-out.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Now + maxSeconds;
        while (!condition())
        {
            if (Now >= end) return false;
            Step();
        }
        return true;
    }

    public void RunFor(double seconds)
    {
        double end = Now + seconds;
        while (Now < end) Step();
    }

    /// <summary>Starts the controller (its first frame connects) and waits for the confirmed hello.</summary>
    public void Connect(double maxSeconds = 8)
    {
        bool ok = RunUntil(() => Net.State == SessionState.Connected && Net.HelloConfirmed, maxSeconds);
        Require(ok, "not connected");
        // The connect sequence's suggestions (over HTTP) arrive around the hello; let them settle.
        RunFor(0.1);
    }

    /// <summary>Holds the talk button, says the clip, releases 150 ms after it ends; returns the turn's talk id.</summary>
    public int PushToTalk(float[] clip)
    {
        App.StartTalking(false);
        int tid = App.ActiveTalkId;
        double end = Mic.Say(clip) + 0.15;
        RunUntil(() => Now >= end, clip.Length / 16000.0 + 2);
        App.StopTalking();
        return tid;
    }

    /// <summary>Runs until the reply of the talk id has finished playing and the controller is idle.</summary>
    public void WaitForIdleAfterReply(int tid, double maxSeconds = 15)
    {
        bool ok = RunUntil(() => Checker.RepliesEnded.Contains(tid) && App.CurrentState == ChatState.Idle, maxSeconds);
        Require(ok, $"reply {tid} did not end in Idle (state {App.CurrentState})");
    }

    public void Require(bool condition, string what)
    {
        if (condition) return;
        throw new Xunit.Sdk.XunitException(what + "\n" + Transcript());
    }

    /// <summary>The controller's events and the last log lines, for a failure message.</summary>
    public string Transcript(int logLines = 120) =>
        "--- events\n" + string.Join("\n", Lines.TakeLast(100)) + "\n--- log\n" + string.Join("\n", Log.Lines.TakeLast(logLines));

    /// <summary>Asserts the checker found nothing and no error was logged.</summary>
    public void AssertClean()
    {
        var errors = Log.LinesAt(LogLevel.Error);
        Require(errors.Count == 0, "errors logged:\n" + string.Join("\n", errors));
        Require(Checker.Violations.Count == 0, "violations:\n" + string.Join("\n", Checker.Violations.Take(40)));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Host.Dispose();
        foreach (var d in owned) d.Dispose();
        AudioSystem.Shutdown();
        NativeVoiceIO.Platform = savedCapture;
        AppManager.Collaborators = new DefaultAppCollaborators();
        TtsAudioProbe.ResetForTests();
        VoiceClient.Engine.Log.RemoveSink(Log);
        MainThreadDispatcher.Clear();
    }

    /// <summary>The application's collaborators, with the transports tapped and short gateway time-outs.</summary>
    private sealed class RigCollaborators : DefaultAppCollaborators
    {
        private readonly ConversationRig rig;

        public RigCollaborators(ConversationRig rig) => this.rig = rig;

        public override INetworkClient? CreateNetworkClient(INetworkEventListener listener)
        {
            var kcp = new TappedKcp(rig.Tap);
            var audp = new TappedAudp(rig.Tap);
            rig.owned.Add(kcp);
            rig.owned.Add(audp);
            var calls = new ConnectCalls(ServiceEndpoints.Current, new GatewayUdpClient(1000, 3));
            var net = new NetworkClient(listener, kcp, audp, calls);
            rig.owned.Add(net);
            rig.Net = net;
            return net;
        }

        public override IAudioEngine? AddAudioEngine(SceneObject host)
        {
            var audio = host.AddComponent<AudioHelper>();
            rig.Audio = audio;
            return audio;
        }
    }
}
