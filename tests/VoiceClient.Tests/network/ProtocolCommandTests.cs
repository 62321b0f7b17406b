/*
 * Runs vctl's protocol commands by calling Program.Run in memory and checks their exit code,
 * standard output and standard error. Run supplies the streams, OneLine insists on exactly one
 * line of text, and Result combines the two for runs that must leave standard error empty. Key and
 * salt come from files in a temporary directory that lives for one test. Several results are
 * compared with the library's own CryptoHelper and GatewayUdpClient, others with fixed known
 * answers.
 */
using Microsoft.Extensions.Configuration;
using System.Text;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Tool;

namespace VoiceClient.Tests.Network;

/// <summary>The vctl protocol commands, run in-process through the tool's entry point.</summary>
[Collection("Engine")]
public class ProtocolCommandTests : IDisposable
{
    private const string Key = "k3y-0123456789AB";
    private readonly string dir = Directory.CreateTempSubdirectory("vctl-test").FullName;
    /// <summary>
    /// A snapshot of the process-wide log sinks, put back by Dispose so that a change made during a
    /// tool run does not carry over to other tests.
    /// </summary>
    private readonly ILogSink[] savedSinks = Log.Sinks.ToArray();
    private readonly string keyFile;
    private readonly string saltFile;

    /// <summary>
    /// The files end in different line breaks, LF for the key and CRLF for the salt. Tests that
    /// expect the result for the bare Key thereby prove that the tool drops the line end.
    /// </summary>
    public ProtocolCommandTests()
    {
        keyFile = Path.Combine(dir, "key");
        saltFile = Path.Combine(dir, "salt");
        File.WriteAllText(keyFile, Key + "\n");
        File.WriteAllText(saltFile, "saltsalt9\r\n");
    }

    public void Dispose()
    {
        Log.SetSinks(savedSinks);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Gives each run its own streams, so nothing carries over between two calls in a test.
    /// Standard input is passed as UTF-8 bytes.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, new ToolIO
        {
            InBinary = new MemoryStream(Encoding.UTF8.GetBytes(stdin)),
            Out = output,
            Err = error,
        });
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Returns the text without its final line break after checking that it has one and that no
    /// other follows inside. The slice uses the length of Environment.NewLine, which is two
    /// characters on Windows and one elsewhere.
    /// </summary>
    private static string OneLine(string text)
    {
        Assert.EndsWith(Environment.NewLine, text);
        string line = text[..^Environment.NewLine.Length];
        Assert.DoesNotContain('\n', line);
        return line;
    }

    /// <summary>
    /// The configuration is a static property, so both blocks restore it in finally; otherwise a
    /// failed assert would leave it changed for later tests. The other key must give a different
    /// signature, which proves that --key-file beats the configured file. With an empty
    /// configuration and no option, sign exits with 1.
    /// </summary>
    [Fact]
    public void SecretsFallBackToTheAppConfigurationAndOptionsWin()
    {
        var saved = VoiceClient.Tool.Commands.CommandSupport.Configuration;
        string otherKey = Path.Combine(dir, "other-key");
        File.WriteAllText(otherKey, "zzzzzzzzzzzzzzzz\n");
        VoiceClient.Tool.Commands.CommandSupport.Configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Service:KeyFile"] = keyFile, ["Service:SaltFile"] = saltFile })
            .Build();
        try
        {
            var configured = Run("", "sign", "abc");
            Assert.Equal(0, configured.Code);
            Assert.Equal(OneLine(Run("", "sign", "--key-file", keyFile, "abc").Out), OneLine(configured.Out));
            Assert.NotEqual(OneLine(configured.Out), OneLine(Run("", "sign", "--key-file", otherKey, "abc").Out));
            Assert.Equal(0, Run("", "digest", "--uuid", "1", "--mac", "m").Code);
        }
        finally { VoiceClient.Tool.Commands.CommandSupport.Configuration = saved; }
        VoiceClient.Tool.Commands.CommandSupport.Configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build();
        try { Assert.Equal(1, Run("", "sign", "abc").Code); }
        finally { VoiceClient.Tool.Commands.CommandSupport.Configuration = saved; }
    }

    /// <summary>
    /// Checks sealing against the library's decryption before trying open, so a matching mistake in
    /// both commands could not hide. The line break after the JSON on standard input is not part of
    /// the sealed text.
    /// </summary>
    [Fact]
    public void SealThenOpenRoundTrips()
    {
        const string json = "{\"session\":\"s\",\"nickname\":\"云朵\"}";
        var sealedRun = Run(json + "\n", "seal", "--key-file", keyFile);
        Assert.Equal(0, sealedRun.Code);
        string base64 = OneLine(sealedRun.Out);
        Assert.Equal(json, CryptoHelper.DecryptAndDecompress(Convert.FromBase64String(base64), Key));

        var opened = Run(base64 + "\n", "open", "--key-file", keyFile);
        Assert.Equal((0, json), (opened.Code, OneLine(opened.Out)));
        Assert.Equal("", opened.Err);
    }

    /// <summary>
    /// "AAAA" is valid base64 but decodes to just three bytes, so it fails at a later step than the
    /// text that is not base64. In each case the error is one line and standard output stays empty.
    /// </summary>
    [Theory]
    [InlineData("AAAA")]
    [InlineData("not base64 !")]
    [InlineData("")]
    public void OpenFailsOnInputThatIsNoSealedPayload(string stdin)
    {
        var result = Run(stdin, "open", "--key-file", keyFile);
        Assert.Equal(1, result.Code);
        Assert.StartsWith("vctl open: ", OneLine(result.Err));
        Assert.Equal("", result.Out);
    }

    [Fact]
    public void OpenFailsOnATamperedPayloadWithOneErrorLine()
    {
        byte[] payload = CryptoHelper.EncryptAndCompress("{}", Key);
        // Flipping one bit of the last byte keeps the base64 valid and the length unchanged, so
        // the failure has to come from decryption.
        payload[^1] ^= 1;
        var result = Run(Convert.ToBase64String(payload), "open", "--key-file", keyFile);
        Assert.Equal(1, result.Code);
        Assert.StartsWith("vctl open: [CryptoHelper] DecryptAndDecompress Error: ", OneLine(result.Err));
    }

    [Theory]
    [InlineData("seal")]
    [InlineData("open")]
    [InlineData("sign")]
    public void KeyFileIsRequiredAndNeverEchoed(string command)
    {
        var missing = Run("{}", command, "x");
        Assert.Equal(1, missing.Code);
        Assert.Equal($"vctl {command}: --key-file F is required", OneLine(missing.Err));

        string shortKey = Path.Combine(dir, "short");
        File.WriteAllText(shortKey, "seventeen-chars!!");
        // Key length is checked for seal and open alone. The short file holds 17 characters, one
        // more than the 16-character Key, and its text must not show up in the error.
        if (command == "sign") return;
        var wrongSize = Run("{}", command, "--key-file", shortKey);
        Assert.Equal(1, wrongSize.Code);
        Assert.DoesNotContain("seventeen", wrongSize.Err);
    }

    [Theory]
    [InlineData("sign", "key-file")]
    [InlineData("digest", "salt-file")]
    public void ASecretFileThatNeverEndsOrIsHugeIsRefusedInOneLine(string command, string option)
    {
        string huge = Path.Combine(dir, "huge");
        // One byte over the limit, as 'k' takes a single byte in UTF-8. /dev/zero has no end, so
        // reading must stop by counting bytes and not wait for the end of the file.
        File.WriteAllText(huge, new string('k', ToolArgs.MaxSecretFileBytes + 1));
        foreach (string path in OperatingSystem.IsWindows() ? new[] { huge } : new[] { huge, "/dev/zero" })
        {
            // The argument list serves both commands: digest needs the uuid and mac, sign needs
            // the final text.
            var run = Run("", command, "--" + option, path, "--uuid", "1", "--mac", "m", "abc");
            Assert.Equal(1, run.Code);
            Assert.Equal($"vctl {command}: cannot read {path}: more than {ToolArgs.MaxSecretFileBytes} bytes, not a key or salt file", OneLine(run.Err));
            Assert.Equal("", run.Out);
        }
        // Reuses the path with a normal key behind the three-byte UTF-8 mark. An equal signature
        // shows that the mark is not taken as part of the key.
        File.WriteAllBytes(huge, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Key + "\n")]); // saved by an editor with a BOM
        Assert.Equal(Result(Run("", "sign", "--key-file", keyFile, "abc")), Result(Run("", "sign", "--key-file", huge, "abc")));
    }

    /// <summary>
    /// Known answers fix the exact output, including the order of the JSON keys. The md5 field
    /// repeats the digest printed for the same uuid, mac and salt. "want_audp" is present by
    /// default and --kcp removes it; digest without --uuid exits with 1.
    /// </summary>
    [Fact]
    public void DigestSignAndDeviceJson()
    {
        Assert.Equal((0, "2c3df7a707200216f41a7270233a316f"),
            Result(Run("", "digest", "--uuid", "12345", "--mac", "02:00:00:00:00:00", "--salt-file", saltFile)));
        Assert.Equal((0, "fe1138b79d3381dd"), Result(Run("", "sign", "--key-file", keyFile, "abcdef")));
        const string prefix = "{\"uuid\":\"12345\",\"md5\":\"2c3df7a707200216f41a7270233a316f\",\"mac\":\"02:00:00:00:00:00\",\"product\":\"Android_cn\",\"ver\":1,\"language\":\"zh-CN\"";
        Assert.Equal((0, prefix + ",\"want_audp\":1}"),
            Result(Run("", "device-json", "--uuid", "12345", "--mac", "02:00:00:00:00:00", "--salt-file", saltFile)));
        Assert.Equal((0, prefix + "}"),
            Result(Run("", "device-json", "--uuid", "12345", "--mac", "02:00:00:00:00:00", "--salt-file", saltFile, "--kcp")));
        Assert.Equal(1, Run("", "digest", "--mac", "m", "--salt-file", saltFile).Code);
    }

    [Fact]
    public void GatewayFrameAndParse()
    {
        var frame = Run("{\"a\":1}\n", "gateway-frame");
        // In this frame 00000007 is the byte length of {"a":1}, the next seven bytes are that
        // text, and the last four are the checksum 9b8d01f7.
        Assert.Equal((0, "55aa55aa0001000200000001000000077b2261223a317d9b8d01f7"), Result(frame));
        Assert.Equal((0, "{\"a\":1}"), Result(Run(frame.Out, "gateway-parse")));
        // ToHexString writes capital letters while gateway-frame writes small ones, so parsing has
        // to accept both.
        Assert.Equal((0, "云"), Result(Run(Convert.ToHexString(GatewayUdpClient.PackPacket(3, 9, "云")), "gateway-parse")));

        // Only the last checksum digit differs, 7 against 8, so the header and body are intact and
        // the error can name both values. The two inputs below fail earlier: "zz" is not hex, and
        // "55aa" is too short for a frame.
        var bad = Run("55aa55aa0001000200000001000000077b2261223a317d9b8d01f8", "gateway-parse");
        Assert.Equal(1, bad.Code);
        Assert.Equal("vctl gateway-parse: [GatewayUdpClient] CRC Mismatch: calc=0x9B8D01F7, packet=0x9B8D01F8", OneLine(bad.Err));
        Assert.Equal(1, Run("zz", "gateway-parse").Code);
        Assert.Equal(1, Run("55aa", "gateway-parse").Code);
    }

    /// <summary>
    /// The expected values are CRC-32 results printed as eight capital hex digits; 352441C2 is the
    /// well-known one for "abc".
    /// </summary>
    [Theory]
    [InlineData("abc", "352441C2")]
    [InlineData("session-42", "BB578739")]
    [InlineData("", "00000000")]
    public void CookieIsTheCrcOfTheSession(string session, string expected) =>
        Assert.Equal((0, expected), Result(Run("", "cookie", session)));

    /// <summary>
    /// The first peer answers, and its recorded request is unpacked to show that the device JSON
    /// was what went over the wire. The second stays silent, and the 50 ms timeout keeps the wait
    /// for exit code 1 short.
    /// </summary>
    [Fact]
    public void GatewayLookupAgainstALocalPeer()
    {
        using (var peer = new GatewayUdpClientTests.GatewayPeer(_ => GatewayUdpClientTests.Reply.Good))
        {
            var result = Run("", "gateway-lookup", "--host", "127.0.0.1", "--port", peer.Port.ToString(), "--uuid", "12345",
                "--mac", "02:00:00:00:00:00", "--salt-file", saltFile);
            Assert.Equal((0, GatewayUdpClientTests.GatewayPeer.Answer), Result(result));
            string request = GatewayUdpClient.UnpackPacket(Assert.Single(peer.Requests))!;
            Assert.Contains("\"md5\":\"2c3df7a707200216f41a7270233a316f\"", request);
            Assert.EndsWith(",\"want_audp\":1}", request);
        }
        using (var silent = new GatewayUdpClientTests.GatewayPeer(_ => GatewayUdpClientTests.Reply.None))
        {
            var result = Run("", "gateway-lookup", "--host", "127.0.0.1", "--port", silent.Port.ToString(), "--uuid", "1",
                "--mac", "m", "--salt-file", saltFile, "--timeout-ms", "50");
            Assert.Equal(1, result.Code);
            Assert.StartsWith("vctl gateway-lookup: no valid answer from 127.0.0.1:", OneLine(result.Err));
        }
    }

    /// <summary>
    /// Use this for runs that should print no error: it fails on any standard error output before
    /// it looks at the code, and it requires one line of standard output.
    /// </summary>
    private static (int, string) Result((int Code, string Out, string Err) run)
    {
        Assert.Equal("", run.Err);
        return (run.Code, OneLine(run.Out));
    }
}
