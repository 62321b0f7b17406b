/*
 * Covers SileroVad from weight file to speech decision: decoding and rejecting weights, carrying
 * state between frames, handling odd frame lengths, disposal and allocation. Most behaviour tests
 * start from Loaded, which asserts that Load succeeded, and then compare LastProbability between
 * runs or between twin detectors. Those comparisons are exact, since the same weights, samples and
 * state must give the same float. Log tests attach a sink and remove it in a finally block,
 * because the sinks are shared by the process.
 */
using System.Buffers.Binary;
using VoiceClient.Audio;
using VoiceClient.Engine;

namespace VoiceClient.Tests.Audio;

[Collection("Engine")]
public class SileroVadTests
{
    /// <summary>
    /// Read once on first use and shared by the tests, so nobody may write to this array; tests
    /// that damage it work on copies.
    /// </summary>
    private static readonly Lazy<byte[]> Weights = new(() => File.ReadAllBytes(VadTestAudio.WeightsPath));

    private static SileroVad Loaded()
    {
        var vad = new SileroVad(() => Weights.Value);
        Assert.True(vad.Load());
        return vad;
    }

    /// <summary>
    /// Frame 30, for example, starts at sample 15360, which is 0.96 s into the speech at 16 kHz.
    /// </summary>
    private static float[] SpeechFrame(int index) => VadTestAudio.Speech().AsSpan(index * 512, 512).ToArray();

    [Fact]
    public void CommittedWeightFileIsTheExportOfTheOnnxFixture()
    {
        // Ties the committed weights to the model: if either fixture is replaced alone, the byte
        // comparison fails.
        var tensors = SileroVadOnnx.ExtractWeights(File.ReadAllBytes(SileroOnnxReference.ModelPath));
        var exported = SileroVad.EncodeWeights(tensors);
        Assert.Equal(SileroVad.WeightFileSize, exported.Length);
        Assert.Equal(Weights.Value, exported);
    }

    [Fact]
    public void LoadLogsReadyAndTrailingBytesAreIgnored()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var vad = new SileroVad(() => Weights.Value.Concat(new byte[] { 1, 2, 3 }).ToArray());
            Assert.True(vad.Load());
            Assert.True(vad.IsReady);
            Assert.Equal(new[] { "[SileroVad] 16 kHz Silero ready (matches Android ONNX)" }, sink.LinesAt(LogLevel.Info));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Pairs each bad source with the error it must log. No data, a throwing source or 15 bytes
    /// count as "not found"; from 16 bytes on, the content is parsed and a failure is a "bad weight
    /// file".
    /// </summary>
    public static TheoryData<string, Func<byte[]?>, string> BadSources()
    {
        const string notFound = "[SileroVad] weights not found (Resources/silero_vad_16k or StreamingAssets/silero_vad_16k.bin)";
        const string bad = "[SileroVad] bad weight file";
        // Changes a copy, so the shared weights stay intact for other tests.
        byte[] Edit(Action<byte[]> change)
        {
            var b = Weights.Value.ToArray();
            change(b);
            return b;
        }
        // Offset of tensor 3 (e0b, 128 values) element count.
        int e0bCount = 12 + 4 + 66048 * 4 + 4 + 49536 * 4;
        // e0bCount comes to 462356: the 12-byte header, then a count and its floats for tensors of
        // 66048 and 49536 values. Cutting two bytes after it leaves half a count. In the header,
        // the version sits at byte 4 and the tensor count at byte 8, both little-endian.
        return new()
        {
            { "missing", () => null, notFound },
            { "15 bytes", () => Weights.Value[..15], notFound },
            { "source throws", () => throw new IOException("disk gone"), notFound },
            { "header only", () => Weights.Value[..16], bad },
            { "wrong magic", () => Edit(b => b[0] = (byte)'X'), bad },
            { "version 2", () => Edit(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 2)), bad },
            { "14 tensors", () => Edit(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), 14)), bad },
            { "129 where 128 expected", () => Edit(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(e0bCount), 129)), bad },
            { "one byte short", () => Weights.Value[..^1], bad },
            { "cut inside a count", () => Weights.Value[..(e0bCount + 2)], bad },
        };
    }

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadWeightsFailLoadWithTheErrorLine(string what, Func<byte[]?> source, string error)
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var vad = new SileroVad(source);
            Assert.False(vad.Load(), what);
            Assert.False(vad.IsReady);
            Assert.Contains(error, sink.LinesAt(LogLevel.Error));
            // A detector without weights still accepts calls: it answers "not speech" and leaves
            // the probability at 0 instead of throwing.
            Assert.False(vad.Process(new float[512]));
            Assert.Equal(0f, vad.LastProbability);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void RandomlyDamagedWeightFilesNeverThrow()
    {
        var rng = new Random(5);
        for (int trial = 0; trial < 60; trial++)
        {
            // The upper bound is exclusive, so the + 1 lets the untouched full length occur;
            // length 0 occurs too, and the loop below then flips nothing. The range makes a copy,
            // so the flips do not reach the shared weights.
            var b = Weights.Value[..rng.Next(Weights.Value.Length + 1)];
            // Damage the header and tensor counts, where damage can change the parse.
            for (int k = 0; k < 3 && b.Length > 0; k++) b[rng.Next(Math.Min(b.Length, 64))] ^= (byte)(1 << rng.Next(8));
            // Null means rejected, which is a valid outcome here. If parsing succeeds, the tensors
            // must have the table's lengths, since the network relies on them.
            var parsed = SileroVad.ParseWeights(b);
            if (parsed != null) Assert.All(parsed.Zip(SileroVad.WeightTensors), p => Assert.Equal(p.Second.Count, p.First.Length));
        }
    }

    /// <summary>
    /// With silent input the carried samples are zeros as well, so only the recurrent state can
    /// make the second result differ. That also means this test cannot notice samples that survive
    /// a reset; the next one does.
    /// </summary>
    [Fact]
    public void ZeroFramesDependOnlyOnWeightsAndState()
    {
        using var vad = Loaded();
        var zeros = new float[512];
        vad.Process(zeros);
        float first = vad.LastProbability;
        vad.Process(zeros);
        float second = vad.LastProbability;
        Assert.NotEqual(first, second); // the LSTM state moved on
        vad.ResetState();
        Assert.Equal(0f, vad.LastProbability);
        vad.Process(zeros);
        Assert.Equal(first, vad.LastProbability);
    }

    /// <summary>
    /// Without a full reset, the last 64 samples of frame 30 would be placed in front of frame 31
    /// and change its probability compared with the fresh detector.
    /// </summary>
    [Fact]
    public void ResetStateAlsoForgetsTheCarriedOverSamples()
    {
        using var fresh = Loaded();
        using var reused = Loaded();
        var a = SpeechFrame(30);
        var b = SpeechFrame(31);
        reused.Process(a);
        reused.ResetState();
        reused.Process(b);
        fresh.Process(b);
        Assert.Equal(fresh.LastProbability, reused.LastProbability);
    }

    /// <summary>
    /// Running six frames in a row also checks the carried context: it must come from samples 448
    /// to 511, not from the end of the longer frame at 536 to 599.
    /// </summary>
    [Fact]
    public void LongFramesUseTheirFirst512Samples()
    {
        using var vad512 = Loaded();
        using var vad600 = Loaded();
        var speech = VadTestAudio.Speech();
        for (int f = 20; f < 26; f++)
        {
            // The 600-sample frame overlaps the next frame, so any use of samples past 512 would show.
            var frame600 = speech.AsSpan(f * 512, 600).ToArray();
            Assert.Equal(vad512.Process(speech.AsSpan(f * 512, 512)), vad600.Process(frame600));
            Assert.Equal(vad512.LastProbability, vad600.LastProbability);
        }
    }

    /// <summary>
    /// The twin never sees the bad calls. Equal results on the following frame show that they left
    /// the hidden state and carried samples alone, not just LastProbability.
    /// </summary>
    [Fact]
    public void ShortOrMissingFramesChangeNothing()
    {
        using var vad = Loaded();
        using var twin = Loaded();
        vad.Process(SpeechFrame(30));
        twin.Process(SpeechFrame(30));
        float p = vad.LastProbability;
        Assert.False(vad.Process(new float[511]));
        Assert.False(vad.Process((float[]?)null));
        Assert.Equal(p, vad.LastProbability);
        vad.Process(SpeechFrame(31));
        twin.Process(SpeechFrame(31));
        Assert.Equal(twin.LastProbability, vad.LastProbability);
    }

    [Fact]
    public void DisposedDetectorIsNotReady()
    {
        var vad = Loaded();
        vad.Dispose();
        Assert.False(vad.IsReady);
        Assert.False(vad.Process(SpeechFrame(30)));
        // Resetting after disposal must not throw.
        vad.ResetState();
    }

    [Fact]
    public void SpeechIsDetectedAndSilenceIsNot()
    {
        using var vad = Loaded();
        // ToList runs the detector once over the audio. Left lazy, each of the checks below would
        // push the frames through the stateful detector again.
        var decisions = VadTestAudio.Frames(VadTestAudio.Speech()).Select(f => vad.Process(f)).ToList();
        Assert.All(decisions.Take(10), Assert.False);             // 0.5 s of leading silence
        Assert.True(decisions.Skip(20).Take(40).Count(d => d) > 30); // inside the first sentence
        Assert.All(decisions.TakeLast(15), Assert.False);
    }

    [Fact]
    public void ProcessAllocatesNothing()
    {
        using var vad = Loaded();
        var frames = VadTestAudio.Frames(VadTestAudio.Speech()).Take(40).ToArray();
        // A warm-up pass takes one-time allocations out of the measurement. The frames are already
        // in an array, so enumerating them allocates nothing either, and both the array and the
        // span overload are measured.
        foreach (var f in frames) vad.Process(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var f in frames) vad.Process(f);
        foreach (var f in frames) vad.Process(f.AsSpan());
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
