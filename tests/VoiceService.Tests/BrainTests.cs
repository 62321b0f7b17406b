/*
 * Exercises the reply brains, the sentence splitter, the barge-in rule, the synthesizers and the
 * resampler in process, without starting the service. The brain tests drain a brain's asynchronous
 * stream into a list, so they can judge the kinds of output and their order; where a chat endpoint
 * is involved, an in-memory HTTP handler answers it and keeps the request body. The speech tests
 * pass generated tones, noise and voice-like signals, or synthesized speech, as samples and check
 * length, level and error against numeric bounds.
 */
using System.Net;
using System.Text;
using VoiceService;

namespace VoiceService.Tests;

public class BrainTests
{
    private static BrainRequest Text(string text, string nickname = "", string prompt = "")
        => new(text, TurnSource.Text, true, nickname, prompt, SettingsCatalog.PersonaModel, Array.Empty<(string, string)>());

    /// <summary>
    /// Drains the stream to its end before returning, in the order produced, so an exception thrown
    /// midway fails the test here and not at an assertion.
    /// </summary>
    private static async Task<List<BrainOutput>> All(IReplyBrain brain, BrainRequest r)
    {
        var list = new List<BrainOutput>();
        await foreach (var o in brain.ReplyAsync(r, CancellationToken.None)) list.Add(o);
        return list;
    }

    [Theory]
    [InlineData("你好", "小明", "", "小明", false)]
    [InlineData("明天天气如何？", "", "", "天气", false)]
    [InlineData("全球AI行业有什么新动态？", "", "", "AI", false)]
    [InlineData("最近有什么好玩的事？", "", "", "有意思", false)]
    [InlineData("晚安，我去睡了", "", "", "", true)]
    [InlineData("bye", "", "", "", true)]
    [InlineData("this is fine", "", "", "this is fine", false)]
    [InlineData("你是谁", "", "你叫小雨，是个诗人", "小雨", false)]
    [InlineData("【肢体】用户摸了摸你的脸。请完全用当前角色设定的身份和语气即兴说一两句，必须和这个部位有关，每次措辞不同，不要复述本说明，不要自称AI，说完用一句问话把聊天抛回去。本次味道：夸张反应", "", "", "脸", false)]
    public async Task PersonaAnswersWhatItKnows(string text, string nickname, string prompt, string expected, bool exit)
    {
        var outputs = await All(new PersonaBrain(), Text(text, nickname, prompt));
        string reply = string.Concat(outputs.Where(o => o.Kind == BrainOutputKind.Sentence).Select(o => o.Text));
        Assert.Contains(expected, reply);
        // Compared both ways: an ordinary turn fails if an exit intent slips in, just as a
        // farewell fails without one.
        Assert.Equal(exit, outputs.Any(o => o.Kind == BrainOutputKind.Intent && o.Text == "exit"));
        Assert.Equal(BrainOutputKind.Reasoning, outputs[0].Kind);
        Assert.DoesNotContain("【肢体】", reply);
        // Single also demands exactly one suggestions output; farewell turns are not checked for
        // it.
        if (!exit) Assert.Equal(3, outputs.Single(o => o.Kind == BrainOutputKind.Suggestions).List!.Count);
    }

    [Fact]
    public void SentencesAreCutAtChineseAndLatinEnds()
    {
        // The dot inside 1.5 ends nothing, the one after Fine does. Spaces between sentences are
        // dropped, while those inside the last one stay.
        Assert.Equal(new[] { "你好。", "今天怎么样？", "Fine.", "版本 1.5 很好！" }, SentenceSplitter.Split("你好。今天怎么样？ Fine. 版本 1.5 很好！"));
    }

    /// <summary>
    /// Sends the same event stream whatever Status is, so in the failure test only the status code
    /// tells the brain that something went wrong.
    /// </summary>
    private sealed class FakeEndpoint : HttpMessageHandler
    {
        public string? Body;
        public HttpStatusCode Status = HttpStatusCode.OK;
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Body = await request.Content!.ReadAsStringAsync(ct);
            var sse = new StringBuilder();
            // The pieces do not line up with sentences: the first full stop lies inside the second
            // piece, so 今天 has to be held back until the third piece completes it.
            foreach (var piece in new[] { "你好呀", "，小明。今天", "想聊什么？" })
                sse.Append("data: {\"choices\":[{\"delta\":{\"content\":\"" + piece + "\"}}]}\n\n");
            sse.Append("data: [DONE]\n\n");
            return new HttpResponseMessage(Status) { Content = new StringContent(sse.ToString(), Encoding.UTF8, "text/event-stream") };
        }
    }

    [Fact]
    public async Task ChatEndpointIsStreamedIntoSentences()
    {
        var fake = new FakeEndpoint();
        using var brain = new ChatEndpointBrain("http://127.0.0.1:9/v1", "m1", null, fake);
        var outputs = await All(brain, Text("你好", "小明", "说话温柔"));
        Assert.Equal(new[] { "你好呀，小明。", "今天想聊什么？" }, outputs.Where(o => o.Kind == BrainOutputKind.Sentence).Select(o => o.Text));
        Assert.Contains("\"stream\":true", fake.Body);
        Assert.Contains("说话温柔", fake.Body);
        Assert.Contains("\"model\":\"m1\"", fake.Body);
    }

    [Fact]
    public async Task FailingChatEndpointFallsBackToThePersona()
    {
        var fake = new FakeEndpoint { Status = HttpStatusCode.InternalServerError };
        using var brain = new ChatEndpointBrain("http://127.0.0.1:9/v1", "m1", null, fake);
        var outputs = await All(brain, Text("你是谁"));
        // 云朵 does not occur in the canned stream, so finding it shows that the persona gave the
        // answer.
        Assert.Contains("云朵", string.Concat(outputs.Where(o => o.Kind == BrainOutputKind.Sentence).Select(o => o.Text)));
    }
}

public class SpeechTests
{
    /// <summary>
    /// Each failing row changes one thing from the first: the same 0.5 s at a lower level, or the
    /// same level for only 0.12 s.
    /// </summary>
    [Theory]
    [InlineData(0.5, -16, true)]
    [InlineData(0.5, -48, false)]
    [InlineData(0.12, -16, false)]
    public void BargeInNeedsLoudSpeechForLongEnough(double seconds, double db, bool confirmed)
    {
        var rule = new BargeInRule();
        Assert.Equal(confirmed, rule.Add(Signals.Voice(seconds, db)));
    }

    [Fact]
    public void HissIsNotSpeech()
    {
        // Longer and louder than the 0.5 s at -16 dB that confirms above, so only the character of
        // the sound can reject it.
        Assert.False(new BargeInRule().Add(Signals.Noise(0.8, -15)));
    }

    [Fact]
    public void BuiltInVoiceHasSyllableRhythmAndPauses()
    {
        var synth = new BuiltInSynthesizer();
        var one = synth.Synthesize("你好", SettingsCatalog.DefaultVoice, CancellationToken.None);
        var two = synth.Synthesize("你好，今天天气不错。", SettingsCatalog.DefaultVoice, CancellationToken.None);
        Assert.InRange(one.Length / 16000.0, 0.3, 0.8);
        // Eight spoken characters against two, plus punctuation pauses, so more than three times
        // the length is expected.
        Assert.True(two.Length > one.Length * 3);
        Assert.InRange(FrameStats.RmsDb(one), -30, -10);
        int silentFrames = 0;
        // Steps through whole frames of 320 samples, 20 ms at 16 kHz, and skips a shorter tail.
        // The five quiet frames need not be adjacent.
        for (int off = 0; off + 320 <= two.Length; off += 320) if (FrameStats.RmsDb(two.AsSpan(off, 320)) < -60) silentFrames++;
        Assert.True(silentFrames >= 5, "pauses between syllables and after punctuation");
        Assert.Equal(one, synth.Synthesize("你好", SettingsCatalog.DefaultVoice, CancellationToken.None));
    }

    [Fact]
    public void EspeakSpeaksMandarinWhenInstalled()
    {
        string? path = EspeakSynthesizer.Find();
        if (path == null) return; // nothing to test on a machine without espeak-ng
        var pcm = new EspeakSynthesizer(path, new BuiltInSynthesizer()).Synthesize("你好，今天天气不错。", "espeak-cmn-f", CancellationToken.None);
        Assert.InRange(pcm.Length / 16000.0, 0.8, 6);
        Assert.True(FrameStats.RmsDb(pcm) > -40);
    }

    [Theory]
    [InlineData(22050, 1000)]
    [InlineData(44100, 3000)]
    [InlineData(8000, 440)]
    public void ResamplingKeepsATone(int from, double hz)
    {
        // As many samples as the rate makes one second of input, so the output must have exactly
        // 16000 samples.
        var src = new short[from];
        for (int i = 0; i < src.Length; i++) src[i] = (short)(10000 * Math.Sin(2 * Math.PI * hz * i / from));
        var dst = EspeakSynthesizer.Resample(src, from, 16000);
        Assert.Equal(16000, dst.Length);
        double err = 0, sig = 0;
        // Away from the ends, where the kernel runs out of input.
        for (int i = 16; i < dst.Length - 16; i++)
        {
            // The ideal tone is computed from time zero at the new rate, so a shift in time counts
            // as error just like a wrong amplitude.
            double want = 10000 * Math.Sin(2 * Math.PI * hz * i / 16000.0);
            err += (dst[i] - want) * (dst[i] - want);
            sig += want * want;
        }
        Assert.True(err / sig < 1e-3, "error energy " + (err / sig).ToString("0.00000"));
        // Widened to int because Math.Abs throws for short.MinValue.
        Assert.InRange(Math.Abs((int)dst[0]), 0, 10000);
    }
}
