using System.Runtime.InteropServices;
using VoiceClient.Engine;

namespace VoiceClient.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a service manager, a logout, kill, Ctrl+C) end the run the way Escape
/// does: the handler only asks the main thread to quit, and the frame loop then shuts down in order.
/// If the main thread has not finished 2 s after the first signal (or a second signal arrives), the
/// process exits anyway with the signal's code.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    public const int GraceMs = 2000;

    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly Action<int> forceExit;
    private readonly int graceMs;
    private int received;
    private Timer? watchdog;

    /// <param name="forceExit">Ends the process when the grace time runs out (tests pass their own).</param>
    public QuitSignals(Action<int>? forceExit = null, int graceMs = GraceMs)
    {
        this.forceExit = forceExit ?? Environment.Exit;
        this.graceMs = graceMs;
        UnignoreInterrupt();
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning($"[App] cannot watch {s}: {e.Message}");
            }
        }
    }

    /// <summary>The number of the first signal received (1 SIGHUP, 2 SIGINT, 15 SIGTERM), 0 when none.</summary>
    public int Received => Volatile.Read(ref received);

    /// <summary>128 + the signal's number after a signal (the shell's convention), else <paramref name="normal"/>.</summary>
    public int ExitCode(int normal) => Received > 0 ? 128 + Received : normal;

    public static int Number(PosixSignal s) => s switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        PosixSignal.SIGTERM => 15,
        _ => (int)s > 0 ? (int)s : 0,
    };

    private void OnSignal(PosixSignalContext context)
    {
        // The default action would end the process at once, without saving or closing anything.
        context.Cancel = true;
        int n = Number(context.Signal);
        if (Interlocked.CompareExchange(ref received, n, 0) != 0)
        {
            forceExit(128 + Received);
            return;
        }
        Log.Info($"[App] {context.Signal} received, quitting");
        MainThreadDispatcher.Post(Application.Quit);
        watchdog = new Timer(_ =>
        {
            Log.Warning($"[App] still running {graceMs} ms after {context.Signal}: exiting now");
            forceExit(128 + n);
        }, null, graceMs, Timeout.Infinite);
    }

    // A shell starts a background job with SIGINT ignored, and the runtime leaves an ignored SIGINT
    // alone; put the default back first so an interrupt reaches the handler.
    private static void UnignoreInterrupt()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        foreach (var name in new[] { "libc.so.6", "libc" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "signal", out var fn))
            {
                Marshal.GetDelegateForFunctionPointer<SignalFn>(fn)(SigInt, IntPtr.Zero /* SIG_DFL */);
                return;
            }
        }
        Log.Warning("[App] the C library's signal() was not found: SIGINT stays as inherited");
    }

    private const int SigInt = 2;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SignalFn(int signum, IntPtr handler);

    public void Dispose()
    {
        watchdog?.Dispose();
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
