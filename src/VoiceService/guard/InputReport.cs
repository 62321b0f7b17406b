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
    private readonly string tag;
    private readonly SourceLimiter lines;
    private readonly Func<long> clock;
    private readonly LogLevel level;
    private readonly object gate = new();
    private long suppressed, lastSummary;

    /// <param name="tag">The component, e.g. "Gateway"; lines start with "[tag] ".</param>
    /// <param name="level">The level of the lines (the summary line too).</param>
    public InputReport(string tag, double linesPerSecond = 0.5, double burst = 5, Func<long>? clock = null, LogLevel level = LogLevel.Warning)
    {
        this.tag = tag;
        this.level = level;
        this.clock = clock ?? (() => Environment.TickCount64);
        lines = new SourceLimiter(linesPerSecond, burst, this.clock);
        lastSummary = this.clock();
    }

    public long Suppressed { get { lock (gate) return suppressed; } }

    /// <summary>Logs a warning about input from <paramref name="from"/> unless that source has used its share.</summary>
    public void Bad(SocketAddress from, string what) => Bad(SourceKey.Of(from), () => what + " from " + UdpChannel.ToEndPoint(from));

    public void Bad(SourceKey source, Func<string> line)
    {
        if (lines.TryTake(source)) Log.Write(level, "[" + tag + "] " + line());
        else lock (gate) suppressed++;
        Flush();
    }

    /// <summary>Writes the summary line when one is due; called on every report and by housekeeping.</summary>
    public void Flush()
    {
        long now = clock();
        long n;
        lock (gate)
        {
            if (now - lastSummary < SummaryMs) return;
            lastSummary = now;
            n = suppressed;
            suppressed = 0;
        }
        if (n > 0) Log.Write(level, Log.Format("[{0}] {1} more lines about bad input suppressed in the last {2} s", tag, n, SummaryMs / 1000));
    }
}
