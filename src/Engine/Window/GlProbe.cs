/*
 * Learns the GL renderer string through raw Xlib and GLX calls on a display connection of its own,
 * with both libraries loaded at run time. Renderer resolves the entry points through TryGet, makes
 * a context current on an off-screen pixmap, reads the string, then unwinds through nested finally
 * blocks. IgnoreXError is installed as Xlib's error handler from the opening of the display until
 * after it is closed; that handler is shared by the whole process. A successful probe leaves the
 * thread with no current GL context, so it has to come before the window's own context is made.
 */
using System.Runtime.InteropServices;

namespace VoiceClient.Engine.Window;

/// <summary>
/// Asks the X display's GL for its renderer name before the window exists: the window's MSAA is fixed
/// when it is made (raylib keeps the flag across a close), so a software GL must be known first.
/// A throwaway GLX context on a 1×1 pixmap; null when anything is missing (Windows, macOS, no GLX).
/// </summary>
internal static unsafe class GlProbe
{
    private const int GlxRgba = 4, GlRenderer = 0x1F01;

    public static string? Renderer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
            // Everything is resolved before the display is opened, so a missing entry point
            // returns with no X resources to undo.
            if (!TryGet(x11, "XOpenDisplay", out var openDisplay) || !TryGet(x11, "XCloseDisplay", out var closeDisplay)
                || !TryGet(x11, "XDefaultScreen", out var defaultScreen) || !TryGet(x11, "XRootWindow", out var rootWindow)
                || !TryGet(x11, "XCreatePixmap", out var createPixmap) || !TryGet(x11, "XFreePixmap", out var freePixmap)
                || !TryGet(x11, "XFree", out var xFree) || !TryGet(x11, "XSetErrorHandler", out var setErrorHandler)
                || !TryGet(x11, "XSync", out var xSync)
                || !TryGet(gl, "glXChooseVisual", out var chooseVisual) || !TryGet(gl, "glXCreateContext", out var createContext)
                || !TryGet(gl, "glXCreateGLXPixmap", out var createGlxPixmap) || !TryGet(gl, "glXDestroyGLXPixmap", out var destroyGlxPixmap)
                || !TryGet(gl, "glXMakeCurrent", out var makeCurrent) || !TryGet(gl, "glXDestroyContext", out var destroyContext)
                || !TryGet(gl, "glGetString", out var getString))
                return null;
            // A null display name makes Xlib use the DISPLAY environment variable; zero comes back
            // when no server can be reached.
            var display = ((delegate* unmanaged<IntPtr, IntPtr>)openDisplay)(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // Xlib's default handler ends the process on an X error (a driver that refuses GL on pixmaps):
            // while probing, errors only mean "unknown".
            var previous = ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr>)setErrorHandler)(&IgnoreXError);
            // The cleanup order matters: XSync waits until the server has handled all requests, so
            // late errors still reach IgnoreXError before the previous handler returns.
            try
            {
                int screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(display);
                // GLX_RGBA is a boolean attribute, so its presence is enough, and 0 ends the list.
                // Depth and double buffering are left open.
                int* attribs = stackalloc int[] { GlxRgba, 0 };
                var vi = ((delegate* unmanaged<IntPtr, int, int*, IntPtr>)chooseVisual)(display, screen, attribs);
                if (vi == IntPtr.Zero) return null;
                try
                {
                    // XVisualInfo: Visual*, VisualID, int screen, int depth, ...
                    int depth = *(int*)((byte*)vi + 2 * IntPtr.Size + sizeof(int));
                    var root = ((delegate* unmanaged<IntPtr, int, nuint>)rootWindow)(display, screen);
                    // The pixmap must have the visual's depth for GLX to accept it, hence the read
                    // from vi: with 8-byte pointers it lies at byte 2 * 8 + 4 = 20.
                    var pixmap = ((delegate* unmanaged<IntPtr, nuint, uint, uint, uint, nuint>)createPixmap)(display, root, 1, 1, (uint)depth);
                    var glxPixmap = ((delegate* unmanaged<IntPtr, IntPtr, nuint, nuint>)createGlxPixmap)(display, vi, pixmap);
                    // Zero shares no objects with another context; 1 asks for direct rendering,
                    // which GLX may answer with an indirect context.
                    var context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, IntPtr>)createContext)(display, vi, IntPtr.Zero, 1);
                    string? name = null;
                    if (context != IntPtr.Zero && glxPixmap != 0)
                    {
                        // glGetString needs a current context, so a refusal here leaves the name
                        // null.
                        if (((delegate* unmanaged<IntPtr, nuint, IntPtr, int>)makeCurrent)(display, glxPixmap, context) != 0)
                        {
                            var s = ((delegate* unmanaged<int, IntPtr>)getString)(GlRenderer);
                            // GL owns the string, so it is copied into managed memory while the
                            // context still exists.
                            name = s != IntPtr.Zero ? Marshal.PtrToStringUTF8(s) : null;
                            ((delegate* unmanaged<IntPtr, nuint, IntPtr, int>)makeCurrent)(display, 0, IntPtr.Zero);
                        }
                    }
                    // The context goes first, then the GLX pixmap, then the X pixmap it was built
                    // on.
                    if (context != IntPtr.Zero) ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyContext)(display, context);
                    if (glxPixmap != 0) ((delegate* unmanaged<IntPtr, nuint, void>)destroyGlxPixmap)(display, glxPixmap);
                    ((delegate* unmanaged<IntPtr, nuint, int>)freePixmap)(display, pixmap);
                    return name;
                }
                finally { ((delegate* unmanaged<IntPtr, int>)xFree)(vi); }
            }
            finally
            {
                ((delegate* unmanaged<IntPtr, int, int>)xSync)(display, 0);
                ((delegate* unmanaged<IntPtr, int>)closeDisplay)(display);
                ((delegate* unmanaged<IntPtr, IntPtr>)setErrorHandler)(previous);
            }
        }
        finally { NativeLibrary.Free(x11); }
    }

    private static bool TryGet(IntPtr lib, string name, out IntPtr f) => NativeLibrary.TryGetExport(lib, name, out f);

    /// <summary>
    /// Xlib calls this through a native function pointer, so no exception may leave it. Xlib
    /// ignores the returned value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int IgnoreXError(IntPtr display, IntPtr error) => 0;
}
