using VoiceClient.Engine.Audio;

namespace VoiceClient.Tests.Audio;

/// <summary>Test signals at 16 kHz: the spoken fixture, silence, noise and speech in noise. Deterministic.</summary>
public static class VadTestAudio
{
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    public static string WeightsPath => Path.Combine(AppContext.BaseDirectory, "assets", "silero_vad_16k.bin");

    /// <summary>Two English sentences (espeak-ng), 0.5 s silence before, 1.2 s between and after.</summary>
    public static float[] Speech() => WavFile.ToMono16k(WavFile.Read(FixturePath("speech_16k.wav")));

    public static float[] Silence(int samples) => new float[samples];

    /// <summary>White noise plus a slow hum, roughly -30 dBFS.</summary>
    public static float[] Noise(int samples, int seed = 7)
    {
        var rng = new Random(seed);
        var x = new float[samples];
        for (int i = 0; i < samples; i++)
            x[i] = 0.03f * (float)(rng.NextDouble() * 2 - 1) + 0.01f * MathF.Sin(2 * MathF.PI * 50 * i / 16000f);
        return x;
    }

    /// <summary>The speech fixture under noise at about 5 dB SNR.</summary>
    public static float[] NoisySpeech(int seed = 11)
    {
        var speech = Speech();
        var noise = Noise(speech.Length, seed);
        var x = new float[speech.Length];
        for (int i = 0; i < x.Length; i++) x[i] = speech[i] + 2.5f * noise[i];
        return x;
    }

    public static IEnumerable<float[]> Frames(float[] signal, int size = 512)
    {
        for (int i = 0; i + size <= signal.Length; i += size) yield return signal.AsSpan(i, size).ToArray();
    }
}
