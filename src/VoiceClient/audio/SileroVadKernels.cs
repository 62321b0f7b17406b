/*
 * Multiplies a row-major weight matrix by up to a handful of column windows cut from one buffer,
 * writing the products row by row. MultiplyColumns is the only way in: it checks the sizes, then
 * picks a plain dot-product loop or one of the vector methods Four, Two and One. Those three work
 * through raw references without bounds checks, so they rely on the sizes checked there. Mad and
 * Load are their shared building blocks. Nothing is kept between calls; the caller owns all three
 * buffers.
 */
using System.Numerics.Tensors;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace VoiceClient.Audio;

/// <summary>
/// Matrix times a few column vectors, the bulk of the network's work. The weights (about 1.2 MB) do not
/// stay in cache between frames, so each weight row is loaded once and applied to every column, and rows
/// go four at a time when there is a single column.
/// </summary>
internal static class SileroVadKernels
{
    /// <summary>
    /// result[r * cols + j] = Σ_n w[r * k + n] · x[j * stride + n] for r &lt; rows and j &lt; cols.
    /// Columns may overlap (the STFT windows do).
    /// </summary>
    public static void MultiplyColumns(ReadOnlySpan<float> w, int rows, int k, ReadOnlySpan<float> x, int cols, int stride, Span<float> result)
    {
        // The vector methods index past spans, so this check alone keeps them in range. The last
        // column starts at (cols - 1) * stride and needs k values: 4 columns of 256 at stride 128
        // need 3 * 128 + 256 = 640 values in x.
        if (w.Length < rows * k || x.Length < (cols - 1) * stride + k || result.Length < rows * cols || cols < 1)
            throw new ArgumentException("matrix and column sizes do not match");
        // Three columns, or more than four, have no vector method, and below 16 values a row would
        // not fill one pass of the 16-wide loop. Past this block cols is 1, 2 or 4.
        if (!Vector256.IsHardwareAccelerated || k < 16 || cols > 4 || cols == 3)
        {
            for (int r = 0; r < rows; r++)
                for (int j = 0; j < cols; j++)
                    result[r * cols + j] = TensorPrimitives.Dot(w.Slice(r * k, k), x.Slice(j * stride, k));
            return;
        }
        // From here on the lengths are gone; offsets count floats, not bytes.
        ref float wr = ref MemoryMarshal.GetReference(w);
        ref float xr = ref MemoryMarshal.GetReference(x);
        ref float rr = ref MemoryMarshal.GetReference(result);
        switch (cols)
        {
            case 4: Four(ref wr, rows, k, ref xr, stride, ref rr); break;
            case 2: Two(ref wr, rows, k, ref xr, stride, ref rr); break;
            // Only cols == 1 gets here, so stride has no meaning and is not passed.
            default: One(ref wr, rows, k, ref xr, ref rr); break;
        }
    }

    /// <summary>
    /// Computes a * b + c per lane. The fused form rounds once and the fallback twice, so the
    /// lowest bits of a result can differ between processors.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Mad(Vector256<float> a, Vector256<float> b, Vector256<float> c) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, c) : a * b + c;

    /// <summary>
    /// Reads eight floats starting at offset; the address need not be aligned, which lets columns
    /// start anywhere.
    /// </summary>
    private static Vector256<float> Load(ref float p, int offset) => Vector256.LoadUnsafe(ref p, (nuint)offset);

    /// <summary>
    /// Computes one weight row against four columns per pass, so each weight vector is loaded once
    /// and used four times. a0 to a3 and b0 to b3 hold the partial sums of columns 0 to 3.
    /// </summary>
    private static void Four(ref float w, int rows, int k, ref float x, int stride, ref float result)
    {
        int s1 = stride, s2 = 2 * stride, s3 = 3 * stride;
        // Rounds k down to multiples of 16 and 8. For k = 30 these are 16 and 24: one 16-wide
        // pass, one 8-wide pass, then six single values.
        int end16 = k & ~15, end8 = k & ~7;
        for (int r = 0; r < rows; r++)
        {
            ref float row = ref Unsafe.Add(ref w, r * k);
            Vector256<float> a0 = default, a1 = default, a2 = default, a3 = default;
            Vector256<float> b0 = default, b1 = default, b2 = default, b3 = default;
            // Shared by the three loops below; each goes on where the one before stopped, so no
            // element is skipped or counted twice.
            int n = 0;
            // Two independent sets of accumulators hide the multiply-add latency.
            for (; n < end16; n += 16)
            {
                var v = Load(ref row, n);
                var u = Load(ref row, n + 8);
                a0 = Mad(v, Load(ref x, n), a0);
                b0 = Mad(u, Load(ref x, n + 8), b0);
                a1 = Mad(v, Load(ref x, s1 + n), a1);
                b1 = Mad(u, Load(ref x, s1 + n + 8), b1);
                a2 = Mad(v, Load(ref x, s2 + n), a2);
                b2 = Mad(u, Load(ref x, s2 + n + 8), b2);
                a3 = Mad(v, Load(ref x, s3 + n), a3);
                b3 = Mad(u, Load(ref x, s3 + n + 8), b3);
            }
            // Runs at most once, because end8 exceeds end16 by 0 or 8. It adds only to the a set,
            // and the b set joins in the sum below.
            for (; n < end8; n += 8)
            {
                var v = Load(ref row, n);
                a0 = Mad(v, Load(ref x, n), a0);
                a1 = Mad(v, Load(ref x, s1 + n), a1);
                a2 = Mad(v, Load(ref x, s2 + n), a2);
                a3 = Mad(v, Load(ref x, s3 + n), a3);
            }
            // Folds both sets and their eight lanes into one number per column. This adds in
            // another order than a scalar loop would, so the last bits may differ from one.
            float t0 = Vector256.Sum(a0 + b0), t1 = Vector256.Sum(a1 + b1), t2 = Vector256.Sum(a2 + b2), t3 = Vector256.Sum(a3 + b3);
            // The last k % 8 values, at most seven, which a vector load would overrun.
            for (; n < k; n++)
            {
                float v = Unsafe.Add(ref row, n);
                t0 += v * Unsafe.Add(ref x, n);
                t1 += v * Unsafe.Add(ref x, s1 + n);
                t2 += v * Unsafe.Add(ref x, s2 + n);
                t3 += v * Unsafe.Add(ref x, s3 + n);
            }
            // Four results per row, matching result[r * cols + j] with cols = 4.
            ref float o = ref Unsafe.Add(ref result, 4 * r);
            o = t0;
            Unsafe.Add(ref o, 1) = t1;
            Unsafe.Add(ref o, 2) = t2;
            Unsafe.Add(ref o, 3) = t3;
        }
    }

    /// <summary>
    /// The two-column form of Four, with the same three loops over n and the same a and b sets; the
    /// second column starts stride floats after the first.
    /// </summary>
    private static void Two(ref float w, int rows, int k, ref float x, int stride, ref float result)
    {
        int end16 = k & ~15, end8 = k & ~7;
        for (int r = 0; r < rows; r++)
        {
            ref float row = ref Unsafe.Add(ref w, r * k);
            Vector256<float> a0 = default, a1 = default, b0 = default, b1 = default;
            int n = 0;
            for (; n < end16; n += 16)
            {
                var v = Load(ref row, n);
                var u = Load(ref row, n + 8);
                a0 = Mad(v, Load(ref x, n), a0);
                b0 = Mad(u, Load(ref x, n + 8), b0);
                a1 = Mad(v, Load(ref x, stride + n), a1);
                b1 = Mad(u, Load(ref x, stride + n + 8), b1);
            }
            // Again at most one pass, for a remainder of 8 to 15 values.
            for (; n < end8; n += 8)
            {
                var v = Load(ref row, n);
                a0 = Mad(v, Load(ref x, n), a0);
                a1 = Mad(v, Load(ref x, stride + n), a1);
            }
            float t0 = Vector256.Sum(a0 + b0), t1 = Vector256.Sum(a1 + b1);
            for (; n < k; n++)
            {
                float v = Unsafe.Add(ref row, n);
                t0 += v * Unsafe.Add(ref x, n);
                t1 += v * Unsafe.Add(ref x, stride + n);
            }
            // Row r fills slots 2r and 2r + 1, so the two columns lie interleaved in the output.
            Unsafe.Add(ref result, 2 * r) = t0;
            Unsafe.Add(ref result, 2 * r + 1) = t1;
        }
    }

    /// <summary>
    /// With one column there is no weight load to share, so this shares the column load instead:
    /// each vector of x is used for four rows at once. The four row sums are already independent of
    /// each other, so one accumulator per row is enough.
    /// </summary>
    private static void One(ref float w, int rows, int k, ref float x, ref float result)
    {
        int end8 = k & ~7;
        int r = 0;
        // Takes rows in full groups of four. With rows = 10 it handles 0 to 3 and 4 to 7 and
        // leaves r at 8.
        for (; r + 4 <= rows; r += 4)
        {
            ref float w0 = ref Unsafe.Add(ref w, r * k);
            ref float w1 = ref Unsafe.Add(ref w0, k);
            ref float w2 = ref Unsafe.Add(ref w1, k);
            ref float w3 = ref Unsafe.Add(ref w2, k);
            Vector256<float> a0 = default, a1 = default, a2 = default, a3 = default;
            int n = 0;
            for (; n < end8; n += 8)
            {
                var v = Load(ref x, n);
                a0 = Mad(Load(ref w0, n), v, a0);
                a1 = Mad(Load(ref w1, n), v, a1);
                a2 = Mad(Load(ref w2, n), v, a2);
                a3 = Mad(Load(ref w3, n), v, a3);
            }
            float t0 = Vector256.Sum(a0), t1 = Vector256.Sum(a1), t2 = Vector256.Sum(a2), t3 = Vector256.Sum(a3);
            // The tail of k % 8 values, added to the same four row sums.
            for (; n < k; n++)
            {
                float v = Unsafe.Add(ref x, n);
                t0 += Unsafe.Add(ref w0, n) * v;
                t1 += Unsafe.Add(ref w1, n) * v;
                t2 += Unsafe.Add(ref w2, n) * v;
                t3 += Unsafe.Add(ref w3, n) * v;
            }
            Unsafe.Add(ref result, r) = t0;
            Unsafe.Add(ref result, r + 1) = t1;
            Unsafe.Add(ref result, r + 2) = t2;
            Unsafe.Add(ref result, r + 3) = t3;
        }
        // The up to three rows left over, each as a single dot product; r carries on from the
        // grouped loop.
        for (; r < rows; r++)
            Unsafe.Add(ref result, r) = TensorPrimitives.Dot(
                MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref w, r * k), k), MemoryMarshal.CreateReadOnlySpan(ref x, k));
    }
}
