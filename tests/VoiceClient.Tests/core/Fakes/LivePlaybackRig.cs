using VoiceClient.Audio;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Tests.Audio;

namespace VoiceClient.Tests.Core.Fakes;

/// <summary>
/// The controller with the real audio engine on stepped virtual devices and a fake session client: what
/// the listener hears is played as it would be, and every AI text published is recorded with how many
/// samples of each sentence the output had taken by then.
/// </summary>
internal sealed class LivePlaybackRig : IDisposable
{
    private readonly IAppCollaborators savedCollaborators = AppManager.Collaborators;
    private readonly Collaborators collab = new();

    private sealed class Collaborators : NullCollaborators
    {
        public FakeNetworkClient? Net;
        public AudioHelper? Audio;
        public CallLog Log { get; } = new();
        public override INetworkClient? CreateNetworkClient(INetworkEventListener listener) => Net = new FakeNetworkClient(listener, Log);
        public override IAudioEngine? AddAudioEngine(SceneObject host) => Audio = host.AddComponent<AudioHelper>();
    }

    public LivePlaybackRig(double frameSeconds = 1.0 / 60)
    {
        Host = new HeadlessHost(frameSeconds);
        UserManager.ResetInstance();
        Log.AddSink(Sink);
        TtsAudioProbe.ResetForTests();
        AudioSystem.Initialize(new AudioOptions
        {
            Backend = AudioBackend.Virtual,
            Pacing = AudioPacing.Stepped,
            OutputSampleRate = 48000,
            OutputChannels = 1,
            BlockFrames = 480,
        });
        AudioHelper.VadProcessorFactory = () => new VadProcessor(() => null);
        AppManager.Collaborators = collab;
        App = new SceneObject("[AppManager]").AddComponent<AppManager>();
        App.DefaultUuid = "4242";
        App.OnChatStateChanged += s => States.Add(s);
        App.OnTextReceived += (isUser, text, tid, idx) =>
        {
            if (!isUser) Published.Add((text, tid, idx, Audio.ConsumedSamples));
        };
        Host.Step();
        Audio.OnSentenceStart += (s, t) => Starts.Add((s, t, Audio.ConsumedSamples));
    }

    public HeadlessHost Host { get; }
    public CaptureLogSink Sink { get; } = CaptureLogSink.ForCurrentThread();
    public AppManager App { get; }
    public FakeNetworkClient Net => collab.Net!;
    public AudioHelper Audio => collab.Audio!;
    public INetworkEventListener Listener => App;
    public List<ChatState> States { get; } = new();
    /// <summary>AI texts published, with the output's consumed sample count at that moment.</summary>
    public List<(string Text, int TalkId, int Index, int Consumed)> Published { get; } = new();
    public List<(int Sentence, int TalkId, int Consumed)> Starts { get; } = new();

    /// <summary>Output samples (48 kHz) that one 60 ms packet becomes.</summary>
    public const int PacketSamples = 2880;

    /// <summary>Sentence <paramref name="index"/>'s speech: <paramref name="packets"/> 60 ms tone packets.</summary>
    public void DeliverSpeech(int tid, int index, int packets)
    {
        foreach (var p in OpusTestData.TonePackets(packets)) Net.DeliverAudio(tid, index, p);
    }

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Host.Dispose();
        AudioSystem.Shutdown();
        AudioHelper.VadProcessorFactory = () => new VadProcessor();
        TtsAudioProbe.ResetForTests();
        AppManager.Collaborators = savedCollaborators;
        UserManager.ResetInstance();
    }
}
