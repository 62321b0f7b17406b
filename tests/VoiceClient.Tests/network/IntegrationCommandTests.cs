/*
 * Runs the vctl commands through Program.Run inside the test process and judges them by exit code,
 * standard output and error text. The service fixture is shared by the class, so the constructor
 * resets its faults and writes its secrets to files in a temporary directory. ServiceArgs then
 * points a command at that service, and Run captures what it prints. Successful turns are checked
 * line by line, while failures must give exit code 1 with a short error.
 */
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Tool;
using VoiceClient.Tool.Commands;

namespace VoiceClient.Tests.Network;

/// <summary>vctl chat and talk, in-process, against the embedded service reached through its endpoints and secret files.</summary>
[Collection("Engine")]
public sealed class IntegrationCommandTests : IClassFixture<EmbeddedServiceFixture>, IDisposable
{
    private readonly EmbeddedServiceFixture service;
    private readonly string dir = Directory.CreateTempSubdirectory("vctl-session").FullName;
    /// <summary>
    /// Log sinks are global, so a copy is taken before the command runs and Dispose restores it.
    /// </summary>
    private readonly ILogSink[] savedSinks = Log.Sinks.ToArray();

    public IntegrationCommandTests(EmbeddedServiceFixture service)
    {
        this.service = service;
        service.ResetFaults();
        // The files end in a newline, as an editor would leave them; the commands have to drop it,
        // or the key and salt would not match the service's.
        File.WriteAllText(Path.Combine(dir, "key"), service.Server.SharedKey + "\n");
        File.WriteAllText(Path.Combine(dir, "salt"), service.Server.DigestSalt + "\n");
    }

    public void Dispose()
    {
        Log.SetSinks(savedSinks);
        Directory.Delete(dir, true);
    }

    private string[] ServiceArgs(params string[] more) =>
        new[]
        {
            "--api", service.Server.ApiBaseUrl,
            "--gateway", $"{service.Server.GatewayHost}:{service.Server.GatewayPort}",
            "--key-file", Path.Combine(dir, "key"),
            "--salt-file", Path.Combine(dir, "salt"),
        }.Concat(more).ToArray();

    /// <summary>
    /// Empty lines are removed from the output, so the last array element is the last line with
    /// content. Errors stay as one raw string.
    /// </summary>
    private static (int Code, string[] Lines, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, new ToolIO { Out = output, Err = error });
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChatPrintsTheWholeTurnAndEndsWithTheAudioCount(bool kcp)
    {
        var args = new[] { "chat", "--text", "再见" }.Concat(ServiceArgs(kcp ? new[] { "--kcp" } : Array.Empty<string>())).ToArray();
        var (code, lines, err) = Run(args);
        Assert.True(code == 0, err + string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith(kcp ? "status Connecting KCP " : "status Connecting AUDP "));
        Assert.Contains("status Connected", lines);
        Assert.Contains("asr 再见", lines);
        Assert.Contains("intent exit 50", lines);
        Assert.Contains(lines, l => l.StartsWith("reasoning "));
        Assert.Contains(lines, l => l.StartsWith("sentence 0 "));
        string end = Assert.Single(lines, l => l.StartsWith("audio-end "));
        Assert.EndsWith(" 50", end);
        // The trailing space keeps "audio-end" lines out, and the last match holds the final
        // totals.
        string count = lines.Last(l => l.StartsWith("audio "));
        var parts = count.Split(' ');
        // Fields 1 and 3 are compared with themselves, so this fixes only the word positions and
        // the total of five fields; the next step checks the two numbers.
        Assert.Equal(new[] { "audio", parts[1], "packets", parts[3], "bytes" }, parts);
        Assert.True(int.Parse(parts[1]) > 0 && long.Parse(parts[3]) > int.Parse(parts[1]));
        // Nothing but the listener's lines: the gateway answer's session stays masked.
        Assert.All(lines, l => Assert.Matches("^(status|asr|sentence|reasoning|suggestions|intent|audio-end|audio|talk-id|interruption) ", l));
        // The received answer is printed, but the session value in it must end in asterisks before
        // the closing quote.
        Assert.Contains(lines, l => l.StartsWith("status RX: ") && l.Contains("***\""));
    }

    [Fact]
    public void TalkSpeaksTheFileAndWritesTheReply()
    {
        string wav = Path.Combine(dir, "in.wav");
        string reply = Path.Combine(dir, "reply.wav");
        WavFile.WriteMono16(wav, TestSpeech.Voice(0.9), 16000);
        var (code, lines, err) = Run(new[] { "talk", "--wav", wav, "--out", reply }.Concat(ServiceArgs()).ToArray());
        Assert.True(code == 0, err + string.Join("\n", lines));
        Assert.Contains("status Listening...", lines);
        Assert.Contains("status Processing...", lines);
        // The service reports how much sound it heard, so the 0.9 seconds generated above must
        // come back in the text, which shows that the file's audio arrived.
        Assert.Contains(lines, l => l.StartsWith("asr （听到 0.9 秒的声音"));
        var written = WavFile.Read(reply);
        Assert.Equal((16000, 1), (written.SampleRate, written.Channels));
        int packets = int.Parse(lines.Last(l => l.StartsWith("audio ")).Split(' ')[1]);
        // Each packet contributes exactly one frame of samples, so a dropped or padded packet
        // would make the file length differ.
        Assert.Equal(packets * SessionAudio.FrameSamples, written.FrameCount);
        // A file of the right length could still hold only zeros, so the peak amplitude is checked
        // as well.
        Assert.True(written.Samples.Max(x => Math.Abs(x)) > 0.05f, "the reply is silent");
    }

    [Fact]
    public void ChatFailsWithinItsTimeOutWhenTheGatewayIsSilent()
    {
        using var silent = new SilentPort();
        // The three lookup attempts take three quarters of the budget; the HTTP calls before them get the rest.
        var args = ServiceArgs("--timeout", "3");
        // Replaces the value after the existing flag, so the command sees one gateway only, which
        // receives but does not answer.
        args[Array.IndexOf(args, "--gateway") + 1] = "127.0.0.1:" + silent.Port;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (code, lines, err) = Run(new[] { "chat", "--text", "你好" }.Concat(args).ToArray());
        Assert.Equal(1, code);
        // The margin of two seconds over the 3-second budget allows for slow machines, yet would
        // still reveal a lookup that ignores the time-out.
        Assert.True(watch.Elapsed.TotalSeconds < 5, "the lookup outlived the command's time-out");
        Assert.Equal("vctl chat: not connected (last status: Get Server Failed (UDP Timeout))", err.TrimEnd());
        // The audio count is printed even when the connection failed, so scripts can rely on it as
        // the last line.
        Assert.Equal("audio 0 packets 0 bytes", lines[^1]);
    }

    /// <summary>
    /// The cases cover a missing text or wav, absent endpoints, a scheme other than HTTP, port 0,
    /// files that do not exist, a zero time-out and a non-numeric uuid. Each must be refused before
    /// anything reaches standard output.
    /// </summary>
    [Theory]
    [InlineData("chat")]
    [InlineData("chat", "--text", "hi")]
    [InlineData("chat", "--text", "hi", "--api", "http://127.0.0.1:1")]
    [InlineData("chat", "--text", "hi", "--api", "ftp://x", "--gateway", "h")]
    [InlineData("chat", "--text", "hi", "--api", "http://127.0.0.1:1", "--gateway", "h:0")]
    [InlineData("chat", "--text", "hi", "--api", "http://127.0.0.1:1", "--gateway", "h", "--key-file", "/nonexistent/key")]
    [InlineData("chat", "--text", "hi", "--embedded", "--timeout", "0")]
    [InlineData("chat", "--text", "hi", "--embedded", "--uuid", "abc")]
    [InlineData("talk")]
    [InlineData("talk", "--wav", "/nonexistent.wav", "--embedded")]
    public void BadOptionsFailWithOneLine(params string[] args)
    {
        var (code, lines, err) = Run(args);
        Assert.Equal(1, code);
        Assert.Empty(lines);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
