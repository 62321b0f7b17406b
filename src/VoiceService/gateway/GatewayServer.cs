using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceService;

/// <summary>
/// The UDP gateway: a framed request carrying the device JSON is answered with the voice server's address,
/// its KCP and AUDP ports, a fresh session id and the preferred protocol.
/// </summary>
internal sealed class GatewayServer : IDisposable
{
    private readonly UdpChannel channel;
    private readonly SessionRegistry registry;
    private readonly Func<JsonObject> serverData;
    private readonly bool offerAudp;

    public int Port => channel.Port;

    /// <param name="serverData">"ip", "port" and "audp_port" of the voice server, made once by the caller.</param>
    public GatewayServer(IPAddress address, int port, SessionRegistry registry, FaultOptions faults, Func<JsonObject> serverData, bool offerAudp)
    {
        this.registry = registry;
        this.serverData = serverData;
        this.offerAudp = offerAudp;
        // Gateway lookups are not subject to the transport faults: those are about the voice transports.
        channel = new UdpChannel("Gateway", address, port, new FaultOptions(), OnDatagram);
    }

    private void OnDatagram(ReadOnlySpan<byte> data, SocketAddress from)
    {
        // Cheap check first: stray datagrams are dropped without a word in the log.
        if (data.Length < 20 || data[0] != 0x55 || data[1] != 0xAA || data[2] != 0x55 || data[3] != 0xAA) return;
        byte[] frame = data.ToArray();
        string? payload = GatewayUdpClient.UnpackPacket(frame);
        if (payload == null) return; // not a valid frame: no answer, no state
        ushort command = GatewayUdpClient.ReadUInt16BE(frame, 6);
        int seq = GatewayUdpClient.ReadInt32BE(frame, 8);
        var json = ServiceJson.ParseObject(payload);
        var device = json == null ? null : DeviceInfo.From(json);
        JsonObject answer;
        if (device == null || device.Uuid.Length > 64)
        {
            answer = new JsonObject { ["code"] = 400, ["msg"] = "bad device json" };
        }
        else
        {
            var issued = registry.Issue(device);
            var data2 = serverData();
            data2["session"] = issued.Id;
            data2["proto"] = offerAudp && device.WantAudp ? "audp" : "kcp";
            answer = new JsonObject { ["code"] = 0, ["msg"] = "ok", ["data"] = data2 };
            Log.InfoFormat("[Gateway] session for uuid={0} proto={1}", device.Uuid, data2["proto"]!.GetValue<string>());
        }
        channel.Send(GatewayUdpClient.PackPacket((ushort)(command + 1), seq, ServiceJson.Write(answer)), from);
    }

    public void Dispose() => channel.Dispose();
}
