using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Platform;

/// <summary>
/// The desktop's voice-call capture: the engine microphone, cleaned by SpeexDSP's echo canceller against
/// what the output device is handed (the mixer's tap) and by its preprocessor, read by the capture worker
/// as 16 kHz mono 16-bit. It owns the microphone from Start to Stop and nobody else's: Stop ends its
/// recording and removes its tap. Start/Stop on the main thread; ReadPcm on the capture worker, serialised
/// with Stop by a lock.
/// </summary>
public sealed class DesktopVoiceCapture : IVoiceCapturePlatform
{
    public const int Rate = 16000;
    private const int ClipSeconds = 10;
    private const int ReadChunk = 2048;
    private static readonly int[] FallbackRates = { 48000, 44100 };

    private readonly DesktopCaptureOptions options;
    private readonly object gate = new();
    private string? device;
    private AudioClip? clip;
    private int lastPos;
    private FarEndReference? far;
    private EchoCanceller? canceller;
    private SpeexResampler? inputResampler;
    private float[] clipScratch = new float[ReadChunk];
    private float[] resampled = new float[ReadChunk * 4];
    private readonly short[] micPcm = new short[ReadChunk * 4];
    private readonly short[] cleaned = new short[ReadChunk * 4 + EchoCanceller.MaxHeldSamples + 4096];
    private bool running;
    // Whether the recording was joined or started through the shared microphone (the 16 kHz case).
    private bool shared;
    private AudioTap? tap;

    public DesktopVoiceCapture(DesktopCaptureOptions? options = null)
    {
        this.options = options ?? new DesktopCaptureOptions();
    }

    public DesktopCaptureOptions Options => options;
    internal EchoCanceller? Canceller => canceller;
    internal FarEndReference? Far => far;

    /// <summary>
    /// Sets the desktop capture as the platform's voice-call capture. Without SpeexDSP: one warning naming
    /// the package, and no platform capture (the audio engine then uses the engine microphone as before).
    /// </summary>
    public static DesktopVoiceCapture? Install(DesktopCaptureOptions options)
    {
        bool needsDsp = options.Canceller != EchoCancellerKind.Off || options.NoiseSuppression;
        if (needsDsp && !SpeexDsp.IsAvailable)
        {
            Log.Warning($"[DesktopVoiceCapture] echo cancellation unavailable: {SpeexDsp.LoadError} (install the Debian package {SpeexDsp.DebianPackage})");
            NativeVoiceIO.Platform = null;
            return null;
        }
        var capture = new DesktopVoiceCapture(options);
        NativeVoiceIO.Platform = capture;
        return capture;
    }

    public bool Start(int sampleRate)
    {
        lock (gate)
        {
            if (running) return true;
            var devices = Microphone.Devices;
            if (devices.Length == 0) return false;
            device = devices[0];
            int rate = 0;
            // Shared with the wake-word recogniser, which may be listening on the same device.
            clip = Microphone.StartShared(device, ClipSeconds, Rate);
            if (clip != null) rate = Rate;
            // A device that will not record at 16 kHz gets its own rate, converted here.
            foreach (int r in FallbackRates)
            {
                if (clip != null) break;
                clip = Microphone.Start(device, true, ClipSeconds, r);
                if (clip != null) rate = r;
            }
            if (clip == null) { device = null; return false; }
            shared = rate == Rate;
            var dsp = SpeexDsp.Get();
            if (rate != Rate && dsp != null) inputResampler = new SpeexResampler(dsp, rate, Rate);
            else if (rate != Rate) { Microphone.End(device); clip = null; device = null; return false; }
            lastPos = Microphone.GetPosition(device);
            if (dsp != null && (options.Canceller != EchoCancellerKind.Off || options.NoiseSuppression))
            {
                far = new FarEndReference(dsp);
                var output = AudioSystem.Output;
                int guessMs = (int)Math.Round((output?.LatencySeconds ?? 0) * 1000) + options.InputLatencyMs;
                canceller = new EchoCanceller(dsp, far, new EchoCancellerOptions
                {
                    AecEnabled = options.Canceller != EchoCancellerKind.Off,
                    NsEnabled = options.NoiseSuppression,
                    TailMs = options.TailMs,
                    InitialDelayMs = guessMs,
                });
                if (canceller.Options.AecEnabled)
                {
                    tap = far.WriteOutputBlock;
                    AudioSystem.Mixer.Tap = tap;
                    Log.InfoFormat("[DesktopVoiceCapture] echo delay guess {0} ms (output {1}, input {2} ms), tail {3} ms", guessMs,
                        output?.Name ?? "none", options.InputLatencyMs, canceller.Options.TailMs);
                }
            }
            if (rate != Rate) Log.InfoFormat("[DesktopVoiceCapture] {0} records at {1} Hz; converted to 16 kHz", device, rate);
            running = true;
            return true;
        }
    }

    public bool AecEnabled() => canceller?.Options.AecEnabled == true;

    public bool NsEnabled() => canceller?.Options.NsEnabled == true;

    public int AudioSessionId() => 0;

    public string? Describe() => canceller?.Options.AecEnabled == true
        ? Log.Format("speexdsp ns={0} tail={1}ms", NsEnabled(), canceller.Options.TailMs)
        : Log.Format("off ns={0}", NsEnabled());

    public void DropBuffered()
    {
        lock (gate)
        {
            if (!running || clip == null || device == null) return;
            int length = clip.Samples;
            int pos = Microphone.GetPosition(device);
            int skipped = (pos - lastPos + length) % length;
            lastPos = pos;
            canceller?.SkipMicrophone((int)((long)skipped * Rate / clip.Frequency));
        }
    }

    public int ReadPcm(byte[] buffer, int maxBytes)
    {
        lock (gate)
        {
            if (!running || clip == null || device == null) return 0;
            int maxSamples = Math.Min(maxBytes, buffer.Length) / 2;
            if (maxSamples <= 0) return 0;
            int length = clip.Samples;
            int pos = Microphone.GetPosition(device);
            int available = (pos - lastPos + length) % length;
            // Keep the output within the caller's request whatever the rate conversion adds.
            int budget = inputResampler == null ? maxSamples : (int)((long)maxSamples * clip.Frequency / Rate);
            int n = Math.Min(Math.Min(available, ReadChunk), Math.Max(0, budget - EchoCanceller.FrameSamples));
            if (n <= 0) return 0;
            int ch = clip.Channels;
            if (clipScratch.Length < n * ch) clipScratch = new float[n * ch];
            clip.GetData(clipScratch.AsSpan(0, n * ch), lastPos);
            lastPos = (lastPos + n) % length;
            if (ch > 1)
            {
                for (int i = 0; i < n; i++)
                {
                    float s = 0;
                    for (int c = 0; c < ch; c++) s += clipScratch[i * ch + c];
                    clipScratch[i] = s / ch;
                }
            }
            ReadOnlySpan<float> mono = clipScratch.AsSpan(0, n);
            if (inputResampler != null)
            {
                int room = inputResampler.MaxOutput(n);
                if (resampled.Length < room) resampled = new float[room];
                int m = inputResampler.Process(mono, resampled);
                mono = resampled.AsSpan(0, m);
            }
            int count = Math.Min(mono.Length, micPcm.Length);
            for (int i = 0; i < count; i++) micPcm[i] = (short)(Math.Clamp(mono[i], -1f, 1f) * 32767f);
            ReadOnlySpan<short> result = micPcm.AsSpan(0, count);
            if (canceller != null)
            {
                int got = canceller.Process(result, cleaned);
                result = cleaned.AsSpan(0, got);
            }
            int samples = Math.Min(result.Length, maxSamples);
            for (int i = 0; i < samples; i++)
            {
                buffer[2 * i] = (byte)result[i];
                buffer[2 * i + 1] = (byte)(result[i] >> 8);
            }
            return samples * 2;
        }
    }

    public void Stop()
    {
        lock (gate)
        {
            if (tap != null && ReferenceEquals(AudioSystem.Mixer.Tap, tap)) AudioSystem.Mixer.Tap = null;
            tap = null;
            if (device != null)
            {
                try
                {
                    if (shared) Microphone.EndShared(device);
                    else Microphone.End(device);
                }
                catch (Exception) { /* a device that is gone is already stopped */ }
            }
            canceller?.Dispose();
            canceller = null;
            inputResampler?.Dispose();
            inputResampler = null;
            // The output thread may still be inside the tap it was just removed from; let it finish first.
            var oldFar = far;
            far = null;
            if (oldFar != null) ThreadPool.QueueUserWorkItem(_ => { Thread.Sleep(200); oldFar.Dispose(); });
            clip = null;
            device = null;
            running = false;
        }
    }
}
