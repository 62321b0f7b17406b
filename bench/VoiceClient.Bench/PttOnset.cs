using System.Diagnostics;
using System.Globalization;
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Platform;

namespace VoiceClient.Bench;

/// <summary>
/// Speech lost at the start of each push-to-talk press, on a PulseAudio null sink whose monitor is the
/// microphone and which plays a steady tone: the time from the press to the first captured analysis frame,
/// less the 32 ms the frame itself takes to fill. Engine microphone (opened per press) against the desktop
/// capture (kept open between presses).
/// </summary>
internal static class PttOnset
{
    public static void Report(int presses)
    {
        if (PulseEchoCancel.Pactl("info", out _) != 0)
        {
            Console.WriteLine("# ptt-onset: no PulseAudio server; skipped");
            return;
        }
        string name = "vc_ptt_" + Environment.ProcessId;
        if (PulseEchoCancel.Pactl($"load-module module-null-sink sink_name={name} sink_properties=device.description={name}", out string module) != 0)
        {
            Console.WriteLine("# ptt-onset: cannot load a null sink; skipped");
            return;
        }
        try
        {
            using var host = new HeadlessHost(0.01);
            SpinWait.SpinUntil(() => AudioSystem.OutputDevices().Contains(name), 5000);
            AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.OpenAL, OutputDevice = name, InputDevice = "Monitor of " + name });
            var toneObj = new SceneObject("tone");
            var tone = toneObj.AddComponent<AudioSource>();
            int rate = AudioSystem.OutputSampleRate;
            var clip = AudioClip.Create("tone", rate, 1, rate);
            var samples = new float[rate];
            for (int i = 0; i < rate; i++) samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
            clip.SetData(samples, 0);
            tone.Clip = clip;
            tone.Loop = true;
            tone.Play();
            host.RunUntilReal(() => false, 1.0);
            double before = Measure(host, presses, null);
            double after = Measure(host, presses, new DesktopVoiceCapture(new DesktopCaptureOptions()));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ptt-onset presses={presses} lost_ms_engine_microphone={before:0} lost_ms_kept_open={after:0}"));
            NativeVoiceIO.Stop();
            NativeVoiceIO.Platform = null;
        }
        finally
        {
            AudioSystem.Shutdown();
            PulseEchoCancel.Pactl("unload-module " + module.Trim(), out _);
        }
    }

    /// <summary>Mean onset lost per press, ms.</summary>
    private static double Measure(HeadlessHost host, int presses, IVoiceCapturePlatform? platform)
    {
        NativeVoiceIO.Stop();
        NativeVoiceIO.Platform = platform;
        var audio = new SceneObject("[AudioHelper]").AddComponent<AudioHelper>();
        int levels = 0;
        audio.OnVolumeChanged = v => { if (v > 5) levels++; };
        var lost = new List<double>();
        var watch = new Stopwatch();
        for (int p = 0; p < presses; p++)
        {
            levels = 0;
            watch.Restart();
            audio.StartRecord(false);
            if (host.RunUntilReal(() => levels > 0, 5, 1)) lost.Add(Math.Max(0, watch.Elapsed.TotalMilliseconds - 32));
            audio.StopRecord();
            host.RunUntilReal(() => false, 0.3);
        }
        SceneObject.Destroy(audio.SceneObject);
        host.Step();
        return lost.Count == 0 ? double.NaN : lost.Average();
    }
}
