/*
 * Runs whole conversations against a service started by the test itself, over both transports and
 * with several transport settings and hello forms. A test case names its variant by text, and
 * Connect looks that text up in the static tables before it opens the session. The tests then send
 * turns through WireClient and check the reply it collects, the log of received messages and the
 * queue of raw error datagrams. Talk ids start at 50, since a first byte of 50 or more marks a
 * speech packet of that talk id.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace VoiceService.Tests.Conformance;

/// <summary>Sessions over KCP and AUDP as an independently written client drives them.</summary>
[Collection("Engine")]
public class SessionConformanceTests
{
    private static readonly Dictionary<string, KcpSettings> Kcp = new()
    {
        ["documented"] = KcpSettings.Documented,
        ["fast"] = new KcpSettings(1, 10, 2, 1, 128, 256, 1400),
        ["kcp defaults"] = new KcpSettings(0, 100, 0, 0, 32, 32, 1400),
        ["small mtu"] = new KcpSettings(1, 20, 2, 1, 16, 64, 576),
    };

    private static readonly Dictionary<string, AudpBehaviour> Audp = new()
    {
        ["documented"] = new AudpBehaviour(),
        ["duplicating path"] = new AudpBehaviour { DuplicateAll = true },
        ["lost acks"] = new AudpBehaviour { AcksToSkip = 4, HeartbeatMs = 300 },
        ["lost first sends"] = new AudpBehaviour { LoseFirstControlSend = true },
    };

    /// <summary>
    /// The nickname is 小明 in these forms because the first turn's reply is checked for it, while
    /// memory_enabled is sent as true, "1" and 1 to cover three spellings. Several cases reuse
    /// these Config objects, which works because HelloJson attaches a clone.
    /// </summary>
    private static readonly Dictionary<string, HelloForm> Hellos = new()
    {
        ["documented"] = new HelloForm { Config = new JsonObject { ["nickname"] = "小明", ["memory_enabled"] = true } },
        ["escaped, smallest zlib"] = new HelloForm { Zlib = ZlibForm.SmallestSize, EscapeNonAscii = true, Config = new JsonObject { ["nickname"] = "小明", ["memory_enabled"] = "1" } },
        ["unusual, fastest zlib"] = new HelloForm { Zlib = ZlibForm.Fastest, Unusual = true, Config = new JsonObject { ["memory_enabled"] = 1, ["nickname"] = "小明", ["tts"] = new JsonObject { ["voice"] = "yunduo.WAV" } } },
    };

    /// <summary>
    /// The order is fixed: the gateway answer supplies the address, port and session, and the hello
    /// names its transport from the type of the open link. The transport argument also decides
    /// which table the variant is looked up in. The same client is returned, so the caller keeps
    /// ownership.
    /// </summary>
    private static WireClient Connect(WireClient c, string transport, string variant, string hello)
    {
        var data = c.Lookup(wantAudp: transport == "audp");
        Assert.Equal(transport, data["proto"]!.GetValue<string>());
        if (transport == "kcp") c.OpenKcp(Kcp[variant]);
        else c.OpenAudp(Audp[variant]);
        c.Hello(Hellos[hello]);
        return c;
    }

    /// <summary>
    /// One connection carries three turns with talk ids 50, 51 and 52, and the nickname is changed
    /// between the last two. The log is never cleared here, so the assertions that count messages
    /// cover what was read since the start.
    /// </summary>
    [Theory]
    // transport, its variant, hello form, whether the client reports playback finished
    [InlineData("kcp", "documented", "documented", true)]
    [InlineData("kcp", "fast", "escaped, smallest zlib", false)]
    [InlineData("kcp", "kcp defaults", "unusual, fastest zlib", true)]
    [InlineData("kcp", "small mtu", "documented", false)]
    [InlineData("audp", "documented", "documented", true)]
    [InlineData("audp", "duplicating path", "escaped, smallest zlib", false)]
    [InlineData("audp", "lost acks", "unusual, fastest zlib", true)]
    [InlineData("audp", "lost first sends", "documented", false)]
    public async Task TextSpokenAndGoodbyeTurnsCarryEveryDownlinkKind(string transport, string variant, string hello, bool reportsPlayback)
    {
        await using var rs = await RunningService.StartAsync();
        var s = rs.Server;
        using var http = new WireHttp(s.ApiBaseUrl);
        using var c = new WireClient(s);
        // Long-term memory is a stored setting (the hello carries it too).
        var saved = await http.PostAsync("/api/user-config/" + c.Md5 + "?sig=" + WireCodec.Sign(c.Md5, s.SharedKey),
            WireCodec.Json(new JsonObject { ["memory_enabled"] = true }), "application/json; charset=utf-8");
        Assert.Equal(HttpStatusCode.OK, saved.Status);
        Connect(c, transport, variant, hello);

        // A typed turn: recognised text, reasoning, numbered sentences, speech per sentence, end, suggestions.
        c.Say(50, "你好");
        var r = c.CollectReply(50, suggestions: true);
        Assert.Equal("你好", r.Asr);
        Assert.False(string.IsNullOrEmpty(r.Reasoning?["content"]?.GetValue<string>()));
        // Sentences is sorted by index, so equality with 0, 1, 2 and so on proves that the
        // numbering starts at zero and has no gap. With three sentences the keys are 0 to 2 and
        // the end marker must carry 2.
        Assert.Equal(Enumerable.Range(0, r.Sentences.Count), r.Sentences.Keys);
        Assert.Contains("小明", r.Text);
        Assert.Equal(r.Sentences.Count - 1, r.EndIndex);
        Assert.NotEmpty(r.Audio);
        Assert.All(r.Audio, a => Assert.InRange(a.Sentence, 0, r.EndIndex!.Value));
        Assert.Equal(r.Audio.Select(a => a.Sentence).Order(), r.Audio.Select(a => a.Sentence));
        // Half a second as 8000 samples means 16,000 a second, so a 60 ms frame is 960 and nine of
        // them (8640) are the fewest that pass.
        Assert.True(Signals.Decode(r.Audio.Select(a => a.Opus)).Length >= 8000, "half a second of 60 ms Opus frames");
        Assert.Equal(50, r.SuggestionsTid);
        Assert.Contains(r.Suggestions!["suggestions"]!.AsArray(), x => x!.GetValue<string>().Length > 0);
        Assert.Single(c.Log, m => m[0] == 0x07); // one recognised text: no reply was started twice
        if (reportsPlayback) c.Link!.Send(WireCodec.PlaybackFinished(c.Cid, 50));
        if (c.Link is AudpLink audpLink)
        {
            // A negative acknowledgement of a recent speech datagram is answered with that datagram, unchanged.
            int media;
            // Seen is read under its lock, here and in the polling below. The first arrival of
            // this sequence number counts as one, so a count of two shows that it came again.
            lock (audpLink.Seen) media = audpLink.Seen.Last(x => x.Type == 50 && !x.Reliable).Seq;
            audpLink.Nack(media);
            Assert.True(SpinWait.SpinUntil(() => { lock (audpLink.Seen) return audpLink.Seen.Count(x => x.Seq == media) >= 2; }, 3000), "no answer to the negative acknowledgement");
        }

        // A spoken turn (realtime mode byte, Opus from a generated voice): the start is acknowledged with its talk id.
        c.Speak(51, Signals.Opus(Signals.Voice(1.2)), realtime: transport == "audp");
        c.Expect(m => m[0] == 0x04 && (m.Length == 1 || m[1] == 51), "start acknowledgement");
        var spoken = c.CollectReply(51);
        Assert.StartsWith("（听到 1.2 秒的声音", spoken.Asr);
        Assert.NotEmpty(spoken.Sentences);
        Assert.NotEmpty(spoken.Audio);
        if (reportsPlayback) c.Link!.Send(WireCodec.PlaybackFinished(c.Cid, 51));

        // This count has to come before the second hello below, whose answer is also of type 0x05
        // and would make two.
        Assert.Single(c.Log, m => m[0] == 0x05); // one hello, one answer, however often its datagram arrived

        // New settings while connected: the hello again, on the same transport.
        c.Hello(Hellos[hello] with { Config = new JsonObject { ["nickname"] = "阿强", ["memory_enabled"] = true } });

        // Goodbye: the exit intent, with the new nickname.
        c.Say(52, "再见");
        var bye = c.CollectReply(52);
        Assert.Equal("exit", bye.Intent?["intent"]?.GetValue<string>());
        Assert.Contains("阿强", bye.Text);
        Assert.Empty(c.Link!.RawErrors);

        // Memory is on: the memory call now yields suggestions.
        var mem = WireHttp.ParseBody((await http.GetAsync("/api/user-memory/" + c.Uuid + "?md5=" + c.Md5 + "&sig=" + WireCodec.Sign(c.Uuid, s.SharedKey))).Body, s.SharedKey);
        Assert.NotEmpty(mem["data"]!["extracted_memory"]!["suggestions"]!.AsArray());
    }

    /// <summary>
    /// Turn 61 begins while reply 60 is still being spoken. A voice must stop that reply and be
    /// recognised; silence must leave it running and produce neither a confirmation nor a text.
    /// </summary>
    [Theory]
    [InlineData("kcp", true)]
    [InlineData("kcp", false)]
    [InlineData("audp", true)]
    [InlineData("audp", false)]
    public async Task TalkingOverAReplyIsConfirmedOnlyForSpeech(string transport, bool speech)
    {
        await using var rs = await RunningService.StartAsync(o => o.ReplySpeed = 2);
        using var c = Connect(new WireClient(rs.Server), transport, "documented", "documented");
        c.Say(60, "给我讲一个故事");
        c.Expect(m => m[0] == 60 && m.Length > 3, "first speech of the reply");

        // Start listening without any flag (the wire has none), then either a voice or silence.
        var audio = Signals.Opus(speech ? Signals.Voice(1.0) : Signals.Silence(1.0));
        c.Link!.Send(WireCodec.StartListening(c.Cid, 61, false));
        foreach (var p in audio) c.Link.Send(WireCodec.Audio(c.Cid, 61, p));
        if (speech)
        {
            // The stop packet is sent only after this, so the confirmation has to come while the
            // client is still listening.
            var confirmed = c.Expect(m => m[0] == 0x10, "barge-in confirmation");
            Assert.Equal(61, confirmed.Length > 1 ? confirmed[1] : 61);
            c.Link.Send(WireCodec.StopListening(c.Cid, 61));
            c.Expect(m => m[0] == 0x07 && m[1] == 61, "recognised text of the new turn");
            // The interrupted reply sent no speech after the confirmation.
            int at = c.Log.FindIndex(m => m[0] == 0x10);
            // The log keeps the order of arrival, so skipping past the first confirmation leaves
            // what came after it, as far as the wait for the recognised text has read.
            Assert.DoesNotContain(c.Log.Skip(at + 1), m => m[0] == 60 && m.Length > 3);
        }
        else
        {
            c.Link.Send(WireCodec.StopListening(c.Cid, 61));
            // The echo veto: the reply goes on.
            c.Expect(m => m[0] == 60 && m.Length > 3, "more speech of the reply", 5);
            Thread.Sleep(300);
            // The predicate matches nothing, so this reads for half a second and puts what arrives
            // into the log, where the next check needs it.
            c.WaitFor(_ => false, 0.5);
            Assert.DoesNotContain(c.Log, m => m[0] == 0x10 || (m[0] == 0x07 && m[1] == 61));
        }
    }

    [Theory]
    // case name, expected code
    [InlineData("kcp unknown conversation", 1)]
    [InlineData("kcp before hello", 1)]
    [InlineData("kcp wrong key", 2)]
    [InlineData("kcp unknown session", 2)]
    [InlineData("kcp another device's session", 2)]
    [InlineData("kcp conversation forgotten while idle", 2)]
    [InlineData("audp before hello", 1)]
    [InlineData("audp wrong key", 2)]
    [InlineData("audp unknown session", 2)]
    [InlineData("audp cookie of another session", 2)]
    public async Task ErrorDatagramsThenRecovery(string name, int code)
    {
        // The case name steers the set-up by its beginning and end, so a reworded name can take
        // another branch.
        bool forgotten = name.EndsWith("forgotten while idle");
        await using var rs = await RunningService.StartAsync(o => { if (forgotten) o.PeerIdleTimeout = TimeSpan.FromSeconds(1); });
        var s = rs.Server;
        bool audp = name.StartsWith("audp");
        using var c = new WireClient(s);
        using var other = new WireClient(s);
        other.Lookup(audp);
        var form = new HelloForm();
        var start = WireCodec.StartListening(c.Cid, 50, false);
        if (name == "kcp unknown conversation")
        {
            using var link = new KcpLink(new IPEndPoint(IPAddress.Loopback, s.KcpPort), unchecked((uint)c.Cid), KcpSettings.Documented);
            link.Send(start);
            Assert.Equal(code, WaitError(link).Code);
            return;
        }
        c.Lookup(audp);
        // A null cookie lets OpenAudp derive it from the client's own session. For the unknown
        // session the cookie and the hello are built from the same value, so they agree with each
        // other.
        if (audp) c.OpenAudp(cookie: name.EndsWith("cookie of another session") ? WireCodec.CookieOf(other.Session)
            : name.EndsWith("unknown session") ? WireCodec.CookieOf(UnknownSession) : null);
        else c.OpenKcp(KcpSettings.Documented);
        if (forgotten)
        {
            c.Hello();
            // Without this the answer to the set-up hello would stay in the log and fail the later
            // check that no 0x05 arrived.
            c.Log.Clear();
            Assert.True(SpinWait.SpinUntil(() => s.KcpPeers == 0, 5000), "idle conversation not forgotten");
        }
        // The guards are tried from top to bottom. The last arm is left for the foreign cookie,
        // where the hello itself is correct and only the cookie is wrong.
        c.Link!.Send(name switch
        {
            _ when name.EndsWith("before hello") => start,
            _ when name.EndsWith("wrong key") => c.HelloPacket(form, key: "ffffffffffffffff"),
            _ when name.EndsWith("unknown session") => c.HelloPacket(form, session: UnknownSession),
            _ when name.EndsWith("another device's session") => c.HelloPacket(form, session: other.Session),
            _ when forgotten => WireCodec.TextChat(c.Cid, 50, "你好"),
            _ => c.HelloPacket(form),
        });
        var error = WaitError(c.Link!);
        Assert.Equal(code, error.Code);
        Assert.DoesNotContain(c.Log, m => m[0] == 0x05);

        // The documented reactions work: code 1 resends the hello on the same transport, code 2 starts over.
        if (code == 2)
        {
            // Starting over means a new session as well as a new link; the old link is disposed
            // here because opening another one does not do it.
            c.Link!.Dispose();
            c.Lookup(audp);
            if (audp) c.OpenAudp(); else c.OpenKcp(KcpSettings.Documented);
        }
        c.Hello();
        c.Say(50, "你好");
        Assert.NotNull(c.CollectReply(50).EndIndex);
    }

    private const string UnknownSession = "0123456789abcdef01234567";

    private static (int Code, string Message) WaitError(WireLink link)
    {
        var end = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < end)
        {
            // Taking the error out of the queue means a later call waits for a new one instead of
            // returning this again.
            if (link.RawErrors.TryDequeue(out var e)) return e;
            Thread.Sleep(10);
        }
        Assert.Fail("no raw error datagram within 5 s");
        return default;
    }
}
