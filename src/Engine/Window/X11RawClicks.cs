using System.Runtime.InteropServices;

namespace VoiceClient.Engine.Window;

/// <summary>
/// Mouse clicks as the X server saw them, from its raw button events on a connection of our own. The window
/// library compares button states once per frame, so a press and release that arrive between two frames (a
/// synthetic click, a fast tap, a slow frame) leave no trace there; the raw events still count them. Raw
/// events come for every client's clicks, so a press is counted only while the pointer is over our window.
/// Where there is no X server, no XInput 2 or no libXi, <see cref="Open"/> gives null and clicks are read as
/// before. Main thread only.
/// </summary>
internal sealed unsafe class X11RawClicks : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    // The fields every generic event starts with.
    [StructLayout(LayoutKind.Sequential)]
    private struct EventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    // XGenericEventCookie.
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie { public EventHead Head; public uint CookieId; public void* Data; }

    // XIRawEvent, up to the button.
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent { public EventHead Head; public nuint Time; public int DeviceId; public int SourceId; public int Detail; }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, void* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, Cookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, Cookie* cookie);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);

    private nint display;
    private readonly int opcode;
    private readonly bool[] pressedOnWindow = new bool[3];
    private readonly int[] clicks = new int[3];

    private X11RawClicks(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>The watcher, or null (logged once) where raw clicks cannot be had.</summary>
    public static X11RawClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad(X11, out _) || !NativeLibrary.TryLoad(Xi, out _))
        {
            Log.Warning("[Input] libXi is missing (install the libxi6 package): a click shorter than a frame may be missed");
            return null;
        }
        nint d = 0;
        try
        {
            d = XOpenDisplay(0);
            if (d == 0) return null;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0) { XCloseDisplay(d); return null; }
            // 2.1 and later get raw events during another client's grab too (the press grabs the pointer for the window).
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { XCloseDisplay(d); return null; }
            byte* mask = stackalloc byte[4];
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var m = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(d, XDefaultRootWindow(d), &m, 1);
            XFlush(d);
            return new X11RawClicks(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (d != 0) XCloseDisplay(d);
            Log.Warning($"[Input] raw clicks unavailable ({e.Message}): a click shorter than a frame may be missed");
            return null;
        }
    }

    /// <summary>
    /// Reads what the server sent since the last call; <paramref name="onWindow"/>: the pointer is over our window
    /// now. Afterwards <see cref="Clicks"/> holds, per button (0 left, 1 right, 2 middle), the clicks completed.
    /// </summary>
    public void Drain(bool onWindow)
    {
        Array.Clear(clicks);
        if (display == 0) return;
        // XEvent is 24 longs.
        long* ev = stackalloc long[24];
        for (int guard = 0; guard < 256 && XPending(display) > 0; guard++)
        {
            XNextEvent(display, ev);
            var cookie = (Cookie*)ev;
            if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->Head.EvType is not (RawButtonPress or RawButtonRelease) || cookie->Data == null) continue;
                int b = ((RawEvent*)cookie->Data)->Detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b < 0) continue;
                if (cookie->Head.EvType == RawButtonPress) pressedOnWindow[b] = onWindow;
                else if (pressedOnWindow[b])
                {
                    pressedOnWindow[b] = false;
                    clicks[b]++;
                }
            }
            finally { XFreeEventData(display, cookie); }
        }
    }

    public ReadOnlySpan<int> Clicks => clicks;

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }
}
