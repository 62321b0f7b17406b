/*
 * Loads the native SpeexDSP library at most once per search and shares one table of its functions
 * across the process. Get walks the candidate names under a lock, the private constructor resolves
 * the symbols, and the outcome is cached, failure included, until UseLibraryNames clears it.
 * Callers create native states through the Init pointers, pass the returned handles to the other
 * pointers and release them through the matching Destroy pointer. The small methods at the end
 * wrap the ctl calls, which take their argument by address.
 */
using System.Runtime.InteropServices;

namespace VoiceClient.Platform;

/// <summary>
/// The few SpeexDSP entry points the desktop capture uses (echo canceller, preprocessor, resampler), bound
/// from Debian's libspeexdsp.so.1 as function pointers. <see cref="Get"/> is null when the library or one
/// of its symbols is missing, with the reason in <see cref="LoadError"/>; nothing here throws at a caller.
/// </summary>
internal sealed unsafe class SpeexDsp
{
    public const string DebianPackage = "libspeexdsp1";
    /// <summary>
    /// Tried in order. On Linux the versioned name leads because the plain .so link usually comes
    /// only with development packages.
    /// </summary>
    public static readonly string[] DefaultNames = OperatingSystem.IsWindows()
        ? new[] { "libspeexdsp.dll", "speexdsp.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "libspeexdsp.1.dylib", "libspeexdsp.dylib" } : new[] { "libspeexdsp.so.1", "libspeexdsp.so" };

    // speex_echo.h / speex_preprocess.h request codes
    public const int SPEEX_ECHO_SET_SAMPLING_RATE = 24;
    /// <summary>
    /// Ask for this size before requesting the response itself, which is written as that many ints.
    /// </summary>
    public const int SPEEX_ECHO_GET_IMPULSE_RESPONSE_SIZE = 27;
    public const int SPEEX_ECHO_GET_IMPULSE_RESPONSE = 29;
    public const int SPEEX_PREPROCESS_SET_DENOISE = 0;
    public const int SPEEX_PREPROCESS_SET_AGC = 2;
    public const int SPEEX_PREPROCESS_SET_VAD = 4;
    public const int SPEEX_PREPROCESS_SET_DEREVERB = 8;
    public const int SPEEX_PREPROCESS_SET_NOISE_SUPPRESS = 18;
    public const int SPEEX_PREPROCESS_SET_ECHO_SUPPRESS = 20;
    public const int SPEEX_PREPROCESS_SET_ECHO_SUPPRESS_ACTIVE = 22;
    /// <summary>
    /// The value is the echo state handle itself, not the address of a variable, so send it with
    /// PreprocessCtlPtr.
    /// </summary>
    public const int SPEEX_PREPROCESS_SET_ECHO_STATE = 24;

    /// <summary>
    /// Guards instance, tried and names, which must change together.
    /// </summary>
    private static readonly object gate = new();
    private static SpeexDsp? instance;
    /// <summary>
    /// Stays true after a failed search too, so a missing library is not looked up again on each
    /// Get.
    /// </summary>
    private static bool tried;
    /// <summary>
    /// Static initialisers run in textual order: DefaultNames must stay declared above this field,
    /// or it would start as null.
    /// </summary>
    private static string[] names = DefaultNames;

    /// <summary>
    /// These signatures must match the C declarations exactly; nothing checks them at run time, and
    /// a mismatch corrupts memory.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<int, int, IntPtr> EchoStateInit;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, void> EchoStateDestroy;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, void> EchoStateReset;
    /// <summary>
    /// Arguments after the state: microphone frame, far-end frame, cleaned output, each one frame
    /// long as set at init.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, short*, short*, short*, void> EchoCancellation;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int, void*, int> EchoCtl;
    public readonly delegate* unmanaged[Cdecl]<int, int, IntPtr> PreprocessStateInit;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, void> PreprocessStateDestroy;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, short*, int> PreprocessRun;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int, void*, int> PreprocessCtl;
    public readonly delegate* unmanaged[Cdecl]<uint, uint, uint, int, int*, IntPtr> ResamplerInit;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, void> ResamplerDestroy;
    /// <summary>
    /// Both uint pointers work two ways: they hold the available counts going in and the consumed
    /// and produced counts coming out.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<IntPtr, uint, float*, uint*, float*, uint*, int> ResamplerProcessFloat;
    public readonly delegate* unmanaged[Cdecl]<IntPtr, int> ResamplerResetMem;

    /// <summary>
    /// GetExport throws on a missing symbol, so an instance exists only with its pointers all
    /// bound.
    /// </summary>
    private SpeexDsp(IntPtr lib)
    {
        EchoStateInit = (delegate* unmanaged[Cdecl]<int, int, IntPtr>)NativeLibrary.GetExport(lib, "speex_echo_state_init");
        EchoStateDestroy = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(lib, "speex_echo_state_destroy");
        EchoStateReset = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(lib, "speex_echo_state_reset");
        EchoCancellation = (delegate* unmanaged[Cdecl]<IntPtr, short*, short*, short*, void>)NativeLibrary.GetExport(lib, "speex_echo_cancellation");
        EchoCtl = (delegate* unmanaged[Cdecl]<IntPtr, int, void*, int>)NativeLibrary.GetExport(lib, "speex_echo_ctl");
        PreprocessStateInit = (delegate* unmanaged[Cdecl]<int, int, IntPtr>)NativeLibrary.GetExport(lib, "speex_preprocess_state_init");
        PreprocessStateDestroy = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(lib, "speex_preprocess_state_destroy");
        PreprocessRun = (delegate* unmanaged[Cdecl]<IntPtr, short*, int>)NativeLibrary.GetExport(lib, "speex_preprocess_run");
        PreprocessCtl = (delegate* unmanaged[Cdecl]<IntPtr, int, void*, int>)NativeLibrary.GetExport(lib, "speex_preprocess_ctl");
        ResamplerInit = (delegate* unmanaged[Cdecl]<uint, uint, uint, int, int*, IntPtr>)NativeLibrary.GetExport(lib, "speex_resampler_init");
        ResamplerDestroy = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(lib, "speex_resampler_destroy");
        ResamplerProcessFloat = (delegate* unmanaged[Cdecl]<IntPtr, uint, float*, uint*, float*, uint*, int>)NativeLibrary.GetExport(lib, "speex_resampler_process_float");
        ResamplerResetMem = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(lib, "speex_resampler_reset_mem");
    }

    public static string LoadError { get; private set; } = "";

    /// <summary>The library, loaded on first use; null when it is not installed.</summary>
    public static SpeexDsp? Get()
    {
        lock (gate)
        {
            if (tried) return instance;
            tried = true;
            instance = null;
            LoadError = "";
            foreach (var name in names)
            {
                if (!NativeLibrary.TryLoad(name, out IntPtr lib)) continue;
                try
                {
                    instance = new SpeexDsp(lib);
                    return instance;
                }
                catch (EntryPointNotFoundException e)
                {
                    // Try the next name; if several libraries lack a symbol, the last message
                    // remains.
                    LoadError = name + ": " + e.Message;
                }
            }
            // Reached with an empty message only when no name could be loaded.
            if (LoadError.Length == 0) LoadError = string.Join(", ", names) + " not found";
            return null;
        }
    }

    public static bool IsAvailable => Get() != null;

    /// <summary>Looks for the library under other names from now on (tests: a name that does not exist).</summary>
    internal static void UseLibraryNames(params string[] libraryNames)
    {
        lock (gate)
        {
            names = libraryNames.Length == 0 ? DefaultNames : libraryNames;
            // Forces the next Get to search again with the new names.
            tried = false;
            instance = null;
        }
    }

    /// <summary>
    /// The address is that of the local parameter copy, so anything the library writes back is
    /// lost: use it for SET requests.
    /// </summary>
    public int EchoCtlInt(IntPtr st, int request, int value) => EchoCtl(st, request, &value);

    /// <summary>The adaptive filter's current impulse response into dst; its length, or 0 when the library cannot say.</summary>
    public int EchoImpulseResponse(IntPtr st, int[] dst)
    {
        int size = 0;
        // The library is not told dst's length, so a larger response must be refused here: size
        // 2048 with 1024 ints of room returns 0.
        if (EchoCtl(st, SPEEX_ECHO_GET_IMPULSE_RESPONSE_SIZE, &size) != 0 || size <= 0 || size > dst.Length) return 0;
        fixed (int* p = dst)
            if (EchoCtl(st, SPEEX_ECHO_GET_IMPULSE_RESPONSE, p) != 0) return 0;
        return size;
    }
    public int PreprocessCtlInt(IntPtr st, int request, int value) => PreprocessCtl(st, request, &value);
    public int PreprocessCtlPtr(IntPtr st, int request, IntPtr value) => PreprocessCtl(st, request, (void*)value);
}
