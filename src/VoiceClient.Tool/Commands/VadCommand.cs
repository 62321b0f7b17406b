using System.Globalization;
using VoiceClient.Audio;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// Runs the capture path's detector over a WAV file: one "TIME PROB" line per 32 ms frame, then one
/// "segment START END" line per utterance (START: start of the frame that raised speech start; END: end of
/// the frame that raised speech end after 22 silent frames, or the end of the audio).
/// </summary>
public sealed class VadCommand : IToolCommand
{
    public string Name => "vad";
    public string Usage => "vad FILE.wav [--weights FILE]   speech probability per 32 ms frame, then the speech segments";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (args.Positional.Count != 1) return io.Fail("usage: vctl " + Usage);
        string path = args.Positional[0];
        if (!WavFile.TryRead(path, out var wav, out string error)) return io.Fail($"vad: {path}: {error}");
        float[] audio = WavFile.ToMono16k(wav!);

        string? weights = args.Get("weights");
        Func<byte[]?> source = weights == null ? SileroVad.FindWeights : () => File.Exists(weights) ? File.ReadAllBytes(weights) : null;
        using var vad = new VadProcessor(source);
        vad.Initialize();
        if (!vad.IsNeural) io.Err.WriteLine("vad: no usable Silero weights, energy detector in use");

        var tracker = new VadSpeechTracker();
        var inv = CultureInfo.InvariantCulture;
        var segments = new List<(double Start, double End)>();
        double start = -1;
        const int frame = SileroVad.FrameSize;
        const double frameSeconds = (double)frame / WavFile.PipelineRate;
        int frames = audio.Length / frame;
        for (int i = 0; i < frames; i++)
        {
            bool speech = vad.ProcessFrame(audio.AsSpan(i * frame, frame));
            double time = i * frameSeconds;
            io.Out.WriteLine(string.Format(inv, "{0:0.000} {1:0.0000}", time, vad.LastProbability));
            switch (tracker.Update(speech, vad.IsNeural, isAiSpeaking: false, double.PositiveInfinity))
            {
                case VadEvent.SpeechStart:
                    start = time;
                    break;
                case VadEvent.SpeechEnd:
                    segments.Add((start, time + frameSeconds));
                    start = -1;
                    break;
            }
        }
        if (start >= 0) segments.Add((start, frames * frameSeconds));
        foreach (var (s, e) in segments) io.Out.WriteLine(string.Format(inv, "segment {0:0.000} {1:0.000}", s, e));
        return 0;
    }
}
