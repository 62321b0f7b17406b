/*
 * Builds the HUD's objects and connects them to the application controller in both directions.
 * Start builds the tree, subscribes to the controller's events and applies its current state; if
 * there is no camera yet, Update keeps trying to build. Each later Update checks the mode, lays
 * out, drives the voice meter and the dot, and handles the pointer last, so that hits are tested
 * against the current layout. Controller events change captions, colours and chips, while card
 * clicks and holds call the controller. A non-null talkBtn marks the HUD as built, and many
 * methods do nothing before that.
 */
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// The conversation's visible interface, hanging in the 3D scene 1.55 in front of the main camera: status
/// dot and caption with a reasoning line, up to three suggestion chips, and the talk, mode and settings
/// cards. It follows the application controller through its events, reads the pointer itself and calls
/// the controller's operations. Main thread only.
/// </summary>
public sealed partial class WorldSpaceHud : Component
{
    public const string ObjectName = "WorldSpaceHud";
    /// <summary>
    /// Serves both as the HUD's offset from the camera and as the depth at which SafeViewport
    /// projects its corners, so the two stay on one plane.
    /// </summary>
    public const float Distance = 1.55f;
    public const string TalkCaptionPtt = "按住说话", TalkCaptionRealtime = "正在听";
    /// <summary>
    /// These name what a tap will do and not the current mode: start realtime chat, or stop it.
    /// </summary>
    public const string ModeCaptionPtt = "实时聊天", ModeCaptionRealtime = "停止聊天";
    public const string SettingsCaption = "设置";
    public static readonly Color SpeakingDot = new(0, 0.62f, 1, 1);
    public static readonly Color IdlePttDot = new(0.55f, 0.55f, 0.55f, 0.4f);

    /// <summary>
    /// Creates the settings panel under the HUD object; null (the default until the panel exists) leaves
    /// the settings card without a panel to open.
    /// </summary>
    public static Func<Transform, IHudSettingsPanel?>? SettingsPanelFactory { get; set; }

    private static readonly Vector3 HudLocalPosition = new(0, 0, Distance);

    private WorldSpaceButton? talkBtn, modeBtn, settingsBtn;
    private IHudSettingsPanel? settings;
    private Transform? topBar, statusHalo;
    private TextMesh? captionLabel, captionShadow, reasoningLabel, reasoningShadow;
    private SpriteRenderer? statusDot;
    /// <summary>
    /// Its length also limits how many suggestion texts are kept.
    /// </summary>
    private readonly WorldSpaceButton?[] sugBtns = new WorldSpaceButton?[3];
    /// <summary>
    /// Entry i belongs to chip i. An empty list means no chips, even after a new layout.
    /// </summary>
    private readonly List<string> sugTexts = new();
    private Color dotColor = new(0.55f, 0.55f, 0.55f, 0.45f);
    /// <summary>
    /// holding lasts from the press on the talk card to its release. hasTalkCaption is never
    /// cleared once set, and from then on status texts are ignored.
    /// </summary>
    private bool pulseDot, holding, hasTalkCaption;
    /// <summary>
    /// Microphone level from 0 to 1.
    /// </summary>
    private float micVol;
    /// <summary>
    /// Unscaled engine time of the last level report, compared with the same clock in
    /// DriveVoiceMeter.
    /// </summary>
    private double lastMicAt;
    private bool bodyArmed;
    private Vector3 bodyDownScreen;
    private string bodyRegion = "";
    private Camera? cam;
    /// <summary>
    /// The caption before wrapping, without the line breaks that the label's text contains.
    /// </summary>
    private string lastCaption = "";
    /// <summary>
    /// Lengths in HUD-local units. capRestX and capRestY are relative to the top bar, lastSafeTopY
    /// to the HUD. The sizes here serve until the first LayoutBars.
    /// </summary>
    private float dotSize = 0.028f, captionCharSize = 0.011f, captionMaxWidth = 0.7f, lastSafeTopY, capRestX, capRestY;
    private int lastW, lastH;
    /// <summary>
    /// Until this is set, lastSafeTopY holds no real value and PinCaption must not push the bar
    /// down against it.
    /// </summary>
    private bool laidOut;
    /// <summary>
    /// The very instance whose events were subscribed to, so OnDestroy unsubscribes from it even if
    /// App by then returns null or another one.
    /// </summary>
    private AppManager? subscribed;
    /// <summary>The talk mode the cards were last drawn for.</summary>
    private bool shownRealtime;

    public WorldSpaceButton? TalkButton => talkBtn;
    public WorldSpaceButton? ModeButton => modeBtn;
    public WorldSpaceButton? SettingsButton => settingsBtn;
    public IReadOnlyList<WorldSpaceButton?> SuggestionButtons => sugBtns;
    public IReadOnlyList<string> SuggestionTexts => sugTexts;
    public IHudSettingsPanel? Settings => settings;
    public TextMesh? CaptionLabel => captionLabel;
    public TextMesh? ReasoningLabel => reasoningLabel;
    public SpriteRenderer? StatusDot => statusDot;
    public Color DotColor => dotColor;
    public bool PulseDot => pulseDot;
    public bool Holding => holding;
    public bool HasTalkCaption => hasTalkCaption;
    public string LastCaption => lastCaption;
    public float MicVolume => micVol;
    public bool IsBuilt => talkBtn != null;

    /// <summary>
    /// Treats a destroyed controller as absent, so callers need only a null check.
    /// </summary>
    private static AppManager? App => AppManager.Instance is { IsDestroyed: false } a ? a : null;

    /// <summary>The HUD in the scene, else a new "WorldSpaceHud" object carrying one.</summary>
    public static WorldSpaceHud Ensure()
    {
        var existing = SceneObject.FindFirst<WorldSpaceHud>();
        if (existing != null) return existing;
        return new SceneObject(ObjectName).AddComponent<WorldSpaceHud>();
    }

    protected override void Start()
    {
        cam = Camera.Main;
        if (cam != null) cam.BackgroundColor = WorldSpaceButton.TableBg;
        // Built before subscribing, so an event finds the labels and cards in place when there is
        // a camera.
        Build();
        var app = App;
        if (app != null)
        {
            subscribed = app;
            app.OnStatusChanged += OnStatus;
            app.OnChatStateChanged += OnState;
            app.OnTextReceived += OnText;
            app.OnReasoningReceived += OnReasoning;
            app.OnPttStarted += ClearCaption;
            app.OnVolumeChanged += OnMicVolume;
            app.OnSuggestionsReady += OnSuggestions;
        }
        // Events report only later changes, so the present state is applied by hand; without a
        // controller it counts as idle.
        OnState(app?.CurrentState ?? ChatState.Idle);
    }

    protected override void OnDestroy()
    {
        var app = subscribed;
        if (app == null) return;
        // Cleared first, so a second call does nothing.
        subscribed = null;
        app.OnStatusChanged -= OnStatus;
        app.OnChatStateChanged -= OnState;
        app.OnTextReceived -= OnText;
        app.OnReasoningReceived -= OnReasoning;
        app.OnPttStarted -= ClearCaption;
        app.OnVolumeChanged -= OnMicVolume;
        app.OnSuggestionsReady -= OnSuggestions;
    }

    /// <summary>Creates the scene tree under the camera (nothing without a camera).</summary>
    private void Build()
    {
        if (cam == null) return;
        AttachToCamera();
        var root = Transform;

        // The order matters: CaptionText parents its labels to topBar, and LayoutHud at the end
        // needs all three cards.
        topBar = new SceneObject("TopBar", SceneObject).Transform;
        var halo = Disc(topBar, "StatusDotHalo", new Vector3(0, 0, 0.005f), 21, new Color(0, 0, 0, 0.22f), 1.22f * dotSize);
        statusHalo = halo.Transform;
        statusDot = Disc(topBar, "StatusDot", Vector3.Zero, 22, dotColor, dotSize);
        // Each shadow has a sorting order one below its text and sits slightly farther from the
        // camera.
        captionShadow = CaptionText("CaptionShadow", new Vector3(0.034f, 0, -0.01f), 20, new Color(0, 0, 0, 0.38f), captionCharSize, 34);
        captionLabel = CaptionText("Caption", new Vector3(0.034f, 0, -0.02f), 21, Color.White, captionCharSize, 34);
        reasoningShadow = CaptionText("ReasonShadow", new Vector3(0.034f, -0.04f, -0.01f), 19, new Color(0, 0, 0, 0.32f), 0.88f * captionCharSize, 28);
        reasoningLabel = CaptionText("Reasoning", new Vector3(0.034f, -0.04f, -0.02f), 20, new Color(0.78f, 0.78f, 0.84f, 0.9f), 0.88f * captionCharSize, 28);

        for (int i = 0; i < sugBtns.Length; i++)
        {
            var chip = WorldSpaceButton.Create(root, "Sug" + i, "", 50, Vector3.Zero, new Vector2(0.4f, 0.06f), WorldSpaceButton.LBlack);
            // A copy per pass. The handler would otherwise capture the loop variable itself, and
            // each chip would report the value 3 left after the loop.
            int index = i;
            chip.OnClick += () => ClickSuggestion(index);
            chip.SceneObject.SetActive(false);
            sugBtns[i] = chip;
        }

        // Positions and sizes given to the cards here last only until the LayoutHud call below
        // places them, provided the visible area is large enough.
        talkBtn = WorldSpaceButton.Create(root, "TalkBtn", "", 36, new Vector3(0, -0.42f, 0), new Vector2(0.58f, 0.2f), WorldSpaceButton.Blue);
        talkBtn.HoldMode = true;
        talkBtn.OnPress += BeginPtt;
        talkBtn.OnRelease += EndPtt;
        modeBtn = WorldSpaceButton.Create(root, "ModeBtn", "", 24, new Vector3(-0.38f, -0.42f, 0), new Vector2(0.22f, 0.16f), WorldSpaceButton.Orange);
        modeBtn.OnClick += ToggleMode;
        settingsBtn = WorldSpaceButton.Create(root, "SettingsBtn", "", 25, new Vector3(0.38f, -0.42f, 0), new Vector2(0.22f, 0.16f), WorldSpaceButton.LBlack);

        settings = SettingsPanelFactory?.Invoke(root);
        // The panel may close without going through ToggleSettings, so the cards are brought back
        // and laid out from its own event.
        if (settings != null) settings.OnClosed += () => { ShowCards(true); LayoutHud(true); };
        settingsBtn.OnClick += ToggleSettings;

        // Forced, because the first layout must not depend on the screen size having changed.
        LayoutHud(true);
    }

    private SpriteRenderer Disc(Transform parent, string name, Vector3 localPos, int order, Color color, float scale)
    {
        var obj = new SceneObject(name, parent.SceneObject);
        obj.Transform.LocalPosition = localPos;
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.Sprite = WorldSpaceButton.CircleSprite;
        sr.Color = color;
        sr.SortingOrder = order;
        sr.CastShadows = false;
        sr.ReceiveShadows = false;
        return sr;
    }

    /// <summary>
    /// Call only once topBar exists. The text starts empty and is filled in by SetCaption or
    /// SetReasoning.
    /// </summary>
    private TextMesh CaptionText(string name, Vector3 localPos, int order, Color color, float characterSize, int fontSize)
    {
        var tm = WorldTextFont.Make(topBar!, name, "", localPos, order, color, characterSize, fontSize, TextAnchor.UpperLeft);
        tm.LineSpacing = 0.9f;
        return tm;
    }

    private void ToggleSettings()
    {
        if (settings == null) return;
        if (settings.IsOpen) settings.Close();
        else settings.Open();
        // Forced so that the panel is placed, or the cards return, in this same frame.
        LayoutHud(true);
    }

    protected override void Update()
    {
        // No camera was found so far. Tries again each frame, and normal updates begin in the
        // frame after a successful build.
        if (talkBtn == null)
        {
            cam = Camera.Main;
            if (cam != null) Build();
            return;
        }
        // A replaced camera is only picked up here; LayoutHud then moves the HUD over to it.
        if (cam == null || cam.IsDestroyed) cam = Camera.Main;
        // A mode switch that leaves the state unchanged raises no state event (wake word, exit intent):
        // redraw the cards and the dot for the new mode anyway.
        var app = App;
        if (app != null && app.IsRealtimeMode != shownRealtime) OnState(app.CurrentState);
        LayoutHud(false);
        DriveVoiceMeter();
        if (statusDot != null)
        {
            if (pulseDot)
            {
                // One pulse per second.
                float p = (MathF.Sin(2 * MathF.PI * (float)EngineTime.Time) + 1) / 2;
                // p runs from 0 to 1, giving an alpha of 0.22 to 1 and a size of 0.92 to 1.06
                // times dotSize. At time 0.25 p is 1 and the dot is full; at 0.75 p is 0 and it is
                // faintest.
                statusDot.Color = dotColor.WithAlpha(0.22f + 0.78f * p);
                float s = dotSize * (0.92f + 0.14f * p);
                statusDot.Transform.LocalScale = new Vector3(s, s, 1);
            }
            else
            {
                // Restores colour and size each frame, so a pulse that stops midway leaves no
                // trace.
                statusDot.Color = dotColor;
                statusDot.Transform.LocalScale = new Vector3(dotSize, dotSize, 1);
            }
        }
        HandlePointer();
    }

    /// <summary>Follows the chat state: status dot, pulse, chips, and the talk and mode cards' colours and captions.</summary>
    public void OnState(ChatState state)
    {
        if (talkBtn == null || modeBtn == null) return;
        var app = App;
        bool realtime = app != null && app.IsRealtimeMode;
        // Recorded here so that Update does not apply the same mode again in the next frame.
        shownRealtime = realtime;
        switch (state)
        {
            case ChatState.Speaking: SetDot(SpeakingDot, true); HideSuggestions(); break;
            case ChatState.Processing: SetDot(WorldSpaceButton.Orange, true); HideSuggestions(); break;
            case ChatState.Listening: SetDot(WorldSpaceButton.Green, true); HideSuggestions(); break;
            // Chips are left alone in this case, since idle is the state in which they are shown.
            default:
                if (realtime) SetDot(WorldSpaceButton.Green, true);
                else SetDot(IdlePttDot, false);
                break;
        }
        // In push-to-talk mode the card stays blue in each state; only realtime mode colours it by
        // state.
        talkBtn.SetColor(!realtime ? WorldSpaceButton.Blue
            : state == ChatState.Speaking ? WorldSpaceButton.Red
            : state == ChatState.Processing ? WorldSpaceButton.Orange
            : WorldSpaceButton.Green);
        modeBtn.SetColor(realtime ? WorldSpaceButton.Red : WorldSpaceButton.Orange);
        ApplyCardCaptions();
    }

    private void SetDot(Color color, bool pulse)
    {
        dotColor = color;
        pulseDot = pulse;
    }

    /// <summary>The mode card: realtime off or on. The dot and the talk card follow at once.</summary>
    public void ToggleMode()
    {
        var app = App;
        if (app == null || modeBtn == null) return;
        if (app.IsRealtimeMode)
        {
            app.SwitchToPttMode();
            modeBtn.SetColor(WorldSpaceButton.Orange);
        }
        else
        {
            app.SwitchToRealtimeMode();
            modeBtn.SetColor(WorldSpaceButton.Red);
        }
        ApplyCardCaptions();
        // The switch raises a state change only when the state changes; refresh the dot and the talk card
        // anyway so they never show the previous mode.
        OnState(app.CurrentState);
    }

    /// <summary>
    /// Runs on the talk card's press. In realtime mode a press starts nothing, because talking is
    /// not controlled by the card there.
    /// </summary>
    private void BeginPtt()
    {
        var app = App;
        if (app != null && !app.IsRealtimeMode) app.StartTalking(false);
    }

    private void EndPtt()
    {
        var app = App;
        if (app != null && !app.IsRealtimeMode) app.StopTalking();
    }

    /// <summary>
    /// Any non-empty text ends the reasoning line and the chips. A user's text then becomes the
    /// caption.
    /// </summary>
    public void OnText(bool isUser, string text, int talkId, int index)
    {
        if (string.IsNullOrEmpty(text)) return;
        hasTalkCaption = true;
        HideSuggestions();
        SetReasoning("");
        if (isUser)
        {
            if (captionLabel != null) captionLabel.Color = Color.White;
            SetCaption(text);
        }
        // AI sentences go to the wall caption; the HUD's caption is cleared while the character answers.
        else SetCaption("");
    }

    /// <summary>
    /// Text arrives in pieces, and each is added to what the label already shows and wrapped again.
    /// OnText and ClearCaption empty the line, which starts a new series.
    /// </summary>
    public void OnReasoning(string text, int talkId)
    {
        if (string.IsNullOrEmpty(text)) return;
        hasTalkCaption = true;
        SetReasoning((reasoningLabel?.Text ?? "") + text);
    }

    /// <summary>A push-to-talk turn starts.</summary>
    public void ClearCaption()
    {
        // Set even though the caption becomes empty, so a status text cannot take its place during
        // the turn.
        hasTalkCaption = true;
        if (captionLabel != null) captionLabel.Color = Color.White;
        SetCaption("");
        SetReasoning("");
        HideSuggestions();
    }

    /// <summary>Status texts show only until the first conversation caption.</summary>
    public void OnStatus(string status)
    {
        if (!string.IsNullOrEmpty(status) && !hasTalkCaption) SetCaption(status);
    }

    public void OnMicVolume(int vol)
    {
        // Level 4 gives 0.5, levels from 8 up give 1, and negative ones give 0.
        micVol = Math.Clamp(vol * 0.125f, 0f, 1f);
        lastMicAt = EngineTime.UnscaledTime;
    }

    private void DriveVoiceMeter()
    {
        if (talkBtn == null) return;
        var app = App;
        // The meter runs during a hold or throughout realtime mode, but not while the panel is
        // open.
        bool live = !(settings?.IsOpen ?? false) && (holding || (app != null && app.IsRealtimeMode));
        // After 0.09 seconds without a report the level loses 35 % per call, so 1 becomes 0.65,
        // then 0.42, and fades out instead of freezing at the last value.
        if (EngineTime.UnscaledTime - lastMicAt > 0.09) micVol -= 0.35f * micVol;
        talkBtn.SetVoiceMeter(live, live ? MathUtil.Clamp01(micVol) : 0f);
    }

    public void OnSuggestions(List<string> list, int talkId)
    {
        var app = App;
        // Suggestions that arrive once the conversation has moved on are dropped. This leaves the
        // current texts unchanged.
        if (app != null && app.CurrentState != ChatState.Idle) return;
        sugTexts.Clear();
        if (list != null)
            foreach (var s in list)
            {
                // Empty entries use up no chip: "a", "", "b", "c", "d" gives a, b and c.
                if (string.IsNullOrEmpty(s)) continue;
                sugTexts.Add(s);
                if (sugTexts.Count == sugBtns.Length) break;
            }
        LayoutSuggestions();
    }

    /// <summary>
    /// Clears the texts as well as hiding the chips; otherwise the next LayoutSuggestions in the
    /// idle state would show them again.
    /// </summary>
    public void HideSuggestions()
    {
        sugTexts.Clear();
        foreach (var chip in sugBtns) chip?.SceneObject.SetActive(false);
    }

    public void ClickSuggestion(int i)
    {
        // The list may have been emptied or shortened since the chip was pressed.
        if (i < 0 || i >= sugTexts.Count) return;
        // Read before HideSuggestions, which clears the list.
        string text = sugTexts[i];
        HideSuggestions();
        App?.SubmitSuggestion(text);
    }
}
