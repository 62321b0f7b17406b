using System.Buffers.Binary;
using System.Diagnostics;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Platform;

/// <summary>One synthetic utterance to make: text, espeak-ng voice (language and variant), speed and pitch.</summary>
public readonly record struct SynthRequest(string Text, string Voice, int Speed, int Pitch);

/// <summary>
/// espeak-ng as a process per utterance (Debian package espeak-ng). The text goes on standard input, never
/// on the command line, so nothing in it is read as an option. Output: 16 kHz mono floats.
/// </summary>
public static class WakeWordSynth
{
    public const string MandarinVoice = "cmn-latn-pinyin";
    public const string EnglishVoice = "en";

    private static string? program;
    private static bool looked;

    /// <summary>The full path of espeak-ng, or null when it is not installed.</summary>
    public static string? Program
    {
        get
        {
            if (looked) return program;
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var full = Path.Combine(dir, "espeak-ng");
                if (File.Exists(full)) { program = full; break; }
            }
            looked = true;
            return program;
        }
    }

    public static bool Available => Program != null;

    /// <summary>The utterance's samples; empty when espeak-ng is missing, fails or says nothing.</summary>
    public static float[] Speak(SynthRequest request)
    {
        var exe = Program;
        if (exe == null) return Array.Empty<float>();
        try
        {
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-v");
            psi.ArgumentList.Add(request.Voice);
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(Math.Clamp(request.Speed, 80, 450).ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("-p");
            psi.ArgumentList.Add(Math.Clamp(request.Pitch, 0, 99).ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--stdout");
            using var p = Process.Start(psi);
            if (p == null) return Array.Empty<float>();
            p.StandardInput.Write(request.Text);
            p.StandardInput.Close();
            _ = p.StandardError.ReadToEndAsync();
            using var ms = new MemoryStream();
            var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
            if (!copy.Wait(TimeSpan.FromSeconds(20)))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                return Array.Empty<float>();
            }
            p.WaitForExit(2000);
            return WavTo16k(ms.ToArray());
        }
        catch (Exception)
        {
            return Array.Empty<float>();
        }
    }

    /// <summary>espeak-ng's streamed 16-bit WAV (its data size may be unknown) as 16 kHz floats.</summary>
    internal static float[] WavTo16k(byte[] wav)
    {
        if (wav.Length < 44 || !wav.AsSpan(0, 4).SequenceEqual("RIFF"u8)) return Array.Empty<float>();
        int rate = 22050, channels = 1, bits = 16, pos = 12, dataOff = -1, dataLen = 0;
        while (pos + 8 <= wav.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            var id = wav.AsSpan(pos, 4);
            if (id.SequenceEqual("fmt "u8) && pos + 24 <= wav.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 22));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOff = pos + 8;
                dataLen = size <= 0 || size > wav.Length - dataOff ? wav.Length - dataOff : size;
                break;
            }
            if (size < 0 || size > wav.Length) break;
            pos += 8 + size + (size & 1);
        }
        if (dataOff < 0 || bits != 16 || channels < 1 || rate is < 8000 or > 96000) return Array.Empty<float>();
        int frames = dataLen / (2 * channels);
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
            mono[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(dataOff + i * 2 * channels)) / 32768f;
        return rate == 16000 ? mono : WavFile.Resample(mono, rate, 16000);
    }

    /// <summary>Speaks many requests on several processes at once; results in request order.</summary>
    public static float[][] SpeakAll(IReadOnlyList<SynthRequest> requests, int parallelism, Action<int>? done = null, CancellationToken cancel = default)
    {
        var results = new float[requests.Count][];
        int finished = 0;
        Parallel.For(0, requests.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallelism), CancellationToken = cancel }, i =>
        {
            results[i] = Speak(requests[i]);
            done?.Invoke(Interlocked.Increment(ref finished));
        });
        return results;
    }

    /// <summary>Where the voiced part of an utterance starts and ends (energy above 1/30 of the peak in 10 ms frames).</summary>
    public static (int Start, int End) VoicedSpan(ReadOnlySpan<float> s)
    {
        const int frame = 160;
        int frames = s.Length / frame;
        if (frames == 0) return (0, 0);
        var energy = new double[frames];
        double peak = 0;
        for (int f = 0; f < frames; f++)
        {
            double e = 0;
            for (int i = 0; i < frame; i++) { double v = s[f * frame + i]; e += v * v; }
            energy[f] = e / frame;
            if (energy[f] > peak) peak = energy[f];
        }
        if (peak <= 1e-9) return (0, 0);
        double th = peak / 900; // −30 dB
        int a = 0, b = frames - 1;
        while (a < frames && energy[a] < th) a++;
        while (b > a && energy[b] < th) b--;
        if (a >= frames) return (0, 0);
        return (a * frame, Math.Min(s.Length, (b + 1) * frame));
    }
}
