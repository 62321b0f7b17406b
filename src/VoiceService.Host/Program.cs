using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using VoiceClient.Engine;

namespace VoiceService.Host;

/// <summary>The voice service as its own process: parses the options, serves, prints the ready line, stops on Ctrl+C or SIGTERM.</summary>
public static class Program
{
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
  --whisper-model FILE  recognise speech with this Whisper model (ggml .bin); without it,
                        or when it cannot be used, speech is only described
  --whisper-language L  language Whisper listens for (default zh; auto = detect per turn)
  --log-file FILE     also write the log to FILE, rotated at 8 MB (FILE.1 ... FILE.3 kept)
Prints one line 'ready api=URL gateway=HOST:PORT kcp=PORT audp=PORT' when serving.";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out var options, out bool help, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        using var logFile = LogFile == null ? null : new RotatingLogFile(LogFile);
        if (logFile != null) Log.AddSink(logFile);
        VoiceServer server;
        try
        {
            server = VoiceServer.StartAsync(options).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }
        if (server.CertificateSha256 != null) Log.Info("[VoiceService] https certificate sha256=" + server.CertificateSha256);
        Console.Out.WriteLine(server.ReadyLine);
        Console.Out.Flush();
        try { Task.Delay(Timeout.Infinite, stop.Token).Wait(); }
        catch (AggregateException) { }
        Log.Info("[VoiceService] stopping");
        server.Dispose();
        Log.Info("[VoiceService] stopped");
        return 0;
    }

    /// <summary>The --log-file of the calling thread's last parse (a host setting, not a service option).</summary>
    public static string? LogFile { get => logFile; private set => logFile = value; }
    [ThreadStatic] private static string? logFile;

    public static bool TryParse(string[] args, out ServiceOptions options, out bool help, out string error)
    {
        LogFile = null;
        options = new ServiceOptions { UseHttps = true };
        help = false;
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") { help = true; continue; }
            if (i + 1 >= args.Length) { error = "missing value for " + a; return false; }
            string v = args[++i];
            switch (a)
            {
                case "--listen":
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
                case "--log-file": LogFile = v; break;
                default: error = "unknown option: " + a; return false;
            }
        }
        return true;
    }

    private static bool Port(string v, out int port, ref string error)
    {
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and <= 65535) return true;
        error = "not a port: " + v;
        return false;
    }
}
