using VoiceClient.Core;
using VoiceClient.Presentation;
using Xunit.Abstractions;

namespace VoiceClient.Tests.E2e;

/// <summary>
/// Whole conversations through the real client against the embedded service, with a user acting at random
/// moments — push-to-talk presses and releases, hands-free speech that may barge in (loud enough to be
/// confirmed, or faint like an echo), suggestion taps, body touches, mode switches — while the datagram
/// loss changes. The checker's invariants hold throughout, nothing is logged as an error, and once the
/// user and the network calm down a plain turn still ends idle.
/// </summary>
[Collection("Engine")]
public sealed class RandomConversationTests : RigTestBase
{
    public const double ActingSeconds = 10;
    private static readonly string[] Regions = { BodyTouchRegions.Face, BodyTouchRegions.Hair, BodyTouchRegions.Hand, BodyTouchRegions.Belly };

    public RandomConversationTests(E2eService service, ITestOutputHelper output) : base(service, output) { }


    [Theory]
    [InlineData(1, "audp")]
    [InlineData(2, "kcp")]
    [InlineData(4, "audp")]
    public void RandomConversationsKeepTheInvariants(int seed, string transport)
    {
        var rnd = new Random(seed);
        var brainRandom = new Random(seed * 7919);
        service.Brain.Script = _ =>
        {
            lock (brainRandom)
            {
                return brainRandom.Next(3) == 0 ? ScriptedBrain.Long(2 + brainRandom.Next(3)) : ScriptedBrain.DefaultFor("");
            }
        };
        var r = NewRig(kcp: transport == "kcp");
        r.Connect();
        var counts = new Dictionary<string, int>();
        void Did(string what)
        {
            counts[what] = counts.GetValueOrDefault(what) + 1;
            r.Note("user: " + what);
        }

        double end = r.Now + ActingSeconds;
        while (r.Now < end)
        {
            if (rnd.NextDouble() < 0.2)
            {
                service.Server.Faults.LossRate = rnd.Next(3) * 0.1;
                r.Note($"loss {service.Server.Faults.LossRate:0.0}");
            }
            int pick = rnd.Next(100);
            var app = r.App;
            bool realtime = app.IsRealtimeMode;
            if (pick < 10 && r.SuggestionsShown.Count > 0)
            {
                var list = r.SuggestionsShown[^1].List;
                app.SubmitSuggestion(list[rnd.Next(list.Count)]);
                Did("tap");
            }
            else if (pick < 18)
            {
                app.SubmitBodyTouch(Regions[rnd.Next(Regions.Length)]);
                Did("touch");
            }
            else if (pick < (realtime ? 26 : 34))
            {
                if (realtime) app.SwitchToPttMode(); else app.SwitchToRealtimeMode();
                Did(realtime ? "ptt" : "realtime");
            }
            else if (pick < 80 && !realtime)
            {
                app.StartTalking(false);
                r.Mic.Say(RandomClip(rnd, faint: false));
                r.RunFor(0.2 + rnd.NextDouble() * 1.6);
                app.StopTalking();
                Did("push-to-talk");
            }
            else if (pick < 80)
            {
                bool faint = rnd.Next(3) == 0;
                r.Mic.Say(RandomClip(rnd, faint));
                Did(faint ? "faint speech" : "speech");
            }
            r.RunFor(0.3 + rnd.NextDouble() * 2.7);
        }

        // Calm: no loss, push-to-talk, the microphone quiet; then one plain turn must end idle.
        service.Server.Faults.LossRate = 0;
        if (r.App.IsRealtimeMode) r.App.SwitchToPttMode();
        r.RunUntil(() => !r.Mic.IsSpeaking, 3);
        int tid = r.PushToTalk(SpeechClips.Short);
        r.WaitForIdleAfterReply(tid);

        var c = r.Checker;
        output.WriteLine($"seed {seed} {transport}: {string.Join(", ", counts.Select(kv => kv.Key + "=" + kv.Value))}; " +
            $"packets captured={c.PacketsCaptured} sent={c.PacketsSent} pre-roll={c.PreRollPacketsSent}; sentence starts={c.SentenceStarts} " +
            $"published={c.SentencesPublished} pins={c.Pins} complete replies={c.CompleteReplies}; barge-ins confirmed={service.Server.Counters.BargeInsConfirmed} vetoed={service.Server.Counters.BargeInsVetoed}");
        r.AssertClean();
        Assert.True(c.CompleteReplies >= 2 && c.PacketsSent > 20, "the run did too little to prove anything");
    }

    /// <summary>0.3–1.6 s from one of the recording's two utterances, at its own level or faint.</summary>
    private static float[] RandomClip(Random rnd, bool faint)
    {
        bool second = rnd.Next(2) == 1;
        double from = second ? 4.35 : 0.55, to = second ? 7.3 : 3.35;
        double length = 0.3 + rnd.NextDouble() * 1.3;
        double start = from + rnd.NextDouble() * (to - from - length);
        return SpeechClips.Cut(start, start + length, faint ? -23 : 0);
    }
}
