using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;

namespace VoiceClient.Bench;

/// <summary>
/// A loopback UDP relay between one client and a voice server port: what it forwards is the wire, so the
/// moments it sees are when a datagram left the client or reached it. Each application message inside a
/// datagram (KCP push segments, or the AUDP payload) is reported once with the relay's time, on the
/// relay's threads; KCP retransmissions are reported only the first time.
/// </summary>
public sealed class TurnRelay : IDisposable
{
    private readonly Socket clientSide = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket serverSide = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint server;
    private readonly bool kcp;
    private readonly Thread up, down;
    private readonly HashSet<uint> seenUp = new(), seenDown = new();
    private volatile EndPoint? client;
    private volatile bool running = true;

    /// <summary>(uplink?, Stopwatch timestamp, message). Raised on the relay's threads.</summary>
    public Action<bool, long, ReadOnlyMemory<byte>>? Message;

    public TurnRelay(int serverPort, bool kcp)
    {
        this.kcp = kcp;
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        clientSide.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        serverSide.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)clientSide.LocalEndPoint!).Port;
        up = new Thread(Up) { IsBackground = true, Name = "RelayUp", Priority = ThreadPriority.Highest };
        down = new Thread(Down) { IsBackground = true, Name = "RelayDown", Priority = ThreadPriority.Highest };
        up.Start();
        down.Start();
    }

    /// <summary>Where the client is to send instead of the server.</summary>
    public int Port { get; }

    private void Up()
    {
        var buf = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            int n;
            try { n = clientSide.ReceiveFrom(buf, ref from); }
            catch (SocketException) { if (!running) return; continue; }
            catch (ObjectDisposedException) { return; }
            long at = Stopwatch.GetTimestamp();
            client = from;
            try { serverSide.SendTo(buf.AsSpan(0, n), SocketFlags.None, server); } catch (SocketException) { }
            Report(true, at, buf.AsSpan(0, n), seenUp);
        }
    }

    private void Down()
    {
        var buf = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            int n;
            try { n = serverSide.ReceiveFrom(buf, ref from); }
            catch (SocketException) { if (!running) return; continue; }
            catch (ObjectDisposedException) { return; }
            var to = client;
            if (to == null) continue;
            try { clientSide.SendTo(buf.AsSpan(0, n), SocketFlags.None, to); } catch (SocketException) { }
            Report(false, Stopwatch.GetTimestamp(), buf.AsSpan(0, n), seenDown);
        }
    }

    private void Report(bool uplink, long at, ReadOnlySpan<byte> datagram, HashSet<uint> seen)
    {
        var handler = Message;
        if (handler == null) return;
        if (!kcp)
        {
            if (AudpCodec.TryParse(datagram, out AudpCodec.Fields f, out _) && !f.Ack && !f.Nack && f.Length > 0)
                handler(uplink, at, datagram.Slice(AudpCodec.HeaderSize, f.Length).ToArray());
            return;
        }
        // KCP: one or more segments of 24 header bytes (conv, cmd, frg, wnd, ts, sn, una, len) and their data.
        int off = 0;
        while (datagram.Length - off >= 24)
        {
            var seg = datagram[off..];
            byte cmd = seg[4];
            uint sn = BinaryPrimitives.ReadUInt32LittleEndian(seg[12..]);
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(seg[20..]);
            if (len < 0 || len > seg.Length - 24) return;
            if (cmd == 81 && len > 0 && seen.Add(sn)) handler(uplink, at, seg.Slice(24, len).ToArray());
            off += 24 + len;
        }
    }

    public void Dispose()
    {
        running = false;
        clientSide.Dispose();
        serverSide.Dispose();
        up.Join(500);
        down.Join(500);
    }
}
