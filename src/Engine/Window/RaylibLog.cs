/*
 * Receives raylib's native log messages through an unmanaged callback and expands them with the C
 * runtime, since raylib passes a printf format and its argument list separately. Window start-up
 * calls Install, turns Capturing on while the window opens, then searches Captured for driver
 * details or the reason for a failure.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace VoiceClient.Engine.Window;

/// <summary>
/// Routes raylib's trace messages into the engine log: warnings and errors always; informational lines
/// only while <see cref="Capturing"/> (window start-up), where they are kept for a summary instead.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly List<string> captured = new();
    private static bool installed;

    public static bool Capturing { get; set; }
    public static IReadOnlyList<string> Captured => captured;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        // Info is needed for the start-up lines that name the renderer and GL version.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        // A function pointer to a static method, so there is no delegate to keep alive.
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    public static void ClearCaptured() => captured.Clear();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string line = Format(text, args);
            // While capturing, an error is both kept and logged, but a warning is only kept.
            if (Capturing) captured.Add(line);
            if (level >= (int)TraceLogLevel.Error) Log.Error("[raylib] " + line);
            else if (level == (int)TraceLogLevel.Warning && !Capturing) Log.Warning("[raylib] " + line);
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }

    private static string Format(sbyte* text, sbyte* args)
    {
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n;
        if (OperatingSystem.IsWindows()) n = VsnprintfWindows(buffer, size, text, args);
        else n = Vsnprintf(buffer, size, text, args);
        // A negative result means formatting failed, so the raw format is returned with its
        // placeholders.
        if (n < 0) return new string(text);
        // vsnprintf returns the full length even when it cuts the text: for 3000 bytes only 1023
        // and a terminator are in the buffer.
        return Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int Vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "_vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
