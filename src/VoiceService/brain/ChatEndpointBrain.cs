/*
 * Answers a turn by posting the conversation to an HTTP endpoint and turning the event stream that
 * comes back into outputs for a spoken reply. ReplyAsync drives the run: OpenAsync sends the
 * request, NextLineAsync fetches one line at a time, ParseDelta takes the text out of it, and a
 * splitter gathers the pieces into sentences. Output leaves in the order reasoning, exit intent,
 * sentences, suggestions. Both network steps share one cancellation source and restart its timer.
 */
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// Replies from any OpenAI-compatible chat endpoint ("/chat/completions", streamed), cut into sentences
/// as they arrive. Intents and suggestions come from the built-in persona's rules; when the endpoint
/// fails before saying anything, the persona answers instead.
/// </summary>
public sealed class ChatEndpointBrain : IReplyBrain, IDisposable
{
    private readonly HttpClient http;
    private readonly Uri completions;
    private readonly string defaultModel;
    private readonly TimeSpan timeout;
    private readonly PersonaBrain persona = new();

    public string Endpoint { get; }

    /// <param name="timeout">How long the endpoint may take to start answering, and may then pause between two pieces.</param>
    public ChatEndpointBrain(string endpoint, string model, string? apiKey, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        // HttpClient's own limit of 100 seconds would cut short a longer configured wait;
        // OpenAsync and NextLineAsync do the timing instead.
        http.Timeout = Timeout.InfiniteTimeSpan;
        if (!string.IsNullOrEmpty(apiKey)) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", apiKey);
        Endpoint = endpoint.TrimEnd('/');
        completions = new Uri(Endpoint + "/chat/completions");
        defaultModel = model;
        // Null, zero and negative values become 20 seconds, because CancelAfter with zero would
        // cancel the request at once.
        this.timeout = timeout is { } t && t > TimeSpan.Zero ? t : TimeSpan.FromSeconds(20);
    }

    internal static string SystemPrompt(BrainRequest r)
    {
        var sb = new StringBuilder("你是“云朵”，一个友好、温柔的聊天伙伴，说话口语化。用户用哪种语言说话就用哪种语言回答（英文问就用英文答）。每次只回答一两句话，除非用户要求多讲；结尾常用一句问话把话题抛回给用户。不要使用列表或表情符号。");
        if (!string.IsNullOrWhiteSpace(r.Prompt)) sb.Append("角色设定：").Append(r.Prompt.Trim());
        if (!string.IsNullOrWhiteSpace(r.Nickname)) sb.Append("用户希望被称呼为“").Append(r.Nickname.Trim()).Append("”。");
        return sb.ToString();
    }

    public async IAsyncEnumerable<BrainOutput> ReplyAsync(BrainRequest request, [EnumeratorCancellation] CancellationToken cancel)
    {
        var rules = PersonaBrain.Compose(request);
        if (!request.IsTranscript && request.Source == TurnSource.Speech)
        {
            // Nothing was understood: the endpoint would only be guessing.
            await foreach (var o in persona.ReplyAsync(request, cancel)) yield return o;
            yield break;
        }
        var messages = new JsonArray { new JsonObject { ["role"] = "system", ["content"] = SystemPrompt(request) } };
        // The last eight exchanges keep their order: a history of ten sends numbers 3 to 10 as 16
        // messages, 18 with the system prompt and the new user text.
        foreach (var (u, a) in request.History.TakeLast(8))
        {
            messages.Add(new JsonObject { ["role"] = "user", ["content"] = u });
            messages.Add(new JsonObject { ["role"] = "assistant", ["content"] = a });
        }
        messages.Add(new JsonObject { ["role"] = "user", ["content"] = request.UserText });
        // The persona's name is a local choice and not a model to ask the endpoint for, so it and
        // an empty name map to the configured default.
        string model = string.IsNullOrEmpty(request.Model) || request.Model == SettingsCatalog.PersonaModel ? defaultModel : request.Model;
        var body = new JsonObject { ["model"] = model, ["stream"] = true, ["messages"] = messages };

        // Cancelling the caller's token cancels this one too, but a time-out here leaves the
        // caller's token untouched; the catch filters rely on that to tell the two apart.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var (response, stream) = await OpenAsync(body, limit, cancel).ConfigureAwait(false);
        if (stream == null)
        {
            await foreach (var o in persona.ReplyAsync(request, cancel)) yield return o;
            yield break;
        }
        using (response)
        using (var reader = new StreamReader(stream, Encoding.UTF8))
        {
            var splitter = new SentenceSplitter();
            var reasoning = new StringBuilder();
            bool reasoningSent = false, exitSent = false, said = false, broke = false;
            while (true)
            {
                var (line, error) = await NextLineAsync(reader, limit, cancel).ConfigureAwait(false);
                if (error != null)
                {
                    Log.Warning("[ChatEndpointBrain] endpoint " + Endpoint + " " + EndpointSupport.Failure(error, timeout) + (said ? " part-way; the reply ends there" : "; the persona answers"));
                    broke = true;
                    break;
                }
                if (line == null) break;
                if (!line.StartsWith("data:", StringComparison.Ordinal)) continue;
                string data = line[5..].Trim();
                if (data == "[DONE]") break;
                var (content, thinking) = ParseDelta(data);
                // The size is checked before appending, so the text can pass 8192 by one piece:
                // 8000 held plus 500 gives 8500, then nothing more is added.
                if (thinking.Length > 0 && reasoning.Length < 8192) reasoning.Append(thinking);
                if (content.Length == 0) continue;
                // Reasoning goes out once, just ahead of the first content; thinking that arrives
                // later is not sent.
                if (!reasoningSent)
                {
                    reasoningSent = true;
                    yield return BrainOutput.Reasoning(reasoning.Length > 0 ? reasoning.ToString() : rules.Reasoning);
                }
                if (rules.Exit && !exitSent)
                {
                    exitSent = true;
                    yield return BrainOutput.Intent("exit");
                }
                foreach (var s in splitter.Push(content))
                {
                    said = true;
                    yield return BrainOutput.Sentence(s);
                }
            }
            // Runs after a broken stream too, so a sentence begun before the break is still spoken
            // and keeps the persona from answering as well.
            foreach (var s in splitter.Finish())
            {
                said = true;
                yield return BrainOutput.Sentence(s);
            }
            if (!said)
            {
                // Down mid-answer before a word, or answering in a form that holds no text: the persona speaks.
                if (!broke) Log.Warning("[ChatEndpointBrain] endpoint " + Endpoint + " gave no reply text; the persona answers");
                // Content that formed no sentence may already have sent a reasoning output; the
                // persona's is then dropped so the turn carries one.
                await foreach (var o in persona.ReplyAsync(request, cancel))
                    if (o.Kind != BrainOutputKind.Reasoning || !reasoningSent) yield return o;
                yield break;
            }
            yield return BrainOutput.Suggestions(rules.Suggestions);
        }
    }

    /// <summary>
    /// On success the caller owns the response and must dispose it; on failure it is disposed here,
    /// a warning is logged and both results are null.
    /// </summary>
    private async Task<(HttpResponseMessage?, Stream?)> OpenAsync(JsonObject body, CancellationTokenSource limit, CancellationToken cancel)
    {
        HttpResponseMessage? response = null;
        try
        {
            limit.CancelAfter(timeout);
            var msg = new HttpRequestMessage(HttpMethod.Post, completions) { Content = new StringContent(ServiceJson.Write(body), Encoding.UTF8, "application/json") };
            // Returns once the headers are in; the default option would wait for the whole body,
            // and no sentence could be spoken early.
            response = await http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning("[ChatEndpointBrain] endpoint " + Endpoint + " " + EndpointSupport.Status(response.StatusCode) + "; the persona answers");
                response.Dispose();
                return (null, null);
            }
            return (response, await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false));
        }
        catch (Exception e) when (!cancel.IsCancellationRequested && e is HttpRequestException or OperationCanceledException or IOException)
        {
            // Time-outs and network failures end here. After the caller's own cancellation the
            // filter does not match, so the exception passes up and the persona stays silent.
            Log.Warning("[ChatEndpointBrain] endpoint " + Endpoint + " " + EndpointSupport.Failure(e, timeout) + "; the persona answers");
            response?.Dispose();
            return (null, null);
        }
    }

    /// <summary>The next line within the time-out; (null, null) at the end, (null, error) when the stream broke or stalled.</summary>
    private async Task<(string?, Exception?)> NextLineAsync(StreamReader reader, CancellationTokenSource limit, CancellationToken cancel)
    {
        try
        {
            // Restarting the timer for each line bounds a pause, not the whole reply: with 20
            // seconds, a line every 5 seconds can go on for minutes.
            limit.CancelAfter(timeout);
            string? line = await reader.ReadLineAsync(limit.Token).ConfigureAwait(false);
            // A line without end from a hostile or broken server is cut rather than held.
            if (line is { Length: > 65536 }) line = line[..65536];
            return (line, null);
        }
        catch (Exception e) when (!cancel.IsCancellationRequested && e is HttpRequestException or OperationCanceledException or IOException)
        {
            return (null, e);
        }
    }

    /// <summary>The text and reasoning pieces of one streamed chunk; empty for anything unexpected.</summary>
    internal static (string Content, string Reasoning) ParseDelta(string json)
    {
        try
        {
            // {"choices":[{"delta":{"content":"Hi"}}]} gives "Hi" and no reasoning. A missing
            // member passes through as null, while malformed JSON, or a plain value where an
            // object is expected, throws and is caught below. "reasoning" is read only when
            // "reasoning_content" is absent or null.
            var delta = JsonNode.Parse(json)?["choices"]?[0]?["delta"];
            return (JsonValues.Text(delta?["content"]), JsonValues.Text(delta?["reasoning_content"] ?? delta?["reasoning"]));
        }
        catch (JsonException) { return ("", ""); }
        catch (InvalidOperationException) { return ("", ""); }
    }

    public void Dispose() => http.Dispose();
}
