/*
 * Builds the object tree of the chat UI in code and wires the component fields. Build makes the
 * canvas, layouts and widgets and returns the controller that holds them, while MakePage goes to
 * the pager as its page factory. Both rest on Box, which places a rectangle in its parent's
 * coordinates, and on Image and Label, which give a rectangle its look or text. Positions are
 * lower-left corners with y pointing up; those of the main widgets are computed from the screen
 * size at the moment Build runs.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// The scene content of the screen-space chat UI: a canvas with the event system, the three device
/// layouts, the status line, the talk/mode/settings buttons, the status dot, the mic visualiser and the
/// pager with its page template, all handed to a <see cref="MainUIController"/> (which hides its widgets).
/// </summary>
public static class ScreenChatScene
{
    public const string CanvasName = "ScreenUI";
    public const float PageWidth = 800f, PageHeight = 520f;

    private static readonly Color Panel = new(0.08f, 0.10f, 0.12f, 0.82f);
    private static readonly Color ButtonColor = new(0.20f, 0.46f, 0.86f, 1f);
    private static readonly Color Muted = new(0.75f, 0.78f, 0.82f, 1f);

    /// <summary>
    /// Each call creates a complete new tree with its own canvas and event system.
    /// </summary>
    public static MainUIController Build()
    {
        var root = new SceneObject(CanvasName);
        root.AddComponent<Canvas>().SortingOrder = 10;
        new SceneObject("EventSystem", root).AddComponent<EventSystem>();

        var layouts = root.AddComponent<LayoutManager>();
        // The three layouts are empty, zero-size objects for LayoutManager to switch on and off.
        // The widgets sit beside them under MainUI, so hiding a layout does not hide a widget.
        layouts.phoneLayout = Box(root, "PhoneLayout", Vector2.Zero, Vector2.Zero).SceneObject;
        layouts.tabletLayout = Box(root, "TabletLayout", Vector2.Zero, Vector2.Zero).SceneObject;
        layouts.tvLayout = Box(root, "TVLayout", Vector2.Zero, Vector2.Zero).SceneObject;

        var ui = new SceneObject("MainUI", root);
        ui.AddComponent<UiRect>().Size = new Vector2(Screen.Width, Screen.Height);
        var main = ui.AddComponent<MainUIController>();
        float w = Screen.Width, h = Screen.Height;

        main.statusText = Label(ui, "StatusText", "", new Vector2(24, h - 56), new Vector2(w - 48, 36), 24, Muted, TextAnchor.MiddleLeft);
        var dot = Box(ui, "StatusDot", new Vector2(w - 48, h - 48), new Vector2(20, 20));
        main.statusDot = Image(dot.SceneObject, new Color(0.3f, 0.9f, 0.5f, 1f), 10);

        // The three buttons share one row: at a screen width of 1920 they span 610 to 810 (mode),
        // 850 to 1070 (talk) and 1110 to 1310 (settings), leaving gaps of 40.
        main.talkButton = MakeButton(ui, "TalkButton", "按住说话", new Vector2(w / 2 - 110, 32), new Vector2(220, 72));
        main.modeToggleButton = MakeButton(ui, "ModeToggleButton", "实时对话", new Vector2(w / 2 - 350, 40), new Vector2(200, 56));
        main.settingsButton = MakeButton(ui, "SettingsButton", "设置", new Vector2(w / 2 + 150, 40), new Vector2(200, 56));
        main.talkButton.SceneObject.AddComponent<ButtonHoldHandler>();

        var mic = Box(ui, "MicVisualizer", new Vector2(w / 2 - 60, 130), new Vector2(120, 120));
        // The image must exist before the view is added, because the view's Awake looks it up;
        // that Awake also replaces this white with visualizerColor. A radius of half the side
        // turns the square into a disc.
        Image(mic.SceneObject, Color.White, 60);
        main.micVisualizer = mic.SceneObject.AddComponent<MicVisualizerView>();

        var pagerRect = Box(ui, "ChatPager", new Vector2((w - PageWidth) / 2, 130), new Vector2(PageWidth, PageHeight));
        var pager = pagerRect.SceneObject.AddComponent<ChatPagerController>();
        pager.pageWidth = PageWidth;
        pager.pagesContainer = Box(pagerRect.SceneObject, "Pages", Vector2.Zero, new Vector2(PageWidth, PageHeight)).Transform;
        // The pager receives the method itself, not a finished page; each call builds a fresh page
        // under the transform it is given.
        pager.pagePrefab = MakePage;
        main.chatPager = pager;
        return main;
    }

    /// <summary>The page template: a scroll view holding the four labels and the typing dot.</summary>
    public static SceneObject MakePage(Transform parent)
    {
        var page = Box(parent.SceneObject, "ConversationPage", Vector2.Zero, new Vector2(PageWidth, PageHeight));
        Image(page.SceneObject, Panel, 16);
        var view = Box(page.SceneObject, "Scroll", new Vector2(16, 16), new Vector2(PageWidth - 32, PageHeight - 32));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // The content is exactly as large as the scroll view, 768 by 488, and the labels sit in it
        // at fixed offsets.
        var content = Box(view.SceneObject, "Content", Vector2.Zero, new Vector2(PageWidth - 32, PageHeight - 32));
        scroll.Content = content;
        float cw = PageWidth - 32, top = PageHeight - 32;
        // With top at 488 the labels stack without overlap: user 428 to 484, reasoning 368 to 424,
        // AI 60 to 358 and system 8 to 48.
        var txtUser = Label(content.SceneObject, "UserText", "", new Vector2(0, top - 60), new Vector2(cw, 56), 26, Color.White, TextAnchor.UpperRight);
        var txtReasoning = Label(content.SceneObject, "ReasoningText", "", new Vector2(0, top - 120), new Vector2(cw, 56), 20, Muted, TextAnchor.UpperLeft);
        var txtAi = Label(content.SceneObject, "AiText", "", new Vector2(0, 60), new Vector2(cw, top - 190), 26, Color.White, TextAnchor.UpperLeft);
        var txtSystem = Label(content.SceneObject, "SystemText", "", new Vector2(0, 8), new Vector2(cw, 40), 18, Muted, TextAnchor.MiddleCenter);
        // Shares its corner with the AI text, so the dot appears at the lower left of the area
        // where the answer will stand.
        var dot = Box(content.SceneObject, "TypingDot", new Vector2(0, 60), new Vector2(14, 14));
        Image(dot.SceneObject, Color.White, 7);
        // Added after the image so that its Awake can find it; the dot starts out hidden.
        var statusDot = dot.SceneObject.AddComponent<StatusDotView>();
        var cp = page.SceneObject.AddComponent<ConversationPage>();
        cp.txtUser = txtUser;
        cp.txtReasoning = txtReasoning;
        cp.txtAi = txtAi;
        cp.txtSystem = txtSystem;
        cp.statusDot = statusDot;
        cp.scrollRect = scroll;
        return page.SceneObject;
    }

    /// <summary>
    /// The corner is a local position, so children move with their parent and a child at zero
    /// starts at its parent's corner.
    /// </summary>
    private static UiRect Box(SceneObject parent, string name, Vector2 corner, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(corner, 0);
        var r = o.AddComponent<UiRect>();
        r.Size = size;
        return r;
    }

    /// <summary>
    /// Reuses an image already on the object, so a second call restyles it instead of adding
    /// another.
    /// </summary>
    private static UiImage Image(SceneObject o, Color color, float radius)
    {
        var img = o.GetOrAddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    private static UiText Label(SceneObject parent, string name, string text, Vector2 corner, Vector2 size, int fontSize, Color color, TextAnchor alignment)
    {
        var r = Box(parent, name, corner, size);
        var t = r.SceneObject.AddComponent<UiText>();
        t.Font = WorldTextFont.Get();
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        t.Text = text;
        return t;
    }

    /// <summary>
    /// The caption is a child label as large as the button, so centring the text in the label
    /// centres it on the button.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, string caption, Vector2 corner, Vector2 size)
    {
        var r = Box(parent, name, corner, size);
        Image(r.SceneObject, ButtonColor, 14);
        var b = r.SceneObject.AddComponent<Button>();
        Label(r.SceneObject, "Label", caption, Vector2.Zero, size, 24, Color.White, TextAnchor.MiddleCenter);
        return b;
    }
}
