using VoiceClient.Engine;

namespace VoiceClient.Tests.Network;

/// <summary>Captures log lines for one test; tests using it belong to the "Engine" collection.</summary>
internal sealed class LogScope : IDisposable
{
    public CaptureLogSink Sink { get; } = new();

    public LogScope() => Log.AddSink(Sink);

    public IReadOnlyList<string> Errors => Sink.LinesAt(LogLevel.Error);
    public IReadOnlyList<string> Warnings => Sink.LinesAt(LogLevel.Warning);
    public IReadOnlyList<string> Lines => Sink.Lines;

    public void Dispose() => Log.RemoveSink(Sink);
}
