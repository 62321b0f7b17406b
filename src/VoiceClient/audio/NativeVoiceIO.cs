using VoiceClient.Engine;

namespace VoiceClient.Audio;

/// <summary>
/// The platform's voice-call capture (echo-cancelled, 16-bit mono) as the capture worker reads it. On the
/// desktop it is <c>DesktopVoiceCapture</c> (SpeexDSP); without it <see cref="NativeVoiceIO.Start"/> returns
/// false and the audio engine records from the engine microphone instead.
/// </summary>
public interface IVoiceCapturePlatform
{
    bool Start(int sampleRate);
    bool AecEnabled();
    bool NsEnabled();
    int AudioSessionId();
    /// <summary>
    /// Fills the start of buffer with at most maxBytes of little-endian 16-bit samples; returns the byte count
    /// (≤ 0: none). The buffer may be longer than maxBytes: what is delivered beyond it would be lost.
    /// </summary>
    int ReadPcm(byte[] buffer, int maxBytes);
    void Stop();
    /// <summary>The capture back end's own description for the logs; null keeps the voice-call format.</summary>
    string? Describe() => null;
    /// <summary>
    /// Forgets what was captured and not read yet, so the next read starts at now. A back end that keeps its
    /// device open between turns holds seconds of old sound; one that buffers little needs nothing here.
    /// </summary>
    void DropBuffered() { }
}

/// <summary>
/// Bridge to the platform voice-call capture. Start/Stop on the main thread; ReadPcm16 on one reader thread at
/// a time (the capture worker, or the main thread's drain before a worker starts).
/// </summary>
public static class NativeVoiceIO
{
    private static volatile bool running;
    private static bool aecOn;
    private static string backend = "none";
    private static byte[] javaScratch = new byte[4096];

    /// <summary>The platform capture, when the platform has one (none on the desktop).</summary>
    public static IVoiceCapturePlatform? Platform { get; set; }

    public static bool IsRunning => running;
    public static bool AecEnabled => aecOn;
    public static string Backend => backend;
    internal static int ScratchBytes => javaScratch.Length;

    public static bool Start(int sampleRate)
    {
        if (running) return true;
        var platform = Platform;
        if (platform == null) return false;
        RequestMicPermission();
        if (!Permissions.HasMicrophone())
        {
            Log.Error("[NativeVoiceIO] Android Start denied: RECORD_AUDIO not granted");
            RequestMicPermission();
            return false;
        }
        try
        {
            if (!platform.Start(sampleRate))
            {
                Log.Error("[NativeVoiceIO] Android VoiceCapture.start failed");
                return false;
            }
            running = true;
            aecOn = platform.AecEnabled();
            bool ns = platform.NsEnabled();
            int session = platform.AudioSessionId();
            backend = platform.Describe() ?? Log.Format("android-voicecall aec={0} ns={1} session={2}", aecOn, ns, session);
            Log.Info("[NativeVoiceIO] " + backend);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[NativeVoiceIO] Android start: " + e.Message);
            return false;
        }
    }

    public static void Stop()
    {
        try { Platform?.Stop(); } catch (Exception) { /* the bridge is stopped regardless */ }
        running = false;
        aecOn = false;
        backend = "none";
    }

    /// <summary>Drops the capture's unread backlog (see <see cref="IVoiceCapturePlatform.DropBuffered"/>).</summary>
    public static void DropBuffered()
    {
        var platform = Platform;
        if (!running || platform == null) return;
        try { platform.DropBuffered(); } catch (Exception) { /* the drain that follows reads what is left */ }
    }

    public static int ReadPcm16(short[]? dst, int maxSamples)
    {
        var platform = Platform;
        if (!running || platform == null || dst == null || maxSamples <= 0) return 0;
        try
        {
            int n = Math.Min(maxSamples, dst.Length);
            if (javaScratch.Length < 2 * n) javaScratch = new byte[2 * n];
            // The scratch only grows, so the read is limited to what the caller can take: more would be lost.
            int bytes = platform.ReadPcm(javaScratch, 2 * n);
            int samples = Math.Min(bytes / 2, n);
            for (int i = 0; i < samples; i++) dst[i] = (short)(javaScratch[2 * i] | (javaScratch[2 * i + 1] << 8));
            return Math.Max(0, samples);
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>Asks for the microphone without waiting (the desktop grants it or a test decides).</summary>
    public static void RequestMicPermission()
    {
        if (!Permissions.HasMicrophone()) Routines.Start(Permissions.RequestMicrophone());
    }
}
