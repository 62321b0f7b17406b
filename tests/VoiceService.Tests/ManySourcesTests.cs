using System.Net;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>Limits per source address when there are more addresses than the limiter tracks.</summary>
public class ManySourcesTests
{
    private static IPAddress Address(int i) => new(BitConverter.GetBytes(0x0A000000 + i));

    [Theory]
    [InlineData(1, false)]
    [InlineData(SourceLimiter.ManyOverflowBuckets, true)]
    public void AddressesKeptBusyLeaveNewcomersTheirShareOnlyWithManyOverflowBuckets(int overflowBuckets, bool newcomersAnswered)
    {
        long now = 0;
        var limiter = new SourceLimiter(perSecond: 2, burst: 3, clock: () => now, overflowBuckets: overflowBuckets);
        // The table full of addresses that keep spending, then 300 more addresses that spend all they get.
        for (int i = 0; i < SourceLimiter.MaxSources; i++) limiter.TryTake(Address(i));
        for (int i = 0; i < 300; i++)
            while (limiter.TryTake(Address(100_000 + i))) { }
        int answered = Enumerable.Range(0, 100).Count(i => limiter.TryTake(Address(200_000 + i)));
        if (newcomersAnswered) Assert.InRange(answered, 50, 100); // only those sharing a bucket with a flooder are refused
        else Assert.Equal(0, answered);

        // The overflow as a whole is still bounded: every bucket drained, nobody new gets through.
        for (int i = 0; i < 20 * overflowBuckets; i++)
            while (limiter.TryTake(Address(300_000 + i))) { }
        Assert.InRange(Enumerable.Range(0, 50).Count(i => limiter.TryTake(Address(400_000 + i))), 0, 1);
        Assert.Equal(SourceLimiter.MaxSources, limiter.TrackedSources);
    }
}
