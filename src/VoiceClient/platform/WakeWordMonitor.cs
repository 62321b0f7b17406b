using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.Platform;

/// <summary>
/// Decides when the wake-word recogniser listens (wake word on, controller idle in push-to-talk, no
/// cool-down), takes its hypotheses and switches the controller to realtime mode on a match. At most
/// one exists. Main thread only: the recogniser's reports arrive there too.
/// </summary>
public sealed class WakeWordMonitor : Component, IWakeWordMonitor
{
    public const string ObjectName = AndroidBridge.DefaultWakeObjectName;
    /// <summary>No arming and no match for this long after a match and after leaving realtime mode.</summary>
    public const double CooldownSeconds = 2.5;

    public static WakeWordMonitor? Instance { get; private set; }

    private bool armed;
    private bool nativeRunning;
    private double cooldownUntil;
    private string lastHyp = "";
    private bool isDuplicate;
    // The phrase the running recogniser was started for: it listens for that one until it is started again.
    private string listeningFor = "";

    public bool Armed => armed;
    public bool NativeRunning => nativeRunning;
    public double CooldownUntil => cooldownUntil;
    public string LastHypothesis => lastHyp;

    /// <summary>The monitor, created on a new object "WakeWordMonitor" under <paramref name="parent"/> when there is none.</summary>
    public static WakeWordMonitor Ensure(SceneObject? parent)
    {
        if (Instance != null && !Instance.IsDestroyed) return Instance;
        return new SceneObject(ObjectName, parent).AddComponent<WakeWordMonitor>();
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            isDuplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    private static double Now => EngineTime.UnscaledTime;

    /// <summary>
    /// Wake word on with a real phrase, controller present, idle and not in realtime mode, cool-down over.
    /// Not during a push-to-talk turn or a reply: the recogniser hears the raw microphone, so on loudspeakers
    /// the character's own voice (saying its name) would wake it.
    /// </summary>
    public bool ShouldArm()
    {
        var user = UserManager.Instance;
        if (!user.WakeWordEnabled || string.IsNullOrWhiteSpace(user.WakeWord)) return false;
        var app = AppManager.Instance;
        if (app == null || app.IsRealtimeMode || app.CurrentState != ChatState.Idle) return false;
        return Now >= cooldownUntil;
    }

    protected override void Update()
    {
        if (isDuplicate) return;
        if (ShouldArm() != armed || PhraseChanged) Refresh();
    }

    public void Refresh()
    {
        if (isDuplicate) return;
        if (ShouldArm())
        {
            // A phrase changed in the settings while armed: the recogniser must be started again to hear it.
            if (PhraseChanged) StopListening();
            StartListening();
        }
        else StopListening();
    }

    private bool PhraseChanged => nativeRunning && !string.Equals(listeningFor, UserManager.Instance.WakeWord ?? "", StringComparison.Ordinal);

    public void OnEnteredRealtime() => StopListening();

    public void OnExitedRealtime()
    {
        cooldownUntil = Now + CooldownSeconds;
        Refresh();
    }

    private void StartListening()
    {
        armed = true;
        if (nativeRunning) return;
        listeningFor = UserManager.Instance.WakeWord ?? "";
        AndroidBridge.StartWakeWordListening(SceneObject.Name);
        // Set even when the start failed: it is not retried before the next stop.
        nativeRunning = true;
        Log.Info("[WakeWordMonitor] armed phrase=\"" + UserManager.Instance.WakeWord + "\"");
    }

    private void StopListening()
    {
        armed = false;
        if (!nativeRunning) return;
        AndroidBridge.StopWakeWordListening();
        nativeRunning = false;
        Log.Info("[WakeWordMonitor] disarmed");
    }

    /// <summary>A recognised text from the recogniser.</summary>
    public void OnNativeHypothesis(string? text)
    {
        if (isDuplicate || string.IsNullOrEmpty(text)) return;
        lastHyp = text;
        var user = UserManager.Instance;
        var app = AppManager.Instance;
        if (!user.WakeWordEnabled || (app != null && (app.IsRealtimeMode || app.CurrentState != ChatState.Idle))) return;
        string phrase = user.WakeWord ?? "";
        if (!WakeWordMatcher.Matches(text, phrase) || Now < cooldownUntil) return;

        Log.Info("[WakeWordMonitor] matched \"" + text + "\" ~= \"" + phrase + "\"");
        cooldownUntil = Now + CooldownSeconds;
        StopListening();
        if (app == null) return;
        MainThreadDispatcher.Post(() =>
        {
            var current = AppManager.Instance;
            if (current == null || current.IsDestroyed || current.IsRealtimeMode) return;
            current.SwitchToRealtimeMode();
            StopListening();
        });
    }

    /// <summary>A status line from the recogniser.</summary>
    public void OnNativeStatus(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        Log.Info("[WakeWordMonitor] native: " + text);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (isDuplicate) return;
        if (paused) StopListening();
        else Refresh();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (isDuplicate) return;
        if (!focused) StopListening();
        else Refresh();
    }

    protected override void OnDestroy()
    {
        if (isDuplicate) return;
        StopListening();
        if (Instance == this) Instance = null;
    }
}
