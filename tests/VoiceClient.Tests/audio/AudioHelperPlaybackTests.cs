/*
 * Checks how AudioHelper plays a streamed reply: Opus packets are queued, decoded into a ring
 * ahead of need, resampled to the output rate and pulled by a simulated output. Most tests step
 * the host, call StartPlayer, queue packets with or without an end marker, run frames, and compare
 * ConsumedSamples with the exact length of the reply. The rig records events, played samples and
 * log lines, which show when the end and the sentence starts are reported. Because packets are
 * decoded early, the end report can come before the audio is heard. Stalls, gaps, ducking,
 * clearing and successive replies are each set up by changing the output or the queue in mid-play.
 */
using VoiceClient.Audio;
using VoiceClient.Engine;

namespace VoiceClient.Tests.Audio;

/// <summary>
/// Keeps these tests from running in parallel with the other tests of the Engine collection, with
/// which they share static state such as EngineTime.
/// </summary>
[Collection("Engine")]
public class AudioHelperPlaybackTests
{
    private const int FirstPacket48k = 2877; // 960 samples at 16 kHz after a resampler reset
    /// <summary>
    /// 960 × 48000 / 16000 = 2880. A reply of n packets therefore consumes 2877 + (n − 1) × 2880
    /// samples, the sum the tests below compare with; any lost, repeated or freshly reset packet
    /// would change it.
    /// </summary>
    private const int Packet48k = 2880;

    /// <summary>
    /// Queues the whole reply at once, as if the network were faster than playback. With end set to
    /// false the stream stays open, so running dry counts as waiting for more audio.
    /// </summary>
    private static void QueueReply(AudioRig rig, int packets, int talkId = 5, bool end = true, int sentence = 0)
    {
        foreach (var p in OpusTestData.TonePackets(packets)) rig.Audio.QueueAudio(OpusTestData.Payload(sentence, p), talkId);
        if (end) rig.Audio.QueueAudio(OpusTestData.EndMarker(sentence), talkId);
    }

    [Fact]
    public void OnePacketReplyPlaysCompletely()
    {
        using var rig = new AudioRig();
        rig.Host.Step();
        rig.Audio.StartPlayer();
        QueueReply(rig, 1);
        rig.Host.RunFrames(30);
        // The end comes first: it is reported when the marker is decoded, while the sentence start
        // waits until its audio reaches the output.
        Assert.Equal(new[] { "playback-end", "sentence 0 5" }, rig.Events);
        Assert.Equal(FirstPacket48k, rig.Audio.ConsumedSamples);
        Assert.Equal(0, rig.Audio.Ring.Count);
        int first = rig.Played.FindIndex(x => Math.Abs(x) > 1e-3f);
        int last = rig.Played.FindLastIndex(x => Math.Abs(x) > 1e-3f);
        // Samples near zero at the edges of the tone fall below the threshold, so the audible span
        // may be up to 100 samples shorter than the packet, but not longer.
        Assert.InRange(last - first + 1, FirstPacket48k - 100, FirstPacket48k);
        Assert.Contains("[AudioHelper] stream started opus=16000 mixer=48000 route=corvo aec=none", rig.Log.Lines);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("[AudioHelper] playback ended reason=end-flag left=", StringComparison.Ordinal));
        Assert.False(rig.Audio.IsAiSpeaking);
    }

    /// <summary>
    /// The values are captured inside the callback because the ring goes on draining afterwards.
    /// Decoding ahead stops at about one device buffer, so at most that plus one packet can be
    /// left. In total 2877 + 19 × 2880 = 57597 samples play, about 1.2 s, well within the 2 s run.
    /// </summary>
    [Fact]
    public void EndIsReportedWhenTheMarkerIsDecodedAndTheRestStillPlays()
    {
        using var rig = new AudioRig();
        int leftAtEnd = -1, underrunsAtEnd = -1;
        rig.Audio.OnPlaybackEnd = () => { leftAtEnd = rig.Audio.Ring.Count; underrunsAtEnd = rig.Audio.UnderRuns; };
        rig.Host.Step();
        rig.Audio.StartPlayer();
        QueueReply(rig, 20);
        rig.Host.RunFor(2);
        Assert.InRange(leftAtEnd, 1, rig.Audio.DeviceBufSamples + Packet48k);
        Assert.Equal(FirstPacket48k + 19 * Packet48k, rig.Audio.ConsumedSamples);
        Assert.Equal(0f, rig.Rms[^1]);
        Assert.InRange(rig.Rms[0], 0.15f, 0.25f); // a 0.3 sine has RMS 0.21
        Assert.Equal(0, underrunsAtEnd);          // decode-ahead kept the ring fed
    }

    /// <summary>
    /// 40 packets last 2.4 s, so the end marker is still undecoded when the output stops pulling,
    /// and only the stall check can end the reply. The range allows 0.1 s beyond the limit for the
    /// check being made once a frame.
    /// </summary>
    [Fact]
    public void StalledOutputEndsTheReplyAfterSixTenthsOfASecond()
    {
        using var rig = new AudioRig();
        rig.Host.Step();
        rig.Audio.StartPlayer();
        QueueReply(rig, 40);
        rig.Host.RunFrames(20);
        rig.Output.Suspended = true;
        double stoppedAt = EngineTime.RealtimeSinceStartup;
        double endedAt = -1;
        rig.Audio.OnPlaybackEnd = () => endedAt = EngineTime.RealtimeSinceStartup;
        rig.Host.RunFor(2);
        Assert.InRange(endedAt - stoppedAt, 0.6, 0.7);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("[AudioHelper] playback ended reason=stall left=", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three packets last 180 ms, so for over a second nothing is consumed, far longer than the 0.6
    /// s of a stall. The reply must stay open because the ring is empty, not because the output
    /// stopped. The final sum for eight packets has one first-packet loss, so the gap does not
    /// reset the resampler.
    /// </summary>
    [Fact]
    public void NetworkGapBeforeTheEndMarkerIsNoStall()
    {
        using var rig = new AudioRig();
        rig.Host.Step();
        rig.Audio.StartPlayer();
        QueueReply(rig, 3, end: false);
        rig.Host.RunFor(1.5); // played out, then underruns with nothing consumed
        Assert.True(rig.Audio.UnderRuns > 0);
        QueueReply(rig, 5);
        rig.Host.RunFor(1);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("[AudioHelper] playback ended reason=end-flag", StringComparison.Ordinal));
        Assert.Equal(FirstPacket48k + 7 * Packet48k, rig.Audio.ConsumedSamples);
    }

    /// <summary>
    /// The hold of 2 s is longer than the stall limit, so a ducked reply must not be taken for a
    /// stalled one. The exact total afterwards proves that the pause neither dropped nor repeated
    /// samples.
    /// </summary>
    [Fact]
    public void DuckingPausesInPlaceAndUnduckingResumes()
    {
        using var rig = new AudioRig();
        rig.Host.Step();
        rig.Audio.StartPlayer();
        QueueReply(rig, 20);
        rig.Host.RunFrames(20);
        rig.Audio.DuckPlayback();
        int consumed = rig.Audio.ConsumedSamples;
        int played = rig.Played.Count;
        rig.Host.RunFor(2);
        Assert.Equal(consumed, rig.Audio.ConsumedSamples);
        Assert.All(rig.Played.Skip(played), x => Assert.Equal(0f, x));
        Assert.DoesNotContain("playback-end", rig.Events);
        Assert.Equal(0f, rig.Audio.Source!.Volume);
        rig.Audio.UnduckPlayback();
        rig.Host.RunFor(2);
        Assert.Equal(1f, rig.Audio.Source.Volume);
        Assert.Equal(FirstPacket48k + 19 * Packet48k, rig.Audio.ConsumedSamples);
        Assert.Single(rig.Events, "playback-end");
        Assert.Contains("[AudioHelper] duckPlayback mute+pause", rig.Log.Lines);
        Assert.Contains("[AudioHelper] unduckPlayback", rig.Log.Lines);
    }

    /// <summary>
    /// Clearing has to undo the duck as well, or the next reply would play at volume 0. The source
    /// is stopped at once but started again only by the next frame, so IsPlaying is false until the
    /// Step.
    /// </summary>
    [Fact]
    public void ClearingWhileDuckedRestoresTheVolumeAndTheNextFrameRestartsTheSource()
    {
        using var rig = new AudioRig();
        rig.Host.Step();
        rig.Audio.StartPlayer();
        QueueReply(rig, 20);
        rig.Host.RunFrames(10);
        rig.Audio.DuckPlayback();
        rig.Audio.ClearQueue();
        Assert.False(rig.Audio.IsDucked);
        Assert.False(rig.Audio.IsAiSpeaking);
        Assert.Equal(1f, rig.Audio.Source!.Volume);
        Assert.False(rig.Audio.Source.IsPlaying);
        Assert.Equal(0, rig.Audio.Ring.Count);
        rig.Host.Step();
        Assert.True(rig.Audio.Source.IsPlaying);
        // The next reply plays from the start.
        rig.Events.Clear();
        QueueReply(rig, 2, talkId: 6);
        rig.Host.RunFor(1);
        // A short reply's end marker is decoded before its first sample is heard.
        Assert.Equal(new[] { "playback-end", "sentence 0 6" }, rig.Events);
    }

    /// <summary>
    /// The callback notes ConsumedSamples, which turns each report into a position in the stream.
    /// Sentence 2 begins after two packets, at 2877 + 2880 = 5757, and sentence 3 after four, at
    /// 2877 + 3 × 2880 = 11517.
    /// </summary>
    [Fact]
    public void SentenceStartsAreReportedInPlaybackOrderWhenAudible()
    {
        using var rig = new AudioRig();
        var at = new List<(int Sid, int Consumed)>();
        rig.Audio.OnSentenceStart = (s, t) => at.Add((s, rig.Audio.ConsumedSamples));
        rig.Host.Step();
        rig.Audio.StartPlayer();
        var packets = OpusTestData.TonePackets(6);
        int[] sentences = { 1, 1, 2, 2, 3, 3 };
        for (int i = 0; i < 6; i++) rig.Audio.QueueAudio(OpusTestData.Payload(sentences[i], packets[i]), 7);
        rig.Audio.QueueAudio(OpusTestData.EndMarker(3), 7);
        rig.Host.RunFor(1.5);
        Assert.Equal(new[] { 1, 2, 3 }, at.Select(a => a.Sid));
        // Sentence 2 is reported only after both packets of sentence 1 were handed to the output,
        // and at most one frame (plus one output block) later.
        Assert.InRange(at[1].Consumed, FirstPacket48k + Packet48k, FirstPacket48k + Packet48k + 2 * 1024);
        Assert.InRange(at[2].Consumed, FirstPacket48k + 3 * Packet48k, FirstPacket48k + 3 * Packet48k + 2 * 1024);
    }

    /// <summary>
    /// Two unusable payloads lie between two good packets. The total of 2877 + 2880 shows that they
    /// add no samples and do not reset the resampler, and the end marker behind them still takes
    /// effect.
    /// </summary>
    [Fact]
    public void CorruptPacketIsSkippedAndPlaybackGoesOn()
    {
        using var rig = new AudioRig();
        rig.Host.Step();
        rig.Audio.StartPlayer();
        var good = OpusTestData.TonePackets(2);
        rig.Audio.QueueAudio(OpusTestData.Payload(0, good[0]), 5);
        rig.Audio.QueueAudio(OpusTestData.Payload(0, new byte[] { 0x03, 0x00 }), 5); // code 3 with no frames
        rig.Audio.QueueAudio(new byte[] { 0x7F }, 5);                                 // shorter than an id
        rig.Audio.QueueAudio(OpusTestData.Payload(0, good[1]), 5);
        rig.Audio.QueueAudio(OpusTestData.EndMarker(0), 5);
        rig.Host.RunFor(1);
        Assert.Contains(rig.Log.LinesAt(LogLevel.Error), l => l.StartsWith("[AudioHelper] Opus decode error: ", StringComparison.Ordinal));
        Assert.Equal(FirstPacket48k + Packet48k, rig.Audio.ConsumedSamples);
        Assert.Single(rig.Events, "playback-end");
    }

    /// <summary>
    /// The first reply has already reported its end, and StartPlayer does not open a new stream, so
    /// the second reply brings no further playback-end. BeginNextStream is the call that allows
    /// another one.
    /// </summary>
    [Fact]
    public void SecondStartOnlyResumesTheSource()
    {
        using var rig = new AudioRig();
        rig.Host.Step();
        rig.Audio.StartPlayer();
        QueueReply(rig, 1);
        rig.Host.RunFrames(30);
        rig.Audio.StartPlayer();
        QueueReply(rig, 1);
        rig.Host.RunFrames(30);
        Assert.Single(rig.Events, "playback-end");
        Assert.Single(rig.Log.Lines, l => l.StartsWith("[AudioHelper] stream started", StringComparison.Ordinal));
    }

    /// <summary>
    /// The order of calls matters: BeginNextStream has no effect until the current end has been
    /// reported, so it is called again after that. It must not clear the queue, since the second
    /// reply is already waiting there. Four packets with a single first-packet loss show that the
    /// resampler carries on across both replies.
    /// </summary>
    [Fact]
    public void TheNextStreamReportsItsOwnEndAndKeepsWhatIsQueued()
    {
        using var rig = new AudioRig();
        rig.Host.Step();
        rig.Audio.StartPlayer();
        QueueReply(rig, 1, talkId: 5);
        rig.Audio.BeginNextStream();            // before the end: nothing to start yet
        QueueReply(rig, 3, talkId: 6);          // a second reply queued behind the first
        rig.Host.RunFrames(3);
        Assert.Single(rig.Events, "playback-end");
        rig.Audio.BeginNextStream();
        rig.Host.RunFrames(40);
        Assert.Equal(2, rig.Events.Count(e => e == "playback-end"));
        Assert.Equal(FirstPacket48k + 3 * Packet48k, rig.Audio.ConsumedSamples); // all of both replies played
        Assert.Single(rig.Log.Lines, l => l.StartsWith("[AudioHelper] stream started", StringComparison.Ordinal));
    }

    /// <summary>
    /// 8 × 44100 = 352800, and 960 × 44100 / 16000 = 2646. The range allows for the few samples
    /// lost after a resampler reset.
    /// </summary>
    [Fact]
    public void At44100HzTheRingHoldsEightSecondsAndAPacketBecomes2646Samples()
    {
        using var rig = new AudioRig(outputRate: 44100, outputChannels: 1);
        Assert.Equal(352800, rig.Audio.Ring.Capacity);
        rig.Host.Step();
        rig.Audio.StartPlayer();
        QueueReply(rig, 2);
        rig.Host.RunFrames(30);
        Assert.InRange(rig.Audio.ConsumedSamples, 2 * 2646 - 3, 2 * 2646);
    }

    [Fact]
    public void StereoOutputCarriesEverySampleOnBothChannels()
    {
        using var rig = new AudioRig(outputChannels: 2);
        bool differ = false, any = false;
        rig.Output.BlockRendered += (b, ch) =>
        {
            // Stereo blocks are interleaved, so the samples at i and i + 1 belong to the left and
            // right of one moment. The any flag keeps a silent output from passing as equal
            // channels.
            for (int i = 0; i < b.Length; i += 2)
            {
                if (b[i] != b[i + 1]) differ = true;
                if (b[i] != 0) any = true;
            }
        };
        rig.Host.Step();
        rig.Audio.StartPlayer();
        QueueReply(rig, 3);
        rig.Host.RunFrames(30);
        Assert.True(any);
        Assert.False(differ);
    }
}
