/*
 * Records from an OpenAL capture device and hands its 16-bit samples out as floats. Create yields
 * an instance only when the native library loaded; Start opens the device and begins capture, Read
 * then drains what has arrived without waiting, and Dispose stops and closes it. The device
 * pointer ties them together: it is null before a successful Start and after Dispose, and Read
 * answers -1 then. There is no lock here; a running recording calls Read and Dispose under its
 * own.
 */
using Silk.NET.OpenAL;

namespace VoiceClient.Engine.Audio;

/// <summary>An OpenAL capture device read as 16-bit mono at the requested rate (OpenAL converts).</summary>
public sealed unsafe class OpenAlCaptureSource : CaptureSource
{
    private readonly OpenAlNative al;
    private readonly string? deviceName;
    private Device* device;
    private short[] pcm = new short[4096];
    private int polls;
    private string lostReason = "device lost";

    private OpenAlCaptureSource(OpenAlNative al, string? deviceName)
    {
        this.al = al;
        this.deviceName = deviceName;
    }

    public static OpenAlCaptureSource? Create(string? deviceName)
    {
        var al = OpenAlNative.Get();
        return al == null ? null : new OpenAlCaptureSource(al, deviceName);
    }

    public override string Name => deviceName ?? "default";
    public override string LostReason => lostReason;

    public override bool Start(int frequency, out string error)
    {
        error = "";
        byte[]? name = OpenAlNative.Utf8z(deviceName);
        // Pinning a null array gives a null pointer, which asks OpenAL for the default device.
        fixed (byte* n = name)
        {
            // One second of device buffer: the reader polls every few milliseconds.
            device = al.CaptureOpenDevice(n, (uint)frequency, OpenAlNative.AL_FORMAT_MONO16, frequency);
        }
        if (device == null) { error = "cannot open capture device " + Name; return false; }
        al.CaptureStart(device);
        return true;
    }

    public override int Read(Span<float> dst)
    {
        if (device == null) return -1;
        // The connection is queried on every 50th read only, so a loss can go unnoticed for some
        // polls.
        if (++polls % 50 == 0 && !al.IsConnected(device)) { lostReason = "device disconnected"; return -1; }
        int available = al.GetInteger(device, OpenAlNative.ALC_CAPTURE_SAMPLES);
        // Samples beyond dst stay in the device buffer for the next call; the recording reads
        // until it gets 0.
        int n = Math.Min(available, dst.Length);
        if (n <= 0) return 0;
        if (pcm.Length < n) pcm = new short[n];
        fixed (short* p = pcm) al.CaptureSamples(device, p, n);
        for (int i = 0; i < n; i++) dst[i] = pcm[i] / 32768f;
        return n;
    }

    public override void Dispose()
    {
        if (device == null) return;
        try
        {
            al.CaptureStop(device);
            al.CaptureCloseDevice(device);
        }
        catch (Exception e)
        {
            Log.Warning("[Audio] closing the capture device failed: " + e.Message);
        }
        device = null;
    }
}
