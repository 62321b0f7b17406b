/*
 * Synthesizes a vowel, sends it through the Opus encoder and the rig's player, and checks which
 * vowel the shared playback analyzer heard. StartPlayer has to come before the packets are queued,
 * because it clears the analyzer's earlier results.
 */
using VoiceClient.Audio;
using VoiceClient.Tests.Character;

namespace VoiceClient.Tests.Audio;

/// <summary>The vowel the face shows comes from the speech as it is decoded for playback, through Opus.</summary>
[Collection("Engine")]
public class PlaybackVowelTests
{
    [Theory]
    [InlineData(Vowel.Ih)]
    [InlineData(Vowel.Ou)]
    [InlineData(Vowel.Aa)]
    public void TheDecodedReplyIsAnalysedWhereItsLoudnessIs(Vowel vowel)
    {
        using var rig = new AudioRig();
        var samples = VowelFaceTests.Synthesize(vowel, 140, 1, seconds: 1.2f);
        var enc = OpusCodecs.CreateUplinkEncoder();
        var pcm = new short[960];
        var outBuf = new byte[4096];
        rig.Host.Step();
        rig.Audio.StartPlayer();
        Assert.Equal(0, FormantVowelAnalyzer.Playback.Blocks); // a new reply starts afresh
        // Only whole blocks of 960 are sent; a shorter remainder is dropped, as the encoder needs
        // a full frame.
        for (int p = 0; p + 960 <= samples.Length; p += 960)
        {
            for (int i = 0; i < 960; i++) pcm[i] = (short)(samples[p + i] * 32767);
            int n = enc.Encode(pcm, 960, outBuf, outBuf.Length);
            rig.Audio.QueueAudio(OpusTestData.Payload(0, outBuf.AsSpan(0, n).ToArray()), 5);
        }
        rig.Audio.QueueAudio(OpusTestData.EndMarker(0), 5);
        rig.Host.RunFor(1);
        var heard = FormantVowelAnalyzer.Playback;
        Assert.True(heard.Blocks >= 10, $"{heard.Blocks} blocks analysed");
        Assert.True(heard.Strongest == vowel, $"{vowel} heard as {heard.Strongest} (F1 {heard.F1:0}, F2 {heard.F2:0})");
        // Loudness reports must keep pace with the analysed blocks, with one block of slack.
        Assert.True(rig.Rms.Count >= heard.Blocks - 1);
    }
}
