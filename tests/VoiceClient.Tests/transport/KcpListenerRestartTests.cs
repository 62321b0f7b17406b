using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>
/// The echo listener and a peer program that is started again on the same local port (a test client bound
/// to a fixed port, run twice): the second run opens the conversation afresh. A copy of the first run's
/// opening datagram, held up in the network, must not.
/// </summary>
public sealed class KcpListenerRestartTests : IDisposable
{
    private const uint Conv = 4242;
    private readonly KcpListener listener;
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly List<byte[]> firstDatagrams = new();

    public KcpListenerRestartTests()
    {
        listener = new KcpListener(new IPEndPoint(IPAddress.Loopback, 0), Conv);
        listener.MessageReceived = (peer, m) => listener.Send(peer, m);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Connect(listener.LocalEndPoint);
    }

    public void Dispose()
    {
        listener.Dispose();
        socket.Dispose();
    }

    private KcpEngine Run()
    {
        var k = new KcpEngine(Conv, d =>
        {
            if (firstDatagrams.Count < 1) firstDatagrams.Add(d.ToArray());
            socket.Send(d);
        });
        k.SetNoDelay(1, 20, 2, 1);
        k.SetWindowSize(64, 128);
        return k;
    }

    /// <summary>Sends the messages and drives the engine until all their echoes are back and acknowledged.</summary>
    private List<byte[]> Echo(KcpEngine k, IEnumerable<byte[]> messages, int timeoutMs = 5000)
    {
        var sent = messages.ToList();
        foreach (var m in sent) Assert.Equal(0, k.Send(m));
        var got = new List<byte[]>();
        var buf = new byte[65536];
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs && (got.Count < sent.Count || k.WaitSend > 0))
        {
            k.Update((uint)watch.ElapsedMilliseconds);
            while (socket.Poll(2000, SelectMode.SelectRead)) k.Input(buf.AsSpan(0, socket.Receive(buf)));
            KcpTestLink.DrainInto(k, got);
        }
        // A little longer, so that the last acks reach the listener too.
        for (var until = watch.ElapsedMilliseconds + 200; watch.ElapsedMilliseconds < until;)
        {
            k.Update((uint)watch.ElapsedMilliseconds);
            while (socket.Poll(2000, SelectMode.SelectRead)) k.Input(buf.AsSpan(0, socket.Receive(buf)));
        }
        return got;
    }

    [Fact]
    public void AProgramStartedAgainOnTheSamePortGetsItsEchoes()
    {
        var first = Enumerable.Range(0, 3).Select(i => KcpTestLink.Message(i, 300)).ToList();
        Assert.Equal(first, Echo(Run(), first));

        // Before, the listener's engine took sn 0, 1, 2 of the new run for copies, acknowledged and dropped them.
        var second = Enumerable.Range(10, 3).Select(i => KcpTestLink.Message(i, 500)).ToList();
        Assert.Equal(second, Echo(Run(), second));
        Assert.Equal(1, listener.PeerCount);
    }

    [Fact]
    public void ACopyOfTheOpeningDatagramLeavesTheConversationAlone()
    {
        var k = Run();
        var first = Enumerable.Range(0, 3).Select(i => KcpTestLink.Message(i, 300)).ToList();
        Assert.Equal(first, Echo(k, first));

        socket.Send(firstDatagrams[0]);   // late copy of the first run's opening datagram
        var more = Enumerable.Range(3, 3).Select(i => KcpTestLink.Message(i, 300)).ToList();
        Assert.Equal(more, Echo(k, more));
    }
}
