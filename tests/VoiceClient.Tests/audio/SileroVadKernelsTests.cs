/*
 * Checks SileroVadKernels.MultiplyColumns against a plain triple loop and checks that undersized
 * buffers are refused. The kernel multiplies a row-major matrix of rows by k weights with cols
 * windows of x, window j starting at j * stride, and writes a row-major rows by cols result.
 */
using VoiceClient.Audio;

namespace VoiceClient.Tests.Audio;

public class SileroVadKernelsTests
{
    [Theory]
    [InlineData(258, 256, 4, 128)] // spectrum: overlapping windows
    [InlineData(128, 387, 4, 387)] // layer 0: rows with a tail of 3
    [InlineData(64, 384, 2, 384)]
    [InlineData(7, 129, 1, 0)]     // rows not a multiple of 4
    [InlineData(5, 23, 2, 30)]
    [InlineData(3, 9, 3, 9)]       // three columns and short rows take the plain path
    [InlineData(2, 8, 4, 8)]
    public void MatchesPlainDotProducts(int rows, int k, int cols, int stride)
    {
        var rng = new Random(rows * 1000 + k);
        var w = Enumerable.Range(0, rows * k).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToArray();
        // The last window starts at (cols - 1) * stride, so the buffer ends exactly where it does:
        // 3 * 128 + 256 = 640 samples in the first case, with neighbouring windows sharing 128.
        var x = Enumerable.Range(0, (cols - 1) * stride + k).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToArray();
        var result = new float[rows * cols];
        SileroVadKernels.MultiplyColumns(w, rows, k, x, cols, stride, result);
        for (int r = 0; r < rows; r++)
        {
            for (int j = 0; j < cols; j++)
            {
                // Summing in double keeps the reference's own rounding far below the 1e-4
                // tolerance.
                double expected = 0;
                for (int n = 0; n < k; n++) expected += (double)w[r * k + n] * x[j * stride + n];
                Assert.True(Math.Abs(expected - result[r * cols + j]) < 1e-4, $"row {r} col {j}: {result[r * cols + j]} vs {expected}");
            }
        }
    }

    [Fact]
    public void RejectsBuffersThatAreTooSmall()
    {
        // One buffer is too short in turn: 10 weights where 2 * 8 = 16 are needed, 15 inputs where
        // 8 + 8 = 16 are, and 1 result where 2 are.
        Assert.Throws<ArgumentException>(() => SileroVadKernels.MultiplyColumns(new float[10], 2, 8, new float[8], 1, 0, new float[2]));
        Assert.Throws<ArgumentException>(() => SileroVadKernels.MultiplyColumns(new float[16], 2, 8, new float[15], 2, 8, new float[4]));
        Assert.Throws<ArgumentException>(() => SileroVadKernels.MultiplyColumns(new float[16], 2, 8, new float[8], 1, 0, new float[1]));
    }
}
