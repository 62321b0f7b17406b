/*
 * Sends real signals to the test process itself and records the exit codes QuitSignals asks for.
 * The exit callback only queues its code, so the process survives, and the test polls the queue
 * for up to 20 seconds.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using VoiceClient.App;
using VoiceClient.Engine;

namespace VoiceClient.Tests.App;

/// <summary>The process-level guarantee behind a signal: a main thread that never gets to quit is not waited for.</summary>
[Collection("Engine")]
public class QuitSignalsTests
{
    [Fact]
    public void AStuckRunIsEndedAfterTheGraceTimeAndASecondSignalEndsItAtOnce()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new HeadlessHost(0.01); // its dispatcher takes the posted quit; no frame runs it
        var exits = new ConcurrentQueue<int>();
        using (var signals = new QuitSignals(exits.Enqueue, graceMs: 300))
        {
            Signal("HUP");
            var watch = Stopwatch.StartNew();
            while (exits.IsEmpty && watch.Elapsed.TotalSeconds < 20) Thread.Sleep(10);
            // 129 is 128 plus 1, the number of SIGHUP.
            Assert.Equal(new[] { 129 }, exits);
            // The watch starts after the kill command has ended, so part of the 300 ms may already
            // have passed.
            Assert.True(watch.ElapsedMilliseconds >= 250, $"forced after {watch.ElapsedMilliseconds} ms");
            Assert.Equal(129, signals.ExitCode(0));

            Signal("TERM");
            watch.Restart();
            while (exits.Count < 2 && watch.Elapsed.TotalSeconds < 20) Thread.Sleep(10);
            // The first signal decides the code: SIGTERM alone would give 143.
            Assert.Equal(new[] { 129, 129 }, exits);
        }
        // The posted quit was never run by a frame; left queued, it could run in a later test.
        MainThreadDispatcher.Clear();
    }

    private static void Signal(string name)
    {
        // QuitSignals must exist before this call, since the default action of these signals would
        // end the test run.
        using var kill = Process.Start("kill", new[] { "-s", name, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Assert.True(kill.WaitForExit(10_000));
        Assert.Equal(0, kill.ExitCode);
    }
}
