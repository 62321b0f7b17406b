/*
 * Checks that PcmResampler turns a stream of blocks into one continuous output. It keeps the last
 * sample of a block to interpolate into the next, so results depend on the calls before, until
 * Reset drops that sample. The tests therefore compare first blocks with later ones, and look for
 * steps at the joins.
 */
using VoiceClient.Audio;

namespace VoiceClient.Tests.Audio;

public class PcmResamplerTests
{
    [Fact]
    public void EqualRatesCopyAndRememberTheLastSample()
    {
        var rs = new PcmResampler();
        var dst = new float[4];
        Assert.Equal(3, rs.Convert(new float[] { 1, 2, 3 }, 3, dst, 16000, 16000));
        Assert.Equal(new float[] { 1, 2, 3, 0 }, dst);
        Assert.True(rs.TryGet(new float[] { 9 }, 1, 1, 0, out float carried));
        // The value is the 3 kept from the previous block, not the 9 just passed in.
        Assert.Equal(3f, carried);
    }

    [Theory]
    [InlineData(null, 3)]
    [InlineData(new float[] { 1, 2, 3 }, 0)]
    public void NothingIsProducedFromNoInput(float[]? src, int n)
    {
        var rs = new PcmResampler();
        Assert.Equal(0, rs.Convert(src, n, new float[10], 16000, 48000));
        // A source rate of 0 also yields nothing, even with a sample present.
        Assert.Equal(0, rs.Convert(new float[] { 1 }, 1, new float[10], 0, 48000));
    }

    [Theory]
    [InlineData(48000, 2877, 2880)]
    [InlineData(44100, 2644, 2646)]
    public void FirstBlockAfterAResetIsShortThenBlocksAreWhole(int rate, int first, int next)
    {
        var rs = new PcmResampler();
        var src = new float[960];
        var dst = new float[4000];
        // Without a kept sample, 960 inputs span only 959 intervals: at 48000 Hz that is 959 * 3 =
        // 2877. Later blocks bridge from the kept sample and give 960 * 3 = 2880.
        Assert.Equal(first, rs.Convert(src, 960, dst, 16000, rate));
        int total = first;
        for (int i = 0; i < 50; i++) total += rs.Convert(src, 960, dst, 16000, rate);
        // Over many blocks the count follows the exact ratio; single blocks differ by at most one.
        Assert.InRange(total, 51 * 960L * rate / 16000 - 4, 51 * 960L * rate / 16000);
        Assert.InRange(rs.Convert(src, 960, dst, 16000, rate), next - 1, next + 1);
        rs.Reset();
        Assert.Equal(first, rs.Convert(src, 960, dst, 16000, rate));
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    public void BlocksJoinWithoutAStep(int rate)
    {
        // A ramp split into blocks must come out as the same ramp, evenly spaced, across every join.
        var rs = new PcmResampler();
        var outAll = new List<float>();
        var dst = new float[4000];
        for (int b = 0; b < 10; b++)
        {
            // Each block continues the ramp where the last one stopped; block 1 starts at 960 /
            // 16000 = 0.06.
            var block = Enumerable.Range(b * 960, 960).Select(i => i / 16000f).ToArray();
            int n = rs.Convert(block, 960, dst, 16000, rate);
            outAll.AddRange(dst.Take(n));
        }
        float step = 1f / rate;
        for (int i = 1; i < outAll.Count; i++) Assert.Equal(step, outAll[i] - outAll[i - 1], 4);
        Assert.Equal(0f, outAll[0]);
    }

    [Fact]
    public void ConstantInputGivesConstantOutput()
    {
        var rs = new PcmResampler();
        var dst = new float[3000];
        for (int b = 0; b < 5; b++)
        {
            int n = rs.Convert(Enumerable.Repeat(0.25f, 960).ToArray(), 960, dst, 16000, 48000);
            // Blending a join with zero or a stale value would show as a dip from 0.25.
            Assert.All(dst.Take(n), x => Assert.Equal(0.25f, x));
        }
    }

    [Fact]
    public void ResetStartsTheNextBlockFromItsOwnFirstSample()
    {
        var rs = new PcmResampler();
        var dst = new float[30];
        rs.Convert(new float[] { 5, 5, 5, 5 }, 4, dst, 16000, 48000);
        rs.Reset();
        Assert.False(rs.TryGet(new float[] { 1 }, 1, 1, 0, out _));
        rs.Convert(new float[] { 1, 1, 1, 1 }, 4, dst, 16000, 48000);
        // Had the 5 survived the Reset, the output would start from it instead of from 1.
        Assert.Equal(1f, dst[0]);
    }
}
