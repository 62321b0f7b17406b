using System.Runtime.InteropServices;

namespace VoiceClient.Engine.Window;

/// <summary>
/// Whether a window can be opened at all, checked before any raylib window code runs: raylib 5.5 does not
/// stop when its platform layer fails to start, it goes on and crashes the process.
/// </summary>
public static class DisplayCheck
{
    /// <summary>
    /// Null when a display looks available, else the reason. On Linux and the BSDs the window needs an X11
    /// display (X11 or XWayland; raylib's GLFW here has no native Wayland) named in DISPLAY; Windows and
    /// macOS always have one for a desktop session.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(environment("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
            return "no X11 display (WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 or XWayland)";
        return "no display available (DISPLAY and WAYLAND_DISPLAY are not set)";
    }

    /// <summary>
    /// Connects to the X server named in DISPLAY and asks for GLX, as the window will; null when both are
    /// there, else the reason. Always null on Windows and macOS.
    /// </summary>
    public static unsafe string? ProbeX11()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 client library is unusable";
            var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"cannot connect to the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            try
            {
                if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "OpenGL (libGL.so.1) is not installed";
                if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query)) return "OpenGL has no GLX support";
                int errorBase, eventBase;
                if (((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &errorBase, &eventBase) == 0)
                    return "the X display has no OpenGL (GLX) support";
                return null;
            }
            finally { ((delegate* unmanaged<IntPtr, int>)close)(display); }
        }
        finally { NativeLibrary.Free(x11); }
    }
}
