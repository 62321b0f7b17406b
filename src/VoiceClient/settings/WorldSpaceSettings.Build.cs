/*
 * Creates the panel's sprites, texts and buttons once, with provisional sizes at the origin, and
 * ties each button to its handler. Placement comes afterwards from Layout, and the current values
 * come from RefreshDisplay, so what Build writes is only a starting state. Both of those methods
 * return while panelRoot is null and otherwise dereference the controls without further checks, so
 * a control they use has to be created in Build. The status text is held apart from its mesh,
 * which lets SetStatus be called before the panel exists.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>The panel's controls: sprites, text meshes and cards under a child object "Panel".</summary>
public sealed partial class WorldSpaceSettings
{
    public const string Title = "设置";
    public const string LlmLabel = "大语言模型";
    public const string VoiceLabel = "声音角色";
    public const string NickLabel = "我的昵称";
    public const string PromptLabel = "提示词 (Prompt)";
    public const string MemoryLabel = "启用长期记忆";
    public const string SpeakerLockLabel = "仅当前说话人可打断";
    public const string SpeakerLockHint = "AI 说话时只有正在对话的人可以打断；AI 不说话时其他人可以接着说。";
    public const string WakeLabel = "语音唤醒";
    public const string WakeWordLabel = "唤醒词";
    public const string TransportLabel = "语音传输协议";
    public const string TransportHint = "UDP 更适合 4G 实时语音。KCP 是旧通道。切换后立即重连。";
    /// <summary>
    /// Stands in for an empty nickname, wake word or prompt on the panel. It is display only:
    /// editing starts from FieldValue, which yields the empty text and not this one.
    /// </summary>
    public const string EditPlaceholder = "点此编辑";
    public const string On = "开", Off = "关";
    public const string CloseText = "关闭", PrevText = "<", NextText = ">", UdpText = "UDP", KcpText = "KCP";
    /// <summary>
    /// The clear button switches from the first text to the second while confirmClear is set, and
    /// the save button from the third to the fourth while busy is set.
    /// </summary>
    public const string ClearText = "清除记忆", ConfirmText = "确定", SaveText = "保存", SavingText = "正在保存...";
    /// <summary>
    /// FitWidth measures the ellipsis as exactly one character, so a replacement of several
    /// characters would be measured too narrow.
    /// </summary>
    public const string EmptyMark = "—", Ellipsis = "…";

    /// <summary>
    /// Doubles as the "panel is built" flag: Layout and RefreshDisplay test only this field before
    /// using the other controls.
    /// </summary>
    private SceneObject? panelRoot;
    private SpriteRenderer? panelBg, promptBoxBg, divider;
    private TextMesh? title, status, llmLab, voiceLab, nickLab, promptLab, llmValue, voiceValue, promptValue;
    private TextMesh? memLabel, lockLabel, lockHint, wakeLabel, wakeWordLab, transportLabel, transportHint;
    private WorldSpaceButton? closeBtn, llmPrev, llmNext, voicePrev, voiceNext, nickBtn, promptBtn;
    private WorldSpaceButton? memBtn, lockBtn, wakeBtn, wakeWordBtn, transportBtn, clearBtn, saveBtn;
    /// <summary>
    /// Filled at the end of Build and exposed through Buttons; a button left out of it would be
    /// drawn but missing from that list.
    /// </summary>
    private readonly List<WorldSpaceButton> hits = new();
    private Camera? cam;
    /// <summary>
    /// Last status asked for, kept even while there is no mesh to show it; never null, since
    /// SetStatus turns null into an empty string.
    /// </summary>
    private string lastStatus = "";

    /// <summary>The panel's buttons in hit-test order.</summary>
    public IReadOnlyList<WorldSpaceButton> Buttons => hits;
    public WorldSpaceButton? CloseButton => closeBtn;
    public WorldSpaceButton? SaveButton => saveBtn;
    public WorldSpaceButton? ClearButton => clearBtn;
    public WorldSpaceButton? TransportButton => transportBtn;
    public WorldSpaceButton? NickButton => nickBtn;
    public WorldSpaceButton? PromptButton => promptBtn;
    public WorldSpaceButton? WakeWordButton => wakeWordBtn;
    public WorldSpaceButton? MemoryButton => memBtn;
    public WorldSpaceButton? LockButton => lockBtn;
    public WorldSpaceButton? WakeButton => wakeBtn;
    public TextMesh? LlmValueText => llmValue;
    public TextMesh? VoiceValueText => voiceValue;
    public TextMesh? PromptValueText => promptValue;
    public SceneObject? PanelObject => panelRoot;

    private void Build()
    {
        panelRoot = new SceneObject("Panel", SceneObject);
        var t = panelRoot.Transform;
        // Sorting orders stack the panel: background 70, prompt box and divider 71, texts 72,
        // prompt text and ordinary buttons 73, save 74, close 80. A new control needs an order
        // that fits between these.
        panelBg = Slice(t, "Bg", new Vector2(0.7f, 0.8f), new Color(0.1f, 0.11f, 0.12f, 1), 70);

        var white = new Color(1, 1, 1, 1);
        var labelCol = new Color(1, 1, 1, 0.78f);
        var hintCol = new Color(1, 1, 1, 0.52f);
        // Character size, font size and anchor given to the texts here hold only until the first
        // Layout, which sets them again from the height of the view. The title's wording is
        // written only here, while RefreshDisplay rewrites the field labels.
        title = Text(t, "Title", Title, white, 72, 0.011f, 36, TextAnchor.MiddleLeft);
        status = Text(t, "Status", "", new Color(1, 1, 1, 0.62f), 72, 0.0076f, 26, TextAnchor.MiddleLeft);
        llmLab = Text(t, "LlmLab", LlmLabel, labelCol, 72, 0.0074f, 26, TextAnchor.MiddleLeft);
        voiceLab = Text(t, "VoiceLab", VoiceLabel, labelCol, 72, 0.0074f, 26, TextAnchor.MiddleLeft);
        nickLab = Text(t, "NickLab", NickLabel, labelCol, 72, 0.0074f, 26, TextAnchor.MiddleLeft);
        promptLab = Text(t, "PromptLab", PromptLabel, labelCol, 72, 0.0074f, 26, TextAnchor.MiddleLeft);
        llmValue = Text(t, "LlmVal", "", white, 72, 0.0086f, 30, TextAnchor.MiddleLeft);
        voiceValue = Text(t, "VoiceVal", "", white, 72, 0.0086f, 30, TextAnchor.MiddleLeft);
        // One order above the other texts, because Layout moves the prompt button to 72 and this
        // text has to be drawn over it.
        promptValue = Text(t, "PromptVal", "", new Color(1, 1, 1, 0.95f), 73, 0.0078f, 28, TextAnchor.UpperLeft);
        promptValue.LineSpacing = 0.92f;
        memLabel = Text(t, "MemLab", MemoryLabel, white, 72, 0.0082f, 28, TextAnchor.MiddleLeft);
        lockLabel = Text(t, "LockLab", SpeakerLockLabel, white, 72, 0.0082f, 28, TextAnchor.MiddleLeft);
        lockHint = Text(t, "LockHint", SpeakerLockHint, hintCol, 72, 0.0066f, 24, TextAnchor.UpperLeft);
        lockHint.LineSpacing = 0.92f;
        wakeLabel = Text(t, "WakeLab", WakeLabel, white, 72, 0.0082f, 28, TextAnchor.MiddleLeft);
        wakeWordLab = Text(t, "WakeWordLab", WakeWordLabel, labelCol, 72, 0.0074f, 26, TextAnchor.MiddleLeft);
        transportLabel = Text(t, "TrLab", TransportLabel, white, 72, 0.0082f, 28, TextAnchor.MiddleLeft);
        transportHint = Text(t, "TrHint", TransportHint, hintCol, 72, 0.0066f, 24, TextAnchor.UpperLeft);
        transportHint.LineSpacing = 0.92f;
        // The visible background of the prompt field. The prompt button laid over it by Layout is
        // fully transparent and only supplies the clickable area.
        promptBoxBg = Slice(t, "PromptBox", new Vector2(0.4f, 0.1f), new Color(0.16f, 0.17f, 0.18f, 1), 71);
        divider = Slice(t, "Divider", new Vector2(0.4f, 0.003f), new Color(1, 1, 1, 0.12f), 71);

        closeBtn = Button(t, "Close", WorldSpaceButton.LBlack, CloseText, 80, Close);
        llmPrev = Button(t, "LlmPrev", WorldSpaceButton.Black, PrevText, 73, PrevModel);
        llmNext = Button(t, "LlmNext", WorldSpaceButton.Black, NextText, 73, NextModel);
        voicePrev = Button(t, "VoicePrev", WorldSpaceButton.Black, PrevText, 73, PrevVoice);
        voiceNext = Button(t, "VoiceNext", WorldSpaceButton.Black, NextText, 73, NextVoice);
        nickBtn = Button(t, "Nick", WorldSpaceButton.LBlack, "", 73, () => BeginEdit(EditField.Nick));
        promptBtn = Button(t, "Prompt", new Color(0.18f, 0.19f, 0.2f, 1), "", 73, () => BeginEdit(EditField.Prompt));
        // Laid out invisible over the prompt box: its drop shadow would darken the box.
        promptBtn.Transform.Find("Shadow")?.SceneObject.SetActive(false);
        memBtn = Button(t, "Mem", WorldSpaceButton.LBlack, Off, 73, ToggleMemory);
        lockBtn = Button(t, "Lock", WorldSpaceButton.LBlack, Off, 73, ToggleSpeakerLock);
        wakeBtn = Button(t, "Wake", WorldSpaceButton.LBlack, Off, 73, ToggleWake);
        // The default wake word is just the first caption; RefreshDisplay replaces it with the
        // wakeWord field, or with the placeholder when that is empty.
        wakeWordBtn = Button(t, "WakeWord", WorldSpaceButton.LBlack, DefaultWakeWord, 73, () => BeginEdit(EditField.WakeWord));
        transportBtn = Button(t, "Transport", WorldSpaceButton.Blue, UdpText, 73, OnTransportToggle);
        clearBtn = Button(t, "Clear", WorldSpaceButton.Red, ClearText, 73, OnClearMemory);
        saveBtn = Button(t, "Save", WorldSpaceButton.Blue, SaveText, 74, OnSave);

        // Clearing first keeps buttons of an earlier build out of the list if Build runs again.
        hits.Clear();
        hits.AddRange(new[] { closeBtn, llmPrev, llmNext, voicePrev, voiceNext, nickBtn, promptBtn, memBtn, lockBtn, wakeBtn, wakeWordBtn, transportBtn, clearBtn, saveBtn });
        // Handed to the edit box on each pass. It may be null here, in which case the edit box
        // falls back to the camera it used last or to the main camera.
        cam = Camera.Main;
        // Replays a status set before the mesh existed. An empty one needs no write, as the mesh
        // was created with empty text.
        if (lastStatus.Length > 0) status.Text = lastStatus;
    }

    /// <summary>
    /// Makes a flat coloured rectangle from the shared white sprite. Sliced drawing lets Layout
    /// resize it through Size alone, without scaling the transform, and shadows are off because it
    /// is a flat interface element.
    /// </summary>
    private static SpriteRenderer Slice(Transform parent, string name, Vector2 size, Color color, int order)
    {
        var obj = new SceneObject(name, parent.SceneObject);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = WorldSpaceButton.WhiteSprite;
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Size = size;
        sr.Color = color;
        sr.SortingOrder = order;
        sr.CastShadows = false;
        sr.ReceiveShadows = false;
        return sr;
    }

    /// <summary>
    /// Every text starts at the origin of its parent; its real place is given by Layout.
    /// </summary>
    private static TextMesh Text(Transform parent, string name, string text, Color color, int order, float cs, int fontSize, TextAnchor anchor) =>
        WorldTextFont.Make(parent, name, text, Vector3.Zero, order, color, cs, fontSize, anchor);

    /// <summary>
    /// Creates the button with a provisional card size, which SetCard replaces during layout, and
    /// subscribes the handler once. An empty caption is skipped, so the nickname and prompt buttons
    /// start blank.
    /// </summary>
    private static WorldSpaceButton Button(Transform parent, string name, Color color, string text, int order, Action click)
    {
        var b = WorldSpaceButton.Create(parent, name, "", order, Vector3.Zero, new Vector2(0.12f, 0.045f), color);
        if (text.Length > 0) b.ShowText(text);
        b.OnClick += click;
        return b;
    }

    /// <summary>Sets the status line; a missing text shows as empty.</summary>
    public void SetStatus(string? text)
    {
        // Stored before the null check on the mesh, so that a call made too early is not lost:
        // Build picks the text up later.
        lastStatus = text ?? "";
        if (status != null) status.Text = lastStatus;
    }
}
