using System.Diagnostics;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Tests.E2e;

/// <summary>
/// The virtual microphone's signal: a faint hiss (so that no two encoded packets are alike) plus the clips a
/// test says, each placed at the wall-clock moment it was said. Recordings restart their sample count at
/// zero; the signal maps it back to the rig's clock at each start. Filled on the capture thread.
/// </summary>
public sealed class ScriptedMicrophone : MicrophoneSignal
{
    private const float HissAmplitude = 2e-4f;
    private readonly object gate = new();
    private readonly Stopwatch clock;
    private readonly List<(double At, float[] Samples)> clips = new();
    private readonly Random hiss = new(1234);
    private double recordingStart;
    private int rate = 16000;

    public ScriptedMicrophone(Stopwatch clock) => this.clock = clock;

    public override void Prepare(int frequency)
    {
        lock (gate)
        {
            rate = frequency;
            recordingStart = clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>Starts saying a 16 kHz clip now (or after a delay); returns when it will have ended, on the rig's clock.</summary>
    public double Say(float[] clip, double delaySeconds = 0)
    {
        lock (gate)
        {
            double at = clock.Elapsed.TotalSeconds + delaySeconds;
            clips.Add((at, clip));
            return at + clip.Length / 16000.0;
        }
    }

    /// <summary>The end of everything said so far, on the rig's clock.</summary>
    public double SpeechEndsAt
    {
        get { lock (gate) return clips.Count == 0 ? 0 : clips.Max(c => c.At + c.Samples.Length / 16000.0); }
    }

    public bool IsSpeaking => clock.Elapsed.TotalSeconds < SpeechEndsAt;

    public override void Fill(Span<float> dst, long position)
    {
        lock (gate)
        {
            for (int i = 0; i < dst.Length; i++) dst[i] = (float)(hiss.NextDouble() * 2 - 1) * HissAmplitude;
            double from = recordingStart + position / (double)rate;
            foreach (var (at, samples) in clips)
            {
                // The clips are 16 kHz; the recording runs at 16 kHz too (the capture rate).
                long offset = (long)Math.Round((from - at) * rate);
                for (int i = 0; i < dst.Length; i++)
                {
                    long k = offset + i;
                    if (k >= 0 && k < samples.Length) dst[i] += samples[k];
                }
            }
            clips.RemoveAll(c => c.At + c.Samples.Length / 16000.0 < from - 5);
        }
    }
}

/// <summary>Speech cut from the fixture recording (two utterances with a pause between them).</summary>
public static class SpeechClips
{
    private static readonly Lazy<float[]> recording = new(() =>
        WavFile.ToMono16k(WavFile.Read(Path.Combine(AppContext.BaseDirectory, "fixtures", "speech_16k.wav"))));

    public static float[] Recording => recording.Value;

    /// <summary>Samples between two times of the recording (its speech runs 0.54–3.39 s and 4.35–7.33 s), scaled to a level.</summary>
    public static float[] Cut(double fromSeconds, double toSeconds, double gainDb = 0)
    {
        var r = Recording;
        int a = Math.Clamp((int)(fromSeconds * 16000), 0, r.Length);
        int b = Math.Clamp((int)(toSeconds * 16000), a, r.Length);
        float g = (float)Math.Pow(10, gainDb / 20);
        var clip = new float[b - a];
        for (int i = 0; i < clip.Length; i++) clip[i] = r[a + i] * g;
        return clip;
    }

    /// <summary>About 1.2 s of speech from the first utterance.</summary>
    public static float[] Short => Cut(0.50, 1.70);
    /// <summary>About 1.2 s of speech from the second utterance.</summary>
    public static float[] Other => Cut(4.30, 5.50);
    /// <summary>
    /// Two seconds of the first utterance 24 dB quieter (its loudest 20 ms near -38 dBFS): what an echo leaking
    /// past cancellation sounds like. The detector, which has just heard the user at full level, takes about a
    /// second of it to call it speech; a shorter or fainter clip is heard only some of the time.
    /// </summary>
    public static float[] Faint => Cut(0.50, 2.50, -24);
}
