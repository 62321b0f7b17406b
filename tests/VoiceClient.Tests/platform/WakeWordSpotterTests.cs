/*
 * Runs WakeWordSpotter behind DesktopWakeWordEngine inside a WakeRig and judges it by the lines
 * the monitor logged, by Hearing and by whether the app entered realtime mode. The spotter's
 * worker thread is switched off in these tests, so progress is tied to the frames the test steps.
 * The first tests cover what stops listening (broken model, dead microphone, unusable phrase), and
 * the later ones train a head for a new phrase or play synthesised speech through the virtual
 * microphone. Audio setup and the temp folders are shared by the process, so
 * SpeakThroughTheMicrophone reinitialises the audio system and puts back a plain virtual backend
 * when it ends.
 */
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

/// <summary>A test that synthesises speech: skipped where espeak-ng is not installed.</summary>
public sealed class EspeakFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is being constructed, so xUnit reports the test as skipped
    /// with this reason instead of running it and failing inside the synthesiser.
    /// </summary>
    public EspeakFactAttribute()
    {
        if (!WakeWordSynth.Available) Skip = "espeak-ng is not installed (Debian package espeak-ng)";
    }
}

/// <summary>An audio input that cannot be opened.</summary>
internal sealed class DeadInput : IWakeWordAudioInput
{
    public string Name => "dead";
    /// <summary>
    /// The error text has to reach the user: the microphone test expects "device busy" word for
    /// word inside the status line.
    /// </summary>
    public bool Open(int sampleRate, out string error) { error = "device busy"; return false; }
    public int Read(Span<float> dst) => -1;
    public void Close() { }
}

/// <summary>The spotter behind the desktop engine and the real monitor, with what the monitor logged.</summary>
[Collection("Engine")]
public class WakeWordSpotterTests
{
    /// <summary>
    /// The process id keeps test processes running side by side apart. Within one process the same
    /// name gives the same folder, so tests asking for "cache" share it, and a test that must start
    /// without a cached head has to pass a name of its own.
    /// </summary>
    private static string TempDir(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "wakeword-spotter-" + Environment.ProcessId, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>An assets folder whose mel model is missing or not a model.</summary>
    private static string BrokenAssets(bool missing)
    {
        // Each case gets its own root, so the corrupt file of one can't turn up in the other. The
        // real embedding model is copied in, which leaves the mel model as the one thing wrong.
        string root = TempDir(missing ? "assets-missing" : "assets-corrupt");
        // File.Copy does not create folders, so the subfolder has to exist before the embedding
        // model is copied.
        Directory.CreateDirectory(Path.Combine(root, "wakeword"));
        File.Copy(Path.Combine(Resources.AssetsRoot, WakeWordFeatureModels.EmbeddingFile), Path.Combine(root, WakeWordFeatureModels.EmbeddingFile), true);
        string mel = Path.Combine(root, WakeWordFeatureModels.MelFile);
        // File.Delete does nothing when the file is absent, so this also works on a fresh folder
        // and clears a leftover from an earlier run.
        File.Delete(mel);
        if (!missing) File.WriteAllText(mel, "not a model");
        return root;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABrokenModelIsOneStatusLineAndF9StillWakes(bool missing)
    {
        // Both cases must end the same way for the user: one log line naming the cause, no
        // listening, and a simulated phrase that still works. Only the cause differs, "missing
        // mel_frontend.onnx" against "unreadable model".
        var store = new WakeWordHeadStore(TempDir("cache"), BrokenAssets(missing));
        var spotter = new WakeWordSpotter(store) { UseWorkerThread = false };
        var engine = new DesktopWakeWordEngine(spotter);
        using var rig = new WakeRig(engine);
        rig.Host.RunFrames(3);
        // Arm again: the same trouble is not repeated.
        rig.Monitor.OnEnteredRealtime();
        rig.Host.RunFrames(3);
        // The lines are collected after both armings, so Assert.Single proves that the second one
        // added no repeat.
        var problems = rig.WakeLines.Where(l => l.Contains("wake-word model unavailable")).ToList();
        Assert.Single(problems);
        Assert.Contains(missing ? "missing mel_frontend.onnx" : "unreadable model", problems[0]);
        Assert.EndsWith("F9 still simulates the phrase", problems[0]);
        Assert.False(spotter.Hearing);

        // The simulated phrase does not depend on Hearing, which was just shown to be false. The
        // switch is checked after a few frames rather than directly after the call.
        Assert.True(engine.SimulateWakePhrase());
        rig.Host.RunFrames(3);
        Assert.True(rig.App.IsRealtimeMode);
    }

    [Fact]
    public void AMicrophoneThatWillNotOpenIsAStatusLine()
    {
        var store = new WakeWordHeadStore(TempDir("cache"));
        // The factory replaces the real microphone, so Open fails with DeadInput's text and the
        // spotter must stay deaf without an exception reaching the frame loop.
        var spotter = new WakeWordSpotter(store, () => new DeadInput()) { UseWorkerThread = false };
        using var rig = new WakeRig(new DesktopWakeWordEngine(spotter));
        rig.Host.RunFrames(3);
        Assert.Contains("[WakeWordMonitor] native: cannot listen for the wake phrase: device busy; F9 still simulates it", rig.WakeLines);
        Assert.False(spotter.Hearing);
    }

    [Fact]
    public void APhraseOfOnlyPunctuationIsNotListenedFor()
    {
        var store = new WakeWordHeadStore(TempDir("cache"));
        var spotter = new WakeWordSpotter(store) { UseWorkerThread = false };
        // The phrase is not empty, yet nothing in it can be spoken. It must be turned down before
        // any training starts, which the check on store.Training confirms.
        using var rig = new WakeRig(new DesktopWakeWordEngine(spotter), phrase: "！？…");
        rig.Host.RunFrames(3);
        Assert.Contains("[WakeWordMonitor] native: the wake phrase \"！？…\" has no letters or digits to listen for; F9 still simulates it", rig.WakeLines);
        Assert.False(store.Training);
    }

    [EspeakFact]
    public void APhraseEspeakCannotSpeakEndsTrainingWithAStatusLine()
    {
        // Its own cache folder keeps this phrase's failed training away from the folder the other
        // tests share.
        var store = new WakeWordHeadStore(TempDir("cache-unspeakable"));
        var spotter = new WakeWordSpotter(store) { UseWorkerThread = false };
        using var rig = new WakeRig(new DesktopWakeWordEngine(spotter), phrase: "ሰላም");
        // Training runs in the background in real time, so stepping a fixed number of frames could
        // finish too early. The wait ends as soon as the failure line shows up, or gives up at the
        // limit of 30.
        Assert.True(rig.Host.RunUntilReal(() => rig.WakeLines.Any(l => l.Contains("cannot speak")), 30));
        Assert.Contains("[WakeWordMonitor] native: no wake-word model for \"ሰላም\" yet: training one on this machine, listening starts when it is ready", rig.WakeLines);
        Assert.Contains("[WakeWordMonitor] native: espeak-ng cannot speak \"ሰላም\"; F9 still simulates the phrase", rig.WakeLines);
        Assert.False(spotter.Hearing);
    }

    [EspeakFact]
    public void AnotherPhraseGetsAHeadTrainedInTheBackgroundThenListensAndKeepsItCached()
    {
        // The GUID makes the folder new on each run. With a reused folder the head could be found
        // in the cache and the training under test would never happen.
        string cache = TempDir("cache-trained-" + Guid.NewGuid().ToString("N"));
        // Small sample counts and few steps keep the training short. The test asks whether a head
        // gets trained, stored and used, not how well it recognises the phrase.
        var store = new WakeWordHeadStore(cache, trainingOptions: p => new WakeWordTrainingOptions { Phrase = p, Positives = 24, Negatives = 60, Epochs = 2, MaxSteps = 300 });
        var spotter = new WakeWordSpotter(store, () => new SilentInput()) { UseWorkerThread = false };
        using var rig = new WakeRig(new DesktopWakeWordEngine(spotter), phrase: "小白");
        // A single step must be enough for the announcement, so the user hears about the wait
        // before training has finished.
        rig.Host.Step();
        Assert.Contains("[WakeWordMonitor] native: no wake-word model for \"小白\" yet: training one on this machine, listening starts when it is ready", rig.WakeLines);
        // Hearing turns true only after the background training delivers a head. On a timeout the
        // logged lines become the failure message and show how far it got.
        Assert.True(rig.Host.RunUntilReal(() => spotter.Hearing, 60), string.Join(" | ", rig.WakeLines));
        Assert.Contains(rig.WakeLines, l => l.StartsWith("[WakeWordMonitor] native: wake-word training \"小白\": synthesising speech", StringComparison.Ordinal));
        Assert.Contains("[WakeWordMonitor] native: wake-word model for \"小白\" ready", rig.WakeLines);
        Assert.True(File.Exists(Path.Combine(cache, WakeWordPhrase.CacheFileName("小白"))));

        // Armed again later (another store, as after a restart): the cached head is used at once.
        var again = new WakeWordHeadStore(cache);
        // The second store shares nothing with the first but the folder, so a head found here must
        // have come from disk.
        Assert.NotNull(again.Find("小白", out _));
    }

    /// <summary>
    /// Opens without trouble and delivers zero samples per read, so Hearing can become true on a
    /// machine without a microphone and no sound can cause a match.
    /// </summary>
    private sealed class SilentInput : IWakeWordAudioInput
    {
        public string Name => "silence";
        public bool Open(int sampleRate, out string error) { error = ""; return true; }
        public int Read(Span<float> dst) => 0;
        public void Close() { }
    }

    /// <summary>
    /// Speaks a WAV through the stepped virtual microphone with the monitor armed; returns the clock time the
    /// controller entered realtime mode, counted from when the spotter opened the microphone (or −1).
    /// </summary>
    private static double SpeakThroughTheMicrophone(float[] clip, double seconds, out bool released, out List<string> lines)
    {
        string wav = Path.Combine(TempDir("wav"), Guid.NewGuid().ToString("N") + ".wav");
        WavFile.WriteMono16(wav, clip, 16000);
        // Stepped pacing ties the microphone to the frames the test runs instead of real time, so
        // the measured delay doesn't depend on how fast the machine is.
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Virtual, Pacing = AudioPacing.Stepped, MicrophoneWavPath = wav });
        try
        {
            var spotter = new WakeWordSpotter(new WakeWordHeadStore(TempDir("cache"))) { UseWorkerThread = false };
            using var rig = new WakeRig(new DesktopWakeWordEngine(spotter));
            // A frame is 20 ms, which is 320 samples at 16 kHz. The times noted below are
            // therefore exact to about one frame.
            rig.Host.FrameSeconds = 0.02;
            // The microphone may already be open once the rig is built; otherwise −1 marks it as
            // not yet seen and the loop notes the first frame on which it is.
            double opened = spotter.Hearing ? EngineTime.UnscaledTime : -1, switched = -1;
            double end = EngineTime.UnscaledTime + seconds;
            while (EngineTime.UnscaledTime < end)
            {
                rig.Host.Step();
                if (opened < 0 && spotter.Hearing) opened = EngineTime.UnscaledTime;
                // Pumped by hand because the worker thread is off. A match made here may show in
                // IsRealtimeMode only after the next step, at most one frame later.
                spotter.Pump();
                if (switched < 0 && rig.App.IsRealtimeMode) switched = EngineTime.UnscaledTime;
            }
            // Must be read while the rig is alive: it is disposed on leaving the try block, and a
            // microphone closed by that would hide one left open after the match.
            released = !Microphone.IsRecording(AudioSystem.VirtualMicrophoneName) && !spotter.Hearing;
            lines = rig.WakeLines.ToList();
            return switched < 0 ? -1 : switched - opened;
        }
        finally
        {
            // The audio system is global to the process. Without this, later tests would go on
            // with stepped pacing and this test's WAV as their microphone.
            AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.Virtual });
        }
    }

    [EspeakFact]
    public void SayingThePhraseIntoTheMicrophoneStartsRealtimeModeWithinASecondOfItsEnd()
    {
        var clips = WakeWordEvaluation.Positives("云朵", 1, 4242, 2);
        var clip = clips.First(c => c.Condition == WakeWordEvaluation.Clean);
        // The extra 1.5 s lets a match up to one second after the phrase still fall inside the
        // run. A clip of 32000 samples lasts 2 s and is given 3.5 s.
        double at = SpeakThroughTheMicrophone(clip.Audio, clip.Audio.Length / 16000.0 + 1.5, out bool released, out var lines);
        double phraseEnd = clip.PhraseEnd / 16000.0;
        Assert.True(at >= 0, "no switch to realtime mode; " + string.Join(" | ", lines));
        // Both times count from the opening of the microphone, where the clip starts. The match
        // may come up to 0.3 s before the marked end, since the last chunks need not be complete.
        // With an end at 1.2 s, a switch from 0.9 s to 2.2 s passes.
        Assert.InRange(at - phraseEnd, -0.3, 1.0);
        Assert.Contains(lines, l => l.StartsWith("[WakeWordMonitor] matched \"云朵\" ~= \"云朵\"", StringComparison.Ordinal));
        Assert.True(released, "the microphone is still open after the match");
    }

    [EspeakFact]
    public void SpeechWithoutThePhraseWakesNothing()
    {
        var (audio, _) = WakeWordEvaluation.Negatives("云朵", 0.3, 777, 4);
        // The run lasts exactly as long as the audio. −1 means realtime mode was never entered,
        // and the log is checked as well so that a match without a switch would also fail.
        double at = SpeakThroughTheMicrophone(audio, audio.Length / 16000.0, out _, out var lines);
        Assert.Equal(-1, at);
        Assert.DoesNotContain(lines, l => l.Contains("matched"));
    }
}
