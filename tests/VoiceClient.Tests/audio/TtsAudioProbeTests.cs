/*
 * Tests the TTS probe, which records a spoken reply to a folder and judges whether it was decoded
 * and played in full. Most tests build a rig with ProbeRig, queue Opus packets, advance the host's
 * clock and then read the folder or the log; one drives TtsAudioProbe directly and one checks only
 * the verdict rules. The report tests then run the probe-report command on a recorded folder and
 * on a missing one. The probe is static, so its state outlives a test until Dispose resets it.
 */
using System.Buffers.Binary;
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Tool;

namespace VoiceClient.Tests.Audio;

[Collection("Engine")]
public sealed class TtsAudioProbeTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance per test case, so the random name gives each case its own
    /// folder.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "probe-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        TtsAudioProbe.ResetForTests();
        // Tests that write nothing leave no folder, and the resulting DirectoryNotFoundException
        // is an IOException.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0, 0, 0, 0, "no-opus")]
    [InlineData(20, 14400, 14400, 0, "decode-short")]   // 0.9 s < 1.02 s
    [InlineData(20, 19200, 16000, 0, "play-short")]     // 1.0 s < 1.08 s
    [InlineData(20, 19200, 17600, 4, "play-short")]     // 4 underruns
    [InlineData(20, 19200, 17600, 3, "aligned")]
    public void VerdictRules(int frames, int decoded, int played, int underruns, string verdict)
    {
        // A frame is 60 ms, so 20 frames should give 1.2 s; the limits in the cases are 85% of
        // that for decoding and 90% for playing. The second call shows that a sample rate of 0 is
        // judged like 16000.
        Assert.Equal(verdict, TtsProbeRules.Classify(frames, decoded, played, underruns, 16000));
        Assert.Equal(verdict, TtsProbeRules.Classify(frames, decoded, played, underruns, 0));
    }

    /// <summary>
    /// The preference has to be set before RefreshEnabled, which makes the static probe pick up the
    /// switch.
    /// </summary>
    private AudioRig ProbeRig(bool on)
    {
        var rig = new AudioRig();
        Application.PersistentDataPath = data;
        Prefs.SetInt("tts_probe", on ? 1 : 0);
        TtsAudioProbe.RefreshEnabled();
        return rig;
    }

    /// <summary>
    /// A missing parent folder counts as no recordings, so the switched-off test can assert
    /// emptiness without an exception.
    /// </summary>
    private string[] ProbeFolders() =>
        Directory.Exists(Path.Combine(data, "tts-probe")) ? Directory.GetDirectories(Path.Combine(data, "tts-probe")) : Array.Empty<string>();

    [Fact]
    public void SwitchedOffNothingIsWrittenOrLogged()
    {
        using var rig = ProbeRig(false);
        rig.Host.Step();
        rig.Audio.StartPlayer();
        rig.Audio.QueueAudio(OpusTestData.Payload(0, OpusTestData.TonePackets(1)[0]), 9);
        rig.Audio.QueueAudio(OpusTestData.EndMarker(0), 9);
        rig.Host.RunFrames(20);
        Assert.Empty(ProbeFolders());
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("[TtsProbe]", StringComparison.Ordinal));
    }

    [Fact]
    public void ReplyIsRecordedWithSummaryAndFiles()
    {
        using var rig = ProbeRig(true);
        rig.Host.Step();
        rig.Audio.StartPlayer();
        var packets = OpusTestData.TonePackets(10);
        // Going from 1 to 2 is a normal step; 2 to 5 and 5 back to 3 are the two sentence jumps
        // expected in the stats.
        int[] sentences = { 1, 1, 2, 2, 5, 5, 5, 3, 3, 3 };
        for (int i = 0; i < packets.Count; i++) rig.Audio.QueueAudio(OpusTestData.Payload(sentences[i], packets[i]), 9);
        rig.Audio.QueueAudio(OpusTestData.EndMarker(3), 9);
        // Longer than the 0.6 s of audio, so the ring drains and the recording closes by itself.
        rig.Host.RunFor(1.5);
        string dir = Assert.Single(ProbeFolders());
        Assert.EndsWith("-tid9", dir);
        string stats = File.ReadAllText(Path.Combine(dir, "stats.txt"));
        // Closed once the ring had played out, so everything decoded was heard.
        Assert.Equal("tid=9 reason=end route=corvo frames=10 expect=0.60s decoded=0.60s played=0.60s underruns=0 missing16k=0 sentenceJumps=2 verdict=aligned\n", stats);
        var decoded = WavFile.Read(Path.Combine(dir, "decoded.wav"));
        // 10 packets of 960 samples, which is 0.60 s at 16 kHz.
        Assert.Equal(9600, decoded.FrameCount);
        Assert.Equal(16000, WavFile.Read(Path.Combine(dir, "played.wav")).SampleRate);
        // Each packet is stored behind a two-byte length.
        Assert.Equal(10 * 2 + packets.Sum(p => p.Length), new FileInfo(Path.Combine(dir, "opus.bin")).Length);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("[TtsProbe] begin tid=9 route=corvo dir=" + dir, StringComparison.Ordinal));
        Assert.Contains("[TtsProbe] wav: " + dir + "  (Tools/tts_probe_report \"" + dir + "\")", rig.Log.Lines);
    }

    [Fact]
    public void AClearCutsTheRecordingShort()
    {
        using var rig = ProbeRig(true);
        rig.Host.Step();
        rig.Audio.StartPlayer();
        foreach (var p in OpusTestData.TonePackets(20)) rig.Audio.QueueAudio(OpusTestData.Payload(0, p), 4);
        rig.Host.RunFor(0.5);
        rig.Audio.ClearQueue();
        // Read without another host step, so the clear itself must close the recording and write
        // the stats. The verdict shows that less than 1.02 s of the 1.20 s had been decoded after
        // half a second.
        string stats = File.ReadAllText(Path.Combine(Assert.Single(ProbeFolders()), "stats.txt"));
        Assert.StartsWith("tid=4 reason=clear route=corvo frames=20 expect=1.20s ", stats);
        Assert.EndsWith(" verdict=decode-short\n", stats);
    }

    /// <summary>
    /// The end marker alone opens and closes a recording, and zero frames decides the verdict.
    /// </summary>
    [Fact]
    public void EndMarkerOnlyReplyIsNoOpus()
    {
        using var rig = ProbeRig(true);
        rig.Host.Step();
        rig.Audio.StartPlayer();
        rig.Audio.QueueAudio(OpusTestData.EndMarker(0), 3);
        rig.Host.RunFrames(5);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("[TtsProbe] tid=3 reason=end route=corvo frames=0 ", StringComparison.Ordinal) && l.EndsWith(" verdict=no-opus", StringComparison.Ordinal));
    }

    /// <summary>
    /// The length prefix is an unsigned 16-bit little-endian number, so 65535 is the largest it can
    /// hold. Of the 70000 bytes the last 4465 are dropped, and prefix and stored data still agree.
    /// </summary>
    [Fact]
    public void OversizedPacketIsStoredCappedAt65535Bytes()
    {
        using var rig = ProbeRig(true);
        TtsAudioProbe.BeginTurn(1, "corvo");
        var big = new byte[70000];
        new Random(1).NextBytes(big);
        TtsAudioProbe.OnOpus(big, 0);
        TtsAudioProbe.EndTurn("end");
        var bin = File.ReadAllBytes(Path.Combine(Assert.Single(ProbeFolders()), "opus.bin"));
        Assert.Equal(2 + 65535, bin.Length);
        Assert.Equal(65535, BinaryPrimitives.ReadUInt16LittleEndian(bin));
        Assert.Equal(big.AsSpan(0, 65535).ToArray(), bin[2..]);
    }

    [Fact]
    public void ReportGivesTheVerdictAndPlotsTheGaps()
    {
        using var rig = ProbeRig(true);
        rig.Host.Step();
        rig.Audio.StartPlayer();
        var packets = OpusTestData.TonePackets(30);
        foreach (var p in packets.Take(10)) rig.Audio.QueueAudio(OpusTestData.Payload(0, p), 2);
        rig.Host.RunFor(1.0); // the network stalls: the ring runs dry
        foreach (var p in packets.Skip(10)) rig.Audio.QueueAudio(OpusTestData.Payload(0, p), 2);
        rig.Host.RunFor(2.5);
        // No end marker was queued, so the clear is what closes the recording and explains
        // reason=clear below.
        rig.Audio.ClearQueue();
        string dir = Assert.Single(ProbeFolders());

        var report = TtsProbeReport.Load(dir);
        Assert.Equal(30, report.OpusPackets);
        Assert.Equal("play-short", report.Verdict); // many underruns while waiting
        Assert.NotEmpty(report.Gaps);
        // The first 10 packets last 9600 samples, so the gap should begin there; the 400 samples
        // of slack are 25 ms.
        Assert.InRange(report.Gaps[0].Start, 9600 - 400, 9600);

        var o = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "probe-report", dir }, new ToolIO { Out = o, Err = new StringWriter() }));
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("tid=2 reason=clear", lines[0]);
        Assert.Equal("verdict: play-short", lines[2]);
        var png = File.ReadAllBytes(Path.Combine(dir, "probe.png"));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // A PNG stores its width big-endian at byte 16, after the 8-byte signature and the 8-byte
        // chunk header.
        Assert.Equal(1200, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
    }

    [Fact]
    public void ReportOnAMissingFolderIsOneLine()
    {
        var err = new StringWriter();
        Assert.Equal(1, Program.Run(new[] { "probe-report", Path.Combine(data, "none") }, new ToolIO { Out = new StringWriter(), Err = err }));
        Assert.Equal("probe-report: " + Path.Combine(data, "none") + ": no such folder", err.ToString().TrimEnd());
    }
}
