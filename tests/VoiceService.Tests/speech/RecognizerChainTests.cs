/*
 * Tests RecognizerChain from two sides: built from ServiceOptions, to see which recognisers a mode
 * selects, and assembled by hand from links, to see how a turn passes from one to the next. Fixed
 * serves as a recogniser with a preset answer, and FakeHttpServer plays the transcription
 * endpoint. Log lines are part of the behaviour checked, so Build and RecognizeLogged attach a
 * CaptureLogSink around the one call they make and remove it in a finally block.
 */
using System.Net;
using System.Text;
using VoiceClient.Engine;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>The chain of recognisers: which it picks, and how each kind of endpoint failure hands the turn on.</summary>
[Collection("Engine")]
public class RecognizerChainTests
{
    /// <summary>
    /// Overlays preset words on a real DescribingRecognizer result, so the remaining fields still
    /// come from the audio. With Text left empty the description is returned as it is, which acts
    /// as a recogniser that made out no words.
    /// </summary>
    private sealed class Fixed : ISpeechRecognizer
    {
        public string Text = "";
        public int Calls;
        public RecognitionResult Recognize(ReadOnlySpan<short> pcm, CancellationToken cancel)
        {
            Calls++;
            var heard = new DescribingRecognizer().Recognize(pcm, cancel);
            return Text.Length == 0 ? heard : heard with { Text = Text, IsTranscript = true };
        }
    }

    /// <summary>
    /// PocketSphinx is skipped unless a case asks for it, so the expected chain does not depend on
    /// what the machine has installed.
    /// </summary>
    private static (RecognizerChain Chain, List<string> Warnings, List<string> Infos) Build(ServiceOptions o, bool pocketsphinx = false)
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var chain = RecognizerChain.Build(o, new RecognizerChain.Seams { SkipPocketSphinx = !pocketsphinx });
            return (chain, sink.LinesAt(LogLevel.Warning).ToList(), sink.LinesAt(LogLevel.Info).ToList());
        }
        finally { Log.RemoveSink(sink); }
    }

    private static RecognitionResult RecognizeLogged(ISpeechRecognizer r, short[] pcm, out List<string> warnings)
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try { return r.Recognize(pcm, CancellationToken.None); }
        finally
        {
            // The return leaves from inside the try, so the lines are collected here, once
            // recognition has ended and the sink is detached.
            Log.RemoveSink(sink);
            warnings = sink.LinesAt(LogLevel.Warning).ToList();
        }
    }

    [Theory]
    [InlineData("auto", false, false, "describe")]
    [InlineData("auto", true, false, "endpoint")]
    [InlineData("auto", true, true, "endpoint > pocketsphinx")]
    [InlineData("endpoint", true, true, "endpoint")]
    [InlineData("pocketsphinx", true, true, "pocketsphinx")]
    [InlineData("describe", true, true, "")]
    public void ModeDecidesWhichRecognisersAreChained(string mode, bool endpoint, bool pocketsphinx, string expected)
    {
        // On a machine without pocketsphinx the cases that need it end here and count as passed.
        if (pocketsphinx && !PocketSphinxTests.Installed) return;
        var o = new ServiceOptions { Asr = mode, TranscriptionEndpoint = endpoint ? "http://127.0.0.1:9/v1" : null };
        var (chain, warnings, infos) = Build(o, pocketsphinx);
        using (chain)
        {
            // The describing recogniser closes each expected chain, so a case lists only what
            // comes before it: "endpoint" becomes "endpoint > describe". Both "describe" and an
            // empty string mean that it stands alone.
            string want = expected.Length == 0 ? "describe" : expected == "describe" ? "describe" : expected + " > describe";
            Assert.Equal(want, string.Join(" > ", chain.Names));
            Assert.Empty(warnings);
            Assert.Contains(infos, l => l.StartsWith("[VoiceService] speech recognition: " + chain.Names[0] + " (" + mode + "; chain ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void NamedRecogniserThatIsNotConfiguredIsOneWarning()
    {
        // The missing URL does not make Build throw: the chain shrinks to the describing
        // recogniser, and the single warning says which option to add.
        var (chain, warnings, _) = Build(new ServiceOptions { Asr = "endpoint" });
        using (chain)
        {
            Assert.Equal(new[] { "describe" }, chain.Names);
            Assert.Contains("--asr endpoint needs --asr-endpoint URL", Assert.Single(warnings));
        }
    }

    /// <summary>Every way a transcription endpoint can fail: one warning naming it, and the next recogniser's words.</summary>
    [Theory]
    [InlineData("down", "is unreachable")]
    [InlineData("slow", "did not answer within 0.5 s")]
    [InlineData("401", "refused the API key (401)")]
    [InlineData("429", "is rate-limited (429)")]
    [InlineData("500", "failed (500)")]
    [InlineData("malformed", "not a transcription")]
    [InlineData("huge", "larger than")]
    public void FailingEndpointHandsTheTurnToTheNextRecogniser(string kind, string reason)
    {
        using var server = new FakeHttpServer(async (r, resp) =>
        {
            switch (kind)
            {
                // The answer comes after 3 s, six times the recogniser's limit of 0.5 s, which
                // leaves a slow machine room to time out first.
                case "slow": await Task.Delay(3000); await FakeHttpServer.Json(resp, 200, "{\"text\":\"late\"}"); break;
                case "401": await FakeHttpServer.Json(resp, 401, "{\"error\":\"bad key\"}"); break;
                case "429": await FakeHttpServer.Json(resp, 429, "{}"); break;
                case "500": await FakeHttpServer.Json(resp, 500, "oops"); break;
                case "malformed": await FakeHttpServer.Json(resp, 200, "{\"text\": [1,"); break;
                // 3 << 20 is 3,145,728 bytes, which must exceed the size the recogniser accepts.
                case "huge": await FakeHttpServer.Write(resp, 200, "application/json", new byte[3 << 20]); break;
            }
        });
        // The "down" case uses a local port where nothing is expected to listen, so the fake
        // server gets no request.
        string url = kind == "down" ? "http://127.0.0.1:9/v1" : server.BaseUrl + "/v1";
        var endpoint = new TranscriptionEndpointRecognizer(url, "whisper-1", "", "sk-secret-value", TimeSpan.FromSeconds(0.5));
        var next = new Fixed { Text = "hello there" };
        using var chain = new RecognizerChain(new List<RecognizerChain.Link>
        {
            new() { Name = "endpoint", Engine = endpoint },
            new() { Name = "pocketsphinx", Engine = next },
        });
        var r = RecognizeLogged(chain, Signals.Voice(1.0), out var warnings);
        // Engine must name the link that supplied the words, not the one tried first.
        Assert.Equal(("hello there", true, "pocketsphinx"), (r.Text, r.IsTranscript, r.Engine));
        var w = Assert.Single(warnings);
        Assert.StartsWith("[RecognizerChain] transcription endpoint " + url + " ", w);
        Assert.Contains(reason, w);
        Assert.EndsWith("; the turn goes to pocketsphinx", w);
        // The key was handed to the endpoint recogniser above, and a warning about that endpoint
        // must not carry it into the log.
        Assert.DoesNotContain("sk-secret-value", w);
    }

    [Fact]
    public void EndpointGetsTheTurnAsAWavFormWithTheKey()
    {
        using var server = new FakeHttpServer((r, resp) => FakeHttpServer.Json(resp, 200, "{\"text\":\" What time is it?\"}"));
        // The base URL ends in a slash, yet the path checked below must hold no double slash. The
        // blank before "What" in the answer must be trimmed as well.
        using var endpoint = new TranscriptionEndpointRecognizer(server.BaseUrl + "/v1/", "whisper-large", "en", "sk-test", TimeSpan.FromSeconds(10));
        var turn = Signals.Voice(1.2);
        var r = endpoint.Recognize(turn, CancellationToken.None);
        Assert.Equal(("What time is it?", true), (r.Text, r.IsTranscript));
        var req = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/v1/audio/transcriptions"), (req.Method, req.Path));
        Assert.Equal("Bearer sk-test", req.Headers["Authorization"]);
        // Latin-1 turns each byte into exactly one character, so text can be searched for among
        // the audio bytes, and an index in form is also an index in req.Body, as the RIFF check
        // needs.
        string form = Encoding.Latin1.GetString(req.Body);
        Assert.Contains("name=model", form);
        Assert.Contains("whisper-large", form);
        Assert.Contains("name=language", form);
        Assert.Contains("filename=turn.wav", form);
        int riff = form.IndexOf("RIFF", StringComparison.Ordinal);
        Assert.True(riff > 0);
        // A RIFF header stores the file size minus 8 at offset 4. The file is a 44-byte header
        // plus two bytes per sample: 1,000 samples would make 2,044 bytes and a stored value of
        // 2,036.
        Assert.Equal(44 + turn.Length * 2, BitConverter.ToInt32(req.Body, riff + 4) + 8);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.0)]
    public void TooShortTurnsAreNeverSentAndOnlyDescribed(double seconds)
    {
        // Both the server and the second link would answer with words, so any transcript would
        // show that a turn this short had been passed on.
        using var server = new FakeHttpServer((r, resp) => FakeHttpServer.Json(resp, 200, "{\"text\":\"invented\"}"));
        var next = new Fixed { Text = "also invented" };
        using var chain = new RecognizerChain(new List<RecognizerChain.Link>
        {
            new() { Name = "endpoint", Engine = new TranscriptionEndpointRecognizer(server.BaseUrl, "m", "", null, TimeSpan.FromSeconds(5)) },
            new() { Name = "other", Engine = next },
        });
        var r = RecognizeLogged(chain, Signals.Voice(seconds), out var warnings);
        Assert.False(r.IsTranscript);
        // Too short is not the same as misheard: the flag is for a turn long enough to try, as in
        // the one-second case of the next test.
        Assert.False(r.Misheard);
        Assert.Empty(server.Requests);
        Assert.Empty(warnings);
    }

    [Fact]
    public void SpeechNobodyMadeOutIsMarkedMisheard()
    {
        // Neither link has a preset text, so both only describe the turn and the chain runs out
        // without a transcript.
        using var chain = new RecognizerChain(new List<RecognizerChain.Link> { new() { Name = "a", Engine = new Fixed() }, new() { Name = "b", Engine = new Fixed() } });
        var r = chain.Recognize(Signals.Voice(1.0), CancellationToken.None);
        Assert.Equal((false, true), (r.IsTranscript, r.Misheard));
        // The shown text opens with a Chinese note that 1.0 seconds of sound were heard, so the
        // length of the turn is kept even without words.
        Assert.StartsWith("（听到 1.0 秒的声音", r.Text);
    }
}
