/*
 * Loads OpenAL once per process and gives the capture and playback classes one shared instance to
 * call it through. Get creates that instance under a lock, and its constructor resolves every
 * function pointer up front, so a caller holding an instance can use any of them without a null
 * check. The helper methods wrap the raw calls, turning native strings and integer queries into
 * managed values with a fallback when the library returns nothing.
 */
using System.Runtime.InteropServices;
using Silk.NET.OpenAL;

namespace VoiceClient.Engine.Audio;

/// <summary>
/// OpenAL Soft through Silk.NET, plus the ALC entry points Silk's core package does not wrap (capture,
/// device lists, integer queries), taken as unmanaged function pointers. Loaded once; null when the native
/// library is missing.
/// </summary>
internal sealed unsafe class OpenAlNative
{
    public const int ALC_FREQUENCY = 0x1007;
    public const int ALC_DEVICE_SPECIFIER = 0x1005;
    public const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    public const int ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER = 0x311;
    public const int ALC_CAPTURE_SAMPLES = 0x312;
    public const int ALC_CONNECTED = 0x313;
    public const int ALC_DEFAULT_ALL_DEVICES_SPECIFIER = 0x1012;
    public const int ALC_ALL_DEVICES_SPECIFIER = 0x1013;
    public const int AL_FORMAT_MONO16 = 0x1101;

    private static readonly object gate = new();
    private static OpenAlNative? instance;
    /// <summary>
    /// Set before the first attempt, so a failed load is remembered too: later calls return null at
    /// once, and LoadError keeps the reason.
    /// </summary>
    private static bool tried;

    public readonly ALContext Alc;
    public readonly AL Al;
    public readonly delegate* unmanaged[Cdecl]<byte*, uint, int, int, Device*> CaptureOpenDevice;
    public readonly delegate* unmanaged[Cdecl]<Device*, byte> CaptureCloseDevice;
    public readonly delegate* unmanaged[Cdecl]<Device*, void> CaptureStart;
    public readonly delegate* unmanaged[Cdecl]<Device*, void> CaptureStop;
    public readonly delegate* unmanaged[Cdecl]<Device*, void*, int, void> CaptureSamples;
    public readonly delegate* unmanaged[Cdecl]<Device*, int, int, int*, void> GetIntegerv;
    public readonly delegate* unmanaged[Cdecl]<Device*, int, byte*> GetString;

    private OpenAlNative(ALContext alc, AL al)
    {
        Alc = alc;
        Al = al;
        CaptureOpenDevice = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, Device*>)Proc("alcCaptureOpenDevice");
        CaptureCloseDevice = (delegate* unmanaged[Cdecl]<Device*, byte>)Proc("alcCaptureCloseDevice");
        CaptureStart = (delegate* unmanaged[Cdecl]<Device*, void>)Proc("alcCaptureStart");
        CaptureStop = (delegate* unmanaged[Cdecl]<Device*, void>)Proc("alcCaptureStop");
        CaptureSamples = (delegate* unmanaged[Cdecl]<Device*, void*, int, void>)Proc("alcCaptureSamples");
        GetIntegerv = (delegate* unmanaged[Cdecl]<Device*, int, int, int*, void>)Proc("alcGetIntegerv");
        GetString = (delegate* unmanaged[Cdecl]<Device*, int, byte*>)Proc("alcGetString");
    }

    /// <summary>
    /// Looks the name up without a device. A missing entry point throws out of the constructor, and
    /// Get turns that into a null instance, so one absent function makes all of OpenAL unavailable
    /// here, playback included.
    /// </summary>
    private void* Proc(string name)
    {
        void* p = Alc.GetProcAddress(null, name);
        if (p == null) throw new EntryPointNotFoundException(name);
        return p;
    }

    /// <summary>The loaded library, or null (reason in <see cref="LoadError"/>).</summary>
    public static OpenAlNative? Get()
    {
        lock (gate)
        {
            if (tried) return instance;
            tried = true;
            try
            {
                instance = new OpenAlNative(ALContext.GetApi(true), AL.GetApi(true));
            }
            catch (Exception e)
            {
                LoadError = e.Message;
                instance = null;
            }
            return instance;
        }
    }

    public static string LoadError { get; private set; } = "";

    /// <summary>A double-NUL-terminated list of names (ALC device lists).</summary>
    public List<string> GetStringList(int param)
    {
        var list = new List<string>();
        byte* p = GetString(null, param);
        if (p == null) return list;
        // Each name ends in a NUL and an empty name ends the list: for "A\0BC\0\0" the steps are 2
        // and 3 bytes, giving "A" and "BC", and p then rests on the final NUL.
        while (*p != 0)
        {
            int len = 0;
            while (p[len] != 0) len++;
            list.Add(System.Text.Encoding.UTF8.GetString(p, len));
            p += len + 1;
        }
        return list;
    }

    /// <summary>
    /// Reads up to the first NUL. Null when OpenAL has no such string, which lets callers chain
    /// fallbacks with ??.
    /// </summary>
    public string? GetSingleString(Device* device, int param)
    {
        byte* p = GetString(device, param);
        return p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);
    }

    public string? DefaultCaptureDevice() => GetSingleString(null, ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER);

    public int GetInteger(Device* device, int param)
    {
        // Stays 0 if the query writes nothing. Callers rely on that: the capture source takes 0 as
        // no samples yet, the output device as a rate to replace with the requested one.
        int value = 0;
        GetIntegerv(device, param, 1, &value);
        return value;
    }

    /// <summary>False once the device reports itself disconnected (ALC_EXT_disconnect); true when unknown.</summary>
    public bool IsConnected(Device* device)
    {
        // Starts at 1, unlike GetInteger, so a query that writes nothing counts as connected and
        // does not end a working recording or output.
        int value = 1;
        GetIntegerv(device, ALC_CONNECTED, 1, &value);
        return value != 0;
    }

    private const int ALC_DEVICE_LATENCY_SOFT = 0x1601;

    /// <summary>The device's own output latency (ALC_SOFT_device_clock), 0 when the extension is missing.</summary>
    public double DeviceLatencySeconds(Device* device)
    {
        try
        {
            // The extension must be checked for this very device before its function is fetched.
            // Each failure on this path ends in 0, so the caller can add the result to its own
            // queue latency unconditionally.
            if (device == null || !Alc.IsExtensionPresent(device, "ALC_SOFT_device_clock")) return 0;
            var get = (delegate* unmanaged[Cdecl]<Device*, int, int, long*, void>)Alc.GetProcAddress(device, "alcGetInteger64vSOFT");
            if (get == null) return 0;
            long ns = 0;
            get(device, ALC_DEVICE_LATENCY_SOFT, 1, &ns);
            // Nanoseconds to seconds: 20,000,000 gives 0.02. Zero, negative values and anything
            // from two seconds up are discarded as 0.
            return ns > 0 && ns < 2_000_000_000L ? ns / 1e9 : 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>
    /// Null or empty gives null, which callers pass on as the default device. Otherwise the bytes
    /// carry their own terminator, as native code expects: "ab" becomes 3 bytes.
    /// </summary>
    public static byte[]? Utf8z(string? s) => string.IsNullOrEmpty(s) ? null : System.Text.Encoding.UTF8.GetBytes(s + "\0");
}
