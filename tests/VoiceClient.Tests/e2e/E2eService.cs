using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using VoiceService;

namespace VoiceClient.Tests.E2e;

/// <summary>What the scripted brain answers to one turn.</summary>
public sealed record ScriptedReply(string Reasoning, IReadOnlyList<string> Sentences, IReadOnlyList<string> Suggestions, string? Intent = null);

/// <summary>
/// Short, predictable replies: a reasoning line, one or two short sentences and two suggestions; a
/// goodbye ("再见" in the user's words) ends with the "exit" intent. A test may queue its own replies.
/// </summary>
public sealed class ScriptedBrain : IReplyBrain
{
    public static readonly IReadOnlyList<string> DefaultSuggestions = new[] { "再说一次", "再见" };
    public const string Goodbye = "再见";

    private readonly ConcurrentQueue<ScriptedReply> next = new();

    /// <summary>Every request the brain answered, in order.</summary>
    public ConcurrentQueue<BrainRequest> Requests { get; } = new();

    public void Enqueue(ScriptedReply reply) => next.Enqueue(reply);

    /// <summary>Answers every turn not queued for; null: <see cref="DefaultFor"/>. Called on worker threads.</summary>
    public Func<BrainRequest, ScriptedReply>? Script { get; set; }

    public void Reset()
    {
        next.Clear();
        Requests.Clear();
        Script = null;
    }

    public static ScriptedReply DefaultFor(string userText) => userText.Contains(Goodbye, StringComparison.Ordinal)
        ? new ScriptedReply("用户道别。", new[] { "再见！" }, DefaultSuggestions, "exit")
        : new ScriptedReply("想一想。", new[] { "好的。", "收到了。" }, DefaultSuggestions);

    /// <summary>A reply of n sentences of about 1 s of speech each.</summary>
    public static ScriptedReply Long(int n) =>
        new("长一点。", Enumerable.Range(0, n).Select(i => "第" + "一二三四五六七八九十"[i % 10] + "句。").ToArray(), DefaultSuggestions);

    public async IAsyncEnumerable<BrainOutput> ReplyAsync(BrainRequest request, [EnumeratorCancellation] CancellationToken cancel)
    {
        Requests.Enqueue(request);
        var reply = next.TryDequeue(out var r) ? r : Script?.Invoke(request) ?? DefaultFor(request.UserText);
        await Task.Yield();
        if (reply.Reasoning.Length > 0) yield return BrainOutput.Reasoning(reply.Reasoning);
        if (reply.Intent != null) yield return BrainOutput.Intent(reply.Intent);
        foreach (var s in reply.Sentences) yield return BrainOutput.Sentence(s);
        if (reply.Suggestions.Count > 0) yield return BrainOutput.Suggestions(reply.Suggestions);
    }
}

/// <summary>The describing recogniser, unless a test queued the words of the next spoken turn.</summary>
public sealed class ScriptedRecognizer : ISpeechRecognizer
{
    private readonly DescribingRecognizer describing = new();
    private readonly ConcurrentQueue<string> next = new();

    public void Enqueue(string words) => next.Enqueue(words);
    public void Reset() => next.Clear();

    public RecognitionResult Recognize(ReadOnlySpan<short> pcm16k, CancellationToken cancel)
    {
        var heard = describing.Recognize(pcm16k, cancel);
        return next.TryDequeue(out var words) ? heard with { Text = words, IsTranscript = true } : heard;
    }
}

/// <summary>
/// One embedded voice service for a test class: no reply delay, speech at real-time pace from the
/// built-in voice, the scripted brain and recogniser. Faults and scripts are reset per test.
/// </summary>
public sealed class E2eService : IAsyncLifetime
{
    public string DataDir { get; } = Directory.CreateTempSubdirectory("e2e-service").FullName;
    public VoiceServer Server { get; private set; } = null!;
    public ScriptedBrain Brain { get; } = new();
    public ScriptedRecognizer Recognizer { get; } = new();

    public async Task InitializeAsync()
    {
        Server = await VoiceServer.StartEmbeddedAsync(DataDir, o =>
        {
            o.ReplySpeed = 1;
            o.UseEspeak = false;
        }, new ServiceEngines { Brain = Brain, Recognizer = Recognizer });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void Reset()
    {
        Server.Faults.Reset();
        Brain.Reset();
        Recognizer.Reset();
    }
}
