/*
 * Runs a KcpManager over loopback against plain UDP sockets the tests own, so they can see whether
 * a datagram really left and can answer with a hand-driven KcpEngine. The inherited rig supplies
 * the manager, the log capture and the lists. The constructor's handlers fill events and received
 * only while Pump runs the dispatcher on the test thread.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>KcpManager: refused sends, delivery on arrival and a peer that refuses every datagram.</summary>
[Collection("Engine")]
public sealed class KcpManagerDeliveryTests : KcpManagerRig
{

    public KcpManagerDeliveryTests()
    {
        manager.OnConnected += () => events.Add("connected");
        manager.OnDisconnected += reason => events.Add("disconnected: " + reason);
        manager.OnReceived += received.Add;
    }

    private static int Port(Socket s) => ((IPEndPoint)s.LocalEndPoint!).Port;

    /// <summary>
    /// Poll takes microseconds, hence the factor of 1000. It returns as soon as a datagram is
    /// readable and leaves it in the socket's buffer.
    /// </summary>
    private static bool DatagramArrives(Socket s, int withinMs) => s.Poll(withinMs * 1000, SelectMode.SelectRead);

    /// <summary>
    /// A fragment carries 1376 bytes, the 1400-byte MTU less KCP's 24-byte header. 127 * 1376 =
    /// 174,752 bytes therefore fill 127 fragments exactly, and one byte more needs a 128th.
    /// </summary>
    [Theory]
    [InlineData(127 * 1376, true)]       // 127 fragments: the largest message
    [InlineData(127 * 1376 + 1, false)]  // 128 fragments: refused by the engine
    [InlineData(400_000, false)]
    public void ARefusedSendIsFalseALoggedErrorAndNoDatagram(int size, bool accepted)
    {
        var server = RawServer();
        manager.Connect("127.0.0.1", Port(server), 21);
        Assert.Equal(accepted, manager.Send(new byte[size]));
        // The 5000 ms is only an upper bound, but a refused send spends the full 300 ms showing
        // that nothing arrives.
        Assert.Equal(accepted, DatagramArrives(server, accepted ? 5000 : 300));
        if (accepted) Assert.Empty(log.LinesAt(LogLevel.Error));
        else Assert.Equal(new[] { $"[KcpManager] Send refused by KCP (-2): {size} bytes, too large for one message" }, log.LinesAt(LogLevel.Error));
        Assert.True(manager.IsConnected);
    }

    [Fact]
    public void ASendWhileNotConnectedIsFalseAndSilent()
    {
        Assert.False(manager.Send(new byte[] { 1 }));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AMessageIsHandedOverWhenItsLastFragmentArrivesNotAtTheNextTick()
    {
        var server = RawServer();
        // Must be set before Connect, so that only an arriving datagram can trigger the handover
        // within the 5 s wait below.
        manager.UpdateSleepMs = 600_000; // one flush at start, then no tick for the rest of the test
        manager.Connect("127.0.0.1", Port(server), 33);
        var client = manager.LocalEndPoint!;
        var peer = new KcpEngine(33, d => server.SendTo(d, client));
        peer.SetNoDelay(1, 20, 2, 1);
        peer.SetMtu(KcpManager.KcpMtu);
        var message = KcpTestLink.Message(3, 3 * 1376 - 5); // three fragments
        Assert.Equal(0, peer.Send(message));
        // This single Update sends all three fragments (1376 + 1376 + 1371 bytes), because the
        // last argument of SetNoDelay turns congestion control off. Nothing is resent later.
        peer.Update(0);

        Assert.True(Pump(() => received.Count == 1, 5000), "the message waited for an update tick");
        Assert.Equal(message, received[0]);
    }

    [Fact]
    public void APeerThatRefusesEveryDatagramIsALostTransportReportedOnce()
    {
        int port;
        // Binding to port 0 lets the system pick a free port. Closing the probe leaves that port
        // without a listener, so datagrams sent there are refused.
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = Port(probe);
        }
        manager.RefusedLossMs = 400;
        manager.Connect("127.0.0.1", port, 8);
        for (int i = 0; i < 5; i++) manager.Send(KcpTestLink.Message(i, 200));

        Assert.True(Pump(() => events.Count == 2, 15_000), string.Join(" | ", events));
        // The condition is never true, so Pump keeps delivering callbacks for the whole second and
        // a repeated disconnect would show up in events.
        Pump(() => false, 1000); // the engine would have resent several times by now
        for (int i = 0; i < 5; i++) manager.Send(KcpTestLink.Message(i, 200));
        Pump(() => false, 300);

        Assert.Equal(new[] { "connected", "disconnected: Connection refused" }, events);
        Assert.False(manager.IsConnected);
        var refusals = log.Lines.Where(l => l.Contains("refused", StringComparison.OrdinalIgnoreCase) || l.Contains("UDP send error")).ToList();
        Assert.Single(refusals, l => l.Contains("nothing listens there, transport lost"));
        Assert.InRange(refusals.Count, 1, 2); // at most the first refusal and the loss
    }
}
