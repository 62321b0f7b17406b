/*
 * Runs the talk command in-process against the embedded service and judges it by its exit code and
 * printed text. The constructor resets the service and writes its key and salt into a temporary
 * directory. Each test passes samples to Talk, which turns them into a WAV file and command
 * arguments, and Events then picks the timed controller lines out of the output. Dispose puts the
 * log sinks back, and the Engine collection keeps these tests from running in parallel with others
 * in it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Tool;

namespace VoiceClient.Tests.E2e;

/// <summary>vctl talk runs the app's controller: push-to-talk and realtime turns, with the controller's events and their times.</summary>
[Collection("Engine")]
public sealed class TalkCommandTests : IClassFixture<E2eService>, IDisposable
{
    /// <summary>
    /// Needs a time with exactly three decimals and a name beginning with On; the rest may be
    /// empty. "0.812 OnChatStateChanged Listening" gives three groups, while a session client line
    /// such as "sentence 0 好的。" does not match and is skipped by Events.
    /// </summary>
    private static readonly Regex EventLine = new(@"^(\d+\.\d{3}) (On\w+) ?(.*)$");
    private readonly E2eService service;
    private readonly string dir = Directory.CreateTempSubdirectory("vctl-talk").FullName;
    /// <summary>
    /// Copied as the field is initialised, before a run of the command can change the sinks, so
    /// that Dispose has the earlier set to restore.
    /// </summary>
    private readonly ILogSink[] savedSinks = Log.Sinks.ToArray();

    public TalkCommandTests(E2eService service)
    {
        this.service = service;
        service.Reset();
        File.WriteAllText(Path.Combine(dir, "key"), service.Server.SharedKey + "\n");
        File.WriteAllText(Path.Combine(dir, "salt"), service.Server.DigestSalt + "\n");
    }

    public void Dispose()
    {
        Log.SetSinks(savedSinks);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Options in more follow the fixed ones. Blank output lines are removed, so the last element
    /// is the last line with text even if the output ends in a line break.
    /// </summary>
    private (int Code, string[] Lines, string Err) Talk(float[] speech, params string[] more)
    {
        string wav = Path.Combine(dir, "in.wav");
        WavFile.WriteMono16(wav, speech, 16000);
        var args = new[]
        {
            "talk", "--wav", wav, "--timeout", "20",
            "--api", service.Server.ApiBaseUrl,
            "--gateway", $"{service.Server.GatewayHost}:{service.Server.GatewayPort}",
            "--key-file", Path.Combine(dir, "key"), "--salt-file", Path.Combine(dir, "salt"),
        }.Concat(more).ToArray();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, new ToolIO { Out = output, Err = error });
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    /// <summary>The controller's events: (time, event, rest of the line).</summary>
    private static List<(double At, string Event, string Args)> Events(string[] lines) => lines
        .Select(l => EventLine.Match(l)).Where(m => m.Success)
        .Select(m => (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value, m.Groups[3].Value)).ToList();

    private static float[] Silence(double seconds) => new float[(int)(seconds * 16000)];

    [Fact]
    public void PushToTalkPrintsTheControllersEventsWithTheirTimes()
    {
        var (code, lines, err) = Talk(SpeechClips.Short);
        Assert.True(code == 0, err + string.Join("\n", lines));
        var events = Events(lines);
        // Comparing the times with their sorted copy shows that they do not go backwards; equal
        // times pass.
        Assert.Equal(events.Select(e => e.At).Order(), events.Select(e => e.At));
        Assert.Equal(new[] { "Listening", "Processing", "Speaking", "Idle" }, events.Where(e => e.Event == "OnChatStateChanged").Select(e => e.Args));
        // The clip is cut from 0.50 to 1.70 s of the recording, hence the 1.2 seconds in the
        // expected text.
        Assert.Contains(events, e => e.Event == "OnTextReceived" && e.Args.StartsWith("user tid=50 idx=-1 （听到 1.2 秒的声音"));
        var ai = events.Where(e => e.Event == "OnTextReceived" && e.Args.StartsWith("ai ")).Select(e => e.Args).ToList();
        Assert.Equal(new[] { "ai tid=50 idx=0 好的。", "ai tid=50 idx=1 收到了。" }, ai);
        double speaking = events.First(e => e.Args == "Speaking").At, idle = events.First(e => e.Args == "Idle").At;
        Assert.All(events.Where(e => e.Args.StartsWith("ai ")), e => Assert.InRange(e.At, speaking, idle));
        // Taking the last one tolerates earlier suggestion events; just the final one must come at
        // or after the return to idle.
        var shown = events.Last(e => e.Event == "OnSuggestionsReady");
        Assert.Equal("tid=50 再说一次 | 再见", shown.Args);
        Assert.True(shown.At >= idle);
        // The session client's own lines are still there, and the audio count ends the run.
        Assert.Contains("sentence 0 好的。", lines);
        Assert.StartsWith("audio ", lines[^1]);
    }

    [Fact]
    public void RealtimeLetsTheFileOpenAndCloseTheTurns()
    {
        // The parts last 0.8, 1.2, 5, 1.2 and 0.5 s, 8.7 s in all. The expected states need the
        // first reply to reach Idle before the second utterance begins, and the 5 s pause leaves
        // time for that.
        var file = Silence(0.8).Concat(SpeechClips.Short).Concat(Silence(5)).Concat(SpeechClips.Other).Concat(Silence(0.5)).ToArray();
        var (code, lines, err) = Talk(file, "--realtime", "--kcp");
        Assert.True(code == 0, err + string.Join("\n", lines));
        var events = Events(lines);
        var states = events.Where(e => e.Event == "OnChatStateChanged").Select(e => e.Args);
        Assert.Equal(new[] { "Listening", "Processing", "Speaking", "Idle", "Listening", "Processing", "Speaking", "Idle" }, states);
        Assert.Equal(new[] { "tid=50", "tid=51" }, events.Where(e => e.Event == "OnTextReceived" && e.Args.StartsWith("user ")).Select(e => e.Args.Split(' ')[1]));
        Assert.Equal(4, events.Count(e => e.Args.StartsWith("ai ")));
        // The first turn opened when the speech began, not before.
        double opened = events.First(e => e.Args == "Listening").At;
        // The lower bound is the length of the leading silence; the upper one leaves 1.7 s for the
        // speech to be detected.
        Assert.InRange(opened, 0.8, 2.5);
    }

    [Fact]
    public void RealtimeWithoutSpeechSaysSo()
    {
        var (code, lines, err) = Talk(Silence(1.5), "--realtime");
        Assert.Equal(1, code);
        Assert.Equal("vctl talk: the detector heard no speech in the file", err.Trim());
        Assert.DoesNotContain(Events(lines), e => e.Event == "OnChatStateChanged");
    }
}
