/*
 * Checks how ReplyPacer and ReplyStream space out audio frames, and in which order ProductionGate
 * hands on a slot. The pacer tests run on the real clock, and the send callbacks run while the
 * test thread waits, so the shared lists are filled under a lock. Packets are told apart by
 * length: 5 bytes for an audio frame, 3 for the end packet. A pacer speed of 4 turns 60 ms frames
 * into steps of 15 ms.
 */
using System.Diagnostics;
using VoiceService;

namespace VoiceService.Tests;

public class PacerTests
{
    [Fact]
    public void FramesAddedOneByOneAheadOfTimeStayOnTheGrid()
    {
        using var pacer = new ReplyPacer(4);
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        var stream = new ReplyStream(pacer, 60, d => { if (d.Length == 5) lock (times) times.Add(clock.Elapsed.TotalMilliseconds); });
        double t0 = clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 10; i++)
        {
            stream.AddAudio(new byte[] { 60, 0, 0, 1, (byte)i });
            Thread.Sleep(1); // the producer is far ahead of real time, but the queue keeps running dry
        }
        stream.Complete();
        SpinWait.SpinUntil(() => stream.Finished, 3000);
        Assert.Equal(10, times.Count);
        // Ten frames have nine gaps, so the last may leave no earlier than 9 * 15 = 135 ms after
        // the start, less 1 ms for rounding.
        Assert.True(times[^1] - t0 >= 9 * 15.0 - 1, "frames burst out ahead of the grid");
    }

    [Fact]
    public void FramesLeaveOnTheGridControlPacketsAtOnce()
    {
        using var pacer = new ReplyPacer(4); // 15 ms per frame
        var sent = new List<(byte[] Data, double At)>();
        var clock = Stopwatch.StartNew();
        var done = new ManualResetEventSlim();
        var stream = new ReplyStream(pacer, 60, d => { lock (sent) sent.Add((d, clock.Elapsed.TotalMilliseconds)); if (d.Length == 3) done.Set(); });
        stream.AddControl(new byte[] { 0x07, 60, 0x41, 0x42 });
        // Taken before the first frame is queued, so the measured times can only come out longer
        // and the check for early frames cannot fail by mistake.
        double t0 = clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 12; i++) stream.AddAudio(new byte[] { 60, 0, 0, 1, (byte)i });
        stream.AddControl(new byte[] { 60, 0, 0 });
        stream.Complete();
        Assert.True(done.Wait(3000));
        var audio = sent.Where(s => s.Data.Length == 5).ToList();
        Assert.Equal(12, audio.Count);
        // Never ahead of the grid (no bursts): frame k cannot leave before k frame times after the first
        // was queued. How late a loaded machine is, is the load harness's business.
        for (int k = 1; k < audio.Count; k++) Assert.True(audio[k].At - t0 >= k * 15.0 - 1, "frame " + k + " early");
        Assert.Equal(0x07, sent[0].Data[0]);
        // The end packet's callback sets done while the stream is still sending, so Finished may
        // follow a moment later and is polled.
        Assert.True(SpinWait.SpinUntil(() => stream.Finished, 1000));
    }

    [Fact]
    public async Task ProducerWaitingForRoomResumesAsFramesLeaveOrWhenTheReplyIsCancelled()
    {
        using var fast = new ReplyPacer(4); // 15 ms per frame
        var stream = new ReplyStream(fast, 60, _ => { });
        for (int i = 0; i < 10; i++) stream.AddAudio(new byte[] { 60, 0, 0, 1, (byte)i });
        // Room for 4 means that at most 4 of the 10 frames are still queued, so at least 6 must
        // have left when the wait ends.
        var room = stream.WaitForRoomAsync(4, CancellationToken.None);
        // WhenAny returns the task that ended first, so a wait that never ends fails here after 3
        // s instead of hanging the run.
        Assert.Same(room, await Task.WhenAny(room, Task.Delay(3000)));
        Assert.True(stream.FramesSent >= 6, "resumed with " + stream.FramesSent + " of 10 frames sent");

        using var slow = new ReplyPacer(0.01); // 6 s per frame: nothing after the first leaves
        var stuck = new ReplyStream(slow, 61, _ => { });
        for (int i = 0; i < 5; i++) stuck.AddAudio(new byte[] { 61, 0, 0, 1, (byte)i });
        // After the first frame 4 are still queued, more than the 1 allowed, and the next leaves
        // only after 6 s. Within the test's time only Cancel can end this wait.
        var wait = stuck.WaitForRoomAsync(1, CancellationToken.None);
        await Task.Delay(50);
        Assert.False(wait.IsCompleted);
        Assert.True(stuck.Cancel(new byte[] { 61, 0, 0 }));
        Assert.Same(wait, await Task.WhenAny(wait, Task.Delay(3000)));
    }

    [Fact]
    public async Task FreedProductionSlotGoesToTheReplyThatRunsDryFirstAndReplyNotYetPlayingLast()
    {
        var gate = new ProductionGate(1);
        // The test takes the only slot itself, so the five calls below have to queue and their
        // order is decided by the gate alone.
        await gate.EnterAsync(0, CancellationToken.None);
        var order = new List<string>();
        Task Take(string name, long due, CancellationToken ct = default)
            => gate.EnterAsync(due, ct).ContinueWith(t =>
            {
                // A cancelled entry never held the slot, so it must not release one.
                if (t.IsCanceled) return;
                lock (order) order.Add(name);
                gate.Release();
            }, TaskScheduler.Default);
        using var cts = new CancellationTokenSource();
        // The smallest due time goes first, and the two with long.MaxValue follow in the order
        // they arrived.
        var all = new[]
        {
            Take("new-1", long.MaxValue), Take("late", 300), Take("cancelled", 50, cts.Token),
            Take("new-2", long.MaxValue), Take("soon", 100),
        };
        // Cancelled before the slot is freed: with due time 50 it would have been first, and a
        // slot handed to it would be lost to the others.
        cts.Cancel();
        gate.Release();
        var everyone = Task.WhenAll(all);
        Assert.True(everyone == await Task.WhenAny(everyone, Task.Delay(3000)), "a slot was lost");
        Assert.Equal(new[] { "soon", "late", "new-1", "new-2" }, order);
    }
}
