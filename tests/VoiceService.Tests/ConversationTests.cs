using System.Text.Json.Nodes;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>The service against the client's own gateway client, transports and codecs, over loopback.</summary>
[Collection("Engine")]
public class ConversationTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TextTurnYieldsEveryReplyPacketInOrder(bool audp)
    {
        await using var rs = await RunningService.StartAsync();
        using var client = new TestClient(rs.Server, audp);
        var data = client.Lookup();
        Assert.Equal(audp ? "audp" : "kcp", data["proto"]!.GetValue<string>());
        Assert.Equal("127.0.0.1", data["ip"]!.GetValue<string>());
        client.Open(new JsonObject { ["nickname"] = "小明" });

        client.Say(51, "你好");
        var reply = client.WaitReply(51);

        Assert.Equal("你好", reply.AsrText);
        Assert.False(string.IsNullOrEmpty(reply.Reasoning?["content"]?.GetValue<string>()));
        Assert.NotEmpty(reply.Sentences);
        Assert.Contains("小明", reply.Text);
        Assert.Equal(Enumerable.Range(0, reply.Sentences.Count), reply.Sentences.Keys);
        Assert.Equal(reply.Sentences.Count - 1, reply.EndIndex);
        Assert.All(reply.Audio, a => Assert.InRange(a.Sentence, 0, reply.EndIndex));
        var pcm = Signals.Decode(reply.Audio.Select(a => a.Opus));
        Assert.True(pcm.Length >= 16000 / 2, "at least half a second of speech");
        Assert.True(VoiceService.FrameStats.RmsDb(pcm) > -40, "speech is audible");
        Assert.Equal(3, reply.Suggestions!["suggestions"]!.AsArray().Count);
        // Recognised text and reasoning first, sentence text before its audio, suggestions after the end marker.
        Assert.Equal(new byte[] { 7, 9, 6 }, reply.Order.Take(3));
        Assert.Equal(0x0C, reply.Order[^1]);
        Assert.Equal(0xEE, reply.Order[^2]);
    }
}
