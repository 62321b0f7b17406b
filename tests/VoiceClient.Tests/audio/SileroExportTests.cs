/*
 * Checks the silero-export command and the weight extraction beneath it against the ONNX fixture.
 * Two tests go through Vctl, which runs the tool's entry point in-process and returns its exit
 * code and captured output; the third hands broken bytes straight to SileroVadOnnx.ExtractWeights.
 * Exported files go to a temporary folder that a finally block deletes even when an assertion
 * fails.
 */
using VoiceClient.Audio;
using VoiceClient.Tool;

namespace VoiceClient.Tests.Audio;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, so swapped sinks cannot
/// disturb the others that share this name.
/// </summary>
[Collection("Engine")] // vctl replaces the log sinks
public class SileroExportTests
{
    private static (int Code, string Out, string Err) Vctl(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, new ToolIO { Out = o, Err = e });
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void ExportWritesTheWeightFile()
    {
        string dir = Directory.CreateTempSubdirectory("silero").FullName;
        try
        {
            // The "sub" folder does not exist yet, so the command has to create it.
            string output = Path.Combine(dir, "sub", "silero_vad_16k.bin");
            var (code, stdout, _) = Vctl("silero-export", "--onnx", SileroOnnxReference.ModelPath, "--out", output);
            Assert.Equal(0, code);
            // The size is a 12-byte header, 15 four-byte counts and 309633 four-byte floats: 12 +
            // 60 + 1238532.
            Assert.Contains("15 tensors, 1238604 bytes", stdout);
            Assert.Equal(File.ReadAllBytes(VadTestAudio.WeightsPath), File.ReadAllBytes(output));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ExportRejectsOtherFilesWithOneLine()
    {
        string dir = Directory.CreateTempSubdirectory("silero").FullName;
        try
        {
            string wav = Path.Combine(dir, "x.onnx");
            File.WriteAllBytes(wav, File.ReadAllBytes(VadTestAudio.FixturePath("speech_16k.wav")));
            var (code, _, err) = Vctl("silero-export", "--onnx", wav, "--out", Path.Combine(dir, "o.bin"));
            Assert.Equal(1, code);
            // TrimEnd drops the final newline, which would otherwise split off a second, empty
            // piece.
            Assert.Single(err.TrimEnd().Split('\n'));
            Assert.StartsWith("silero-export: ", err);
            Assert.False(File.Exists(Path.Combine(dir, "o.bin")));
            Assert.Equal(1, Vctl("silero-export", "--onnx", Path.Combine(dir, "none.onnx"), "--out", "o.bin").Code);
            Assert.Equal(1, Vctl("silero-export").Code);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TruncatedOrDamagedModelsFailCleanly()
    {
        var onnx = File.ReadAllBytes(SileroOnnxReference.ModelPath);
        var rng = new Random(9);
        // Even trials only cut the model at a random length; odd ones also overwrite 20 random
        // bytes. Tensors of the expected lengths and InvalidDataException both pass, while another
        // exception type fails the test.
        for (int trial = 0; trial < 25; trial++)
        {
            var b = onnx[..rng.Next(onnx.Length)];
            if (trial % 2 == 1) for (int k = 0; k < 20; k++) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            try
            {
                var tensors = SileroVadOnnx.ExtractWeights(b);
                Assert.All(tensors.Zip(SileroVad.WeightTensors), p => Assert.Equal(p.Second.Count, p.First.Length));
            }
            catch (InvalidDataException) { }
        }
    }
}
