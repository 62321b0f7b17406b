/*
 * Checks which error a client gets, and in which packet, when its hello is missing, refused,
 * dropped or answered with an injected error. The tests take the handshake apart: they connect
 * first, then send the hello themselves and watch for its acknowledgement, packet 0x05. Faults are
 * set in the options before the service starts, which makes a drop or an injected error happen at
 * a known hello. The last test applies random network faults to a whole turn.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using VoiceClient.Network;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>Error codes 1 and 2 where the client's recovery expects them, and the hello faults.</summary>
[Collection("Engine")]
public class ErrorCodeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TrafficBeforeTheHelloGetsCodeOne(bool audp)
    {
        await using var rs = await RunningService.StartAsync();
        using var client = new TestClient(rs.Server, audp);
        client.Connect();
        // The transport is connected but no hello was sent, so the service has no session to match
        // this packet to.
        client.Send(TestClient.StartListening(client.ClientId, 51));
        Assert.Equal(1, client.WaitRawError().Code);
    }

    /// <summary>
    /// Pairs each fault with both transports. The labels are matched by the switch in the test, so
    /// a label without a case there would send no hello and end in a timeout.
    /// </summary>
    public static TheoryData<bool, string> BadHellos => new()
    {
        { true, "wrong key" }, { false, "wrong key" },
        { true, "unknown session" }, { false, "unknown session" },
        { true, "other device" }, { false, "other device" },
    };

    [Theory]
    [MemberData(nameof(BadHellos))]
    public async Task HelloThatFailsItsChecksGetsCodeTwo(bool audp, string fault)
    {
        await using var rs = await RunningService.StartAsync();
        using var client = new TestClient(rs.Server, audp);
        client.Connect();
        switch (fault)
        {
            case "wrong key": client.SendHello(key: "ABCDEFGHIJKLMNOP"); break;
            case "unknown session": client.SendHello(session: "0123456789abcdef01234567"); break;
            case "other device":
                // Uses a session the server really issued, but to another client, so it can be
                // refused only because it does not belong to the sender.
                using (var other = new TestClient(rs.Server, audp))
                    client.SendHello(session: other.Lookup()["session"]!.GetValue<string>());
                break;
        }
        Assert.Equal(2, client.WaitRawError().Code);
        Assert.DoesNotContain(client.Messages, m => m[0] == 0x05);
        // Exactly one: the same hello must not be counted again if the transport repeats it.
        Assert.Equal(1, rs.Server.Counters.HellosRejected);
    }

    [Fact]
    public async Task DroppedHelloIsAnsweredWhenSentAgain()
    {
        await using var rs = await RunningService.StartAsync(o => o.Faults.DropFirstHellos = 1);
        using var client = new TestClient(rs.Server, false);
        client.Connect();
        client.SendHello();
        // Gives the dropped hello time to be answered after all. The silence shows that the
        // transport does not bring it back by itself and that the client has to send it again.
        Thread.Sleep(300);
        Assert.DoesNotContain(client.Messages, m => m[0] == 0x05);
        client.SendHello();
        client.WaitFor(m => m[0] == 0x05, "hello acknowledgement");
    }

    [Theory]
    [InlineData(ErrorCarrier.Raw, true)]
    [InlineData(ErrorCarrier.Raw, false)]
    [InlineData(ErrorCarrier.Packet0B, true)]
    [InlineData(ErrorCarrier.Type9, false)]
    public async Task InjectedHelloErrorIsSentOnceByItsCarrier(ErrorCarrier carrier, bool audp)
    {
        await using var rs = await RunningService.StartAsync(o =>
        {
            o.Faults.HelloErrorCode = 1;
            o.Faults.HelloErrorCarrier = carrier;
        });
        using var client = new TestClient(rs.Server, audp);
        client.Connect();
        client.SendHello();
        if (carrier == ErrorCarrier.Raw) Assert.Equal(1, client.WaitRawError().Code);
        else
        {
            var p = client.WaitFor(m => m[0] == (carrier == ErrorCarrier.Packet0B ? 0x0B : 0x09), "error packet");
            // In both packet forms the error code is the second byte.
            Assert.Equal(1, p[1]);
        }
        // The injected error is used up by the first hello, so the same connection can still
        // complete its handshake.
        client.SendHello();
        client.WaitFor(m => m[0] == 0x05, "hello acknowledgement after the injected error");
    }

    [Fact]
    public async Task ErrorCanBeSentToEverySessionAtAnyTime()
    {
        await using var rs = await RunningService.StartAsync();
        // One client on each transport, so a broadcast that reached only one of them would fail.
        using var a = new TestClient(rs.Server, true);
        using var k = new TestClient(rs.Server, false);
        a.Open();
        k.Open();
        rs.Server.SendErrorToAll(2);
        Assert.Equal(2, a.WaitRawError().Code);
        Assert.Equal(2, k.WaitRawError().Code);
    }

    [Fact]
    public async Task SessionSurvivesLossDuplicationAndReordering()
    {
        await using var rs = await RunningService.StartAsync(o =>
        {
            o.Faults.LossRate = 0.1;
            o.Faults.DuplicateRate = 0.1;
            o.Faults.ReorderRate = 0.1;
            o.Faults.DelayMs = 5;
            o.Faults.JitterMs = 10;
        });
        using var client = new TestClient(rs.Server, false);
        client.Connect();
        // The hello itself may be lost; the client resends it as its recovery does.
        for (int i = 0; i < 10 && !client.Messages.Any(m => m[0] == 0x05); i++)
        {
            client.SendHello();
            // A timeout only leads to the next try, at most ten of one second each. If none
            // succeeds, the turn below fails instead.
            try { client.WaitFor(m => m[0] == 0x05, "hello acknowledgement", 1000); } catch (TimeoutException) { }
        }
        client.Say(51, "你是谁");
        var reply = client.WaitReply(51, 20000);
        Assert.Contains("云朵", reply.Text);
        // Despite the losses, the sentences received must match the index in the end marker.
        Assert.Equal(reply.Sentences.Count - 1, reply.EndIndex);
    }
}
