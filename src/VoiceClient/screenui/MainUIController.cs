using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// Hosts the screen-space chat view. Makes sure an application controller exists, then hides its own
/// widgets (the world-space HUD is the visible interface) and keeps the paged view fed from the
/// controller's events in the background. Main thread only.
/// </summary>
public sealed class MainUIController : Component
{
    public const string AppManagerObjectName = "[AppManager]";

    public UiText? statusText;
    public Button? talkButton, modeToggleButton, settingsButton;
    public UiImage? statusDot;
    public ChatPagerController? chatPager;
    public MicVisualizerView? micVisualizer;
    public Sprite? chatIcon, closeIcon;
    public string testUuid = "123456";
    public bool isHolding;
    private int currentTalkId = -1;
    private AppManager? app;

    public int CurrentTalkId => currentTalkId;

    protected override void Start()
    {
        if (AppManager.Instance == null) new SceneObject(AppManagerObjectName).AddComponent<AppManager>();
        app = AppManager.Instance;
        if (app != null)
        {
            app.OnStatusChanged += OnStatus;
            app.OnChatStateChanged += OnChatStatusChanged;
            app.OnNewPageAdded += OnNewPage;
            app.OnTalkIdReceived += OnTalkId;
            app.OnTextReceived += OnTextReceived;
            app.OnAudioStarted += HideCurrentDot;
            app.OnInterruption += HideCurrentDot;
            app.OnPttStarted += PrepareNewTurn;
        }
        talkButton?.SceneObject.SetActive(false);
        modeToggleButton?.SceneObject.SetActive(false);
        settingsButton?.SceneObject.SetActive(false);
        statusText?.SceneObject.SetActive(false);
        statusDot?.SceneObject.SetActive(false);
        chatPager?.SceneObject.SetActive(false);
        if (micVisualizer != null)
        {
            micVisualizer.SceneObject.SetActive(false);
            micVisualizer.Reset();
        }
    }

    protected override void OnDestroy()
    {
        // Only while the controller lives: a controller torn down first has dropped its subscribers anyway.
        if (app == null || AppManager.Instance != app) return;
        app.OnStatusChanged -= OnStatus;
        app.OnChatStateChanged -= OnChatStatusChanged;
        app.OnNewPageAdded -= OnNewPage;
        app.OnTalkIdReceived -= OnTalkId;
        app.OnTextReceived -= OnTextReceived;
        app.OnAudioStarted -= HideCurrentDot;
        app.OnInterruption -= HideCurrentDot;
        app.OnPttStarted -= PrepareNewTurn;
        app = null;
    }

    private void OnStatus(string status)
    {
        if (statusText != null) statusText.Text = status ?? "";
    }

    /// <summary>
    /// The controller reports a turn's talk id before its page, so the page usually exists already: one
    /// page per talk id, or texts and the typing indicator would land on different pages.
    /// </summary>
    private void OnNewPage(int talkId)
    {
        if (chatPager != null && chatPager.GetPageByTalkId(talkId) == null) chatPager.AddPage(talkId);
    }

    private void OnTalkId(int talkId)
    {
        currentTalkId = talkId;
        if (chatPager != null && chatPager.GetPageByTalkId(talkId) == null) chatPager.AddPage(talkId);
    }

    public void OnTextReceived(bool isUser, string text, int talkId, int index)
    {
        if (chatPager == null) return;
        var page = chatPager.GetPageByTalkId(talkId) ?? chatPager.AddPage(talkId);
        if (page == null) return;
        if (isUser) page.SetUserText(text);
        else page.AppendAiText(text);
        Canvas.ForceUpdateCanvases();
        page.ScrollToBottom();
    }

    /// <summary>The mic visualiser shows while realtime, listening or holding the talk button.</summary>
    public void OnChatStatusChanged(ChatState state)
    {
        if (micVisualizer == null) return;
        bool show = (AppManager.Instance?.IsRealtimeMode ?? false) || state == ChatState.Listening || isHolding;
        micVisualizer.SceneObject.SetActive(show);
        micVisualizer.Reset();
    }

    private void HideCurrentDot() => chatPager?.ActivePage?.HideTypingIndicator();

    /// <summary>A page that already shows the conversation gets a successor; the current page is cleared and shows typing.</summary>
    public void PrepareNewTurn()
    {
        if (chatPager == null) return;
        if (chatPager.ActivePage is { Data.HasContent: true })
        {
            // The new turn's page may exist already (its talk id came first): show it rather than add a twin.
            var existing = chatPager.GetPageByTalkId(currentTalkId);
            if (existing != null) chatPager.GoToPage(existing.PageIndex, false);
            else chatPager.AddPage(currentTalkId);
        }
        var page = chatPager.ActivePage;
        if (page == null) return;
        page.Clear();
        page.ShowTypingIndicator();
    }
}
