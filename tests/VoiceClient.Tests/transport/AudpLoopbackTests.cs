/*
 * Sends 40 control and 40 media messages from an AudpManager through the fault relay to an echoing
 * peer, then compares what reached the peer with what came back. Byte 0 of a message is its type
 * and the integer at index 1 is its loop counter, so order, gaps and duplicates can be read from
 * the messages themselves. The manager's reports run only while the pump is run, so the test has
 * to keep pumping for its lists and counts to grow.
 */
using System.Net;
using VoiceClient.Network;
using static VoiceClient.Tests.Transport.AudpEngineRig;

namespace VoiceClient.Tests.Transport;

/// <summary>AudpManager and an echoing server-role peer on loopback, through a relay that injects faults.</summary>
[Collection("Engine")]
public sealed class AudpLoopbackTests
{
    private const int ControlType = 0x20;
    private const int MediaType = 60;

    [Theory]
    [InlineData(0.0, 0.0, 0, 1)]
    [InlineData(0.1, 0.1, 15, 2)]
    [InlineData(0.3, 0.2, 30, 3)]
    public void EveryControlMessageArrivesOnceInOrderAndNothingIsDuplicatedOrReordered(double loss, double dup, int delayMs, int seed)
    {
        const int n = 40;
        using var pump = new AudpReportPump();
        var atPeerQueue = new System.Collections.Concurrent.ConcurrentQueue<byte[]>();
        using var peer = new AudpEchoPeer(new IPEndPoint(IPAddress.Loopback, 0), AudpCodec.CookieFromSession("loop")) { OnMessage = atPeerQueue.Enqueue };
        using var relay = new AudpFaultRelay(peer.LocalEndPoint, seed) { Loss = loss, Duplicate = dup, MaxDelayMs = delayMs };
        using var audp = new AudpManager(null, pump.Post);
        var back = new List<byte[]>();
        int acked = 0, gaveUp = 0;
        bool up = false;
        audp.OnConnected = () => up = true;
        audp.OnReceived = m => back.Add(m);
        audp.OnControlSettled = (_, _, ok) => { if (ok) acked++; else gaveUp++; };
        audp.Connect("127.0.0.1", relay.EndPoint.Port, 7, AudpCodec.CookieFromSession("loop"));
        Assert.True(pump.RunUntil(() => up));

        // Large messages too: the whole message must come through, not a prefix.
        byte[] Big(int type, int i) => [.. Msg(type, i), .. Enumerable.Range(0, 1200 + i * 7).Select(k => (byte)(k ^ i))];
        for (int i = 0; i < n; i++)
        {
            // With n = 40 this gives ten large control and eight large media messages; at i = 36
            // the control message carries 1200 + 252 = 1452 filler bytes.
            audp.Send(i % 4 == 0 ? Big(ControlType, i) : Msg(ControlType, i));
            audp.Send(i % 5 == 0 ? Big(MediaType, i) : Msg(MediaType, i));
            pump.RunFor(5);
        }
        // Only control messages are settled, so the sum is compared with n although 2n messages
        // were sent.
        Assert.True(pump.RunUntil(() => acked + gaveUp == n, 20_000));
        pump.RunFor(300);

        Assert.Equal((n, 0), (acked, gaveUp));
        if (loss > 0) Assert.True(relay.Dropped > 0 && relay.Duplicated > 0, $"dropped {relay.Dropped} duplicated {relay.Duplicated}");
        var atPeer = atPeerQueue.ToList();
        // The relay drops at most two of the four transmissions of a control seq, so exact
        // equality holds even at 30 percent loss; media may have gaps.
        Assert.Equal(Enumerable.Range(0, n), Counters(atPeer, ControlType));
        AssertStrictlyIncreasing(Counters(atPeer, MediaType));
        if (loss == 0) Assert.Equal(n, Counters(atPeer, MediaType).Count);

        // Downlink follows the client's rule (late datagrams are dropped), so only order and uniqueness hold.
        AssertStrictlyIncreasing(Counters(back, ControlType));
        AssertStrictlyIncreasing(Counters(back, MediaType));
        if (loss == 0) Assert.Equal(2 * n, back.Count);

        // Rebuilds a message from its own type and counter by the rules of the send loop, so the
        // two must change together.
        byte[] Expected(byte[] m)
        {
            int i = AudpCodec.ReadI32(m, 1);
            return m[0] == ControlType ? (i % 4 == 0 ? Big(ControlType, i) : Msg(ControlType, i)) : (i % 5 == 0 ? Big(MediaType, i) : Msg(MediaType, i));
        }
        foreach (var m in atPeer.Concat(back)) Assert.Equal(Expected(m), m);
    }

    private static List<int> Counters(IEnumerable<byte[]> messages, int type)
        => messages.Where(m => m[0] == type).Select(m => AudpCodec.ReadI32(m, 1)).ToList();

    /// <summary>
    /// Equal neighbours fail as well, so this also catches duplicates: 3, 5, 5 fails at the third
    /// value.
    /// </summary>
    private static void AssertStrictlyIncreasing(List<int> values)
    {
        for (int i = 1; i < values.Count; i++)
            Assert.True(values[i] > values[i - 1], $"{values[i]} after {values[i - 1]}");
    }
}
