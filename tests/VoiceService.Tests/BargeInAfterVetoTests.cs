namespace VoiceService.Tests;

/// <summary>
/// A client holds the reply paused while it waits to hear about a speculative turn; after a veto it
/// plays on from where it paused, seconds behind what the service has sent. A real barge-in in that
/// time must still be confirmed.
/// </summary>
[Collection("Engine")]
public class BargeInAfterVetoTests
{
    [Fact]
    public async Task BargeInIsConfirmedWhileTheClientStillPlaysAReplyItHeldForAVetoedTurn()
    {
        await using var rs = await RunningService.StartAsync(o => o.ReplySpeed = 1);
        using var client = new TestClient(rs.Server, true);
        client.Open();
        client.Say(60, "你好");
        client.WaitFor(m => m[0] == 60 && m.Length > 3, "first speech frame");

        // Faint audio over the reply: vetoed. The client paused the reply meanwhile.
        client.Send(TestClient.StartListening(client.ClientId, 61));
        foreach (var p in Signals.Opus(Signals.Voice(0.8, -48))) client.Send(TestClient.Audio(client.ClientId, 61, p));
        client.Send(TestClient.StopListening(client.ClientId, 61));
        Assert.True(SpinWait.SpinUntil(() => rs.Server.Counters.BargeInsVetoed == 1, 3000), "no veto");

        // The service has sent the whole reply; the client is still playing it, three seconds and more behind.
        client.WaitFor(m => m[0] == 60 && m.Length == 3, "end marker of the reply", 15000);
        Thread.Sleep(2000);
        client.Send(TestClient.StartListening(client.ClientId, 62));
        foreach (var p in Signals.Opus(Signals.Voice(0.6, -16))) client.Send(TestClient.Audio(client.ClientId, 62, p));

        var confirm = client.WaitFor(m => m[0] == 0x10, "barge-in confirmation", 3000);
        Assert.Equal(62, confirm[1]);
        Assert.Equal(1, rs.Server.Counters.BargeInsConfirmed);
    }
}
