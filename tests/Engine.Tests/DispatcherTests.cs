/*
 * Checks the static queue that carries actions from the threads that post them to the thread that
 * calls RunPending. The tests cover order per posting thread, actions posted during a drain, a
 * throwing action, and the epoch that ties posted work to one host. Queue and log sinks are shared
 * by the whole process, so the class sits in the "Engine" collection, whose classes xUnit does not
 * run in parallel, and tests that reuse the queue directly clear it first.
 */
using VoiceClient.Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class DispatcherTests
{
    [Fact]
    public void ActionsFromManyThreadsRunInPerThreadOrder()
    {
        MainThreadDispatcher.Clear();
        var seen = new List<(int Thread, int Seq)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // The copy matters: a lambda captures the variable i itself, so without it actions run
            // after the loop would record 500.
            for (int i = 0; i < 500; i++) { int seq = i; MainThreadDispatcher.Post(() => seen.Add((t, seq))); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(2000, MainThreadDispatcher.RunPending());
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, 500), group.Select(g => g.Seq));
    }

    [Fact]
    public void ActionPostedWhileDrainingRunsNextFrame()
    {
        MainThreadDispatcher.Clear();
        int runs = 0;
        MainThreadDispatcher.Post(() => { runs++; MainThreadDispatcher.Post(() => runs++); });
        MainThreadDispatcher.RunPending();
        Assert.Equal(1, runs);
        MainThreadDispatcher.RunPending();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void FailingActionIsLoggedAndDoesNotStopTheRest()
    {
        MainThreadDispatcher.Clear();
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            bool ran = false;
            MainThreadDispatcher.Post(() => throw new InvalidOperationException("boom"));
            MainThreadDispatcher.Post(() => ran = true);
            MainThreadDispatcher.RunPending();
            Assert.True(ran);
            Assert.Contains(capture.LinesAt(LogLevel.Error), l => l.Contains("boom"));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void WorkStartedUnderAnEarlierHostCannotPostToTheNextOne()
    {
        int before;
        using (new HeadlessHost()) before = MainThreadDispatcher.Epoch;
        using var next = new HeadlessHost();
        int ran = 0;
        MainThreadDispatcher.Post(before, () => ran++);
        MainThreadDispatcher.Post(MainThreadDispatcher.Epoch, () => ran += 10);
        next.Step();
        // The sum tells the cases apart: 10 means the stale post was dropped, 11 that both ran, 1
        // that the wrong one did.
        Assert.Equal(10, ran);
    }
}
