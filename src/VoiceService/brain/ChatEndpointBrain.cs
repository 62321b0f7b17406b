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
    private readonly PersonaBrain persona = new();

    public ChatEndpointBrain(string endpoint, string model, string? apiKey, HttpMessageHandler? handler = null)
    {
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = TimeSpan.FromSeconds(60);
        if (!string.IsNullOrEmpty(apiKey)) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", apiKey);
        completions = new Uri(endpoint.TrimEnd('/') + "/chat/completions");
        defaultModel = model;
    }

    internal static string SystemPrompt(BrainRequest r)
    {
        var sb = new StringBuilder("你是“云朵”，一个友好、温柔的中文聊天伙伴，说话口语化，每次回答两三句话，结尾常用一句问话把话题抛回给用户。不要使用列表或表情符号。");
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
        foreach (var (u, a) in request.History.TakeLast(8))
        {
            messages.Add(new JsonObject { ["role"] = "user", ["content"] = u });
            messages.Add(new JsonObject { ["role"] = "assistant", ["content"] = a });
        }
        messages.Add(new JsonObject { ["role"] = "user", ["content"] = request.UserText });
        string model = string.IsNullOrEmpty(request.Model) || request.Model == SettingsCatalog.PersonaModel ? defaultModel : request.Model;
        var body = new JsonObject { ["model"] = model, ["stream"] = true, ["messages"] = messages };

        HttpResponseMessage? response = null;
        Stream? stream = null;
        try
        {
            var msg = new HttpRequestMessage(HttpMethod.Post, completions) { Content = new StringContent(ServiceJson.Write(body), Encoding.UTF8, "application/json") };
            response = await http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            Log.Warning("[ChatEndpointBrain] endpoint failed, the persona answers: " + e.Message);
            response?.Dispose();
            stream = null;
        }
        if (stream == null)
        {
            await foreach (var o in persona.ReplyAsync(request, cancel)) yield return o;
            yield break;
        }
        using (response)
        using (var reader = new StreamReader(stream, Encoding.UTF8))
        {
            if (rules.Exit) yield return BrainOutput.Intent("exit");
            var splitter = new SentenceSplitter();
            var reasoning = new StringBuilder();
            bool reasoningSent = false;
            string? line;
            while ((line = await reader.ReadLineAsync(cancel).ConfigureAwait(false)) != null)
            {
                if (!line.StartsWith("data:", StringComparison.Ordinal)) continue;
                string data = line[5..].Trim();
                if (data == "[DONE]") break;
                var (content, thinking) = ParseDelta(data);
                if (thinking.Length > 0) reasoning.Append(thinking);
                if (content.Length == 0) continue;
                if (!reasoningSent)
                {
                    reasoningSent = true;
                    yield return BrainOutput.Reasoning(reasoning.Length > 0 ? reasoning.ToString() : rules.Reasoning);
                }
                foreach (var s in splitter.Push(content)) yield return BrainOutput.Sentence(s);
            }
            if (!reasoningSent) yield return BrainOutput.Reasoning(reasoning.Length > 0 ? reasoning.ToString() : rules.Reasoning);
            foreach (var s in splitter.Finish()) yield return BrainOutput.Sentence(s);
            yield return BrainOutput.Suggestions(rules.Suggestions);
        }
    }

    /// <summary>The text and reasoning pieces of one streamed chunk; empty for anything unexpected.</summary>
    internal static (string Content, string Reasoning) ParseDelta(string json)
    {
        try
        {
            var delta = JsonNode.Parse(json)?["choices"]?[0]?["delta"];
            return (JsonValues.Text(delta?["content"]), JsonValues.Text(delta?["reasoning_content"] ?? delta?["reasoning"]));
        }
        catch (JsonException) { return ("", ""); }
        catch (InvalidOperationException) { return ("", ""); }
    }

    public void Dispose() => http.Dispose();
}
