namespace VoiceService;

/// <summary>Where a turn's user text came from.</summary>
public enum TurnSource { Speech, Text }

/// <summary>Everything a brain may use for one reply.</summary>
/// <param name="Misheard">A recogniser listened to speech and made out no words (so the text only describes the sound).</param>
/// <param name="Silent">A spoken turn in which no speech was heard at all (the text only describes the sound).</param>
public sealed record BrainRequest(
    string UserText,
    TurnSource Source,
    bool IsTranscript,
    string Nickname,
    string Prompt,
    string Model,
    IReadOnlyList<(string User, string Ai)> History,
    bool Misheard = false,
    bool Silent = false);

public enum BrainOutputKind { Reasoning, Sentence, Intent, Suggestions }

/// <summary>One piece of a reply, in the order it should reach the client.</summary>
public sealed record BrainOutput(BrainOutputKind Kind, string Text, IReadOnlyList<string>? List = null)
{
    public static BrainOutput Reasoning(string text) => new(BrainOutputKind.Reasoning, text);
    public static BrainOutput Sentence(string text) => new(BrainOutputKind.Sentence, text);
    public static BrainOutput Intent(string intent) => new(BrainOutputKind.Intent, intent);
    public static BrainOutput Suggestions(IReadOnlyList<string> list) => new(BrainOutputKind.Suggestions, "", list);
}

/// <summary>Makes the character's replies. Implementations are called from worker threads, one reply at a time per session.</summary>
public interface IReplyBrain
{
    IAsyncEnumerable<BrainOutput> ReplyAsync(BrainRequest request, CancellationToken cancel);
}
