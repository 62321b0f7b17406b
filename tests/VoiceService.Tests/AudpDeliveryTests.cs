using VoiceService;

namespace VoiceService.Tests;

/// <summary>What the service sends reliably over AUDP, and that every reply's end survives a lossy link.</summary>
[Collection("Engine")]
public class AudpDeliveryTests
{
    public static TheoryData<byte[], bool> Messages => new()
    {
        { new byte[] { 51, 0, 1 }, true },                 // end of a reply's audio
        { new byte[] { 51, 0, 1, 0xF8, 0xFF, 0xFE }, false }, // speech
        { new byte[] { 0x04, 51 }, false },                 // start acknowledgement
        { new byte[] { 0x01, 0, 0, 0, 0 }, false },         // heartbeat
        { new byte[] { 0x06, 51, 0, 0, 0x41 }, true },      // sentence text
        { new byte[] { 0x10, 51 }, true },                  // barge-in confirmed
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void ControlAndTheEndOfAudioAreReliable(byte[] message, bool reliable) =>
        Assert.Equal(reliable, AudpPeer.IsReliable(message));

    [Fact]
    public async Task EveryReplyEndsOverALossyLink()
    {
        await using var rs = await RunningService.StartAsync(o => o.Faults.LossRate = 0.2);
        using var client = new TestClient(rs.Server, true);
        client.Connect();
        for (int i = 0; i < 10 && !client.Messages.Any(m => m[0] == 0x05); i++)
        {
            client.SendHello();
            try { client.WaitFor(m => m[0] == 0x05, "hello acknowledgement", 1000); } catch (TimeoutException) { }
        }
        int tid = 50;
        for (int turn = 0; turn < 8; turn++)
        {
            // A text chat the link lost for good is sent again under a new talk id; only its end is waited for.
            bool started = false;
            for (int attempt = 0; attempt < 5 && !started; attempt++)
            {
                int t = ++tid;
                client.Say(t, "你好");
                try { client.WaitFor(m => m[0] == 0x07 && m[1] == t, "recognised text", 1500); started = true; }
                catch (TimeoutException) { }
            }
            Assert.True(started, "the service never answered");
            client.WaitFor(m => m.Length == 3 && m[0] == tid, "end of audio for tid " + tid, 10000);
        }
    }
}
