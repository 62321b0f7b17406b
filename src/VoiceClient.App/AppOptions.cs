/*
 * Turns the command line and the layered configuration into one checked settings object. Parse
 * makes a single pass over the arguments, keeps the values of its own switches in locals and hands
 * the remaining ones to the configuration builder, whose result the returned object carries.
 * Window and DataPath hold nothing themselves: they look their values up in that configuration on
 * each read. Parse therefore tries the enumerated window settings beforehand, so that a misspelt
 * one fails at startup with a FormatException and not at the first read of Window.
 */
using Microsoft.Extensions.Configuration;
using VoiceClient.Engine.Window;

namespace VoiceClient.App;

/// <summary>
/// What the executable was asked to do: its own switches (--headless, --frames N, --screenshot FILE,
/// --help) plus standard configuration — appsettings.json beside the app, then VOICECLIENT__Section__Key
/// environment variables, then --Section:Key=value on the command line (later sources win).
/// </summary>
public sealed class AppOptions
{
    /// <summary>
    /// Plain text that nothing compares with the code: defaults such as 1280, 720 and 60 are
    /// repeated in Window, so change both together.
    /// </summary>
    public const string Usage = """
        usage: VoiceClient [--headless] [--frames N] [--screenshot FILE.png] [--Section:Key=value ...]
          --headless           run the frame loop without a window (no display needed)
          --frames N           stop after N frames
          --screenshot FILE    save frame N (default 10) of the window as a PNG, then exit
          --Window:Width=1280 --Window:Height=720 --Window:VSync=true --Window:Msaa=auto --Window:FrameRate=60
          --Window:Msaa=auto|on|off      4x MSAA; auto: on, but off on software GL (llvmpipe, softpipe, SwiftShader)
          --Window:Outline=auto|hull|rim|off   cartoon outline; auto: hull, but the cheaper rim on software GL
          --Window:PartialRedraw=auto|on|off   draw only what changed; auto: on for software GL
          --Window:SoftwareGlThreads=N         threads a software GL draws with (default 0: one per processor)
          --App:DataPath=DIR   data folder (preferences, log file)
          --Character:DemoTalk=true       the character talks on a synthetic loudness curve at start (3.2 s)
          --Character:Debug=talk|listen|blink   hold the character in a pose (screenshots)
          --Character:Model=FILE          the character from a .glb, .gltf or .vrm file (kept for the next start; dropping a file on the window does the same)
          --Audio:OutputDevice=NAME --Audio:InputDevice=NAME (vctl audio-devices; default: the system's)
          --Audio:Backend=Auto|OpenAL|Virtual --Audio:MicrophoneWav=FILE --Audio:OutputWav=FILE
          --Audio:EchoCanceller=speexdsp|off   echo cancellation of the microphone (off for headsets)
          --Audio:NoiseSuppression=true|false --Audio:EchoTailMs=400   noise suppression; echo tail (256-1000 ms)
          --Service:ApiBaseUrl=URL --Service:GatewayHost=HOST[:PORT] --Service:KeyFile=F --Service:SaltFile=F
                               a voice service of your own (default: the local one, started in-process)
          --LocalService:ChatEndpoint=URL --LocalService:ChatModel=M --LocalService:WhisperModel=FILE
          --LocalService:WhisperLanguage=zh --LocalService:Espeak=false   the local voice service's engines
          --LocalService:Asr=auto|whisper|endpoint|pocketsphinx|describe   its speech recognition
          --LocalService:WhisperModel=NAME --LocalService:WhisperSha256=HEX   a model fetched by name
          --LocalService:AsrEndpoint=URL --LocalService:AsrModel=M --LocalService:AsrKeyFile=F
          --LocalService:SpeechEndpoint=URL --LocalService:SpeechVoice=V --LocalService:SpeechFormat=wav|pcm
          --LocalService:SpeechKeyFile=F --LocalService:ChatKeyFile=F --LocalService:EndpointTimeout=20
          --LocalService:MandarinRate=4.5 --LocalService:EnglishRate=165   espeak-ng speaking rates
          --WakeWord:Threshold=0.8   wake-word sensitivity: the score (0.05 … 0.99) the phrase must reach;
                               lower wakes more readily and falsely more often, higher misses more
        Escape, closing the window, SIGTERM, SIGINT and SIGHUP all stop it in order (preferences saved,
        devices closed, the local service stopped). Exit codes: 0 done, 1 failed, 2 no display, 64 bad usage,
        128 + the signal's number after a signal (129 SIGHUP, 130 SIGINT, 143 SIGTERM).
        """;

    public bool Headless { get; private init; }
    /// <summary>
    /// Null when --frames was not given, which differs from an explicit 0. The default frame of
    /// --screenshot is not filled in here either, so with that switch alone this stays null.
    /// </summary>
    public long? Frames { get; private init; }
    public string? Screenshot { get; private init; }
    public bool Help { get; private init; }
    public required IConfiguration Configuration { get; init; }

    /// <summary>
    /// Builds a new object on each read. Msaa's three states are split over two properties: auto or
    /// unset gives Msaa true with MsaaOffOnSoftwareGl true, "on" gives true and false, "off" gives
    /// false and false, so an explicit choice holds on software GL too. A thread count that is
    /// negative or not a number becomes null, while 0 is kept as 0.
    /// </summary>
    public WindowOptions Window => new()
    {
        Width = Configuration.GetValue("Window:Width", 1280),
        Height = Configuration.GetValue("Window:Height", 720),
        Title = Configuration.GetValue("Window:Title", "VoiceClient") ?? "VoiceClient",
        VSync = Configuration.GetValue("Window:VSync", true),
        Msaa = SoftwareGl.ParseSwitch(Configuration["Window:Msaa"]) ?? true,
        MsaaOffOnSoftwareGl = SoftwareGl.ParseSwitch(Configuration["Window:Msaa"]) == null,
        Outline = SoftwareGl.ParseOutline(Configuration["Window:Outline"]),
        PartialRedraw = SoftwareGl.ParseSwitch(Configuration["Window:PartialRedraw"]),
        SoftwareGlThreads = int.TryParse(Configuration["Window:SoftwareGlThreads"], out var glThreads) && glThreads >= 0 ? glThreads : null,
        DefaultFrameRate = Configuration.GetValue("Window:FrameRate", 60),
    };

    /// <summary>The data folder from configuration, or null for the per-user default.</summary>
    public string? DataPath => Configuration["App:DataPath"] is { Length: > 0 } p ? p : null;

    /// <summary>Parses the command line; throws <see cref="FormatException"/> with a one-line reason on bad input.</summary>
    public static AppOptions Parse(string[] args, string? baseDirectory = null)
    {
        bool headless = false, help = false;
        long? frames = null;
        string? screenshot = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Matching is exact and case-sensitive, and a switch's value is the next argument:
            // "--frames=10" matches no case here and goes on as a configuration key.
            switch (a)
            {
                case "--headless": headless = true; break;
                // Parsing carries on after the help switch, so a bad argument elsewhere on the
                // line still throws.
                case "--help" or "-h" or "-?": help = true; break;
                case "--frames":
                    if (i + 1 >= args.Length || !long.TryParse(args[i + 1], out long n) || n < 0)
                        throw new FormatException("--frames needs a frame count (0 or more)");
                    // Steps over the count; otherwise the next round would reject "300" in
                    // "--frames 300" as an unexpected argument.
                    frames = n; i++;
                    break;
                case "--screenshot":
                    // A following "--" argument is taken as the next switch, so "--screenshot
                    // --headless" is reported as a missing name and does not become a file called
                    // "--headless".
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new FormatException("--screenshot needs a file name");
                    screenshot = args[++i];
                    break;
                default:
                    // The command-line provider also accepts keys written as "/Key=value", hence
                    // the slash. Settings need the "=" form: in "--Window:Width 800" the separate
                    // "800" is refused here.
                    if (!a.StartsWith("--", StringComparison.Ordinal) && !a.StartsWith('/')) throw new FormatException($"unexpected argument '{a}'");
                    rest.Add(a);
                    break;
            }
        }
        IConfiguration config;
        try
        {
            // A missing appsettings.json is skipped, but a malformed one throws. Without reload on
            // change, the strings checked below are the same ones Window reads later.
            config = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(baseDirectory ?? AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
                .AddEnvironmentVariables("VOICECLIENT__")
                .AddCommandLine(rest.ToArray())
                .Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            // Gives the caller one exception type for a bad file or bad arguments, with the cause
            // kept as the inner exception.
            throw new FormatException("bad configuration: " + e.Message, e);
        }
        try
        {
            // The results are dropped; only the exceptions matter. "--Window:Msaa=maybe" ends as
            // "bad window setting: 'maybe' is not auto, on or off". A setting Window parses with
            // these helpers needs its own line here to fail as early.
            SoftwareGl.ParseSwitch(config["Window:Msaa"]);
            SoftwareGl.ParseOutline(config["Window:Outline"]);
            SoftwareGl.ParseSwitch(config["Window:PartialRedraw"]);
        }
        catch (FormatException e) { throw new FormatException("bad window setting: " + e.Message, e); }
        // Checked after the loop, so the order of the two switches makes no difference.
        if (screenshot != null && headless) throw new FormatException("--screenshot needs a window; it cannot be combined with --headless");
        return new AppOptions { Headless = headless, Help = help, Frames = frames, Screenshot = screenshot, Configuration = config };
    }
}
