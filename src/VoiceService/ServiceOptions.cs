using System.Net;

namespace VoiceService;

/// <summary>
/// Everything a run of the service can be configured with. Ports of 0 mean "any free port".
/// Secrets are never part of the options: they live in files (see <see cref="ServiceSecrets"/>).
/// </summary>
public sealed class ServiceOptions
{
    /// <summary>Address every listener binds to.</summary>
    public IPAddress ListenAddress { get; set; } = IPAddress.Loopback;
    /// <summary>Host name or address the gateway tells clients to use; default: the listen address (loopback for a wildcard).</summary>
    public string? AdvertisedHost { get; set; }
    public int HttpPort { get; set; }
    /// <summary>Serve the API over HTTPS with the certificate kept in the data folder.</summary>
    public bool UseHttps { get; set; }
    public int GatewayPort { get; set; } = 8888;
    public int KcpPort { get; set; }
    public int AudpPort { get; set; }
    /// <summary>Offer AUDP in gateway answers (the "audp_port" member).</summary>
    public bool OfferAudp { get; set; } = true;
    /// <summary>Offer KCP in gateway answers (the "port" member).</summary>
    public bool OfferKcp { get; set; } = true;

    /// <summary>Folder for the database, the certificate and generated secrets.</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>A deployment's own shared key file; when set nothing is generated.</summary>
    public string? KeyFile { get; set; }
    /// <summary>A deployment's own digest salt file; when set nothing is generated.</summary>
    public string? SaltFile { get; set; }

    /// <summary>Largest HTTP request body accepted, in bytes.</summary>
    public long MaxHttpBodyBytes { get; set; } = 64 * 1024;

    /// <summary>1 = speech is sent at real-time pace; larger values send faster (tests), 0 = no pacing at all.</summary>
    public double ReplySpeed { get; set; } = 1.0;

    /// <summary>Optional OpenAI-compatible chat endpoint (base URL, e.g. http://127.0.0.1:8080/v1); null = built-in persona.</summary>
    public string? ChatEndpoint { get; set; }
    public string? ChatModel { get; set; }
    /// <summary>Name of the environment variable holding the chat endpoint's API key (the key itself never sits in options).</summary>
    public string? ChatApiKeyVariable { get; set; } = "VOICESERVICE_CHAT_API_KEY";

    /// <summary>Name of a file holding the chat endpoint's API key; read at start, before the variable.</summary>
    public string? ChatApiKeyFile { get; set; }

    /// <summary>
    /// Speech recognition: "auto" (the first of whisper, endpoint, pocketsphinx that works, then describe),
    /// or one of "whisper", "endpoint", "pocketsphinx", "describe" (that one, then describe).
    /// </summary>
    public string Asr { get; set; } = "auto";

    /// <summary>
    /// A Whisper model: a ggml .bin file, or a model name ("base", "small.en", ...) fetched on first use into
    /// the data folder and checked against <see cref="WhisperModelHashes"/>. A model that is missing or
    /// unusable is one warning and the next recogniser.
    /// </summary>
    public string? WhisperModel { get; set; }
    /// <summary>Where named models are fetched from: this address followed by "ggml-NAME.bin".</summary>
    public string WhisperDownloadUrl { get; set; } = "https://huggingface.co/ggerganov/whisper.cpp/resolve/main/";
    /// <summary>SHA-256 (hex) a downloaded model must have, by model name (the known models' values to begin with); a name without one is not fetched.</summary>
    public Dictionary<string, string> WhisperModelHashes { get; set; } = WhisperModelPins.Table();
    /// <summary>Language Whisper listens for ("zh", "en", ... or "auto" to detect it per turn).</summary>
    public string WhisperLanguage { get; set; } = "zh";
    /// <summary>Threads one recognition uses; 0 = chosen from the processor count.</summary>
    public int WhisperThreads { get; set; }

    /// <summary>OpenAI-compatible transcription endpoint (base URL, e.g. http://127.0.0.1:8000/v1; "/audio/transcriptions" is added).</summary>
    public string? TranscriptionEndpoint { get; set; }
    public string TranscriptionModel { get; set; } = "whisper-1";
    /// <summary>Language hint sent with each turn; empty = the endpoint detects it.</summary>
    public string TranscriptionLanguage { get; set; } = "";
    public string? TranscriptionApiKeyFile { get; set; }
    public string? TranscriptionApiKeyVariable { get; set; } = "VOICESERVICE_ASR_API_KEY";

    /// <summary>The pocketsphinx model folder (default: Debian's pocketsphinx-en-us).</summary>
    public string? PocketSphinxModel { get; set; }

    /// <summary>Use espeak-ng when it is on the path (default); false forces the built-in synthesiser.</summary>
    public bool UseEspeak { get; set; } = true;
    /// <summary>Speaking rate of espeak-ng's Mandarin, in syllables (characters) a second.</summary>
    public double MandarinSyllablesPerSecond { get; set; } = 4.5;
    /// <summary>Speaking rate of espeak-ng's English, in words a minute.</summary>
    public int EnglishWordsPerMinute { get; set; } = 165;

    /// <summary>OpenAI-compatible speech endpoint (base URL; "/audio/speech" is added) that speaks in place of espeak-ng.</summary>
    public string? SpeechEndpoint { get; set; }
    public string SpeechModel { get; set; } = "tts-1";
    /// <summary>The endpoint's voice for the female voice setting, and for the male one.</summary>
    public string SpeechVoice { get; set; } = "alloy";
    public string SpeechVoiceMale { get; set; } = "onyx";
    /// <summary>"wav" or "pcm" (16-bit mono at <see cref="SpeechPcmRate"/>).</summary>
    public string SpeechFormat { get; set; } = "wav";
    public int SpeechPcmRate { get; set; } = 24000;
    public string? SpeechApiKeyFile { get; set; }
    public string? SpeechApiKeyVariable { get; set; } = "VOICESERVICE_SPEECH_API_KEY";

    /// <summary>How long an endpoint (chat, transcription, speech) may take to answer, and to go on answering.</summary>
    public TimeSpan EndpointTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Sessions per device kept by the gateway, and devices remembered in total.</summary>
    public int SessionsPerDevice { get; set; } = 4;
    public int MaxGatewayDevices { get; set; } = 4096;
    /// <summary>Transport peers (KCP conversations, AUDP endpoints) kept at once.</summary>
    public int MaxPeers { get; set; } = 1024;
    /// <summary>A transport peer silent this long is forgotten.</summary>
    public TimeSpan PeerIdleTimeout { get; set; } = TimeSpan.FromSeconds(120);
    /// <summary>
    /// A listening turn whose audio stopped this long ago is closed as if its stop had arrived: a client
    /// streams frames for as long as a turn is open, so the silence means its stop was lost.
    /// </summary>
    public TimeSpan SilentTurnTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Limits for traffic from outside; see <see cref="AbuseLimits"/>.</summary>
    public AbuseLimits Limits { get; set; } = new();

    /// <summary>Fault injection, off by default; may be changed while the service runs.</summary>
    public FaultOptions Faults { get; set; } = new();

    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "voiceclient");
        return Path.Combine(root, "VoiceClient", "voice-service");
    }
}
