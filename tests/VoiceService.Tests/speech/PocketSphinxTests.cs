using VoiceService;

namespace VoiceService.Tests;

public class PocketSphinxTests
{
    public static readonly string[] Sentences =
    {
        "what time is it",
        "hello how are you today",
        "tell me a joke",
        "what is the weather like tomorrow",
        "thank you very much",
        "good morning",
        "who are you",
        "i would like to hear a story",
    };

    [Fact]
    public void Probe()
    {
        using var ps = PocketSphinxRecognizer.TryLoad(null, 0, out string problem);
        Assert.True(ps != null, problem);
        int errors = 0, words = 0;
        foreach (var voice in new[] { "en-us", "en-us+f3", "en-gb" })
        foreach (var s in Sentences)
        {
            var pcm = SpokenEnglish.Padded(SpokenEnglish.Say(s, voice));
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var r = ps!.Recognize(pcm, CancellationToken.None);
            var (e, w) = WordErrorRate.Count(s, r.Text);
            errors += e; words += w;
            Console.WriteLine($"{voice} {sw.ElapsedMilliseconds} ms {pcm.Length / 16000.0:0.0}s '{s}' -> '{r.Text}'");
        }
        Console.WriteLine($"WER {errors}/{words} = {errors / (double)words:0.00}");
    }
}
