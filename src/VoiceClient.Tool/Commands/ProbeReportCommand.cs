/*
 * Loads a probe folder into a report, saves its plot as an image and prints the summary. The plot
 * comes first, so when it can't be written the command fails without printing any summary.
 */
using VoiceClient.Audio;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Tool.Commands;

/// <summary>Summarises a TTS probe folder, gives the verdict and plots the decoded and played waveforms.</summary>
public sealed class ProbeReportCommand : IToolCommand
{
    public string Name => "probe-report";
    public string Usage => "probe-report DIR [--png FILE]   probe summary, verdict, waveform plot (default DIR/probe.png)";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (args.Positional.Count != 1) return io.Fail("usage: vctl " + Usage);
        string dir = args.Positional[0];
        TtsProbeReport report;
        try { report = TtsProbeReport.Load(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or WavFormatException) { return io.Fail("probe-report: " + e.Message); }
        // Only the default lies inside the probe folder; a path given with --png is used as it
        // stands, relative to the working directory.
        string png = args.Get("png") ?? Path.Combine(dir, "probe.png");
        try { File.WriteAllBytes(png, report.Plot().Encode()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return io.Fail($"probe-report: cannot write {png}: {e.Message}"); }
        io.Out.WriteLine(report.SummaryLines());
        io.Out.WriteLine("plot: " + png);
        return 0;
    }
}
