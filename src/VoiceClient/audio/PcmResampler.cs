namespace VoiceClient.Audio;

/// <summary>
/// Linear-interpolation rate converter for streamed blocks: the last sample and the fractional read position
/// carry over, so consecutive blocks join without a step. One thread only (the main thread).
/// </summary>
public sealed class PcmResampler
{
    private float prev;
    private bool hasPrev;
    private double pos;

    /// <summary>Converts the first srcN samples of src into dst (at most its length); returns the output count.</summary>
    public int Convert(float[]? src, int srcN, float[]? dst, int srcRate, int dstRate)
    {
        if (src == null || dst == null || srcN < 1 || srcRate <= 0 || dstRate <= 0) return 0;
        srcN = Math.Min(srcN, src.Length);
        if (srcRate == dstRate)
        {
            int m = Math.Min(srcN, dst.Length);
            Array.Copy(src, dst, m);
            pos = 0;
            hasPrev = true;
            prev = src[m - 1];
            return m;
        }
        int h = hasPrev ? 1 : 0;
        int virtualN = srcN + h;
        double step = (double)srcRate / dstRate;
        int i = 0;
        for (; i < dst.Length; i++)
        {
            int idx = (int)pos;
            if (idx < 0 || idx >= virtualN) break;
            double frac = pos - idx;
            float a = idx < h ? prev : src[idx - h];
            float value;
            if (frac < 1e-12) value = a;
            else
            {
                if (idx + 1 >= virtualN) break;
                float b = idx + 1 < h ? prev : src[idx + 1 - h];
                value = a + (float)(frac * (b - a));
            }
            dst[i] = value;
            pos += step;
        }
        prev = src[srcN - 1];
        hasPrev = true;
        pos -= srcN - 1 + h;
        if (pos < 0) pos = 0;
        return i;
    }

    public void Reset()
    {
        prev = 0;
        hasPrev = false;
        pos = 0;
    }

    /// <summary>
    /// Sample idx of the virtual input whose index origin maps to src[0] (index 0 is the carried sample when
    /// there is one); false with 0 outside.
    /// </summary>
    public bool TryGet(float[] src, int srcN, int origin, int idx, out float s)
    {
        if (hasPrev && idx == 0) { s = prev; return true; }
        int k = idx - origin;
        if (src != null && k >= 0 && k < srcN && k < src.Length) { s = src[k]; return true; }
        s = 0;
        return false;
    }
}
