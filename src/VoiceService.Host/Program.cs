/*
 * Turns a command line into service options, starts the voice server with them and holds the
 * process open until a stop signal arrives. Main calls TryParse first, and nothing is started
 * unless that succeeds and help was not asked for. The log file path travels beside the options,
 * in a per-thread property that Main reads right after parsing. Ctrl+C and SIGTERM both cancel one
 * token, whose only effect is to end Main's wait, so shutdown itself runs on Main's own thread.
 * Standard output carries the usage text or the ready line, while parse and start errors go to
 * standard error.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using VoiceClient.Engine;

namespace VoiceService.Host;

/// <summary>The voice service as its own process: parses the options, serves, prints the ready line, stops on Ctrl+C or SIGTERM.</summary>
public static class Program
{
    /// <summary>
    /// The defaults quoted here are text only: TryParse leaves an option that was not given at
    /// whatever ServiceOptions starts with. A changed default or a new case in the switch therefore
    /// has to be repeated here by hand.
    /// </summary>
    public const string Usage =
@"Usage: VoiceService.Host [options]
  --help              show this text
  --listen ADDRESS    address to listen on (default 127.0.0.1)
  --http-port N       HTTPS API port (default 0 = any free port)
  --gateway-port N    UDP gateway port (default 8888)
  --kcp-port N        KCP voice port (default 0 = any free port)
  --audp-port N       AUDP voice port (default 0 = any free port)
  --data-dir DIR      data folder (database, certificate, generated secrets)
  --key-file F        the deployment's shared key (16 ASCII characters)
  --salt-file F       the deployment's digest salt (9 ASCII characters)
  --asr MODE          speech recognition: auto (default: the first of whisper, endpoint,
                      pocketsphinx that works; logged), whisper, endpoint, pocketsphinx or
                      describe; whatever fails hands the turn to the next, describe is last
  --whisper-model FILE  recognise speech with this Whisper model (ggml .bin), or NAME (tiny,
                        base, small.en, ...) fetched into DATA/models on first use (resumed
                        when cut) and used only when its SHA-256 matches the value built in
                        for that name, or --whisper-sha256
  --whisper-sha256 HEX  the SHA-256 the named model must have (replaces the built-in value)
  --whisper-url URL     where named models are fetched from (URL/ggml-NAME.bin)
  --whisper-language L  language Whisper listens for (default zh; auto = detect per turn)
  --asr-endpoint URL  OpenAI-compatible transcription endpoint (e.g. http://127.0.0.1:8000/v1)
  --asr-model M       its model (default whisper-1); --asr-language L: its language hint
  --asr-key-file F    its API key (else the variable VOICESERVICE_ASR_API_KEY)
  --pocketsphinx-model DIR  pocketsphinx model (default: Debian pocketsphinx-en-us's)
  --chat-endpoint URL OpenAI-compatible chat endpoint that answers instead of the persona
  --chat-model M      its model; --chat-key-file F: its key (else VOICESERVICE_CHAT_API_KEY)
  --speech-endpoint URL  OpenAI-compatible speech endpoint that speaks instead of espeak-ng
  --speech-model M --speech-voice V --speech-format wav|pcm   (defaults tts-1, alloy, wav)
  --speech-key-file F its key (else VOICESERVICE_SPEECH_API_KEY)
  --endpoint-timeout S  how long an endpoint may take to answer (default 20)
  --mandarin-rate N   espeak-ng Mandarin syllables a second (default 4.5)
  --english-rate N    espeak-ng English words a minute (default 165)
  --log-file FILE     also write the log to FILE, rotated at 8 MB (FILE.1 ... FILE.3 kept)
Prints one line 'ready api=URL gateway=HOST:PORT kcp=PORT audp=PORT' when serving.";

    /// <summary>
    /// Exit codes: 0 after help or an orderly stop, 1 when the server cannot start, 2 for a bad
    /// command line.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!TryParse(args, out var options, out bool help, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Reached only when the whole line parsed, so "--help --bogus x" ends with the error and
        // code 2, not with code 0.
        if (help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        using var stop = new CancellationTokenSource();
        // Cancel = true suppresses the runtime's default of ending the process at once; without it
        // the server would not be disposed.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        // The registration is held until Main returns, because disposing it would restore the
        // default SIGTERM handling.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        // Attached before the server starts, so that lines logged during startup reach the file
        // too. Being a using variable it is disposed when Main returns, after the final "stopped"
        // line.
        using var logFile = LogFile == null ? null : new RotatingLogFile(LogFile);
        if (logFile != null) Log.AddSink(logFile);
        VoiceServer server;
        try
        {
            // GetAwaiter().GetResult() rethrows the original exception, where Wait() would wrap it
            // in an AggregateException and hide the useful message printed below.
            server = VoiceServer.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }
        if (server.CertificateSha256 != null) Log.Info("[VoiceService] https certificate sha256=" + server.CertificateSha256);
        Console.Out.WriteLine(server.ReadyLine);
        // Flushed at once so that a process waiting on the pipe for the ready line sees it while
        // the service runs.
        Console.Out.Flush();
        // Cancelling the token makes Wait throw an AggregateException around the cancellation;
        // that is the normal way out of this endless delay, hence the empty catch.
        try { Task.Delay(Timeout.Infinite, stop.Token).Wait(); }
        catch (AggregateException) { }
        Log.Info("[VoiceService] stopping");
        server.Dispose();
        Log.Info("[VoiceService] stopped");
        return 0;
    }

    /// <summary>The --log-file of the calling thread's last parse (a host setting, not a service option).</summary>
    public static string? LogFile { get => logFile; private set => logFile = value; }
    /// <summary>
    /// One value per thread, so parses running in parallel do not overwrite each other. It must be
    /// read on the thread that called TryParse; another thread sees its own value or null.
    /// </summary>
    [ThreadStatic] private static string? logFile;

    /// <summary>
    /// Stops at the first error and returns false with its text; options then holds only what was
    /// read before it and should not be used. When an option is repeated, the last value wins.
    /// </summary>
    public static bool TryParse(string[] args, out ServiceOptions options, out bool help, out string error)
    {
        LogFile = null;
        options = new ServiceOptions { UseHttps = true };
        help = false;
        error = "";
        // Held until the loop ends because the hash is stored under the model's name, and
        // --whisper-model may come later on the line.
        string? pendingSha = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Handled before the value check, since help is the only option that takes no value.
            if (a is "--help" or "-h") { help = true; continue; }
            if (i + 1 >= args.Length) { error = "missing value for " + a; return false; }
            // Consumes the next argument whatever it looks like: "--data-dir --asr" sets the
            // folder to "--asr".
            string v = args[++i];
            switch (a)
            {
                case "--listen":
                    // Takes literal addresses only; a host name such as localhost is refused.
                    if (!IPAddress.TryParse(v, out var ip)) { error = "not an address: " + v; return false; }
                    options.ListenAddress = ip;
                    break;
                case "--http-port": if (!Port(v, out int hp, ref error)) return false; options.HttpPort = hp; break;
                case "--gateway-port": if (!Port(v, out int gp, ref error)) return false; options.GatewayPort = gp; break;
                case "--kcp-port": if (!Port(v, out int kp, ref error)) return false; options.KcpPort = kp; break;
                case "--audp-port": if (!Port(v, out int ap, ref error)) return false; options.AudpPort = ap; break;
                case "--data-dir": options.DataDir = v; break;
                case "--key-file": options.KeyFile = v; break;
                case "--salt-file": options.SaltFile = v; break;
                case "--whisper-model": options.WhisperModel = v; break;
                case "--whisper-language": options.WhisperLanguage = v; break;
                case "--asr":
                    if (!RecognizerChain.Modes.Contains(v)) { error = "not a recogniser (auto, whisper, endpoint, pocketsphinx, describe): " + v; return false; }
                    options.Asr = v;
                    break;
                case "--whisper-sha256": pendingSha = v; break;
                case "--whisper-url": options.WhisperDownloadUrl = v; break;
                case "--asr-endpoint": options.TranscriptionEndpoint = v; break;
                case "--asr-model": options.TranscriptionModel = v; break;
                case "--asr-language": options.TranscriptionLanguage = v; break;
                case "--asr-key-file": options.TranscriptionApiKeyFile = v; break;
                case "--pocketsphinx-model": options.PocketSphinxModel = v; break;
                case "--chat-endpoint": options.ChatEndpoint = v; break;
                case "--chat-model": options.ChatModel = v; break;
                case "--chat-key-file": options.ChatApiKeyFile = v; break;
                case "--speech-endpoint": options.SpeechEndpoint = v; break;
                case "--speech-model": options.SpeechModel = v; break;
                case "--speech-voice": options.SpeechVoice = v; break;
                case "--speech-format":
                    if (v is not ("wav" or "pcm")) { error = "not a speech format (wav, pcm): " + v; return false; }
                    options.SpeechFormat = v;
                    break;
                case "--speech-key-file": options.SpeechApiKeyFile = v; break;
                case "--endpoint-timeout":
                    // Invariant culture makes "2.5" mean the same under every system locale. 0 is
                    // refused, 600 is still accepted.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t is <= 0 or > 600) { error = "not a time-out in seconds: " + v; return false; }
                    options.EndpointTimeout = TimeSpan.FromSeconds(t);
                    break;
                case "--mandarin-rate":
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double sps) || sps is < 1 or > 10) { error = "not a rate in syllables a second (1-10): " + v; return false; }
                    options.MandarinSyllablesPerSecond = sps;
                    break;
                case "--english-rate":
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int wpm) || wpm is < 80 or > 450) { error = "not a rate in words a minute (80-450): " + v; return false; }
                    options.EnglishWordsPerMinute = wpm;
                    break;
                case "--log-file": LogFile = v; break;
                default: error = "unknown option: " + a; return false;
            }
        }
        if (pendingSha != null)
        {
            // A hash can only be tied to a model known by name, so giving it without a model, or
            // with a value that is not a name, is an error.
            if (options.WhisperModel == null || !WhisperModelDownload.IsName(options.WhisperModel)) { error = "--whisper-sha256 needs --whisper-model NAME"; return false; }
            options.WhisperModelHashes[options.WhisperModel] = pendingSha;
        }
        return true;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail in the parse, while
    /// "70000" parses and fails the range check. 0 passes, as it asks for any free port. The error
    /// text is written only on failure.
    /// </summary>
    private static bool Port(string v, out int port, ref string error)
    {
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and <= 65535) return true;
        error = "not a port: " + v;
        return false;
    }
}
