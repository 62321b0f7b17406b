using System.Diagnostics;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Bench;

/// <summary>
/// PulseAudio's own canceller (module-echo-cancel, webrtc method) on the same signals: the far end is played
/// into its sink, the simulated microphone into a null sink whose monitor is its source master, and its
/// cancelled source is recorded and lined up with the microphone again. Modules have unique names and are
/// unloaded on Dispose.
/// </summary>
internal sealed class PulseEchoCancel : IDisposable
{
    private readonly List<string> modules = new();
    private readonly string tag = "vc_aec_" + Environment.ProcessId;

    private string FarSink => tag + "_far";
    private string MicSink => tag + "_mic";
    private string EcSink => tag + "_ecsink";
    private string EcSource => tag + "_ecsrc";

    public static PulseEchoCancel? TryLoad()
    {
        if (Pactl("info", out _) != 0) return null;
        var p = new PulseEchoCancel();
        if (!p.Load($"module-null-sink sink_name={p.FarSink} rate=16000 channels=1")
            || !p.Load($"module-null-sink sink_name={p.MicSink} rate=16000 channels=1")
            || !p.Load($"module-echo-cancel aec_method=webrtc use_master_format=0 rate=16000 channels=1 source_master={p.MicSink}.monitor sink_master={p.FarSink} source_name={p.EcSource} sink_name={p.EcSink}"))
        {
            p.Dispose();
            return null;
        }
        return p;
    }

    private bool Load(string args)
    {
        if (Pactl("load-module " + args, out string id) != 0) return false;
        modules.Add(id.Trim());
        return true;
    }

    /// <summary>The cancelled microphone, aligned with mic; null when the recording failed.</summary>
    public short[]? Process(AecRoom room)
    {
        var reference = room.Reference;
        var mic = room.Mic;
        string dir = Path.Combine(Path.GetTempPath(), tag);
        Directory.CreateDirectory(dir);
        string refWav = Path.Combine(dir, "far.wav"), micWav = Path.Combine(dir, "mic.wav");
        WavFile.WriteMono16(refWav, reference, 16000);
        WavFile.WriteMono16(micWav, mic.Select(s => s / 32768f).ToArray(), 16000);
        var rec = Start("parec", $"-d {EcSource} --rate=16000 --channels=1 --format=s16le --latency-msec=20", capture: true);
        if (rec == null) return null;
        var bytes = new MemoryStream();
        var reader = Task.Run(() => rec.StandardOutput.BaseStream.CopyTo(bytes));
        Thread.Sleep(300);
        var far = Start("paplay", $"-d {EcSink} {refWav}");
        var near = Start("paplay", $"-d {MicSink} {micWav}");
        far?.WaitForExit(120_000);
        near?.WaitForExit(120_000);
        Thread.Sleep(500);
        try { rec.Kill(); } catch (InvalidOperationException) { }
        reader.Wait(5000);
        var raw = bytes.ToArray();
        var recorded = new short[raw.Length / 2];
        for (int i = 0; i < recorded.Length; i++) recorded[i] = (short)(raw[2 * i] | (raw[2 * i + 1] << 8));
        int offset = Align(recorded, room);
        if (offset < 0) return null;
        var aligned = new short[mic.Length];
        for (int i = 0; i < aligned.Length && i + offset < recorded.Length; i++) aligned[i] = recorded[i + offset];
        return aligned;
    }

    /// <summary>
    /// Where the microphone's sample 0 lies in the recording, from the near-end speech (which the canceller
    /// passes): envelope correlation over the double-talk part.
    /// </summary>
    private static int Align(short[] recorded, AecRoom room)
    {
        const int block = 80;
        int from = room.DoubleTalkStart, to = room.DoubleTalkEnd;
        int nb = (to - from) / block;
        var near = new double[nb];
        for (int b = 0; b < nb; b++) { double s = 0; for (int i = 0; i < block; i++) s += Math.Abs(room.NearOnly[from + b * block + i]); near[b] = s; }
        int rb = recorded.Length / block;
        var rec = new double[rb];
        for (int b = 0; b < rb; b++) { double s = 0; for (int i = 0; i < block; i++) s += Math.Abs((int)recorded[b * block + i]); rec[b] = s; }
        int best = -1;
        double bestC = double.NegativeInfinity;
        for (int start = 0; start + nb <= rb; start++)
        {
            double c = 0, e = 0;
            for (int t = 0; t < nb; t++) { c += near[t] * rec[start + t]; e += rec[start + t] * rec[start + t]; }
            c /= Math.Sqrt(e + 1);
            if (c > bestC) { bestC = c; best = start; }
        }
        return best < 0 ? -1 : Math.Max(0, best * block - from);
    }

    private static Process? Start(string file, string args, bool capture = false)
    {
        try
        {
            return System.Diagnostics.Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = capture, RedirectStandardError = true, UseShellExecute = false });
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    public static int Pactl(string args, out string stdout)
    {
        stdout = "";
        try
        {
            using var p = System.Diagnostics.Process.Start(new ProcessStartInfo("pactl", args) { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return -1;
            stdout = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return -1; }
            return p.ExitCode;
        }
        catch (Exception) { return -1; }
    }

    public void Dispose()
    {
        for (int i = modules.Count - 1; i >= 0; i--) Pactl("unload-module " + modules[i], out _);
        modules.Clear();
        try { Directory.Delete(Path.Combine(Path.GetTempPath(), tag), true); } catch (IOException) { }
    }
}
