using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Platform;

namespace VoiceClient.Tests.Platform;

/// <summary>A table test that synthesises speech: skipped where espeak-ng is not installed.</summary>
public sealed class EspeakTheoryAttribute : TheoryAttribute
{
    public EspeakTheoryAttribute()
    {
        if (!WakeWordSynth.Available) Skip = "espeak-ng is not installed (Debian package espeak-ng)";
    }
}

/// <summary>
/// The moment the spotter starts listening (after every reply): the user saying the phrase at once, and the
/// character's own voice saying its name as the reply's last sound leaves the loudspeakers.
/// </summary>
[Collection("Engine")]
public class WakeWordListeningStartTests
{
    /// <summary>A microphone that delivers a clip in 80 ms reads and tells where the last read started.</summary>
    private sealed class ClipInput(float[] clip) : IWakeWordAudioInput
    {
        private int at;
        public int LastReadStart { get; private set; }
        public int Position => at;
        public string Name => "clip";
        public bool Open(int sampleRate, out string error) { error = ""; return true; }
        public int Read(Span<float> dst)
        {
            LastReadStart = at;
            int n = Math.Min(Math.Min(dst.Length, 1280), clip.Length - at);
            if (n <= 0) return 0;
            clip.AsSpan(at, n).CopyTo(dst);
            at += n;
            return n;
        }
        public void Close() { }
    }

    private static float[] Said(string voice, int speed)
    {
        var a = WakeWordSynth.Speak(new SynthRequest("云朵", voice, speed, 50));
        var (s, e) = WakeWordSynth.VoicedSpan(a);
        var v = a[s..e];
        WakeWordAugment.SetLevel(v, -24);
        return v;
    }

    private static float[] Quiet(double seconds) => new float[(int)(seconds * 16000)];

    [EspeakTheory]
    [InlineData("user")]                // said 0.3 s after listening starts: within the old two-second warm-up
    [InlineData("character")]           // the reply's last word, still on the loudspeakers as listening starts
    [InlineData("character then user")] // the user answers 0.7 s after the character fell silent
    public void OnlyThePersonWakesIt(string scene)
    {
        var character = Said(WakeWordSynth.MandarinVoice + "+f3", 175); // the voice service's own voice
        var user = Said(WakeWordSynth.MandarinVoice + "+m6", 150);
        var parts = scene switch
        {
            "user" => new List<float[]> { Quiet(0.3), user, Quiet(1.5) },
            "character" => new List<float[]> { character, Quiet(2.5) },
            _ => new List<float[]> { character, Quiet(0.7), user, Quiet(1.5) },
        };
        var clip = WakeWordTrainer.Concat(parts);
        WakeWordAugment.AddNoise(clip, WakeWordAugment.Noise(new Random(5), 16000 * 3, 1), 40);
        int userStart = scene == "user" ? Quiet(0.3).Length : scene == "character" ? -1 : character.Length + Quiet(0.7).Length;
        // The loudspeakers play the character and echo for the spotter's margin after it.
        int audibleUntil = scene == "user" ? 0 : character.Length + (int)(WakeWordSpotter.EchoMarginSeconds * 16000);

        var input = new ClipInput(clip);
        var spotter = new WakeWordSpotter(new WakeWordHeadStore(Path.Combine(Path.GetTempPath(), "wakeword-start-" + Environment.ProcessId)), () => input)
        {
            UseWorkerThread = false,
            LoudspeakerAudible = () => input.LastReadStart < audibleUntil,
        };
        UserManager.ResetInstance();
        var heardAt = new List<int>();
        var status = new List<string>();
        try
        {
            spotter.Start(_ => heardAt.Add(input.Position), status.Add);
            Assert.True(spotter.Hearing, string.Join(" | ", status));
            while (input.Position < clip.Length) spotter.Pump();
        }
        finally
        {
            spotter.Stop();
            UserManager.ResetInstance();
        }

        if (userStart < 0) Assert.Empty(heardAt);
        else
        {
            var hit = Assert.Single(heardAt);
            // Found within a second of the user's phrase, not on the character's.
            Assert.InRange(hit, userStart, userStart + user.Length + 16000);
        }
    }
}
