/*
 * Measures echo cancellation on simulated rooms and prints one line per room and canceller.
 * AecSignals synthesises the speech once and mixes it into an AecRoom for each condition; RunSpeex
 * or the PulseAudio module turns the room's microphone signal into an output, and AecMetrics
 * compares the two. The measurement relies on a fixed layout: up to DoubleTalkAt the microphone
 * holds only echo and noise, after it the near-end talker joins in. Run goes through eight rooms
 * with matching clocks, then eight with clock drift, then the push-to-talk report.
 */
using System.Globalization;
using VoiceClient.Audio;
using VoiceClient.Platform;

namespace VoiceClient.Bench;

/// <summary>
/// `-- aec`: the desktop echo canceller on a simulated room (espeak-ng speech through a decaying-noise impulse
/// response, delayed, with sensor noise), one line per condition: ERLE after convergence, convergence time,
/// Silero speech frames on echo alone, near-end speech frames kept during double talk, CPU per 20 ms frame.
/// The same signals go through PulseAudio's webrtc echo-cancel module where it loads.
/// </summary>
public sealed class AecHarness : IBenchHarness
{
    public string Name => "aec";
    public string Usage => "aec [--no-pulse] [--ptt-presses N] [--ptt-only]   echo cancellation on a simulated room (RT60 0.3/0.6 s, delays 30/150 ms), PulseAudio webrtc beside it, push-to-talk onset";

    private const int Rate = SyntheticRoom.Rate;
    /// <summary>
    /// In seconds. Room starts the near-end speech here and Measure treats what comes before as
    /// echo only, so it must leave time for convergence plus the 4 s that define the steady state.
    /// </summary>
    internal const double DoubleTalkAt = 14.0;

    public int Run(string[] args)
    {
        if (!SpeexDsp.IsAvailable)
        {
            Console.Error.WriteLine("aec: " + SpeexDsp.LoadError + " (install the Debian package " + SpeexDsp.DebianPackage + ")");
            return 1;
        }
        int presses = 20;
        int idx = Array.IndexOf(args, "--ptt-presses");
        // TryParse sets presses to 0 when the value is not a number, and 0 skips the report at the
        // end of the full run.
        if (idx >= 0 && idx + 1 < args.Length) int.TryParse(args[idx + 1], out presses);
        // Leaves before the speech is synthesised and the rooms are built.
        if (args.Contains("--ptt-only"))
        {
            PttOnset.Report(presses);
            return 0;
        }
        var signals = AecSignals.Make();
        if (signals == null)
        {
            Console.Error.WriteLine("aec: espeak-ng is needed to synthesise the test speech");
            return 1;
        }
        bool pulse = !args.Contains("--no-pulse");
        // Null means either that --no-pulse was given or that the module did not load; only the
        // second case prints a note. Disposing a null is a no-op in a using declaration.
        using var webrtc = pulse ? PulseEchoCancel.TryLoad() : null;
        if (pulse && webrtc == null) Console.WriteLine("# pulse-webrtc: module-echo-cancel aec_method=webrtc did not load; speexdsp only");
        foreach (double rt60 in new[] { 0.3, 0.6 })
        foreach (int delayMs in new[] { 30, 150 })
        foreach (bool clipped in new[] { false, true })
        {
            // The seed depends on reverberation and delay only: 0.3 s and 30 ms give 3030, 0.6 s
            // and 150 ms give 6150. The linear and the clipped room of a pair thus share their
            // seed, and clipping is the one thing that differs between them.
            var room = signals.Room(rt60, delayMs, clipped, seed: (int)(rt60 * 10) * 1000 + delayMs);
            var speex = RunSpeex(room, 1.0, out double cpuPerFrame, out double convergedAt);
            Console.WriteLine(AecMetrics.Measure(room, speex, signals, convergedAt).Line(rt60, delayMs, clipped, "speexdsp", cpuPerFrame));
            if (webrtc != null)
            {
                // A null result drops the line for this room and the run goes on. No convergence
                // time is passed here, so Measure estimates it from the output.
                var w = webrtc.Process(room);
                if (w != null) Console.WriteLine(AecMetrics.Measure(room, w, signals).Line(rt60, delayMs, clipped, "pulse-webrtc", double.NaN));
            }
        }
        // Clock drift of 0.1 % between output and input, either way (+: the microphone's clock runs fast): the
        // alignment has to follow it.
        foreach (double rt60 in new[] { 0.3, 0.6 })
        foreach (int delayMs in new[] { 30, 150 })
        foreach (double ratio in new[] { 1.001, 0.999 })
        {
            var driftRoom = signals.Room(rt60, delayMs, false, seed: 77 + (int)(rt60 * 10) * 1000 + delayMs, micClockRatio: ratio);
            var drifted = RunSpeex(driftRoom, ratio, out double cpuDrift, out double driftConverged);
            string drift = string.Create(CultureInfo.InvariantCulture, $" drift={(ratio - 1) * 100:+0.0;-0.0}%");
            Console.WriteLine(AecMetrics.Measure(driftRoom, drifted, signals, driftConverged).Line(rt60, delayMs, false, "speexdsp", cpuDrift) + drift);
        }
        if (presses > 0) PttOnset.Report(presses);
        return 0;
    }

    /// <summary>
    /// Builds a fresh reference and canceller for each room, so nothing learned in one carries over
    /// to the next. The initial delay guess is 60 ms while the rooms use 30 or 150 ms, so the
    /// canceller starts off the mark in both. The canceller is disposed before the reference it was
    /// built on, since using declarations unwind in reverse.
    /// </summary>
    internal static short[] RunSpeex(AecRoom room, double micClockRatio, out double cpuUsPer20ms, out double convergedSeconds)
    {
        // Relies on the caller having checked SpeexDsp.IsAvailable.
        var dsp = SpeexDsp.Get()!;
        using var far = new FarEndReference(dsp);
        using var ec = new EchoCanceller(dsp, far, new EchoCancellerOptions { InitialDelayMs = 60 });
        var output = EchoSimulation.Run(ec, far, room.Reference, room.Mic, micClockRatio, out double cpu);
        // 320 samples are 20 ms at 16 kHz: 0.05 s of CPU for 320000 samples is 1000 frames, or 50
        // µs each.
        cpuUsPer20ms = cpu * 1e6 / (room.Mic.Length / 320.0);
        // A negative position means it never converged; the NaN then makes Measure judge
        // convergence from the output.
        convergedSeconds = ec.FirstConvergedAt < 0 ? double.NaN : ec.FirstConvergedAt / (double)SyntheticRoom.Rate;
        return output;
    }
}

/// <summary>The far-end and near-end speech of every condition.</summary>
internal sealed class AecSignals
{
    private const int Rate = SyntheticRoom.Rate;
    public required float[] Far { get; init; }
    public required float[] Near { get; init; }

    public static AecSignals? Make()
    {
        string[] farText =
        {
            "Good evening. The weather today will be mild, with a light wind from the west.",
            "I found three recipes that use the vegetables you mentioned this morning.",
            "Would you like me to read the first one, or shall we talk about something else?",
            "By the way, your meeting tomorrow has moved to half past ten.",
            "Remember to bring the documents, and maybe an umbrella as well.",
        };
        var parts = new List<float>();
        foreach (var t in farText)
        {
            var s = EchoSimulation.Espeak(t, "en-us", 45);
            if (s == null) return null;
            parts.AddRange(s);
            // A pause of 0.3 s after each sentence. These pauses are part of the array when it is
            // normalised below, so the speech itself ends up somewhat above 0.1.
            parts.AddRange(new float[Rate * 3 / 10]);
        }
        var near = EchoSimulation.Espeak("Wait, stop please. I want to hear about the meeting instead, what time was it again?", "en+f3", 75, 150);
        if (near == null) return null;
        var far = parts.ToArray();
        Normalize(far, 0.1f);
        Normalize(near, 0.08f);
        return new AecSignals { Far = far, Near = near };
    }

    public AecRoom Room(double rt60, int delayMs, bool clipped, int seed, double micClockRatio = 1.0)
    {
        var h = SyntheticRoom.ImpulseResponse(rt60, seed, gain: 0.6f);
        // Clipping works on a copy because Far is also handed out as the Reference. In a clipped
        // room the canceller therefore sees the undistorted signal while the echo comes from the
        // distorted one, which a linear filter cannot fully model.
        var driven = (float[])Far.Clone();
        if (clipped)
        {
            float peak = driven.Max(Math.Abs);
            SyntheticRoom.Clip(driven, 0.5f * peak);
        }
        var echo = SyntheticRoom.Echo(driven, h, delayMs * Rate / 1000);
        // Only the echo is resampled; the reference, the near-end speech and the noise keep their
        // timing.
        if (micClockRatio != 1.0) echo = SyntheticRoom.Drift(echo, micClockRatio);
        int dt = (int)(AecHarness.DoubleTalkAt * Rate);
        // Long enough for the whole echo and for one second after the near-end speech, whichever
        // ends later; the loop below pads the shorter signal with zeros.
        int length = Math.Max(echo.Length, dt + Near.Length + Rate);
        var noise = new float[length];
        SyntheticRoom.AddNoise(noise, 0.001f, seed + 1);
        var mic = new float[length];
        var nearOnly = new float[length];
        for (int i = 0; i < length; i++)
        {
            float n = i >= dt && i - dt < Near.Length ? Near[i - dt] : 0f;
            float e = i < echo.Length ? echo[i] : 0f;
            mic[i] = e + n + noise[i];
            // Carries the same noise as the microphone, so the speech detector later gets the near
            // end as it would sound in this room without the echo.
            nearOnly[i] = n + noise[i];
        }
        var echoOnly = new float[length];
        for (int i = 0; i < length; i++) echoOnly[i] = (i < echo.Length ? echo[i] : 0f) + noise[i];
        return new AecRoom
        {
            Reference = Far,
            Mic = SyntheticRoom.ToPcm16(mic),
            EchoOnly = echoOnly,
            NearOnly = nearOnly,
            DoubleTalkStart = dt,
            DoubleTalkEnd = Math.Min(length, dt + Near.Length),
        };
    }

    private static void Normalize(float[] x, float rms)
    {
        double e = 0;
        foreach (var v in x) e += v * v;
        float k = rms / (float)Math.Sqrt(e / Math.Max(1, x.Length));
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }
}

/// <summary>
/// One simulated recording. Mic, EchoOnly and NearOnly have equal length and share one time axis;
/// Mic is 16-bit PCM, the others are floats on a scale where 1 is full scale. The double-talk
/// bounds are sample indices, start included and end excluded.
/// </summary>
internal sealed class AecRoom
{
    public required float[] Reference { get; init; }
    public required short[] Mic { get; init; }
    public required float[] EchoOnly { get; init; }
    public required float[] NearOnly { get; init; }
    public int DoubleTalkStart { get; init; }
    public int DoubleTalkEnd { get; init; }
}

/// <summary>The figures of one run.</summary>
internal sealed record AecMetrics(double ErleDb, double ConvergeSeconds, double VadEchoShare, double DoubleTalkKeep, int EchoFrames)
{
    private const int Rate = SyntheticRoom.Rate;
    /// <summary>
    /// Half a second. The convergence estimate adds a literal 0.5 to a window's start to get its
    /// end, so the two have to change together.
    /// </summary>
    private const int Window = Rate / 2;

    /// <summary>Share of echo-only frames marked as speech including the first convergence.</summary>
    public double VadEchoWholeShare { get; init; }

    /// <param name="convergedSeconds">When the canceller says it converged; NaN: judged from the output.</param>
    public static AecMetrics Measure(AecRoom room, short[] output, AecSignals signals, double convergedSeconds = double.NaN)
    {
        // Output must line up with Mic sample by sample and reach at least DoubleTalkEnd. The
        // steps build on each other: the windows give the convergence time, which then decides
        // where the final ERLE and the converged speech share begin.
        int end = room.DoubleTalkStart;
        // Windowed ERLE over the echo-only part; converged where it first comes within 3 dB of the last 4 s.
        var windows = new List<(double t, double erle)>();
        for (int s = 0; s + Window <= end; s += Window)
        {
            double inE = 0, outE = 0;
            for (int i = s; i < s + Window; i++)
            {
                inE += (double)room.Mic[i] * room.Mic[i];
                outE += (double)output[i] * output[i];
            }
            // In a pause there is hardly any echo to remove, so the ratio would be low and look
            // like lost convergence.
            if (inE / Window < 300.0 * 300.0) continue; // far end silent in this window
            windows.Add((s / (double)Rate, 10 * Math.Log10(inE / Math.Max(outE, 1))));
        }
        // The last 4 s before double talk set the yardstick. With 25 dB here, windows under 19 dB
        // count as not converged; if the last of those starts at 3.5 s, convergence is put at 4.0
        // s, and with none it is 0.
        double steady = Erle(room.Mic, output, end - 4 * Rate, end);
        // Converged after the last window that is still more than 6 dB short of the steady state.
        double converge = !double.IsNaN(convergedSeconds) ? convergedSeconds
            : windows.Where(w => w.erle < steady - 6).Select(w => w.t + 0.5).DefaultIfEmpty(0).Max();
        // If the canceller reports convergence only after double talk has begun, this range is
        // empty and both the ERLE and the converged speech share come out as 0.
        int from = (int)(converge * Rate);
        double erle = Erle(room.Mic, output, from, end);

        var vad = new VadProcessor();
        vad.Initialize();
        int echoFrames = 0, echoSpeech = 0, convergedFrames = 0, convergedSpeech = 0;
        var frame = new float[512];
        for (int s = 0; s + 512 <= end; s += 512)
        {
            for (int i = 0; i < 512; i++) frame[i] = output[s + i] / 32768f;
            echoFrames++;
            bool speech = vad.ProcessFrame(frame);
            if (speech) echoSpeech++;
            // A frame counts as converged only if it starts at or after that point: from = 24000
            // makes 24064 the first one.
            if (s >= from) { convergedFrames++; if (speech) convergedSpeech++; }
        }
        // Near-end frames the detector finds on the clean near-end signal, and how many of them survive.
        vad.ResetState();
        // Both double-talk passes step through the same frame starts, so a position can be looked
        // up in the other pass. The detector is reset before each pass so that neither inherits
        // state from the signal before it.
        var clean = new List<int>();
        for (int s = room.DoubleTalkStart; s + 512 <= room.DoubleTalkEnd; s += 512)
        {
            Array.Copy(room.NearOnly, s, frame, 0, 512);
            if (vad.ProcessFrame(frame)) clean.Add(s);
        }
        vad.ResetState();
        var kept = new HashSet<int>();
        for (int s = room.DoubleTalkStart; s + 512 <= room.DoubleTalkEnd; s += 512)
        {
            for (int i = 0; i < 512; i++) frame[i] = output[s + i] / 32768f;
            if (vad.ProcessFrame(frame)) kept.Add(s);
        }
        vad.Dispose();
        // Speech found only in the output is ignored. With 50 clean frames of which 45 are found
        // again, keep is 0.9; with no clean frames it is NaN, not 0.
        double keep = clean.Count == 0 ? double.NaN : clean.Count(kept.Contains) / (double)clean.Count;
        return new AecMetrics(erle, converge, convergedSpeech / (double)Math.Max(1, convergedFrames), keep, echoFrames)
        {
            VadEchoWholeShare = echoSpeech / (double)Math.Max(1, echoFrames),
        };
    }

    /// <summary>
    /// Energy ratio in dB over from (included) to to (excluded), with a negative start moved to 0.
    /// An input energy of 1e9 against 1e6 gives 30 dB. Flooring both at 1 keeps the logarithm
    /// finite and makes an empty or silent range 0 dB.
    /// </summary>
    private static double Erle(short[] mic, short[] output, int from, int to)
    {
        // Squares reach 2^30, so two of them could already overflow an int sum.
        double inE = 0, outE = 0;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            inE += (double)mic[i] * mic[i];
            outE += (double)output[i] * output[i];
        }
        return 10 * Math.Log10(Math.Max(inE, 1) / Math.Max(outE, 1));
    }

    /// <summary>
    /// The room settings are only labels here and must be the ones the room was built with. A NaN
    /// CPU time prints as n/a, for a canceller whose cost is not measured.
    /// </summary>
    public string Line(double rt60, int delayMs, bool clipped, string canceller, double cpuUs) =>
        string.Create(CultureInfo.InvariantCulture,
            $"aec rt60={rt60:0.0} delay={delayMs} erle={ErleDb:0.0} canceller={canceller} path={(clipped ? "clipped" : "linear")} converge_s={ConvergeSeconds:0.0} vad_echo={VadEchoShare * 100:0.0}% vad_echo_incl_convergence={VadEchoWholeShare * 100:0.0}% dt_keep={DoubleTalkKeep * 100:0}% cpu_us_per_20ms={(double.IsNaN(cpuUs) ? "n/a" : cpuUs.ToString("0", CultureInfo.InvariantCulture))}");
}
