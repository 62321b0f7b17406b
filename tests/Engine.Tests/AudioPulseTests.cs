using System.Diagnostics;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace Engine.Tests;

/// <summary>Runs only when a PulseAudio server answers; skipped otherwise.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        if (!PulseServer.IsRunning()) Skip = "no PulseAudio server running";
    }
}

internal static class PulseServer
{
    public static bool IsRunning() => Run("pactl", "info") == 0;

    public static int Run(string file, string args) => Run(file, args, out _);

    public static int Run(string file, string args, out string stdout)
    {
        stdout = "";
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return -1;
            stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return -1; }
            return p.ExitCode;
        }
        catch (Exception) { return -1; }
    }
}

/// <summary>
/// Real devices through OpenAL Soft: a tone played into a PulseAudio null sink comes back through the
/// sink's monitor source.
/// </summary>
[Collection("Engine")]
public sealed class AudioPulseTests : IDisposable
{
    private string? sinkModule;

    public void Dispose()
    {
        AudioSystem.Shutdown();
        if (sinkModule != null) PulseServer.Run("pactl", "unload-module " + sinkModule);
    }

    [PulseFact]
    public void ToneThroughNullSinkComesBackThroughItsMonitor()
    {
        if (PulseServer.Run("pactl", "load-module module-null-sink sink_name=vc_test_sink sink_properties=device.description=VcTestSink", out string module) == 0)
            sinkModule = module.Trim();
        using var host = new HeadlessHost();
        // The server announces a new sink a moment after loading it.
        Assert.True(SpinWait.SpinUntil(() => AudioSystem.OutputDevices().Contains("VcTestSink"), 5000), "the null sink never appeared");
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.OpenAL, OutputDevice = "VcTestSink" });
        Assert.False(AudioSystem.Output!.IsVirtual);
        string? monitor = Microphone.Devices.FirstOrDefault(d => d.Contains("VcTestSink", StringComparison.Ordinal));
        Assert.NotNull(monitor);

        var src = new SceneObject("speaker").AddComponent<AudioSource>();
        src.Clip = AudioClip.Create("silence", 4800, 1, AudioSystem.OutputSampleRate);
        src.Loop = true;
        long phase = 0;
        int rate = AudioSystem.OutputSampleRate;
        src.Filter = (data, ch) =>
        {
            for (int i = 0; i < data.Length / ch; i++, phase++)
                for (int c = 0; c < ch; c++) data[i * ch + c] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * phase / rate);
        };
        src.Play();

        var clip = Microphone.Start(monitor, true, 10, 16000)!;
        Assert.NotNull(clip);
        // A monitor takes about a second to deliver its first samples.
        var watch = Stopwatch.StartNew();
        float peak = 0;
        var frame = new float[1600];
        while (watch.Elapsed.TotalSeconds < 6 && peak < 0.2f)
        {
            Thread.Sleep(50);
            int pos = Microphone.GetPosition(monitor);
            if (pos < frame.Length) continue;
            clip.GetData(frame, pos - frame.Length);
            peak = frame.Max(MathF.Abs);
        }
        Microphone.End(monitor);
        Assert.InRange(peak, 0.2f, 1f);
    }

    [PulseFact]
    public void AStalledOutputThreadHandsTheTapTheSilenceTheDevicePlayed()
    {
        if (PulseServer.Run("pactl", "load-module module-null-sink sink_name=vc_stall_sink sink_properties=device.description=VcStallSink", out string module) == 0)
            sinkModule = module.Trim();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            using var host = new HeadlessHost();
            Assert.True(SpinWait.SpinUntil(() => AudioSystem.OutputDevices().Contains("VcStallSink"), 5000), "the null sink never appeared");
            AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.OpenAL, OutputDevice = "VcStallSink" });
            var device = Assert.IsType<OpenAlOutputDevice>(AudioSystem.Output);
            int rate = AudioSystem.OutputSampleRate;
            var watch = new Stopwatch();
            long frames = 0, blocks = 0;
            // How far the tap runs ahead of the wall clock, in ms, each time it is handed something.
            var leads = new List<(double At, double LeadMs)>();
            AudioSystem.Mixer.Tap = (block, ch, sr) =>
            {
                if (!watch.IsRunning) watch.Start();
                frames += block.Length / ch;
                double t = watch.Elapsed.TotalSeconds;
                lock (leads) leads.Add((t, (frames - t * rate) * 1000.0 / rate));
                // The thread that feeds the device is held up once, for longer than the queue lasts.
                if (++blocks == 85) Thread.Sleep(300);
            };
            // The first block can take a second or two to be asked for; time runs from it.
            Assert.True(SpinWait.SpinUntil(() => watch.IsRunning && watch.Elapsed.TotalSeconds > 3.6, 10000), "the device did not play");
            AudioSystem.Mixer.Tap = null;
            (double, double)[] all;
            lock (leads) all = leads.ToArray();
            // A thread that wakes late only lowers the lead it measures: the most in a window is the true one.
            double Window(double from, double to) => all.Where(l => l.Item1 >= from && l.Item1 < to).Max(l => l.Item2);
            double before = Window(0.5, 1.6), after = Window(2.5, 3.5);
            Assert.True(device.Stalls >= 1, "the stall was not noticed");
            Assert.Contains(log.Lines, l => l.StartsWith("[Audio] output ran dry for ", StringComparison.Ordinal));
            // Without the silence the tap would fall about 200 ms behind what was heard; a loaded machine's timer
            // moves the measure by some tens of ms either way.
            Assert.InRange(after - before, -100, 100);
        }
        finally { Log.RemoveSink(log); }
    }
}
