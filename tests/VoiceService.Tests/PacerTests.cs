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
        for (int i = 0; i < 10; i++)
        {
            stream.AddAudio(new byte[] { 60, 0, 0, 1, (byte)i });
            Thread.Sleep(1); // the producer is far ahead of real time, but the queue keeps running dry
        }
        stream.Complete();
        SpinWait.SpinUntil(() => stream.Finished, 3000);
        Assert.Equal(10, times.Count);
        Assert.InRange(times[^1] - times[0], 9 * 15.0 - 2, 9 * 15.0 + 15);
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
        for (int i = 0; i < 12; i++) stream.AddAudio(new byte[] { 60, 0, 0, 1, (byte)i });
        stream.AddControl(new byte[] { 60, 0, 0 });
        stream.Complete();
        Assert.True(done.Wait(3000));
        var audio = sent.Where(s => s.Data.Length == 5).ToList();
        Assert.Equal(12, audio.Count);
        for (int k = 1; k < audio.Count; k++) Assert.InRange(audio[k].At - audio[0].At - k * 15.0, -2, 10);
        Assert.Equal(0x07, sent[0].Data[0]);
        Assert.True(stream.Finished);
    }
}
