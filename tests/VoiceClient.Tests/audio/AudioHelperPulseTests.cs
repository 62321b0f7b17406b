using System.Diagnostics;
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Tests.Audio;

/// <summary>Runs only when a PulseAudio server answers; skipped otherwise.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        if (Pactl("info", out _) != 0) Skip = "no PulseAudio server running";
    }

    public static int Pactl(string args, out string stdout)
    {
        stdout = "";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", args) { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return -1;
            stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return -1; }
            return p.ExitCode;
        }
        catch (Exception) { return -1; }
    }
}

/// <summary>
/// The whole engine on real devices: a reply played by AudioHelper into a PulseAudio null sink is captured
/// back from the sink's monitor by AudioHelper's own recording and comes out as Opus frames with a level.
/// </summary>
[Collection("Engine")]
public sealed class AudioHelperPulseTests : IDisposable
{
    private string? module;

    public void Dispose()
    {
        AudioSystem.Shutdown();
        if (module != null) PulseFactAttribute.Pactl("unload-module " + module, out _);
    }

    [PulseFact]
    public void ReplyPlayedToTheSinkIsRecordedFromItsMonitor()
    {
        if (PulseFactAttribute.Pactl("load-module module-null-sink sink_name=vc_helper_sink sink_properties=device.description=VcHelperSink", out string m) == 0)
            module = m.Trim();
        using var host = new HeadlessHost(0.01);
        // The server announces a new sink a moment after loading it.
        Assert.True(SpinWait.SpinUntil(() => AudioSystem.OutputDevices().Contains("VcHelperSink"), 5000), "the null sink never appeared");
        AudioSystem.Initialize(new AudioOptions { Backend = AudioBackend.OpenAL, OutputDevice = "VcHelperSink", InputDevice = "Monitor of VcHelperSink" });
        Assert.False(AudioSystem.Output!.IsVirtual);
        Assert.Equal("Monitor of VcHelperSink", Microphone.Devices[0]);

        var audio = new SceneObject("[AudioHelper]").AddComponent<AudioHelper>();
        int maxLevel = 0, packets = 0;
        bool ended = false;
        audio.OnVolumeChanged = v => maxLevel = Math.Max(maxLevel, v);
        audio.OnAudioEncoded = _ => packets++;
        audio.OnPlaybackEnd = () => ended = true;
        audio.StartRecord(false);
        audio.StartPlayer();
        // 3 s of tone: the monitor takes about a second to deliver its first samples.
        foreach (var p in OpusTestData.TonePackets(50, 0.5f)) audio.QueueAudio(OpusTestData.Payload(0, p), 5);
        audio.QueueAudio(OpusTestData.EndMarker(0), 5);
        Assert.True(host.RunUntilReal(() => maxLevel >= 20 && packets >= 10, 8, 5), $"level {maxLevel}, packets {packets}");
        Assert.True(host.RunUntilReal(() => ended, 8, 5));
        audio.StopRecord();
    }
}
