using System.Diagnostics;
using System.Globalization;
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Platform;

namespace VoiceClient.Bench;

/// <summary>
/// Speech lost at the start of each push-to-talk press, on a PulseAudio null sink whose monitor is the
/// microphone and into which an outside player plays a steady tone: each press is held one second, and what
/// the uplink is short of that second (in 32 ms analysis frames, the tail included) is what the press lost.
/// Engine microphone (opened per press) against the desktop capture (kept open between presses).
/// </summary>
internal static class PttOnset
{
    private const double HoldSeconds = 1.0;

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
        Process? player = null;
        try
        {
            using var host = new HeadlessHost(0.01);
            SpinWait.SpinUntil(() => AudioSystem.OutputDevices().Contains(name), 5000);
            AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.OpenAL, OutputDevice = name, InputDevice = "Monitor of " + name });
            // The talker is outside the app (a player into the sink), so the canceller has nothing to remove.
            string wav = Path.Combine(Path.GetTempPath(), name + ".wav");
            var samples = new float[16000 * 120];
            for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 16000f);
            WavFile.WriteMono16(wav, samples, 16000);
            player = Process.Start(new ProcessStartInfo("paplay", $"-d {name} {wav}") { UseShellExecute = false, RedirectStandardError = true });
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
            try { if (player is { HasExited: false }) player.Kill(); } catch (InvalidOperationException) { }
            player?.Dispose();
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
        int frames = 0;
        audio.OnVolumeChanged = _ => frames++;
        var lost = new List<double>();
        var watch = new Stopwatch();
        for (int p = 0; p < presses; p++)
        {
            frames = 0;
            watch.Restart();
            audio.StartRecord(false);
            host.RunUntilReal(() => watch.Elapsed.TotalSeconds >= HoldSeconds, 5, 1);
            double held = watch.Elapsed.TotalMilliseconds;
            audio.StopRecord();
            // Whatever the worker queued before the release still arrives.
            host.RunUntilReal(() => false, 0.3);
            lost.Add(Math.Max(0, held - frames * 32.0));
        }
        SceneObject.Destroy(audio.SceneObject);
        host.Step();
        return lost.Count == 0 ? double.NaN : lost.Average();
    }
}
