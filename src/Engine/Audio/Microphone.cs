namespace VoiceClient.Engine.Audio;

/// <summary>
/// The engine microphone: a device records into a looping clip and exposes its write position. Devices come
/// from the audio system (OpenAL capture devices, or the configured virtual microphone); the selected one is
/// listed first. Main thread, except that recordings fill their clip from a capture thread.
/// </summary>
public static class Microphone
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, MicrophoneRecording> recordings = new(StringComparer.Ordinal);

    /// <summary>Names of the capture devices; the setting's (or the system default) first. Empty: none.</summary>
    public static string[] Devices => AudioSystem.CaptureDevices();

    /// <summary>
    /// Starts recording into a clip of lengthSec seconds at frequency Hz, mono; looping overwrites from the
    /// start. A device already recording is restarted. Null when the device cannot be opened.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        string key = Key(deviceName);
        End(deviceName);
        var source = AudioSystem.OpenCapture(key);
        if (source == null)
        {
            Log.Warning($"[Microphone] no capture device '{key}'");
            return null;
        }
        if (!source.Start(frequency, out string error))
        {
            source.Dispose();
            Log.Warning($"[Microphone] cannot start '{key}': {error}");
            return null;
        }
        var clip = AudioClip.Create("Microphone", Math.Max(1, lengthSec) * frequency, 1, frequency);
        var rec = new MicrophoneRecording(key, source, clip, loop, frequency);
        lock (gate) recordings[key] = rec;
        rec.Begin();
        return clip;
    }

    /// <summary>
    /// Joins the device's recording when one started here runs at this rate (each user keeps its own read
    /// position in the clip), else starts one. Two users of one device (the conversation's capture and the
    /// wake-word recogniser) then never restart the recording under each other. Match every call with
    /// <see cref="EndShared"/>: the device stops when its last user leaves.
    /// </summary>
    public static AudioClip? StartShared(string? deviceName, int lengthSec, int frequency)
    {
        string key = Key(deviceName);
        lock (gate)
        {
            if (recordings.TryGetValue(key, out var rec) && rec.Users > 0 && rec.Frequency == frequency && rec.IsRecording)
            {
                rec.Users++;
                return rec.Clip;
            }
        }
        var clip = Start(deviceName, true, lengthSec, frequency);
        if (clip != null)
            lock (gate)
                if (recordings.TryGetValue(key, out var started) && ReferenceEquals(started.Clip, clip)) started.Users = 1;
        return clip;
    }

    /// <summary>Leaves a recording joined by <see cref="StartShared"/>; the last user ends it.</summary>
    public static void EndShared(string? deviceName)
    {
        lock (gate)
        {
            if (!recordings.TryGetValue(Key(deviceName), out var rec)) return;
            if (rec.Users > 1)
            {
                rec.Users--;
                return;
            }
        }
        End(deviceName);
    }

    public static void End(string? deviceName)
    {
        MicrophoneRecording? rec;
        lock (gate)
        {
            if (!recordings.Remove(Key(deviceName), out rec)) return;
        }
        rec.Dispose();
    }

    public static bool IsRecording(string? deviceName)
    {
        var rec = Find(deviceName);
        if (rec == null) return false;
        rec.PumpIfStepped();
        return rec.IsRecording;
    }

    /// <summary>The next frame the device will write in its clip; 0 when not recording.</summary>
    public static int GetPosition(string? deviceName)
    {
        var rec = Find(deviceName);
        if (rec == null) return 0;
        rec.PumpIfStepped();
        return rec.Position;
    }

    /// <summary>Ends every recording (audio system shutdown, tests).</summary>
    public static void EndAll()
    {
        MicrophoneRecording[] all;
        lock (gate) { all = recordings.Values.ToArray(); recordings.Clear(); }
        foreach (var r in all) r.Dispose();
    }

    private static MicrophoneRecording? Find(string? deviceName)
    {
        lock (gate) return recordings.TryGetValue(Key(deviceName), out var r) ? r : null;
    }

    private static string Key(string? deviceName)
    {
        if (!string.IsNullOrEmpty(deviceName)) return deviceName;
        var devices = Devices;
        return devices.Length > 0 ? devices[0] : "";
    }
}

/// <summary>One running recording: pulls from its source into the clip, on a thread or lazily when stepped.</summary>
internal sealed class MicrophoneRecording : IDisposable
{
    private readonly object gate = new();
    private readonly AudioClip clip;
    private readonly bool loop;
    private readonly int frequency;
    private readonly float[] scratch;
    private CaptureSource source;
    private Thread? thread;
    private volatile bool run;
    // Ends the capture thread's poll wait at once, so that stopping a recording does not wait it out.
    private readonly ManualResetEventSlim stopping = new();
    private int position;
    private long total;
    private bool recording = true;
    // Set while the null microphone stands in for the lost device: when to look for the device again, and the wait.
    // Both only on the capture thread.
    private long lookAgainAt;
    private TimeSpan lookWait;

    public MicrophoneRecording(string name, CaptureSource source, AudioClip clip, bool loop, int frequency)
    {
        Name = name;
        this.source = source;
        this.clip = clip;
        this.loop = loop;
        this.frequency = frequency;
        scratch = new float[Math.Max(1024, frequency / 4)];
    }

    public string Name { get; }
    public AudioClip Clip => clip;
    public int Frequency => frequency;
    /// <summary>Users that joined through StartShared; 0 for a recording started alone.</summary>
    public int Users;
    public int Position { get { lock (gate) return position; } }
    public bool IsRecording { get { lock (gate) return recording; } }

    public void Begin()
    {
        if (source.IsStepped) return;
        run = true;
        thread = new Thread(Loop) { IsBackground = true, Name = "Microphone" };
        thread.Start();
    }

    public void PumpIfStepped()
    {
        if (source.IsStepped) Pump();
    }

    private void Loop()
    {
        while (run)
        {
            try
            {
                Pump();
                if (lookAgainAt != 0 && Environment.TickCount64 >= lookAgainAt) LookForDevice();
            }
            catch (Exception e)
            {
                Log.Error($"[Microphone] '{Name}' capture failed: {e.Message}");
                return;
            }
            stopping.Wait(5);
        }
    }

    private void Pump()
    {
        lock (gate)
        {
            if (!recording) return;
            while (true)
            {
                int n = source.Read(scratch);
                if (n < 0) { FallBackToNull(); return; }
                if (n == 0) return;
                Append(scratch.AsSpan(0, n));
                if (!recording) return;
            }
        }
    }

    private void Append(ReadOnlySpan<float> samples)
    {
        if (!loop)
        {
            int room = clip.Samples - position;
            if (samples.Length >= room) { samples = samples[..room]; recording = false; }
        }
        clip.SetData(samples, position);
        total += samples.Length;
        position = (int)((position + (long)samples.Length) % clip.Samples);
    }

    private void FallBackToNull()
    {
        Log.Warning($"[Microphone] '{Name}' lost ({source.LostReason}); recording silence from the null microphone");
        var lost = source;
        var replacement = new VirtualCaptureSource("Null Microphone", MicrophoneSignal.Silence(), lost.IsStepped ? AudioPacing.Stepped : AudioPacing.RealTime);
        replacement.Start(frequency, out _);
        source = replacement;
        try { lost.Dispose(); } catch (Exception e) { Log.Warning("[Microphone] closing the lost device failed: " + e.Message); }
        // A real device may come back (plugged in again, the sound server restarted); a stepped one is virtual.
        if (lost.IsStepped) return;
        lookWait = AudioSystem.RecoveryInterval;
        lookAgainAt = Environment.TickCount64 + (long)lookWait.TotalMilliseconds;
    }

    /// <summary>On the capture thread while the null microphone stands in: opens the device again and records from it.</summary>
    private void LookForDevice()
    {
        lookWait = AudioSystem.NextRecoveryWait(lookWait);
        lookAgainAt = Environment.TickCount64 + (long)lookWait.TotalMilliseconds;
        // Opening can take a while: not under the lock the clip's readers take.
        var back = AudioSystem.OpenCapture(Name);
        if (back == null) return;
        if (!back.Start(frequency, out _))
        {
            back.Dispose();
            return;
        }
        CaptureSource standIn;
        lock (gate)
        {
            if (!run)
            {
                back.Dispose();
                return;
            }
            standIn = source;
            source = back;
            lookAgainAt = 0;
        }
        standIn.Dispose();
        Log.Info($"[Microphone] '{Name}' is back; recording from it");
    }

    public void Dispose()
    {
        run = false;
        stopping.Set();
        if (thread != null && thread != Thread.CurrentThread) thread.Join(500);
        lock (gate)
        {
            recording = false;
            source.Dispose();
        }
    }
}
