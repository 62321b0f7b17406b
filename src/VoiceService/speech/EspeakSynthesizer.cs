using System.Buffers.Binary;
using System.Diagnostics;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// espeak-ng, run as a process per sentence, with the voice of the sentence's language: Mandarin for
/// Chinese ("cmn-latn-pinyin": espeak-ng 1.51's "cmn" voice switches to English inside Chinese text),
/// English for English. Its WAV output is resampled to 16 kHz. Falls back to the built-in synthesiser
/// for a sentence that espeak-ng fails on.
/// </summary>
public sealed class EspeakSynthesizer : ISpeechSynthesizer
{
    public const string MandarinVoice = "cmn-latn-pinyin";
    public const string EnglishVoice = "en-us";
    // Measured with espeak-ng 1.51's Mandarin voice: each 44.5 of its "words a minute" is one syllable a second.
    internal const double RatePerSyllable = 44.5;
    private readonly string program;
    private readonly ISpeechSynthesizer fallback;
    private readonly int mandarinRate, englishRate;

    public IReadOnlyList<string> Voices { get; } = new[] { "espeak-cmn-f", "espeak-cmn-m" };

    public EspeakSynthesizer(string program, ISpeechSynthesizer fallback, double mandarinSyllablesPerSecond = 4.5, int englishWordsPerMinute = 165)
    {
        this.program = program;
        this.fallback = fallback;
        mandarinRate = Math.Clamp((int)Math.Round(mandarinSyllablesPerSecond * RatePerSyllable), 80, 450);
        englishRate = Math.Clamp(englishWordsPerMinute, 80, 450);
    }

    /// <summary>espeak-ng's voice and rate for a sentence: by its language, the variant by the voice setting.</summary>
    internal (string Voice, int Rate) VoiceFor(string text, string voice)
    {
        bool male = voice == "espeak-cmn-m";
        return SpeechLanguage.Of(text) == SpeechLanguage.English
            ? (male ? EnglishVoice : EnglishVoice + "+f3", englishRate)
            : (male ? MandarinVoice : MandarinVoice + "+f3", mandarinRate);
    }

    /// <summary>Arguments for one sentence; the text itself goes on standard input.</summary>
    internal IReadOnlyList<string> Arguments(string text, string voice, params string[] output)
    {
        var (v, rate) = VoiceFor(text, voice);
        var list = new List<string> { "-v", v, "-s", rate.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        list.AddRange(output);
        return list;
    }

    /// <summary>The full path of espeak-ng when it is on the path, else null.</summary>
    public static string? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "espeak-ng", "espeak-ng.exe" })
            {
                var full = Path.Combine(dir, name);
                if (File.Exists(full)) return full;
            }
        }
        return null;
    }

    public short[] Synthesize(string text, string voice, CancellationToken cancel)
    {
        try
        {
            var psi = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            foreach (var a in Arguments(text, voice, "--stdout")) psi.ArgumentList.Add(a);
            // Text on standard input: never parsed as options, whatever it holds.
            using var p = Process.Start(psi)!;
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            _ = p.StandardError.ReadToEndAsync(cancel);
            // Read on this thread: waiting on an asynchronous copy would hold one pool thread while its
            // completion needs another, and many replies at once starve the pool.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(TimeSpan.FromSeconds(15));
            using var kill = limit.Token.Register(() => { try { p.Kill(true); } catch (InvalidOperationException) { } });
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            cancel.ThrowIfCancellationRequested();
            if (limit.IsCancellationRequested) throw new TimeoutException("espeak-ng took too long");
            p.WaitForExit(2000);
            var pcm = WavTo16k(ms.ToArray());
            if (pcm.Length > 0) return pcm;
            throw new InvalidDataException("espeak-ng produced no audio");
        }
        catch (OperationCanceledException) { throw; }
        catch (Exception e)
        {
            Log.Warning("[EspeakSynthesizer] " + e.Message + "; using the built-in voice");
            return fallback.Synthesize(text, SettingsCatalog.DefaultVoice, cancel);
        }
    }

    /// <summary>16-bit mono WAV at any rate to 16 kHz. Streaming WAVs with an unknown data size are read to the end.</summary>
    internal static short[] WavTo16k(byte[] wav)
    {
        if (wav.Length < 44 || wav[0] != 'R' || wav[1] != 'I' || wav[2] != 'F' || wav[3] != 'F') return Array.Empty<short>();
        int rate = 22050, channels = 1, bits = 16, pos = 12;
        int dataOff = -1, dataLen = 0;
        while (pos + 8 <= wav.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            if (wav[pos] == 'f' && wav[pos + 1] == 'm' && wav[pos + 2] == 't')
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(pos + 22));
            }
            else if (wav[pos] == 'd' && wav[pos + 1] == 'a' && wav[pos + 2] == 't' && wav[pos + 3] == 'a')
            {
                dataOff = pos + 8;
                dataLen = size < 0 || dataOff + size > wav.Length ? wav.Length - dataOff : size;
                break;
            }
            if (size < 0) break;
            pos += 8 + size + (size & 1);
        }
        if (dataOff < 0 || bits != 16 || channels < 1 || rate < 4000) return Array.Empty<short>();
        int frames = dataLen / (2 * channels);
        var src = new short[frames];
        for (int i = 0; i < frames; i++) src[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(dataOff + i * 2 * channels));
        return Resample(src, rate, 16000);
    }

    /// <summary>Windowed-sinc resampling (band-limited to the lower Nyquist rate).</summary>
    internal static short[] Resample(short[] src, int from, int to)
    {
        if (from == to) return src;
        int n = (int)((long)src.Length * to / from);
        var dst = new short[n];
        int g = Gcd(from, to);
        int num = from / g, den = to / g;
        // Output sample i sits at input position i × num / den: only den distinct fractional phases, so
        // the kernel is computed once per phase instead of per tap of every sample.
        var kernel = Kernel(from, to, num, den);
        for (int i = 0; i < n; i++)
        {
            long pos = (long)i * num;
            int c = (int)(pos / den);
            int phase = (int)(pos % den);
            int first = c - Half + 1;
            var w = kernel.AsSpan(phase * Taps, Taps);
            double sum = 0, wsum = 0;
            if (first >= 0 && first + Taps <= src.Length)
            {
                for (int j = 0; j < Taps; j++)
                {
                    sum += src[first + j] * w[j];
                    wsum += w[j];
                }
            }
            else
            {
                for (int j = 0; j < Taps; j++)
                {
                    int k = first + j;
                    if ((uint)k >= (uint)src.Length) continue;
                    sum += src[k] * w[j];
                    wsum += w[j];
                }
            }
            dst[i] = (short)Math.Clamp(wsum > 1e-9 ? sum / wsum : 0, -32768, 32767);
        }
        return dst;
    }

    private const int Half = 8;
    private const int Taps = 2 * Half;
    private sealed record KernelTable(int From, int To, double[] Values);
    private static volatile KernelTable? lastKernel;

    private static double[] Kernel(int from, int to, int num, int den)
    {
        if (lastKernel is { } k && k.From == from && k.To == to) return k.Values;
        double cutoff = Math.Min(1.0, (double)to / from);
        var kernel = new double[den * Taps];
        for (int phase = 0; phase < den; phase++)
        {
            double frac = (double)phase / den;
            for (int j = 0; j < Taps; j++)
            {
                double d = j - Half + 1 - frac;
                double x = d * cutoff;
                double sinc = Math.Abs(x) < 1e-9 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                kernel[phase * Taps + j] = sinc * (0.5 + 0.5 * Math.Cos(Math.PI * d / Half));
            }
        }
        lastKernel = new KernelTable(from, to, kernel);
        return kernel;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
