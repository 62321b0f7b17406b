/*
 * Asks a gateway over UDP which server to use and prints its answer. Options are checked first,
 * then ReadDevice supplies the identity for the device JSON that GetServerInfo sends.
 */
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class GatewayLookupCommand : IToolCommand
{
    public string Name => "gateway-lookup";
    public string Usage => "gateway-lookup --host H [--port P] --uuid U --mac M --salt-file F [--kcp]   ask a gateway for a server";

    public int Run(ToolArgs args, ToolIO io)
    {
        string? host = CommandSupport.Required(args, io, Name, "host");
        if (host == null) return 1;
        int port = ServiceEndpoints.DefaultGatewayPort;
        // The default port stays when --port is absent; when present it must parse and lie between
        // 1 and 65535.
        if (args.Has("port") && (!args.TryGetInt("port", out port) || port is < 1 or > 65535))
            return io.Fail($"vctl {Name}: --port must be 1 to 65535");
        int timeoutMs = GatewayUdpClient.DefaultReceiveTimeoutMs;
        if (args.Has("timeout-ms") && (!args.TryGetInt("timeout-ms", out timeoutMs) || timeoutMs < 1))
            return io.Fail($"vctl {Name}: --timeout-ms must be a positive number");
        if (CommandSupport.ReadDevice(args, io, Name) is not var (uuid, mac, md5)) return 1;

        string deviceJson = DeviceIdentity.BuildDeviceJson(uuid, mac, md5, wantAudp: !args.Has("kcp"));
        // Holds back the library's log lines from here on, so the last problem can become part of
        // the single error line.
        using var log = new CapturedLog();
        string? answer = new GatewayUdpClient(timeoutMs).GetServerInfo(host, port, deviceJson);
        if (answer == null) return io.Fail($"vctl {Name}: no valid answer from {host}:{port} ({log.LastProblem ?? "no response"})");
        io.Out.WriteLine(answer);
        return 0;
    }
}
