using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// One page of the screen-space chat view: the user's text, the reasoning, the AI text (typed out) and a
/// system line, with a typing indicator. The labels are scene content set by the page template. Main thread only.
/// </summary>
public sealed class ConversationPage : Component
{
    public UiText? txtUser, txtReasoning, txtAi, txtSystem;
    public StatusDotView? statusDot;
    public ScrollRect? scrollRect;
    private Typewriter? typewriter;
    private bool wired;
    private ConversationData data = new();

    public int PageIndex { get; set; }
    public ConversationData Data => data;
    public Typewriter Typewriter => Wire();

    protected override void Awake() => typewriter = SceneObject.GetOrAddComponent<Typewriter>();

    protected override void Start() => Wire();

    /// <summary>
    /// Points the typewriter at the AI label and hides the dot, once the template has set the labels
    /// (they are assigned after the page is added, so not in Awake).
    /// </summary>
    private Typewriter Wire()
    {
        typewriter ??= SceneObject.GetOrAddComponent<Typewriter>();
        if (!wired)
        {
            wired = true;
            typewriter.Initialize(txtAi);
            statusDot?.SetState(DotState.Hidden);
        }
        return typewriter;
    }

    public void BindData(ConversationData value)
    {
        var tw = Wire();
        data = value ?? new ConversationData();
        SetLabel(txtUser, data.UserText);
        SetLabel(txtReasoning, data.ReasoningText);
        if (txtReasoning != null) txtReasoning.FontStyle = UiFontStyle.Italic;
        tw.SetTextImmediate(data.AiText);
        SetLabel(txtSystem, data.SystemText);
        txtSystem?.SceneObject.SetActive(data.SystemText.Length > 0);
    }

    public void SetUserText(string? text)
    {
        data.UserText = text ?? "";
        SetLabel(txtUser, data.UserText);
    }

    public void SetReasoningText(string? text)
    {
        data.ReasoningText = text ?? "";
        SetLabel(txtReasoning, data.ReasoningText);
    }

    /// <summary>Appends to the AI text and types the addition out.</summary>
    public void AppendAiText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        data.AiText += text;
        Wire().Enqueue(text);
    }

    public void SetAiTextImmediate(string? text)
    {
        data.AiText = text ?? "";
        Wire().SetTextImmediate(data.AiText);
    }

    public void ShowTypingIndicator() => statusDot?.SetState(DotState.Blinking);

    public void HideTypingIndicator() => statusDot?.SetState(DotState.Hidden);

    public void Clear()
    {
        data.UserText = data.ReasoningText = data.AiText = data.SystemText = "";
        SetLabel(txtUser, "");
        SetLabel(txtReasoning, "");
        SetLabel(txtSystem, "");
        Wire().Clear();
        HideTypingIndicator();
    }

    public void ScrollToBottom()
    {
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 0;
    }

    private static void SetLabel(UiText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
