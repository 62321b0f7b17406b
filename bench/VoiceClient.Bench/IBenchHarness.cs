namespace VoiceClient.Bench;

/// <summary>
/// A named measurement that is not a BenchmarkDotNet benchmark (latency over a session, a soak run).
/// Found by reflection, one class per file; run with `-- NAME [options]`.
/// </summary>
public interface IBenchHarness
{
    /// <summary>The first command-line word that selects this harness, e.g. "kcp".</summary>
    string Name { get; }
    /// <summary>One line for the usage text.</summary>
    string Usage { get; }
    /// <summary>Runs the harness with the remaining arguments; returns the exit code.</summary>
    int Run(string[] args);
}
