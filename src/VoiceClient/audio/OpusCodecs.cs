using Concentus;
using Concentus.Enums;
using VoiceClient.Engine;

namespace VoiceClient.Audio;

/// <summary>
/// Creates the Opus encoder and decoder: on the native libopus through our own binding when the library
/// loads (Debian installs it as "libopus.so.0"), on Concentus's managed codec otherwise, with one warning.
/// </summary>
public static class OpusCodecs
{
    public const int SampleRate = 16000;
    public const int Channels = 1;
    public const int Bitrate = 32000;

    private static readonly object gate = new();
    private static bool loaded;
    private static LibOpus? native;
    private static string nativeMissingReason = "";
    private static bool fallbackWarned;

    /// <summary>Candidate file names of a native libopus, tried in order.</summary>
    internal static readonly string[] NativeNames = OperatingSystem.IsWindows()
        ? new[] { "opus.dll", "libopus.dll", "libopus-0.dll" }
        : OperatingSystem.IsMacOS()
            ? new[] { "libopus.dylib", "libopus.0.dylib" }
            : new[] { "libopus.so.0", "libopus.so" };

    /// <summary>Whether codecs made from now on may use a native library (tests and benchmarks switch it).</summary>
    public static bool PreferNative { get; set; } = true;

    /// <summary>Whether a native libopus could be loaded on this machine.</summary>
    public static bool NativeAvailable => Native != null;

    private static LibOpus? Native
    {
        get
        {
            lock (gate)
            {
                if (!loaded)
                {
                    loaded = true;
                    native = LibOpus.TryLoad(NativeNames, out nativeMissingReason);
                }
                return native;
            }
        }
    }

    /// <summary>Tests: load the native library from these names instead (none: as if it were missing).</summary>
    internal static void ReloadNative(IEnumerable<string> names)
    {
        lock (gate)
        {
            loaded = true;
            fallbackWarned = false;
            native = LibOpus.TryLoad(names, out nativeMissingReason);
        }
    }

    /// <summary>The uplink encoder: 16 kHz mono, VoIP, 32 kbit/s, voice signal; the rest at defaults.</summary>
    public static IOpusEncoder CreateUplinkEncoder()
    {
        var enc = CreateEncoder(SampleRate, Channels, OpusApplication.OPUS_APPLICATION_VOIP);
        enc.Bitrate = Bitrate;
        enc.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        return enc;
    }

    /// <summary>The downlink decoder: 16 kHz mono.</summary>
    public static IOpusDecoder CreateDownlinkDecoder() => CreateDecoder(SampleRate, Channels);

    public static IOpusEncoder CreateEncoder(int rate, int channels, OpusApplication app)
    {
        var lib = PreferNative ? Native : null;
        if (lib != null)
        {
            try { return new NativeOpusEncoder(lib, rate, channels, app); }
            catch (ArgumentException e) { WarnFallback(e.Message); }
        }
        else if (PreferNative) WarnFallback(NativeNames[0] + " " + nativeMissingReason);
        return ManagedFactory(() => OpusCodecFactory.CreateEncoder(rate, channels, app));
    }

    public static IOpusDecoder CreateDecoder(int rate, int channels)
    {
        var lib = PreferNative ? Native : null;
        if (lib != null)
        {
            try { return new NativeOpusDecoder(lib, rate, channels); }
            catch (ArgumentException e) { WarnFallback(e.Message); }
        }
        else if (PreferNative) WarnFallback(NativeNames[0] + " " + nativeMissingReason);
        return ManagedFactory(() => OpusCodecFactory.CreateDecoder(rate, channels));
    }

    private static T ManagedFactory<T>(Func<T> create)
    {
        lock (gate)
        {
            // The package's own native probing stays off: native means our binding.
            OpusCodecFactory.AttemptToUseNativeLibrary = false;
            return create();
        }
    }

    private static void WarnFallback(string why)
    {
        lock (gate)
        {
            if (fallbackWarned) return;
            fallbackWarned = true;
        }
        Log.Warning("[OpusCodecs] native Opus unavailable (" + why + "): using the managed codec, slower and allocating per frame; install the Debian package libopus0");
    }

    /// <summary>The libopus name of a negative result code.</summary>
    public static string ErrorName(int code) => code switch
    {
        -1 => "OPUS_BAD_ARG",
        -2 => "OPUS_BUFFER_TOO_SMALL",
        -3 => "OPUS_INTERNAL_ERROR",
        -4 => "OPUS_INVALID_PACKET",
        -5 => "OPUS_UNIMPLEMENTED",
        -6 => "OPUS_INVALID_STATE",
        -7 => "OPUS_ALLOC_FAIL",
        _ => "opus error " + code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>"native" or "managed", for logs and benchmark labels.</summary>
    public static string Describe(object codec) => codec is NativeOpusEncoder or NativeOpusDecoder ? "native" : "managed";
}
