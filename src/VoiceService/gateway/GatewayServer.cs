using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceService;

/// <summary>
/// The UDP gateway: a framed request carrying the device JSON is answered with the voice server's address,
/// its KCP and AUDP ports, a fresh session id and the preferred protocol. The request is unauthenticated,
/// so an answer is never larger than its request (a bad request is answered only when its short error
/// fits) and answers are rate-limited per source; bad requests are logged a few times per source only.
/// </summary>
internal sealed class GatewayServer : IDisposable
{
    /// <summary>Largest device JSON taken; a real one is under 300 bytes.</summary>
    public const int MaxPayload = 2048;
    private static readonly byte[] BadDevice = Encoding.UTF8.GetBytes("{\"code\":400}");
    private readonly UdpChannel channel;
    private readonly SessionRegistry registry;
    private readonly Func<JsonObject> serverData;
    private readonly bool offerAudp;
    private readonly AbuseLimits limits;
    private readonly SourceLimiter answers;
    private readonly InputReport report = new("Gateway");
    /// <summary>Lookups are unauthenticated: one line each, until a flood of valid ones would fill the log.</summary>
    private readonly InputReport lookups = new("Gateway", linesPerSecond: 1, burst: 10, level: LogLevel.Info, totalPerSecond: 20,
        summary: "[{0}] {1} more lookups answered in the last {2} s");
    private readonly Timer summaries;
    private long answered, unanswered;

    public int Port => channel.Port;
    internal InputReport Report => report;
    internal InputReport Lookups => lookups;
    internal long Answered => Interlocked.Read(ref answered);
    internal long Unanswered => Interlocked.Read(ref unanswered);

    /// <param name="serverData">"ip", "port" and "audp_port" of the voice server, made once by the caller.</param>
    public GatewayServer(IPAddress address, int port, SessionRegistry registry, FaultOptions faults, Func<JsonObject> serverData, bool offerAudp,
        AbuseLimits? limits = null)
    {
        this.registry = registry;
        this.serverData = serverData;
        this.offerAudp = offerAudp;
        this.limits = limits ?? new AbuseLimits();
        answers = new SourceLimiter(this.limits.AnswersPerSecond, this.limits.AnswerBurst, overflowBuckets: SourceLimiter.ManyOverflowBuckets);
        // Gateway lookups are not subject to the transport faults: those are about the voice transports.
        channel = new UdpChannel("Gateway", address, port, new FaultOptions(), OnDatagram);
        // The summary of suppressed lines is due even when the flood has stopped.
        summaries = new Timer(_ => { report.Flush(); lookups.Flush(); }, null, 1000, 1000);
    }

    /// <summary>The payload of a valid frame (magic, length, CRC), or false; never logs.</summary>
    internal static bool TryUnpack(ReadOnlySpan<byte> data, out ReadOnlySpan<byte> payload, out ushort command, out int seq)
    {
        payload = default;
        command = 0;
        seq = 0;
        if (data.Length < 20 || data[0] != 0x55 || data[1] != 0xAA || data[2] != 0x55 || data[3] != 0xAA) return false;
        command = (ushort)((data[6] << 8) | data[7]);
        seq = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[8..]);
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[12..]);
        if (length < 0 || length > data.Length - 20) return false;
        uint crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[(16 + length)..]);
        if (GatewayUdpClient.CalculateCRC32(data[..(16 + length)]) != crc) return false;
        payload = data.Slice(16, length);
        return true;
    }

    private void OnDatagram(ReadOnlySpan<byte> data, SocketAddress from)
    {
        // Cheap check first: stray datagrams are dropped without a word in the log.
        if (data.Length < 20 || data[0] != 0x55 || data[1] != 0xAA || data[2] != 0x55 || data[3] != 0xAA) return;
        if (!TryUnpack(data, out var payload, out ushort command, out int seq))
        {
            report.Bad(from, "invalid gateway frame of " + data.Length + " bytes");
            return;
        }
        if (!answers.TryTake(from))
        {
            Interlocked.Increment(ref unanswered);
            report.Bad(from, "lookups over the rate limit, not answered");
            return;
        }
        JsonObject? json = payload.Length > MaxPayload ? null : StrictJson.ParseObject(payload, out _);
        var device = json == null ? null : DeviceInfo.From(json);
        string? problem = payload.Length > MaxPayload ? "device json too long" : json == null ? "device json malformed" : DeviceRules.Problem(device, limits)?.Why;
        if (problem != null)
        {
            report.Bad(from, "bad lookup (" + problem + ")");
            Answer(GatewayUdpClient.PackPacket((ushort)(command + 1), seq, Encoding.UTF8.GetString(BadDevice)), data.Length, from);
            return;
        }
        var issued = registry.Issue(device!);
        var d = serverData();
        d["session"] = issued.Id;
        string proto = offerAudp && device!.WantAudp ? "audp" : "kcp";
        d["proto"] = proto;
        var frame = GatewayUdpClient.PackPacket((ushort)(command + 1), seq, ServiceJson.Write(new JsonObject { ["code"] = 0, ["data"] = d }));
        if (!Answer(frame, data.Length, from))
        {
            report.Bad(from, "lookup of " + data.Length + " bytes is shorter than its answer of " + frame.Length + ", not answered");
            return;
        }
        string uuid = device!.Uuid;
        lookups.Note(SourceKey.Of(from), () => Log.Format("session for uuid={0} proto={1}", uuid, proto));
    }

    private bool Answer(byte[] frame, int requestLength, SocketAddress to)
    {
        if (frame.Length > requestLength)
        {
            Interlocked.Increment(ref unanswered);
            return false;
        }
        Interlocked.Increment(ref answered);
        channel.Send(frame, to);
        return true;
    }

    public void Dispose()
    {
        summaries.Dispose();
        channel.Dispose();
    }
}
