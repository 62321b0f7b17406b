/*
 * Decides which voice service the client talks to and publishes the choice in
 * ServiceEndpoints.Current. Use reads the "Service" section: if it names an API address or a
 * gateway, Configured turns the section into endpoints, with Secret reading the two key files;
 * otherwise StartLocal starts a server in this process. Gaps in the settings, unreadable key files
 * and a failed local start are logged rather than thrown. Only a local server that started gives a
 * non-null result.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceService;

namespace VoiceClient.App;

/// <summary>
/// Where the session client finds its voice service. A service configured in the "Service" section
/// (ApiBaseUrl, GatewayHost[:port] or GatewayPort, KeyFile, SaltFile, CertificateSha256) is used as it
/// stands; with none, the local voice service starts in-process on free loopback ports, with its data and
/// generated secrets in the app's data folder ("voice-service"), so that a conversation works with
/// nothing to set up. The "LocalService" section tunes the local one (ChatEndpoint, ChatModel,
/// WhisperModel, WhisperLanguage, Espeak, Asr and the endpoints of <see cref="ApplySpeechSettings"/>).
/// Secrets are never logged.
/// </summary>
public static class VoiceServiceSetup
{
    /// <summary>
    /// Joined to the app's data path; renaming it would start the local service in a new folder,
    /// away from its existing data and secrets.
    /// </summary>
    public const string LocalDataFolder = "voice-service";

    /// <summary>Sets <see cref="ServiceEndpoints.Current"/>; returns the local service it started, or null.</summary>
    public static LocalVoiceService? Use(IConfiguration configuration, string dataPath)
    {
        var section = configuration.GetSection("Service");
        string? api = NonEmpty(section["ApiBaseUrl"]);
        string? gateway = NonEmpty(section["GatewayHost"]);
        // One of the two is enough to rule out the local service, so a half-filled section shows
        // up as an error from Configured instead of being replaced by a local server.
        if (api != null || gateway != null)
        {
            ServiceEndpoints.Current = Configured(section, api, gateway);
            Log.Info("[App] voice service " + ServiceEndpoints.Current);
            return null;
        }
        return StartLocal(configuration.GetSection("LocalService"), Path.Combine(dataPath, LocalDataFolder));
    }

    private static ServiceEndpoints Configured(IConfigurationSection section, string? api, string? gateway)
    {
        if (api == null || gateway == null) Log.Error("[App] Service needs both ApiBaseUrl and GatewayHost; the session will not connect");
        string host = gateway ?? "";
        int port = ServiceEndpoints.DefaultGatewayPort;
        // NumberStyles.None takes digits only, so "+9000", "-1" or a missing value leaves the
        // default port.
        if (int.TryParse(section["GatewayPort"], NumberStyles.None, CultureInfo.InvariantCulture, out int configured)) port = configured;
        // "host:port" (not an IPv6 address without brackets); "[v6]:port" too.
        int colon = host.LastIndexOf(':');
        bool bracketed = host.StartsWith('[');
        // The colon must be the only one, or directly follow "]". "host:7000" splits at 4;
        // "[::1]:7000" splits at 5 and loses its brackets below; "::1" has two colons and stays
        // whole. Testing colon > 0 first also keeps host[colon - 1] in range. A port found here
        // replaces GatewayPort.
        if (colon > 0 && (bracketed ? host[colon - 1] == ']' : host.IndexOf(':') == colon)
            && int.TryParse(host[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int p))
        {
            port = p;
            host = host[..colon];
        }
        return new ServiceEndpoints
        {
            ApiBaseUrl = (api ?? "").TrimEnd('/'),
            GatewayHost = host.Trim('[', ']'),
            GatewayPort = port,
            SharedKey = Secret(section, "KeyFile"),
            DigestSalt = Secret(section, "SaltFile"),
            CertificateSha256 = section["CertificateSha256"] ?? "",
        };
    }

    /// <summary>
    /// Turns a missing setting or a file that can't be read into an empty string plus an error
    /// line, so the endpoints are still built. The log lines carry the key and the path, never the
    /// text read.
    /// </summary>
    private static string Secret(IConfigurationSection section, string key)
    {
        string? path = NonEmpty(section[key]);
        if (path == null)
        {
            Log.Error($"[App] Service:{key} is not set; the session will not connect");
            return "";
        }
        try
        {
            string text = SecretFile.Read(path);
            if (text.Length == 0) Log.Error($"[App] Service:{key} {path} is empty");
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[App] Service:{key} {path} cannot be read: {e.Message}");
            return "";
        }
    }

    private static LocalVoiceService? StartLocal(IConfigurationSection local, string dataDir)
    {
        VoiceServer server;
        try
        {
            // Blocks the calling thread until the server has started. GetResult rethrows the
            // start-up exception itself, not an AggregateException, so the message logged below is
            // the real one. The callback assigns only settings that are present and leaves the
            // other options as it found them.
            server = VoiceServer.StartEmbeddedAsync(dataDir, o =>
            {
                if (NonEmpty(local["ChatEndpoint"]) is { } chat) o.ChatEndpoint = chat;
                if (NonEmpty(local["ChatModel"]) is { } model) o.ChatModel = model;
                if (NonEmpty(local["WhisperModel"]) is { } whisper) o.WhisperModel = whisper;
                if (NonEmpty(local["WhisperLanguage"]) is { } language) o.WhisperLanguage = language;
                if (bool.TryParse(local["Espeak"], out bool espeak)) o.UseEspeak = espeak;
                // Must come after WhisperModel is set, because WhisperSha256 is stored under the
                // model name in force at that moment.
                ApplySpeechSettings(local, o);
            }).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error("[App] the local voice service did not start: " + e.Message);
            // ServiceEndpoints.Current keeps its earlier value here, as it is replaced only once a
            // server is running.
            return null;
        }
        ServiceEndpoints.Current = server.ClientEndpoints;
        Log.Info("[App] no voice service configured: using the local one, " + ServiceEndpoints.Current);
        return LocalVoiceService.Host(server);
    }

    /// <summary>The recognition chain, endpoints and voice rates of the local service (keys are files, never values).</summary>
    internal static void ApplySpeechSettings(IConfigurationSection local, ServiceOptions o)
    {
        var inv = CultureInfo.InvariantCulture;
        if (NonEmpty(local["Asr"]) is { } asr) o.Asr = asr;
        if (NonEmpty(local["WhisperUrl"]) is { } url) o.WhisperDownloadUrl = url;
        // The hash belongs to the current model name; with no model there is nothing to file it
        // under, and it is ignored.
        if (NonEmpty(local["WhisperSha256"]) is { } sha && o.WhisperModel != null) o.WhisperModelHashes[o.WhisperModel] = sha;
        if (NonEmpty(local["AsrEndpoint"]) is { } asrEndpoint) o.TranscriptionEndpoint = asrEndpoint;
        if (NonEmpty(local["AsrModel"]) is { } asrModel) o.TranscriptionModel = asrModel;
        if (NonEmpty(local["AsrLanguage"]) is { } asrLanguage) o.TranscriptionLanguage = asrLanguage;
        if (NonEmpty(local["AsrKeyFile"]) is { } asrKey) o.TranscriptionApiKeyFile = asrKey;
        if (NonEmpty(local["PocketSphinxModel"]) is { } ps) o.PocketSphinxModel = ps;
        if (NonEmpty(local["ChatKeyFile"]) is { } chatKey) o.ChatApiKeyFile = chatKey;
        if (NonEmpty(local["SpeechEndpoint"]) is { } speech) o.SpeechEndpoint = speech;
        if (NonEmpty(local["SpeechModel"]) is { } speechModel) o.SpeechModel = speechModel;
        if (NonEmpty(local["SpeechVoice"]) is { } speechVoice) o.SpeechVoice = speechVoice;
        if (NonEmpty(local["SpeechFormat"]) is { } speechFormat) o.SpeechFormat = speechFormat;
        if (NonEmpty(local["SpeechKeyFile"]) is { } speechKey) o.SpeechApiKeyFile = speechKey;
        // Values outside the range are ignored, not clamped: "12.5" gives 12.5 seconds, while "0",
        // "601" and "NaN" keep the present timeout. The invariant culture makes the point the
        // decimal sign on every machine, so "2,5" doesn't parse.
        if (double.TryParse(local["EndpointTimeout"], NumberStyles.Float, inv, out double t) && t is > 0 and <= 600) o.EndpointTimeout = TimeSpan.FromSeconds(t);
        if (double.TryParse(local["MandarinRate"], NumberStyles.Float, inv, out double sps) && sps is >= 1 and <= 10) o.MandarinSyllablesPerSecond = sps;
        if (int.TryParse(local["EnglishRate"], NumberStyles.None, inv, out int wpm) && wpm is >= 80 and <= 450) o.EnglishWordsPerMinute = wpm;
    }

    /// <summary>
    /// Makes a blank setting count as absent, so it can't overwrite a default.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
