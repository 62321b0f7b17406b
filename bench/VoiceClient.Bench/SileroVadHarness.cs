/*
 * Hands its arguments to BenchmarkDotNet, which parses them and runs SileroVadBench; the exit code
 * is 0 whatever the benchmarks report.
 */
using BenchmarkDotNet.Running;

namespace VoiceClient.Bench;

/// <summary>`-- silero [BenchmarkDotNet options]`: SileroVad.Process against ONNX Runtime.</summary>
public sealed class SileroVadHarness : IBenchHarness
{
    public string Name => "silero";
    public string Usage => "silero [BenchmarkDotNet options]   SileroVad.Process per 32 ms frame vs ONNX Runtime (1 thread)";

    public int Run(string[] args)
    {
        BenchmarkRunner.Run<SileroVadBench>(args: args);
        return 0;
    }
}
