using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>
/// The three HTTPS calls of the connect sequence: device registration, the user's configuration and
/// the user's suggestions. Each blocks its calling (worker) thread for at most its time-out, never
/// throws and never stops the sequence. Signatures are credentials: they are never logged.
/// </summary>
public sealed class ServiceApiClient : IDisposable
{
    private const string Tag = "NetworkClient";
    public const int DefaultTimeoutMs = 5000;
    /// <summary>Bodies are a few kilobytes; anything far larger is refused rather than buffered.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    private readonly HttpClient http;

    public ServiceEndpoints Endpoints { get; }

    public ServiceApiClient(ServiceEndpoints? endpoints = null, int timeoutMs = DefaultTimeoutMs)
    {
        Endpoints = endpoints ?? ServiceEndpoints.Current;
        http = CreateHttpClient(Endpoints, TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs)));
    }

    public string BaseUrl => Endpoints.ApiBaseUrl.TrimEnd('/');

    /// <summary>
    /// Told of each call that failed, with the call ("POST URL", signature left out) and the reason, on the
    /// calling thread; the calls themselves stay non-fatal. Diagnostics (vctl) print them.
    /// </summary>
    public Action<string, string>? CallFailed { get; set; }

    private void Failed(string call, string reason) => CallFailed?.Invoke(call, reason);

    /// <summary>The exception's message with those of its causes ("could not be established: the certificate …").</summary>
    internal static string Reason(Exception e)
    {
        static string Own(Exception x) =>
            x.Message.Replace(", see inner exception.", "", StringComparison.OrdinalIgnoreCase).TrimEnd('.', ' ');
        var sb = new StringBuilder(Own(e));
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!sb.ToString().Contains(Own(inner), StringComparison.Ordinal)) sb.Append(": ").Append(Own(inner));
        return sb.ToString();
    }
    public string DeviceInitUrl => BaseUrl + "/api/device/init";

    /// <summary>
    /// An HttpClient for the service: normal certificate validation, or, when a SHA-256 pin is
    /// configured, exactly that one certificate and no other.
    /// </summary>
    /// <param name="followRedirects">
    /// False for calls that change something: a followed 301–303 turns the POST into a GET whose 200
    /// (a portal page, a moved service) would read as a success although nothing was stored.
    /// </param>
    public static HttpClient CreateHttpClient(ServiceEndpoints endpoints, TimeSpan timeout, bool followRedirects = true)
    {
        var handler = new SocketsHttpHandler { ConnectTimeout = timeout, AllowAutoRedirect = followRedirects };
        string pin = NormalisePin(endpoints.CertificateSha256);
        if (pin.Length > 0)
        {
            if (pin.Length != 64) Log.Warning("[" + Tag + "] Certificate pin is not a SHA-256 thumbprint; no certificate will be accepted");
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) => MatchesPin(certificate, pin),
            };
        }
        return new HttpClient(handler) { Timeout = timeout, MaxResponseContentBufferSize = MaxResponseBytes };
    }

    internal static bool MatchesPin(X509Certificate? certificate, string pin)
    {
        if (certificate == null || pin.Length != 64) return false;
        byte[] hash = certificate.GetCertHash(HashAlgorithmName.SHA256);
        return CryptographicOperations.FixedTimeEquals(hash, Convert.FromHexString(pin));
    }

    internal static string NormalisePin(string? pin)
    {
        if (string.IsNullOrWhiteSpace(pin)) return "";
        var sb = new StringBuilder(64);
        foreach (char c in pin)
        {
            if (c is ':' or ' ' or '-') continue;
            if (!Uri.IsHexDigit(c)) return "invalid";
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>POSTs the device JSON; the answer is only logged. Failures are warnings.</summary>
    public void SynchronousInitDevice(string url, string jsonPayload)
    {
        Log.Info("[NetworkClient] ==================== HTTP INIT ====================");
        Log.Info("[NetworkClient] URL: " + url);
        Log.Info("[NetworkClient] Payload: " + jsonPayload);
        string body;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(jsonPayload ?? "")),
            };
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var response = http.Send(request);
            Log.InfoFormat("[{0}] HTTP Init Response: {1} {2}", Tag, (int)response.StatusCode, Describe(response));
            response.EnsureSuccessStatusCode();
            body = ReadBody(response);
            Log.Info("[NetworkClient] HTTP Init Body (Enc): " + LogText.Clip(body));
        }
        catch (Exception e)
        {
            Log.Warning("[NetworkClient] HTTP Init Error (non-fatal): " + e.Message);
            Failed("POST " + url, Reason(e));
            return;
        }
        try
        {
            byte[] sealedBytes = Convert.FromBase64String(body.Trim());
            string text = CryptoHelper.DecryptAndDecompress(sealedBytes, Endpoints.SharedKey);
            Log.Info("[NetworkClient] HTTP Init Body (Dec): " + LogText.Clip(text));
        }
        catch (Exception e)
        {
            Log.Warning("[NetworkClient] Failed to decrypt Init Resp: " + e.Message);
            Failed("POST " + url, "the answer does not decrypt with the shared key: " + e.Message);
        }
    }

    /// <summary>
    /// Reads the user's configuration, lays <paramref name="localConfig"/> over it and applies it to the
    /// profile. Returns the new configuration map, or null when nothing usable came (the caller then
    /// keeps its previous one).
    /// </summary>
    public SettingsMap? FetchUserConfig(string md5, SettingsMap? localConfig)
    {
        string signature = DeviceIdentity.CalculateSignature(md5, Endpoints.SharedKey);
        string urlWithoutSig = BaseUrl + "/api/user-config/" + Uri.EscapeDataString(md5 ?? "") + "?sig=";
        Log.Info("[NetworkClient] ==================== FETCH USER CONFIG ====================");
        Log.Info("[NetworkClient] URL: " + urlWithoutSig);
        string body;
        try
        {
            using var response = Get(urlWithoutSig + signature);
            Log.InfoFormat("[{0}] User Config Response: {1}", Tag, (int)response.StatusCode);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Log.WarningFormat("[{0}] Fetch Config Failed: {1}", Tag, (int)response.StatusCode);
                Failed("GET " + urlWithoutSig + "***", "HTTP " + (int)response.StatusCode);
                return null;
            }
            body = ReadBody(response);
        }
        catch (Exception e)
        {
            Log.Warning("[NetworkClient] Fetch User Config Error (non-fatal): " + Redact(e.Message, signature));
            Failed("GET " + urlWithoutSig + "***", Redact(Reason(e), signature));
            return null;
        }
        Log.Info("[NetworkClient] User Config Body (Enc): " + (body.Length > 50 ? body[..50] : body) + "...");
        try
        {
            string text = CryptoHelper.DecryptAndDecompress(Convert.FromBase64String(body.Trim()), Endpoints.SharedKey);
            if (text.Length == 0)
            {
                Log.Warning("[NetworkClient] Failed to decrypt user config");
                Failed("GET " + urlWithoutSig + "***", "the answer does not decrypt with the shared key");
                return null;
            }
            Log.Info("[NetworkClient] User Config Body (Dec): " + LogText.Clip(text));
            var map = JsonRead.ParseObject(text);
            if (map == null) return null;
            SettingsConfig.Overlay(map, localConfig);
            Log.InfoFormat("[{0}] User Config Loaded: {1} items (local overlay={2})", Tag, map.Count, localConfig != null);
            SettingsConfig.ApplyRemoteConfigToUser(map);
            if (map.TryGetValue("firmware", out var firmware) && firmware is SettingsMap)
                Log.Info("[NetworkClient] Firmware update found: " + LogText.Clip(CompactJson.Serialize(firmware)));
            return map;
        }
        catch (Exception e)
        {
            Log.Warning("[NetworkClient] Decrypt User Config Error: " + Redact(e.Message, signature));
            Failed("GET " + urlWithoutSig + "***", "the answer does not decrypt with the shared key: " + Redact(e.Message, signature));
            return null;
        }
    }

    /// <summary>
    /// Reads the user's suggestions and posts them to the main thread as
    /// <c>onSuggestions(list, -1)</c>; the three fallback suggestions when none came.
    /// </summary>
    public void FetchUserSuggestions(string uuid, string md5, Action<List<string>, int>? onSuggestions)
    {
        var list = ReadUserSuggestions(uuid, md5);
        if (onSuggestions != null) MainThreadDispatcher.Post(() => onSuggestions(list, -1));
    }

    public void FetchUserSuggestions(string uuid, string md5, VoiceClient.Core.INetworkEventListener? listener) =>
        FetchUserSuggestions(uuid, md5, listener == null ? null : listener.OnSuggestionsReceived);

    /// <summary>The blocking part of <see cref="FetchUserSuggestions"/>: never null, never empty.</summary>
    public List<string> ReadUserSuggestions(string uuid, string md5)
    {
        string signature = DeviceIdentity.CalculateSignature(uuid, Endpoints.SharedKey);
        string urlWithoutSig = BaseUrl + "/api/user-memory/" + Uri.EscapeDataString(uuid ?? "")
            + "?md5=" + Uri.EscapeDataString(md5 ?? "") + "&sig=";
        try
        {
            Log.Info("[NetworkClient] Fetch suggestions " + urlWithoutSig);
            using var response = Get(urlWithoutSig + signature);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Failed("GET " + urlWithoutSig + "***", "HTTP " + (int)response.StatusCode);
                return FallbackCopy();
            }
            string body = ReadBody(response);
            string text = "";
            if (body.Length > 0)
            {
                if (CryptoHelper.TryDecodeBase64(body, out var sealedBytes))
                    text = CryptoHelper.DecryptAndDecompress(sealedBytes, Endpoints.SharedKey);
                if (text.Length == 0 && body.TrimStart().StartsWith('{')) text = body;
            }
            var list = AndroidConversationLogic.SuggestionsFromMemoryBody(text);
            return list is { Count: > 0 } ? list : FallbackCopy();
        }
        catch (Exception e)
        {
            Log.Warning("[NetworkClient] fetchUserSuggestions: " + Redact(e.Message, signature));
            Failed("GET " + urlWithoutSig + "***", Redact(Reason(e), signature));
            return FallbackCopy();
        }
    }

    public static void EnqueueFallbackSuggestions(Action<List<string>, int>? onSuggestions)
    {
        if (onSuggestions == null) return;
        var list = FallbackCopy();
        MainThreadDispatcher.Post(() => onSuggestions(list, -1));
    }

    public static List<string> FallbackCopy() => new(AndroidConversationLogic.FallbackSuggestions);

    private HttpResponseMessage Get(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        return http.Send(request);
    }

    private static string ReadBody(HttpResponseMessage response)
    {
        using var stream = response.Content.ReadAsStream();
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false);
        return reader.ReadToEnd();
    }

    private static string Describe(HttpResponseMessage response) =>
        string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;

    /// <summary>Keeps the signature out of any text that is about to be logged.</summary>
    internal static string Redact(string message, string secret) =>
        string.IsNullOrEmpty(secret) || string.IsNullOrEmpty(message) ? message ?? "" : message.Replace(secret, "***", StringComparison.Ordinal);

    public void Dispose() => http.Dispose();
}
