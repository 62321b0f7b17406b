using System.Runtime.InteropServices;
using System.Text;

namespace VoiceService;

/// <summary>
/// The few calls of Debian's pocketsphinx 5prealpha C library (libpocketsphinx.so.3 with its
/// libsphinxbase.so.3) that decoding needs, bound by hand through function pointers. Nothing is looked
/// up until <see cref="TryLoad"/>, so a machine without the library only gets a message, never an exception.
/// A decoder is used by one thread at a time.
/// </summary>
internal static unsafe class PocketSphinxNative
{
    public const string Package = "libpocketsphinx3";
    private static readonly string[] PsNames = { "libpocketsphinx.so.3", "libpocketsphinx.so" };
    private static readonly string[] BaseNames = { "libsphinxbase.so.3", "libsphinxbase.so" };
    private static readonly object gate = new();
    private static bool tried;
    private static string? problem;

    private static delegate* unmanaged<IntPtr> psArgs;
    private static delegate* unmanaged<IntPtr, IntPtr, int, IntPtr*, int, IntPtr> cmdLnParse;
    private static delegate* unmanaged<IntPtr, int> cmdLnFree;
    private static delegate* unmanaged<IntPtr, IntPtr> psInit;
    private static delegate* unmanaged<IntPtr, int> psFree;
    private static delegate* unmanaged<IntPtr, int> psStartUtt;
    private static delegate* unmanaged<IntPtr, short*, nuint, int, int, int> psProcessRaw;
    private static delegate* unmanaged<IntPtr, int> psEndUtt;
    private static delegate* unmanaged<IntPtr, int*, IntPtr> psGetHyp;
    private static delegate* unmanaged<IntPtr, void> errSetLogfp;

    /// <summary>Null when the library is loaded; otherwise why not, in words for a log line.</summary>
    public static string? TryLoad()
    {
        lock (gate)
        {
            if (tried) return problem;
            tried = true;
            problem = Load();
            return problem;
        }
    }

    private static string? Load()
    {
        IntPtr sb = Open(BaseNames), ps = Open(PsNames);
        if (ps == IntPtr.Zero || sb == IntPtr.Zero) return "libpocketsphinx.so.3 is not installed (Debian package " + Package + ")";
        try
        {
            psArgs = (delegate* unmanaged<IntPtr>)NativeLibrary.GetExport(ps, "ps_args");
            psInit = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(ps, "ps_init");
            psFree = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(ps, "ps_free");
            psStartUtt = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(ps, "ps_start_utt");
            psProcessRaw = (delegate* unmanaged<IntPtr, short*, nuint, int, int, int>)NativeLibrary.GetExport(ps, "ps_process_raw");
            psEndUtt = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(ps, "ps_end_utt");
            psGetHyp = (delegate* unmanaged<IntPtr, int*, IntPtr>)NativeLibrary.GetExport(ps, "ps_get_hyp");
            cmdLnParse = (delegate* unmanaged<IntPtr, IntPtr, int, IntPtr*, int, IntPtr>)NativeLibrary.GetExport(sb, "cmd_ln_parse_r");
            cmdLnFree = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(sb, "cmd_ln_free_r");
            errSetLogfp = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(sb, "err_set_logfp");
        }
        catch (EntryPointNotFoundException e)
        {
            // A newer pocketsphinx (5.x) has another API: say so rather than call it wrongly.
            return "libpocketsphinx.so.3 lacks " + e.Message + " (expected the 5prealpha API of " + Package + ")";
        }
        // The library logs every decode to stderr; the service keeps its own log.
        errSetLogfp(IntPtr.Zero);
        return null;
    }

    private static IntPtr Open(string[] names)
    {
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var h)) return h;
        return IntPtr.Zero;
    }

    /// <summary>A decoder for these "-name value" pairs; zero when the library rejects them or a model file.</summary>
    public static IntPtr Init(IReadOnlyList<string> args)
    {
        if (TryLoad() != null) return IntPtr.Zero;
        // argv[0] is the program name, skipped by the parser.
        var all = new List<string> { "voiceservice" };
        all.AddRange(args);
        var handles = new IntPtr[all.Count];
        try
        {
            for (int i = 0; i < all.Count; i++) handles[i] = Marshal.StringToCoTaskMemUTF8(all[i]);
            IntPtr config;
            fixed (IntPtr* argv = handles) config = cmdLnParse(IntPtr.Zero, psArgs(), all.Count, argv, 1);
            if (config == IntPtr.Zero) return IntPtr.Zero;
            IntPtr decoder = psInit(config);
            cmdLnFree(config); // the decoder keeps its own reference
            return decoder;
        }
        finally
        {
            foreach (var h in handles) if (h != IntPtr.Zero) Marshal.FreeCoTaskMem(h);
        }
    }

    public static void Free(IntPtr decoder)
    {
        if (decoder != IntPtr.Zero) psFree(decoder);
    }

    public static bool StartUtterance(IntPtr decoder) => psStartUtt(decoder) >= 0;

    public static bool Process(IntPtr decoder, ReadOnlySpan<short> pcm, bool fullUtterance)
    {
        if (pcm.Length == 0) return true;
        fixed (short* p = pcm) return psProcessRaw(decoder, p, (nuint)pcm.Length, 0, fullUtterance ? 1 : 0) >= 0;
    }

    public static bool EndUtterance(IntPtr decoder) => psEndUtt(decoder) >= 0;

    /// <summary>The best hypothesis so far ("" for none).</summary>
    public static string Hypothesis(IntPtr decoder)
    {
        int score;
        IntPtr s = psGetHyp(decoder, &score);
        return s == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(s) ?? "";
    }
}
