using VoiceClient.Engine;

namespace VoiceClient.Platform;

/// <summary>How the desktop capture cleans the microphone.</summary>
public sealed record EchoCancellerOptions
{
    /// <summary>Run the echo canceller (off: headsets).</summary>
    public bool AecEnabled { get; init; } = true;
    /// <summary>Noise suppression in the preprocessor.</summary>
    public bool NsEnabled { get; init; } = true;
    /// <summary>Echo tail the adaptive filter covers, ms (at least 256).</summary>
    public int TailMs { get; init; } = 400;
    /// <summary>First guess of the echo delay (output latency + input latency), ms; the estimator corrects it.</summary>
    public int InitialDelayMs { get; init; } = 60;
    /// <summary>Follow the measured echo delay; off keeps the first guess.</summary>
    public bool AdaptiveDelay { get; init; } = true;
}

/// <summary>
/// SpeexDSP's echo canceller and preprocessor (residual-echo and noise suppression) on 10 ms frames of the
/// 16 kHz microphone, with the far end taken from <see cref="FarEndReference"/>. The reference is aligned by
/// the running gap between what was rendered and what was captured (which follows clock drift between the two
/// devices) minus the echo delay, first guessed from the device latencies, then measured. Drift between the
/// two clocks (the slope of a robust line fit of that gap, confirmed by the echo's lag sliding in the filter)
/// is followed by reading the reference at the measured ratio. A reference that stops, a delay that moves,
/// or a filter that diverges are logged and re-converged from a clean state.
/// Belongs to the capture thread, except <see cref="Dispose"/>.
/// </summary>
public sealed unsafe class EchoCanceller : IDisposable
{
    public const int Rate = 16000;
    public const int FrameSamples = 160;
    /// <summary>The filter starts this far before the measured delay, so an estimate that is a little late still lands inside it.</summary>
    public const int DelayMarginSamples = 40 * Rate / 1000;
    private const double GapSmoothingSamples = 4.0 * Rate;
    private const double SnapSamples = 5 * Rate / 1000;
    private const double MaxRateDeviation = 0.005;
    /// <summary>Drift below this (20 ppm) is left to the filter. Even 50 ppm (under a sample a second) slides the
    /// echo faster than a 400 ms filter relearns it, and it never converges.</summary>
    private const double MinRateDeviation = 0.00002;
    /// <summary>Least span of gap history before a drift is believed.</summary>
    private const double MinDriftSpanSamples = 3.0 * Rate;
    /// <summary>Fastest extra rate at which the read position is pulled onto the fitted gap line (0.005 %).</summary>
    private const double MaxPullRate = 0.00005;
    private const double PullDeadBandSamples = Rate / 1000.0;
    private const double LostSamples = 40 * Rate / 1000;
    private const int StoppedAfterSamples = Rate / 2;
    private const int ReanchorSamples = Rate / 5;
    private const int DelayMoveSamples = 15 * Rate / 1000;
    /// <summary>A gap that settles this far from where it was (an output that stalled briefly) is a new alignment.</summary>
    private const int GapStepSamples = 30 * Rate / 1000;
    private const int GapWindowSamples = Rate / 4;
    /// <summary>Envelope correlation a delay estimate needs to move a filter that has converged.</summary>
    private const double MoveConvergedCorrelation = 0.8;
    /// <summary>Reference RMS (16-bit scale) above which the far end counts as playing (about -50 dBFS).</summary>
    private const double FarActiveLevel = 100;

    private const string Tag = "EchoCanceller";

    private readonly SpeexDsp dsp;
    private readonly FarEndReference far;
    private readonly EchoCancellerOptions options;
    private IntPtr echo, pre;
    /// <summary>Microphone frames held back until their far end exists.</summary>
    public const int MaxHeldSamples = 100 * Rate / 1000;
    private readonly short[] held = new short[MaxHeldSamples + 4096];
    private int heldCount;
    private readonly short[] refFrame = new short[FrameSamples];
    private readonly short[] zeroRef = new short[FrameSamples];
    private readonly short[] micFrame = new short[FrameSamples];
    private readonly short[] outFrame = new short[FrameSamples];
    private readonly short[] zeroDelayRef = new short[FrameSamples];
    private readonly EchoDelayEstimator estimator = new();

    private long micIndex;
    private bool anchored;
    private double gapSmooth;
    // The render-minus-capture gap the alignment is tied to: fixed at anchoring (devices on one clock keep
    // it exactly; the measured gap only jitters around it), moved only while drift is measured.
    private double gapAnchor;
    // Reference position (fractional) of the next microphone sample, steered toward the smoothed gap so that
    // drift between the two clocks becomes a slow, continuous resampling rather than jumps.
    private double refPos;
    private bool refPosSet;
    private readonly ClockDriftFit driftFit = new();
    private double rateEst;
    private bool drifting, wantDrifting;
    // The followed ratio was measured from the echo's lag (more exact than the gap's slope under block jitter).
    private bool rateFromLag;
    // While drifting, the read position follows the fitted gap line plus this (fixed when drift is first
    // followed, so that the alignment the filter has learnt does not move).
    private double driftOffset;
    // Where the direct path sits in the adaptive filter, every 100 ms: the echo's own lag, which moves with
    // drift but not with the jitter or wander of the block timing the gap is measured from.
    private readonly ClockDriftFit lagFit = new(binSamples: 1, maxPoints: 40, fitEveryBins: 5, residualFloor: 2);
    // The same lag over a longer history, to find an echo that slides while the device timing does not: a
    // sound server that resamples between two device clocks inside its graph hides their drift from the gap.
    private readonly ClockDriftFit hiddenFit = new(binSamples: 1, maxPoints: 80, fitEveryBins: 5, residualFloor: 2);
    // Rate (reference samples per microphone sample, minus one) at which the echo slides with no drift in the
    // gap, and how far the read position has moved by it; both survive re-anchoring, since the room is the same.
    private double hiddenRate, hiddenOffset;
    private int farQuietFrames;
    // The slide one lag history showed, waiting for the next to agree: a filter relearning an echo that jumped
    // moves its lag once, a drift keeps moving it.
    private double pendingHiddenSlope = double.NaN;
    /// <summary>Fastest drift believed from the filter alone (0.03 %): a lag that moves faster is a jump.</summary>
    private const double MaxHiddenRate = 0.0003;
    private int[] impulse = Array.Empty<int>();
    private bool impulseUnavailable;
    private int lagEvery;
    private readonly float[] refSpan = new float[FrameSamples * 2 + 2 * FractionalDelay.HalfTaps + 8];
    private long lastWritten = -1;
    // Quarter-second means of the gap, to tell a step that stays from block jitter and a wandering latency.
    private double winSum;
    private int winN;
    private long winEnd = long.MinValue;
    private bool stepPending;
    private double stepMean, stepBase;
    private double lastMean = double.NaN, olderMean = double.NaN;
    private long micAtLastWrite;
    private bool refStopped;
    private int delaySamples;
    private int divergedFrames;
    private bool converged;
    private int convergedFrames;
    private int farHold;
    private double micEma, outEma;
    private int unconvergedFrames;
    private double lastInE;
    private const int CloseRampSamples = 32;
    private float gateGain = 1f;
    private bool gateClosed, gateWasActive;
    /// <summary>Far-end frames after which an unconverged filter stops muting (so nothing stays deaf).</summary>
    private const int GiveUpMutingFrames = 800;

    internal EchoCanceller(SpeexDsp dsp, FarEndReference far, EchoCancellerOptions options)
    {
        this.dsp = dsp;
        this.far = far;
        this.options = options with { TailMs = Math.Max(256, options.TailMs) };
        delaySamples = Math.Max(0, options.InitialDelayMs) * Rate / 1000;
        TailSamples = this.options.TailMs * Rate / 1000;
        if (options.AecEnabled)
        {
            echo = dsp.EchoStateInit(FrameSamples, TailSamples);
            if (echo == IntPtr.Zero) throw new InvalidOperationException("speex_echo_state_init failed");
            dsp.EchoCtlInt(echo, SpeexDsp.SPEEX_ECHO_SET_SAMPLING_RATE, Rate);
        }
        impulse = new int[TailSamples + 2 * FrameSamples];
        pre = dsp.PreprocessStateInit(FrameSamples, Rate);
        if (pre == IntPtr.Zero) throw new InvalidOperationException("speex_preprocess_state_init failed");
        dsp.PreprocessCtlInt(pre, SpeexDsp.SPEEX_PREPROCESS_SET_DENOISE, options.NsEnabled ? 1 : 0);
        dsp.PreprocessCtlInt(pre, SpeexDsp.SPEEX_PREPROCESS_SET_AGC, 0);
        // Its VAD is off from init; setting it at all (even to off) makes libspeexdsp print a warning on stderr.
        dsp.PreprocessCtlInt(pre, SpeexDsp.SPEEX_PREPROCESS_SET_DEREVERB, 0);
        if (options.NsEnabled) dsp.PreprocessCtlInt(pre, SpeexDsp.SPEEX_PREPROCESS_SET_NOISE_SUPPRESS, -20);
        if (echo != IntPtr.Zero)
        {
            // Residual echo: strong while only the far end talks, milder while someone talks over it.
            dsp.PreprocessCtlPtr(pre, SpeexDsp.SPEEX_PREPROCESS_SET_ECHO_STATE, echo);
            dsp.PreprocessCtlInt(pre, SpeexDsp.SPEEX_PREPROCESS_SET_ECHO_SUPPRESS, -60);
            dsp.PreprocessCtlInt(pre, SpeexDsp.SPEEX_PREPROCESS_SET_ECHO_SUPPRESS_ACTIVE, -30);
        }
    }

    public EchoCancellerOptions Options => options;
    public int TailSamples { get; }
    /// <summary>The echo delay the alignment uses now, in samples.</summary>
    public int DelaySamples => delaySamples;
    public bool ReferenceStopped => refStopped;
    /// <summary>The filter removes at least 10 dB of echo (until the next reset). Before that, frames with the
    /// far end active are muted: unconverged echo would otherwise sound like a person to the detector.</summary>
    public bool IsConverged => converged;
    /// <summary>Microphone sample at which the filter first converged; -1 before.</summary>
    public long FirstConvergedAt { get; private set; } = -1;
    /// <summary>Times the filter was reset to re-converge (delay moved, reference came back, divergence).</summary>
    public int Resets { get; private set; }
    internal EchoDelayEstimator Estimator => estimator;
    /// <summary>The smoothed render-minus-capture gap the alignment follows, in samples.</summary>
    public double GapSamples => gapSmooth;

    /// <summary>
    /// Cleans mic (16 kHz mono) into output, in whole 10 ms frames. A frame whose far end has not been
    /// rendered yet waits (up to 100 ms) for a later call, as does a last partial frame. Returns the samples
    /// written; output must hold mic.Length + <see cref="MaxHeldSamples"/>.
    /// </summary>
    public int Process(ReadOnlySpan<short> mic, Span<short> output)
    {
        if (mic.IsEmpty) return 0;
        TrackReference(mic.Length);
        if (heldCount + mic.Length > held.Length)
        {
            // Should the caller hand over more than the backlog holds, the oldest whole frames go.
            int drop = Math.Min(heldCount, (heldCount + mic.Length - held.Length + FrameSamples - 1) / FrameSamples * FrameSamples);
            held.AsSpan(drop, heldCount - drop).CopyTo(held);
            heldCount -= drop;
            micIndex += drop;
            if (mic.Length > held.Length) mic = mic[^held.Length..];
        }
        mic.CopyTo(held.AsSpan(heldCount));
        heldCount += mic.Length;
        int produced = 0, used = 0;
        while (heldCount - used >= FrameSamples && produced + FrameSamples <= output.Length)
        {
            if (heldCount - used < MaxHeldSamples && !ReferenceReady()) break;
            held.AsSpan(used, FrameSamples).CopyTo(micFrame);
            used += FrameSamples;
            ProcessFrame(output.Slice(produced, FrameSamples));
            produced += FrameSamples;
        }
        if (used > 0)
        {
            held.AsSpan(used, heldCount - used).CopyTo(held);
            heldCount -= used;
        }
        return produced;
    }

    /// <summary>
    /// The microphone moved on by this many samples that will not be processed (and the held ones are
    /// dropped too). The render-minus-capture gap is taken again at the next call, which also covers a skip
    /// whose length is not exactly known; the filter keeps what it learnt.
    /// </summary>
    public void SkipMicrophone(int samples)
    {
        long skip = Math.Max(0, samples) + heldCount;
        micIndex += skip;
        hiddenOffset += hiddenRate * skip;
        micAtLastWrite += skip;
        heldCount = 0;
        anchored = false;
    }

    /// <summary>Whether the far end the next frame is compared with has been rendered.</summary>
    private bool ReferenceReady()
    {
        if (echo == IntPtr.Zero || refStopped || !anchored) return true;
        double start = refPosSet ? refPos : Target(micIndex);
        return start + FrameSamples * (1 + MaxRateDeviation) + FractionalDelay.HalfTaps + 2 <= far.Written;
    }

    /// <summary>Follows the render-minus-capture gap; notices a reference that stopped or came back.</summary>
    private void TrackReference(int incoming)
    {
        long w = far.Written;
        long micEnd = micIndex + heldCount + incoming;
        if (w != lastWritten)
        {
            lastWritten = w;
            micAtLastWrite = micEnd;
            if (refStopped)
            {
                refStopped = false;
                anchored = false;
                Log.InfoFormat("[{0}] far-end reference back; re-converging", Tag);
            }
        }
        else if (!refStopped && anchored && micEnd - micAtLastWrite > StoppedAfterSamples)
        {
            refStopped = true;
            Log.InfoFormat("[{0}] far-end reference stopped; cancelling paused", Tag);
            return;
        }
        if (refStopped) return;
        double gap = w - micEnd;
        if (!anchored)
        {
            // The room has not changed while the reference was away: the filter keeps what it learnt.
            anchored = true;
            gapSmooth = gapAnchor = gap;
            refPosSet = false;
            ClearDrift();
            ResetGapWindow();
            return;
        }
        if (Math.Abs(gap - gapSmooth) > ReanchorSamples)
        {
            // The output moved (a new device, a stall): start over from where it is now.
            Log.InfoFormat("[{0}] far-end timing jumped {1} ms; re-converging", Tag, (int)((gap - gapSmooth) * 1000 / Rate));
            gapSmooth = gapAnchor = gap;
            refPosSet = false;
            ClearDrift();
            ResetGapWindow();
            Reconfirm();
            return;
        }
        if (GapStepped(micEnd, gap, out double settled))
        {
            // A brief stall moves the alignment by less than the jump above, but the filter cannot follow
            // it: the reference it is read would be ahead of what was rendered. The room is the same, so
            // the filter keeps what it learnt.
            double step = settled - stepBase;
            Log.InfoFormat("[{0}] far-end timing jumped {1} ms; re-converging", Tag, (int)(step * 1000 / Rate));
            // The alignment the filter learnt moves by the step exactly (the means' own offset from it cancels):
            // an echo a few ms off costs the filter most of what it knows.
            double offset = Math.Max(0, delaySamples - DelayMarginSamples);
            gapAnchor = (refPosSet ? refPos - micIndex + offset - hiddenOffset : gapAnchor) + step;
            gapSmooth = settled;
            refPosSet = false;
            ClearDrift();
            Reconfirm();
            return;
        }
        if (!stepPending) gapSmooth += (gap - gapSmooth) * Math.Min(1.0, incoming / GapSmoothingSamples);
        if (driftFit.Add(micEnd, gap)) JudgeDrift();
    }

    /// <summary>
    /// True once two quarter-second means of the gap in a row sit together, more than 30 ms from the smoothed
    /// gap: a step that stays (jitter and a latency that wanders by a few ms average out in the means).
    /// </summary>
    private bool GapStepped(long micEnd, double gap, out double settled)
    {
        settled = 0;
        if (winEnd == long.MinValue) winEnd = micEnd + GapWindowSamples;
        winSum += gap;
        winN++;
        if (micEnd < winEnd) return false;
        double mean = winSum / winN;
        winSum = 0;
        winN = 0;
        winEnd = micEnd + GapWindowSamples;
        double baseGap = stepPending ? stepBase : gapSmooth;
        if (Math.Abs(mean - baseGap) <= GapStepSamples)
        {
            stepPending = false;
            olderMean = lastMean;
            lastMean = mean;
            return false;
        }
        if (stepPending && Math.Abs(mean - stepMean) <= DelayMoveSamples)
        {
            stepPending = false;
            settled = mean;
            return true;
        }
        if (!stepPending)
        {
            // The echo is likely misaligned already: mute while the far end plays until it is settled. The
            // step is measured from the mean before last: the window just before may hold the step's start.
            stepBase = !double.IsNaN(olderMean) ? olderMean : !double.IsNaN(lastMean) ? lastMean : gapSmooth;
            if (converged) Reconfirm();
        }
        stepPending = true;
        stepMean = mean;
        return false;
    }

    private void ResetGapWindow()
    {
        winSum = 0;
        winN = 0;
        winEnd = long.MinValue;
        stepPending = false;
        lastMean = olderMean = double.NaN;
    }

    /// <summary>
    /// After the output's timing jumped the filter keeps what it learnt, but a restarted device may put the
    /// echo elsewhere: until the filter shows again that it removes the echo, frames with the far end are muted
    /// as at the start (the residual-echo gate cannot tell unremoved echo from a person).
    /// </summary>
    private void Reconfirm()
    {
        converged = false;
        convergedFrames = unconvergedFrames = 0;
        micEma = outEma = 0;
    }

    private void ClearDrift()
    {
        driftFit.Clear();
        ClearLagHistories();
        if (drifting) Log.Info("[EchoCanceller] clocks in step again");
        drifting = wantDrifting = rateFromLag = false;
        rateEst = 0;
        driftOffset = 0;
    }

    /// <summary>
    /// Follows a drift only once the fitted slope is well clear of its own error (jitter and a latency that
    /// wanders by a few ms give a large error on a short history, so they wait for more of it).
    /// </summary>
    private void JudgeDrift()
    {
        double slope = driftFit.Slope, error = driftFit.SlopeError;
        bool clear = driftFit.SpanSamples >= MinDriftSpanSamples && Math.Abs(slope) >= 4 * error;
        if (!wantDrifting)
        {
            if (clear && Math.Abs(slope) >= MinRateDeviation && LagMoves(-slope)) wantDrifting = true;
            else if (!clear && LagSlides(slope))
            {
                // Output blocks and microphone reads of a few tens of ms make the gap too noisy to show a drift
                // of 100 ppm for the better part of a minute; the echo's own lag shows it within seconds.
                wantDrifting = true;
                rateFromLag = true;
                rateEst = Math.Clamp(-lagFit.Slope, -MaxRateDeviation, MaxRateDeviation);
                return;
            }
        }
        else if (Math.Abs(slope) + 2 * error < MinRateDeviation / 2) wantDrifting = false;
        // Following a ratio the echo does not have makes its lag slide at that ratio: the gap only wandered.
        else if (!rateFromLag && LagMoves(rateEst))
        {
            Log.Info("[EchoCanceller] the echo did not drift with the device timing; not following it");
            wantDrifting = false;
        }
        if (wantDrifting && !rateFromLag) rateEst = Math.Clamp(slope, -MaxRateDeviation, MaxRateDeviation);
    }

    /// <summary>
    /// Not following yet: the echo's lag slides clearly, by at least 20 ppm, and the gap does not say otherwise
    /// (its slope has the matching sign, or it is too noisy to tell).
    /// </summary>
    private bool LagSlides(double gapSlope)
    {
        if (impulseUnavailable || !lagFit.HasFit || lagFit.SpanSamples < 3.0 * Rate) return false;
        double s = lagFit.Slope;
        if (Math.Abs(s) < MinRateDeviation || Math.Abs(s) < 4 * lagFit.SlopeError) return false;
        return driftFit.HasFit && Math.Sign(gapSlope) == -Math.Sign(s);
    }

    /// <summary>
    /// Following: the echo's lag still slides by what the followed ratio is off. It corrects the ratio (the gap's
    /// slope under block jitter is off by a third for a minute); a ratio that comes out near one was no drift.
    /// </summary>
    private void RefineDrift()
    {
        if (!drifting || !rateFromLag || impulseUnavailable || !lagFit.HasFit || lagFit.SpanSamples < 2.0 * Rate) return;
        double s = lagFit.Slope;
        if (Math.Abs(s) < 3 * lagFit.SlopeError || Math.Abs(s) < MinRateDeviation / 4) return;
        double corrected = rateEst - s;
        lagFit.Clear();
        if (Math.Sign(corrected) != Math.Sign(rateEst) || Math.Abs(corrected) < MinRateDeviation / 2)
        {
            Log.Info("[EchoCanceller] the echo did not drift with the device timing; not following it");
            wantDrifting = false;
            return;
        }
        rateEst = Math.Clamp(corrected, -MaxRateDeviation, MaxRateDeviation);
    }

    /// <summary>Whether the echo's lag in the filter slides at about the given rate (samples per sample).</summary>
    private bool LagMoves(double expected)
    {
        // Without the filter's response only a long history of the gap is believed.
        if (impulseUnavailable) return driftFit.SpanSamples >= 20.0 * Rate;
        if (!lagFit.HasFit || lagFit.SpanSamples < 2.0 * Rate) return false;
        // A filter still learning follows a sliding echo only part of the way: a quarter of the rate will do.
        double s = lagFit.Slope;
        return Math.Sign(s) == Math.Sign(expected) && Math.Abs(s) >= 0.25 * Math.Abs(expected) && Math.Abs(s) >= 3 * lagFit.SlopeError;
    }

    /// <summary>Notes where the filter's largest tap (the direct path) is, when it stands clear of the rest.</summary>
    private void SampleFilterLag(long frameStart, bool gapDrift)
    {
        int n = dsp.EchoImpulseResponse(echo, impulse);
        if (n < 3)
        {
            impulseUnavailable = true;
            return;
        }
        int peak = 0;
        long peakAbs = 0;
        double sum = 0;
        for (int k = 0; k < n; k++)
        {
            long a = Math.Abs((long)impulse[k]);
            sum += a;
            if (a > peakAbs) { peakAbs = a; peak = k; }
        }
        if (peakAbs == 0 || peakAbs < 8 * sum / n) return;
        double frac = 0;
        if (peak > 0 && peak < n - 1)
        {
            double a = Math.Abs((double)impulse[peak - 1]), b = peakAbs, c = Math.Abs((double)impulse[peak + 1]);
            double den = a - 2 * b + c;
            if (Math.Abs(den) > 1e-9) frac = Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5);
        }
        if (gapDrift) lagFit.Add(frameStart, peak + frac);
        else if (!drifting && !wantDrifting && hiddenFit.Add(frameStart, peak + frac)) JudgeHiddenDrift();
    }

    private void ClearHiddenLag()
    {
        hiddenFit.Clear();
        pendingHiddenSlope = double.NaN;
    }

    /// <summary>The alignment moved: lags seen so far no longer line up with what comes.</summary>
    private void ClearLagHistories()
    {
        lagFit.Clear();
        ClearHiddenLag();
    }

    /// <summary>
    /// An echo whose lag in the filter slides steadily while the gap shows no drift: the read position is run at
    /// the rate that holds the lag still. The filter relearns an echo that slides even a sample in ten seconds
    /// only part of the way, and after a silence it would meet the next reply several samples off.
    /// </summary>
    private void JudgeHiddenDrift()
    {
        double slope = hiddenFit.Slope, error = hiddenFit.SlopeError;
        if (hiddenFit.SpanSamples < MinDriftSpanSamples || Math.Abs(slope) < MinRateDeviation || Math.Abs(slope) > MaxHiddenRate
            || Math.Abs(slope) < 4 * error) return;
        hiddenFit.Clear();
        double pending = pendingHiddenSlope;
        if (double.IsNaN(pending) || Math.Sign(pending) != Math.Sign(slope) || Math.Abs(slope - pending) > 0.5 * Math.Max(Math.Abs(slope), Math.Abs(pending)))
        {
            pendingHiddenSlope = slope;
            return;
        }
        pendingHiddenSlope = double.NaN;
        bool first = hiddenRate == 0;
        hiddenRate = Math.Clamp(hiddenRate - (slope + pending) / 2, -MaxRateDeviation, MaxRateDeviation);
        if (first) Log.Info(Log.Format("[EchoCanceller] the echo drifts {0:0.0000} % against the device timing; following it", -hiddenRate * 100));
    }

    private double Target(long micSample)
    {
        double offset = Math.Max(0, delaySamples - DelayMarginSamples);
        return drifting ? micSample + driftFit.GapAt(micSample) - offset + driftOffset : micSample + gapAnchor + hiddenOffset - offset;
    }

    /// <summary>The reference for one frame at the steered, fractional position (windowed-sinc interpolation).</summary>
    private void ReadReference(long frameStart)
    {
        if (!refPosSet)
        {
            refPos = Target(frameStart);
            refPosSet = true;
        }
        if (wantDrifting != drifting)
        {
            // The switch keeps the read position where it is: only its speed changes.
            double offset = Math.Max(0, delaySamples - DelayMarginSamples);
            if (wantDrifting)
            {
                driftOffset = refPos - (frameStart + driftFit.GapAt(frameStart) - offset);
                // The echo path only now holds still: the filter gets its full time to converge.
                if (!converged) unconvergedFrames = 0;
                Log.Info(Log.Format("[EchoCanceller] clock drift {0:0.000} % between output and input; following it", -rateEst * 100));
            }
            else
            {
                gapAnchor = refPos - frameStart + offset - hiddenOffset;
                rateEst = 0;
                rateFromLag = false;
                Log.Info("[EchoCanceller] clocks in step again");
            }
            drifting = wantDrifting;
            ClearLagHistories();
        }
        // The read position runs at the measured clock ratio and is otherwise left alone: an echo path that
        // slides even half a sample a second costs the filter most of what it has learnt. While drifting, a
        // small bounded pull keeps it on the fitted line; only an error past 5 ms snaps it to the target.
        double err = Target(frameStart) - refPos;
        // A ratio measured on the echo itself is followed as it is: the gap's fitted line is the noisier of the
        // two, and only an alignment plainly lost (40 ms off it) is put back onto it.
        if (drifting && rateFromLag && Math.Abs(err) <= LostSamples) err = 0;
        if (Math.Abs(err) > SnapSamples)
        {
            refPos += err;
            err = 0;
            ClearLagHistories();
            if (!drifting) gapAnchor = gapSmooth - hiddenOffset;
        }
        // Devices on one clock (the usual case) show only jitter in the gap: the ratio stays exactly 1.
        // The fitted line's own offset jitters by a few samples under block jitter: within 1 ms it is not pulled to.
        double pull = Math.Abs(err) <= PullDeadBandSamples ? 0 : err - Math.Sign(err) * PullDeadBandSamples;
        double step = drifting ? 1 + rateEst + Math.Clamp(pull / (2.0 * Rate), -MaxPullRate, MaxPullRate) : 1 + hiddenRate;
        long baseIdx = (long)Math.Floor(refPos) - FractionalDelay.HalfTaps;
        int span = (int)Math.Ceiling(step * FrameSamples) + 2 * FractionalDelay.HalfTaps + 2;
        far.Read(baseIdx, refSpan.AsSpan(0, span));
        for (int k = 0; k < FrameSamples; k++)
        {
            double p = refPos + k * step - baseIdx;
            int i = (int)p;
            float v = FractionalDelay.At(refSpan, i, p - i);
            refFrame[k] = (short)(Math.Clamp(v, -1f, 1f) * 32767f);
        }
        refPos += step * FrameSamples;
    }

    private void ProcessFrame(Span<short> output)
    {
        long frameStart = micIndex;
        micIndex += FrameSamples;
        if (!drifting) hiddenOffset += hiddenRate * FrameSamples;
        if (echo == IntPtr.Zero)
        {
            Preprocess(micFrame, output);
            return;
        }
        short[] reference = zeroRef;
        if (!refStopped)
        {
            ReadReference(frameStart);
            reference = refFrame;
            if (options.AdaptiveDelay) FeedEstimator(frameStart);
        }
        fixed (short* m = micFrame)
        fixed (short* r = reference)
        fixed (short* o = outFrame)
            dsp.EchoCancellation(echo, m, r, o);
        WatchDivergence();
        bool mute = TrackConvergence(reference);
        // Only looked at while there is a drift to confirm or follow: reading the filter out is not free.
        // (also while the gap is too noisy to rule one out).
        bool candidate = drifting || (driftFit.HasFit && Math.Abs(driftFit.Slope) + 2 * driftFit.SlopeError >= MinRateDeviation / 2);
        // A lag history across a long silence could join the two sides of a jump into a slope.
        if (farHold > 0) farQuietFrames = 0;
        else if (++farQuietFrames == 500) ClearHiddenLag();
        if (!refStopped && farHold > 0 && !impulseUnavailable && ++lagEvery >= 10)
        {
            lagEvery = 0;
            SampleFilterLag(frameStart, candidate);
            if (candidate) RefineDrift();
        }
        Preprocess(outFrame, output);
        if (mute) output.Clear();
        else ApplyEchoGate(output);
    }

    /// <summary>
    /// While the far end plays, a frame that the canceller and the residual-echo suppressor together shrank by
    /// more than 12 dB is its echo, not a person (whose voice they cannot remove); so is a frame they made
    /// louder than the microphone heard it, which is the filter's own estimate of an echo that has not arrived
    /// yet (a reply starting after silence). What is left of either is pushed a further 20 dB down, so that the
    /// detector does not take residual echo for speech. Frames with a person in them keep their level; until
    /// one has, from the moment the far end starts, the gate stays down.
    /// </summary>
    private void ApplyEchoGate(Span<short> output)
    {
        double outE = 0;
        for (int k = 0; k < FrameSamples; k++) outE += (double)output[k] * output[k];
        // About -70 dBFS: below it neither side says anything.
        const double floor = FrameSamples * 10.0 * 10.0;
        double ratio = (lastInE + floor) / (outE + floor);
        // Hysteresis: a gate that flickers around one threshold chops the residue into bursts that sound like speech.
        // When the far end starts (or the filter has only just converged) nothing has shown a person yet: it
        // starts closed, and opens as soon as one is heard.
        bool active = farHold > 0 && converged;
        if (active && !gateWasActive) gateClosed = true;
        if (!active) gateClosed = false;
        else if (ratio > 16 || ratio < 0.5) gateClosed = true;
        else if (ratio < 4) gateClosed = false;
        gateWasActive = active;
        float target = gateClosed ? 0.1f : 1f;
        float g0 = gateGain;
        // Fast to close (within 2 ms), slower to open again.
        gateGain = target < gateGain ? target : Math.Min(1f, gateGain + 0.15f);
        int ramp = gateGain < g0 ? CloseRampSamples : FrameSamples;
        for (int k = 0; k < FrameSamples; k++)
        {
            float g = k >= ramp ? gateGain : g0 + (gateGain - g0) * k / ramp;
            output[k] = (short)(output[k] * g);
        }
    }

    /// <summary>Follows how much echo the filter removes while the far end plays; true: mute this frame.</summary>
    private bool TrackConvergence(short[] reference)
    {
        double refE = 0, inE = 0, outE = 0;
        for (int k = 0; k < FrameSamples; k++)
        {
            refE += (double)reference[k] * reference[k];
            inE += (double)micFrame[k] * micFrame[k];
            outE += (double)outFrame[k] * outFrame[k];
        }
        lastInE = inE;
        if (refE / FrameSamples > FarActiveLevel * FarActiveLevel) farHold = TailSamples / FrameSamples;
        else if (farHold > 0) farHold--;
        if (farHold == 0) return false;
        micEma += 0.05 * (inE - micEma);
        outEma += 0.05 * (outE - outEma);
        if (!converged)
        {
            if (micEma > 10 * outEma + 1e3) convergedFrames++;
            else convergedFrames = 0;
            if (++unconvergedFrames == GiveUpMutingFrames)
                Log.Warning(Log.Format("[EchoCanceller] not converging (echo reduced {0:0.0} dB, delay {1} ms, gap {2}); the microphone passes unmuted while the far end plays",
                    10 * Math.Log10((micEma + 1) / (outEma + 1)), delaySamples * 1000 / Rate, (long)gapSmooth));
            if (convergedFrames >= 100)
            {
                converged = true;
                if (FirstConvergedAt < 0) FirstConvergedAt = micIndex;
                Log.InfoFormat("[{0}] converged (delay {1} ms)", Tag, delaySamples * 1000 / Rate);
            }
        }
        return !converged && unconvergedFrames < GiveUpMutingFrames;
    }

    private void FeedEstimator(long frameStart)
    {
        far.Read((long)Math.Round(refPos - FrameSamples + Math.Max(0, delaySamples - DelayMarginSamples)), zeroDelayRef);
        bool accepted = false;
        for (int k = 0; k < FrameSamples; k++) accepted |= estimator.Add(micFrame[k], zeroDelayRef[k]);
        if (!accepted) return;
        int measured = estimator.DelaySamples;
        // The filter already covers a delay between its start and the middle of its tail: moving it would
        // only throw away what it has learnt.
        int start = Math.Max(0, delaySamples - DelayMarginSamples);
        int wanted = Math.Max(0, measured - DelayMarginSamples);
        bool covered = measured >= start + DelayMoveSamples && measured <= start + TailSamples / 2;
        if (covered && Math.Abs(wanted - start) < DelayMoveSamples * 4) return;
        if (wanted == start) return;
        // A filter that converged has shown where the echo is: an estimate just outside it is more likely the
        // estimator's error (someone talking over the far end skews it by several ms) than a moved echo.
        if (converged && measured >= start - DelayMoveSamples && measured <= start + TailSamples / 2 + DelayMoveSamples) return;
        // Elsewhere, a filter that still removes the echo has not lost it; and someone talking over the far end
        // can make a weak correlation peak anywhere. Only an echo that stands out in the microphone moves it.
        if (converged && (micEma > 4 * outEma || estimator.LastCorrelation < MoveConvergedCorrelation)) return;
        Log.InfoFormat("[{0}] echo delay {1} ms (was {2} ms)", Tag, measured * 1000 / Rate, delaySamples * 1000 / Rate);
        delaySamples = measured;
        refPosSet = false;
        ResetFilter(countReset: true);
    }

    /// <summary>A filter whose output is far louder than its input for half a second has diverged.</summary>
    private void WatchDivergence()
    {
        double inE = 0, outE = 0;
        for (int k = 0; k < FrameSamples; k++)
        {
            inE += (double)micFrame[k] * micFrame[k];
            outE += (double)outFrame[k] * outFrame[k];
        }
        if (outE > 4 * inE + 1e6) divergedFrames++;
        else divergedFrames = 0;
        if (divergedFrames < 50) return;
        Log.Warning("[EchoCanceller] filter diverged; reset");
        ResetFilter(countReset: true);
    }

    private void ResetFilter(bool countReset)
    {
        divergedFrames = 0;
        converged = false;
        convergedFrames = unconvergedFrames = 0;
        micEma = outEma = 0;
        ClearLagHistories();
        if (echo != IntPtr.Zero) dsp.EchoStateReset(echo);
        if (countReset) Resets++;
    }

    private void Preprocess(short[] frame, Span<short> output)
    {
        fixed (short* f = frame) dsp.PreprocessRun(pre, f);
        frame.AsSpan(0, FrameSamples).CopyTo(output);
    }

    public void Dispose()
    {
        if (pre != IntPtr.Zero) dsp.PreprocessStateDestroy(pre);
        if (echo != IntPtr.Zero) dsp.EchoStateDestroy(echo);
        pre = echo = IntPtr.Zero;
    }
}
