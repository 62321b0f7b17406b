/*
 * Checks how the host's command line becomes service options and where an endpoint's API key is
 * looked up. One test sends a long argument list through Program.TryParse and reads the values
 * back, another gives it single bad values that must be refused. The last calls
 * EndpointSupport.ReadKey with a file, an environment variable, both or neither.
 */
using VoiceService;

namespace VoiceService.Tests;

/// <summary>The host's options for the speech engines and endpoints.</summary>
public class EngineOptionsTests
{
    [Fact]
    public void EngineOptionsReachTheServiceOptions()
    {
        var args = new[]
        {
            "--asr", "endpoint", "--asr-endpoint", "http://127.0.0.1:8000/v1", "--asr-model", "large", "--asr-key-file", "/k/asr",
            "--whisper-model", "base.en", "--whisper-sha256", new string('b', 64), "--chat-endpoint", "http://h/v1", "--chat-key-file", "/k/chat",
            "--speech-endpoint", "http://s/v1", "--speech-format", "pcm", "--speech-voice", "nova", "--endpoint-timeout", "2.5",
            "--mandarin-rate", "5", "--english-rate", "180",
        };
        // The parser's error text is the assertion message, so a refusal shows its reason in the
        // test output.
        Assert.True(VoiceService.Host.Program.TryParse(args, out var o, out _, out string error), error);
        Assert.Equal(("endpoint", "http://127.0.0.1:8000/v1", "large", "/k/asr"), (o.Asr, o.TranscriptionEndpoint, o.TranscriptionModel, o.TranscriptionApiKeyFile));
        // The hash option carries no model name, so the hash is expected under the name given with
        // --whisper-model.
        Assert.Equal(new string('b', 64), o.WhisperModelHashes["base.en"]);
        Assert.Equal(("http://h/v1", "/k/chat", "http://s/v1", "pcm", "nova"), (o.ChatEndpoint, o.ChatApiKeyFile, o.SpeechEndpoint, o.SpeechFormat, o.SpeechVoice));
        Assert.Equal((2.5, 5.0, 180), (o.EndpointTimeout.TotalSeconds, o.MandarinSyllablesPerSecond, o.EnglishWordsPerMinute));
        foreach (var name in new[] { "--asr MODE", "--whisper-sha256", "--asr-endpoint", "--chat-endpoint", "--speech-endpoint", "--mandarin-rate" })
            Assert.Contains(name, VoiceService.Host.Program.Usage);
    }

    [Theory]
    [InlineData("--asr", "vosk")]
    [InlineData("--speech-format", "mp3")]
    [InlineData("--endpoint-timeout", "0")]
    [InlineData("--mandarin-rate", "50")]
    [InlineData("--whisper-sha256", "abc")]
    public void BadEngineOptionsAreRefused(string option, string value)
        => Assert.False(VoiceService.Host.Program.TryParse(new[] { option, value }, out _, out _, out _));

    [Fact]
    public void KeyComesFromItsFileBeforeTheEnvironment()
    {
        string file = Path.Combine(RunningService.NewDataDir(), "key");
        // The first assertion below expects the key without this newline.
        File.WriteAllText(file, "sk-from-file\n");
        Environment.SetEnvironmentVariable("VS_TEST_KEY", "sk-from-env");
        // The variable belongs to the whole process, so it is cleared even when an assertion
        // fails.
        try
        {
            Assert.Equal("sk-from-file", EndpointSupport.ReadKey(file, "VS_TEST_KEY", "T"));
            Assert.Equal("sk-from-env", EndpointSupport.ReadKey(null, "VS_TEST_KEY", "T"));
            // A key file that does not exist falls through to the environment instead of throwing.
            Assert.Equal("sk-from-env", EndpointSupport.ReadKey(file + ".missing", "VS_TEST_KEY", "T"));
            Assert.Null(EndpointSupport.ReadKey(null, null, "T"));
        }
        finally { Environment.SetEnvironmentVariable("VS_TEST_KEY", null); }
    }
}
