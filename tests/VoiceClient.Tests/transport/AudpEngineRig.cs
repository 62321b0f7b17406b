/*
 * Wraps one AudpEngine so that a test can play both the application and the peer while deciding
 * what time it is. The engine gets its time from the Now value passed to Send, Receive and Tick.
 * What it writes or reports comes back through callbacks that append to the public lists, stamped
 * with Now where the time matters. A test usually sends or injects datagrams, advances with RunTo,
 * and then reads the lists or the filters over them.
 */
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>An AudpEngine on virtual time: records every datagram it writes and every report it raises.</summary>
internal sealed class AudpEngineRig
{
    public const int Uuid = 7;
    public const int Cookie = 0x1234567;

    public long Now;
    public readonly AudpEngine Engine;
    public readonly List<(long At, AudpCodec.Header H)> Sent = new();
    public readonly List<byte[]> Delivered = new();
    public readonly List<(long At, int Gen)> HelloFailures = new();
    public readonly List<(long At, int Type, int Seq, bool Acked)> Settled = new();
    public readonly List<(int Code, string Message)> RawErrors = new();

    public AudpEngineRig(AudpEngineOptions? options = null, bool open = true)
    {
        Engine = new AudpEngine(d =>
        {
            // Parsing in the callback makes a malformed outgoing datagram fail the test, with the
            // parser's reason as the message.
            Assert.True(AudpCodec.TryParse(d.ToArray(), out AudpCodec.Header h, out string reason), reason);
            Sent.Add((Now, h));
        }, options)
        {
            Delivered = m => Delivered.Add(m),
            HelloFailed = g => HelloFailures.Add((Now, g)),
            ControlSettled = (t, s, a) => Settled.Add((Now, t, s, a)),
            RawError = (c, m) => RawErrors.Add((c, m)),
        };
        // With open set to false the engine has neither a cookie nor a connection, which is the
        // state for testing that traffic is refused.
        if (open)
        {
            Engine.Open(Uuid, Cookie);
            Engine.Connected = true;
        }
    }

    /// <summary>Ticks every 20 ms up to and including <paramref name="until"/>, like the tick thread.</summary>
    public void RunTo(long until)
    {
        // Now advances before the tick, so the starting moment itself is not ticked. A remainder
        // under 20 ms stays unused: from 0, RunTo(50) stops at 40.
        while (Now + 20 <= until)
        {
            Now += 20;
            Engine.Tick(Now);
        }
    }

    public void Send(params byte[] app) => Engine.Send(app, Now);

    /// <summary>
    /// The payload is the complete application message, so its first byte normally repeats the
    /// type. Passing another cookie imitates a foreign session.
    /// </summary>
    public void In(int seq, int type, byte[]? payload = null, int flags = 0, int cookie = Cookie)
        => Engine.Receive(AudpCodec.Pack(Uuid, cookie, seq, type, payload, flags), Now);

    public void InAck(int seq, int type = 0) => Engine.Receive(AudpCodec.PackAck(Uuid, Cookie, seq, type), Now);

    public IEnumerable<AudpCodec.Header> SentWhere(Func<AudpCodec.Header, bool> p) => Sent.Select(s => s.H).Where(p);

    /// <summary>
    /// The Reliable filter is needed because acknowledgements carry the peer's number in the same
    /// field and could match by chance.
    /// </summary>
    public List<long> TimesSent(int seq) => Sent.Where(s => s.H.Reliable && s.H.Seq == seq).Select(s => s.At).ToList();

    public List<AudpCodec.Header> Acks => SentWhere(h => h.Ack).ToList();
    public List<AudpCodec.Header> Nacks => SentWhere(h => h.Nack).ToList();
    public List<AudpCodec.Header> Heartbeats => SentWhere(h => h.Type == AudpCodec.TypeHeartbeat && h.Flags == 0).ToList();

    /// <summary>A message whose first byte is its type and whose next four bytes are a counter.</summary>
    public static byte[] Msg(int type, int counter)
    {
        var m = new byte[5];
        m[0] = (byte)type;
        AudpCodec.WriteI32(m, 1, counter);
        return m;
    }
}
