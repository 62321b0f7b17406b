/*
 * Tests Whisper support in two layers. WhisperModelFile.Check reads a model file and returns the
 * fault as text, or null; the first class feeds it spoiled copies of a tiny valid model. The
 * second class builds recognisers through VoiceServer.MakeRecognizer and expects a
 * DescribingRecognizer whenever the model or runtime can't be used. It reuses the spoiled files
 * from the first class. Tests marked WhisperRuntimeFact run the tiny model itself, alone and
 * behind a running service, and use the Transcriptions counter to tell whether the model did the
 * work.
 */
using VoiceClient.Engine;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>The model-file check: every fault the native loader would abort on is named, nothing throws.</summary>
public class WhisperModelFileTests
{
    [Theory]
    [InlineData("valid", null)]
    [InlineData("empty", "empty")]
    [InlineData("three bytes", "truncated")]
    [InlineData("text", "ggml mark")]
    [InlineData("mark then noise", "")] // whatever the noise, some check names it
    [InlineData("cut in the tensors", "truncated")]
    [InlineData("small vocabulary", "vocabulary size")]
    [InlineData("mixed f16 file type", "file type 4")]
    [InlineData("heads do not divide", "layer sizes")]
    [InlineData("filter mismatch", "mel filters")]
    [InlineData("no blank token", "blank token")]
    [InlineData("f32 convolution", "convolution")]
    [InlineData("unknown tensor type", "tensor type 5")]
    [InlineData("huge tensor name", "tensor header")]
    [InlineData("tensor left out", null)] // well formed: the loader refuses it
    public void CheckNamesTheFault(string spoil, string? expected)
    {
        byte[] bytes = Spoiled(spoil);
        string? problem = WhisperModelFile.Check(new MemoryStream(bytes));
        // A null expectation means that the check finds nothing wrong. An empty one accepts
        // whatever text comes back but still fails on null, so the noise row demands a fault
        // without fixing which.
        if (expected == null) Assert.Null(problem);
        else Assert.Contains(expected, problem);
    }

    /// <summary>
    /// Makes the bytes for a named fault, either by cutting the valid model or by building one with
    /// a single property changed, so that just one check has cause to complain. The recogniser
    /// tests call it too. An unknown name throws, so a mistyped row can't pass as a valid model.
    /// </summary>
    internal static byte[] Spoiled(string spoil)
    {
        var valid = TinyWhisperModel.Valid;
        return spoil switch
        {
            "valid" => valid,
            "empty" => Array.Empty<byte>(),
            "three bytes" => valid[..3],
            "text" => System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("this is not a model ", 50))),
            "mark then noise" => MarkThenNoise(),
            "cut in the tensors" => valid[..^100],
            "small vocabulary" => new TinyWhisperModel { Vocab = 1000 }.Build(),
            "mixed f16 file type" => new TinyWhisperModel { FileType = 4 }.Build(),
            "heads do not divide" => new TinyWhisperModel { AudioHeads = 3 }.Build(),
            "filter mismatch" => new TinyWhisperModel { FilterBins = 5000 }.Build(),
            "no blank token" => new TinyWhisperModel { BlankToken = false }.Build(),
            "f32 convolution" => new TinyWhisperModel { ConvType = 0 }.Build(),
            "unknown tensor type" => new TinyWhisperModel { LnType = 5 }.Build(),
            "huge tensor name" => new TinyWhisperModel { NameLength = 1 << 30 }.Build(),
            "tensor left out" => new TinyWhisperModel { Omit = "decoder.ln.bias" }.Build(),
            _ => throw new ArgumentException(spoil),
        };
    }

    /// <summary>The ggml mark and random bytes: the native loader aborts the process on this one.</summary>
    internal static byte[] MarkThenNoise()
    {
        var b = new byte[4096];
        new Random(1).NextBytes(b);
        // Written after the noise, which would otherwise overwrite the mark and turn this into the
        // plain "ggml mark" fault. The fixed seed gives the same bytes each run.
        BitConverter.GetBytes(WhisperModelFile.Magic).CopyTo(b, 0);
        return b;
    }

    [Fact]
    public void TruncatedFilesAreRejectedAndCorruptOnesNeverThrow()
    {
        var valid = TinyWhisperModel.Valid;
        // A fixed seed makes a failing cut or corruption come back on the next run.
        var rng = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            // Dense over the header, mel filters and vocabulary; sparse over the tensor data.
            int cut = i < 150 ? rng.Next(0, 400_000) : rng.Next(0, valid.Length);
            // Next excludes its upper bound, so a cut over the full length still loses at least
            // one byte. The dense cuts go up to 399,999 and need a valid model at least that long,
            // or the MemoryStream constructor throws.
            Assert.NotNull(WhisperModelFile.Check(new MemoryStream(valid, 0, cut)));
        }
        for (int i = 0; i < 200; i++)
        {
            var bytes = (byte[])valid.Clone();
            // Four random writes per file: the first 100 files are hit in their first 64 bytes,
            // the others anywhere in the first 400,000.
            for (int k = 0; k < 4; k++) bytes[rng.Next(0, i < 100 ? 64 : 400_000)] = (byte)rng.Next(256);
            // The result is ignored because a write may repeat the old byte or change something
            // harmless, so null is a fair answer. An exception is what fails the test.
            _ = WhisperModelFile.Check(new MemoryStream(bytes));
        }
    }
}

/// <summary>Whisper behind the recogniser interface: the fall-backs, and the real runtime on a tiny random model.</summary>
[Collection("Engine")]
public class WhisperRecognizerTests
{
    /// <summary>
    /// Builds the recogniser as the server does and returns it with the warnings that mention
    /// Whisper. The sink listens only during the call and is removed even when it throws, so later
    /// log lines don't count. Passing open replaces the step that creates the Whisper factory.
    /// </summary>
    private static (ISpeechRecognizer Recognizer, List<string> Warnings) Make(string? model, string language = "zh", Func<string, Whisper.net.WhisperFactory>? open = null)
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var r = VoiceServer.MakeRecognizer(new ServiceOptions { WhisperModel = model, WhisperLanguage = language, WhisperThreads = 2 }, open);
            return (r, sink.LinesAt(LogLevel.Warning).Where(l => l.Contains("Whisper", StringComparison.Ordinal)).ToList());
        }
        finally { Log.RemoveSink(sink); }
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("folder", "cannot be read")]
    [InlineData("empty", "the file is empty")]
    [InlineData("text", "ggml mark")]
    [InlineData("mark then noise", "not a usable Whisper model")]
    [InlineData("tensor left out", "not a model the Whisper runtime accepts")]
    [InlineData("unknown language", "no language \"xx\"")]
    public void UnusableModelLeavesTheDescriberWithOneWarning(string kind, string reason)
    {
        // The missing path is never created. The unknown language comes with a valid model, so the
        // language alone is at fault. "tensor left out" passes the file check and is refused only
        // by the runtime.
        string path = kind switch
        {
            "missing" => Path.Combine(Path.GetTempPath(), "vs-tests", "no-such-model.bin"),
            "folder" => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "vs-tests", "model-folder.bin")).FullName,
            "unknown language" => TinyWhisperModel.WriteTemp(TinyWhisperModel.Valid),
            _ => TinyWhisperModel.WriteTemp(WhisperModelFileTests.Spoiled(kind)),
        };
        try
        {
            var (r, warnings) = Make(path, kind == "unknown language" ? "xx" : "zh");
            Assert.IsType<DescribingRecognizer>(r);
            var w = Assert.Single(warnings);
            Assert.StartsWith("[VoiceService] Whisper model " + path + " ", w);
            Assert.Contains(reason, w);
            Assert.EndsWith("; speech is only described", w);
        }
        finally { if (File.Exists(path)) File.Delete(path); }
    }

    [Fact]
    public void RuntimeThatCannotLoadLeavesTheDescriber()
    {
        string path = TinyWhisperModel.WriteTemp(TinyWhisperModel.Valid);
        try
        {
            // The file is valid and the language is the default, so loading gets as far as this
            // call, which fails as a missing native library would.
            var (r, warnings) = Make(path, open: _ => throw new DllNotFoundException("libwhisper.so: cannot open shared object file"));
            Assert.IsType<DescribingRecognizer>(r);
            Assert.Contains("the Whisper runtime did not load (DllNotFoundException: libwhisper.so", Assert.Single(warnings));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void NoModelConfiguredMeansTheDescriberWithoutWarnings()
    {
        var (r, warnings) = Make(null);
        Assert.IsType<DescribingRecognizer>(r);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Loads the valid tiny model and insists on a real WhisperRecognizer without warnings. The
    /// caller disposes the recogniser and deletes the file at path.
    /// </summary>
    private static WhisperRecognizer LoadTiny(out string path)
    {
        path = TinyWhisperModel.WriteTemp(TinyWhisperModel.Valid);
        var (r, warnings) = Make(path);
        Assert.Empty(warnings);
        return Assert.IsType<WhisperRecognizer>(r);
    }

    [WhisperRuntimeFact]
    public void SpeechGoesThroughTheModelAndSilenceIsOnlyDescribed()
    {
        using var whisper = LoadTiny(out string path);
        try
        {
            Assert.Equal(("zh", 2), (whisper.Language, whisper.Threads));
            var quiet = whisper.Recognize(Signals.Silence(1.0), default);
            Assert.Equal(("（听到 1.0 秒的声音，很安静，没有听出说话）", false), (quiet.Text, quiet.IsTranscript));
            // Still zero: silence is described without a run of the model, so the next assertion
            // can expect exactly one.
            Assert.Equal(0, whisper.Transcriptions);

            var heard = whisper.Recognize(Signals.Voice(0.8), default); // shorter than the model's minimum: padded
            Assert.Equal(1, whisper.Transcriptions);
            Assert.Equal(0.8, heard.DurationSeconds, 3);
            Assert.True(heard.SpeechSeconds > 0.5);
            // Random weights transcribe nonsense, but as words (with the thread count fixed, the same ones each run).
            Assert.True(heard.IsTranscript, heard.Text);
            // The describer's texts open with this full-width bracket, so a transcript must not.
            Assert.False(heard.Text.StartsWith('（'), heard.Text);
        }
        finally { File.Delete(path); }
    }

    [WhisperRuntimeFact]
    public async Task ConcurrentTurnsAllFinishAndACancelledOneLeavesTheModelWorking()
    {
        using var whisper = LoadTiny(out string path);
        try
        {
            var voice = Signals.Voice(1.5);
            var turns = Enumerable.Range(0, 4).Select(_ => Task.Run(() => whisper.Recognize(voice, default))).ToArray();
            // The turns share one recogniser from several pool threads; the limit turns a deadlock
            // into a failure instead of a hang.
            await Task.WhenAll(turns).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(4, whisper.Transcriptions);

            // Forty seconds of voice should keep the model busy well past 150 ms, so the token
            // fires in mid-run. The cancelled run must not be counted, and the turn after it must
            // bring the counter from 4 to 5.
            using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(150));
            var longTurn = Signals.Voice(40);
            Assert.ThrowsAny<OperationCanceledException>(() => whisper.Recognize(longTurn, cancel.Token));
            Assert.Equal(4, whisper.Transcriptions);

            whisper.Recognize(voice, default);
            Assert.Equal(5, whisper.Transcriptions);

            // A turn arriving after disposal must get a description, not an exception. The using
            // declaration disposes the recogniser again at the end, so a second Dispose has to be
            // harmless.
            whisper.Dispose();
            var after = whisper.Recognize(voice, default);
            Assert.False(after.IsTranscript);
            Assert.Equal(5, whisper.Transcriptions);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The segments are joined and bracketed notes and music signs dropped. The space before
    /// "world." survives as a word gap, while the one after the Chinese full stop goes. Removing
    /// [笑] from the last row would leave two spaces, of which one stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { " 你好。", "[BLANK_AUDIO]", " 今天天气不错" }, "你好。今天天气不错")]
    [InlineData(new[] { " Hello", " world." }, "Hello world.")]
    [InlineData(new[] { "(音乐)", " ♪♪ ", "[Music]", "（笑声）" }, "")]
    [InlineData(new[] { " 我想 [笑] 去公园" }, "我想 去公园")]
    public void AnnotationsAreNotTakenForWords(string[] segments, string expected)
        => Assert.Equal(expected, WhisperRecognizer.Clean(segments));

    [WhisperRuntimeFact]
    public async Task SpokenTurnIsRecognisedByWhisperWhenAModelIsConfigured()
    {
        string path = TinyWhisperModel.WriteTemp(TinyWhisperModel.Valid);
        try
        {
            await using var rs = await RunningService.StartAsync(o => { o.WhisperModel = path; o.WhisperThreads = 2; o.Asr = "whisper"; });
            // Takes the instance out of the server's own chain, so its counter shows whether the
            // spoken turn below went through the model.
            var whisper = Assert.IsType<WhisperRecognizer>(Assert.IsType<RecognizerChain>(rs.Server.Context.Recognizer).Engine("whisper"));
            using var client = new TestClient(rs.Server, true);
            client.Open();
            client.Speak(52, Signals.Opus(Signals.Voice(1.2)));
            var reply = client.WaitReply(52);
            Assert.Equal(1, whisper.Transcriptions);
            Assert.False(string.IsNullOrEmpty(reply.AsrText));
            Assert.False(reply.AsrText!.StartsWith('（'), reply.AsrText);
            Assert.NotEmpty(reply.Sentences);
            // The end index is zero-based and names the last sentence: three sentences give 2.
            Assert.Equal(reply.Sentences.Count - 1, reply.EndIndex);
        }
        finally { File.Delete(path); }
    }
}
