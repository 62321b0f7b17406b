/*
 * Reads, stores and clears one user's data over the service's HTTP API, keyed by an md5 id. Each
 * public call builds its signed URL, and any JSON body, on the caller's thread, then hands the
 * network work to the thread pool and queues the outcome through MainThreadDispatcher. Saving and
 * clearing share one POST path that judges by status alone, while fetching must also parse the
 * body. Request failures arrive as the callback's text argument, not as exceptions.
 */
using System.Net.Http.Headers;
using System.Text;
using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>
/// Reads and saves the user's settings on the service and clears long-term memory. Every operation
/// returns at once; its completion runs exactly once on the main thread (or at once for a missing id).
/// Every request, save included, carries the signature of the digest.
/// </summary>
public static class SettingsClient
{
    public const int TimeoutMs = 8000;
    public const string NoDeviceId = "没有设备 ID";
    public const string ParseFailed = "解析失败";

    /// <summary>Endpoints used by the calls; null means <see cref="ServiceEndpoints.Current"/>.</summary>
    public static ServiceEndpoints? Endpoints { get; set; }

    private static ServiceEndpoints Current => Endpoints ?? ServiceEndpoints.Current;
    /// <summary>
    /// Trailing slashes are cut because callers append paths that begin with "/"; a base ending in
    /// one would otherwise give "//api/...".
    /// </summary>
    private static string Base => Current.ApiBaseUrl.TrimEnd('/');

    public static void Fetch(string? md5, Action<SettingsMap?, string?> done)
    {
        // Here done runs before Fetch returns, on the caller's own thread, so callers must be
        // ready for completion inside the call.
        if (string.IsNullOrEmpty(md5)) { done(null, NoDeviceId); return; }
        var ep = Current;
        string url = Base + "/api/user-config/" + md5 + "?sig=" + DeviceIdentity.CalculateSignature(md5, ep.SharedKey) + "&client=web";
        Task.Run(async () =>
        {
            try
            {
                using var http = ServiceApiClient.CreateHttpClient(ep, TimeSpan.FromMilliseconds(TimeoutMs));
                using var response = await http.GetAsync(url).ConfigureAwait(false);
                // Throws for a status outside 200-299, so an error page is not parsed as settings
                // and the catch below reports it.
                response.EnsureSuccessStatusCode();
                string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                var map = ParseBody(body);
                // Exactly one argument is null: a map comes without an error, ParseFailed without
                // a map.
                MainThreadDispatcher.Post(() => done(map, map == null ? ParseFailed : null));
            }
            catch (Exception e)
            {
                string message = Describe(e);
                Log.Warning("[SettingsClient] fetch: " + message);
                MainThreadDispatcher.Post(() => done(null, message));
            }
        });
    }

    public static void Save(string? md5, SettingsMap? payload, Action<bool, string?> done)
    {
        if (string.IsNullOrEmpty(md5) || payload == null) { done(false, NoDeviceId); return; }
        var ep = Current;
        // Serialised before the background task starts, because SettingsMap is not thread-safe;
        // the caller may change its map once Save returns.
        string json = CompactJson.Serialize(payload);
        string url = Base + "/api/user-config/" + md5 + "?sig=" + DeviceIdentity.CalculateSignature(md5, ep.SharedKey);
        Post(ep, url, json, "save", done);
    }

    public static void ClearMemory(string? md5, Action<bool, string?> done)
    {
        if (string.IsNullOrEmpty(md5)) { done(false, NoDeviceId); return; }
        var ep = Current;
        string json = CompactJson.Serialize(new SettingsMap { ["userId"] = md5 });
        string url = Base + "/api/clear_memory?sig=" + DeviceIdentity.CalculateSignature(md5, ep.SharedKey);
        Post(ep, url, json, "clear", done);
    }

    private static void Post(ServiceEndpoints ep, string url, string json, string what, Action<bool, string?> done)
    {
        Task.Run(async () =>
        {
            try
            {
                // With redirects off, a 302 comes back as itself, fails the range test below and
                // is reported as "HTTP 302".
                using var http = ServiceApiClient.CreateHttpClient(ep, TimeSpan.FromMilliseconds(TimeoutMs), followRedirects: false);
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
                content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=utf-8");
                using var response = await http.PostAsync(url, content).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                bool ok = status is >= 200 and <= 299;
                MainThreadDispatcher.Post(() => done(ok, ok ? null : "HTTP " + status));
            }
            catch (Exception e)
            {
                string message = Describe(e);
                Log.Warning("[SettingsClient] " + what + ": " + message);
                MainThreadDispatcher.Post(() => done(false, message));
            }
        });
    }

    /// <summary>Plain JSON object, or Base64 of a sealed payload holding one; else null.</summary>
    public static SettingsMap? ParseBody(string? body)
    {
        if (string.IsNullOrEmpty(body)) return null;
        string text = body.TrimStart();
        if (text.StartsWith('{')) return JsonRead.ParseObject(text);
        // Base64 has no "{", so the test above cannot mistake a sealed payload for plain JSON. An
        // empty result here means nothing was opened, and the raw text then goes to the parser as
        // a last try.
        string opened = CryptoHelper.OpenBase64(text);
        if (opened.Length > 0) return JsonRead.ParseObject(opened);
        return JsonRead.ParseObject(text);
    }

    // Request URLs carry the signature: never let one reach a log line through an exception message.
    private static string Describe(Exception e) =>
        System.Text.RegularExpressions.Regex.Replace(e.Message, "sig=[0-9a-fA-F]*", "sig=***");
}
