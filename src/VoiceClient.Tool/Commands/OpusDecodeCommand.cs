/*
 * Converts an Ogg Opus file to WAV in three stages, read, decode and write, each with its own
 * error message. Decoding finishes before the output is opened, so unreadable or malformed input
 * leaves an existing output file untouched.
 */
using VoiceClient.Audio;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Tool.Commands;

/// <summary>Decodes an Ogg Opus file to 16-bit PCM WAV (at the stream's input rate, or --rate).</summary>
public sealed class OpusDecodeCommand : IToolCommand
{
    public string Name => "opus-decode";
    public string Usage => "opus-decode IN.opus OUT.wav [--rate 8000|12000|16000|24000|48000]";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (args.Positional.Count != 2) return io.Fail("usage: vctl " + Usage);
        string input = args.Positional[0], output = args.Positional[1];
        // Zero is passed to the decoder when no rate is given; the rate actually used comes back
        // in the decoded result.
        int rate = 0;
        if (args.Has("rate") && (!args.TryGetInt("rate", out rate) || rate is not (8000 or 12000 or 16000 or 24000 or 48000)))
            return io.Fail("opus-decode: --rate must be 8000, 12000, 16000, 24000 or 48000");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(input); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return io.Fail($"opus-decode: cannot read {input}: {e.Message}"); }
        OggOpusFiles.Decoded decoded;
        try { decoded = OggOpusFiles.Decode(bytes, rate); }
        catch (OggFormatException e) { return io.Fail($"opus-decode: {input}: {e.Message}"); }
        try
        {
            // The writer is disposed inside the try, so an I/O error while closing is also
            // reported as a write failure.
            using var w = new WavStreamWriter(output, decoded.SampleRate, decoded.Channels);
            w.Write(decoded.Samples);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return io.Fail($"opus-decode: cannot write {output}: {e.Message}"); }
        if (decoded.CorruptPackets > 0) io.Err.WriteLine($"opus-decode: {decoded.CorruptPackets} corrupt packets skipped");
        // Samples counts all channels together: 96000 samples in 2 channels are 48000 per channel,
        // or 1.00 s at 48000 Hz.
        io.Out.WriteLine($"{output}: {decoded.Samples.Length / decoded.Channels / (double)decoded.SampleRate:0.00} s at {decoded.SampleRate} Hz, {decoded.Channels} ch");
        return 0;
    }
}
