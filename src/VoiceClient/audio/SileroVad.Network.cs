using System.Numerics.Tensors;

namespace VoiceClient.Audio;

public sealed partial class SileroVad
{
    // Encoder lengths for one frame: 4 STFT steps -> 4 -> 2 -> 1 -> 1.
    private const int T1 = (Steps - 1) / 2 + 1;
    private const int T2 = (T1 - 1) / 2 + 1;

    // The published model's 16 kHz path: [context 64 | frame 512], reflection pad 64 on the right,
    // STFT magnitude (4 steps), four conv+ReLU layers, one LSTM step, ReLU, 1x1 conv, sigmoid.
    private float Forward(ReadOnlySpan<float> frame)
    {
        var x = padded.AsSpan();
        context.CopyTo(x);
        frame.CopyTo(x[ContextSize..]);
        const int n = ContextSize + FrameSize;
        // Reflection leaves out the edge sample itself: x[n + k] = x[n - 2 - k].
        for (int k = 0; k < PaddedLength - n; k++) x[n + k] = x[n - 2 - k];
        frame[(FrameSize - ContextSize)..].CopyTo(context);

        // Spectrum: rows 0-128 real, 129-257 imaginary; spectrum[row * Steps + step].
        SileroVadKernels.MultiplyColumns(stftBasis, 2 * Bins, Window, x, Steps, Hop, spectrum);
        var re = spectrum.AsSpan(0, Bins * Steps);
        var im = spectrum.AsSpan(Bins * Steps, Bins * Steps);
        TensorPrimitives.Multiply(re, re, mag);
        TensorPrimitives.FusedMultiplyAdd(im, im, mag, mag);
        TensorPrimitives.Sqrt(mag, mag);

        Conv3(mag, Bins, Steps, 1, e0w, e0b, 128, y0);
        Conv3(y0, 128, Steps, 2, e1w, e1b, 64, y1);
        // Layers 2 and 3 see one output step whose taps partly fall on the zero padding; their
        // weights were reduced at load to the taps that remain, so the input is used as it is.
        SileroVadKernels.MultiplyColumns(e2Taps, 64, 64 * T1, y1, 1, 0, y2);
        BiasRelu(y2, e2b, 1);
        SileroVadKernels.MultiplyColumns(e3Taps, 128, 64, y2, 1, 0, y3);
        BiasRelu(y3, e3b, 1);
        LstmStep();

        var hs = h!;
        float a = decB;
        for (int u = 0; u < Hidden; u++) a += decW[u] * Math.Max(0f, hs[u]);
        return 1f / (1f + MathF.Exp(-a));
    }

    /// <summary>Kernel 3, zero padding 1 on both sides, then ReLU. Input and output are channel-major.</summary>
    private void Conv3(float[] input, int cin, int tIn, int stride, float[] w, float[] b, int cout, float[] output)
    {
        int tOut = ConvLength(tIn, stride);
        int k = cin * 3;
        var cols = columns.AsSpan(0, tOut * k);
        // Unfold the input so that each output step is one column.
        for (int j = 0; j < tOut; j++)
        {
            int centre = stride * j;
            var col = cols.Slice(j * k, k);
            for (int i = 0; i < cin; i++)
            {
                for (int q = 0; q < 3; q++)
                {
                    int ti = centre - 1 + q;
                    col[i * 3 + q] = (uint)ti < (uint)tIn ? input[i * tIn + ti] : 0f;
                }
            }
        }
        SileroVadKernels.MultiplyColumns(w, cout, k, cols, tOut, k, output);
        BiasRelu(output, b, tOut);
    }

    private static void BiasRelu(float[] values, float[] bias, int steps)
    {
        for (int o = 0; o < bias.Length; o++)
        {
            for (int j = 0; j < steps; j++)
            {
                float v = values[o * steps + j] + bias[o];
                values[o * steps + j] = v > 0f ? v : 0f;
            }
        }
    }

    private void LstmStep()
    {
        var hs = h!;
        var cs = c!;
        y3.AsSpan(0, Hidden).CopyTo(xh);
        hs.CopyTo(xh, Hidden);
        SileroVadKernels.MultiplyColumns(wGates, 4 * Hidden, 2 * Hidden, xh, 1, 0, gates);
        TensorPrimitives.Add(gates, bGates, gates);
        for (int u = 0; u < Hidden; u++)
        {
            float i = Sigmoid(gates[u]);
            float f = Sigmoid(gates[Hidden + u]);
            float g = (float)Math.Tanh(gates[2 * Hidden + u]);
            float o = Sigmoid(gates[3 * Hidden + u]);
            cs[u] = i * g + f * cs[u];
            hs[u] = o * (float)Math.Tanh(cs[u]);
        }
    }

    private static float Sigmoid(float v)
    {
        if (v < -20f) return 0f;
        if (v > 20f) return 1f;
        return 1f / (1f + MathF.Exp(-v));
    }

    /// <summary>Layer 2 (64 x 2 in, 1 step out): taps 1 and 2 of each input channel, i.e. both input steps.</summary>
    private static float[] ReduceLayer2(float[] w)
    {
        var r = new float[64 * 64 * T1];
        for (int o = 0; o < 64; o++)
            for (int i = 0; i < 64; i++)
                for (int t = 0; t < T1; t++)
                    r[(o * 64 + i) * T1 + t] = w[(o * 64 + i) * 3 + 1 + t];
        return r;
    }

    /// <summary>Layer 3 (64 x 1 in, 1 step out): only the centre tap meets data.</summary>
    private static float[] ReduceLayer3(float[] w)
    {
        var r = new float[128 * 64];
        for (int o = 0; o < 128; o++)
            for (int i = 0; i < 64; i++)
                r[o * 64 + i] = w[(o * 64 + i) * 3 + 1];
        return r;
    }
}
