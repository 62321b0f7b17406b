/*
 * Plays one fixed script against two engines and compares the text traces they leave. A script
 * counts simulated milliseconds in t, feeds in the datagrams due at that moment and then calls
 * Update; the output callback turns the segments an engine emits into trace lines and updates the
 * scripted peer's state. Loss and delay come from arithmetic on sequence and copy numbers, not
 * from a random source, so both engines meet the same peer for as long as they behave alike. End
 * adds the final internal state, and AssertSameTrace reports the first line that differs.
 */
namespace VoiceClient.Tests.Transport.Interop;

/// <summary>
/// The same script given to both engines: every segment they put on the wire, and when, must agree with
/// the independent engine (retransmission timeouts and backoff, fast resend, round-trip estimate, una,
/// window and ack fields, probing, what a full receiver accepts), else a classic peer meets a different protocol.
/// </summary>
public class KcpDifferentialTests
{
    private const uint Conv = 0x0A0B0C0D;

    /// <summary>How the scripted peer answers a copy of a push: an ack after so many ms, or null (lost).</summary>
    private delegate int? AckPolicy(uint sn, int copy);

    /// <summary>
    /// Ack receives the sequence number and a copy count that starts at 0 for the first sending.
    /// Window maps the script's millisecond to the window advertised then, and WindowTells lists
    /// the moments when the peer announces its window unasked.
    /// </summary>
    private sealed record Peer(AckPolicy Ack, Func<int, ushort> Window, int[] WindowTells);

    /// <summary>
    /// Replies depend only on the arguments, so a run can be repeated exactly. With "jitter",
    /// segment 3 is acked after 15 + 111 = 126 ms and segment 4 after 15 + 148 % 120 = 43 ms, so
    /// acks overtake each other. With "lose-third", segment 3 loses its first copy (3 % 3 = 0) but
    /// its second is acked. A name not listed gets the closing window.
    /// </summary>
    private static Peer PeerFor(string name) => name switch
    {
        "silent" => new((_, _) => null, _ => 128, []),
        "steady" => new((_, _) => 40, _ => 128, []),
        "jitter" => new((sn, copy) => 15 + (int)((sn * 37 + (uint)copy * 11) % 120), _ => 128, []),
        "lose-third" => new((sn, copy) => (sn + (uint)copy) % 3 == 0 ? null : 25, _ => 128, []),
        "skip-one" => new((sn, copy) => sn == 3 && copy < 2 ? null : 30, _ => 128, []),
        "late-timeout" => new((sn, copy) => sn == 14 && copy == 0 ? null : 20, _ => 128, []),
        "narrow" => new((_, _) => 150, _ => 4, []),
        // The window closes, a probe finds it closed, then the peer reopens it and says so.
        _ => new((_, _) => 30, t => (ushort)(t is >= 300 and < 9000 ? 0 : 128), [9000]),
    };

    /// <summary>
    /// The high start values make the 32-bit clock wrap during the run: 0xFFFF_FF00 after 256 ms,
    /// and 0xFFFF_E000 after 8192 ms, while the "closing" peer's window is still shut.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int, int, uint> SenderScripts => new()
    {
        // peer, fast, stream, send window, mtu, clock leap at 6 s, start ms
        { "silent", false, false, 0, 0, 0, 1000 },
        { "silent", true, false, 0, 0, 0, 1000 },
        { "steady", false, false, 0, 0, 0, 1000 },
        { "steady", true, true, 0, 0, 0, 1000 },
        { "steady", true, false, 0, 0, 20_000, 1000 },
        { "jitter", false, false, 0, 0, 0, 1000 },
        { "jitter", true, false, 0, 0, 0, 0xFFFF_FF00 },
        { "lose-third", false, true, 0, 0, 0, 1000 },
        { "lose-third", true, false, 0, 576, 0, 1000 },
        { "lose-third", false, false, 0, 0, 12_000, 1000 },
        { "skip-one", false, false, 0, 0, 0, 1000 },
        { "skip-one", true, false, 0, 200, 0, 0xFFFF_FF00 },
        { "narrow", false, false, 0, 0, 0, 1000 },
        { "narrow", true, true, 0, 0, 0, 1000 },
        { "closing", false, false, 0, 0, 0, 1000 },
        { "closing", true, false, 0, 0, 0, 0xFFFF_E000 },
        { "late-timeout", false, false, 4, 0, 0, 1000 },
        { "late-timeout", false, false, 32, 0, 0, 1000 },
    };

    [Theory]
    [MemberData(nameof(SenderScripts))]
    public void AsSenderOursPutsOnTheWireWhatTheClassicEngineDoes(string peer, bool fast, bool stream, int sendWindow, int mtu, int leapMs, uint startMs)
    {
        var s = new KcpSettings(Fast: fast, Stream: stream, Mtu: mtu, SendWindow: sendWindow);
        // The reference runs first and supplies the expected trace. Copy counts and pending
        // replies live inside SenderScript, so nothing carries over from one run to the other.
        AssertSameTrace(SenderScript(Engine.Reference, s, PeerFor(peer), startMs, leapMs), SenderScript(Engine.Ours, s, PeerFor(peer), startMs, leapMs));
    }

    [Theory]
    [InlineData(false, 0, 1000u)]
    [InlineData(true, 0, 1000u)]
    [InlineData(true, 0, 0xFFFF_FE00u)]
    [InlineData(true, 32, 1000u)]
    [InlineData(false, 256, 1000u)]
    public void AsReceiverOursAcksAndDeliversWhatTheClassicEngineDoes(bool fast, int windows, uint startMs)
    {
        var s = new KcpSettings(Fast: fast, SendWindow: windows, ReceiveWindow: windows);
        AssertSameTrace(ReceiverScript(Engine.Reference, s, startMs), ReceiverScript(Engine.Ours, s, startMs));
    }

    private static void AssertSameTrace(List<string> expected, List<string> actual)
    {
        for (int i = 0; i < Math.Min(expected.Count, actual.Count); i++)
        {
            if (expected[i] != actual[i])
                Assert.Fail($"line {i}: expected {expected[i]}\n      ours {actual[i]}\nbefore:\n{string.Join("\n", expected.Skip(Math.Max(0, i - 6)).Take(Math.Min(i, 6)))}");
        }
        Assert.Equal(expected.Count, actual.Count);
    }

    /// <summary>
    /// Push and ack timestamps are made relative to the start; the unsigned subtraction also holds
    /// across a wrap, as 0x10 - 0xFFFF_FF00 gives 272. The shortened digest exposes a changed
    /// payload without printing it.
    /// </summary>
    private static string Line(int t, WireSegment seg, uint start) =>
        $"{t}: {seg with { Ts = seg.Cmd is 81 or 82 ? seg.Ts - start : seg.Ts }} data={Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(seg.Data))[..8]}";

    /// <summary>
    /// Both arms must produce the same text for the same state, though the engines name their
    /// members differently. This also catches a drift in the timers that has not yet reached the
    /// wire.
    /// </summary>
    private static string End(IKcpSide side) => side switch
    {
        OursSide o => $"end: rto={o.Kcp.RxRto} srtt={o.Kcp.RxSrtt} rttvar={o.Kcp.RxRttVar} waiting={side.WaitSend} peek={side.PeekSize()} dead={o.Kcp.IsDeadLink}",
        ReferenceSide r => $"end: rto={r.Kcp.RxRto} srtt={r.Kcp.RxSrtt} rttvar={r.Kcp.RxRttVal} waiting={side.WaitSend} peek={side.PeekSize()} dead={r.Kcp.Dead}",
        _ => "",
    };

    /// <summary>The engine sends a message every 60 ms (some of three fragments) to a scripted receiver.</summary>
    private static List<string> SenderScript(Engine engine, KcpSettings s, Peer peer, uint start, int leapMs = 0)
    {
        var trace = new List<string>();
        // Replies on their way to the engine, each with the millisecond at which it is to be fed
        // in.
        var pending = new List<(int At, byte Cmd, uint Sn, uint Ts)>();
        var received = new HashSet<uint>();
        var copies = new Dictionary<uint, int>();
        int t = 0;
        uint una = 0, lastCheck = 0;
        var side = KcpSides.Create(engine, Conv, s, d =>
        {
            foreach (var seg in WireSegment.Parse(d)!)
            {
                trace.Add(Line(t, seg, start));
                if (seg.Cmd == ReferenceKcp.CmdWask) pending.Add((t + 20, ReferenceKcp.CmdWins, 0, 0));
                if (seg.Cmd != ReferenceKcp.CmdPush) continue;
                int copy = copies.TryGetValue(seg.Sn, out var c) ? c : 0;
                copies[seg.Sn] = copy + 1;
                // The delay is at least 15 ms, so a reply falls due in a later step than the one
                // that scheduled it. The segment's own Ts is echoed, which gives the engine its
                // round-trip sample.
                if (peer.Ack(seg.Sn, copy) is int delay) pending.Add((t + delay, ReferenceKcp.CmdAck, seg.Sn, seg.Ts));
            }
        });
        foreach (int at in peer.WindowTells) pending.Add((at, ReferenceKcp.CmdWins, 0, 0));
        for (; t < 14_000; t++)
        {
            // Gives 20 ticks, from 0 to 1140 ms. At t = 0 the engine gets 3000 and 500 bytes, at
            // 60 only 10, at 120 both 10 and 500.
            if (t % 60 == 0 && t < 1200)
            {
                side.Send(KcpTestLink.Message(t, t % 180 == 0 ? 3000 : 10));
                if (t % 120 == 0) side.Send(KcpTestLink.Message(t + 1, 500));
            }
            // ToList takes a snapshot, because the loop removes entries from pending and the
            // output callback can add to it.
            foreach (var p in pending.Where(p => p.At == t).ToList())
            {
                pending.Remove(p);
                if (p.Cmd == ReferenceKcp.CmdAck)
                {
                    // Una is moved on before the reply is encoded, so an ack already covers its
                    // own segment. After acks for 0 and 2 it stands at 1; the ack for 1 then takes
                    // it to 3.
                    received.Add(p.Sn);
                    while (received.Contains(una)) una++;
                }
                side.Input(new WireSegment(Conv, p.Cmd, 0, peer.Window(t), p.Ts, p.Sn, una, []).Encode());
            }
            // A clock that leaps (a suspended machine) at 6 s.
            uint now = start + (uint)t + (t >= 6000 ? (uint)leapMs : 0);
            side.Update(now);
            uint next = side.Check(now) - start;
            // Only a change is traced, which keeps 14,000 steps readable while still comparing
            // when each engine asks to be called again.
            if (next != lastCheck) trace.Add($"{t}: next update at {lastCheck = next}");
        }
        trace.Add(End(side));
        return trace;
    }

    /// <summary>
    /// A scripted sender pushes 150 messages of one to three fragments, reordered, duplicated, some lost,
    /// with stray old and far-future segments and two probes; it resends whatever is unacknowledged every
    /// 300 ms. The application reads nothing for 2.5 s, so the receive queue and then the window beyond it fill.
    /// </summary>
    private static List<string> ReceiverScript(Engine engine, KcpSettings s, uint start)
    {
        var trace = new List<string>();
        int t = 0;
        var acked = new HashSet<uint>();
        uint peerUna = 0;
        var side = KcpSides.Create(engine, Conv, s, d =>
        {
            foreach (var seg in WireSegment.Parse(d)!)
            {
                trace.Add(Line(t, seg, start));
                if (seg.Cmd == ReferenceKcp.CmdAck) acked.Add(seg.Sn);
                // The signed difference keeps the highest una seen, even if an older value arrives
                // later.
                if ((int)(seg.Una - peerUna) > 0) peerUna = seg.Una;
            }
        });

        var segments = new List<WireSegment>();
        for (int m = 0; m < 150; m++)
        {
            int frags = 1 + m % 3;
            // Fragment numbers count down to 0 at the last piece, so m = 2 yields 2, 1, 0. The
            // sequence number is the list index, which the resend loop relies on when it looks up
            // firstAt; there are 300 segments in all.
            for (int f = frags - 1; f >= 0; f--)
                segments.Add(new WireSegment(Conv, ReferenceKcp.CmdPush, (byte)f, 128, 0, (uint)segments.Count, 0, KcpTestLink.Message(segments.Count, 50 + m)));
        }
        var plan = new List<(int At, WireSegment Seg)>();
        var firstAt = new int[segments.Count];
        for (int i = 0; i < segments.Count; i++)
        {
            // The varying offset of up to 39 ms reorders neighbours: segment 6 is due at 68 ms,
            // segment 7 already at 46. The time is recorded for lost segments too, so the resend
            // loop can pick them up.
            int at = firstAt[i] = 5 * i + (i * 53 % 40);
            if (i % 11 == 5) continue; // lost on first sending
            plan.Add((at, segments[i]));
            if (i % 7 == 3) plan.Add((at + 45, segments[i]));
        }
        // Sequence number 1000 lies far beyond the 300 real segments. The entry after it repeats
        // segment 0 long after its first sending.
        plan.Add((500, segments[0] with { Sn = 1000 }));
        plan.Add((2500, segments[0]));
        plan.Add((1200, new WireSegment(Conv, ReferenceKcp.CmdWask, 0, 128, 0, 0, 0, [])));
        plan.Add((2600, new WireSegment(Conv, ReferenceKcp.CmdWask, 0, 128, 0, 0, 0, [])));

        for (; t < 7000; t++)
        {
            if (t > 0 && t % 300 == 0)
            {
                // Resends are added before this step's dispatch and so arrive in the same
                // millisecond. A segment counts as done once it was acked by number or lies below
                // peerUna.
                foreach (var seg in segments)
                    if (!acked.Contains(seg.Sn) && (int)(seg.Sn - peerUna) >= 0 && firstAt[seg.Sn] < t) plan.Add((t, seg));
            }
            // Each push is stamped on arrival, so a resent copy has a fresh timestamp for the
            // engine to echo.
            foreach (var p in plan.Where(p => p.At == t).ToList())
                side.Input((p.Seg with { Ts = p.Seg.Cmd == ReferenceKcp.CmdPush ? start + (uint)t : 0 }).Encode());
            side.Update(start + (uint)t);
            if (t >= 2500)
            {
                for (int size; (size = side.PeekSize()) >= 0;)
                {
                    var m = new byte[size];
                    trace.Add($"{t}: received {side.Receive(m)} bytes starting {BitConverter.ToInt32(m)}");
                }
            }
        }
        trace.Add(End(side));
        return trace;
    }
}
