using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Platform;

/// <summary>
/// Where the wake-word recogniser hears from while it is armed. It opens the device itself and must have
/// released it when <see cref="Close"/> returns, so the conversation's capture can open it right after.
/// <see cref="Read"/> runs on the recogniser's thread; Open and Close on the thread that starts and stops it.
/// </summary>
public interface IWakeWordAudioInput
{
    string Name { get; }
    /// <summary>Opens the device at 16 kHz mono; false with the reason when it cannot be opened.</summary>
    bool Open(int sampleRate, out string error);
    /// <summary>Copies up to dst.Length new samples in [-1, 1]; 0 when none arrived; −1 when the device is gone.</summary>
    int Read(Span<float> dst);
    void Close();
}

/// <summary>The engine microphone (the configured capture device, or the virtual microphone) as wake-word input.</summary>
public sealed class EngineMicrophoneInput : IWakeWordAudioInput
{
    private readonly object gate = new();
    private string? device;
    private AudioClip? clip;
    private int lastPos;

    public string Name => device ?? "microphone";

    public bool Open(int sampleRate, out string error)
    {
        lock (gate)
        {
            Close();
            string[] devices;
            try { devices = Microphone.Devices; }
            catch (Exception e) { error = "no microphone: " + e.Message; return false; }
            if (devices.Length == 0) { error = "no microphone"; return false; }
            // Shared: the conversation's capture may still hold the device when the recogniser arms.
            var started = Microphone.StartShared(devices[0], 10, sampleRate);
            if (started == null) { error = "microphone '" + devices[0] + "' cannot be opened"; return false; }
            device = devices[0];
            clip = started;
            // A joined recording holds older sound: listen from now on.
            lastPos = Microphone.GetPosition(device);
            error = "";
            return true;
        }
    }

    public int Read(Span<float> dst)
    {
        lock (gate)
        {
            if (clip == null || device == null) return -1;
            if (!Microphone.IsRecording(device)) return -1;
            int length = clip.Samples;
            int pos = Microphone.GetPosition(device);
            int available = (pos - lastPos + length) % length;
            int n = Math.Min(available, dst.Length);
            if (n <= 0) return 0;
            clip.GetData(dst[..n], lastPos);
            lastPos = (lastPos + n) % length;
            return n;
        }
    }

    public void Close()
    {
        lock (gate)
        {
            if (device == null) return;
            try { Microphone.EndShared(device); }
            catch (Exception e) { Log.Warning("[WakeWordSpotter] closing the microphone failed: " + e.Message); }
            device = null;
            clip = null;
        }
    }
}
