/*
 * Runs whole conversation turns over loopback: each test starts a service, connects a client over
 * AUDP or KCP, sends text or Opus packets and judges what comes back. Replies are read either as
 * one collected result or from the client's list of received messages. In that list a speech frame
 * starts with its turn id, a three-byte message with the same start is the reply's end marker, and
 * control packets start with a type code and carry the turn id second. The shared collection keeps
 * xUnit from running these classes in parallel.
 */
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
        // The nickname is given only here, when the session opens, and has to come back in the
        // reply text checked below.
        client.Open(new JsonObject { ["nickname"] = "小明" });

        client.Say(51, "你好");
        var reply = client.WaitReply(51);

        Assert.Equal("你好", reply.AsrText);
        Assert.False(string.IsNullOrEmpty(reply.Reasoning?["content"]?.GetValue<string>()));
        Assert.NotEmpty(reply.Sentences);
        Assert.Contains("小明", reply.Text);
        // Sentence indexes must run from 0 without a gap, and the end marker must name the last:
        // three sentences give keys 0, 1, 2 and an end index of 2.
        Assert.Equal(Enumerable.Range(0, reply.Sentences.Count), reply.Sentences.Keys);
        Assert.Equal(reply.Sentences.Count - 1, reply.EndIndex);
        // No audio frame may belong to a sentence outside the announced range.
        Assert.All(reply.Audio, a => Assert.InRange(a.Sentence, 0, reply.EndIndex));
        var pcm = Signals.Decode(reply.Audio.Select(a => a.Opus));
        Assert.True(pcm.Length >= 16000 / 2, "at least half a second of speech");
        Assert.True(VoiceService.FrameStats.RmsDb(pcm) > -40, "speech is audible");
        Assert.Equal(3, reply.Suggestions!["suggestions"]!.AsArray().Count);
        // Recognised text and reasoning first, sentence text before its audio, suggestions after the end marker.
        Assert.Equal(new byte[] { 7, 9, 6 }, reply.Order.Take(3));
        // Checked from the end, because the number of sentence and audio packets in between
        // depends on the reply.
        Assert.Equal(0x0C, reply.Order[^1]);
        Assert.Equal(0xEE, reply.Order[^2]);
    }
}

/// <summary>
/// Turns made of sound. Their recognised text is a description of the audio, giving its length and
/// whether it resembled speech, and the tests compare that with the signal they sent.
/// </summary>
[Collection("Engine")]
public class SpokenTurnTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task SpokenTurnIsDescribedHonestlyAndAnswered(bool audp)
    {
        await using var rs = await RunningService.StartAsync();
        using var client = new TestClient(rs.Server, audp);
        client.Open();

        var speech = Signals.Opus(Signals.Voice(1.2));
        client.Speak(52, speech);
        client.WaitFor(m => m[0] == 0x04 && m[1] == 52, "start acknowledgement");
        var reply = client.WaitReply(52);

        // The figure is the length of the signal sent above, so audio lost or counted twice would
        // show up as another number.
        Assert.StartsWith("（听到 1.2 秒的声音", reply.AsrText);
        Assert.Contains("像是说话", reply.AsrText);
        Assert.Contains("语音识别", reply.Text);
        Assert.NotEmpty(reply.Audio);
    }

    [Fact]
    public async Task SilentTurnSaysNoSpeechWasHeard()
    {
        await using var rs = await RunningService.StartAsync();
        using var client = new TestClient(rs.Server, true);
        client.Open();
        client.Speak(53, Signals.Opus(Signals.Silence(0.6)));
        var reply = client.WaitReply(53);
        Assert.Equal("（听到 0.6 秒的声音，很安静，没有听出说话）", reply.AsrText);
        Assert.Contains("没听到", reply.Text);
        // Counterpart of the spoken case: speech recognition is mentioned when something like
        // speech was heard, and not after silence.
        Assert.DoesNotContain("语音识别", reply.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ATurnWhoseStopIsLostIsClosedWhenItsAudioStops(bool audp)
    {
        // Shortened so that the turn, which gets no stop below, is closed by the timeout within
        // the test's patience.
        await using var rs = await RunningService.StartAsync(o => o.SilentTurnTimeout = TimeSpan.FromMilliseconds(600));
        using var client = new TestClient(rs.Server, audp);
        client.Open();
        client.Send(TestClient.StartListening(client.ClientId, 54));
        // Sent in one burst, not at speaking pace, so the wait for further audio starts almost at
        // once.
        foreach (var p in Signals.Opus(Signals.Voice(1.2))) client.Send(TestClient.Audio(client.ClientId, 54, p));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var reply = client.WaitReply(54, 5000);
        // The lower bound shows that the turn stayed open for a while and was not closed with its
        // last packet. It sits below 600 ms because the watch starts only after the sends.
        Assert.InRange(watch.ElapsedMilliseconds, 400, 4000);
        Assert.StartsWith("（听到 1.2 秒的声音", reply.AsrText);
        // The stop arriving late opens nothing and is not answered twice.
        client.Send(TestClient.StopListening(client.ClientId, 54));
        Thread.Sleep(300);
        // Counts end markers of turn 54 after a pause that gives a second answer time to arrive.
        Assert.Single(client.Messages, m => m.Length == 3 && m[0] == 54);
    }

    [Fact]
    public async Task GoodbyeCarriesTheExitIntent()
    {
        await using var rs = await RunningService.StartAsync();
        using var client = new TestClient(rs.Server, true);
        client.Open();
        client.Say(54, "好的，拜拜");
        var reply = client.WaitReply(54);
        Assert.Equal("exit", reply.Intent?["intent"]?.GetValue<string>());
        // The exit intent comes along with a spoken farewell and does not replace it.
        Assert.NotEmpty(reply.Sentences);
    }
}

/// <summary>Barge-in: an explicit interruption cancels at once; a speculative one waits for real speech.</summary>
[Collection("Engine")]
public class BargeInTests
{
    /// <summary>
    /// Returns while the reply to turn 60 is still being spoken. The caller takes over both objects
    /// and has to dispose them.
    /// </summary>
    private static async Task<(RunningService, TestClient)> StreamingReply(bool audp)
    {
        // Real-time pace, so the reply is still streaming when the user speaks.
        var rs = await RunningService.StartAsync(o => o.ReplySpeed = 1);
        var client = new TestClient(rs.Server, audp);
        client.Open();
        client.Say(60, "给我讲讲你自己吧，你平时都做些什么，喜欢什么，不喜欢什么？");
        // More than three bytes means a speech frame and not the end marker. Waiting for it
        // ensures that whatever the test sends next meets a reply already under way.
        client.WaitFor(m => m[0] == 60 && m.Length > 3, "first speech frame");
        return (rs, client);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task LoudSpeechConfirmsTheBargeInAndCutsTheReply(bool audp)
    {
        var (rs, client) = await StreamingReply(audp);
        // Variables declared with using are disposed in reverse order, so the client goes before
        // the service it talks to.
        await using var _ = rs;
        using var __ = client;
        client.Send(TestClient.StartListening(client.ClientId, 61));
        // Long and loud enough to confirm, and no stop follows, so the confirmation has to come
        // while turn 61 is still open.
        foreach (var p in Signals.Opus(Signals.Voice(0.6, -16))) client.Send(TestClient.Audio(client.ClientId, 61, p));

        var confirm = client.WaitFor(m => m[0] == 0x10, "barge-in confirmation", 3000);
        Assert.Equal(61, confirm[1]);
        var end = client.WaitFor(m => m[0] == 60 && m.Length == 3, "end marker of the cut reply", 2000);
        Assert.NotNull(end);
        Assert.Equal(1, rs.Server.Counters.BargeInsConfirmed);
    }

    [Fact]
    public async Task ShortLoudTurnOverTheReplyIsAnsweredWhenItCloses()
    {
        // A quick push-to-talk press looks like a barge-in on the wire; its speech is too short for the
        // running rule but real, so it is answered when the turn closes.
        var (rs, client) = await StreamingReply(true);
        await using var _ = rs;
        using var __ = client;
        client.Send(TestClient.StartListening(client.ClientId, 61));
        foreach (var p in Signals.Opus(Signals.Voice(0.2, -16))) client.Send(TestClient.Audio(client.ClientId, 61, p));
        client.Send(TestClient.StopListening(client.ClientId, 61));

        var confirm = client.WaitFor(m => m[0] == 0x10, "barge-in confirmation at close", 3000);
        Assert.Equal(61, confirm[1]);
        client.WaitFor(m => m[0] == 0x07 && m[1] == 61, "the short turn's recognised text", 3000);
        // Closing the short turn must count as a confirmation, not as a veto.
        Assert.Equal(0, rs.Server.Counters.BargeInsVetoed);
    }

    [Fact]
    public async Task QuietEchoIsVetoedAndTheReplyGoesOn()
    {
        var (rs, client) = await StreamingReply(true);
        await using var _ = rs;
        using var __ = client;
        client.Send(TestClient.StartListening(client.ClientId, 61));
        // Long enough for the rule but far too quiet, so the turn reaches its stop unconfirmed and
        // is vetoed.
        foreach (var p in Signals.Opus(Signals.Voice(0.8, -48))) client.Send(TestClient.Audio(client.ClientId, 61, p));
        client.Send(TestClient.StopListening(client.ClientId, 61));

        // The result of the wait is not looked at; if the veto never comes, the counter check at
        // the end fails.
        SpinWait.SpinUntil(() => rs.Server.Counters.BargeInsVetoed == 1, 3000);
        int framesAtVeto = client.Messages.Count(m => m[0] == 60 && m.Length > 3);
        // Asks for more than three frames beyond the count taken at the veto, so a few that were
        // already on their way do not pass for a continuing reply. With 40 frames at the veto, the
        // 44th ends the wait.
        client.WaitFor(m => m[0] == 60 && m.Length > 3 && client.Messages.Count(x => x[0] == 60 && x.Length > 3) > framesAtVeto + 3, "speech after the veto", 3000);
        // These absence checks come after the wait so that they also cover the time after the
        // veto: no confirmation, no text for turn 61, no end of reply 60.
        Assert.DoesNotContain(client.Messages, m => m[0] == 0x10);
        Assert.DoesNotContain(client.Messages, m => m[0] == 0x07 && m[1] == 61);
        Assert.DoesNotContain(client.Messages, m => m[0] == 60 && m.Length == 3);
        Assert.Equal(1, rs.Server.Counters.BargeInsVetoed);
        Assert.Equal(0, rs.Server.Counters.RepliesCancelled);
    }

    [Fact]
    public async Task StartWithTheStopPlaybackFlagCancelsAtOnce()
    {
        var (rs, client) = await StreamingReply(true);
        await using var _ = rs;
        using var __ = client;
        // No audio follows, so nothing but the flag can have ended the reply.
        client.Send(TestClient.StartListening(client.ClientId, 62, stopPlayback: true));
        client.WaitFor(m => m[0] == 60 && m.Length == 3, "end marker of the cancelled reply", 1000);
        Assert.Equal(1, rs.Server.Counters.RepliesCancelled);
        // A confirmation belongs to speculative barge-ins; an explicit stop is carried out without
        // one.
        Assert.DoesNotContain(client.Messages, m => m[0] == 0x10);
    }

    [Fact]
    public async Task TextChatReplacesTheRunningReply()
    {
        var (rs, client) = await StreamingReply(false);
        await using var _ = rs;
        using var __ = client;
        // Opens turn 63 for listening but sends it no audio; the text that follows under the same
        // id is what ends reply 60.
        client.Send(TestClient.StartListening(client.ClientId, 63));
        client.Say(63, "最近有什么好玩的事？");
        client.WaitFor(m => m[0] == 60 && m.Length == 3, "end marker of the replaced reply", 2000);
        client.WaitFor(m => m[0] == 0x07 && m[1] == 63, "the new turn's text", 2000);
    }
}
