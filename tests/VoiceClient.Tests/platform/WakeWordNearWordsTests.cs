/*
 * Checks the near words, sound-alikes of the wake phrase that serve as negative training examples.
 * One part looks at the word list built from a phrase's syllables: its neighbours, its order and
 * the absence of the phrase itself. The other looks at the speech requests the trainer makes from
 * such words: their order, their voices and their texts. Seeded random generators keep the lists
 * repeatable.
 */
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

/// <summary>Near words the trainer builds from a phrase's syllables.</summary>
public class WakeWordNearWordsTests
{
    /// <summary>
    /// Keeps only letters, so a tone digit drops out: "duan4" becomes "duan". Chinese characters
    /// count as letters and stay.
    /// </summary>
    private static string Base(string pinyin) => new(pinyin.Where(char.IsLetter).ToArray());

    [EspeakFact]
    public void DefaultPhraseGetsEveryNeighbourAndNeverItself()
    {
        var words = WakeWordNearWords.For("云朵", new Random(1));
        // A near word separates its syllables with spaces, each being a character or pinyin, which
        // is why both spellings are accepted below.
        var texts = words.Select(w => w.Text.Split(' ')).ToList();
        // Each listed neighbour from both sides: first syllable kept, last kept, each beside another syllable.
        foreach (var (a, b) in new[] { ("云", "duan"), ("云", "you"), ("云", "cai"), ("云", "ceng"), ("云", "nan"),
                                       ("bai", "云"), ("duo", "云"), ("hua", "朵"), ("er", "朵"), ("yi", "朵") })
            Assert.Contains(texts, t => t.Length == 2 && (t[0] == a || Base(t[0]) == a) && (t[1] == b || Base(t[1]) == b));
        // Nothing that says yun-duo in any tone, however it is written.
        Assert.DoesNotContain(texts, t => t.Length == 2 && (t[0] == "云" || Base(t[0]) == "yun") && (t[1] == "朵" || Base(t[1]) == "duo"));
        var phrase = WakeWordNearWords.Sounds(new[] { "云", "朵" });
        Assert.Equal(2, phrase.Length);
        // Compares sounds as well as spelling, since another way of writing the phrase would teach
        // the head to reject the phrase itself.
        Assert.All(words, w => Assert.False(w.Sounds.SequenceEqual(phrase), w.Text));
        // Nearest sounds first: a cut-off list starts with the likes of 云端 (duan beside duo), not with random syllables.
        var first = words.Take(60).Select(w => w.Text).ToList();
        Assert.Contains(first, t => t.StartsWith("云 duan", StringComparison.Ordinal) || t.StartsWith("云 tuo", StringComparison.Ordinal));
        // Only the first 60 are examined: a far-off syllable such as zhuang may come later, but
        // not among the nearest.
        Assert.DoesNotContain(first, t => t.StartsWith("云 zhuang", StringComparison.Ordinal));
    }

    [EspeakFact]
    public void OtherChinesePhrasesGetTheirOwnNeighbours()
    {
        var words = WakeWordNearWords.For("小爱", new Random(2));
        Assert.Contains(words, w => w.Text.StartsWith("小 ", StringComparison.Ordinal));
        Assert.Contains(words, w => w.Text.EndsWith(" 爱", StringComparison.Ordinal));
        // The replaced first syllable must not be the phrase's own in any tone, or the result
        // would be 小爱 again.
        Assert.DoesNotContain(words, w => w.Text.StartsWith("xiao", StringComparison.Ordinal) && w.Text.EndsWith(" 爱", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("hey cloud")]
    [InlineData("")]
    public void PhrasesWithoutChineseGetNone(string phrase) => Assert.Empty(WakeWordNearWords.For(phrase, new Random(3)));

    [EspeakFact]
    public void WordsEndingInTheFirstSyllableComeLast()
    {
        // Joined in order into continuous speech, "白云" then "朵儿" would say the phrase across the pause.
        var requests = WakeWordTrainer.NearWordRequests(new WakeWordTrainingOptions { Phrase = "云朵" }, new Random(4), 2000);
        Assert.True(requests.Count > 1000 && requests.Count < 2000);
        // Turns true at the first word ending in yun and stays true; from then on any other ending
        // fails.
        bool seenEnd = false;
        foreach (var q in requests)
        {
            var last = q.Text.Split(' ')[^1];
            bool endsInYun = last == "云" || Base(last) == "yun";
            Assert.False(seenEnd && !endsInYun, "a word not ending in yun after one that does: " + q.Text);
            seenEnd |= endsInYun;
        }
        // Without such a word the loop above would pass without having tested the order.
        Assert.True(seenEnd);
        Assert.All(requests, q => Assert.StartsWith(WakeWordSynth.MandarinVoice, q.Voice, StringComparison.Ordinal));
    }

    [EspeakFact]
    public void TrainingNearWordsUseOnlyTrainingVoices()
    {
        var requests = WakeWordTrainer.MiningRequests(new WakeWordTrainingOptions { Phrase = "云朵", MiningNegatives = 300 }, new Random(5));
        // The empty variant, meaning the plain voice, is left out because it would forbid every
        // request without a suffix.
        var heldOut = WakeWordCorpus.HeldOut.MandarinVariants.Concat(WakeWordCorpus.HeldOut.EnglishVariants).Where(v => v.Length > 0).ToHashSet();
        // Cuts the variant out of the voice name: "cmn+f3" gives "+f3", and a name without a plus
        // gives an empty string, which the filtered set cannot contain.
        Assert.All(requests, q => Assert.DoesNotContain(q.Voice[(q.Voice.IndexOf('+') is int i && i >= 0 ? i : q.Voice.Length)..], heldOut));
        Assert.All(requests, q => Assert.False(WakeWordPhrase.Contains(q.Text, "云朵"), q.Text));
    }
}
