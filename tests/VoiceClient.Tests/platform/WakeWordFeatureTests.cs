/*
 * Tests the wake-word chain from audio samples to the choice of a head file. The feature tests
 * share one set of loaded models through a class fixture and check framing, streaming and the
 * detector's warm-up against hand-computed numbers. The file tests save heads and copy models into
 * a temp folder named after the process, spoil them and expect a null result with a reason. The
 * last ones cover how a phrase is checked for letters, mapped to a head file and matched by sound.
 */
using VoiceClient.Engine;
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

/// <summary>The shipped feature models, loaded once for the tests that run them.</summary>
public sealed class WakeWordModelsFixture : IDisposable
{
    /// <summary>
    /// A failed load does not throw here: Models stays null and Error holds the reason, which the
    /// test class reports.
    /// </summary>
    public WakeWordModelsFixture()
    {
        Models = WakeWordFeatureModels.LoadShipped(out string error);
        Error = error;
    }

    public WakeWordFeatureModels? Models { get; }
    public string Error { get; }
    public void Dispose() => Models?.Dispose();
}

public class WakeWordFeatureTests : IClassFixture<WakeWordModelsFixture>
{
    private readonly WakeWordFeatureModels models;

    /// <summary>
    /// xUnit builds this class anew for each test case, but the fixture and its models only once.
    /// </summary>
    public WakeWordFeatureTests(WakeWordModelsFixture fixture)
    {
        Assert.True(fixture.Models != null, "shipped feature models: " + fixture.Error);
        models = fixture.Models!;
    }

    /// <summary>
    /// The rows fit one frame at 512 samples and one more per further 160: 1280 gives 1 + 768 / 160
    /// = 5, rounded down, and 16000 gives 1 + 96 = 97.
    /// </summary>
    [Theory]
    [InlineData(511, 0)]
    [InlineData(512, 1)]
    [InlineData(1280, 5)]
    [InlineData(1760, 8)] // one chunk plus the 480 samples of context: 8 new frames
    [InlineData(16000, 97)]
    public void MelFrameCountsFollowTheWindowAndHop(int samples, int frames)
    {
        Assert.Equal(frames, WakeWordFeatureModels.MelFramesFor(samples));
        // Each frame is 32 values. Inputs under one window are not given to the model.
        if (samples >= 512) Assert.Equal(frames, models.RunMel(new float[samples], new float[frames * 32]));
    }

    /// <summary>
    /// A sine with noise, within ±10000, so on the scale of 16-bit samples rather than ±1. The seed
    /// sets both pitch and noise, so a test sees the same signal on every run.
    /// </summary>
    private static float[] Tone(int n, int seed)
    {
        var r = new Random(seed);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)(8000 * Math.Sin(i * 0.05 * (1 + seed)) + r.Next(-2000, 2000));
        return s;
    }

    [Fact]
    public void EachChunkAddsEightScaledFramesToABufferThatStartsAsOnesAndEmbedsTheLast76()
    {
        var audio = Tone(1280 * 3, 1);
        var stream = new WakeWordFeatureStream(models);
        var got = stream.Clip(audio);
        Assert.Equal(3, got.Count);
        Assert.Equal(24, stream.MelFrames);
        Assert.All(got, e => Assert.Equal(96, e.Length));

        // The same framing by hand: 480 samples of context (zeros before the first chunk) plus 1280 new.
        var buffer = new List<float[]>();
        // After the first chunk the buffer holds 84 rows, and its last 76 are 68 rows of ones and
        // 8 new ones; after the third, 52 and 24.
        for (int i = 0; i < 76; i++) buffer.Add(Enumerable.Repeat(1f, 32).ToArray());
        var context = new float[480];
        for (int c = 0; c < 3; c++)
        {
            var input = context.Concat(audio.Skip(c * 1280).Take(1280)).ToArray();
            var rows = new float[8 * 32];
            Assert.Equal(8, models.RunMel(input, rows));
            // The model's raw output is scaled by x / 10 + 2 before it enters the buffer; without
            // this the embeddings would not match the stream's.
            for (int f = 0; f < 8; f++) buffer.Add(rows.Skip(f * 32).Take(32).Select(x => x / 10f + 2f).ToArray());
            var window = buffer.Skip(buffer.Count - 76).SelectMany(x => x).ToArray();
            var expected = new float[96];
            Assert.True(models.RunEmbedding(window, expected));
            for (int k = 0; k < 96; k++) Assert.Equal(expected[k], got[c][k], 4);
            // The last 480 samples of this input lead into the next chunk, so frames continue
            // across the boundary.
            context = input[^480..];
        }
    }

    [Fact]
    public void PiecesOfAnySizeGiveTheSameEmbeddingsAsOneClip()
    {
        var audio = Tone(1280 * 4 + 700, 2);
        var whole = new WakeWordFeatureStream(models).Clip(audio);
        Assert.Equal(4, whole.Count); // the 700 samples left wait for the next chunk
        var stream = new WakeWordFeatureStream(models);
        var pieces = new List<float[]>();
        var r = new Random(5);
        for (int at = 0; at < audio.Length;)
        {
            // Pieces of 1 to 2999 samples can end inside a chunk or span more than one, so the
            // stream has to carry leftovers between pushes.
            int n = Math.Min(audio.Length - at, r.Next(1, 3000));
            // The clone keeps each embedding's values even if its array is written to again later.
            stream.Push(audio.AsSpan(at, n), e => pieces.Add((float[])e.Clone()));
            at += n;
        }
        Assert.Equal(whole.Count, pieces.Count);
        // Exact equality, with no tolerance: the split must not change the arithmetic at all.
        for (int i = 0; i < whole.Count; i++) Assert.Equal(whole[i], pieces[i]);
    }

    /// <summary>
    /// Embedding 9 has seen only 72 new frames, so four rows of ones remain in its window. A head
    /// of 5 therefore scores first at embedding 14, made from 10 to 14: 13 chunks give no call, and
    /// three more give three.
    /// </summary>
    [Fact]
    public void TheDetectorScoresOnlyWindowsOfNEmbeddingsMadeWithoutTheInitialOnes()
    {
        // Embedding k sees 8k new frames: the ones are gone from the 76-frame buffer from k = 10 on.
        Assert.Equal(9, WakeWordFeatureModels.WarmupEmbeddings);
        var head = new CountingHead(5);
        var detector = new WakeWordDetector(models, head, 0.5f);
        detector.Process(new float[1280 * 13]);
        Assert.Equal(0, head.Calls);
        detector.Process(new float[1280 * 3]);
        Assert.Equal(3, head.Calls);
        Assert.Equal(5 * 96, head.LastLength);
        detector.Reset();
        // Reset must bring the warm-up back: the same 13 chunks again add no call to the three.
        detector.Process(new float[1280 * 13]);
        Assert.Equal(3, head.Calls);
    }

    /// <summary>
    /// Records when the detector asks for a score and how long the window is; the score itself is
    /// always 0.
    /// </summary>
    private sealed class CountingHead(int frames) : IWakeWordHead
    {
        public int Calls, LastLength;
        public int Frames => frames;
        public float Score(ReadOnlySpan<float> window) { Calls++; LastLength = window.Length; return 0; }
        public void Dispose() { }
    }
}

public class WakeWordModelFileTests
{
    /// <summary>
    /// Only builds the path; tests that write there create the folder first.
    /// </summary>
    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), "wakeword-tests-" + Environment.ProcessId, name);

    [Fact]
    public void AHeadSurvivesASaveAndReadWithItsScores()
    {
        var head = new MlpWakeWordHead(4, 8, 6, new Random(3)) { Notes = "phrase \"云朵\"" };
        // Set by hand so that the round trip also covers Mean and InvStd; the scores are compared
        // exactly, so no value may be rounded in the file.
        head.Mean[3] = 0.5f;
        head.InvStd[7] = 2f;
        string path = Temp("a.head");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        head.Save(path);
        var back = WakeWordHeads.Load(path, out string error);
        Assert.True(back != null, error);
        Assert.Equal(4, back!.Frames);
        Assert.Equal("phrase \"云朵\"", ((MlpWakeWordHead)back).Notes);
        var window = Enumerable.Range(0, 4 * 96).Select(i => (float)Math.Sin(i)).ToArray();
        Assert.Equal(head.Score(window), back.Score(window));
    }

    /// <summary>
    /// Each entry turns the bytes of a good head file into a broken copy. The offsets follow the
    /// file's layout and must move with it: the size is overwritten at byte 16, the NaN goes in at
    /// 24 + 96 * 4 * 2 = 792.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "empty", _ => Array.Empty<byte>() },
        { "wrong magic", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "truncated", b => b[..(b.Length / 2)] },
        { "huge sizes", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(1 << 30).CopyTo(c, 16); return c; } },
        { "not a number", b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(float.NaN).CopyTo(c, 24 + 96 * 4 * 2); return c; } },
        { "random bytes", b => { var c = new byte[b.Length]; new Random(1).NextBytes(c); return c; } },
    };

    /// <summary>
    /// Load has to return null and a reason; an exception would fail the test. The case name, with
    /// dashes for spaces, gives each row its own file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenHeadFileIsRefusedWithAReason(string what, Func<byte[], byte[]> spoil)
    {
        string good = Temp("good.head");
        Directory.CreateDirectory(Path.GetDirectoryName(good)!);
        new MlpWakeWordHead(4, 8, 6, new Random(3)).Save(good);
        string bad = Temp(what.Replace(' ', '-') + ".head");
        File.WriteAllBytes(bad, spoil(File.ReadAllBytes(good)));
        var head = WakeWordHeads.Load(bad, out string error);
        Assert.Null(head);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("missing", "missing mel_frontend.onnx")]
    [InlineData("garbage", "unreadable model")]
    [InlineData("swapped", "")]
    public void MissingOrCorruptFeatureModelsAreRefusedWithAReason(string what, string reason)
    {
        string dir = Temp("models-" + what);
        Directory.CreateDirectory(dir);
        string mel = Path.Combine(dir, "mel_frontend.onnx"), emb = Path.Combine(dir, "embedding_model.onnx");
        string shippedMel = Path.Combine(Resources.AssetsRoot, WakeWordFeatureModels.MelFile);
        string shippedEmb = Path.Combine(Resources.AssetsRoot, WakeWordFeatureModels.EmbeddingFile);
        // Clears a file left by an earlier run, or the "missing" case would find one; Delete does
        // nothing when there is none.
        File.Delete(mel);
        File.Copy(shippedEmb, emb, true);
        if (what == "garbage") File.WriteAllBytes(mel, new byte[] { 1, 2, 3, 4, 5 });
        // Both files are readable models here, just in each other's place, so being able to parse
        // them is not enough to accept them.
        if (what == "swapped") { File.Copy(shippedEmb, mel, true); File.Copy(shippedMel, emb, true); }
        var models = WakeWordFeatureModels.Load(mel, emb, out string error);
        Assert.Null(models);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.StartsWith(reason, error);
    }

    [Theory]
    [InlineData("云朵", true)]
    [InlineData("Hey Cloud", true)]
    [InlineData("！？。…", false)]
    [InlineData("-- ..", false)]
    [InlineData("", false)]
    public void APhraseOfOnlyPunctuationHasNothingToListenFor(string phrase, bool letters) =>
        Assert.Equal(letters, WakeWordPhrase.HasLetters(phrase));

    /// <summary>
    /// Simplified, traditional and romanised spellings must all lead to the one shipped head
    /// instead of a cached file each.
    /// </summary>
    [Theory]
    [InlineData("云朵")]
    [InlineData("雲朵")]
    [InlineData("Yun Duo")]
    public void TheDefaultPhrasesFormsShareTheShippedHead(string phrase)
    {
        var store = new WakeWordHeadStore(Temp("cache"));
        Assert.Equal(Path.Combine(Resources.AssetsRoot, WakeWordHeadStore.DefaultHeadFile), store.HeadPath(phrase));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("小白/..\\x")]
    [InlineData("Hey Cloud")]
    public void ACachedHeadsFileNameComesFromAHashOfThePhrase(string phrase)
    {
        string name = WakeWordPhrase.CacheFileName(phrase);
        // With 32 hex digits as the name, slashes and dots in the phrase cannot lead the path out
        // of the cache folder.
        Assert.Matches("^[0-9a-f]{32}\\.head$", name);
        var store = new WakeWordHeadStore(Temp("cache"));
        Assert.Equal(Path.Combine(Temp("cache"), name), store.HeadPath(phrase));
    }

    /// <summary>
    /// Matching goes by syllables in order, without regard to tone or word boundaries: 多云 has them
    /// reversed, and in 云南一朵花 others stand between them.
    /// </summary>
    [Theory]
    [InlineData("今天多云", false)]
    [InlineData("我爱云朵", true)]
    [InlineData("天上的雲朵", true)]
    [InlineData("白云多少", true)] // "yun duo" to the ear
    [InlineData("云南一朵花", false)]
    public void NegativesThatWouldSayThePhraseAreKeptOut(string text, bool says) =>
        Assert.Equal(says, WakeWordPhrase.Contains(text, "云朵"));
}
