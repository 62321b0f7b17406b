using VoiceService;

namespace VoiceService.Tests;

/// <summary>
/// What counts as speech in a turn: a softly spoken turn over a quiet background is speech, steady
/// background noise alone is not, however quiet the room around it.
/// </summary>
[Collection("Engine")]
public class SoftSpeechTests
{
    private const int Rate = 16000;

    /// <summary>Voiced syllables (140 Hz with harmonics, 200 ms on, 100 ms off) at an RMS level of <paramref name="db"/> dBFS.</summary>
    private static double[] Syllables(double seconds, double db)
    {
        var x = new double[(int)(seconds * Rate)];
        double amp = Math.Pow(10, db / 20) * Math.Sqrt(2) / Math.Sqrt(1 + 0.25 + 0.11);
        for (int i = 0; i < x.Length; i++)
        {
            if (i % (Rate * 3 / 10) >= Rate / 5) continue;
            double t = (double)i / Rate;
            x[i] = amp * (Math.Sin(2 * Math.PI * 140 * t) + 0.5 * Math.Sin(2 * Math.PI * 280 * t) + 0.33 * Math.Sin(2 * Math.PI * 420 * t));
        }
        return x;
    }

    /// <summary>Fan-like rumble: low-passed noise (few zero crossings, as voiced speech has) at <paramref name="db"/> dBFS.</summary>
    private static double[] Rumble(double seconds, double db, int seed)
    {
        var rng = new Random(seed);
        var x = new double[(int)(seconds * Rate)];
        double y = 0, sum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y = 0.97 * y + 0.03 * (rng.NextDouble() * 2 - 1);
            x[i] = y;
            sum += y * y;
        }
        double scale = Math.Pow(10, db / 20) / Math.Sqrt(sum / x.Length);
        for (int i = 0; i < x.Length; i++) x[i] *= scale;
        return x;
    }

    /// <summary>A turn as a client sends it: a little quiet before, the sound, the detector's 0.7 s tail after.</summary>
    private static short[] Turn(double[] sound, double[]? background = null)
    {
        int before = Rate / 3, after = Rate * 7 / 10;
        var pcm = new short[before + sound.Length + after];
        for (int i = 0; i < pcm.Length; i++)
        {
            double v = (i >= before && i - before < sound.Length ? sound[i - before] : 0) + (background != null ? background[i % background.Length] : 0);
            pcm[i] = (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    public static TheoryData<string, double, double, bool> Turns => new()
    {
        // what, voice level (dBFS, NaN: none), background level (dBFS, NaN: digital silence), speech heard
        { "ordinary voice, silent background", -22, double.NaN, true },
        { "soft voice, silent background", -48, double.NaN, true },
        { "soft voice, quiet room", -50, -72, true },
        { "ordinary voice over a fan", -22, -45, true },
        { "fan alone", double.NaN, -45, false },
        { "quieter fan alone", double.NaN, -60, false },
        { "quiet room alone", double.NaN, -72, false },
        { "voice at the noise floor", -66, double.NaN, false },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void SpeechIsJudgedAgainstTheTurnsOwnBackground(string what, double voiceDb, double backgroundDb, bool speech)
    {
        var sound = double.IsNaN(voiceDb) ? new double[2 * Rate] : Syllables(2, voiceDb);
        var turn = Turn(sound, double.IsNaN(backgroundDb) ? null : Rumble(5, backgroundDb, 7));
        var r = new DescribingRecognizer().Recognize(turn, CancellationToken.None);
        Assert.True(speech == r.SpeechSeconds >= WhisperRecognizer.MinSpeechSeconds, $"{what}: {r.SpeechSeconds:0.00} s of speech, {r.Text}");
        if (speech) Assert.InRange(r.SpeechSeconds, 1.0, 1.6); // the syllables, not the pauses between them
    }

    /// <summary>
    /// A request said softly (peaks near -34 dBFS, as from across a desk) is recognised, not answered as
    /// silence; pocketsphinx itself follows the level, the service's speech gate did not.
    /// </summary>
    [PocketSphinxFact]
    public void SoftlySpokenTurnIsRecognised()
    {
        using var ps = PocketSphinxRecognizer.TryLoad(null, 1, out _)!;
        var loud = SpokenEnglish.Padded(SpokenEnglish.Say("what is the weather like tomorrow"));
        var soft = loud.Select(s => (short)(s / 31.6)).ToArray(); // -30 dB
        var normal = ps.Recognize(loud, CancellationToken.None);
        var r = ps.Recognize(soft, CancellationToken.None);
        Assert.True(r.IsTranscript, r.Text);
        var (errors, words) = WordErrorRate.Count("what is the weather like tomorrow", r.Text);
        var (normalErrors, _) = WordErrorRate.Count("what is the weather like tomorrow", normal.Text);
        Assert.True(errors <= normalErrors + 2, $"soft: {r.Text} ({errors}/{words}); normal: {normal.Text}");

        // Heard while it arrives, as the service feeds a turn: the same.
        using var stream = ps.BeginStream()!;
        for (int off = 0; off < soft.Length; off += 960) stream.Feed(soft.AsSpan(off, Math.Min(960, soft.Length - off)));
        var streamed = stream.Finish(soft, CancellationToken.None);
        Assert.True(streamed.IsTranscript, streamed.Text);
        Assert.True(WordErrorRate.Count("what is the weather like tomorrow", streamed.Text).Errors <= normalErrors + 2, streamed.Text);
    }
}
