/*
 * Plays synthesized English speech from a client into a running service and checks the transcript,
 * the reply text and the language of its sentences. A second test sends a very short and a very
 * long turn to show that both still get an answer. Each test starts its own service and opens a
 * client before speaking, and turns are matched to replies by the number given to Speak and
 * WaitReply.
 */
using VoiceClient.Engine;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>A spoken English turn through the whole service: pocketsphinx listening as it arrives, the persona, English speech.</summary>
[Collection("Engine")]
public class SpokenEnglishTurnTests
{
    [PocketSphinxFact]
    public async Task SpokenQuestionIsRecognisedWhileItArrivesAndAnsweredInEnglish()
    {
        var sink = new CaptureLogSink();
        // The sink goes in before the service starts, because the line naming the recognizer chain
        // is looked up right after startup.
        Log.AddSink(sink);
        try
        {
            await using var rs = await RunningService.StartAsync(o => o.Asr = "auto");
            var chain = Assert.IsType<RecognizerChain>(rs.Server.Context.Recognizer);
            Assert.Equal("pocketsphinx", chain.Ready[0]);
            Assert.Contains(sink.Lines, l => l.StartsWith("[VoiceService] speech recognition: pocketsphinx (auto; chain pocketsphinx > describe)", StringComparison.Ordinal));
            using var client = new TestClient(rs.Server, true);
            client.Open();
            var speech = SpokenEnglish.Padded(SpokenEnglish.Say("what is the weather like tomorrow"));
            client.Speak(80, Signals.Opus(speech), pacingMs: 20);
            var reply = client.WaitReply(80, 20000);
            Assert.Equal("What is the weather like tomorrow", reply.AsrText);
            Assert.Contains("weather", reply.Text);
            Assert.All(reply.Sentences.Values, s => Assert.Equal(SpeechLanguage.English, SpeechLanguage.Of(s)));
        }
        finally { Log.RemoveSink(sink); }
    }

    [PocketSphinxFact]
    public async Task TurnsOfEveryLengthComplete()
    {
        await using var rs = await RunningService.StartAsync(o => o.Asr = "pocketsphinx");
        using var client = new TestClient(rs.Server, true);
        client.Open();
        // A tenth of a second must still complete, with text that opens with a full-width bracket.
        client.Speak(81, Signals.Opus(Signals.Voice(0.1)));
        Assert.StartsWith("（", client.WaitReply(81, 20000).AsrText);
        // At 61 s the turn gets a longer wait, and only the presence of sentences is checked.
        client.Speak(82, Signals.Opus(Signals.Voice(61)));
        var reply = client.WaitReply(82, 60000);
        Assert.NotEmpty(reply.Sentences);
    }
}
