/*
 * Checks how SessionCommandOptions combines command-line arguments, configuration values and key
 * files into service endpoints. The constructor writes the key and salt files into a temporary
 * directory, Config points the configuration at them, and Parse runs the real argument parser
 * while capturing its error text. The tests then cover configuration alone, options over
 * configuration, and neither of them.
 */
using Microsoft.Extensions.Configuration;
using VoiceClient.Tool;
using VoiceClient.Tool.Commands;

namespace VoiceClient.Tests.Network;

/// <summary>Where the session commands find the service: options first, then the app's configuration.</summary>
public sealed class SessionCommandOptionsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("session-options").FullName;
    private readonly string keyFile, saltFile, otherKeyFile;

    public SessionCommandOptionsTests()
    {
        keyFile = Path.Combine(dir, "key");
        saltFile = Path.Combine(dir, "salt");
        otherKeyFile = Path.Combine(dir, "key2");
        // The line endings differ on purpose: "\n" here, "\r\n" for the salt and none for the
        // second key. The expected values contain none, so the reader has to strip them.
        File.WriteAllText(keyFile, "0123456789abcdef\n");
        File.WriteAllText(saltFile, "salt12345\r\n");
        File.WriteAllText(otherKeyFile, "fedcba9876543210");
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// With false the configuration is empty, as for an app that was never set up.
    /// </summary>
    private IConfiguration Config(bool withService) => new ConfigurationBuilder().AddInMemoryCollection(withService
        ? new Dictionary<string, string?>
        {
            ["Service:ApiBaseUrl"] = "https://voice.example/",
            ["Service:GatewayHost"] = "gw.example",
            ["Service:GatewayPort"] = "9999",
            ["Service:KeyFile"] = keyFile,
            ["Service:SaltFile"] = saltFile,
        }
        : new Dictionary<string, string?>()).Build();

    /// <summary>
    /// Returns the error text beside the options, so that a failed assertion can show why parsing
    /// gave null.
    /// </summary>
    private static (SessionCommandOptions? Options, string Err) Parse(IConfiguration config, params string[] args)
    {
        var err = new StringWriter();
        var o = SessionCommandOptions.Parse(ToolArgs.Parse(args), new ToolIO { Err = err }, "chat", config);
        return (o, err.ToString());
    }

    [Fact]
    public void TheAppConfigurationServesWhenNoOptionIsGiven()
    {
        var (o, err) = Parse(Config(true));
        Assert.True(o != null, err);
        var e = o!.Endpoints!;
        // The configured URL ends in a slash and the parsed one does not.
        Assert.Equal(("https://voice.example", "gw.example", 9999), (e.ApiBaseUrl, e.GatewayHost, e.GatewayPort));
        Assert.Equal(("0123456789abcdef", "salt12345"), (e.SharedKey, e.DigestSalt));
        Assert.Equal(SessionCommandOptions.DefaultTimeoutSeconds, o.TimeoutSeconds);
    }

    /// <summary>
    /// A port is taken only from "host:port" or "[address]:port". A bare "::1" is all host despite
    /// its colons, so it keeps the configured port 9999, and the brackets are removed from "[::1]".
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7000", "127.0.0.1", 7000)]
    [InlineData("gw.other", "gw.other", 9999)]        // the configured port stays
    [InlineData("[::1]:7001", "::1", 7001)]
    [InlineData("::1", "::1", 9999)]
    public void OptionsWinOverTheConfiguration(string gateway, string host, int port)
    {
        var (o, err) = Parse(Config(true), "--api", "http://127.0.0.1:1234", "--gateway", gateway, "--key-file", otherKeyFile, "--kcp", "--uuid", "42");
        Assert.True(o != null, err);
        Assert.Equal(("http://127.0.0.1:1234", host, port), (o!.Endpoints!.ApiBaseUrl, o.Endpoints.GatewayHost, o.Endpoints.GatewayPort));
        Assert.Equal("fedcba9876543210", o.Endpoints.SharedKey);
        Assert.True(o.ForceKcp);
        Assert.Equal("42", o.Uuid);
    }

    [Fact]
    public void WithoutOptionsOrConfigurationTheServiceMustBeNamed()
    {
        var (o, err) = Parse(Config(false));
        Assert.Null(o);
        Assert.Equal("vctl chat: --api URL and --gateway HOST[:PORT] are required (or --embedded)", err.TrimEnd());
        // With --embedded the same empty configuration is accepted, since no outside service has
        // to be named.
        Assert.NotNull(Parse(Config(false), "--embedded").Options);
    }
}
