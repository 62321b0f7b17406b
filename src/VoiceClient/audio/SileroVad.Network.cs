using System.Numerics.Tensors;

namespace VoiceClient.Audio;

public sealed partial class SileroVad
{
    // The published model's 16 kHz path: [context 64 | frame 512], reflection pad 64 on the right,
    // STFT magnitude (4 steps), four conv+ReLU layers (lengths 4 -> 4 -> 2 -> 1 -> 1), one LSTM step,
    // ReLU, 1x1 conv, sigmoid.
    private float Forward(ReadOnlySpan<float> frame)
    {
        var x = padded.AsSpan();
        context.CopyTo(x);
        frame.CopyTo(x[ContextSize..]);
        const int n = ContextSize + FrameSize;
        // Reflection leaves out the edge sample itself: x[n + k] = x[n - 2 - k].
        for (int k = 0; k < PaddedLength - n; k++) x[n + k] = x[n - 2 - k];
        frame[(FrameSize - ContextSize)..].CopyTo(context);

        Spectrum(x);
        int t = Conv(mag, Bins, Steps, 1, e0w, e0b, 128, y0);
        t = Conv(y0, 128, t, 2, e1w, e1b, 64, y1);
        t = Conv(y1, 64, t, 2, e2w, e2b, 64, y2);
        Conv(y2, 64, t, 1, e3w, e3b, 128, y3);
        LstmStep();

        var hs = h!;
        float a = decB;
        for (int u = 0; u < Hidden; u++) a += decW[u] * Math.Max(0f, hs[u]);
        return 1f / (1f + MathF.Exp(-a));
    }

    private void Spectrum(ReadOnlySpan<float> x)
    {
        var basis = stftBasis.AsSpan();
        for (int f = 0; f < Steps; f++)
        {
            var window = x.Slice(f * Hop, Window);
            for (int r = 0; r < 2 * Bins; r++) spectrum[r] = TensorPrimitives.Dot(basis.Slice(r * Window, Window), window);
            for (int k = 0; k < Bins; k++)
            {
                float re = spectrum[k], im = spectrum[Bins + k];
                mag[k * Steps + f] = MathF.Sqrt(re * re + im * im);
            }
        }
    }

    /// <summary>Kernel 3, zero padding 1 on both sides, then ReLU. Input and output are channel-major.</summary>
    private int Conv(float[] input, int cin, int tIn, int stride, float[] w, float[] b, int cout, float[] output)
    {
        int tOut = ConvLength(tIn, stride);
        int k = cin * 3;
        var cols = columns.AsSpan(0, tOut * k);
        // Unfold the input so that each output step is one dot product per output channel.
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
        for (int o = 0; o < cout; o++)
        {
            var row = w.AsSpan(o * k, k);
            for (int j = 0; j < tOut; j++)
            {
                float v = b[o] + TensorPrimitives.Dot(row, cols.Slice(j * k, k));
                output[o * tOut + j] = v > 0f ? v : 0f;
            }
        }
        return tOut;
    }

    private void LstmStep()
    {
        var hs = h!;
        var cs = c!;
        y3.AsSpan(0, Hidden).CopyTo(xh);
        hs.CopyTo(xh, Hidden);
        var w = wGates.AsSpan();
        const int rowLength = 2 * Hidden;
        for (int r = 0; r < 4 * Hidden; r++) gates[r] = bGates[r] + TensorPrimitives.Dot(w.Slice(r * rowLength, rowLength), xh);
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
}
