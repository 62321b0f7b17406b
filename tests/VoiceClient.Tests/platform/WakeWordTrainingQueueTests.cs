/*
 * Tests what WakeWordHeadStore does when a phrase is requested while another one's head is still
 * in training. A GatedTrainer stands in for the real training and blocks each phrase until the
 * test releases it, so the overlap is certain rather than a matter of timing. One test talks to
 * the store directly and checks its callbacks; the other goes through the spotter and monitor by
 * changing the user's wake word. Both expect one training at a time, with the newest phrase next.
 */
using VoiceClient.Core;
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

/// <summary>Phrases asked for while another phrase's head is still being trained on the machine.</summary>
[Collection("Engine")]
public class WakeWordTrainingQueueTests
{
    /// <summary>A trainer that returns a small untrained head once the test lets the phrase through.</summary>
    private sealed class GatedTrainer
    {
        /// <summary>
        /// Guards the set of released phrases and is also the object the blocked trainers wait on.
        /// </summary>
        private readonly object gate = new();
        private readonly HashSet<string> released = new();
        public List<string> Trained { get; } = new();

        /// <summary>
        /// Released phrases stay in the set, so a phrase may be released before its training begins
        /// and then passes straight through. PulseAll wakes every waiter, and each checks for its
        /// own phrase again.
        /// </summary>
        public void Release(string phrase) { lock (gate) { released.Add(phrase); Monitor.PulseAll(gate); } }

        public WakeWordTrainingResult Train(WakeWordTrainingOptions o, WakeWordFeatureModels models, Action<string> progress)
        {
            lock (gate)
            {
                // Noted before the wait, so a count of 1 tells the test that the training has
                // begun and is being held.
                Trained.Add(o.Phrase);
                while (!released.Contains(o.Phrase)) if (!Monitor.Wait(gate, 20000)) return new WakeWordTrainingResult { Error = "never released" };
            }
            // The head has the right type but no training behind it, which is enough for storing
            // and finding it. The fixed seed makes it the same each time.
            return new WakeWordTrainingResult { Head = new MlpWakeWordHead(16, 4, 4, new Random(1)) };
        }
    }

    /// <summary>
    /// A new path per call, so no head from another test can be found in the cache and skip the
    /// training.
    /// </summary>
    private static string Cache() => Path.Combine(Path.GetTempPath(), "wakeword-queue-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Polls every 5 ms and returns false after 20 seconds, so a lost callback fails the assertion
    /// instead of hanging the run.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition()) { if (DateTime.UtcNow > until) return false; Thread.Sleep(5); }
        return true;
    }

    [Fact]
    public void ThePhraseAskedForLastIsTrainedWhenTheRunningTrainingEnds()
    {
        var trainer = new GatedTrainer();
        string cache = Cache();
        var store = new WakeWordHeadStore(cache) { Trainer = trainer.Train };
        // Concurrent collections, because the callbacks can arrive on the training thread while
        // the test thread reads.
        var done = new System.Collections.Concurrent.ConcurrentDictionary<string, (bool Ok, string Message)>();
        var progress = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Ask(string p) => store.Train(p, progress.Enqueue, (ok, m) => done[p] = (ok, m));

        Ask("小白");
        // The first training must really be running before the next request, or there would be
        // nothing for 小红 to wait behind.
        Assert.True(WaitFor(() => trainer.Trained.Count == 1));
        Ask("小红");
        Ask("小蓝"); // changed again before the first ended: 小红 is no longer wanted
        // Read without waiting: the request for 小蓝 must report 小红 as superseded before it returns.
        // An indexer on a missing key would throw and fail the test.
        Assert.Equal((false, "superseded by the wake phrase \"小蓝\""), done["小红"]);
        Assert.Contains("wake-word training \"小蓝\": waiting for another phrase's training to finish", progress);

        trainer.Release("小白");
        // 小蓝 may not have started yet; the trainer remembers the release and lets it through
        // later.
        trainer.Release("小蓝");
        Assert.True(WaitFor(() => done.ContainsKey("小白") && done.ContainsKey("小蓝")));
        Assert.Equal((true, ""), done["小白"]);
        Assert.Equal((true, ""), done["小蓝"]);
        // 小红 is absent, so a superseded phrase costs no training time at all.
        Assert.Equal(new[] { "小白", "小蓝" }, trainer.Trained);
        Assert.NotNull(store.Find("小蓝", out _));
        Assert.False(store.Training);
    }

    private sealed class SilentInput : IWakeWordAudioInput
    {
        public string Name => "silence";
        public bool Open(int sampleRate, out string error) { error = ""; return true; }
        public int Read(Span<float> dst) => 0;
        public void Close() { }
    }

    [Fact]
    public void APhraseChangedDuringTrainingIsListenedForOnceItsOwnHeadIsReady()
    {
        var trainer = new GatedTrainer();
        var store = new WakeWordHeadStore(Cache()) { Trainer = trainer.Train };
        var spotter = new WakeWordSpotter(store, () => new SilentInput()) { UseWorkerThread = false };
        using var rig = new WakeRig(new DesktopWakeWordEngine(spotter), phrase: "小白");
        // Waits until 小白 is held in the trainer, so the phrase change below is sure to fall in the
        // middle of a training.
        Assert.True(rig.Host.RunUntilReal(() => trainer.Trained.Count == 1, 20));

        UserManager.Instance.WakeWord = "小红";
        // Gives the monitor frames to notice the new phrase while 小白 is still blocked. Releasing
        // first could let the old training end before the change is seen.
        rig.Host.RunFrames(2);
        trainer.Release("小白");
        trainer.Release("小红");
        // Two trainings have to finish in turn before the spotter listens. The "ready" line for 小红
        // then shows which phrase it is listening for.
        Assert.True(rig.Host.RunUntilReal(() => spotter.Hearing, 20), string.Join(" | ", rig.WakeLines));
        Assert.Equal(new[] { "小白", "小红" }, trainer.Trained);
        Assert.Contains("[WakeWordMonitor] native: wake-word model for \"小红\" ready", rig.WakeLines);
        Assert.DoesNotContain(rig.WakeLines, l => l.Contains("another wake phrase is being trained"));
    }
}
