namespace VoiceClient.Bench;

/// <summary>Placeholder until the PulseAudio comparison is wired.</summary>
internal sealed class PulseEchoCancel : IDisposable
{
    public static PulseEchoCancel? TryLoad() => null;
    public short[]? Process(float[] reference, short[] mic) => null;
    public void Dispose() { }
}

internal static class PttOnset
{
    public static void Report(int presses) { }
}
