/*
 * Benchmarks the desktop echo canceller on a table of simulated desks and prints one line of
 * figures for each. Run first checks for the speexdsp library and has DeskVoices synthesise the
 * far-end and near-end sentences, then picks rows of the table and hands each one, with those
 * sentences, to DeskSimulation, which builds the signals and runs them. Up to four desks run at
 * once; their lines are stored by table position and printed together at the end, so the output
 * order does not depend on which desk finishes first. The exit code tells whether the bench could
 * run, not how good the figures are.
 */
using System.Globalization;
using VoiceClient.Platform;

namespace VoiceClient.Bench;

/// <summary>
/// `-- aec-desks`: the desktop echo canceller on desks unlike the plain simulated room: clocks that drift over
/// a long conversation, Bluetooth-like delays, a delay that jumps when the output restarts, long reverberation,
/// a distorting loudspeaker, the volume turned mid-reply, background noise, a quiet talker, minutes of
/// silence, other voices. One line per desk: turns the character's own voice opened, near-end utterances
/// heard (and the slowest barge-in), near-end speech frames kept, ERLE, first convergence, filter resets.
/// </summary>
public sealed class AecDeskHarness : IBenchHarness
{
    public string Name => "aec-desks";
    public string Usage => "aec-desks [--only NAME] [--verbose]   echo cancellation on desks with drift, long or jumping delays, distortion, noise, other voices";

    private const int Rate = SyntheticRoom.Rate;

    /// <summary>
    /// Rows flagged Probe stay out of a plain run and appear only when --only matches their name.
    /// Clock ratios read as parts per million: 1.0001 is +100 ppm, which over a 600 s desk adds up
    /// to 60 ms of slip. Volume gains are amplitude factors, so 2 is +6 dB, 0.316 is -10 dB and
    /// 3.16 is +10 dB. A JumpAtS of 0 or more also adds a reconvergence figure to the desk's line,
    /// which includes the silent-jump rows with their 0.
    /// </summary>
    internal static IReadOnlyList<DeskCondition> Desks() => new DeskCondition[]
    {
        new() { Name = "plain" },
        new() { Name = "drift+100ppm-10min", MicClockRatio = 1.0001, LengthS = 600, Seed = 2 },
        new() { Name = "drift-100ppm-10min", MicClockRatio = 0.9999, LengthS = 600, Seed = 3 },
        new() { Name = "drift+200ppm-5min", MicClockRatio = 1.0002, LengthS = 300, Seed = 4 },
        new() { Name = "drift-50ppm-10min", MicClockRatio = 0.99995, LengthS = 600, Seed = 5, DelayMs = 150, GuessMs = 150 },
        new() { Name = "bluetooth-250ms", DelayMs = 250, Seed = 6 },
        new() { Name = "usb-300ms-rt0.6", DelayMs = 300, Rt60 = 0.6, Seed = 7 },
        new() { Name = "jump-80to200ms", DelayMs = 80, JumpAtS = 40, JumpToMs = 200, Seed = 8 },
        new() { Name = "jump-200to80ms", DelayMs = 200, GuessMs = 200, JumpAtS = 40, JumpToMs = 80, Seed = 9 },
        new() { Name = "stall-120ms", DelayMs = 80, JumpAtS = 40, JumpToMs = 80, StallMs = 120, Seed = 10 },
        new() { Name = "restart-300ms+delay", DelayMs = 80, JumpAtS = 40, JumpToMs = 180, StallMs = 300, Seed = 11 },
        new() { Name = "rt0.9", Rt60 = 0.9, DelayMs = 60, Seed = 12 },
        new() { Name = "rt0.9-150ms", Rt60 = 0.9, DelayMs = 150, Seed = 13 },
        new() { Name = "soft-saturation", Distortion = "soft", Seed = 14 },
        new() { Name = "hard-clip-rt0.6", Distortion = "clip", Rt60 = 0.6, Seed = 15 },
        new() { Name = "volume-up-6dB", VolumeAtS = 37, VolumeGain = 2f, Seed = 16 },
        new() { Name = "volume-down-10dB", VolumeAtS = 37, VolumeGain = 0.316f, Seed = 17 },
        new() { Name = "quiet-talker-10dB", NearDb = -10, Seed = 24 },
        new() { Name = "quiet-talker-15dB", NearDb = -15, Seed = 18 },
        new() { Name = "quiet-talker-20dB-rt0.6", NearDb = -20, Rt60 = 0.6, Seed = 19 },
        new() { Name = "fan-noise", Noise = "fan", Seed = 20 },
        new() { Name = "keyboard", Noise = "keys", Seed = 21 },
        new() { Name = "silence-3min", SilenceS = 180, LengthS = 260, Seed = 22 },
        new() { Name = "loud-echo", EchoGain = 1.5f, Seed = 23 },
        new() { Name = "drift+150ppm-bt250-stall", MicClockRatio = 1.00015, DelayMs = 250, JumpAtS = 100, JumpToMs = 250, StallMs = 100, LengthS = 200, Seed = 25 },
        new() { Name = "drift-300ppm-usb", MicClockRatio = 0.9997, DelayMs = 120, Rt60 = 0.6, LengthS = 200, Seed = 26 },
        new() { Name = "drift+100ppm-soft-fan", MicClockRatio = 1.0001, Distortion = "soft", Noise = "fan", LengthS = 200, Seed = 27 },
        new() { Name = "music", Noise = "music", Seed = 28 },
        new() { Name = "bluetooth-450ms", DelayMs = 450, Seed = 29 },
        new() { Name = "restart-to-bt-350ms", DelayMs = 60, JumpAtS = 40, JumpToMs = 350, StallMs = 250, Seed = 30 },
        new() { Name = "jump-60to400ms", DelayMs = 60, JumpAtS = 40, JumpToMs = 400, Seed = 31 },
        new() { Name = "silence-3min-drift+100ppm", SilenceS = 180, LengthS = 260, MicClockRatio = 1.0001, Seed = 32 },
        new() { Name = "volume-up-10dB-clip", VolumeAtS = 37, VolumeGain = 3.16f, Distortion = "clip", Seed = 33 },
        new() { Name = "bursty-timing", Bursty = true, Seed = 34 },
        new() { Name = "bursty-drift+100ppm-bt200", Bursty = true, MicClockRatio = 1.0001, DelayMs = 200, LengthS = 200, Seed = 35 },
        new() { Name = "silent-jump+8ms", DelayMs = 80, SilenceS = 15, JumpAtS = 0, JumpInSilence = true, JumpToMs = 88, Seed = 28 },
        new() { Name = "silent-jump-8ms", DelayMs = 88, GuessMs = 88, SilenceS = 15, JumpAtS = 0, JumpInSilence = true, JumpToMs = 80, Seed = 29 },
        new() { Name = "silent-jump+3ms", DelayMs = 80, SilenceS = 15, JumpAtS = 0, JumpInSilence = true, JumpToMs = 83, Seed = 30 },
        new() { Name = "silent-jump+60ms", DelayMs = 80, SilenceS = 15, JumpAtS = 0, JumpInSilence = true, JumpToMs = 140, Seed = 31 },
        new() { Name = "silent-jump+8ms-rt0.6", DelayMs = 80, Rt60 = 0.6, SilenceS = 15, JumpAtS = 0, JumpInSilence = true, JumpToMs = 88, Seed = 32 },
        new() { Name = "hidden-drift+40ppm", EchoPathRatio = 1.00004, DelayMs = 100, GuessMs = 160, LengthS = 200, Seed = 33 },
        new() { Name = "hidden-drift-40ppm", EchoPathRatio = 0.99996, DelayMs = 100, GuessMs = 160, LengthS = 200, Seed = 34 },
        new() { Name = "hidden-drift+80ppm-silence", EchoPathRatio = 1.00008, DelayMs = 100, GuessMs = 160, SilenceS = 20, LengthS = 200, Seed = 35 },
        new() { Name = "hidden-drift-20ppm-silence", EchoPathRatio = 0.99998, DelayMs = 100, GuessMs = 160, SilenceS = 30, LengthS = 200, Seed = 36 },
        new() { Name = "nodrift-10min", LengthS = 600, Seed = 2, Probe = true },
        new() { Name = "xm-music-noecho", Noise = "music", EchoGain = 0.001f, Seed = 28, Probe = true },
        new() { Name = "xb-drift+100ppm", Bursty = true, MicClockRatio = 1.0001, LengthS = 200, Seed = 35, Probe = true },
        new() { Name = "xs-drift+100ppm-bt200", MicClockRatio = 1.0001, DelayMs = 200, LengthS = 200, Seed = 35, Probe = true },
        new() { Name = "xb-drift-50ppm", Bursty = true, MicClockRatio = 0.99995, LengthS = 200, Seed = 36, Probe = true },
        new() { Name = "drift+100ppm-80s", MicClockRatio = 1.0001, Seed = 2, Probe = true },
    };

    public int Run(string[] args)
    {
        // Both prerequisites are checked before a desk is started. If either is missing the bench
        // ends with exit code 1, and the message goes to standard error, which keeps it out of the
        // result lines.
        if (!SpeexDsp.IsAvailable)
        {
            Console.Error.WriteLine("aec-desks: " + SpeexDsp.LoadError + " (install the Debian package " + SpeexDsp.DebianPackage + ")");
            return 1;
        }
        // The sentences are synthesised once and the same arrays go to desks running on several
        // threads, so code below this point has to treat them as read-only.
        var voices = DeskVoices.Make();
        if (voices == null)
        {
            Console.Error.WriteLine("aec-desks: espeak-ng is needed to synthesise the test speech");
            return 1;
        }
        // With --only as the last argument and no name after it, the filter stays null and the
        // usual set runs.
        int only = Array.IndexOf(args, "--only");
        string? filter = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;
        bool verbose = args.Contains("--verbose");
        // Without a filter the Probe rows are dropped; with one, Probe no longer matters and a
        // case-sensitive substring decides. For example, "--only bursty" picks bursty-timing and
        // bursty-drift+100ppm-bt200, while "--only xb-" picks two probe rows. A name that matches
        // nothing gives an empty list, no result lines and exit code 0.
        var desks = Desks().Where(d => filter == null ? !d.Probe : d.Name.Contains(filter, StringComparison.Ordinal)).ToList();
        var lines = new string[desks.Count];
        // Each pass writes only its own slot of the array, so no lock is needed. Parallel.For
        // returns once the desks are done; an exception in one of them surfaces here as an
        // AggregateException, before any result line is printed.
        Parallel.For(0, desks.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var d = desks[i];
            // The comparison is strict: desks of exactly 200 s get 25, those of 260, 300 or 600 s
            // get 45.
            var run = DeskSimulation.Build(d, voices.Value.Far, voices.Value.Near, d.LengthS > 200 ? 45 : 25);
            var (_, f) = DeskSimulation.Run(d, run);
            lines[i] = Line(d, f, verbose);
        });
        foreach (var l in lines) Console.WriteLine(l);
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine, so lines from
    /// different runs can be compared. Names are padded to 24 characters but not cut:
    /// hidden-drift+80ppm-silence has 26 and shifts its columns by two. DoubleTalkKeep is a
    /// fraction and is printed as a percentage. The verbose list stops after the first 12 times, so
    /// echo_turns remains the full count.
    /// </summary>
    internal static string Line(DeskCondition d, DeskFigures f, bool verbose) =>
        string.Create(CultureInfo.InvariantCulture,
            $"aec-desk {d.Name,-24} echo_turns={f.EchoTurns} near_heard={f.NearHeard}/{f.NearCount} bargein_ms_max={f.BargeInMsMax:0} dt_keep={f.DoubleTalkKeep * 100:0}% erle={f.ErleDb:0.0} converge_s={f.ConvergedS:0.0} resets={f.Resets}")
        + (d.JumpAtS >= 0 ? string.Create(CultureInfo.InvariantCulture, $" reconverge_s={f.ReconvergeS:0.0}") : "")
        + (verbose && f.EchoTurnTimes.Count > 0 ? " at=" + string.Join(",", f.EchoTurnTimes.Take(12).Select(t => t.ToString("0.0", CultureInfo.InvariantCulture))) : "");
}

/// <summary>Far-end sentences in several voices (male, female, child-like, fast and slow) and near-end ones.</summary>
internal static class DeskVoices
{
    /// <summary>
    /// All or nothing: the first sentence that cannot be synthesised makes the whole result null,
    /// so a caller never gets a partial set of voices.
    /// </summary>
    public static (List<float[]> Far, List<float[]> Near)? Make()
    {
        (string text, string voice, int pitch, int wpm)[] far =
        {
            ("Good evening. The weather today will be mild, with a light wind from the west.", "en-us", 45, 160),
            ("I found three recipes that use the vegetables you mentioned this morning.", "en+f3", 60, 170),
            ("Would you like me to read the first one, or shall we talk about something else?", "en+m3", 35, 150),
            ("By the way, your meeting tomorrow has moved to half past ten.", "en+f4", 90, 185),
            ("Remember to bring the documents, and maybe an umbrella as well.", "en-us", 70, 140),
            ("That is a lovely idea. Let me think about it for a moment.", "en+f2", 80, 200),
            ("Once upon a time there was a small dragon who could not breathe fire.", "en+m1", 50, 130),
            ("Ni hao, jintian tianqi hen hao.", "cmn-latn-pinyin", 55, 160),
        };
        (string text, string voice, int pitch, int wpm)[] near =
        {
            ("Wait, stop please. What time was the meeting?", "en+f3", 75, 150),
            ("No no, hold on a second.", "en-us", 40, 170),
            ("Can you say that again more slowly?", "en+m2", 30, 160),
            ("Hey, excuse me, I have a question.", "en+f5", 95, 180),
        };
        var f = new List<float[]>();
        foreach (var (t, v, p, w) in far)
        {
            var s = EchoSimulation.Espeak(t, v, p, w);
            if (s == null) return null;
            // Each sentence is scaled by itself, so a voice that is rendered softly reaches the
            // canceller's loudspeaker path at the same average level as the others.
            Normalize(s, 0.1f);
            f.Add(s);
        }
        var n = new List<float[]>();
        foreach (var (t, v, p, w) in near)
        {
            var s = EchoSimulation.Espeak(t, v, p, w);
            if (s == null) return null;
            // At 0.08 against 0.1 the near end starts about 1.9 dB below the far end, before a
            // desk applies its own levels.
            Normalize(s, 0.08f);
            n.Add(s);
        }
        return (f, n);
    }

    /// <summary>
    /// Scales the array in place to the wanted root mean square, taken over the whole array with
    /// its pauses. A sentence measured at 0.05 with a target of 0.1 gets k = 2. The input needs
    /// some non-zero sample; an empty array is left as it is.
    /// </summary>
    private static void Normalize(float[] x, float rms)
    {
        double e = 0;
        foreach (var v in x) e += v * v;
        float k = rms / (float)Math.Sqrt(e / Math.Max(1, x.Length));
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }
}
