using System.Reflection;
using System.Runtime.InteropServices;
using Concentus;
using Concentus.Enums;
using VoiceClient.Engine;

namespace VoiceClient.Audio;

/// <summary>
/// Creates the Opus encoder and decoder through Concentus's factory, which uses a native libopus when it can
/// load one and its managed codec otherwise. Debian installs libopus only as "libopus.so.0", a name the
/// factory's loader does not try, so the first call maps the library name to it.
/// </summary>
public static class OpusCodecs
{
    public const int SampleRate = 16000;
    public const int Channels = 1;
    public const int Bitrate = 32000;

    private static readonly object gate = new();
    private static bool resolverSet;
    private static IntPtr nativeHandle;

    /// <summary>Candidate file names of a native libopus, tried in order.</summary>
    private static readonly string[] NativeNames = OperatingSystem.IsWindows()
        ? new[] { "opus.dll", "libopus.dll", "libopus-0.dll" }
        : OperatingSystem.IsMacOS()
            ? new[] { "libopus.dylib", "libopus.0.dylib" }
            : new[] { "libopus.so.0", "libopus.so" };

    /// <summary>Whether codecs made from now on may use a native library (tests and benchmarks switch it).</summary>
    public static bool PreferNative { get; set; } = true;

    /// <summary>Where the factory writes its native-library probing notes (nothing by default).</summary>
    public static TextWriter Diagnostics { get; set; } = TextWriter.Null;

    /// <summary>Whether a native libopus could be loaded on this machine.</summary>
    public static bool NativeAvailable
    {
        get { InstallResolver(); return nativeHandle != IntPtr.Zero; }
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
        InstallResolver();
        lock (gate)
        {
            OpusCodecFactory.AttemptToUseNativeLibrary = PreferNative && nativeHandle != IntPtr.Zero;
            return OpusCodecFactory.CreateEncoder(rate, channels, app, Diagnostics);
        }
    }

    public static IOpusDecoder CreateDecoder(int rate, int channels)
    {
        InstallResolver();
        lock (gate)
        {
            OpusCodecFactory.AttemptToUseNativeLibrary = PreferNative && nativeHandle != IntPtr.Zero;
            return OpusCodecFactory.CreateDecoder(rate, channels, Diagnostics);
        }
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
    public static string Describe(object codec) => codec.GetType().Namespace?.EndsWith("Native", StringComparison.Ordinal) == true ? "native" : "managed";

    private static void InstallResolver()
    {
        lock (gate)
        {
            if (resolverSet) return;
            resolverSet = true;
            foreach (var name in NativeNames)
            {
                if (NativeLibrary.TryLoad(name, out nativeHandle)) break;
            }
            if (nativeHandle == IntPtr.Zero) return;
            try
            {
                NativeLibrary.SetDllImportResolver(typeof(OpusCodecFactory).Assembly, Resolve);
            }
            catch (InvalidOperationException)
            {
                // Someone else set a resolver for the codec assembly first: theirs decides.
                return;
            }
            MarkProbedAvailable();
        }
    }

    /// <summary>
    /// The factory probes for the unversioned file name ("libopus.so") itself, with its own loader, before any
    /// import is resolved; it caches the outcome by that name. Recording it as available lets the imports reach
    /// the library loaded above through the resolver. Without the cache (another Concentus) the managed codec
    /// is used, as before.
    /// </summary>
    private static void MarkProbedAvailable()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var asm = typeof(OpusCodecFactory).Assembly;
            var utils = asm.GetType("Concentus.Native.NativePlatformUtils");
            var statusType = asm.GetType("Concentus.Native.NativeLibraryStatus");
            var field = utils?.GetField("_loadedLibraries", BindingFlags.NonPublic | BindingFlags.Static);
            if (field?.GetValue(null) is not System.Collections.IDictionary cache || statusType == null) return;
            var mutex = utils!.GetField("_mutex", BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) ?? new object();
            lock (mutex) cache["libopus.so"] = Enum.Parse(statusType, "Available");
        }
        catch (Exception e)
        {
            Log.Warning("[OpusCodecs] cannot point the codec factory at libopus.so.0: " + e.Message);
        }
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (nativeHandle != IntPtr.Zero && libraryName.Contains("opus", StringComparison.OrdinalIgnoreCase)) return nativeHandle;
        return IntPtr.Zero;
    }
}
