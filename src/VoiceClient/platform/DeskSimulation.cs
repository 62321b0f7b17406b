using System.Numerics;
using VoiceClient.Audio;

namespace VoiceClient.Platform;

/// <summary>
/// One simulated desk: how the loudspeaker and the microphone differ from the plain room of
/// <see cref="SyntheticRoom"/> (clocks that drift, a long or jumping delay, a speaker that distorts, the
/// volume turned mid-reply, background noise, a quiet talker, long silences).
/// </summary>
internal sealed record DeskCondition
{
    public required string Name { get; init; }
    public double Rt60 { get; init; } = 0.3;
    public int DelayMs { get; init; } = 60;
    /// <summary>The canceller's first delay guess (the device latencies it was told).</summary>
    public int GuessMs { get; init; } = 60;
    /// <summary>Microphone clock / loudspeaker clock.</summary>
    public double MicClockRatio { get; init; } = 1.0;
    /// <summary>The echo path alone runs at this ratio while both devices keep one clock: a sound server
    /// that resamples between two device clocks inside its graph, so the drift never shows in the timing.</summary>
    public double EchoPathRatio { get; init; } = 1.0;
    public float EchoGain { get; init; } = 0.6f;
    /// <summary>From this second on the acoustic delay is <see cref="JumpToMs"/> (a device that restarted).</summary>
    public double JumpAtS { get; init; } = -1;
    public int JumpToMs { get; init; }
    /// <summary>The jump happens halfway through the long silence instead (<see cref="JumpAtS"/> is ignored
    /// but must be set): a device that restarted while the far end said nothing.</summary>
    public bool JumpInSilence { get; init; }
    /// <summary>Output stall: the output takes no blocks for this long at <see cref="JumpAtS"/>.</summary>
    public int StallMs { get; init; }
    /// <summary>The loudspeaker's volume is multiplied by this from <see cref="VolumeAtS"/> on (after the tap).</summary>
    public double VolumeAtS { get; init; } = -1;
    public float VolumeGain { get; init; } = 1f;
    /// <summary>none, clip (hard at half the peak) or soft (tanh saturation).</summary>
    public string Distortion { get; init; } = "none";
    /// <summary>Near-end talker level relative to the echo's level at the microphone, dB.</summary>
    public double NearDb { get; init; } = -3;
    /// <summary>none, fan, keys or music (a melody with harmonics from another player in the room).</summary>
    public string Noise { get; init; } = "none";
    /// <summary>Device timing as a loaded machine gives it: the output renders 1024-frame blocks at 48 kHz and is
    /// sometimes late and then catches up at once; the microphone hands over 5-40 ms at a time.</summary>
    public bool Bursty { get; init; }
    public double LengthS { get; init; } = 80;
    /// <summary>The far end says nothing for this long before its last reply.</summary>
    public double SilenceS { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Only run when asked for by name.</summary>
    public bool Probe { get; init; }
}

/// <summary>Signals of one desk run, and where the near-end talker speaks.</summary>
internal sealed class DeskRun
{
    public required float[] Reference { get; init; }
    public required short[] Mic { get; init; }
    public required float[] NearOnly { get; init; }
    public required float[] EchoOnly { get; init; }
    public required List<(int Start, int End)> Near { get; init; }
    /// <summary>Far end playing at reference index i (the output stall leaves a hole).</summary>
    public Func<int, bool>? Playing { get; init; }
    /// <summary>Sample at which the acoustic delay jumped; -1: it never does.</summary>
    public int JumpAt { get; init; } = -1;
}

/// <summary>The figures of one desk run.</summary>
internal sealed record DeskFigures(int EchoTurns, int NearHeard, int NearCount, double BargeInMsMax, double DoubleTalkKeep, double ErleDb, double ConvergedS, int Resets, List<double> EchoTurnTimes)
{
    /// <summary>Seconds from the delay jump until the echo is 20 dB down again (NaN: never; 0: no jump).</summary>
    public double ReconvergeS { get; init; }
}

internal static class DeskSimulation
{
    public const int Rate = SyntheticRoom.Rate;

    /// <summary>
    /// Lays the far-end utterances end to end as replies (three sentences, 0.3 s apart, 2.5 s between replies)
    /// and the near-end ones over the replies every <paramref name="nearEveryS"/> seconds.
    /// </summary>
    public static DeskRun Build(DeskCondition c, IReadOnlyList<float[]> farPool, IReadOnlyList<float[]> nearPool, double nearEveryS = 25)
    {
        int length = (int)(c.LengthS * Rate);
        var far = new float[length];
        int pos = Rate / 2, k = 0;
        bool silenced = false;
        int silenceMid = -1;
        while (pos < length)
        {
            for (int s = 0; s < 3 && pos < length; s++, k++)
            {
                var u = farPool[k % farPool.Count];
                int n = Math.Min(u.Length, length - pos);
                u.AsSpan(0, n).CopyTo(far.AsSpan(pos));
                pos += n + 3 * Rate / 10;
            }
            pos += 5 * Rate / 2;
            if (c.SilenceS > 0 && !silenced && pos > length / 3)
            {
                silenceMid = pos + (int)(c.SilenceS * Rate / 2);
                pos += (int)(c.SilenceS * Rate);
                silenced = true;
            }
        }
        int jumpAt = c.JumpAtS < 0 ? int.MaxValue : c.JumpInSilence && silenceMid >= 0 ? silenceMid : (int)(c.JumpAtS * Rate);
        int stall = c.StallMs * Rate / 1000;
        // What the loudspeaker plays: nothing while the output stalls.
        var played = (float[])far.Clone();
        if (stall > 0 && jumpAt < length) played.AsSpan(jumpAt, Math.Min(stall, length - jumpAt)).Clear();
        if (c.VolumeAtS >= 0)
            for (int i = (int)(c.VolumeAtS * Rate); i < length; i++) played[i] *= c.VolumeGain;
        float peak = 0;
        foreach (var v in far) peak = Math.Max(peak, Math.Abs(v));
        if (c.Distortion == "clip") SyntheticRoom.Clip(played, 0.5f * peak);
        else if (c.Distortion == "soft")
        {
            float drive = 2.5f / Math.Max(peak, 1e-6f);
            for (int i = 0; i < played.Length; i++) played[i] = MathF.Tanh(drive * played[i]) / drive;
        }
        var h = SyntheticRoom.ImpulseResponse(c.Rt60, c.Seed, c.EchoGain);
        var echo = Convolve(played, h, c.DelayMs * Rate / 1000);
        if (jumpAt < length)
        {
            var after = Convolve(played, h, c.JumpToMs * Rate / 1000);
            after.AsSpan(jumpAt).CopyTo(echo.AsSpan(jumpAt));
        }
        if (c.MicClockRatio != 1.0) echo = SyntheticRoom.Drift(echo, c.MicClockRatio);
        if (c.EchoPathRatio != 1.0) echo = SyntheticRoom.Drift(echo, c.EchoPathRatio);
        Array.Resize(ref echo, length);

        double echoRms = Rms(echo);
        float nearGain = (float)(echoRms * Math.Pow(10, c.NearDb / 20));
        var near = new float[length];
        var spans = new List<(int, int)>();
        int nk = 0;
        for (double t = 12; t < c.LengthS - 5; t += nearEveryS, nk++)
        {
            var u = nearPool[nk % nearPool.Count];
            int at = (int)(t * Rate);
            // Over the reply: move onto the next far-end speech if it falls in a pause.
            while (at < length && far[at] == 0 && !InSpeech(far, at)) at += Rate / 10;
            if (at + u.Length >= length) break;
            double ur = Rms(u);
            for (int i = 0; i < u.Length; i++) near[at + i] = (float)(u[i] / ur) * nearGain;
            spans.Add((at, at + u.Length));
        }
        var noise = new float[length];
        SyntheticRoom.AddNoise(noise, 0.001f, c.Seed + 1);
        AddBackground(noise, c.Noise, c.Seed + 2);
        var mic = new float[length];
        var nearOnly = new float[length];
        var echoOnly = new float[length];
        for (int i = 0; i < length; i++)
        {
            mic[i] = echo[i] + near[i] + noise[i];
            nearOnly[i] = near[i] + noise[i];
            echoOnly[i] = echo[i] + noise[i];
        }
        Func<int, bool>? playing = null;
        if (stall > 0 && jumpAt < length)
        {
            // The reference index runs on the output clock; a stall holds it for the stall's length.
            int stallTicks = stall / EchoCanceller.FrameSamples;
            int jumpTick = jumpAt / EchoCanceller.FrameSamples;
            int calls = 0;
            playing = _ => { int t = calls++; return t < jumpTick || t >= jumpTick + stallTicks; };
        }
        return new DeskRun
        {
            Reference = far, Mic = SyntheticRoom.ToPcm16(mic), NearOnly = nearOnly, EchoOnly = echoOnly, Near = spans, Playing = playing,
            JumpAt = jumpAt < length ? jumpAt : -1,
        };
    }

    private static bool InSpeech(float[] x, int at)
    {
        int n = Math.Min(x.Length, at + Rate / 20);
        for (int i = at; i < n; i++) if (x[i] != 0) return true;
        return false;
    }

    /// <summary>Runs the canceller over the desk, then the Silero detector and the turn tracker over what it gives.</summary>
    public static (short[] Output, DeskFigures Figures) Run(DeskCondition c, DeskRun run, EchoCancellerOptions? options = null)
    {
        var dsp = SpeexDsp.Get()!;
        using var farRef = new FarEndReference(dsp);
        using var ec = new EchoCanceller(dsp, farRef, options ?? new EchoCancellerOptions { InitialDelayMs = c.GuessMs });
        var output = c.Bursty ? RunBursty(ec, farRef, run.Reference, run.Mic, c.MicClockRatio, c.Seed)
            : EchoSimulation.Run(ec, farRef, run.Reference, run.Mic, c.MicClockRatio, out _, RunPlaying(run));
        var fig = Measure(run, output, ec.FirstConvergedAt < 0 ? double.NaN : ec.FirstConvergedAt / (double)Rate, ec.Resets, run.JumpAt);
        return (output, fig);
    }

    private static Func<int, bool>? RunPlaying(DeskRun run) => run.Playing;

    /// <summary>
    /// Drives the canceller with the block timing of a real output and capture on a loaded machine: 341.33-sample
    /// output blocks (1024 frames at 48 kHz), one time in thirty rendered 20-60 ms late and then caught up at
    /// once (the queue in front of the device hides it), the microphone read 5-40 ms at a time.
    /// </summary>
    public static short[] RunBursty(EchoCanceller ec, FarEndReference far, float[] reference, short[] mic, double micClockRatio, int seed)
    {
        var rng = new Random(seed * 7 + 1);
        var output = new short[mic.Length];
        var scratch = new short[mic.Length + EchoCanceller.MaxHeldSamples];
        const double block = 1024 / 3.0;
        double rendered = 0, nextBlockAt = 0;
        int written = 0, micPos = 0, outPos = 0;
        // The output renders ahead of playback by its queue (about three blocks).
        double lateUntil = -1;
        for (double ms = 0; micPos < mic.Length; ms += rng.Next(5, 41))
        {
            double now = ms * 16.0;
            if (now >= lateUntil)
            {
                while (nextBlockAt <= now + 3 * block)
                {
                    rendered += block;
                    int n = (int)Math.Round(rendered) - written;
                    if (written < reference.Length) far.Append(reference.AsSpan(written, Math.Min(n, reference.Length - written)));
                    if (written + n > reference.Length) far.Append(new float[Math.Min(n, written + n - reference.Length)]);
                    written += n;
                    nextBlockAt += block;
                    if (rng.Next(30) == 0) { lateUntil = now + rng.Next(20, 61) * 16.0; break; }
                }
            }
            int due = (int)Math.Min(mic.Length, Math.Round(now * micClockRatio));
            if (due <= micPos) continue;
            int got = ec.Process(mic.AsSpan(micPos, due - micPos), scratch);
            micPos = due;
            got = Math.Min(got, output.Length - outPos);
            scratch.AsSpan(0, got).CopyTo(output.AsSpan(outPos));
            outPos += got;
        }
        return output;
    }

    public static DeskFigures Measure(DeskRun run, short[] output, double convergedS, int resets, int jumpAt = -1)
    {
        const int F = 512;
        int frames = output.Length / F;
        var vad = new VadProcessor();
        vad.Initialize();
        var frame = new float[F];
        var outSpeech = new bool[frames];
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < F; i++) frame[i] = output[f * F + i] / 32768f;
            outSpeech[f] = vad.ProcessFrame(frame);
        }
        vad.ResetState();
        var cleanSpeech = new bool[frames];
        for (int f = 0; f < frames; f++)
        {
            Array.Copy(run.NearOnly, f * F, frame, 0, F);
            cleanSpeech[f] = vad.ProcessFrame(frame);
        }
        vad.Dispose();
        bool NearAt(int f, int before, int after)
        {
            int s = f * F;
            foreach (var (a, b) in run.Near)
                if (s >= a - before && s < b + after) return true;
            return false;
        }
        // Turns the tracker opens (start or barge-in) outside the near-end talker's utterances.
        var tracker = new VadSpeechTracker();
        var echoTurns = new List<double>();
        for (int f = 0; f < frames; f++)
        {
            var ev = tracker.Update(outSpeech[f], neural: true, isAiSpeaking: true, 99);
            if (ev is VadEvent.BargeIn or VadEvent.SpeechStart && !NearAt(f, Rate / 10, Rate / 2)) echoTurns.Add(f * F / (double)Rate);
        }
        int heard = 0, cleanFrames = 0, kept = 0;
        double worst = 0;
        foreach (var (a, b) in run.Near)
        {
            int fa = a / F, fb = Math.Min(frames, b / F);
            int firstClean = -1, firstOut = -1;
            for (int f = fa; f < fb; f++)
            {
                if (cleanSpeech[f]) { cleanFrames++; if (outSpeech[f]) kept++; if (firstClean < 0) firstClean = f; }
                if (outSpeech[f] && firstOut < 0) firstOut = f;
            }
            if (firstClean < 0) continue;
            if (firstOut >= 0)
            {
                heard++;
                worst = Math.Max(worst, Math.Max(0, firstOut - firstClean) * F * 1000.0 / Rate);
            }
        }
        int nearCount = run.Near.Count(s => Enumerable.Range(s.Start / F, Math.Max(0, Math.Min(frames, s.End / F) - s.Start / F)).Any(f => cleanSpeech[f]));
        // ERLE over the echo (no near end) after the first 10 s.
        double inE = 0, outE = 0;
        for (int f = 10 * Rate / F; f < frames; f++)
        {
            if (NearAt(f, Rate / 10, Rate / 2)) continue;
            for (int i = f * F; i < f * F + F; i++)
            {
                inE += (double)run.Mic[i] * run.Mic[i];
                outE += (double)output[i] * output[i];
            }
        }
        double erle = 10 * Math.Log10(Math.Max(inE, 1) / Math.Max(outE, 1));
        double reconverge = 0;
        if (jumpAt >= 0)
        {
            // 1 s windows with the far end's echo present and no person: the first one 20 dB down again.
            reconverge = double.NaN;
            for (int s = jumpAt; s + Rate <= output.Length; s += Rate / 4)
            {
                double a = 0, b = 0, e = 0;
                bool near = false;
                foreach (var (na, nb) in run.Near) near |= s < nb + Rate / 2 && s + Rate > na - Rate / 10;
                if (near) continue;
                for (int i = s; i < s + Rate; i++)
                {
                    a += (double)run.Mic[i] * run.Mic[i];
                    b += (double)output[i] * output[i];
                    e += run.EchoOnly[i] * run.EchoOnly[i];
                }
                if (e / Rate < 0.01 * 0.01) continue;
                if (10 * Math.Log10(Math.Max(a, 1) / Math.Max(b, 1)) >= 20) { reconverge = (s + Rate - jumpAt) / (double)Rate; break; }
            }
        }
        return new DeskFigures(echoTurns.Count, heard, nearCount, worst, cleanFrames == 0 ? double.NaN : kept / (double)cleanFrames, erle, convergedS, resets, echoTurns)
        {
            ReconvergeS = reconverge,
        };
    }

    /// <summary>x convolved with h and delayed, the same length as x; vectorised for runs of minutes.</summary>
    public static float[] Convolve(float[] x, float[] h, int delay)
    {
        var y = new float[x.Length + h.Length + Vector<float>.Count];
        int w = Vector<float>.Count;
        int hv = h.Length / w * w;
        for (int i = 0; i < x.Length; i++)
        {
            float xi = x[i];
            if (xi == 0) continue;
            int start = i + delay;
            if (start >= x.Length) break;
            var vx = new Vector<float>(xi);
            var ys = y.AsSpan(start);
            int j = 0;
            for (; j < hv; j += w)
            {
                var vy = new Vector<float>(ys.Slice(j, w));
                (vy + vx * new Vector<float>(h.AsSpan(j, w))).CopyTo(ys.Slice(j, w));
            }
            for (; j < h.Length; j++) ys[j] += xi * h[j];
        }
        Array.Resize(ref y, x.Length);
        return y;
    }

    private static void AddBackground(float[] y, string kind, int seed)
    {
        var rng = new Random(seed);
        if (kind == "fan")
        {
            // Low rumble with a hum: a desk fan or a laptop under load (about -40 dBFS).
            double lp = 0;
            for (int i = 0; i < y.Length; i++)
            {
                lp += 0.05 * (rng.NextDouble() * 2 - 1 - lp);
                y[i] += (float)(0.03 * lp + 0.002 * Math.Sin(2 * Math.PI * 120 * i / Rate));
            }
        }
        else if (kind == "music")
        {
            // Notes of 150-450 ms with three harmonics and a soft attack, about -35 dBFS.
            int at = 0;
            double phase = 0;
            while (at < y.Length)
            {
                int len = Rate * (15 + rng.Next(30)) / 100;
                double f0 = 220 * Math.Pow(2, rng.Next(24) / 12.0);
                for (int j = 0; j < len && at + j < y.Length; j++)
                {
                    double env = Math.Min(1, j / (0.02 * Rate)) * Math.Exp(-j / (0.4 * Rate));
                    phase += 2 * Math.PI * f0 / Rate;
                    y[at + j] += (float)(0.025 * env * (Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase)));
                }
                at += len;
            }
        }
        else if (kind == "keys")
        {
            // Typing: short decaying clicks, about six a second.
            int next = rng.Next(Rate / 10);
            while (next < y.Length)
            {
                float a = 0.02f + 0.04f * (float)rng.NextDouble();
                for (int j = 0; j < Rate / 200 && next + j < y.Length; j++)
                    y[next + j] += a * (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-j / 12f);
                next += Rate / 12 + rng.Next(Rate / 4);
            }
        }
    }

    private static double Rms(float[] x)
    {
        double e = 0;
        int n = 0;
        foreach (var v in x) { if (v != 0) { e += v * v; n++; } }
        return Math.Sqrt(e / Math.Max(1, n));
    }
}
