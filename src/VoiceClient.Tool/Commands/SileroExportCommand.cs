using VoiceClient.Audio;

namespace VoiceClient.Tool.Commands;

/// <summary>Writes silero_vad_16k.bin from the published Silero VAD v5 ONNX model.</summary>
public sealed class SileroExportCommand : IToolCommand
{
    public string Name => "silero-export";
    public string Usage => "silero-export --onnx FILE --out FILE   write the VAD weight file from the Silero VAD v5 ONNX model";

    public int Run(ToolArgs args, ToolIO io)
    {
        string? onnxPath = args.Get("onnx");
        string? outPath = args.Get("out");
        if (string.IsNullOrEmpty(onnxPath) || string.IsNullOrEmpty(outPath)) return io.Fail("usage: vctl " + Usage);
        if (!File.Exists(onnxPath)) return io.Fail($"silero-export: {onnxPath}: no such file");

        float[][] tensors;
        try
        {
            tensors = SileroVadOnnx.ExtractWeights(File.ReadAllBytes(onnxPath));
        }
        catch (InvalidDataException e)
        {
            return io.Fail($"silero-export: {onnxPath}: {e.Message}");
        }
        byte[] file = SileroVad.EncodeWeights(tensors);
        string full = Path.GetFullPath(outPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, file);
        io.Out.WriteLine($"wrote {outPath}: {tensors.Length} tensors, {file.Length} bytes");
        return 0;
    }
}
