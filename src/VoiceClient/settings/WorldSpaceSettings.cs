using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.UI;

/// <summary>
/// The settings panel floating in the 3D scene: model and voice choice, nickname, prompt, memory,
/// speaker lock, wake word and transport, with save and memory clearing through the settings service.
/// Created on demand by the HUD (<see cref="Ensure"/>), which opens it, lays it out and feeds it the
/// pointer while it is open. Main thread only; service answers arrive through the dispatcher.
/// </summary>
public sealed partial class WorldSpaceSettings : Component, IHudSettingsPanel
{
    public const string ObjectName = "WorldSpaceSettings";
    public const string CacheKey = "settings_cache";
    public const string ConfirmClearMsg = "确定要清除所有记忆吗？此操作不可撤销。";
    public const string SavedMsg = "保存成功！配置已更新。";
    public const string LoadingMsg = "正在加载...";
    public const string LoadFailedPrefix = "加载失败: ";
    public const string SaveFailedFallback = "保存失败";
    public const string MemoryClearedMsg = "记忆已清除";
    public const string ClearFailedPrefix = "清除记忆失败: ";
    public const string SwitchedUdpMsg = "已切换 UDP，正在重连";
    public const string SwitchedKcpMsg = "已切换 KCP，正在重连";
    public const string DefaultWakeWord = UserManager.DefaultWakeWord;
    /// <summary>How long the clear button waits for its confirming second press, in real seconds.</summary>
    public const double ConfirmClearSeconds = 3.0;

    /// <summary>The panel most recently created; cleared when that panel is destroyed.</summary>
    public static WorldSpaceSettings? Instance { get; private set; }

    /// <summary>Raised when an open panel closes.</summary>
    public event Action? OnClosed;

    private bool isOpen;
    private int openings;
    internal readonly List<OptionItem> llmList = new(), voiceList = new();
    internal int llmIdx, voiceIdx;
    internal string nickname = "", prompt = "";
    internal bool memoryOn, speakerLock, wakeOn;
    internal string wakeWord = DefaultWakeWord;
    internal bool busy, confirmClear;
    internal double confirmClearAt;
    internal EditField editing = EditField.None;

    public bool IsOpen => isOpen;
    public IReadOnlyList<OptionItem> LlmOptions => llmList;
    public IReadOnlyList<OptionItem> VoiceOptions => voiceList;
    public int LlmIndex => llmIdx;
    public int VoiceIndex => voiceIdx;
    public string Nickname => nickname;
    public string Prompt => prompt;
    public bool MemoryOn => memoryOn;
    public bool SpeakerLock => speakerLock;
    public bool WakeOn => wakeOn;
    public string WakeWord => wakeWord;
    public bool Busy => busy;
    public bool ConfirmingClear => confirmClear;
    public EditField Editing => editing;
    /// <summary>The text on the status line.</summary>
    public string StatusText => status?.Text ?? lastStatus;

    /// <summary>
    /// The panel, created on first use as a hidden object "WorldSpaceSettings" at the origin of
    /// <paramref name="parent"/>. The HUD opens it with <c>WorldSpaceSettings.Ensure(parent).Open()</c>.
    /// </summary>
    public static WorldSpaceSettings Ensure(Transform? parent)
    {
        if (Instance != null && !Instance.IsDestroyed) return Instance;
        var obj = new SceneObject(ObjectName);
        if (parent != null) obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        return obj.AddComponent<WorldSpaceSettings>();
    }

    protected override void Awake()
    {
        Instance = this;
        SceneObject.SetActive(false);
    }

    public void Open()
    {
        if (panelRoot == null) Build();
        isOpen = true;
        laidOut = null;
        SceneObject.SetActive(true);
        confirmClear = false;
        editing = EditField.None;
        SetStatus(LoadingMsg);
        PullFromUser();
        RefreshDisplay();
        TryApplyCache();
        // An answer belongs to its opening: one that comes after the panel was closed and opened again is
        // older than what the new opening fetches, and must not overwrite it.
        int thisOpening = ++openings;
        SettingsClient.Fetch(ConfigId(), (dict, err) => { if (thisOpening == openings) OnFetched(dict, err); });
    }

    public void Close()
    {
        if (!isOpen)
        {
            SceneObject.SetActive(false);
            return;
        }
        isOpen = false;
        editing = EditField.None;
        DropKeyboard();
        HideEditor();
        SceneObject.SetActive(false);
        OnClosed?.Invoke();
    }

    public void Toggle()
    {
        if (isOpen) Close();
        else Open();
    }

    protected override void Update()
    {
        if (!isOpen) return;
        if (confirmClear && EngineTime.RealtimeSinceStartup - confirmClearAt > ConfirmClearSeconds)
        {
            confirmClear = false;
            RefreshDisplay();
        }
        PollKeyboard();
        EditorPass();
    }

    protected override void OnDestroy()
    {
        DropKeyboard();
        DestroyEditor();
        if (Instance == this) Instance = null;
    }
}
