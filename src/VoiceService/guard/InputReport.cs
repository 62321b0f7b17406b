using System.Net;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// Log lines about bad input from outside, limited per source: a few lines per source, then only a count,
/// written as one summary line per component every few seconds ("... N more suppressed"). A flood of bad
/// datagrams therefore costs a bounded number of log bytes. Thread-safe.
/// </summary>
internal sealed class InputReport
{
    public const int SummaryMs = 5000;
    /// <summary>Lines of all sources together per second unless a report says otherwise (the burst is ten times that).</summary>
    public const double DefaultTotalPerSecond = 2;
    private readonly string tag;
    private readonly SourceLimiter lines;
    private readonly Func<long> clock;
    private readonly LogLevel level;
    private readonly SourceLimiter total;
    private readonly string summary;
    private readonly object gate = new();
    private long suppressed, lastSummary;

    /// <param name="tag">The component, e.g. "Gateway"; lines start with "[tag] ".</param>
    /// <param name="level">The level of the lines (the summary line too).</param>
    /// <param name="totalPerSecond">Lines of all sources together per second (burst ten times that). Every report has
    /// such a bound: a flood from many addresses (all of 127.0.0.0/8 on one machine) passes any per-source share.</param>
    /// <param name="summary">What the summary line counts ("{1} more ... in the last {2} s").</param>
    public InputReport(string tag, double linesPerSecond = 0.5, double burst = 5, Func<long>? clock = null, LogLevel level = LogLevel.Warning,
        double totalPerSecond = DefaultTotalPerSecond, string summary = "[{0}] {1} more lines about bad input suppressed in the last {2} s")
    {
        this.tag = tag;
        this.level = level;
        this.summary = summary;
        this.clock = clock ?? (() => Environment.TickCount64);
        lines = new SourceLimiter(linesPerSecond, burst, this.clock);
        total = new SourceLimiter(Math.Max(0.01, totalPerSecond), Math.Max(1, totalPerSecond * 10), this.clock);
        lastSummary = this.clock();
    }

    public long Suppressed { get { lock (gate) return suppressed; } }

    /// <summary>Logs a warning about input from <paramref name="from"/> unless that source has used its share.</summary>
    public void Bad(SocketAddress from, string what) => Bad(SourceKey.Of(from), () => what + " from " + UdpChannel.ToEndPoint(from));

    public void Bad(SourceKey source, Func<string> line)
    {
        if (lines.TryTake(source) && total.TryTake(default(SourceKey))) Log.Write(level, "[" + tag + "] " + line());
        else lock (gate) suppressed++;
        Flush();
    }

    /// <summary>The same for lines about input that is not bad, only too frequent to log each time.</summary>
    public void Note(SourceKey source, Func<string> line) => Bad(source, line);

    /// <summary>Writes the summary line when one is due; called on every report and by housekeeping.</summary>
    /// <param name="force">Write it now even when the last one was written less than 5 s ago (tests).</param>
    public void Flush(bool force = false)
    {
        long now = clock();
        long n;
        lock (gate)
        {
            if (!force && now - lastSummary < SummaryMs) return;
            lastSummary = now;
            n = suppressed;
            suppressed = 0;
        }
        if (n > 0) Log.Write(level, Log.Format(summary, tag, n, SummaryMs / 1000));
    }
}
