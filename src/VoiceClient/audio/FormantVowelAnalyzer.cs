namespace VoiceClient.Audio;

/// <summary>The five mouth vowels the face shows (VRM's aa, ih, ou, ee, oh).</summary>
public enum Vowel { Aa = 0, Ih = 1, Ou = 2, Ee = 3, Oh = 4 }

/// <summary>
/// Which vowel the speech being played sounds like, from the energies of a bank of band-pass filters over
/// 200 … 3400 Hz: the strongest band of the first-formant range and of the second-formant range above it
/// are compared with each vowel's formant pair, and the closeness becomes a weight per vowel (they add up
/// to one). Fed with the decoded 16 kHz blocks at the point where the playback loudness is measured, so it
/// keeps in step with the sound as the loudness does. Fixed buffers: nothing is allocated per block.
/// Main thread only (the decode pump).
/// </summary>
public sealed class FormantVowelAnalyzer
{
    public const int SampleRate = 16000;
    public const int Bands = 24;
    public const float LowHz = 200f, HighHz = 3400f;

    /// <summary>Formant pairs (F1, F2) in Hz of each vowel, in <see cref="Vowel"/> order.</summary>
    internal static readonly (float F1, float F2)[] Targets = { (760, 1250), (300, 2250), (340, 900), (480, 1900), (520, 880) };
    private const float Sigma1 = 0.28f, Sigma2 = 0.22f;
    /// <summary>Blocks quieter than this (RMS after pre-emphasis) keep the previous estimate.</summary>
    private const float Silence = 0.004f;

    private readonly float[] centre = new float[Bands];
    private readonly float[] b0 = new float[Bands], b2 = new float[Bands], a1 = new float[Bands], a2 = new float[Bands];
    private readonly float[] z1 = new float[Bands], z2 = new float[Bands];
    private readonly float[] energy = new float[Bands];
    /// <summary>Band energies with the pre-emphasis taken out again: the first formant shows best without it.</summary>
    private readonly float[] raw = new float[Bands];
    private readonly float[] emphasis = new float[Bands];
    private readonly float[] weights = new float[5];
    private readonly float[] fresh = new float[5];
    private float previous;

    /// <summary>The shared analyser fed by playback; the face drivers read it.</summary>
    public static FormantVowelAnalyzer Playback { get; } = new();

    public FormantVowelAnalyzer()
    {
        float ratio = MathF.Pow(HighHz / LowHz, 1f / (Bands - 1));
        const float q = 4.5f;
        for (int k = 0; k < Bands; k++)
        {
            float f = LowHz * MathF.Pow(ratio, k);
            centre[k] = f;
            // Band-pass biquad, 0 dB peak gain.
            float w = 2 * MathF.PI * f / SampleRate, alpha = MathF.Sin(w) / (2 * q), a0 = 1 + alpha;
            b0[k] = alpha / a0; b2[k] = -alpha / a0;
            a1[k] = -2 * MathF.Cos(w) / a0; a2[k] = (1 - alpha) / a0;
            emphasis[k] = 1 + 0.94f * 0.94f - 2 * 0.94f * MathF.Cos(w);
        }
        Reset();
    }

    /// <summary>Current weight of each vowel, in <see cref="Vowel"/> order (sum 1).</summary>
    public ReadOnlySpan<float> Weights => weights;
    public float Weight(Vowel v) => weights[(int)v];
    /// <summary>Estimated first and second formant of the last voiced block, Hz.</summary>
    public float F1 { get; private set; }
    public float F2 { get; private set; }
    /// <summary>Blocks analysed since the last reset.</summary>
    public int Blocks { get; private set; }

    public Vowel Strongest
    {
        get
        {
            int best = 0;
            for (int i = 1; i < 5; i++) if (weights[i] > weights[best]) best = i;
            return (Vowel)best;
        }
    }

    /// <summary>Back to the open vowel with clear filter state.</summary>
    public void Reset()
    {
        Array.Clear(z1); Array.Clear(z2);
        Array.Clear(weights);
        weights[(int)Vowel.Aa] = 1;
        previous = 0;
        F1 = F2 = 0;
        Blocks = 0;
    }

    /// <summary>Analyses one block of 16 kHz samples (−1 … 1) and moves the weights toward what it heard.</summary>
    public void Process(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return;
        Array.Clear(energy);
        double power = 0;
        float prev = previous;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) s = 0;
            // Pre-emphasis flattens the voice's falling spectrum so the second formant stands out.
            float x = s - 0.94f * prev;
            prev = s;
            power += x * x;
            for (int k = 0; k < Bands; k++)
            {
                float y = b0[k] * x + z1[k];
                z1[k] = -a1[k] * y + z2[k];
                z2[k] = b2[k] * x - a2[k] * y;
                energy[k] += y * y;
            }
        }
        previous = prev;
        for (int k = 0; k < Bands; k++) if (!float.IsFinite(z1[k]) || !float.IsFinite(z2[k])) { z1[k] = z2[k] = 0; energy[k] = 0; }
        Blocks++;
        if (Math.Sqrt(power / samples.Length) < Silence) return;

        for (int k = 0; k < Bands; k++) raw[k] = energy[k] / emphasis[k];
        float f1 = Centroid(raw, 200f, 1000f);
        float f2 = Peak(energy, MathF.Max(f1 * 1.45f, 650f), 3000f);
        if (f1 <= 0 || f2 <= 0) return;
        F1 = f1; F2 = f2;
        float sum = 0;
        for (int v = 0; v < 5; v++)
        {
            float d1 = MathF.Log(f1 / Targets[v].F1) / Sigma1, d2 = MathF.Log(f2 / Targets[v].F2) / Sigma2;
            fresh[v] = MathF.Exp(-0.5f * (d1 * d1 + d2 * d2));
            sum += fresh[v];
        }
        if (sum < 1e-6f) return;
        // Half a block's way toward the new estimate: quick enough for syllables, calm over noise.
        for (int v = 0; v < 5; v++) weights[v] += (fresh[v] / sum - weights[v]) * 0.6f;
    }

    /// <summary>
    /// Energy-weighted (log-frequency) centre of the bands between lo and hi within 6 dB of the strongest: a
    /// high voice puts its harmonics on both sides of the first formant, and the centre lies between them.
    /// </summary>
    private float Centroid(float[] energy, float lo, float hi)
    {
        float top = 0;
        for (int k = 0; k < Bands; k++) if (centre[k] >= lo && centre[k] <= hi) top = MathF.Max(top, energy[k]);
        if (top <= 0) return 0;
        double sum = 0, weighted = 0;
        for (int k = 0; k < Bands; k++)
            if (centre[k] >= lo && centre[k] <= hi && energy[k] >= top * 0.25f) { sum += energy[k]; weighted += energy[k] * Math.Log(centre[k]); }
        return (float)Math.Exp(weighted / sum);
    }

    /// <summary>Frequency of the strongest band between lo and hi, refined between its neighbours; 0 when none.</summary>
    private float Peak(float[] energy, float lo, float hi)
    {
        int best = -1;
        for (int k = 0; k < Bands; k++)
            if (centre[k] >= lo && centre[k] <= hi && (best < 0 || energy[k] > energy[best])) best = k;
        if (best < 0 || energy[best] <= 0) return 0;
        if (best == 0 || best == Bands - 1) return centre[best];
        double l = Math.Log(energy[best - 1] + 1e-12), c = Math.Log(energy[best] + 1e-12), r = Math.Log(energy[best + 1] + 1e-12);
        double den = l - 2 * c + r;
        double off = den < 0 ? Math.Clamp(0.5 * (l - r) / den, -0.5, 0.5) : 0;
        return (float)(centre[best] * Math.Pow(HighHz / LowHz, off / (Bands - 1)));
    }
}
