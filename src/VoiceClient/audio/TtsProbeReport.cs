/*
 * Turns a recorded voice probe into numbers, a verdict and a picture. Load is the way in: it
 * counts the length-prefixed packets, reads both recordings as 16 kHz mono samples, takes the
 * underrun total from the stats text and the gap positions from the underrun log, then hands the
 * counts to TtsProbeRules.Classify. A missing file counts as empty or zero, so a partial folder
 * still gives a report; a missing folder throws. SummaryLines and Plot work from the loaded values
 * and do not touch the disk.
 */
using System.Buffers.Binary;
using System.Globalization;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Audio;

/// <summary>
/// Reads a probe folder (opus.bin, decoded.wav, played.wav, stats.txt), recomputes the verdict from the files and
/// draws the decoded and played waveforms with the underruns (from the probe's underruns.txt) marked.
/// </summary>
public sealed class TtsProbeReport
{
    public string Stats { get; private init; } = "";
    public int OpusPackets { get; private init; }
    public float[] Decoded { get; private init; } = Array.Empty<float>();
    public float[] Played { get; private init; } = Array.Empty<float>();
    public int Underruns { get; private init; }
    /// <summary>
    /// Start is a sample index in the played audio and Length the number of samples missing there.
    /// The list comes from the underrun log, while Underruns comes from the stats text, so the two
    /// counts can differ.
    /// </summary>
    public IReadOnlyList<(int Start, int Length)> Gaps { get; private init; } = Array.Empty<(int, int)>();
    public string Verdict { get; private init; } = "";

    /// <summary>Throws <see cref="IOException"/> or <see cref="WavFormatException"/> with a one-line message.</summary>
    public static TtsProbeReport Load(string dir)
    {
        if (!Directory.Exists(dir)) throw new IOException($"{dir}: no such folder");
        string statsPath = Path.Combine(dir, "stats.txt");
        // Trailing line breaks are cut because SummaryLines adds its own after the text. A missing
        // file leaves the text empty, which SummaryLines reports as missing.
        string stats = File.Exists(statsPath) ? File.ReadAllText(statsPath).TrimEnd('\r', '\n') : "";
        int packets = CountPackets(Path.Combine(dir, "opus.bin"));
        float[] decoded = ReadMono(Path.Combine(dir, "decoded.wav"));
        float[] played = ReadMono(Path.Combine(dir, "played.wav"));
        int underruns = ParseInt(stats, "underruns=") ?? 0;
        var gaps = ReadUnderruns(Path.Combine(dir, "underruns.txt"));
        // Classify allows 0.06 s per packet at the 16000 rate passed here. 100 packets make 6 s,
        // so a decoded length under about 5.1 s (85%) gives "decode-short". After that, played
        // audio under 90% of decoded, or more than 3 underruns, gives "play-short".
        return new TtsProbeReport
        {
            Stats = stats,
            OpusPackets = packets,
            Decoded = decoded,
            Played = played,
            Underruns = underruns,
            Gaps = gaps,
            Verdict = TtsProbeRules.Classify(packets, decoded.Length, played.Length, underruns, 16000),
        };
    }

    private static float[] ReadMono(string path) => File.Exists(path) ? WavFile.ToMono16k(WavFile.Read(path)) : Array.Empty<float>();

    private static int CountPackets(string path)
    {
        if (!File.Exists(path)) return 0;
        var b = File.ReadAllBytes(path);
        int n = 0, o = 0;
        // Each record is a two-byte little-endian length followed by that many bytes. With 03 00,
        // three bytes, then 05 00 and one byte, the first record moves o to 5 and the second would
        // end at 12 of 8, so the count is 1. A zero length still counts as a packet.
        while (o + 2 <= b.Length)
        {
            int len = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(o));
            if (o + 2 + len > b.Length) break; // a torn last record
            o += 2 + len;
            n++;
        }
        return n;
    }

    private static int? ParseInt(string stats, string key)
    {
        // Takes the digits right after the first match of the key. "underruns=12 x" gives 12; no
        // digits, a minus sign or a number too large for int gives null, which Load turns into 0.
        int i = stats.IndexOf(key, StringComparison.Ordinal);
        if (i < 0) return null;
        int j = i + key.Length, k = j;
        while (k < stats.Length && char.IsAsciiDigit(stats[k])) k++;
        return int.TryParse(stats.AsSpan(j, k - j), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null;
    }

    /// <summary>The probe's underrun log: position in the played audio (16 kHz samples) and the missing count.</summary>
    private static List<(int Start, int Length)> ReadUnderruns(string path)
    {
        var gaps = new List<(int, int)>();
        if (!File.Exists(path)) return gaps;
        foreach (var line in File.ReadLines(path))
        {
            // A line holds position, wanted and got, split by single spaces; other shapes are
            // skipped. "3200 320 100" becomes (3200, 220), and a negative got counts as 0, so the
            // whole wanted amount is missing.
            var p = line.Split(' ');
            if (p.Length == 3 && int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int at)
                && int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int wanted)
                && int.TryParse(p[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int got))
                gaps.Add((at, Math.Max(0, wanted - Math.Max(0, got))));
        }
        return gaps;
    }

    public string SummaryLines()
    {
        var inv = CultureInfo.InvariantCulture;
        return (Stats.Length > 0 ? Stats + "\n" : "stats.txt missing\n")
            + string.Format(inv, "files: packets={0} decoded={1:0.00}s played={2:0.00}s gaps={3}\n", OpusPackets, Decoded.Length / 16000.0, Played.Length / 16000.0, Gaps.Count)
            + "verdict: " + Verdict;
    }

    /// <summary>Decoded waveform above, played below (underrun gaps in red), one column per time slice.</summary>
    public PngImage Plot(int width = 1200, int height = 360)
    {
        var img = new PngImage(width, height);
        img.Fill(255, 255, 255);
        int lane = height / 2;
        // Both lanes share the longer recording's length as their time scale, so one x is the same
        // moment in each. The minimum of 1 keeps the gap division valid when both are empty.
        int total = Math.Max(1, Math.Max(Decoded.Length, Played.Length));
        DrawLane(img, Decoded, total, 0, lane, (40, 90, 200));
        DrawLane(img, Played, total, lane, lane, (30, 150, 60));
        foreach (var (start, _) in Gaps)
        {
            // The missing samples were never played: the mark sits where the played audio paused.
            int x0 = (int)((long)start * width / total);
            for (int x = x0; x <= x0 + 1; x++)
            {
                img.VLine(x, lane + 2, lane + 12, 220, 30, 30);
                img.VLine(x, height - 12, height - 2, 220, 30, 30);
            }
        }
        img.HLine(0, width - 1, lane, 120, 120, 120);
        return img;
    }

    private static void DrawLane(PngImage img, float[] s, int total, int top, int h, (byte R, byte G, byte B) c)
    {
        int mid = top + h / 2;
        img.HLine(0, img.Width - 1, mid, 210, 210, 210);
        for (int x = 0; x < img.Width; x++)
        {
            // Column x covers samples a up to but not including b. The product is taken as long
            // because at 1200 columns it passes the int range after about 112 s of audio. With
            // fewer samples than columns, some ranges are empty and draw just the midline point.
            int a = (int)((long)x * total / img.Width), b = (int)((long)(x + 1) * total / img.Width);
            if (a >= s.Length) break;
            float lo = 0, hi = 0;
            for (int i = a; i < Math.Min(b, s.Length); i++) { lo = Math.Min(lo, s[i]); hi = Math.Max(hi, s[i]); }
            // The lane keeps 4 pixels free at each edge: with h = 180, a sample of 1.0 rises 86
            // pixels above the middle. Since lo and hi start at 0, each bar touches the midline.
            int y0 = mid - (int)(hi * (h / 2 - 4)), y1 = mid - (int)(lo * (h / 2 - 4));
            img.VLine(x, y0, y1, c.R, c.G, c.B);
        }
    }
}
