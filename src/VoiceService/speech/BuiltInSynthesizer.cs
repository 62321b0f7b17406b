/*
 * Walks the text once from left to right, appending 16 kHz mono samples to one list, and scales
 * the finished list at the end. Character codes alone pick the vowel, tone and noise onset, so
 * equal input gives equal audio. Each call builds its own oscillator and filter state, which runs
 * on from syllable to syllable and is not shared between calls. Filter coefficients must be set
 * before samples are stepped through them.
 */
namespace VoiceService;

/// <summary>
/// A small formant synthesiser that needs nothing installed. It does not speak words: it turns each
/// syllable of the text (one per Chinese character, a few per Latin word) into a voiced sound with a
/// tone contour, so playback, captions and lip sync see speech-like audio with a syllable rhythm.
/// Deterministic for a given text and voice.
/// </summary>
public sealed class BuiltInSynthesizer : ISpeechSynthesizer
{
    private const int Rate = 16000;
    // Vowel formants (F1, F2) in Hz: a, o, e, i, u.
    private static readonly (double F1, double F2)[] Vowels = { (800, 1300), (500, 900), (550, 1700), (300, 2300), (330, 800) };

    public IReadOnlyList<string> Voices { get; } = new[] { SettingsCatalog.DefaultVoice, "xiaobai.WAV" };

    public short[] Synthesize(string text, string voice, CancellationToken cancel)
    {
        // Any other voice name, known or not, gets the higher pitch rather than an error.
        double baseF0 = voice == "xiaobai.WAV" ? 125 : 230;
        var output = new List<short>(text.Length * 4000);
        var synth = new Voice(baseF0);
        int i = 0;
        while (i < text.Length)
        {
            cancel.ThrowIfCancellationRequested();
            char c = text[i];
            if (IsCjk(c))
            {
                synth.Syllable(output, c, 0.21);
                i++;
            }
            else if (char.IsLetterOrDigit(c))
            {
                // The run stops at a Chinese character because char.IsLetterOrDigit is true for
                // those too. "hello" has 5 letters, so (5 + 2) / 3 = 2 syllables, seeded by 'h'
                // and the second 'l'.
                int start = i;
                while (i < text.Length && char.IsLetterOrDigit(text[i]) && !IsCjk(text[i])) i++;
                int letters = i - start;
                int syllables = char.IsDigit(c) ? letters : Math.Max(1, (letters + 2) / 3);
                for (int k = 0; k < syllables; k++) synth.Syllable(output, text[start + Math.Min(letters - 1, k * 3)], 0.16);
            }
            else
            {
                double pause = c switch
                {
                    '。' or '！' or '？' or '!' or '?' or '.' or '…' => 0.32,
                    '，' or '、' or ',' or '；' or ';' or '：' or ':' => 0.16,
                    ' ' => 0.05,
                    _ => 0.0,
                };
                if (pause > 0) synth.Silence(output, pause);
                i++;
            }
        }
        // Empty text, or text of only unlisted symbols, still yields 1600 zero samples, so the
        // result is never empty.
        if (output.Count == 0) synth.Silence(output, 0.1);
        return Normalise(output.ToArray());
    }

    /// <summary>Scales the sounding part to about -20 dBFS, without clipping.</summary>
    private static short[] Normalise(short[] pcm)
    {
        double sum = 0;
        int sounding = 0, peak = 1;
        foreach (short s in pcm)
        {
            // Zeros are left out so that long pauses don't lower the RMS and make the same
            // syllables louder.
            if (s == 0) continue;
            sum += (double)s * s;
            sounding++;
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        if (sounding == 0) return pcm;
        double rms = Math.Sqrt(sum / sounding);
        // The smaller gain wins: with RMS 1000 and peak 12000, the level asks for 3.28 but the
        // peak allows only 2.46.
        double gain = Math.Min(0.1 * 32767 / rms, 0.9 * 32767 / peak);
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(pcm[i] * gain, -32767, 32767);
        return pcm;
    }

    private static bool IsCjk(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF';

    /// <summary>Glottal pulses through two vowel resonators and a fixed third one.</summary>
    private sealed class Voice
    {
        private readonly double baseF0;
        /// <summary>
        /// Position within the current pitch period, kept below 1 and carried into the next
        /// syllable.
        /// </summary>
        private double phase;
        private readonly Resonator r1 = new(), r2 = new(), r3 = new();
        private uint noise = 0x12345678;

        public Voice(double baseF0) { this.baseF0 = baseF0; }

        public void Silence(List<short> output, double seconds)
        {
            int n = (int)(seconds * Rate);
            for (int k = 0; k < n; k++) output.Add(0);
        }

        public void Syllable(List<short> output, char c, double seconds)
        {
            // Different divisors make the three choices vary separately: 'a' is 97, giving vowel
            // 97 % 5 = 2, tone 13 % 4 = 1 (rising) and, as 32 % 3 = 2, no noise onset.
            int code = c;
            var (f1, f2) = Vowels[code % Vowels.Length];
            int tone = (code / 7) % 4;
            bool fricative = (code / 3) % 3 == 0;
            r1.Set(f1, 90);
            r2.Set(f2, 110);
            r3.Set(2600, 180);
            int onset = fricative ? (int)(0.035 * Rate) : 0;
            int n = (int)(seconds * Rate);
            int gap = (int)(0.025 * Rate);
            for (int k = 0; k < onset; k++)
            {
                noise = noise * 1664525 + 1013904223;
                double w = ((noise >> 9) / 8388608.0 - 1.0) * 0.12 * (1.0 - k / (double)onset);
                output.Add((short)(r3.Step(w) * 32767 * 0.5));
            }
            for (int k = 0; k < n; k++)
            {
                double t = k / (double)n;
                double f0 = baseF0 * tone switch
                {
                    0 => 1.1,
                    1 => 0.9 + 0.3 * t,
                    2 => 1.0 - 0.25 * Math.Sin(Math.PI * t),
                    _ => 1.2 - 0.4 * t,
                };
                phase += f0 / Rate;
                double pulse = 0;
                // Subtracting 1 instead of resetting keeps the fraction, so a period of 69.6
                // samples stays right on average.
                if (phase >= 1) { phase -= 1; pulse = 1; }
                // Fades in over the first twelfth and out over the last fifth, so the still
                // ringing filters don't click against the silence that follows.
                double env = Math.Min(1, t * 12) * Math.Min(1, (1 - t) * 5);
                double s = r1.Step(pulse) * 0.6 + r2.Step(pulse) * 0.35 + r3.Step(pulse) * 0.1;
                output.Add((short)Math.Clamp(s * env * 30000, -32000, 32000));
            }
            Silence(output, gap / (double)Rate);
        }
    }

    /// <summary>Two-pole resonator with unity gain at its centre frequency.</summary>
    private sealed class Resonator
    {
        private double a1, a2, gain, y1, y2;

        public void Set(double freq, double bandwidth)
        {
            // A positive bandwidth keeps r below 1, so the ringing dies away; 90 Hz gives about
            // 0.982. Set leaves y1 and y2 alone, so the sound carries on across a change of vowel.
            double r = Math.Exp(-Math.PI * bandwidth / Rate);
            a1 = 2 * r * Math.Cos(2 * Math.PI * freq / Rate);
            a2 = -r * r;
            gain = 1 - r;
        }

        public double Step(double x)
        {
            double y = gain * x + a1 * y1 + a2 * y2;
            // Must come before y1 is overwritten, or both delays would hold the same sample.
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
