namespace VoiceClient.Core;

/// <summary>One conversation page: the texts of one turn.</summary>
public sealed class ConversationData
{
    public string UserText { get; set; } = "";
    public string ReasoningText { get; set; } = "";
    public string AiText { get; set; } = "";
    public string SystemText { get; set; } = "";
    public int TalkId { get; set; } = -1;
    public List<string>? Suggestions { get; set; }

    /// <summary>Whether the page shows anything of the conversation (system text does not count).</summary>
    public bool HasContent => UserText.Length > 0 || AiText.Length > 0 || ReasoningText.Length > 0;
}
