/*
 * Runs single turns through a reply brain and inspects the stream of outputs it gives: sentences,
 * suggestions and intents. Turn builds the request and Reply collects the outputs, so the tests
 * can check language, length and wording. Most use PersonaBrain directly. The last one puts a
 * ChatEndpointBrain in front of a fake HTTP server that fails in a chosen way, and expects the
 * persona's answer and one warning.
 */
using System.Text;
using VoiceClient.Engine;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>The persona answers in the user's language and briefly; the chat endpoint's failures leave the persona answering.</summary>
[Collection("Engine")]
public class PersonaLanguageTests
{
    /// <summary>
    /// By default a typed turn with a true transcript. Tests of speech that wasn't understood set
    /// source to Speech and transcript to false, and pass the describer's text in place of words.
    /// </summary>
    private static BrainRequest Turn(string text, string nickname = "", bool misheard = false, TurnSource source = TurnSource.Text, bool transcript = true)
        => new(text, source, transcript, nickname, "", SettingsCatalog.PersonaModel, Array.Empty<(string, string)>(), misheard);

    /// <summary>
    /// Reads the stream to its end. The joined text holds just the sentences; suggestions and
    /// intents have to be looked up in the list.
    /// </summary>
    private static async Task<(string Reply, List<BrainOutput> All)> Reply(IReplyBrain brain, BrainRequest r)
    {
        var list = new List<BrainOutput>();
        await foreach (var o in brain.ReplyAsync(r, CancellationToken.None)) list.Add(o);
        return (string.Join(" ", list.Where(o => o.Kind == BrainOutputKind.Sentence).Select(o => o.Text)), list);
    }

    [Theory]
    [InlineData("Hello", "Tom", "Tom")]
    [InlineData("What time is it", "", "It's ")]
    [InlineData("What is the weather like tomorrow", "", "weather")]
    [InlineData("Who are you", "", "Yunduo")]
    [InlineData("Tell me a joke", "", "fun")]
    [InlineData("I like playing the guitar", "", "I like playing the guitar")]
    [InlineData("What's new in AI?", "", "AI")]
    public async Task EnglishIsAnsweredInEnglishWithWhatItWasTold(string text, string nickname, string expected)
    {
        var (reply, all) = await Reply(new PersonaBrain(), Turn(text, nickname));
        // The match is case-sensitive. For the guitar row the user's own words must come back in
        // the reply.
        Assert.Contains(expected, reply);
        Assert.Equal(SpeechLanguage.English, SpeechLanguage.Of(reply));
        Assert.InRange(all.Count(o => o.Kind == BrainOutputKind.Sentence), 1, 2);
        // Single also fails when there are no suggestions or more than one set of them.
        Assert.All(all.Single(o => o.Kind == BrainOutputKind.Suggestions).List!, s => Assert.Equal(SpeechLanguage.English, SpeechLanguage.Of(s)));
    }

    [Fact]
    public async Task TimeIsTheLocalTime()
    {
        var (reply, _) = await Reply(new PersonaBrain(), Turn("what time is it"));
        // Read after the reply, so the minute may have turned in between: a reply saying 3:59
        // checked at 4:00 matches through the value one minute back.
        var now = DateTime.Now;
        Assert.True(reply.Contains(now.ToString("h:mm", System.Globalization.CultureInfo.InvariantCulture)) || reply.Contains(now.AddMinutes(-1).ToString("h:mm", System.Globalization.CultureInfo.InvariantCulture)), reply);
    }

    [Theory]
    [InlineData("bye", true)]
    [InlineData("ok see you later", true)]
    [InlineData("this is fine", false)]
    public async Task EnglishGoodbyeEndsTheChat(string text, bool exit)
    {
        var (_, all) = await Reply(new PersonaBrain(), Turn(text));
        // The reply text doesn't matter here; the chat ends through an intent output whose text is
        // "exit", which "this is fine" must not produce.
        Assert.Equal(exit, all.Any(o => o.Kind == BrainOutputKind.Intent && o.Text == "exit"));
    }

    [Theory]
    [InlineData("你好")]
    [InlineData("明天天气如何？")]
    [InlineData("全球AI行业有什么新动态？")]
    [InlineData("你是谁")]
    [InlineData("我想学做饭")]
    public async Task RepliesAreOneOrTwoSentencesUnlessMoreIsAsked(string text)
    {
        var (_, all) = await Reply(new PersonaBrain(), Turn(text, "小明"));
        Assert.InRange(all.Count(o => o.Kind == BrainOutputKind.Sentence), 1, 2);
        // The prefix asks for detail, which lifts the limit of two. Only a lower bound is checked,
        // since not each topic has more to say.
        var (_, more) = await Reply(new PersonaBrain(), Turn("详细说说" + text));
        Assert.True(more.Count(o => o.Kind == BrainOutputKind.Sentence) >= 1);
    }

    [Fact]
    public async Task WeatherInDetailKeepsEverySentence()
    {
        var (_, all) = await Reply(new PersonaBrain(), Turn("详细说说明天天气如何"));
        // Three is one more than the usual limit, so a reply that was still shortened would fail.
        Assert.True(all.Count(o => o.Kind == BrainOutputKind.Sentence) >= 3);
    }

    [Fact]
    public async Task MisheardSpeechIsApologisedForInBothLanguages()
    {
        var (reply, all) = await Reply(new PersonaBrain(), Turn("（听到 2.0 秒的声音，其中约 1.5 秒像是说话，音量适中）", misheard: true, source: TurnSource.Speech, transcript: false));
        var sentences = all.Where(o => o.Kind == BrainOutputKind.Sentence).Select(o => SpeechLanguage.Of(o.Text)).ToList();
        // Compares the sequence, so there must be exactly two sentences, the Chinese one first.
        Assert.Equal(new[] { SpeechLanguage.Chinese, SpeechLanguage.English }, sentences);
        Assert.DoesNotContain("没有装语音识别", reply);
    }

    /// <summary>
    /// A spoken turn with no speech in it: the answer asks again and never claims that no recogniser is
    /// installed (pocketsphinx may well be; there was just nothing to hear). Sound with speech in it that
    /// only the describer handled still says so.
    /// </summary>
    [Theory]
    [InlineData("（听到 3.1 秒的声音，很安静，没有听出说话）", true, false)]
    [InlineData("（听到 2.0 秒的声音，其中约 1.5 秒像是说话，音量适中）", false, true)]
    public async Task ASilentSpokenTurnIsAskedAgainWithoutBlamingTheRecogniser(string heard, bool silent, bool saysNoRecogniser)
    {
        // Silent is what separates the two rows: both are speech without a transcript, but only
        // the row with speech in the sound may mention the missing recogniser.
        var request = Turn(heard, source: TurnSource.Speech, transcript: false) with { Silent = silent };
        var (reply, all) = await Reply(new PersonaBrain(), request);
        Assert.Equal(saysNoRecogniser, reply.Contains("没有装语音识别"));
        if (silent)
        {
            Assert.Contains("没听到", reply);
            Assert.Equal(new[] { SpeechLanguage.Chinese, SpeechLanguage.English },
                all.Where(o => o.Kind == BrainOutputKind.Sentence).Select(o => SpeechLanguage.Of(o.Text)).ToArray());
        }
    }

    /// <summary>Each way a chat endpoint fails: one warning without the key, and the persona's answer.</summary>
    [Theory]
    [InlineData("down", "is unreachable")]
    [InlineData("slow", "did not answer within 0.5 s")]
    [InlineData("stalls", "did not answer within 0.5 s")]
    [InlineData("401", "refused the API key (401)")]
    [InlineData("429", "is rate-limited (429)")]
    [InlineData("500", "failed (500)")]
    [InlineData("malformed", "gave no reply text")]
    public async Task FailingChatEndpointLeavesThePersonaAnswering(string kind, string reason)
    {
        using var server = new FakeHttpServer(async (r, resp) =>
        {
            switch (kind)
            {
                case "slow": await Task.Delay(3000); break;
                case "stalls":
                    // Sends the headers and a first event that carries a role but no text, then
                    // goes quiet. The time limit must therefore cover reading the body too, not
                    // just the wait for headers.
                    resp.ContentType = "text/event-stream";
                    resp.SendChunked = true;
                    await resp.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("data: {\"choices\":[{\"delta\":{\"role\":\"assistant\"}}]}\n\n"));
                    await resp.OutputStream.FlushAsync();
                    await Task.Delay(3000);
                    break;
                case "401": await FakeHttpServer.Json(resp, 401, "{}"); break;
                case "429": await FakeHttpServer.Json(resp, 429, "{}"); break;
                case "500": await FakeHttpServer.Json(resp, 500, "{}"); break;
                // A success status with a useless body: one event isn't JSON, the next has a
                // number where the choices list belongs, and then the stream ends. Neither yields
                // text, so the brain must fall back although HTTP reported no error.
                default: await FakeHttpServer.Write(resp, 200, "text/event-stream", Encoding.UTF8.GetBytes("data: {not json\n\ndata: {\"choices\":7}\n\ndata: [DONE]\n\n")); break;
            }
        });
        // For "down" the fake server is bypassed and a loopback port is used where no listener is
        // expected, so the connection itself fails.
        string url = kind == "down" ? "http://127.0.0.1:9/v1" : server.BaseUrl + "/v1";
        // Half a second is far below the server's 3 s delays, and it is the figure the warnings
        // must quote.
        using var brain = new ChatEndpointBrain(url, "m", "sk-chat", timeout: TimeSpan.FromSeconds(0.5));
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        string reply;
        try { (reply, _) = await Reply(brain, Turn("Who are you")); }
        finally { Log.RemoveSink(sink); }
        // The fake server never sends this name, so finding it shows that the persona wrote the
        // reply.
        Assert.Contains("Yunduo", reply);
        var w = Assert.Single(sink.LinesAt(LogLevel.Warning));
        Assert.StartsWith("[ChatEndpointBrain] endpoint " + url + " ", w);
        Assert.Contains(reason, w);
        Assert.DoesNotContain("sk-chat", w);
    }
}
