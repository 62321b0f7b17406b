using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VoiceClient.Network;

namespace VoiceClient.Tests.Independent;

/// <summary>The two voice ports: a KCP session per client endpoint and an AUDP session per endpoint and cookie.</summary>
internal sealed partial class IndependentService
{
    private readonly Socket kcpSocket = Bound();
    private readonly Socket audpSocket = Bound();
    private readonly Dictionary<EndPoint, KcpPeer> kcpPeers = new();
    private readonly Dictionary<(EndPoint, int), AudpPeer> audpPeers = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public int KcpPort => ((IPEndPoint)kcpSocket.LocalEndPoint!).Port;
    public int AudpPort => ((IPEndPoint)audpSocket.LocalEndPoint!).Port;
    /// <summary>KCP datagrams sent that carried more than one segment.</summary>
    public int KcpMultiSegmentDatagrams => Volatile.Read(ref kcpMultiSegment);
    public int AudpResends => Volatile.Read(ref audpResends);
    private int kcpMultiSegment, audpResends;

    private void StartVoicePorts()
    {
        Start(KcpReceiveLoop);
        Start(KcpUpdateLoop);
        Start(AudpReceiveLoop);
        Start(AudpTickLoop);
    }

    private void StopVoicePorts()
    {
        kcpSocket.Dispose();
        audpSocket.Dispose();
    }

    private sealed class KcpPeer
    {
        public required KcpEngine Kcp;
        public required ServerConversation Talk;
        public int Sent;
    }

    private void KcpReceiveLoop()
    {
        var buf = new byte[65536];
        while (running)
        {
            EndPoint remote = new IPEndPoint(IPAddress.Any, 0);
            int n = kcpSocket.ReceiveFrom(buf, ref remote);
            if (n < 24) { Report($"kcp: datagram of {n} bytes"); continue; }
            KcpPeer? peer;
            lock (kcpPeers)
                if (!kcpPeers.TryGetValue(remote, out peer)) kcpPeers[remote] = peer = NewKcpPeer(BinaryPrimitives.ReadUInt32LittleEndian(buf), remote);
            lock (peer)
                if (peer.Kcp.Input(buf.AsSpan(0, n)) < 0) Report("kcp: input rejected");
        }
    }

    private KcpPeer NewKcpPeer(uint conv, EndPoint remote)
    {
        KcpPeer? peer = null;
        var kcp = new KcpEngine(conv, d =>
        {
            if (Form.KcpDropEvery > 0 && ++peer!.Sent % Form.KcpDropEvery == 0) return;
            if (d.Length > 24 && d.Length > 24 + BinaryPrimitives.ReadInt32LittleEndian(d[20..])) Interlocked.Increment(ref kcpMultiSegment);
            kcpSocket.SendTo(d.ToArray(), remote);
        });
        var (nodelay, interval, resend, nc) = Form.KcpTuning;
        if (nodelay != 0 || resend != 0 || nc != 0 || interval != 100) kcp.SetNoDelay(nodelay, interval, resend, nc);
        if (Form.KcpMtu > 0) kcp.SetMtu(Form.KcpMtu);
        if (Form.KcpWindow > 0) kcp.SetWindowSize(Form.KcpWindow, Form.KcpWindow);
        peer = new KcpPeer
        {
            Kcp = kcp,
            Talk = new ServerConversation(this, "kcp", m => kcp.Send(m), (code, msg) => kcpSocket.SendTo(RawError(new byte[] { 0xFF, (byte)code }, msg), remote)),
        };
        return peer;
    }

    /// <summary>Head, 2-byte big-endian length, UTF-8 text; a null text leaves the length out when the head allows it.</summary>
    private static byte[] RawError(byte[] head, string? msg)
    {
        if (msg == null && head[0] == 0xFF) return head;
        msg ??= "";
        byte[] text = Encoding.UTF8.GetBytes(msg);
        var d = new byte[head.Length + 2 + text.Length];
        head.CopyTo(d, 0);
        BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(head.Length), (ushort)text.Length);
        text.CopyTo(d, head.Length + 2);
        return d;
    }

    private void KcpUpdateLoop()
    {
        while (running)
        {
            KcpPeer[] peers;
            lock (kcpPeers) peers = kcpPeers.Values.ToArray();
            foreach (var p in peers)
            {
                lock (p)
                {
                    p.Kcp.Update((uint)clock.ElapsedMilliseconds);
                    int size;
                    while ((size = p.Kcp.PeekSize()) > 0)
                    {
                        var m = new byte[size];
                        if (p.Kcp.Receive(m) != size) { Report("kcp: receive size"); break; }
                        p.Talk.Handle(m);
                    }
                }
            }
            Thread.Sleep(5);
        }
    }

    private sealed class AudpPeer
    {
        public required EndPoint Remote;
        public bool DroppedHello;
        public required int Uuid, Cookie;
        public ServerConversation Talk = null!;
        public int TxSeq = 1, AcksSeen;
        public readonly HashSet<int> Seen = new();
        public readonly Dictionary<int, (byte[] Datagram, long Due, int Tries)> Pending = new();
        public readonly List<(long Due, byte[] Datagram)> DelayedAcks = new();
    }

    private static byte[] AudpDatagram(int uuid, int cookie, int seq, byte flags, byte type, ReadOnlySpan<byte> payload)
    {
        var d = new byte[20 + payload.Length];
        "AUDP"u8.CopyTo(d);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), uuid);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(8), cookie);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(12), seq);
        d[16] = (byte)(0x10 | flags);
        d[17] = type;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(18), (ushort)payload.Length);
        payload.CopyTo(d.AsSpan(20));
        return d;
    }

    private void AudpReceiveLoop()
    {
        var buf = new byte[65536];
        while (running)
        {
            EndPoint remote = new IPEndPoint(IPAddress.Any, 0);
            int n = audpSocket.ReceiveFrom(buf, ref remote);
            var d = buf.AsSpan(0, n);
            if (n < 20 || !d[..4].SequenceEqual("AUDP"u8) || d[16] >> 4 != 1 || 20 + BinaryPrimitives.ReadUInt16LittleEndian(d[18..]) != n)
            {
                Report("audp: malformed datagram " + Convert.ToHexString(d[..Math.Min(n, 20)]));
                continue;
            }
            int uuid = BinaryPrimitives.ReadInt32LittleEndian(d[4..]), cookie = BinaryPrimitives.ReadInt32LittleEndian(d[8..]);
            int seq = BinaryPrimitives.ReadInt32LittleEndian(d[12..]);
            int flags = d[16] & 0x0E;
            byte type = d[17];
            AudpPeer? peer;
            lock (audpPeers)
            {
                var key = Form.AudpKeyByCookie ? (new IPEndPoint(IPAddress.None, 0), cookie) : (remote, cookie);
                if (audpPeers.TryGetValue(key, out peer)) peer.Remote = remote;
                else
                {
                    var p = new AudpPeer { Remote = remote, Uuid = uuid, Cookie = cookie };
                    p.Talk = new ServerConversation(this, "audp", m => SendAudp(p, m),
                        (code, msg) => audpSocket.SendTo(RawError(new byte[] { 0xAB, 0xCD, 0x01, (byte)code }, msg), p.Remote));
                    audpPeers[key] = peer = p;
                }
            }
            lock (peer)
            {
                if (flags == 0x04)
                {
                    if (Form.AudpLoseAcks && ++peer.AcksSeen % 2 == 1) continue;
                    peer.Pending.Remove(seq);
                    continue;
                }
                if (flags == 0x02) continue;
                if (flags is not (0 or 0x08)) { Report("audp: flags " + flags); continue; }
                bool reliable = flags == 0x08;
                if (type == 0x05 && Form.AudpDropFirstHello && !peer.DroppedHello)
                {
                    peer.DroppedHello = true;
                    continue;
                }
                if (reliable != (type < 50 && type != 1)) Report($"audp: type {type} reliable={reliable}");
                if (reliable && !(type == 0x05 && Form.AudpNoHelloAck))
                {
                    var ack = AudpDatagram(peer.Uuid, peer.Cookie, seq, 0x04, type, default);
                    if (Form.AudpAckDelayMs > 0) peer.DelayedAcks.Add((clock.ElapsedMilliseconds + Form.AudpAckDelayMs, ack));
                    else audpSocket.SendTo(ack, remote);
                }
                if (!peer.Seen.Add(seq)) continue;
                byte[] payload = d[20..].ToArray();
                if (payload.Length == 0 || payload[0] != type) { Report($"audp: type field {type} for a payload of {payload.Length} bytes"); continue; }
                peer.Talk.Handle(payload);
                if (type == 0x05 && peer.Talk.Session is { } session && (int)ServerCodec.Crc32(Encoding.ASCII.GetBytes(session)) != cookie)
                    Report("audp: cookie does not belong to session " + session);
            }
        }
    }

    /// <summary>Called with the peer locked (from its own conversation).</summary>
    private void SendAudp(AudpPeer peer, byte[] m)
    {
        byte type = m[0];
        bool reliable = type < 50 && type != 1;
        int seq = peer.TxSeq++;
        var payload = type == 0x05 && Form.AudpEmptyHelloAnswer ? Array.Empty<byte>() : m;
        byte flags = (byte)((reliable ? 0x08 : 0) | (Form.AudpOddHeader ? 0x01 : 0));
        var d = AudpDatagram(Form.AudpOddHeader ? 0 : peer.Uuid, peer.Cookie, seq, flags, type, payload);
        audpSocket.SendTo(d, peer.Remote);
        if (Form.AudpDuplicate) audpSocket.SendTo(d, peer.Remote);
        if (reliable) peer.Pending[seq] = (d, clock.ElapsedMilliseconds + Form.AudpResendMs, 0);
    }

    private void AudpTickLoop()
    {
        while (running)
        {
            AudpPeer[] peers;
            lock (audpPeers) peers = audpPeers.Values.ToArray();
            long now = clock.ElapsedMilliseconds;
            foreach (var p in peers)
            {
                lock (p)
                {
                    for (int i = p.DelayedAcks.Count - 1; i >= 0; i--)
                    {
                        if (p.DelayedAcks[i].Due > now) continue;
                        audpSocket.SendTo(p.DelayedAcks[i].Datagram, p.Remote);
                        p.DelayedAcks.RemoveAt(i);
                    }
                    foreach (var (seq, item) in p.Pending.ToArray())
                    {
                        if (item.Due > now) continue;
                        if (item.Tries >= 5) { p.Pending.Remove(seq); continue; }
                        audpSocket.SendTo(item.Datagram, p.Remote);
                        Interlocked.Increment(ref audpResends);
                        p.Pending[seq] = (item.Datagram, now + Form.AudpResendMs, item.Tries + 1);
                    }
                }
            }
            Thread.Sleep(10);
        }
    }
}
