/*
 * Exercises fetching a Whisper model by name: the checksum pin, resuming a cut download, refused
 * names, and the effect of a failed fetch on the recognizer chain. Host serves a generated byte
 * array over loopback and can cut its first answer, and Fetch runs the download while collecting
 * the reported problems. The chain tests go through RecognizerChain.Build instead and read the
 * outcome from captured warnings. A test that needs a second fetch reuses its data directory,
 * because the saved or partial file there is what carries over.
 */
using System.Net;
using System.Security.Cryptography;
using VoiceClient.Engine;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>A model fetched by name from a fake host: checksum, resume after a cut, refusals.</summary>
[Collection("Engine")]
public class WhisperDownloadTests
{
    /// <summary>
    /// The i &gt;&gt; 9 term shifts the pattern every 512 bytes; i * 7 alone would repeat every
    /// 256. Byte 0 is 0 but byte 512 is 1, so a resume joined at the wrong offset shows up in the
    /// content and the hash.
    /// </summary>
    private static readonly byte[] Model = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7 + (i >> 9))).ToArray();
    private static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    /// <summary>Serves the model honouring Range; the first full answer may be cut after <paramref name="cutAt"/> bytes.</summary>
    private static FakeHttpServer Host(byte[] model, int cutAt = -1)
    {
        // Counts model answers over the host's lifetime. It is incremented with Interlocked
        // because the fake server runs each answer on its own task.
        int served = 0;
        return new FakeHttpServer(async (r, resp) =>
        {
            if (r.Path != "/m/ggml-tiny.bin") { resp.StatusCode = 404; return; }
            long from = 0;
            string? range = r.Headers["Range"];
            // An open-ended range such as "bytes=120000-" loses its 6-character prefix and the
            // trailing dash, giving 120000.
            if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal)) from = long.Parse(range[6..].TrimEnd('-'));
            if (from > 0)
            {
                resp.StatusCode = 206;
                // The end position is inclusive, so resuming 300000 bytes at 120000 gives "bytes
                // 120000-299999/300000".
                resp.Headers["Content-Range"] = $"bytes {from}-{model.Length - 1}/{model.Length}";
            }
            // The full remaining length is declared even when the answer is about to be cut, so
            // the client can tell that bytes are missing.
            resp.ContentLength64 = model.Length - from;
            // The increment stands first so that it runs for hosts without a cut too; only the
            // first answer can be cut, which lets the retry succeed.
            if (Interlocked.Increment(ref served) == 1 && cutAt > 0)
            {
                await resp.OutputStream.WriteAsync(model.AsMemory(0, cutAt));
                // Flushing pushes the bytes out before the abort, so the client has a part to
                // keep.
                await resp.OutputStream.FlushAsync();
                throw new IOException("cut"); // the server aborts the answer half-way
            }
            await resp.OutputStream.WriteAsync(model.AsMemory((int)from));
        });
    }

    /// <summary>
    /// A null sha leaves the model without a pin. Failures come back as a null path plus messages
    /// passed to the callback, not as exceptions.
    /// </summary>
    private static (string? Path, List<string> Problems) Fetch(FakeHttpServer host, string dir, string? sha)
    {
        var problems = new List<string>();
        var hashes = new Dictionary<string, string>();
        if (sha != null) hashes["tiny"] = sha;
        string? path = WhisperModelDownload.EnsureAsync("tiny", dir, host.BaseUrl + "/m", hashes, TimeSpan.FromSeconds(10), null, CancellationToken.None, problems.Add).GetAwaiter().GetResult();
        return (path, problems);
    }

    [Fact]
    public void MatchingModelIsSavedAndNotFetchedAgain()
    {
        using var host = Host(Model);
        string dir = RunningService.NewDataDir();
        var (path, problems) = Fetch(host, dir, Sha(Model));
        Assert.Empty(problems);
        Assert.Equal(WhisperModelDownload.PathFor(dir, "tiny"), path);
        Assert.Equal(Model, File.ReadAllBytes(path!));
        Assert.False(File.Exists(path + ".part"));
        // The second call must return the same path, and the single recorded request proves that
        // it used the saved file.
        Assert.Equal(path, Fetch(host, dir, Sha(Model)).Path);
        Assert.Single(host.Requests);
    }

    [Fact]
    public void ModelWithAnotherChecksumIsDeletedAndRefused()
    {
        using var host = Host(Model);
        string dir = RunningService.NewDataDir();
        // A well-formed digest of the right length that does not match, so the refusal comes from
        // comparing hashes and not from the pin's format.
        var (path, problems) = Fetch(host, dir, new string('a', 64));
        Assert.Null(path);
        Assert.Contains("not the pinned " + new string('a', 64) + "; it was deleted", Assert.Single(problems));
        // No file may remain, not even the .part file, or a later fetch could resume from rejected
        // bytes.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "models")));
    }

    [Fact]
    public void CutDownloadIsResumedWithARangeNextTime()
    {
        using var host = Host(Model, cutAt: 120_000);
        string dir = RunningService.NewDataDir();
        var (path, problems) = Fetch(host, dir, Sha(Model));
        Assert.Null(path);
        Assert.Contains("the part fetched so far is kept", Assert.Single(problems));
        long kept = new FileInfo(WhisperModelDownload.PathFor(dir, "tiny") + ".part").Length;
        // How much reached the disk before the abort can vary, so any amount from 1 byte up to the
        // cut is accepted, and the exact figure is used for the Range check below.
        Assert.InRange(kept, 1, 120_000);

        (path, problems) = Fetch(host, dir, Sha(Model));
        Assert.Empty(problems);
        Assert.Equal(Model, File.ReadAllBytes(path!));
        // The last request must start exactly at the kept length: a lower offset would duplicate
        // bytes and a higher one would leave a gap.
        Assert.Equal("bytes=" + kept + "-", host.Requests[^1].Headers["Range"]);
    }

    [Theory]
    [InlineData("tiny", null, "has no pinned SHA-256")]
    [InlineData("../../etc/passwd", "x", "is not a model name")]
    public async Task UnpinnedOrStrangeNamesAreNeverFetched(string name, string? sha, string reason)
    {
        using var host = Host(Model);
        var problems = new List<string>();
        // The path-like name gets a valid pin, so the name check alone has to refuse it; the "x"
        // in the data only means that a pin exists.
        var hashes = sha == null ? new Dictionary<string, string>() : new Dictionary<string, string> { [name] = Sha(Model) };
        var path = await WhisperModelDownload.EnsureAsync(name, RunningService.NewDataDir(), host.BaseUrl + "/m", hashes, TimeSpan.FromSeconds(5), null, CancellationToken.None, problems.Add);
        Assert.Null(path);
        Assert.Contains(reason, Assert.Single(problems));
        Assert.Empty(host.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task NamedModelIsCheckedAgainstItsBuiltInPinUnlessTheOptionReplacesIt(bool pinnedByOption)
    {
        using var host = Host(Model);
        var o = new ServiceOptions();
        // Fresh options already hold the built-in pin, so a caller who sets nothing still gets a
        // checksum check.
        Assert.Equal(WhisperModelPins.Known["tiny"], o.WhisperModelHashes["tiny"]);
        Assert.All(WhisperModelPins.Known.Values, v => Assert.Matches("^[0-9a-f]{64}$", v));
        // Replacing the pin makes the fake bytes acceptable; nothing else differs between the two
        // cases.
        if (pinnedByOption) o.WhisperModelHashes["tiny"] = Sha(Model);
        var problems = new List<string>();
        string? path = await WhisperModelDownload.EnsureAsync("tiny", RunningService.NewDataDir(), host.BaseUrl + "/m", o.WhisperModelHashes,
            TimeSpan.FromSeconds(10), null, CancellationToken.None, problems.Add);
        if (pinnedByOption)
        {
            Assert.Empty(problems);
            Assert.Equal(Model, File.ReadAllBytes(path!));
        }
        else
        {
            // The fake file is not the real tiny model: the built-in value refuses it.
            Assert.Null(path);
            Assert.Contains("not the pinned " + WhisperModelPins.Known["tiny"], Assert.Single(problems));
        }
    }

    [Fact]
    public void OfflineHostIsOneWarningAndTheChainGoesOn()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            // No server is started: the URL points at a loopback port where no listener is
            // expected. The pin is set so that the failure comes from the connection and not from
            // a missing checksum.
            var o = new ServiceOptions { Asr = "whisper", WhisperModel = "tiny", DataDir = RunningService.NewDataDir(), WhisperDownloadUrl = "http://127.0.0.1:9/m", EndpointTimeout = TimeSpan.FromSeconds(2) };
            o.WhisperModelHashes["tiny"] = Sha(Model);
            using var chain = RecognizerChain.Build(o, new RecognizerChain.Seams { SkipPocketSphinx = true });
            // Names lists the configured chain, while Ready lists what can be used now, so whisper
            // appears only in the first.
            Assert.Equal(new[] { "whisper", "describe" }, chain.Names);
            Assert.Equal(new[] { "describe" }, chain.Ready);
            // The warning is polled for up to 10 s, since Build may return before the fetch has
            // failed.
            Assert.True(SpinWait.SpinUntil(() => sink.LinesAt(LogLevel.Warning).Any(), 10000));
            var w = Assert.Single(sink.LinesAt(LogLevel.Warning));
            Assert.StartsWith("[VoiceService] Whisper model tiny could not be fetched from http://127.0.0.1:9/m/ggml-tiny.bin: it is unreachable", w);
            // The chain still answers through describe, whose result is not a transcript.
            Assert.False(chain.Recognize(Signals.Voice(1), CancellationToken.None).IsTranscript);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void FetchedTruncatedModelIsRefusedByTheFileCheck()
    {
        var truncated = TinyWhisperModel.Valid.AsSpan(0, TinyWhisperModel.Valid.Length / 2).ToArray();
        using var host = Host(truncated);
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var o = new ServiceOptions { Asr = "whisper", WhisperModel = "tiny", DataDir = RunningService.NewDataDir(), WhisperDownloadUrl = host.BaseUrl + "/m" };
            // The pin is the hash of the truncated bytes, so the checksum passes and only the
            // check of the model file itself can refuse it.
            o.WhisperModelHashes["tiny"] = Sha(truncated);
            using var chain = RecognizerChain.Build(o, new RecognizerChain.Seams { SkipPocketSphinx = true });
            Assert.True(SpinWait.SpinUntil(() => sink.LinesAt(LogLevel.Warning).Any(), 10000));
            Assert.Contains("the file is truncated", Assert.Single(sink.LinesAt(LogLevel.Warning)));
            Assert.Equal(new[] { "describe" }, chain.Ready);
        }
        finally { Log.RemoveSink(sink); }
    }
}
