using VoiceClient.Core;
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

/// <summary>A phrase changed in the settings while the recogniser already listens.</summary>
[Collection("Engine")]
public class WakeWordPhraseChangeTests
{
    /// <summary>
    /// Like the desktop spotter: it takes the phrase when started and, on hearing it, reports that phrase
    /// as the hypothesis (a recogniser listens for one phrase until it is started again).
    /// </summary>
    private sealed class OnePhraseRecognizer : ISpeechTextRecognizer
    {
        private Action<string>? heard;
        public string ListeningFor { get; private set; } = "";
        public List<string> Starts { get; } = new();
        public string Name => "one-phrase recogniser";
        public void Start(Action<string> heardText)
        {
            heard = heardText;
            ListeningFor = UserManager.Instance.WakeWord;
            Starts.Add(ListeningFor);
        }
        public void Stop() { heard = null; ListeningFor = ""; }
        public void HearItsPhrase() { if (ListeningFor.Length > 0) heard?.Invoke(ListeningFor); }
    }

    [Theory]
    [InlineData("小白", true)]   // saved from the panel: wake word stays on, phrase changed
    [InlineData("hey cloud", false)] // set without the panel's save (the monitor sees it on its next frame)
    public void TheNewPhraseIsListenedForWithoutLeavingIdle(string phrase, bool throughSave)
    {
        var recognizer = new OnePhraseRecognizer();
        using var rig = new WakeRig(new DesktopWakeWordEngine(recognizer));
        rig.Host.RunFrames(2);
        Assert.Equal("云朵", recognizer.ListeningFor);

        if (throughSave)
        {
            UserManager.Instance.SetWakeWordSettings(true, phrase);
            rig.Monitor.Refresh();
        }
        else UserManager.Instance.WakeWord = phrase;
        rig.Host.RunFrames(2);

        Assert.Equal(phrase, recognizer.ListeningFor);
        Assert.Equal(new[] { "云朵", phrase }, recognizer.Starts);
        Assert.Equal("[WakeWordMonitor] armed phrase=\"" + phrase + "\"", rig.WakeLines.Last(l => l.Contains("armed phrase")));

        recognizer.HearItsPhrase();
        rig.Host.RunFrames(3);
        Assert.True(rig.App.IsRealtimeMode);
    }

    [Fact]
    public void AnUnchangedPhraseIsNotRestartedOnEveryRefresh()
    {
        var recognizer = new OnePhraseRecognizer();
        using var rig = new WakeRig(new DesktopWakeWordEngine(recognizer));
        rig.Host.RunFrames(2);
        UserManager.Instance.SetWakeWordSettings(true, "云朵");
        rig.Monitor.Refresh();
        rig.Host.RunFrames(5);
        Assert.Equal(new[] { "云朵" }, recognizer.Starts);
    }
}
