using VoiceService;

namespace VoiceService.Tests;

/// <summary>Skips when Debian's pocketsphinx or espeak-ng (which speaks the test utterances) is missing.</summary>
public sealed class PocketSphinxFactAttribute : FactAttribute
{
    public PocketSphinxFactAttribute()
    {
        if (!PocketSphinxTests.Installed) Skip = "needs libpocketsphinx3, pocketsphinx-en-us and espeak-ng";
    }
}

[Collection("Engine")]
public class PocketSphinxTests
{
    private static readonly Lazy<bool> installed = new(() =>
    {
        if (!SpokenEnglish.Available) return false;
        using var ps = PocketSphinxRecognizer.TryLoad(null, 1, out _);
        return ps != null;
    });

    public static bool Installed => installed.Value;

    /// <summary>Short requests a user says to the character.</summary>
    public static readonly string[] Sentences =
    {
        "what time is it",
        "what is the weather like tomorrow",
        "good morning",
        "who are you",
        "thank you very much",
        "i would like to hear a story",
        "hello how are you today",
        "tell me a joke",
    };

    /// <summary>
    /// Measured on espeak-ng's en-us voice: 23 of 41 reference words wrong (0.56). espeak-ng is far from the
    /// voices the model was trained on; the bound catches a broken feed (wrong rate, byte order, no audio),
    /// which gives nearly every word wrong.
    /// </summary>
    [PocketSphinxFact]
    public void RecognisesSpokenEnglishWithinTheMeasuredErrorRate()
    {
        using var ps = PocketSphinxRecognizer.TryLoad(null, 1, out string problem)!;
        int errors = 0, words = 0, exact = 0;
        foreach (var s in Sentences)
        {
            var r = ps.Recognize(SpokenEnglish.Padded(SpokenEnglish.Say(s)), CancellationToken.None);
            Assert.True(r.IsTranscript, s + " -> " + r.Text);
            var (e, w) = WordErrorRate.Count(s, r.Text);
            errors += e;
            words += w;
            if (e == 0) exact++;
        }
        Assert.True(errors <= 0.7 * words, $"word error rate {errors}/{words}");
        Assert.True(exact >= 2, $"{exact} sentences recognised word for word");
    }

    /// <summary>Fed frame by frame while the turn arrives, the text is the same as for the whole turn at once.</summary>
    [PocketSphinxFact]
    public void StreamedTurnGivesTheSameWordsAsTheWholeTurn()
    {
        using var ps = PocketSphinxRecognizer.TryLoad(null, 1, out _)!;
        var pcm = SpokenEnglish.Padded(SpokenEnglish.Say("what is the weather like tomorrow"));
        string whole = ps.Recognize(pcm, CancellationToken.None).Text;
        using var stream = ps.BeginStream();
        Assert.NotNull(stream);
        Assert.Null(ps.BeginStream()); // one decoder allowed, and it is listening
        for (int off = 0; off < pcm.Length; off += 960) stream!.Feed(pcm.AsSpan(off, Math.Min(960, pcm.Length - off)));
        var r = stream!.Finish(pcm, CancellationToken.None);
        Assert.Equal((whole, true), (r.Text, r.IsTranscript));
        using var again = ps.BeginStream();
        Assert.NotNull(again); // the decoder came back
    }

    [PocketSphinxFact]
    public void DroppedStreamGivesItsDecoderBackAndSilenceIsOnlyDescribed()
    {
        using var ps = PocketSphinxRecognizer.TryLoad(null, 1, out _)!;
        var s = ps.BeginStream()!;
        s.Feed(Signals.Voice(0.5));
        s.Dispose();
        Assert.True(SpinWait.SpinUntil(() => { using var again = ps.BeginStream(); return again != null; }, 5000));
        var quiet = ps.Recognize(Signals.Silence(1.0), CancellationToken.None);
        Assert.False(quiet.IsTranscript);
        // The spun stream's decoder comes back once its worker has stopped, which a loaded machine may delay.
        IRecognitionStream? tooLong = null;
        Assert.True(SpinWait.SpinUntil(() => (tooLong = ps.BeginStream()) != null, 5000));
        var minute = Signals.Voice(60);
        for (int off = 0; off < minute.Length; off += 960) tooLong!.Feed(minute.AsSpan(off, 960));
        var r = tooLong!.Finish(minute, CancellationToken.None);
        Assert.Equal(60.0, r.DurationSeconds, 1);
    }

    [Theory]
    [InlineData("hello(2) world", "Hello world")]
    [InlineData("<sil> [noise] ++breath++", "")]
    [InlineData("what time is it", "What time is it")]
    public void HypothesisIsCleanedForShowing(string hyp, string shown) => Assert.Equal(shown, PocketSphinxRecognizer.Clean(hyp));

    [Fact]
    public void MissingModelNamesThePackage()
    {
        Assert.Null(PocketSphinxRecognizer.TryLoad("/nonexistent/model", 1, out string problem));
        Assert.Contains("pocketsphinx-en-us", problem);
    }
}
