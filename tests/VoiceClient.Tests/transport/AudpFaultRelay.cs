using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>
/// A UDP relay on loopback between one client and one upstream peer that loses, duplicates, delays and
/// so reorders datagrams, from a fixed seed. A reliable datagram and the acknowledgements of its seq share
/// a loss budget, so a control message always gets through within its four transmissions and the test can
/// demand exactly-once delivery; unreliable datagrams are lost freely.
/// </summary>
internal sealed class AudpFaultRelay : IDisposable
{
    public double Loss { get; init; }
    public double Duplicate { get; init; }
    public int MaxDelayMs { get; init; }
    public int DropsPerControl { get; init; } = 2;

    private readonly Socket front;   // the client talks to this one
    private readonly Socket back;    // this one talks to the peer
    private readonly IPEndPoint upstream;
    private readonly Random rng;
    private readonly Thread worker;
    private readonly List<(long Due, byte[] Data, bool ToPeer)> pending = new();
    private readonly Dictionary<long, int> drops = new();
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool running = true;
    private IPEndPoint? client;

    public int Forwarded, Dropped, Duplicated;

    public AudpFaultRelay(IPEndPoint upstream, int seed)
    {
        this.upstream = upstream;
        rng = new Random(seed);
        front = Bound();
        back = Bound();
        worker = new Thread(Run) { Name = "AudpFaultRelay", IsBackground = true };
        worker.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)front.LocalEndPoint!;

    public void Dispose()
    {
        running = false;
        worker.Join(2000);
        front.Dispose();
        back.Dispose();
    }

    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void Run()
    {
        var buffer = new byte[65536];
        var readable = new List<Socket>(2);
        while (running)
        {
            readable.Clear();
            readable.Add(front);
            readable.Add(back);
            Socket.Select(readable, null, null, 1000);
            foreach (var s in readable)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try { n = s.ReceiveFrom(buffer, ref from); }
                catch (SocketException) { continue; }
                bool toPeer = s == front;
                if (toPeer) client = (IPEndPoint)from;
                Admit(buffer.AsSpan(0, n).ToArray(), toPeer);
            }
            Flush();
        }
    }

    private void Admit(byte[] d, bool toPeer)
    {
        if (rng.NextDouble() < Loss && MayDrop(d, toPeer))
        {
            Dropped++;
            return;
        }
        Schedule(d, toPeer);
        if (rng.NextDouble() < Duplicate)
        {
            Duplicated++;
            Schedule(d, toPeer);
        }
    }

    private bool MayDrop(byte[] d, bool toPeer)
    {
        if (!AudpCodec.TryParse(d, out AudpCodec.Fields h, out _) || !(h.Reliable || h.Ack)) return true;
        // An acknowledgement travels against the direction of the message it settles.
        bool messageToPeer = h.Reliable ? toPeer : !toPeer;
        long key = ((messageToPeer ? 1L : 0L) << 32) | (uint)h.Seq;
        drops.TryGetValue(key, out int used);
        if (used >= DropsPerControl) return false;
        drops[key] = used + 1;
        return true;
    }

    private void Schedule(byte[] d, bool toPeer)
        => pending.Add((watch.ElapsedMilliseconds + (MaxDelayMs > 0 ? rng.Next(MaxDelayMs + 1) : 0), d, toPeer));

    private void Flush()
    {
        long now = watch.ElapsedMilliseconds;
        for (int i = 0; i < pending.Count;)
        {
            var p = pending[i];
            if (p.Due > now) { i++; continue; }
            pending.RemoveAt(i);
            try
            {
                if (p.ToPeer) back.SendTo(p.Data, upstream);
                else if (client != null) front.SendTo(p.Data, client);
                Forwarded++;
            }
            catch (SocketException) { /* peer gone: the datagram is lost */ }
        }
    }
}
