/*
 * Checks that each sentence is spoken in a voice fitting its language, and that a remote speech
 * endpoint can take over with the local voice as fallback. The espeak-ng tests run the real
 * program and are skipped where it is missing, while the endpoint tests run against a fake HTTP
 * server on loopback. A local delegate that counts its calls shows which side spoke: zero calls
 * when the endpoint works, one per sentence when it fails.
 */
using System.Diagnostics;
using System.Text;
using VoiceClient.Engine;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>
/// Setting Skip in the constructor makes xUnit report the test as skipped, with this reason, when
/// espeak-ng is not found.
/// </summary>
public sealed class EspeakFactAttribute : FactAttribute
{
    public EspeakFactAttribute() { if (EspeakSynthesizer.Find() == null) Skip = "needs espeak-ng"; }
}

/// <summary>The voice follows each sentence's language; the speech endpoint replaces it sentence by sentence.</summary>
[Collection("Engine")]
public class VoiceLanguageTests
{
    private static readonly string[] Inputs =
    {
        "你好", "早上好", "晚上好", "明天天气如何？", "全球AI行业有什么新动态？", "最近有什么好玩的事？", "你是谁", "现在几点了",
        "今天几号", "谢谢你", "再见", "我想学做饭", "给我讲个笑话", "你喜欢音乐吗", "我今天很累", "周末去哪里玩比较好",
        "【肢体】用户摸了摸你的头。本次味道：夸张反应", "【肢体】用户摸了摸你的手。本次味道：开玩笑调侃", "【肢体】用户摸了摸你的脸。本次味道：认真反问",
    };
    private static readonly string[] Nicknames = { "", "小明", "老王", "宝贝" };
    private static readonly string[] Prompts = { "", "你叫小雨，说话活泼", "你叫阿星，回答简短" };

    /// <summary>The persona's Chinese sentences, from every input, nickname and prompt above (a few hundred).</summary>
    private static List<string> PersonaSentences()
    {
        // The set drops repeats: 19 inputs, 4 nicknames, 3 prompts and 3 turn numbers give 684
        // replies, many of which can share sentences.
        var set = new HashSet<string>();
        foreach (var text in Inputs)
        foreach (var nick in Nicknames)
        foreach (var prompt in Prompts)
        for (int turn = 0; turn < 3; turn++)
        {
            // Only the length of the history varies (0, 1 or 2 exchanges); the pairs themselves
            // are placeholders.
            var history = Enumerable.Repeat(("a", "b"), turn).ToArray();
            var r = PersonaBrain.Compose(new BrainRequest(text, TurnSource.Text, true, nick, prompt, SettingsCatalog.PersonaModel, history));
            foreach (var s in SentenceSplitter.Split(r.Text)) set.Add(s);
        }
        return set.ToList();
    }

    [EspeakFact]
    public void EveryChineseSentenceOfThePersonaIsReadAsMandarin()
    {
        var sentences = PersonaSentences();
        // Guards against a near-empty list, which would let the checks below pass without testing
        // much.
        Assert.True(sentences.Count >= 200, sentences.Count + " sentences");
        var espeak = new EspeakSynthesizer(EspeakSynthesizer.Find()!, new BuiltInSynthesizer());
        // One espeak-ng run per voice: a line per sentence, phonemes a line each.
        foreach (var voice in new[] { "espeak-cmn-f", "espeak-cmn-m" })
        {
            // The arguments come from the first sentence but serve the whole run, which holds only
            // because each sentence is asserted to be Chinese before it is written. With -q no
            // audio is played, and -x prints phoneme mnemonics.
            var args = espeak.Arguments(sentences[0], voice, "-q", "-x");
            // Redirecting the streams requires UseShellExecute to be false. The encoding omits the
            // byte order mark, which would otherwise arrive as extra text ahead of the first
            // sentence.
            var psi = new ProcessStartInfo(EspeakSynthesizer.Find()!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false, StandardInputEncoding = new UTF8Encoding(false) };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reading starts before anything is written. Otherwise espeak-ng could block on a full
            // output pipe while this test blocks on a full input pipe, and neither would go on.
            var output = p.StandardOutput.ReadToEndAsync();
            foreach (var s in sentences)
            {
                Assert.Equal(SpeechLanguage.Chinese, SpeechLanguage.Of(s));
                p.StandardInput.WriteLine(s);
            }
            // End of input is what lets espeak-ng exit, and the pending read completes only once
            // its output closes.
            p.StandardInput.Close();
            string phonemes = output.GetAwaiter().GetResult();
            p.WaitForExit();
            // Empty or tiny output would pass the next check trivially; 200 sentences must give
            // more than 2000 characters.
            Assert.True(phonemes.Length > sentences.Count * 10);
            // espeak-ng prints (en) in the phonemes where it switches to English, so one
            // occurrence means part of a Chinese sentence was read with the English voice.
            Assert.DoesNotContain("(en)", phonemes);
        }
    }

    /// <summary>
    /// The sentence decides language and rate, while the setting decides only the variant: the -f
    /// setting adds +f3 in both languages and the -m setting adds nothing.
    /// </summary>
    [Theory]
    [InlineData("你好，小明！", "espeak-cmn-f", "cmn-latn-pinyin+f3", 200)]
    [InlineData("现在是10点5分。", "espeak-cmn-m", "cmn-latn-pinyin", 200)]
    [InlineData("Hi, Tom! What would you like to talk about?", "espeak-cmn-f", "en-us+f3", 165)]
    [InlineData("Sorry, I didn't catch that.", "espeak-cmn-m", "en-us", 165)]
    public void VoiceAndRateFollowTheSentence(string sentence, string setting, string voice, int rate)
    {
        var espeak = new EspeakSynthesizer("espeak-ng", new BuiltInSynthesizer());
        Assert.Equal((voice, rate), espeak.VoiceFor(sentence, setting));
    }

    /// <summary>Mandarin at the default rate: about 4.5 characters a second of audio (pauses included).</summary>
    [EspeakFact]
    public void MandarinIsSpokenAtTheSetRate()
    {
        // 36 characters without punctuation, so each one is a spoken syllable and no pause marks
        // stretch the time.
        const string text = "我最近在研究怎么把天上的云捏成小动物的形状目前只成功了一只歪歪扭扭的兔子";
        var espeak = new EspeakSynthesizer(EspeakSynthesizer.Find()!, new BuiltInSynthesizer());
        var pcm = espeak.Synthesize(text, "espeak-cmn-f", CancellationToken.None);
        // Samples are at 16 kHz, so 8 s of audio would give 36 / 8 = 4.5 characters a second. The
        // accepted range corresponds to roughly 6.9 to 9.5 s.
        double perSecond = text.Length / (pcm.Length / 16000.0);
        Assert.InRange(perSecond, 3.8, 5.2);
        var slow = new EspeakSynthesizer(EspeakSynthesizer.Find()!, new BuiltInSynthesizer(), mandarinSyllablesPerSecond: 3.0);
        // Going from about 4.5 to 3.0 syllables a second would lengthen the audio about 1.5 times;
        // 1.3 leaves room for parts that do not scale exactly.
        Assert.True(slow.Synthesize(text, "espeak-cmn-f", CancellationToken.None).Length > pcm.Length * 1.3);
    }

    /// <summary>
    /// Raw PCM carries no header, so its rate has to come from the options. The 0.5 s timeout is
    /// the figure expected in the "slow" message and is well below that case's 3 s delay.
    /// </summary>
    private static ServiceOptions SpeechOptions(string url, string format) => new()
    {
        SpeechEndpoint = url, SpeechFormat = format, SpeechPcmRate = 24000, EndpointTimeout = TimeSpan.FromSeconds(0.5),
    };

    [Theory]
    [InlineData("wav")]
    [InlineData("pcm")]
    public void SpeechEndpointSpeaksEachSentence(string format)
    {
        // 0.5 s of a 440 Hz tone at 24 kHz, in the asked format.
        var tone = Enumerable.Range(0, 12000).Select(i => (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / 24000.0))).ToArray();
        var pcmBytes = tone.SelectMany(BitConverter.GetBytes).ToArray();
        using var server = new FakeHttpServer((r, resp) => FakeHttpServer.Write(resp, 200, "audio/" + format,
            format == "pcm" ? pcmBytes : Wav24k(pcmBytes)));
        // The local voice returns just 10 samples, so its output cannot be mistaken for the
        // endpoint's.
        int local = 0;
        using var synth = new SpeechEndpointSynthesizer(SpeechOptions(server.BaseUrl + "/v1", format), "sk-speech", (t, v, c) => { local++; return new short[10]; });
        var pcm = synth.Synthesize("Hello there.", "yunduo.WAV", CancellationToken.None);
        // 12000 samples at 24 kHz last 0.5 s, which is 8000 samples at 16 kHz; the margin of 20
        // allows for resampling at the edges.
        Assert.InRange(pcm.Length, 7980, 8020);
        Assert.Equal(0, local);
        var req = Assert.Single(server.Requests);
        Assert.Equal("/v1/audio/speech", req.Path);
        string body = Encoding.UTF8.GetString(req.Body);
        Assert.Contains("\"input\":\"Hello there.\"", body);
        // The setting yunduo.WAV is not passed on as it stands: the request names alloy.
        Assert.Contains("\"voice\":\"alloy\"", body);
        Assert.Contains("\"response_format\":\"" + format + "\"", body);
        Assert.Equal("Bearer sk-speech", req.Headers["Authorization"]);
    }

    /// <summary>
    /// Builds a 44-byte header for mono 16-bit PCM followed by the samples. The RIFF size is 36
    /// plus the data because it excludes its own first 8 bytes, and the byte rate is 24000 × 2 =
    /// 48000. The tags are written as UTF-8 bytes, since BinaryWriter would put a length prefix
    /// before a string.
    /// </summary>
    private static byte[] Wav24k(byte[] pcm)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + pcm.Length); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(24000); w.Write(48000); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(pcm.Length); w.Write(pcm);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("down", "is unreachable")]
    [InlineData("slow", "did not answer within 0.5 s")]
    [InlineData("401", "refused the API key (401)")]
    [InlineData("429", "is rate-limited (429)")]
    [InlineData("500", "failed (500)")]
    [InlineData("not audio", "does not decode as 16-bit WAV")]
    public void FailingSpeechEndpointLeavesTheSentenceToTheLocalVoiceAndRests(string kind, string reason)
    {
        using var server = new FakeHttpServer(async (r, resp) =>
        {
            // "not audio" falls to the default branch: a 200 answer with a JSON body, so only
            // decoding can reject it. "down" never reaches this server.
            switch (kind)
            {
                case "slow": await Task.Delay(3000); break;
                case "401": await FakeHttpServer.Json(resp, 401, "{}"); break;
                case "429": await FakeHttpServer.Json(resp, 429, "{}"); break;
                case "500": await FakeHttpServer.Json(resp, 500, "{}"); break;
                default: await FakeHttpServer.Json(resp, 200, "{\"error\":\"not audio\"}"); break;
            }
        });
        // For "down" the URL points at a loopback port where no listener is expected, so the
        // connection itself fails.
        string url = kind == "down" ? "http://127.0.0.1:9/v1" : server.BaseUrl + "/v1";
        int local = 0;
        using var synth = new SpeechEndpointSynthesizer(SpeechOptions(url, "wav"), "sk-speech", (t, v, c) => { local++; return new short[160]; });
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Equal(160, synth.Synthesize("你好。", "yunduo.WAV", CancellationToken.None).Length);
            // The second sentence must also come from the local voice, without a new request or a
            // second warning.
            Assert.Equal(160, synth.Synthesize("今天怎么样？", "yunduo.WAV", CancellationToken.None).Length);
        }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(2, local);
        var w = Assert.Single(sink.LinesAt(LogLevel.Warning));
        Assert.StartsWith("[SpeechEndpoint] speech endpoint " + url + " ", w);
        Assert.Contains(reason, w);
        Assert.DoesNotContain("sk-speech", w);
        // The count is 0 for "down", whose URL bypasses this server, and 1 where the first
        // sentence got through.
        Assert.True(server.Requests.Count <= 1, "the endpoint rests after a failure");
    }
}
