using System.Net;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>
/// A flood of bad datagrams or raw errors to the client's socket (from the server's address: the sockets
/// are connected): lines and reports are limited per 5 s, what was held back is told once, and the session
/// keeps working.
/// </summary>
public sealed class AudpFloodTests : IDisposable
{
    private readonly CaptureLogSink log = CaptureLogSink.ForCurrentThread();

    public AudpFloodTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    [Fact]
    public void BadDatagramsAndRawErrorsAreLoggedAndReportedWithinABudget()
    {
        var rig = new AudpEngineRig();
        var garbage = new Random(5);
        for (int i = 0; i < 1000; i++)
        {
            var d = new byte[garbage.Next(1, 60)];
            garbage.NextBytes(d);
            if (d[0] == 0xAB) d[0] = 0;
            rig.Engine.Receive(d, rig.Now);
            rig.Engine.Receive(AudpCodec.Pack(AudpEngineRig.Uuid, 99, i + 1, 6, [6], 0), rig.Now);   // another session
            rig.Engine.Receive(AudpCodec.PackAbcd(2, "go away"), rig.Now);
        }
        Assert.Equal(20, log.Lines.Count(l => l.StartsWith("[AudpManager] drop ")));
        Assert.Equal(10, rig.RawErrors.Count);
        Assert.Equal(10, log.Lines.Count(l => l.StartsWith("[AudpManager] raw 0xABCD code=2")));

        // The live session is untouched, and the next window tells what the last one held back.
        rig.In(1, 6, [6, 1], AudpCodec.Reliable);
        Assert.Single(rig.Delivered);
        rig.Now += 5000;
        rig.Engine.Receive([1, 2, 3], rig.Now);
        rig.Engine.Receive(AudpCodec.PackAbcd(2, "go away"), rig.Now);
        Assert.Contains("[AudpManager] 1980 more dropped datagrams in 5 s not logged", log.Lines);
        Assert.Contains("[AudpManager] 990 more raw error datagrams in 5 s not logged", log.Lines);
        Assert.Equal(11, rig.RawErrors.Count);
    }
}

[Collection("Engine")]
public sealed class KcpFloodTests : KcpManagerRig
{
    [Fact]
    public void RejectedDatagramsAndRawErrorsAreLoggedAndReportedWithinABudget()
    {
        int raw = 0;
        manager.OnRawUdpError += (_, _) => raw++;
        manager.OnReceived += received.Add;
        var server = RawServer();
        manager.Connect("127.0.0.1", ((IPEndPoint)server.LocalEndPoint!).Port, 12);
        var client = manager.LocalEndPoint!;
        for (int i = 0; i < 300; i++)
        {
            server.SendTo(new byte[] { 0x0C, 0, 0, 0, 81, 0, 0, 0 }, client);      // too short for a segment
            server.SendTo(new byte[] { 0xFF, 2, 0, 0 }, client);
        }
        var peer = new KcpEngine(12, d => server.SendTo(d, client));
        peer.SetNoDelay(1, 20, 2, 1);
        peer.Send(KcpTestLink.Message(1, 300));
        peer.Update(0);

        Assert.True(Pump(() => received.Count == 1, 10_000), "the live session stopped working");
        Pump(() => false, 300);
        Assert.Equal(10, raw);
        Assert.InRange(log.Lines.Count(l => l.StartsWith("[KcpManager] KCP input error")), 1, 20);
        Assert.Equal(10, log.Lines.Count(l => l.StartsWith("[KcpManager] Raw UDP Error intercepted")));
    }
}
