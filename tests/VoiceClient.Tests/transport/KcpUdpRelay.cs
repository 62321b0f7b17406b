using System.Net;
using System.Net.Sockets;

namespace VoiceClient.Tests.Transport;

/// <summary>
/// A UDP relay on loopback between a client and a server that, towards the client, duplicates,
/// replays earlier datagrams and mixes in garbage, and both ways drops datagrams over
/// <see cref="MaxDatagram"/> (a small path). The client talks to <see cref="EndPoint"/>.
/// </summary>
public sealed class KcpUdpRelay : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Random random;
    private readonly List<byte[]> history = new();
    private volatile EndPoint? client;
    private volatile bool running = true;
    private readonly Thread up, down;

    public KcpUdpRelay(IPEndPoint server, int seed)
    {
        random = new Random(seed);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Connect(server);
        EndPoint = (IPEndPoint)front.LocalEndPoint!;
        up = new Thread(Up) { IsBackground = true };
        down = new Thread(Down) { IsBackground = true };
        up.Start();
        down.Start();
    }

    public IPEndPoint EndPoint { get; }
    public double Duplicate { get; set; }
    public double Replay { get; set; }
    public double Garbage { get; set; }
    /// <summary>Datagrams over this size are dropped both ways, as a path with a small MTU and no ICMP back does.</summary>
    public int MaxDatagram { get; init; } = int.MaxValue;
    /// <summary>Extra datagrams put towards the client.</summary>
    public int Injected;

    private void Up()
    {
        var buf = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            try
            {
                int n = front.ReceiveFrom(buf, ref from);
                client = from;
                if (n <= MaxDatagram) back.Send(buf.AsSpan(0, n));
            }
            catch (Exception) when (!running) { return; }
            catch (SocketException) { }
        }
    }

    private void Down()
    {
        var buf = new byte[65536];
        while (running)
        {
            try
            {
                int n = back.Receive(buf);
                var c = client;
                if (c == null || n > MaxDatagram) continue;
                var d = buf.AsSpan(0, n).ToArray();
                front.SendTo(d, c);
                lock (history)
                {
                    if (history.Count < 2000) history.Add(d);
                    if (random.NextDouble() < Duplicate) Inject(d, c);
                    if (random.NextDouble() < Replay) Inject(history[random.Next(history.Count)], c);
                    if (random.NextDouble() < Garbage)
                    {
                        var g = new byte[random.Next(0, 300)];
                        random.NextBytes(g);
                        if (g.Length > 0 && random.Next(3) == 0) g[0] = 0xFF;   // looks like a raw error
                        else if (g.Length >= 4 && random.Next(2) == 0) d.AsSpan(0, 4).CopyTo(g);  // our conv
                        Inject(g, c);
                    }
                }
            }
            catch (Exception) when (!running) { return; }
            catch (SocketException) { }
        }
    }

    private void Inject(byte[] d, EndPoint c)
    {
        front.SendTo(d, c);
        Interlocked.Increment(ref Injected);
    }

    public void Dispose()
    {
        running = false;
        front.Close();
        back.Close();
        up.Join(1000);
        down.Join(1000);
    }
}
