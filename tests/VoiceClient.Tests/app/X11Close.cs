using System.Runtime.InteropServices;

namespace VoiceClient.Tests.App;

/// <summary>
/// Asks every top-level window of an X display to close, as a window manager's close button does
/// (a WM_DELETE_WINDOW client message). Needs libX11 and a display that admits the caller.
/// </summary>
internal static class X11Close
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint L0, L1, L2, L3, L4;
    }

    // XEvent is a union of 24 longs.
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public XClientMessageEvent Client;
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, nuint w, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, nuint w, int propagate, nint mask, ref XEvent e);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);

    /// <summary>The number of windows asked to close; −1 when the display could not be opened.</summary>
    public static int CloseAll(string display)
    {
        IntPtr d = XOpenDisplay(display);
        if (d == IntPtr.Zero) return -1;
        try
        {
            nuint protocols = XInternAtom(d, "WM_PROTOCOLS", 0), delete = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            XQueryTree(d, XDefaultRootWindow(d), out _, out _, out IntPtr children, out uint count);
            for (int i = 0; i < count; i++)
            {
                var w = (nuint)(ulong)Marshal.ReadInt64(children, i * 8);
                var e = new XEvent { Client = new XClientMessageEvent { Type = ClientMessage, Window = w, MessageType = protocols, Format = 32, L0 = (nint)delete } };
                XSendEvent(d, w, 0, 0, ref e);
            }
            if (children != IntPtr.Zero) XFree(children);
            XFlush(d);
            return (int)count;
        }
        finally { XCloseDisplay(d); }
    }
}
