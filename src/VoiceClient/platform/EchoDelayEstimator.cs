namespace VoiceClient.Platform;

/// <summary>
/// Finds how far the echo in the microphone lags the far-end reference by correlating their loudness
/// envelopes (mean absolute value per 5 ms block) over the last three seconds, for lags up to 800 ms. Cheap
/// enough to run once a second and indifferent to the room's colouring, so a latency guess that is wrong by
/// a few hundred milliseconds still converges. Pure and single-threaded (the capture thread).
/// </summary>
public sealed class EchoDelayEstimator
{
    public const int BlockSamples = 80;
    public const int WindowBlocks = 600;
    public const int MaxLagBlocks = 160;
    private const int EveryBlocks = 100;
    private const int MinWindowBlocks = 300;
    private const double MinCorrelation = 0.35;
    /// <summary>Mean reference envelope (full scale 1) below which the far end counts as silent.</summary>
    private const float ActiveLevel = 0.003f;

    private readonly float[] micEnv = new float[WindowBlocks];
    private readonly float[] refEnv = new float[WindowBlocks + MaxLagBlocks];
    private readonly double[] corr = new double[MaxLagBlocks + 1];
    private long blocks;
    private float micAcc, refAcc;
    private int accCount;
    private int sinceEstimate;
    private int lastLag = -1;

    /// <summary>The accepted echo delay in samples (16 kHz), or -1 before the first confident estimate.</summary>
    public int DelaySamples { get; private set; } = -1;

    /// <summary>Peak correlation of the last estimate that ran (0 when the far end was too quiet).</summary>
    public double LastCorrelation { get; private set; }

    /// <summary>Counts estimates that were accepted (a changed delay or a confirmation).</summary>
    public int Accepted { get; private set; }

    /// <summary>
    /// Adds one microphone sample and the reference sample that was playing "at zero delay" with it. Returns
    /// true when a new delay was accepted at this sample.
    /// </summary>
    public bool Add(short mic, short reference)
    {
        // Widened first: the magnitude of -32768 does not fit a short.
        micAcc += Math.Abs((int)mic) / 32768f;
        refAcc += Math.Abs((int)reference) / 32768f;
        if (++accCount < BlockSamples) return false;
        PushBlock(micAcc / BlockSamples, refAcc / BlockSamples);
        micAcc = refAcc = 0;
        accCount = 0;
        // The first estimate comes as soon as a second and a half of envelope beyond the longest lag is in.
        if (++sinceEstimate < EveryBlocks || blocks < MinWindowBlocks + MaxLagBlocks) return false;
        sinceEstimate = 0;
        return Estimate();
    }

    public void Reset()
    {
        Array.Clear(micEnv);
        Array.Clear(refEnv);
        blocks = 0;
        micAcc = refAcc = 0;
        accCount = sinceEstimate = 0;
        lastLag = -1;
        DelaySamples = -1;
        LastCorrelation = 0;
    }

    private void PushBlock(float mic, float reference)
    {
        Array.Copy(micEnv, 1, micEnv, 0, micEnv.Length - 1);
        micEnv[^1] = mic;
        Array.Copy(refEnv, 1, refEnv, 0, refEnv.Length - 1);
        refEnv[^1] = reference;
        blocks++;
    }

    private bool Estimate()
    {
        LastCorrelation = 0;
        int w = (int)Math.Min(WindowBlocks, blocks - MaxLagBlocks);
        int t0 = WindowBlocks - w;
        // mic[t] (t = 0..W-1) lines up with refEnv[t + MaxLag - lag].
        int active = 0;
        for (int i = MaxLagBlocks + t0; i < refEnv.Length; i++)
        {
            if (refEnv[i] > ActiveLevel) active++;
        }
        if (active < w / 5) return false;
        double micMean = 0;
        for (int t = t0; t < WindowBlocks; t++) micMean += micEnv[t];
        micMean /= w;
        double micVar = 0;
        for (int t = t0; t < WindowBlocks; t++) micVar += (micEnv[t] - micMean) * (micEnv[t] - micMean);
        if (micVar <= 1e-12) return false;
        int best = -1;
        double bestC = double.NegativeInfinity;
        for (int lag = 0; lag <= MaxLagBlocks; lag++)
        {
            int off = MaxLagBlocks - lag;
            double rm = 0;
            for (int t = t0; t < WindowBlocks; t++) rm += refEnv[t + off];
            rm /= w;
            double num = 0, rv = 0;
            for (int t = t0; t < WindowBlocks; t++)
            {
                double r = refEnv[t + off] - rm;
                num += (micEnv[t] - micMean) * r;
                rv += r * r;
            }
            double c = rv <= 1e-12 ? 0 : num / Math.Sqrt(micVar * rv);
            corr[lag] = c;
            if (c > bestC) { bestC = c; best = lag; }
        }
        LastCorrelation = Math.Max(0, bestC);
        if (best < 0 || bestC < MinCorrelation) return false;
        // Two estimates in a row within 10 ms, or one that is plainly clear, before the alignment moves.
        bool consistent = lastLag >= 0 && Math.Abs(lastLag - best) <= 2;
        lastLag = best;
        if (!consistent && bestC < 0.7) return false;
        double frac = 0;
        if (best > 0 && best < MaxLagBlocks)
        {
            double a = corr[best - 1], b = corr[best], c = corr[best + 1];
            double den = a - 2 * b + c;
            if (Math.Abs(den) > 1e-12) frac = Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5);
        }
        DelaySamples = (int)Math.Round((best + frac) * BlockSamples);
        Accepted++;
        return true;
    }
}
