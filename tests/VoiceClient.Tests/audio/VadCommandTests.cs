/*
 * Runs the vad command in-process on WAV files and checks its printed output. The command prints a
 * time and probability per frame, followed by "segment start end" lines, which Segments turns into
 * number pairs. The tests cover that format, other sample rates and channel counts, the energy
 * fallback and a damaged file.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using VoiceClient.Engine.Audio;
using VoiceClient.Tool;

namespace VoiceClient.Tests.Audio;

[Collection("Engine")] // vctl replaces the log sinks
public class VadCommandTests
{
    private static (int Code, string[] Out, string Err) Vctl(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, new ToolIO { Out = o, Err = e });
        return (code, o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), e.ToString());
    }

    /// <summary>
    /// Parses with the invariant culture, so a machine that writes decimal commas reads the same
    /// numbers.
    /// </summary>
    private static List<(double Start, double End)> Segments(string[] lines) => lines
        .Where(l => l.StartsWith("segment ", StringComparison.Ordinal))
        .Select(l => l.Split(' '))
        .Select(p => (double.Parse(p[1], CultureInfo.InvariantCulture), double.Parse(p[2], CultureInfo.InvariantCulture)))
        .ToList();

    [Fact]
    public void PrintsOneLinePerFrameThenTheSegments()
    {
        string path = VadTestAudio.FixturePath("speech_16k.wav");
        var (code, lines, _) = Vctl("vad", path);
        Assert.Equal(0, code);
        // Integer division drops a last partial frame, for which no line is expected.
        int frames = VadTestAudio.Speech().Length / 512;
        var frameLines = lines.TakeWhile(l => !l.StartsWith("segment", StringComparison.Ordinal)).ToArray();
        Assert.Equal(frames, frameLines.Length);
        Assert.All(frameLines, l => Assert.Matches(new Regex(@"^\d+\.\d{3} [01]\.\d{4}$"), l));
        // The time is where the frame starts: the second one begins at 512 / 16000 = 0.032 s.
        Assert.Equal("0.032", frameLines[1].Split(' ')[0]);

        var segments = Segments(lines);
        Assert.Equal(2, segments.Count);
        // Sentences start after 0.5 s and about 4.3 s; each end comes 22 frames after the speech stops.
        Assert.InRange(segments[0].Start, 0.45, 0.65);
        Assert.InRange(segments[1].Start, 4.2, 4.45);
        Assert.InRange(segments[0].End, segments[0].Start + 2, segments[1].Start);
        Assert.InRange(segments[1].End, segments[1].Start + 2, frames * 0.032);
        // Frame and segment lines must account for the whole output, so a stray extra line fails
        // here.
        Assert.Equal(lines.Length, frames + segments.Count);
    }

    [Fact]
    public void OtherRatesAndChannelsGiveTheSameSegments()
    {
        var speech = VadTestAudio.Speech();
        var up = WavFile.Resample(speech, 16000, 44100);
        var stereo = new float[up.Length * 2];
        // Both channels carry the same signal, so mixing them down by average or picking one gives
        // the same mono audio.
        for (int i = 0; i < up.Length; i++) { stereo[2 * i] = up[i]; stereo[2 * i + 1] = up[i]; }
        string dir = Directory.CreateTempSubdirectory("vad").FullName;
        try
        {
            string path = Path.Combine(dir, "stereo.wav");
            File.WriteAllBytes(path, WavTestFiles.Pcm(stereo, 2, 44100, 32, isFloat: true));
            // The expected segments come from the command itself on the 16 kHz file, so this
            // checks agreement between formats, not absolute times.
            var expected = Segments(Vctl("vad", VadTestAudio.FixturePath("speech_16k.wav")).Out);
            var actual = Segments(Vctl("vad", path).Out);
            Assert.Equal(expected.Count, actual.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                // Resampling may shift a boundary by a frame or two; two frames are 0.064 s, and
                // the rest absorbs rounding in the printed times.
                Assert.InRange(actual[i].Start, expected[i].Start - 0.065, expected[i].Start + 0.065);
                Assert.InRange(actual[i].End, expected[i].End - 0.065, expected[i].End + 0.065);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void MissingWeightsFallBackToEnergy()
    {
        // Missing weights are not an error: the exit code stays 0, a notice goes to the error
        // stream and segments are still found.
        var (code, lines, err) = Vctl("vad", VadTestAudio.FixturePath("speech_16k.wav"), "--weights", "/nonexistent/w.bin");
        Assert.Equal(0, code);
        Assert.Contains("energy detector", err);
        Assert.NotEmpty(Segments(lines));
    }

    [Fact]
    public void BadWavFileIsOneLineError()
    {
        string dir = Directory.CreateTempSubdirectory("vad").FullName;
        try
        {
            string path = Path.Combine(dir, "cut.wav");
            // Keeps the 44-byte header and 957 bytes of data while the header still declares the
            // full length. The command must notice before it prints any frame line.
            File.WriteAllBytes(path, File.ReadAllBytes(VadTestAudio.FixturePath("speech_16k.wav"))[..1001]);
            var (code, lines, err) = Vctl("vad", path);
            Assert.Equal(1, code);
            Assert.Empty(lines);
            Assert.Equal($"vad: {path}: truncated WAV file: data chunk declares 260154 bytes, 957 present", err.TrimEnd());
        }
        finally { Directory.Delete(dir, true); }
    }
}
