using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>An accepted hello: who is talking, with which settings and voice.</summary>
internal sealed record HelloInfo(IssuedSession Issued, int ClientId, JsonObject Settings, string VoiceId, string Transport)
{
    /// <summary>The digest of the sealed hello, to know its copies from other addresses.</summary>
    public string Digest { get; init; } = "";
}

/// <summary>
/// Checks a hello for either transport. It must open under the shared key, name a session the gateway
/// issued, and come from that session's device (client id, and for AUDP the cookie). Anything else is
/// an authentication failure (code 2). A copy of an accepted hello from another address is a replay and
/// fails too: the client seals every hello afresh, and a lookup gives it a new session when it reconnects.
/// Rejections are logged a few times per source only.
/// </summary>
internal sealed class HelloGate
{
    public const int NoConfig = 1, AuthFailed = 2;
    private readonly ServiceContext ctx;
    private readonly InputReport report;
    /// <summary>Digests of recently accepted hellos and where each came from: a replay is refused before it is opened.</summary>
    private readonly Dictionary<string, string> recent = new(StringComparer.Ordinal);
    private readonly Queue<string> recentOrder = new();
    private const int RecentKept = 4096;

    /// <summary>What opening hellos may cost, per source and in all (see <see cref="AbuseLimits.HelloBytesPerSecond"/>).</summary>
    private readonly SourceLimiter openPerSource, openInAll;
    private readonly int openOverhead;
    private long opened;

    public HelloGate(ServiceContext ctx, string tag = "HelloGate")
    {
        this.ctx = ctx;
        report = new InputReport(tag);
        var limits = ctx.Options.Limits;
        openOverhead = Math.Max(0, limits.HelloCheckOverhead);
        openPerSource = new SourceLimiter(limits.HelloBytesPerSecondPerSource, 2 * limits.HelloBytesPerSecondPerSource, overflowBuckets: SourceLimiter.ManyOverflowBuckets);
        openInAll = new SourceLimiter(limits.HelloBytesPerSecond, 2 * limits.HelloBytesPerSecond);
    }

    internal InputReport Report => report;
    /// <summary>Hellos that were hashed and decrypted (within the bounds above).</summary>
    internal long Opened => Interlocked.Read(ref opened);

    /// <param name="transportClientId">The KCP conversation id or the AUDP header's uuid.</param>
    /// <param name="cookie">The AUDP header's cookie; null for KCP.</param>
    /// <param name="from">The sender's address and port, for the replay check.</param>
    public HelloInfo? Check(ReadOnlySpan<byte> message, int transportClientId, int? cookie, out string failure, SocketAddress? from = null)
    {
        failure = "";
        if (!Uplink.TryHello(message, out int cid, out var sealedHello)) { failure = "malformed hello"; return null; }
        if (cid != transportClientId) { failure = "client id differs from the transport's"; return null; }
        // Hashing and decrypting cost in proportion to the size, and a stranger may send 64 KB hellos as fast as the link carries them.
        double cost = sealedHello.Length + openOverhead;
        if (!openPerSource.TryTake(from == null ? default : SourceKey.Of(from), cost)) { failure = "too many hello bytes from this address"; return null; }
        if (!openInAll.TryTake(default(SourceKey), cost)) { failure = "too many hello bytes from all addresses"; return null; }
        Interlocked.Increment(ref opened);
        string digest = Convert.ToHexString(SHA256.HashData(sealedHello));
        string? sender = from == null ? null : UdpChannel.ToEndPoint(from).ToString();
        lock (recent)
        {
            if (sender != null && recent.TryGetValue(digest, out var acceptedFrom) && acceptedFrom != sender)
            {
                failure = "replayed hello from another address";
                return null;
            }
        }
        string? text = ctx.Sealer.Open(sealedHello);
        if (text == null) { failure = "hello does not open"; return null; }
        var json = ServiceJson.ParseObject(text);
        if (json == null) { failure = "hello is not a JSON object"; return null; }
        var issued = ctx.Registry.Find(JsonValues.Text(json["session"]));
        if (issued == null) { failure = "unknown session"; return null; }
        if (issued.Device.ClientId is int expected && expected != cid) { failure = "session belongs to another device"; return null; }
        if (cookie != null && cookie.Value != issued.Cookie) { failure = "cookie does not match the session"; return null; }
        if (sender != null && !issued.Hellos.MayAccept(digest, sender))
        {
            failure = "replayed hello from another address";
            return null;
        }
        var settings = ctx.SessionSettings(issued.Device.Md5, json["config"] as JsonObject);
        string voice = JsonValues.Text(json["voice_id"]);
        if (voice.Length == 0) voice = JsonValues.Text(settings["tts_voice"]);
        string transport = JsonValues.Text(json["transport"]);
        return new HelloInfo(issued, cid, settings, voice, transport) { Digest = digest };
    }

    /// <summary>Applies the hello faults: true when this hello must be ignored; sets the error code it must get instead.</summary>
    public bool Faulted(out int errorCode)
    {
        errorCode = 0;
        if (ctx.Faults.TakeHelloDrop())
        {
            Log.Info("[HelloGate] hello dropped (fault injection)");
            return true;
        }
        errorCode = ctx.Faults.TakeHelloError();
        return false;
    }

    public void Rejected(SocketAddress from, string failure)
    {
        Interlocked.Increment(ref ctx.Counters.hellosRejected);
        report.Bad(SourceKey.Of(from), () => Log.Format("hello from {0} rejected: {1}", UdpChannel.ToEndPoint(from), failure));
    }

    public void Accepted(HelloInfo hello, string peer)
    {
        Interlocked.Increment(ref ctx.Counters.hellosAccepted);
        hello.Issued.Hellos.Note(hello.Digest, peer);
        lock (recent)
        {
            if (!recent.ContainsKey(hello.Digest))
            {
                if (recentOrder.Count >= RecentKept) recent.Remove(recentOrder.Dequeue());
                recentOrder.Enqueue(hello.Digest);
            }
            recent[hello.Digest] = peer;
        }
        Log.InfoFormat("[HelloGate] hello accepted: client={0} transport={1} from {2}", hello.ClientId, OutsideText.Escape(hello.Transport, 16), peer);
    }
}
