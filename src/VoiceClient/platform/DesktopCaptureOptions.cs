using System.Globalization;

namespace VoiceClient.Platform;

/// <summary>Which canceller the desktop capture runs.</summary>
public enum EchoCancellerKind
{
    /// <summary>SpeexDSP's echo canceller with its residual-echo and noise suppression (default).</summary>
    SpeexDsp,
    /// <summary>No echo cancellation (headsets); noise suppression as configured.</summary>
    Off,
}

/// <summary>
/// The "Audio" settings of the desktop capture: EchoCanceller (speexdsp | off), NoiseSuppression
/// (true | false), EchoTailMs (256–1000). Missing or unreadable values keep their defaults.
/// </summary>
public sealed record DesktopCaptureOptions
{
    public EchoCancellerKind Canceller { get; init; } = EchoCancellerKind.SpeexDsp;
    public bool NoiseSuppression { get; init; } = true;
    public int TailMs { get; init; } = 400;
    /// <summary>Added to the output latency for the first delay guess: the capture side's own buffering.</summary>
    public int InputLatencyMs { get; init; } = 20;

    public static DesktopCaptureOptions FromSettings(Func<string, string?> setting)
    {
        var o = new DesktopCaptureOptions();
        string? kind = setting("EchoCanceller")?.Trim().ToLowerInvariant();
        if (kind is "off" or "none" or "false") o = o with { Canceller = EchoCancellerKind.Off };
        else if (kind is "speexdsp" or "speex") o = o with { Canceller = EchoCancellerKind.SpeexDsp };
        if (bool.TryParse(setting("NoiseSuppression"), out bool ns)) o = o with { NoiseSuppression = ns };
        if (int.TryParse(setting("EchoTailMs"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int tail) && tail is >= 256 and <= 1000)
            o = o with { TailMs = tail };
        return o;
    }
}
