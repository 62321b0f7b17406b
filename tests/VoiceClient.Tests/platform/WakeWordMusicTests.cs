using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

/// <summary>Music alone against a head trained on this machine for the user's own phrase.</summary>
public class WakeWordMusicTests
{
    [EspeakFact]
    public void AHeadTrainedOnThisMachineIsNotWokenByATune()
    {
        using var models = WakeWordFeatureModels.LoadShipped(out string error);
        Assert.True(models != null, error);
        var result = WakeWordTrainer.Train(WakeWordHeadStore.OnMachineOptions("小白"), models!);
        Assert.True(result.Head != null, result.Error);
        var detector = new WakeWordDetector(models!, result.Head!);
        var r = new Random(9009);
        var woken = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // Held-out music (made unlike the trainer's), as the wake bench plays it.
            var tune = WakeWordConditions.MusicNoise(r, 16000 * 20);
            WakeWordAugment.SetLevel(tune, -30 + r.NextDouble() * 14);
            detector.Reset();
            detector.Prime();
            if (detector.Process(tune) > 0) woken.Add(i);
        }
        Assert.Empty(woken);
    }
}
