/*
 * Tests how VadProcessor chooses between the Silero network and an RMS energy detector, and how
 * each treats its frames. Initialize makes the choice from the weight source: valid weights give
 * neural mode, anything else falls back to energy. Energy returns a processor in fallback mode,
 * and Level builds frames of known loudness for it. The neural tests use speech frames and compare
 * with a separate SileroVad or with an earlier pass.
 */
using VoiceClient.Audio;
using VoiceClient.Engine;

namespace VoiceClient.Tests.Audio;

[Collection("Engine")]
public class VadProcessorTests
{
    private static byte[] Weights() => File.ReadAllBytes(VadTestAudio.WeightsPath);

    /// <summary>A square wave: its RMS is its amplitude.</summary>
    private static float[] Level(float rms, int length = 512) => Enumerable.Range(0, length).Select(i => i % 2 == 0 ? rms : -rms).ToArray();

    /// <summary>
    /// A source that returns null makes the weights fail to load, which leads to energy mode.
    /// </summary>
    private static VadProcessor Energy()
    {
        var vad = new VadProcessor(() => null);
        vad.Initialize();
        return vad;
    }

    /// <summary>
    /// The expected probability is ten times the RMS, capped at 1: 0.07 gives 0.7 and 0.2 gives 1.
    /// The cases place the speech threshold at or above 0.05 and below 0.07.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, 0.5f)]
    [InlineData(0.07f, true, 0.7f)]
    [InlineData(0.2f, true, 1f)]
    [InlineData(0f, false, 0f)]
    public void EnergyModeThresholdsRms(float rms, bool speech, float probability)
    {
        using var vad = Energy();
        Assert.False(vad.IsNeural);
        Assert.Equal(speech, vad.ProcessFrame(Level(rms)));
        Assert.Equal(probability, vad.LastProbability, 5);
    }

    [Fact]
    public void EnergyModeTakesAnyFrameLength()
    {
        using var vad = Energy();
        Assert.True(vad.ProcessFrame(Level(0.1f, 960)));
        // The level is above the threshold and the RMS of the square wave stays 0.1 at an odd
        // length too, so only length handling is tested.
        Assert.True(vad.ProcessFrame(Level(0.1f, 3)));
    }

    [Fact]
    public void MissingOrEmptyFramesAreNotSpeech()
    {
        using var vad = Energy();
        vad.ProcessFrame(Level(0.07f));
        Assert.False(vad.ProcessFrame((float[]?)null));
        Assert.False(vad.ProcessFrame(Array.Empty<float>()));
        // The value is still that of the 0.07 frame, so a missing or empty frame does not reset
        // it.
        Assert.Equal(0.7f, vad.LastProbability, 5);
    }

    [Fact]
    public void InitializeLogsWhichDetectorIsUsed()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            using var neural = new VadProcessor(Weights);
            neural.Initialize();
            Assert.True(neural.IsNeural);
            Assert.Contains("[VadProcessor] Silero VAD ready (threshold 0.5)", sink.Lines);
            // Removes the first processor's lines, because the checks below expect exactly one
            // error and one warning.
            sink.Clear();

            // 100 bytes are enough to get past the "not found" check, so the failure comes from
            // the content.
            using var fallback = new VadProcessor(() => new byte[100]);
            fallback.Initialize();
            Assert.False(fallback.IsNeural);
            Assert.Equal(new[] { "[SileroVad] bad weight file" }, sink.LinesAt(LogLevel.Error));
            Assert.Equal(new[] { "[VadProcessor] Silero load failed — energy VAD fallback" }, sink.LinesAt(LogLevel.Warning));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Stricter than SileroVad itself, which uses the first 512 samples of a longer frame. The
    /// audio comes from inside the speech, and a probability still at 0 shows that neither the
    /// network nor the energy detector judged it.
    /// </summary>
    [Theory]
    [InlineData(511)]
    [InlineData(513)]
    [InlineData(600)]
    public void NeuralModeRejectsFramesThatAreNot512Samples(int length)
    {
        using var vad = new VadProcessor(Weights);
        vad.Initialize();
        var loud = VadTestAudio.Speech().AsSpan(30 * 512, length).ToArray();
        Assert.False(vad.ProcessFrame(loud));
        Assert.Equal(0f, vad.LastProbability);
    }

    [Fact]
    public void NeuralModeFollowsTheNetwork()
    {
        using var vad = new VadProcessor(Weights);
        vad.Initialize();
        using var silero = new SileroVad(Weights);
        silero.Load();
        // Both detectors start fresh and see the same 60 frames in the same order, so their
        // results must be exactly equal.
        foreach (var frame in VadTestAudio.Frames(VadTestAudio.Speech()).Take(60))
        {
            Assert.Equal(silero.Process(frame), vad.ProcessFrame(frame));
            Assert.Equal(silero.LastProbability, vad.LastProbability);
        }
    }

    [Fact]
    public void ClearingIsNeuralSwitchesToEnergy()
    {
        using var vad = new VadProcessor(Weights);
        vad.Initialize();
        // The flag can be cleared after loading, and the next frame is then judged by energy; an
        // RMS of 0.3 would give 3 and is capped at 1.
        vad.IsNeural = false;
        Assert.True(vad.ProcessFrame(Level(0.3f)));
        Assert.Equal(1f, vad.LastProbability);
    }

    [Fact]
    public void ResetStateClearsProbabilityAndNetworkState()
    {
        using var vad = new VadProcessor(Weights);
        vad.Initialize();
        var frames = VadTestAudio.Frames(VadTestAudio.Speech()).Skip(20).Take(3).ToArray();
        vad.ProcessFrame(frames[0]);
        vad.ProcessFrame(frames[1]);
        float afterTwo = vad.LastProbability;
        vad.ResetState();
        Assert.Equal(0f, vad.LastProbability);
        // Repeats the same two frames. Had the network kept its state, this pass would start from
        // a different point and end on another probability.
        vad.ProcessFrame(frames[0]);
        vad.ProcessFrame(frames[1]);
        Assert.Equal(afterTwo, vad.LastProbability);
    }

    [Fact]
    public void DisposeDropsTheNetwork()
    {
        var vad = new VadProcessor(Weights);
        vad.Initialize();
        vad.Dispose();
        Assert.False(vad.IsNeural);
        // Setting the flag alone does not bring neural mode back; ProcessFrame must cope with a
        // set flag and no network without throwing.
        vad.IsNeural = true; // no network left: energy decides
        Assert.True(vad.ProcessFrame(Level(0.3f)));
    }
}
