/*
 * Converts a WAV file to Ogg Opus by reading it, bringing it to 16 kHz mono and encoding it
 * entirely in memory. The output file is written only once the complete encoding exists.
 */
using VoiceClient.Audio;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Tool.Commands;

/// <summary>Encodes a WAV file (any PCM rate and channels, converted to 16 kHz mono) as Ogg Opus with the uplink's settings.</summary>
public sealed class OpusEncodeCommand : IToolCommand
{
    public string Name => "opus-encode";
    public string Usage => "opus-encode IN.wav OUT.opus   16 kHz mono Ogg Opus, VoIP, 32 kbit/s, 60 ms frames";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (args.Positional.Count != 2) return io.Fail("usage: vctl " + Usage);
        string input = args.Positional[0], output = args.Positional[1];
        if (!WavFile.TryRead(input, out var wav, out string error)) return io.Fail($"opus-encode: {input}: {error}");
        var samples = WavFile.ToMono16k(wav!);
        byte[] file = OggOpusFiles.Encode(samples);
        try { File.WriteAllBytes(output, file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return io.Fail($"opus-encode: cannot write {output}: {e.Message}"); }
        // The length is that of the converted audio, whatever the input's rate: 8000 mono samples
        // print as 0.50 s.
        io.Out.WriteLine($"{output}: {samples.Length / 16000.0:0.00} s, {file.Length} bytes");
        return 0;
    }
}
