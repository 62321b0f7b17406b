using System.Diagnostics;
using System.Globalization;
using VoiceClient.Audio;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// The application's conversation without its window: the controller with the real session client and
/// audio engine, a WAV file as the microphone (it starts playing when the microphone opens) and the null
/// output, the engine loop at real time on the calling thread (which becomes the main thread). Writes
/// the session client's callbacks as <see cref="TracingListener"/> lines and the controller's events with
/// the seconds since the start: "T OnChatStateChanged STATE", "T OnTextReceived user|ai tid=N idx=I TEXT",
/// "T OnReasoningReceived tid=N TEXT", "T OnSuggestionsReady tid=N A | B", "T OnInterruption".
/// Main thread only.
/// </summary>
public sealed class ControllerRunner : IDisposable
{
    public const int FrameRate = 60;

    private readonly TextWriter output;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly IAppCollaborators savedCollaborators = AppManager.Collaborators;
    private readonly List<IDisposable> owned = new();
    private readonly IVoiceCapturePlatform? savedPlatform;
    private double nextFrameAt;
    private bool disposed;

    /// <param name="devices">Real devices instead of the WAV microphone and the null output (then
    /// microphone16k only sets <see cref="MicrophoneSeconds"/>); the desktop capture cleans the microphone
    /// as <paramref name="capture"/> says.</param>
    public ControllerRunner(ServiceEndpoints endpoints, IConnectCalls calls, float[] microphone16k, TextWriter output,
        bool forceKcp = false, string? uuid = null, AudioOptions? devices = null, VoiceClient.Platform.DesktopCaptureOptions? capture = null)
    {
        this.output = output;
        EngineLoop.ResetAll(new SystemClock());
        Prefs.Store = new MemoryPreferenceStore();
        TransportPreference.SetMode(forceKcp ? TransportPreference.Kcp : TransportPreference.Udp);
        UserManager.ResetInstance();
        ServiceEndpoints.Current = endpoints;
        AudioSystem.Initialize(devices ?? new AudioOptions
        {
            Backend = AudioBackend.Virtual,
            Pacing = AudioPacing.RealTime,
            MicrophoneSignal = MicrophoneSignal.FromSamples(microphone16k, AudioHelper.SAMPLE_RATE_IN),
        });
        savedPlatform = NativeVoiceIO.Platform;
        if (devices != null) VoiceClient.Platform.DesktopVoiceCapture.Install(capture ?? new VoiceClient.Platform.DesktopCaptureOptions());
        MicrophoneSeconds = microphone16k.Length / (double)AudioHelper.SAMPLE_RATE_IN;
        AppManager.Collaborators = new Collaborators(this, calls);
        App = new SceneObject("[AppManager]").AddComponent<AppManager>();
        if (uuid != null) App.DefaultUuid = uuid;
        Hook();
    }

    public AppManager App { get; }
    public NetworkClient Net { get; private set; } = null!;
    public AudioHelper Audio { get; private set; } = null!;
    public TracingListener Trace { get; private set; } = null!;
    public double MicrophoneSeconds { get; }
    public double Now => clock.Elapsed.TotalSeconds;
    /// <summary>Uplink packets encoded since the microphone last opened.</summary>
    public int PacketsEncoded { get; private set; }
    /// <summary>Talk ids whose reply has finished playing (the player's end of playback, while it was current).</summary>
    public HashSet<int> RepliesPlayed { get; } = new();
    public HashSet<int> SuggestedTalks { get; } = new();
    /// <summary>Talk ids of the turns opened by speech or the button, in order.</summary>
    public List<int> TurnsOpened { get; } = new();
    /// <summary>When the microphone last opened, on <see cref="Now"/>'s clock; NaN before.</summary>
    public double MicrophoneOpenedAt { get; private set; } = double.NaN;

    public bool IsConnected => Net.State == SessionState.Connected && Net.HelloConfirmed;

    private void Write(string line) => output.WriteLine(line.Replace('\r', ' ').Replace('\n', ' '));

    private void Event(string text) => Write(Now.ToString("0.000", CultureInfo.InvariantCulture) + " " + text);

    private void Hook()
    {
        App.OnChatStateChanged += s => Event("OnChatStateChanged " + s);
        App.OnTalkIdReceived += TurnsOpened.Add;
        App.OnTextReceived += (isUser, text, tid, index) =>
            Event(string.Format(CultureInfo.InvariantCulture, "OnTextReceived {0} tid={1} idx={2} {3}", isUser ? "user" : "ai", tid, index, text));
        App.OnReasoningReceived += (text, tid) => Event(string.Format(CultureInfo.InvariantCulture, "OnReasoningReceived tid={0} {1}", tid, text));
        App.OnSuggestionsReady += (list, tid) =>
        {
            SuggestedTalks.Add(tid);
            Event(string.Format(CultureInfo.InvariantCulture, "OnSuggestionsReady tid={0} {1}", tid, string.Join(" | ", list)));
        };
        App.OnInterruption += () => Event("OnInterruption");
        // The controller is the audio engine's only consumer: watch its events on the way through.
        var encoded = Audio.OnAudioEncoded;
        Audio.OnAudioEncoded = b =>
        {
            PacketsEncoded++;
            encoded?.Invoke(b);
        };
        var ended = Audio.OnPlaybackEnd;
        Audio.OnPlaybackEnd = () =>
        {
            RepliesPlayed.Add(Net.GetPlaybackTalkId());
            ended?.Invoke();
        };
    }

    /// <summary>One engine frame, then a wait for the next frame boundary.</summary>
    public void Step()
    {
        bool wasRecording = Audio.IsRecording;
        EngineLoop.RunFrame();
        if (!wasRecording && Audio.IsRecording)
        {
            MicrophoneOpenedAt = Now;
            PacketsEncoded = 0;
        }
        nextFrameAt += 1.0 / FrameRate;
        double wait = nextFrameAt - Now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.25) nextFrameAt = Now; // fell far behind: don't try to catch up
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false after the time-out.</summary>
    public bool RunUntil(Func<bool> done, double timeoutSeconds, CancellationToken cancel = default)
    {
        double end = Now + timeoutSeconds;
        while (!done())
        {
            if (Now >= end || cancel.IsCancellationRequested) return false;
            Step();
        }
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Trace?.Mute();
        Scene.BroadcastQuit();
        Scene.Clear();
        foreach (var d in owned) d.Dispose();
        NativeVoiceIO.Stop();
        NativeVoiceIO.Platform = savedPlatform;
        AudioSystem.Shutdown();
        AppManager.Collaborators = savedCollaborators;
        MainThreadDispatcher.Clear();
    }

    /// <summary>Only what a conversation needs: the session client (traced) and the audio engine; no HUD, character or wake word.</summary>
    private sealed class Collaborators : DefaultAppCollaborators
    {
        private readonly ControllerRunner runner;
        private readonly IConnectCalls calls;

        public Collaborators(ControllerRunner runner, IConnectCalls calls)
        {
            this.runner = runner;
            this.calls = calls;
        }

        public override INetworkClient? CreateNetworkClient(INetworkEventListener listener)
        {
            var kcp = new KcpTransportAdapter();
            var audp = new AudpTransportAdapter();
            runner.Trace = new TracingListener(listener, runner.Write);
            var net = new NetworkClient(runner.Trace, kcp, audp, calls);
            runner.owned.Add(net);
            runner.owned.Add(kcp);
            runner.owned.Add(audp);
            runner.Net = net;
            return net;
        }

        public override IAudioEngine? AddAudioEngine(SceneObject host) => runner.Audio = host.AddComponent<AudioHelper>();
        public override void EnsureWakeWordMonitor(SceneObject parent) { }
        public override IWakeWordMonitor? WakeWordMonitor => null;
        public override void EnsureHud() { }
        public override void EnsureStageFramer() { }
    }
}
