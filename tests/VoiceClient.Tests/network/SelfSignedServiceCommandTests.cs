/*
 * Runs vctl chat and talk against an embedded voice service that speaks HTTPS with a self-signed
 * certificate, with and without the certificate's pin. The fixture starts one server for the whole
 * class, while each test gets its own directory with key and salt files. ServiceArgs points the
 * tool at that server, Command builds the chat or talk part, and Run returns the exit code with
 * the output split into lines. Because the server is shared, its injected faults are reset before
 * and after each test.
 */
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Tool;
using VoiceService;

namespace VoiceClient.Tests.Network;

/// <summary>The local service with its own self-signed HTTPS certificate, as the standalone host serves it.</summary>
public sealed class SelfSignedServiceFixture : IAsyncLifetime
{
    public string DataDir { get; } = Directory.CreateTempSubdirectory("session-https").FullName;
    public VoiceServer Server { get; private set; } = null!;

    /// <summary>
    /// xUnit awaits this before it builds the first test of the class, so Server is set by the time
    /// a test reads it.
    /// </summary>
    public async Task InitializeAsync()
    {
        Server = await VoiceServer.StartEmbeddedAsync(DataDir, o =>
        {
            o.UseHttps = true;
            o.ReplySpeed = 25;
            o.UseEspeak = false;
        });
    }

    /// <summary>
    /// The server stops before its data directory is deleted, as it may still hold files there. If
    /// deletion fails even so, the directory is left behind and the tests do not fail for it.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>vctl chat and talk against a service whose certificate only a pin can vouch for.</summary>
[Collection("Engine")]
public sealed class SelfSignedServiceCommandTests : IClassFixture<SelfSignedServiceFixture>, IDisposable
{
    private readonly SelfSignedServiceFixture service;
    private readonly string dir = Directory.CreateTempSubdirectory("vctl-https").FullName;
    private readonly ILogSink[] savedSinks = Log.Sinks.ToArray();

    /// <summary>
    /// Key and salt are copied from the running server, so the tool signs with the secrets that the
    /// service checks against.
    /// </summary>
    public SelfSignedServiceCommandTests(SelfSignedServiceFixture service)
    {
        this.service = service;
        service.Server.Faults.Reset();
        File.WriteAllText(Path.Combine(dir, "key"), service.Server.SharedKey + "\n");
        File.WriteAllText(Path.Combine(dir, "salt"), service.Server.DigestSalt + "\n");
    }

    public void Dispose()
    {
        service.Server.Faults.Reset();
        Log.SetSinks(savedSinks);
        Directory.Delete(dir, true);
    }

    private string Api => service.Server.ApiBaseUrl;

    /// <summary>
    /// Options shared by the runs; a test appends its own, such as the pin, at the end.
    /// </summary>
    private string[] ServiceArgs(params string[] more) =>
        new[]
        {
            "--api", Api,
            "--gateway", $"{service.Server.GatewayHost}:{service.Server.GatewayPort}",
            "--key-file", Path.Combine(dir, "key"),
            "--salt-file", Path.Combine(dir, "salt"),
            "--timeout", "20",
        }.Concat(more).ToArray();

    /// <summary>
    /// Empty lines are dropped while splitting, so the last element is the last line with text and
    /// Assert.Empty means that nothing but line breaks was written.
    /// </summary>
    private static (int Code, string[] Lines, string[] Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, new ToolIO { Out = output, Err = error });
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries),
            error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// For talk, the speech file has to exist before the tool starts, so it is written here as 16
    /// kHz mono.
    /// </summary>
    private string[] Command(string name)
    {
        if (name == "chat") return new[] { "chat", "--text", "你好" };
        string wav = Path.Combine(dir, "in.wav");
        WavFile.WriteMono16(wav, TestSpeech.Voice(0.9), 16000);
        return new[] { "talk", "--wav", wav };
    }

    /// <summary>
    /// Certificate checks affect just the three HTTP calls. The voice session goes on without them,
    /// which is why standard output still ends with an audio line although the exit code is 1.
    /// </summary>
    [Theory]
    [InlineData("chat")]
    [InlineData("talk")]
    public void WithoutThePinEveryFailedHttpCallIsALineAndTheCommandFails(string name)
    {
        Assert.StartsWith("https://", Api);
        var (code, lines, err) = Run(Command(name).Concat(ServiceArgs()).ToArray());

        Assert.Equal(1, code);
        var failed = err.Where(l => l.StartsWith($"vctl {name}: HTTP ")).ToArray();
        Assert.Equal(3, failed.Length);
        Assert.StartsWith($"vctl {name}: HTTP POST {Api}/api/device/init failed: ", failed[0]);
        // The device init comes first, but the two GET calls are searched for by content, so their
        // order does not matter.
        Assert.Contains(failed, l => l.StartsWith($"vctl {name}: HTTP GET {Api}/api/user-config/"));
        Assert.Contains(failed, l => l.StartsWith($"vctl {name}: HTTP GET {Api}/api/user-memory/"));
        Assert.All(failed, l => Assert.Contains("certificate", l));
        Assert.All(failed, l => Assert.DoesNotMatch("sig=[0-9a-fA-F]{8}", l)); // the signature is a credential
        Assert.Equal($"vctl {name}: 3 HTTP calls failed (a service with a self-signed certificate needs --cert-sha256 HEX: "
            + "the service host logs \"https certificate sha256=HEX\" at start)", err[^1]);
        Assert.StartsWith("audio ", lines[^1]);
    }

    /// <summary>
    /// The message passed to Assert.True prints both streams, since a bare exit code would not tell
    /// why a run failed.
    /// </summary>
    [Fact]
    public void WithThePinTheCallsGoThroughAndChatSucceeds()
    {
        var (code, lines, err) = Run(Command("chat").Concat(ServiceArgs("--cert-sha256", service.Server.CertificateSha256!)).ToArray());
        Assert.True(code == 0, string.Join("\n", err) + string.Join("\n", lines));
        Assert.Empty(err);
        Assert.Contains(lines, l => l.StartsWith("audio-end "));
    }

    [Fact]
    public void AnHttpErrorStatusIsAFailedCallToo()
    {
        // The pin is given here, so the connection succeeds and the failure comes from the status
        // alone. For that reason the summary line is expected without the certificate hint.
        // Dispose clears the fault for the next test.
        service.Server.Faults.HttpStatus = 503;
        var (code, _, err) = Run(Command("chat").Concat(ServiceArgs("--cert-sha256", service.Server.CertificateSha256!)).ToArray());
        Assert.Equal(1, code);
        Assert.Contains(err, l => l.StartsWith($"vctl chat: HTTP POST {Api}/api/device/init failed: ") && l.Contains("503"));
        Assert.Contains(err, l => l.StartsWith($"vctl chat: HTTP GET {Api}/api/user-config/") && l.EndsWith("failed: HTTP 503"));
        Assert.Equal("vctl chat: 3 HTTP calls failed", err[^1]);
    }

    /// <summary>
    /// Needs no service options: --help is answered with exit code 0, and the option must appear in
    /// both usage lines as well as in its own entry.
    /// </summary>
    [Fact]
    public void HelpNamesTheCertificateOption()
    {
        var (code, lines, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains(lines, l => l.Contains("chat --text T") && l.Contains("[--cert-sha256 HEX]"));
        Assert.Contains(lines, l => l.Contains("talk --wav FILE") && l.Contains("[--cert-sha256 HEX]"));
        Assert.Contains(lines, l => l.StartsWith("--cert-sha256 HEX") && l.Contains("SHA-256"));
        Assert.Contains(lines, l => l.Contains("https certificate sha256=HEX"));
    }
}
