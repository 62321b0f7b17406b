using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceService;

/// <summary>Replaceable engines of a run; each null one gets its default.</summary>
public sealed class ServiceEngines
{
    public IReplyBrain? Brain { get; init; }
    public ISpeechRecognizer? Recognizer { get; init; }
    /// <summary>One synthesiser for every voice (default: espeak-ng voices when present, else the built-in one).</summary>
    public ISpeechSynthesizer? Synthesizer { get; init; }
}

/// <summary>
/// The local voice service: HTTP API, UDP gateway, KCP and AUDP servers. <see cref="StartAsync"/> starts
/// everything and returns once all listeners are bound; the endpoints and secrets a client needs are
/// then properties of the running service.
/// </summary>
public sealed class VoiceServer : IAsyncDisposable, IDisposable
{
    private readonly ServiceStore store;
    private readonly ReplyPacer pacer;
    private readonly ApiServer api;
    private readonly GatewayServer gateway;
    private readonly KcpServer kcp;
    private readonly AudpServer audp;
    private readonly ServiceSecrets secrets;
    private readonly ServiceContext context;
    private readonly IDisposable? brainToDispose;
    private readonly IDisposable? recognizerToDispose;
    private readonly IDisposable? synthesizerToDispose;
    private int disposed;

    public ServiceOptions Options { get; }
    public FaultOptions Faults => Options.Faults;
    public ServiceCounters Counters => context.Counters;

    /// <summary>Base URL of the HTTP API, e.g. "http://127.0.0.1:41234" (no trailing slash).</summary>
    public string ApiBaseUrl => api.BaseUrl;
    /// <summary>SHA-256 thumbprint (upper-case hex) of the HTTPS certificate; null when serving plain HTTP.</summary>
    public string? CertificateSha256 { get; }
    public string GatewayHost { get; }
    public int GatewayPort => gateway.Port;
    public int KcpPort => kcp.Port;
    public int AudpPort => audp.Port;
    /// <summary>The shared key (a secret: never log it).</summary>
    public string SharedKey => secrets.SharedKey;
    /// <summary>The digest salt (a secret: never log it).</summary>
    public string DigestSalt => secrets.DigestSalt;

    /// <summary>What the client needs to reach this service.</summary>
    public ServiceEndpoints ClientEndpoints => new()
    {
        ApiBaseUrl = ApiBaseUrl,
        GatewayHost = GatewayHost,
        GatewayPort = GatewayPort,
        SharedKey = SharedKey,
        DigestSalt = DigestSalt,
        CertificateSha256 = CertificateSha256 ?? "",
    };

    /// <summary>The line the host program prints when the service is serving.</summary>
    public string ReadyLine => $"ready api={ApiBaseUrl} gateway={GatewayHost}:{GatewayPort} kcp={KcpPort} audp={AudpPort}";

    private VoiceServer(ServiceOptions options, ServiceEngines engines, X509Certificate2? certificate)
    {
        Options = options;
        DataFolder.Prepare(options.DataDir);
        secrets = ServiceSecrets.Load(options);
        store = new ServiceStore(options.DataDir);
        string? espeakPath = options.UseEspeak && engines.Synthesizer == null ? EspeakSynthesizer.Find() : null;
        var builtIn = new BuiltInSynthesizer();
        var espeak = espeakPath == null ? null : new EspeakSynthesizer(espeakPath, builtIn, options.MandarinSyllablesPerSecond, options.EnglishWordsPerMinute);
        var voices = new SpeechVoices(builtIn, espeak, engines.Synthesizer ?? MakeSpeechEndpoint(options, new SpeechVoices(builtIn, espeak)));
        synthesizerToDispose = engines.Synthesizer == null ? voices.Custom as IDisposable : null;
        var catalog = new SettingsCatalog(options.ChatEndpoint == null ? null : options.ChatModel ?? "default", voices.HasEspeak);
        IReplyBrain brain = engines.Brain ?? MakeBrain(options);
        brainToDispose = engines.Brain == null ? brain as IDisposable : null;
        var recognizer = engines.Recognizer ?? RecognizerChain.Build(options);
        recognizerToDispose = engines.Recognizer == null ? recognizer as IDisposable : null;
        pacer = new ReplyPacer(options.ReplySpeed);
        context = new ServiceContext
        {
            Options = options,
            Store = store,
            Catalog = catalog,
            Registry = new SessionRegistry(options.SessionsPerDevice, options.MaxGatewayDevices),
            Sealer = new Sealer(secrets),
            Brain = brain,
            Recognizer = recognizer,
            Voices = voices,
            Pacer = pacer,
        };
        GatewayHost = ApiServer.HostText(options).Trim('[', ']');
        kcp = new KcpServer(context, options.ListenAddress, options.KcpPort);
        audp = new AudpServer(context, options.ListenAddress, options.AudpPort);
        string host = GatewayHost;
        int kcpPort = options.OfferKcp ? kcp.Port : 0;
        int audpPort = options.OfferAudp ? audp.Port : 0;
        gateway = new GatewayServer(options.ListenAddress, options.GatewayPort, context.Registry, options.Faults,
            () => ServerData(host, kcpPort, audpPort), options.OfferAudp, options.Limits);
        api = new ApiServer(options, store, catalog, new RequestSigner(secrets), context.Sealer, PersonaBrain.SuggestionsFromMemory);
        if (certificate != null) CertificateSha256 = ServiceCertificate.Thumbprint(certificate);
    }

    /// <summary>The speech endpoint when one is configured, the local voices speaking wherever it fails.</summary>
    private static ISpeechSynthesizer? MakeSpeechEndpoint(ServiceOptions o, SpeechVoices local)
    {
        if (string.IsNullOrWhiteSpace(o.SpeechEndpoint)) return null;
        string? key = EndpointSupport.ReadKey(o.SpeechApiKeyFile, o.SpeechApiKeyVariable, "VoiceService");
        Log.Info("[VoiceService] speech: the endpoint " + o.SpeechEndpoint.TrimEnd('/') + " (" + o.SpeechFormat + "), the local voice as fallback");
        return new SpeechEndpointSynthesizer(o, key, (text, voice, ct) =>
        {
            var (synth, v) = local.For(voice);
            return synth.Synthesize(text, v, ct);
        });
    }

    /// <summary>The gateway answer's server members; a transport not offered is left out (0 or absent mean the same).</summary>
    private static JsonObject ServerData(string host, int kcpPort, int audpPort)
    {
        var d = new JsonObject { ["ip"] = host };
        if (kcpPort != 0) d["port"] = kcpPort;
        if (audpPort != 0) d["audp_port"] = audpPort;
        return d;
    }

    private static IReplyBrain MakeBrain(ServiceOptions o)
    {
        if (string.IsNullOrEmpty(o.ChatEndpoint)) return new PersonaBrain();
        string? key = EndpointSupport.ReadKey(o.ChatApiKeyFile, o.ChatApiKeyVariable, "VoiceService");
        return new ChatEndpointBrain(o.ChatEndpoint, o.ChatModel ?? "default", key, timeout: o.EndpointTimeout);
    }

    /// <summary>Whisper alone when a model file is configured and usable; otherwise (one warning) the describing recogniser.</summary>
    internal static ISpeechRecognizer MakeRecognizer(ServiceOptions o, Func<string, Whisper.net.WhisperFactory>? open = null)
    {
        if (string.IsNullOrWhiteSpace(o.WhisperModel)) return new DescribingRecognizer();
        var whisper = open == null
            ? WhisperRecognizer.TryLoad(o.WhisperModel, o.WhisperLanguage, o.WhisperThreads, out string problem)
            : WhisperRecognizer.TryLoad(o.WhisperModel, o.WhisperLanguage, o.WhisperThreads, open, out problem);
        if (whisper == null)
        {
            Log.Warning("[VoiceService] Whisper model " + o.WhisperModel + " " + problem + "; speech is only described");
            return new DescribingRecognizer();
        }
        Log.InfoFormat("[VoiceService] Whisper model {0} loaded: language {1}, {2} threads, {3} at once",
            whisper.ModelPath, whisper.Language, whisper.Threads, whisper.Parallel);
        return whisper;
    }

    /// <summary>Starts everything with these options; throws when a listener cannot be bound.</summary>
    public static async Task<VoiceServer> StartAsync(ServiceOptions? options = null, ServiceEngines? engines = null)
    {
        options ??= new ServiceOptions();
        DataFolder.Prepare(options.DataDir);
        var certificate = options.UseHttps ? ServiceCertificate.LoadOrCreate(options.DataDir, options.ListenAddress) : null;
        var server = new VoiceServer(options, engines ?? new ServiceEngines(), certificate);
        try
        {
            await server.api.StartAsync(certificate).ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        Log.InfoFormat("[VoiceService] serving api={0} gateway={1}:{2} kcp={3} audp={4} https={5}",
            server.ApiBaseUrl, server.GatewayHost, server.GatewayPort, server.KcpPort, server.AudpPort, certificate != null);
        return server;
    }

    /// <summary>
    /// The embedded default: everything in-process on free loopback ports, plain HTTP, secrets generated
    /// at first start in <paramref name="dataDir"/> (default: the user's data folder).
    /// </summary>
    public static Task<VoiceServer> StartEmbeddedAsync(string? dataDir = null, Action<ServiceOptions>? configure = null, ServiceEngines? engines = null)
    {
        var o = new ServiceOptions { GatewayPort = 0, HttpPort = 0, KcpPort = 0, AudpPort = 0 };
        if (dataDir != null) o.DataDir = dataDir;
        configure?.Invoke(o);
        return StartAsync(o, engines);
    }

    /// <summary>Sends an error code to every session that has a transport peer (for tests of the client's recovery).</summary>
    public void SendErrorToAll(int code, ErrorCarrier carrier = ErrorCarrier.Raw)
    {
        kcp.BroadcastError(code, carrier);
        audp.BroadcastError(code, carrier);
    }

    internal ServiceContext Context => context;
    internal int KcpPeers => kcp.PeerCount;
    internal int AudpPeers => audp.PeerCount;
    internal int GatewayDevices => context.Registry.DeviceCount;
    internal KcpServer Kcp => kcp;
    internal AudpServer Audp => audp;
    internal GatewayServer Gateway => gateway;
    internal HttpConnectionGuard HttpConnections => api.Connections;
    internal ServiceStore Store => store;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        await api.DisposeAsync().ConfigureAwait(false);
        gateway.Dispose();
        kcp.Dispose();
        audp.Dispose();
        pacer.Dispose();
        brainToDispose?.Dispose();
        recognizerToDispose?.Dispose();
        synthesizerToDispose?.Dispose();
        store.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
