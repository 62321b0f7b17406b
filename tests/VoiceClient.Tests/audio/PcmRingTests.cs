/*
 * Tests PcmRing, a bounded sample buffer that carries a pair of tags with its samples. Write takes
 * what fits and returns that count; Read hands samples back in order and queues a sentence start
 * when the tag of the samples read changes. TryDequeueSentenceStart then delivers those starts, so
 * nothing can be dequeued before a Read.
 */
using VoiceClient.Audio;

namespace VoiceClient.Tests.Audio;

public class PcmRingTests
{
    private static List<(int, int)> Starts(PcmRing ring)
    {
        // Empties the queue, so a second call reports only starts added since.
        var list = new List<(int, int)>();
        while (ring.TryDequeueSentenceStart(out int s, out int t)) list.Add((s, t));
        return list;
    }

    [Fact]
    public void CapacityIsAtLeast1024AndWritesStopWhenFull()
    {
        var ring = new PcmRing(100);
        Assert.Equal(1024, ring.Capacity);
        Assert.Equal(1000, ring.Write(new float[1000], 0, 1000, 0, 0));
        // Only 1024 - 1000 = 24 of the 100 samples fit; the rest is left to the caller.
        Assert.Equal(24, ring.Write(new float[100], 0, 100, 0, 0));
        Assert.Equal(1024, ring.Count);
        Assert.Equal(0, ring.Write(new float[1], 0, 1, 0, 0));
        Assert.Equal(0, ring.Write(new float[1], 0, -1, 0, 0));
    }

    [Fact]
    public void SamplesComeOutInOrderAcrossTheWrap()
    {
        var ring = new PcmRing(1024);
        var src = Enumerable.Range(0, 3000).Select(i => (float)i).ToArray();
        var got = new List<float>();
        var dst = new float[700];
        int written = 0;
        while (got.Count < src.Length)
        {
            // 600 samples go in and come out per round, so the second round crosses index 1024.
            // Advancing by the returned count would also handle a short write.
            written += ring.Write(src, written, Math.Min(600, src.Length - written), 1, 1);
            int n = ring.Read(dst, 0, dst.Length);
            got.AddRange(dst.Take(n));
        }
        Assert.Equal(src, got);
    }

    [Fact]
    public void EmptyReadReturnsZeroAndQueuesNothing()
    {
        var ring = new PcmRing(1024);
        Assert.Equal(0, ring.Read(new float[10], 0, 10));
        Assert.False(ring.TryDequeueSentenceStart(out int s, out int t));
        Assert.Equal((-1, -1), (s, t));
    }

    [Fact]
    public void ReadsQueueOneStartPerTagChangeAndClearForgetsTheLastTag()
    {
        var ring = new PcmRing(1024);
        var x = new float[10];
        ring.Write(x, 0, 3, 3, 7);
        ring.Write(x, 0, 3, 3, 7);
        ring.Write(x, 0, 3, 4, 7);
        // Stops one sample into the second write. That write has the same tag, so neither it nor
        // the next Read may queue (3, 7) again.
        ring.Read(new float[4], 0, 4);
        ring.Read(new float[10], 0, 10);
        Assert.Equal(new[] { (3, 7), (4, 7) }, Starts(ring));
        ring.Write(x, 0, 3, 3, 7);
        ring.Clear();
        Assert.Equal(0, ring.Count);
        ring.Write(x, 0, 3, 3, 7);
        ring.Read(x, 0, 3);
        Assert.Equal(new[] { (3, 7) }, Starts(ring));
    }

    [Fact]
    public void UntaggedSamplesQueueNothingButSplitASentence()
    {
        var ring = new PcmRing(1024);
        var x = new float[10];
        ring.Write(x, 0, 2, -1, -1);
        ring.Write(x, 0, 2, 5, 1);
        // A sentence of -1 counts as untagged even though the second tag is 1.
        ring.Write(x, 0, 2, -1, 1);
        ring.Write(x, 0, 2, 5, 1);
        ring.Read(new float[8], 0, 8);
        // The consumer filters the repeat.
        Assert.Equal(new[] { (5, 1), (5, 1) }, Starts(ring));
    }

    [Fact]
    public void WriteReadAndConvertAllocateNothing()
    {
        var ring = new PcmRing(48000);
        var rs = new PcmResampler();
        var src = new float[960];
        var dst = new float[3000];
        void Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                ring.Write(src, 0, 960, 1, 1);
                ring.Read(dst, 0, 960);
                rs.Convert(src, 960, dst, 16000, 48000);
            }
        }
        Run(3000); // past tiered compilation
        // Counts this thread only, so tests running in parallel don't disturb it. The tag stays at
        // (1, 1), so the only start was queued during the warm-up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
