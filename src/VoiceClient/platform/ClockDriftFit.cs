namespace VoiceClient.Platform;

/// <summary>
/// Fits a straight line to the render-minus-capture gap (by default over the last 32 seconds): its slope is the clock
/// ratio between the output and input devices minus one. The gap is averaged over 100 ms bins (block-sized
/// jitter cancels out), fitted by least squares, refitted without the points that sit far off the first
/// line (a stall, a burst of late blocks), and reported with the slope's standard error so that the caller
/// only follows a drift the data actually shows. Pure and single-threaded (the capture thread).
/// </summary>
internal sealed class ClockDriftFit
{
    private readonly int binLength;
    private readonly int capacity;
    private readonly int fitEvery;
    private readonly double floor;

    private readonly double[] pm;
    private readonly double[] pg;
    private readonly double[] res;
    private readonly double[] sorted;
    private readonly bool[] inlier;
    private int head, count;
    private double binM, binG;
    private int binN;
    private long binEnd = long.MinValue;
    private int sinceFit;
    private double meanM, meanG;

    /// <param name="binSamples">Observations are averaged over bins this long (microphone samples).</param>
    /// <param name="maxPoints">Bins kept (the history the line is fitted over).</param>
    /// <param name="fitEveryBins">Bins between fits.</param>
    /// <param name="residualFloor">Residuals within this much of the line are never outliers.</param>
    public ClockDriftFit(int binSamples = 1600, int maxPoints = 320, int fitEveryBins = 10, double residualFloor = 16)
    {
        binLength = binSamples;
        capacity = maxPoints;
        fitEvery = fitEveryBins;
        floor = residualFloor;
        pm = new double[maxPoints];
        pg = new double[maxPoints];
        res = new double[maxPoints];
        sorted = new double[maxPoints];
        inlier = new bool[maxPoints];
    }

    /// <summary>Gap change per microphone sample (0 when the clocks agree); valid once <see cref="HasFit"/>.</summary>
    public double Slope { get; private set; }
    /// <summary>Standard error of <see cref="Slope"/>.</summary>
    public double SlopeError { get; private set; } = double.PositiveInfinity;
    /// <summary>Microphone samples the fitted points span.</summary>
    public double SpanSamples { get; private set; }
    public bool HasFit { get; private set; }

    /// <summary>The gap the fitted line gives at a microphone sample.</summary>
    public double GapAt(double micSample) => meanG + Slope * (micSample - meanM);

    public void Clear()
    {
        head = count = 0;
        binN = 0;
        binM = binG = 0;
        binEnd = long.MinValue;
        sinceFit = 0;
        HasFit = false;
        Slope = 0;
        SlopeError = double.PositiveInfinity;
        SpanSamples = 0;
    }

    /// <summary>Adds one observation of the gap at a microphone position; true when a new fit was made.</summary>
    public bool Add(long micSample, double gap)
    {
        if (binEnd == long.MinValue) binEnd = micSample + binLength;
        if (micSample >= binEnd && binN > 0)
        {
            Push(binM / binN, binG / binN);
            binM = binG = 0;
            binN = 0;
            binEnd = micSample + binLength;
            if (++sinceFit >= fitEvery && count >= Math.Min(20, capacity / 2))
            {
                sinceFit = 0;
                Fit();
                binM += micSample;
                binG += gap;
                binN++;
                return true;
            }
        }
        binM += micSample;
        binG += gap;
        binN++;
        return false;
    }

    private void Push(double m, double g)
    {
        int i = (head + count) % capacity;
        if (count == capacity) head = (head + 1) % capacity;
        else count++;
        pm[i] = m;
        pg[i] = g;
    }

    private void Fit()
    {
        for (int k = 0; k < count; k++) inlier[k] = true;
        if (!Line(out double slope, out double mm, out double mg)) return;
        // Robust spread of the residuals (median absolute deviation), then the points far off it go.
        for (int k = 0; k < count; k++)
        {
            int i = (head + k) % capacity;
            res[k] = pg[i] - (mg + slope * (pm[i] - mm));
            sorted[k] = Math.Abs(res[k]);
        }
        Array.Sort(sorted, 0, count);
        double sigma = 1.4826 * sorted[count / 2];
        double limit = 3 * sigma + floor;
        int kept = 0;
        for (int k = 0; k < count; k++)
        {
            inlier[k] = Math.Abs(res[k]) <= limit;
            if (inlier[k]) kept++;
        }
        if (kept < count / 2 || !Line(out slope, out mm, out mg)) return;
        double sxx = 0, sr = 0, lo = double.MaxValue, hi = double.MinValue;
        int n = 0;
        for (int k = 0; k < count; k++)
        {
            if (!inlier[k]) continue;
            int i = (head + k) % capacity;
            double dx = pm[i] - mm;
            double r = pg[i] - (mg + slope * dx);
            sxx += dx * dx;
            sr += r * r;
            lo = Math.Min(lo, pm[i]);
            hi = Math.Max(hi, pm[i]);
            n++;
        }
        if (n < 3 || sxx <= 0) return;
        // A bin's mean is only known to about a sample even with no jitter at all.
        double variance = Math.Max(sr / (n - 2), 1.0 / 12);
        Slope = slope;
        SlopeError = Math.Sqrt(variance / sxx);
        SpanSamples = hi - lo;
        meanM = mm;
        meanG = mg;
        HasFit = true;
    }

    private bool Line(out double slope, out double mm, out double mg)
    {
        double sm = 0, sg = 0;
        int n = 0;
        for (int k = 0; k < count; k++)
        {
            if (!inlier[k]) continue;
            int i = (head + k) % capacity;
            sm += pm[i];
            sg += pg[i];
            n++;
        }
        slope = mm = mg = 0;
        if (n < 3) return false;
        mm = sm / n;
        mg = sg / n;
        double sxx = 0, sxy = 0;
        for (int k = 0; k < count; k++)
        {
            if (!inlier[k]) continue;
            int i = (head + k) % capacity;
            double dx = pm[i] - mm;
            sxx += dx * dx;
            sxy += dx * (pg[i] - mg);
        }
        if (sxx <= 0) return false;
        slope = sxy / sxx;
        return true;
    }
}
