namespace VoiceClient.Engine.Audio;

public enum AudioBackend
{
    /// <summary>OpenAL devices when there are any, else the null output and no microphone.</summary>
    Auto,
    OpenAL,
    /// <summary>Virtual devices only (headless runs, tests).</summary>
    Virtual,
}

/// <summary>Which devices the audio system opens. Empty device names mean the system default.</summary>
public sealed class AudioOptions
{
    public AudioBackend Backend { get; set; } = AudioBackend.Auto;
    /// <summary>Output device by name (see <see cref="AudioSystem.OutputDevices"/>); empty = system default.</summary>
    public string OutputDevice { get; set; } = "";
    /// <summary>Capture device by name (see <see cref="Microphone.Devices"/>); empty = system default.</summary>
    public string InputDevice { get; set; } = "";
    public int OutputSampleRate { get; set; } = 48000;
    public int OutputChannels { get; set; } = 2;
    public int BlockFrames { get; set; } = 1024;
    /// <summary>Virtual output: write what is played to this WAV file; null discards it.</summary>
    public string? OutputWavPath { get; set; }
    /// <summary>Virtual microphone fed from this WAV file (any PCM rate and channel count).</summary>
    public string? MicrophoneWavPath { get; set; }
    public bool LoopMicrophoneWav { get; set; }
    /// <summary>Virtual microphone fed from a generated signal (used when no WAV file is set).</summary>
    public MicrophoneSignal? MicrophoneSignal { get; set; }
    /// <summary>Pacing of the virtual devices.</summary>
    public AudioPacing Pacing { get; set; } = AudioPacing.RealTime;

    /// <summary>
    /// Options from named settings (e.g. the "Audio" configuration section): Backend (Auto, OpenAL, Virtual),
    /// OutputDevice, InputDevice, OutputWav, MicrophoneWav, LoopMicrophoneWav (true/false), OutputSampleRate.
    /// Missing or unreadable values keep their defaults.
    /// </summary>
    public static AudioOptions FromSettings(Func<string, string?> setting)
    {
        var o = new AudioOptions();
        if (Enum.TryParse(setting("Backend"), true, out AudioBackend backend)) o.Backend = backend;
        o.OutputDevice = setting("OutputDevice") ?? "";
        o.InputDevice = setting("InputDevice") ?? "";
        if (!string.IsNullOrEmpty(setting("OutputWav"))) o.OutputWavPath = setting("OutputWav");
        if (!string.IsNullOrEmpty(setting("MicrophoneWav"))) o.MicrophoneWavPath = setting("MicrophoneWav");
        if (bool.TryParse(setting("LoopMicrophoneWav"), out bool loop)) o.LoopMicrophoneWav = loop;
        if (int.TryParse(setting("OutputSampleRate"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int rate) && rate is >= 8000 and <= 192000)
            o.OutputSampleRate = rate;
        return o;
    }
}

/// <summary>
/// Owns the output device, the mixer the audio sources play into, and the list of capture devices. A missing
/// or lost device is one warning and the null device instead, never an exception.
/// </summary>
public static class AudioSystem
{
    public const string VirtualMicrophoneName = "Virtual Microphone";

    private static readonly object gate = new();
    private static AudioOptions options = new();
    // One mixer for the process: sources registered before a re-initialisation keep playing on the new device.
    private static readonly AudioMixer mixer = new();
    private static volatile AudioOutputDevice? output;
    private static volatile bool initialized;
    private static bool warnedNoCapture;
    // Set while the null output stands in for a real device that went away or did not open: it looks for it again.
    private static Timer? recovery;
    private static int looking;
    private static TimeSpan nextLook;

    /// <summary>
    /// How soon a lost or missing device (output, or a recording's microphone) is first looked for again; each
    /// look that finds nothing doubles the wait, up to <see cref="MaxRecoveryInterval"/> (every failed open can
    /// cost the sound libraries a few lines on stderr, and a machine without sound must not fill a log).
    /// </summary>
    internal static TimeSpan RecoveryInterval { get; set; } = TimeSpan.FromSeconds(2);

    internal static readonly TimeSpan MaxRecoveryInterval = TimeSpan.FromSeconds(60);

    /// <summary>The wait after one that found nothing.</summary>
    internal static TimeSpan NextRecoveryWait(TimeSpan last) => last * 2 < MaxRecoveryInterval ? last * 2 : MaxRecoveryInterval;

    /// <summary>Opens the real output the options name: the device, or null with the reason and whether trying again can help (tests replace it).</summary>
    internal static Func<AudioOptions, (AudioOutputDevice? Device, string Error, bool Retry)> RealOutput { get; set; } = OpenOpenAl;

    /// <summary>Opens a capture device by name instead of OpenAL (tests).</summary>
    internal static Func<string, CaptureSource?>? RealCapture { get; set; }

    public static AudioOptions Options { get { lock (gate) return options; } }
    public static AudioMixer Mixer => mixer;
    public static AudioOutputDevice? Output => output;
    public static bool IsInitialized => initialized;
    /// <summary>The output's sample rate; 0 before initialisation.</summary>
    public static int OutputSampleRate => output?.SampleRate ?? 0;
    public static int OutputChannels => output?.Channels ?? 0;

    /// <summary>Opens the devices the options name, replacing any open ones.</summary>
    public static void Initialize(AudioOptions? newOptions = null)
    {
        lock (gate)
        {
            ShutdownLocked();
            options = newOptions ?? new AudioOptions();
            warnedNoCapture = false;
            UseOutputLocked(OpenOutput(options));
            initialized = true;
        }
    }

    private static void UseOutputLocked(AudioOutputDevice device)
    {
        output = device;
        device.Lost = OnOutputLost;
        mixer.SampleRate = device.SampleRate;
        device.Start(mixer);
    }

    /// <summary>Initialises with the current options if nothing is open yet.</summary>
    public static void EnsureInitialized()
    {
        if (!initialized) lock (gate) if (!initialized) Initialize(options);
    }

    public static void Shutdown()
    {
        lock (gate) ShutdownLocked();
    }

    private static void ShutdownLocked()
    {
        StopRecoveryLocked();
        Microphone.EndAll();
        output?.Dispose();
        output = null;
        initialized = false;
    }

    private static AudioOutputDevice OpenOutput(AudioOptions o)
    {
        if (o.Backend == AudioBackend.Virtual || o.OutputWavPath != null)
            return new VirtualOutputDevice(o.Pacing, o.OutputWavPath, o.OutputSampleRate, o.OutputChannels, o.BlockFrames);
        var (dev, error, retry) = RealOutput(o);
        if (dev != null) return dev;
        Log.Warning($"[Audio] no output device ({error}); playing to the null output");
        if (retry) StartRecoveryLocked();
        return new VirtualOutputDevice(AudioPacing.RealTime, null, o.OutputSampleRate, o.OutputChannels, o.BlockFrames);
    }

    private static (AudioOutputDevice?, string, bool) OpenOpenAl(AudioOptions o)
    {
        var dev = OpenAlOutputDevice.Open(o.OutputDevice, o.OutputSampleRate, o.OutputChannels, o.BlockFrames, out string error);
        return (dev, error, OpenAlNative.Get() != null);
    }

    private static void StartRecoveryLocked()
    {
        if (recovery != null) return;
        nextLook = RecoveryInterval;
        recovery = new Timer(_ => LookForOutput(), null, nextLook, Timeout.InfiniteTimeSpan);
    }

    private static void StopRecoveryLocked()
    {
        recovery?.Dispose();
        recovery = null;
    }

    /// <summary>
    /// While the null output stands in: opens the real device again (a headset plugged back in, a sound server
    /// that restarted) and moves the mixer onto it. Without this the character stays silent until a restart.
    /// </summary>
    private static void LookForOutput()
    {
        if (Interlocked.Exchange(ref looking, 1) == 1) return;
        try
        {
            AudioOptions o;
            lock (gate)
            {
                if (recovery == null || !initialized) return;
                o = options;
            }
            AudioOutputDevice? dev;
            // Opening can take a while (a sound server starting): not under the lock.
            try { dev = RealOutput(o).Device; }
            catch (Exception) { dev = null; }
            if (dev == null)
            {
                lock (gate)
                {
                    nextLook = NextRecoveryWait(nextLook);
                    recovery?.Change(nextLook, Timeout.InfiniteTimeSpan);
                }
                return;
            }
            lock (gate)
            {
                if (recovery != null && initialized && ReferenceEquals(options, o))
                {
                    // The stand-in stops first, so the mixer is never pulled by two devices at once.
                    output?.Dispose();
                    UseOutputLocked(dev);
                    StopRecoveryLocked();
                    Log.Info($"[Audio] output device '{dev.Name}' is back; playing to it");
                    return;
                }
            }
            dev.Dispose();
        }
        finally { Volatile.Write(ref looking, 0); }
    }

    private static void OnOutputLost(AudioOutputDevice lost, string reason)
    {
        // Runs on the lost device's own thread: swap in the null device, then let the old one go.
        lock (gate)
        {
            if (!ReferenceEquals(output, lost)) return;
            Log.Warning($"[Audio] output device '{lost.Name}' lost ({reason}); playing to the null output");
            UseOutputLocked(new VirtualOutputDevice(AudioPacing.RealTime, null, lost.SampleRate, lost.Channels, lost.BlockFrames));
            if (!lost.IsVirtual) StartRecoveryLocked();
        }
        try { lost.Dispose(); } catch (Exception e) { Log.Warning("[Audio] closing the lost device failed: " + e.Message); }
    }

    internal static void Register(AudioSource source)
    {
        EnsureInitialized();
        mixer.Add(source);
    }

    internal static void Unregister(AudioSource source) => mixer.Remove(source);

    /// <summary>Renders the blocks due on the stepped clock (no-op for real devices).</summary>
    public static void PumpStepped() => output?.Pump();

    /// <summary>Output device names OpenAL offers (empty without OpenAL).</summary>
    public static string[] OutputDevices()
    {
        var al = OpenAlNative.Get();
        if (al == null) return Array.Empty<string>();
        try { return al.GetStringList(OpenAlNative.ALC_ALL_DEVICES_SPECIFIER).ToArray(); }
        catch (Exception) { return Array.Empty<string>(); }
    }

    /// <summary>Capture device names: the configured (or default) one first.</summary>
    public static string[] CaptureDevices()
    {
        var o = Options;
        if (o.Backend == AudioBackend.Virtual || o.MicrophoneWavPath != null || o.MicrophoneSignal != null)
            return o.MicrophoneWavPath != null || o.MicrophoneSignal != null ? new[] { VirtualMicrophoneName } : Array.Empty<string>();
        var list = new List<string>();
        var al = OpenAlNative.Get();
        if (al != null)
        {
            try
            {
                list = al.GetStringList(OpenAlNative.ALC_CAPTURE_DEVICE_SPECIFIER);
                string first = !string.IsNullOrEmpty(o.InputDevice) && list.Contains(o.InputDevice)
                    ? o.InputDevice
                    : al.DefaultCaptureDevice() ?? "";
                if (list.Remove(first)) list.Insert(0, first);
            }
            catch (Exception) { list.Clear(); }
        }
        if (list.Count == 0 && !warnedNoCapture)
        {
            warnedNoCapture = true;
            Log.Warning("[Audio] no capture device" + (al == null ? " (OpenAL not available)" : ""));
        }
        return list.ToArray();
    }

    internal static CaptureSource? OpenCapture(string deviceName)
    {
        var o = Options;
        if (deviceName == VirtualMicrophoneName)
        {
            MicrophoneSignal? signal = o.MicrophoneSignal;
            if (o.MicrophoneWavPath != null)
            {
                try { signal = MicrophoneSignal.FromWav(o.MicrophoneWavPath, o.LoopMicrophoneWav); }
                catch (WavFormatException e) { Log.Warning("[Audio] virtual microphone: " + e.Message); return null; }
            }
            return signal == null ? null : new VirtualCaptureSource(VirtualMicrophoneName, signal, o.Pacing);
        }
        if (o.Backend == AudioBackend.Virtual || string.IsNullOrEmpty(deviceName)) return null;
        return RealCapture != null ? RealCapture(deviceName) : OpenAlCaptureSource.Create(deviceName);
    }
}
