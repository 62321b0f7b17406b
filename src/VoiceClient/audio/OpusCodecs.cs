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
            return OpusCodecFactory.CreateEncoder(rate, channels, app, TextWriter.Null);
        }
    }

    public static IOpusDecoder CreateDecoder(int rate, int channels)
    {
        InstallResolver();
        lock (gate)
        {
            OpusCodecFactory.AttemptToUseNativeLibrary = PreferNative && nativeHandle != IntPtr.Zero;
            return OpusCodecFactory.CreateDecoder(rate, channels, TextWriter.Null);
        }
    }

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
            try
            {
                NativeLibrary.SetDllImportResolver(typeof(OpusCodecFactory).Assembly, Resolve);
            }
            catch (InvalidOperationException)
            {
                // Someone else set a resolver for the codec assembly first: theirs decides.
            }
        }
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (nativeHandle != IntPtr.Zero && libraryName.Contains("opus", StringComparison.OrdinalIgnoreCase)) return nativeHandle;
        return IntPtr.Zero;
    }
}
