using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.Tests.Core.Fakes;

/// <summary>
/// A controller on the headless host with fake collaborators, its log captured and its events recorded.
/// Tests using it belong to the "Engine" collection.
/// </summary>
internal sealed class ControllerRig : IDisposable
{
    private readonly IAppCollaborators savedCollaborators = AppManager.Collaborators;

    public ControllerRig(double frameSeconds = 0.01, bool start = true, string defaultUuid = "4242", Action<AppManager>? beforeStart = null)
    {
        Host = new HeadlessHost(frameSeconds);
        UserManager.ResetInstance();
        Log.AddSink(Sink);
        AppManager.Collaborators = Collab;
        AppObject = new SceneObject("[AppManager]");
        App = AppObject.AddComponent<AppManager>();
        App.DefaultUuid = defaultUuid;
        App.TouchRandom = new Random(1);
        App.OnChatStateChanged += s => { States.Add(s); Collab.Log.Add("state:" + s); };
        App.OnTextReceived += (isUser, text, tid, idx) => Texts.Add((isUser, text, tid, idx));
        App.OnInterruption += () => { Interruptions++; Collab.Log.Add("event:OnInterruption"); };
        App.OnSuggestionsReady += (list, tid) => Suggestions.Add((list, tid));
        App.OnPttStarted += () => Collab.Log.Add("event:OnPttStarted");
        App.OnAudioStarted += () => { AudioStarts++; Collab.Log.Add("event:OnAudioStarted"); };
        beforeStart?.Invoke(App);
        if (start) Host.Step();
    }

    public HeadlessHost Host { get; }
    // Everything of the rig runs on the test's thread; lines of threads earlier tests left running are not its own.
    public CaptureLogSink Sink { get; } = CaptureLogSink.ForCurrentThread();
    public FakeCollaborators Collab { get; } = new();
    public SceneObject AppObject { get; }
    public AppManager App { get; }
    public FakeNetworkClient Net => Collab.Net!;
    public FakeAudioEngine Audio => Collab.Audio!;
    public INetworkEventListener Listener => App;
    public CallLog Calls => Collab.Log;

    public List<ChatState> States { get; } = new();
    public List<(bool IsUser, string Text, int TalkId, int Index)> Texts { get; } = new();
    public List<(List<string> List, int TalkId)> Suggestions { get; } = new();
    public int Interruptions { get; private set; }
    public int AudioStarts { get; private set; }

    public IEnumerable<(string Text, int TalkId, int Index)> AiTexts => Texts.Where(t => !t.IsUser).Select(t => (t.Text, t.TalkId, t.Index));
    public IReadOnlyList<string> Lines => Sink.Lines;
    public IReadOnlyList<string> Warnings => Sink.LinesAt(LogLevel.Warning);

    /// <summary>Advances the clock without running frames (for timestamp rules).</summary>
    public void AdvanceMs(double ms) => Host.Clock.AdvanceMs(ms);

    public void Step(int frames = 1) => Host.RunFrames(frames);
    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Puts the controller in realtime mode with the capture running.</summary>
    public void EnterRealtime()
    {
        App.SwitchToRealtimeMode();
        Step(3);
    }

    /// <summary>Sends a downlink audio packet of the talk id (not filtered: the caller says what arrives).</summary>
    public void AudioPacket(int tid, int sentence) => Net.DeliverAudio(tid, sentence, new byte[] { 1, 2, 3 });

    /// <summary>The service's whole reply for a turn: sentence texts, two packets per sentence, the end marker.</summary>
    public void DeliverReply(int tid, params string[] sentences)
    {
        for (int i = 0; i < sentences.Length; i++) Net.DeliverSentence(tid, i, sentences[i]);
        for (int i = 0; i < sentences.Length; i++)
        {
            AudioPacket(tid, i);
            AudioPacket(tid, i);
        }
        Net.DeliverAudioEnd(tid, sentences.Length - 1);
    }

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        Host.Dispose();
        AppManager.Collaborators = savedCollaborators;
        UserManager.ResetInstance();
    }
}
