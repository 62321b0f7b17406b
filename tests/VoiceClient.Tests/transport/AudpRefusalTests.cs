using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>
/// AUDP to a port where nothing listens any more (the service stopped): every datagram is refused. Before,
/// the transport stayed "connected" for good and every turn went into the void; now, once the server had
/// been heard, a refusal streak of RefusedLossMs is the loss of the transport, reported once, as KCP reports it.
/// </summary>
[Collection("Engine")]
public sealed class AudpRefusalTests : IDisposable
{
    private const int Cookie = 0x0BADCAFE;
    private readonly CaptureLogSink log = new();
    private readonly AudpReportPump pump = new();
    private readonly AudpManager audp;
    private readonly List<string> disconnected = new();

    public AudpRefusalTests()
    {
        Log.AddSink(log);
        audp = new AudpManager(null, pump.Post) { OnDisconnected = disconnected.Add };
    }

    public void Dispose()
    {
        audp.Dispose();
        pump.Dispose();
        Log.RemoveSink(log);
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Audio every 40 ms for the given time, as a turn would stream it.</summary>
    private void Stream(int ms)
    {
        for (int t = 0; t < ms; t += 40)
        {
            audp.Send([60, 1, 2, 3]);
            pump.RunFor(40);
        }
    }

    [Fact]
    public void AServiceThatStopsAnsweringWithRefusalsIsALostTransportReportedOnce()
    {
        int port = FreePort();
        audp.RefusedLossMs = 400;
        using (var server = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            server.Bind(new IPEndPoint(IPAddress.Loopback, port));
            audp.Connect("127.0.0.1", port, 7, Cookie);
            Assert.True(pump.RunUntil(() => audp.IsConnected, 2000));
            server.SendTo(AudpCodec.Pack(7, Cookie, 1, 6, [6, 0], 0), audp.LocalEndPoint!);
            Stream(200);
        }
        audp.Send([0x20, 1, 0, 0, 0]);
        Stream(1500);

        Assert.Equal(new[] { "Connection refused" }, disconnected);
        Assert.False(audp.IsConnected);
        Assert.Single(log.Lines, l => l.Contains("nothing listens there, transport lost"));
        Assert.InRange(log.Lines.Count(l => l.Contains("ConnectionRefused") || l.Contains("send failed")), 0, 2);

        // A new Connect starts afresh.
        audp.Connect("127.0.0.1", FreePort(), 7, Cookie);
        Assert.True(pump.RunUntil(() => audp.IsConnected, 2000));
    }

    [Fact]
    public void APortThatRefusesFromTheStartLeavesItToTheHelloToFail()
    {
        // Nothing ever answered: the hello's schedule runs out and reports its failure (the session client
        // then falls back to KCP); the refusals alone do not end the transport.
        using var fast = new AudpManager(new FastClock(8), pump.Post) { OnDisconnected = disconnected.Add, RefusedLossMs = 300 };
        var failures = new List<int>();
        fast.OnHelloFailed = failures.Add;
        fast.Connect("127.0.0.1", FreePort(), 7, Cookie);
        Assert.True(pump.RunUntil(() => fast.IsConnected, 2000));
        fast.Send([5, 1, 2, 3]);
        fast.NoteHelloWatchGen(3);
        Assert.True(pump.RunUntil(() => failures.Count == 1, 5000), "the hello failure was not reported");
        Assert.Equal([3], failures);
        Assert.Empty(disconnected);
    }

    private sealed class FastClock(double factor) : IClock
    {
        private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
        public double Seconds => watch.Elapsed.TotalSeconds * factor;
        public long UnixMs => (long)(Seconds * 1000);
    }

    [Fact]
    public void AServiceThatIsBackWithinTheWindowIsRiddenOut()
    {
        int port = FreePort();
        audp.RefusedLossMs = 1500;
        audp.Connect("127.0.0.1", port, 7, Cookie);
        Stream(300);

        using var server = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        server.Bind(new IPEndPoint(IPAddress.Loopback, port));
        var client = audp.LocalEndPoint!;
        server.SendTo(AudpCodec.Pack(7, Cookie, 1, 6, [6, 0], 0), client);
        Stream(2000);

        Assert.Empty(disconnected);
        Assert.True(audp.IsConnected);
    }
}
