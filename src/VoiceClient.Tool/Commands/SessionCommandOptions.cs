using System.Globalization;
using Microsoft.Extensions.Configuration;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceService;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// The options every session command shares: where the service is (--api URL --gateway HOST[:PORT]
/// --key-file F --salt-file F [--cert-sha256 HEX], each falling back to the app's configuration section
/// "Service"), or --embedded [--data-dir DIR] to start the local service in-process; --kcp, --uuid U,
/// --timeout SECONDS (30) and --log FILE (the client's whole log).
/// </summary>
public sealed class SessionCommandOptions
{
    public const double DefaultTimeoutSeconds = 30;
    public const string Usage = "(--api URL --gateway HOST[:PORT] --key-file F --salt-file F [--cert-sha256 HEX] | --embedded [--data-dir DIR]) [--kcp] [--uuid U] [--timeout S] [--log FILE]";

    public ServiceEndpoints? Endpoints { get; private set; }
    public bool Embedded { get; private set; }
    public string? DataDir { get; private set; }
    public bool ForceKcp { get; private set; }
    public string? Uuid { get; private set; }
    public double TimeoutSeconds { get; private set; } = DefaultTimeoutSeconds;
    public string? LogFile { get; private set; }

    private ToolIO? io;
    private string command = "";
    private int httpFailures;

    /// <summary>HTTP calls of the connect sequence that failed so far (each was printed as a line on stderr).</summary>
    public int HttpFailures => Volatile.Read(ref httpFailures);

    /// <summary>Null when every HTTP call went through; else the reason the command fails, with the likely remedy.</summary>
    public string? HttpFailureSummary()
    {
        int n = HttpFailures;
        if (n == 0) return null;
        string text = n == 1 ? "1 HTTP call failed" : $"{n} HTTP calls failed";
        if (Endpoints is { } e && e.ApiBaseUrl.StartsWith("https:", StringComparison.OrdinalIgnoreCase) && string.IsNullOrWhiteSpace(e.CertificateSha256))
            text += " (a service with a self-signed certificate needs --cert-sha256 HEX: the service host logs \"https certificate sha256=HEX\" at start)";
        return text;
    }

    /// <summary>Reads the options; null (an error line written) when something is missing or malformed.</summary>
    public static SessionCommandOptions? Parse(ToolArgs args, ToolIO io, string command, IConfiguration? configuration = null)
    {
        var o = new SessionCommandOptions
        {
            Embedded = args.Has("embedded"),
            DataDir = args.Get("data-dir"),
            ForceKcp = args.Has("kcp"),
            Uuid = args.Get("uuid"),
            LogFile = args.Get("log"),
            io = io,
            command = command,
        };
        if (args.Has("timeout") && (!args.TryGetDouble("timeout", out double t) || !(t > 0)))
        {
            io.Fail($"vctl {command}: --timeout must be a positive number of seconds");
            return null;
        }
        if (args.TryGetDouble("timeout", out double timeout)) o.TimeoutSeconds = timeout;
        if (o.Uuid != null && !UserManager.IsNumeric(o.Uuid))
        {
            io.Fail($"vctl {command}: --uuid must be a decimal number");
            return null;
        }
        if (o.Embedded) return o;

        var section = (configuration ?? AppConfiguration()).GetSection("Service");
        string? api = args.Get("api") ?? NonEmpty(section["ApiBaseUrl"]);
        string? gateway = args.Get("gateway") ?? NonEmpty(section["GatewayHost"]);
        if (api == null || gateway == null)
        {
            io.Fail($"vctl {command}: --api URL and --gateway HOST[:PORT] are required (or --embedded)");
            return null;
        }
        if (!Uri.TryCreate(api, UriKind.Absolute, out var apiUri) || (apiUri.Scheme != Uri.UriSchemeHttps && apiUri.Scheme != Uri.UriSchemeHttp))
        {
            io.Fail($"vctl {command}: --api must be an http(s) URL");
            return null;
        }
        string host = gateway;
        int port = ServiceEndpoints.DefaultGatewayPort;
        if (int.TryParse(section["GatewayPort"], NumberStyles.None, CultureInfo.InvariantCulture, out int configured)) port = configured;
        bool hasPort = gateway.StartsWith('[') ? gateway.Contains("]:") : gateway.Count(c => c == ':') == 1;
        if (hasPort && !KcpToolOptions.TryParseHostPort(gateway, out host, out port, out string error))
        {
            io.Fail($"vctl {command}: --gateway: {error}");
            return null;
        }
        host = host.Trim('[', ']');
        if (port is < 1 or > 65535)
        {
            io.Fail($"vctl {command}: gateway port must be 1 to 65535");
            return null;
        }
        string? key = Secret(args, io, command, "key-file", section["KeyFile"]);
        if (key == null) return null;
        string? salt = Secret(args, io, command, "salt-file", section["SaltFile"]);
        if (salt == null) return null;
        o.Endpoints = new ServiceEndpoints
        {
            ApiBaseUrl = api.TrimEnd('/'),
            GatewayHost = host,
            GatewayPort = port,
            SharedKey = key,
            DigestSalt = salt,
            CertificateSha256 = args.Get("cert-sha256") ?? NonEmpty(section["CertificateSha256"]) ?? "",
        };
        return o;
    }

    /// <summary>The app's configuration: appsettings.json beside the tool, then VOICECLIENT__ environment variables.</summary>
    public static IConfiguration AppConfiguration() => new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddEnvironmentVariables("VOICECLIENT__")
        .Build();

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static string? Secret(ToolArgs args, ToolIO io, string command, string option, string? configuredPath) =>
        CommandSupport.ReadSecret(args.Get(option) ?? NonEmpty(configuredPath), io, command, option);

    /// <summary>
    /// Starts the embedded service when asked, then the session runner on the calling thread. The returned
    /// session owns both. Null (an error line written) when the service cannot start.
    /// </summary>
    public OpenSession? Open(ToolIO io, string command, TextWriter output)
    {
        var service = StartService(io, command);
        if (service == null) return null;
        var runner = new SessionRunner(new SessionRunOptions
        {
            Endpoints = service.Endpoints,
            ForceKcp = ForceKcp,
            Uuid = Uuid,
            Calls = ConnectCalls(service.Endpoints),
        }, output);
        return new OpenSession(runner, service);
    }

    /// <summary>
    /// The log file, and the embedded service when asked; the returned handle owns both. Null (an error line
    /// written) when the service cannot start.
    /// </summary>
    public ServiceHandle? StartService(ToolIO io, string command)
    {
        FileLogSink? logSink = null;
        if (LogFile != null)
        {
            logSink = new FileLogSink(LogFile);
            Log.AddSink(logSink);
        }
        VoiceServer? server = null;
        var endpoints = Endpoints;
        if (Embedded)
        {
            try
            {
                server = VoiceServer.StartEmbeddedAsync(DataDir).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                io.Fail($"vctl {command}: the local voice service did not start: {e.Message}");
                if (logSink != null) { Log.RemoveSink(logSink); logSink.Dispose(); }
                return null;
            }
            endpoints = server.ClientEndpoints;
        }
        return new ServiceHandle(endpoints!, server, logSink);
    }

    /// <summary>The connect calls of a session: the gateway's three attempts fit in the command's time budget, with room left for the HTTP calls.</summary>
    public IConnectCalls ConnectCalls(ServiceEndpoints endpoints)
    {
        int attemptMs = (int)Math.Clamp(TimeoutSeconds * 1000 / (GatewayUdpClient.DefaultAttempts + 1), 1, GatewayUdpClient.DefaultReceiveTimeoutMs);
        var calls = new ConnectCalls(endpoints, new GatewayUdpClient(attemptMs));
        calls.HttpCallFailed = (call, reason) =>
        {
            Interlocked.Increment(ref httpFailures);
            if (io == null) return;
            lock (io.Err) io.Err.WriteLine($"vctl {command}: HTTP {call} failed: {reason}");
        };
        return calls;
    }
}

/// <summary>Where a command's service is, with the in-process service (if any) and the log file it writes.</summary>
public sealed class ServiceHandle : IDisposable
{
    private readonly VoiceServer? server;
    private readonly FileLogSink? logSink;

    internal ServiceHandle(ServiceEndpoints endpoints, VoiceServer? server, FileLogSink? logSink)
    {
        Endpoints = endpoints;
        this.server = server;
        this.logSink = logSink;
    }

    public ServiceEndpoints Endpoints { get; }
    /// <summary>The in-process service, when the command started one.</summary>
    public VoiceServer? Server => server;

    public void Dispose()
    {
        server?.Dispose();
        if (logSink != null)
        {
            Log.RemoveSink(logSink);
            logSink.Dispose();
        }
    }
}

/// <summary>A session runner with the in-process service it talks to (if any) and the log file it writes.</summary>
public sealed class OpenSession : IDisposable
{
    private readonly ServiceHandle service;

    internal OpenSession(SessionRunner runner, ServiceHandle service)
    {
        Runner = runner;
        this.service = service;
    }

    public SessionRunner Runner { get; }

    public void Dispose()
    {
        Runner.Dispose();
        service.Dispose();
    }
}
