/*
 * Sends GET and POST requests to paths under one base URL and returns the status and the body text
 * whatever the status is, so a test can assert on refusals too. ParseBody is independent of the
 * connection: it turns such a body into a JSON object, using the key only when the text is not
 * already JSON.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace VoiceService.Tests.Conformance;

/// <summary>The HTTP calls of a client, with a plain HttpClient.</summary>
public sealed class WireHttp : IDisposable
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(8) };
    private readonly string baseUrl;

    public WireHttp(string baseUrl) { this.baseUrl = baseUrl; }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string pathAndQuery)
    {
        using var r = await http.GetAsync(baseUrl + pathAndQuery);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string pathAndQuery, string json, string contentType)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        // Added without validation so that even a content type .NET would not parse is sent;
        // ByteArrayContent sets none itself.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var r = await http.PostAsync(baseUrl + pathAndQuery, content);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>A settings answer: plain JSON when it starts with "{", else Base64 of a sealed payload.</summary>
    public static JsonObject ParseBody(string body, string key)
    {
        string t = body.TrimStart();
        string json = t.StartsWith('{') ? t : WireCodec.OpenBase64(t, key);
        return JsonNode.Parse(json)!.AsObject();
    }

    public void Dispose() => http.Dispose();
}
