using System.Collections;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Platform;

namespace VoiceClient.Core;

/// <summary>
/// The application controller: owns the session client and the audio engine, runs the chat state machine
/// and the two talk modes, and re-publishes what happens as its own events. Exactly one lives for the
/// whole run. Main thread only (collaborators marshal their reports to it first); the pre-roll queue is
/// additionally guarded by its own lock.
/// </summary>
public sealed partial class AppManager : Component, INetworkEventListener
{
    private const string Tag = "AppManager";
    public const string AudioHelperObjectName = "[AudioHelper]";
    public const int RenderFrameRate = 60;
    /// <summary>A configured device id of this value counts as unset.</summary>
    public const string PlaceholderUuid = "123456";
    public const double RealtimeCaptureCheckSeconds = 0.35;

    /// <summary>Where the next controller gets its collaborators; set before the controller is created.</summary>
    public static IAppCollaborators Collaborators { get; set; } = new DefaultAppCollaborators();

    /// <summary>The live controller, or null.</summary>
    public static AppManager? Instance { get; private set; }

    private IAppCollaborators collaborators = Collaborators;
    private INetworkClient? networkClient;
    private IAudioEngine? audioHelper;
    private ChatState chatState = ChatState.Idle;
    private bool isRealtimeMode;
    private string currentUuid = "";
    private readonly List<ConversationData> conversationList = new();
    private long lastAsrStopTimestamp, lastAsrStartTimestamp;
    private int activeTalkId;
    private readonly Queue<string> aiTypingQueue = new();
    private bool isAiTyping;
    private Routine? aiTypingRoutine;
    // Sentence synchronisation, per answer: sentence numbers restart with every answer, and after a
    // barge-in the answer still playing and the new turn's answer are both current.
    private readonly SortedDictionary<(int TalkId, int Index), string> sentenceMap = new();
    private readonly HashSet<(int TalkId, int Index)> shownSentences = new();
    private readonly Dictionary<int, int> lastTriggeredAudioIndex = new();
    private readonly Queue<byte[]> audioPreRoll = new();
    private bool isSendingAudio;
    private readonly Queue<UplinkOpus> audioSendQueue = new();
    private bool speculativeBargeIn;
    private Routine? bargeTimeout;
    private int exitChatPendingTalkId = -1;
    private string lastTouchWire = "", lastTouchCaption = "";
    private double lastTouchAt = -10;
    private string lastUserAsrText = "";
    private List<string>? pendingSuggestions;
    private bool isDuplicate;

    public event Action<string>? OnStatusChanged;
    public event Action<ChatState>? OnChatStateChanged;
    public event Action<int>? OnNewPageAdded;
    public event Action<int>? OnPageUpdated;
    public event Action<int>? OnVolumeChanged;
    public event Action<int>? OnTalkIdReceived;
    public event Action<bool, string, int, int>? OnTextReceived;
    public event Action<string, int>? OnReasoningReceived;
    public event Action? OnAudioStarted;
    public event Action? OnInterruption;
    public event Action<float>? OnPlaybackRms;
    public event Action? OnPttStarted;
    public event Action<List<string>, int>? OnSuggestionsReady;

    /// <summary>A fixed device id used instead of the profile's when set (and not the placeholder).</summary>
    public string DefaultUuid { get; set; } = "";

    public ChatState CurrentState => chatState;
    public bool IsRealtimeMode => isRealtimeMode;
    public string CurrentUuid => currentUuid;
    public INetworkClient? Net => networkClient;
    public IAudioEngine? Audio => audioHelper;
    public IReadOnlyList<ConversationData> ConversationList => conversationList;

    /// <summary>The talk id of the current turn, as last reported by the session client.</summary>
    public int ActiveTalkId => activeTalkId;
    public bool IsSendingAudio => isSendingAudio;
    public bool IsSpeculativeBargeIn => speculativeBargeIn;
    public int ExitChatPendingTalkId => exitChatPendingTalkId;
    public List<string>? PendingSuggestions => pendingSuggestions;
    /// <summary>The caption shown for the last accepted body touch.</summary>
    public string LastTouchCaption => lastTouchCaption;
    internal int PreRollCount { get { lock (audioPreRoll) return audioPreRoll.Count; } }

    private IWakeWordMonitor? WakeMonitor => collaborators.WakeWordMonitor;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            isDuplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Scene.DontDestroyOnLoad(SceneObject);
        MainThreadDispatcher.Ensure();

        collaborators = Collaborators;
        networkClient = collaborators.CreateNetworkClient(this);

        var audioObject = new SceneObject(AudioHelperObjectName);
        audioObject.Transform.SetParent(Transform, true);
        audioHelper = collaborators.AddAudioEngine(audioObject);
        BindAudioEvents();

        Application.RunInBackground = true;
        Application.NeverSleep = true;
        ApplyRenderFrameRate();

        IOSBridge.SetAudioCategory();
        AndroidBridge.StartForegroundGuard();

        collaborators.EnsureWakeWordMonitor(SceneObject);
        collaborators.EnsureHud();
        collaborators.EnsureStageFramer();
        collaborators.EnsureWallClock();
        collaborators.EnsureWallCaption();

        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = true;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.Orientation = ScreenOrientation.AutoRotation;

        Log.InfoFormat("[{0}] Initialized (background + world HUD, render {1} fps)", Tag, Application.TargetFrameRate);
    }

    private void BindAudioEvents()
    {
        if (audioHelper == null) return;
        audioHelper.OnAudioEncoded = OnAudioEncoded;
        audioHelper.OnVolumeChanged = RaiseVolumeChanged;
        audioHelper.OnSpeechStart = OnSpeechStart;
        audioHelper.OnVadEnd = OnVadEnd;
        audioHelper.OnPlaybackEnd = OnPlaybackEnd;
        audioHelper.OnSentenceStart = OnSentenceStart;
        audioHelper.OnInterruption = OnLocalBargeIn;
        audioHelper.OnPlaybackRms = RaisePlaybackRms;
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        StartRoutine(Warmup());
        currentUuid = ResolveDeviceUuid();
        networkClient?.Connect(currentUuid);
        WakeMonitor?.Refresh();
    }

    /// <summary>The configured device id unless empty or the placeholder; else the profile's.</summary>
    public string ResolveDeviceUuid()
    {
        if (!string.IsNullOrEmpty(DefaultUuid) && DefaultUuid != PlaceholderUuid) return DefaultUuid;
        return UserManager.Instance.GetOrGenerateDeviceId();
    }

    private IEnumerator Warmup()
    {
        // Whatever the answer: later capture requests wait for or report the permission themselves.
        if (!Permissions.HasMicrophone()) yield return Permissions.RequestMicrophone();
        yield return null;
        audioHelper?.WarmupCapture();
    }

    /// <summary>The only writer of the chat state.</summary>
    public void SetChatState(ChatState newState)
    {
        if (newState != chatState)
        {
            chatState = newState;
            Log.InfoFormat("[{0}] State -> {1}", Tag, newState);
            OnChatStateChanged?.Invoke(newState);
        }
        if (newState != ChatState.Idle) return;
        ShowPendingSuggestions();
        if (isRealtimeMode) return;
        WakeMonitor?.Refresh();
        if (!isRealtimeMode) audioHelper?.ReleaseCaptureIfIdle();
    }

    public void DebugForceState(ChatState state) => SetChatState(state);

    /// <summary>Opens a user turn now (talk button, TV voice key).</summary>
    public void StartTalking(bool realtimeMode)
    {
        WakeMonitor?.OnEnteredRealtime();
        isRealtimeMode = realtimeMode;
        ForgetHeldOffSpeech();
        ClearPlayback();
        PrepareNewTurn(false);
        SetChatState(ChatState.Listening);
        networkClient?.SetStopPlayback(true);
        networkClient?.StartConversation(realtimeMode, true);
        audioHelper?.StartRecord(realtimeMode);
        if (!realtimeMode) audioHelper?.StartPlayer();
        isSendingAudio = true;
        OnPttStarted?.Invoke();
    }

    /// <summary>Closes the push-to-talk turn.</summary>
    public void StopTalking()
    {
        lastAsrStopTimestamp = EngineTime.UnixMs;
        isSendingAudio = false;
        lock (audioPreRoll) audioPreRoll.Clear();
        audioHelper?.StopRecord();
        PumpUplink();
        networkClient?.StopConversation();
        SetChatState(ChatState.Processing);
    }

    public void SwitchToRealtimeMode()
    {
        // A push-to-talk turn still held: close it first. Its microphone records without the detector
        // and would otherwise stay open as it is (a start while recording does nothing), leaving
        // hands-free mode deaf, and the service would wait for the turn's stop.
        if (!isRealtimeMode && isSendingAudio) StopTalking();
        exitChatPendingTalkId = -1;
        CancelSpeculativeBargeIn();
        WakeMonitor?.OnEnteredRealtime();
        isRealtimeMode = true;
        ForgetHeldOffSpeech();
        isSendingAudio = false;
        lock (audioPreRoll) audioPreRoll.Clear();
        ClearPlayback();
        audioHelper?.ResetVadState();
        StartRoutine(RealtimeCapture());
        SetChatState(ChatState.Idle);
        Log.Info("[AppManager] Switched to Realtime mode (wait VAD)");
    }

    // Two frames give the wake-word engine time to release the microphone.
    private IEnumerator RealtimeCapture()
    {
        yield return null;
        yield return null;
        if (!isRealtimeMode) yield break;
        audioHelper?.StartRecord(true);
        yield return new WaitForSecondsRealtime(RealtimeCaptureCheckSeconds);
        if (isRealtimeMode && audioHelper != null && !audioHelper.IsCaptureLive)
        {
            Log.Warning("[AppManager] realtime capture not live, retry StartRecord");
            audioHelper.StopRecord();
            audioHelper.StartRecord(true);
        }
    }

    public void SwitchToPttMode()
    {
        isRealtimeMode = false;
        ForgetHeldOffSpeech();
        exitChatPendingTalkId = -1;
        isSendingAudio = false;
        CancelSpeculativeBargeIn();
        audioHelper?.StopRecord();
        StopPlayback();
        networkClient?.StopConversation();
        SetChatState(ChatState.Idle);
        WakeMonitor?.OnExitedRealtime();
        Log.Info("[AppManager] Switched to PTT mode");
    }

    public void Connect(string uuid)
    {
        currentUuid = uuid ?? "";
        networkClient?.Connect(currentUuid);
    }

    public void Disconnect()
    {
        CancelSpeculativeBargeIn();
        networkClient?.Disconnect(true);
        audioHelper?.StopRecord();
        StopPlayback();
        SetChatState(ChatState.Idle);
    }

    public void ApplyUserConfig(SettingsMap config) => networkClient?.SetConfig(config);

    public void ApplySavedSettings(SettingsMap payload, Action<bool, string?>? done) => networkClient?.ApplySavedSettings(payload, done);

    public void ApplyTransportPreference() => networkClient?.ApplyTransportPreference();

    public static void ApplyRenderFrameRate()
    {
        Application.VSyncCount = 0;
        Application.TargetFrameRate = RenderFrameRate;
    }

    /// <summary>Raises <see cref="OnPlaybackRms"/>; the audio engine's loudness report and the offline talk demo feed it.</summary>
    public void RaisePlaybackRms(float rms) => OnPlaybackRms?.Invoke(rms);

    private void RaiseVolumeChanged(int vol) => OnVolumeChanged?.Invoke(vol);

    protected override void OnApplicationPause(bool paused)
    {
        if (isDuplicate) return;
        if (paused)
        {
            AndroidBridge.StartForegroundGuard();
            Log.Info("[AppManager] App paused — keep network/audio, foreground service on");
        }
        else
        {
            ApplyRenderFrameRate();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (isDuplicate) return;
        if (!focused)
        {
            AndroidBridge.StartForegroundGuard();
            return;
        }
        ApplyRenderFrameRate();
        IOSBridge.SetAudioCategory();
    }

    protected override void OnDestroy()
    {
        // A duplicate owns nothing; tearing down here would stop the live controller's guard.
        if (isDuplicate || Instance != this) return;
        AndroidBridge.StopForegroundGuard();
        if (networkClient != null)
        {
            networkClient.Disconnect(true);
            networkClient.StopTransports();
        }
        Instance = null;
    }
}
