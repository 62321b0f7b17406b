using System.Diagnostics;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Platform;

/// <summary>
/// Runs a canceller offline the way the devices would drive it: every 10 ms of output clock the reference
/// gets its block, and the microphone delivers what its own clock (ratio × faster) captured meanwhile.
/// Helpers for the aec bench and the tests.
/// </summary>
internal static class EchoSimulation
{
    /// <summary>The cleaned microphone, the same length as mic (a last partial frame is silence), and the CPU seconds spent.</summary>
    public static short[] Run(EchoCanceller canceller, FarEndReference far, float[] reference, short[] mic, double micClockRatio, out double cpuSeconds,
        Func<int, bool>? referencePlaying = null)
    {
        var output = new short[mic.Length];
        var scratch = new short[8192];
        const int step = EchoCanceller.FrameSamples;
        int refPos = 0, micPos = 0, outPos = 0;
        long tick = 0;
        var watch = new Stopwatch();
        while (micPos < mic.Length)
        {
            tick++;
            if (referencePlaying == null || referencePlaying(refPos))
            {
                int n = Math.Min(step, reference.Length - refPos);
                if (n > 0) far.Append(reference.AsSpan(refPos, n));
                else far.Append(new float[step]);
                refPos += step;
            }
            else refPos += step;
            int micDue = (int)Math.Min(mic.Length, Math.Round(tick * step * micClockRatio));
            int take = micDue - micPos;
            if (take <= 0) continue;
            watch.Start();
            int got = canceller.Process(mic.AsSpan(micPos, take), scratch);
            watch.Stop();
            micPos += take;
            got = Math.Min(got, output.Length - outPos);
            scratch.AsSpan(0, got).CopyTo(output.AsSpan(outPos));
            outPos += got;
        }
        cpuSeconds = watch.Elapsed.TotalSeconds;
        return output;
    }

    /// <summary>Speech from espeak-ng at 16 kHz, or null when espeak-ng is not installed or fails.</summary>
    public static float[]? Espeak(string text, string voice, int pitch = 50, int wordsPerMinute = 160)
    {
        string path = Path.Combine(Path.GetTempPath(), $"vc-espeak-{Environment.ProcessId}-{Guid.NewGuid():N}.wav");
        try
        {
            var psi = new ProcessStartInfo("espeak-ng") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-v", voice, "-p", pitch.ToString(), "-s", wordsPerMinute.ToString(), "-w", path, text }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            if (!p.WaitForExit(20000)) { p.Kill(); return null; }
            if (p.ExitCode != 0 || !File.Exists(path)) return null;
            return WavFile.ToMono16k(WavFile.Read(path));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or WavFormatException)
        {
            return null;
        }
        finally
        {
            try { File.Delete(path); } catch (IOException) { }
        }
    }
}
