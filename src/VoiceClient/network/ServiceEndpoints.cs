namespace VoiceClient.Network;

/// <summary>
/// Where the voice service lives and the two values shared with it. Set once at start-up from the
/// deployment's configuration; nothing here is a built-in value. The key and salt are secrets:
/// <see cref="ToString"/> leaves them out and nothing in this assembly logs them.
/// </summary>
public sealed class ServiceEndpoints
{
    public const int DefaultGatewayPort = 8888;

    /// <summary>HTTPS origin of the service's API, e.g. "https://host"; no trailing path.</summary>
    public string ApiBaseUrl { get; init; } = "";
    public string GatewayHost { get; init; } = "";
    public int GatewayPort { get; init; } = DefaultGatewayPort;
    /// <summary>16 ASCII characters: the AES-128-GCM key of sealed payloads and the signature key.</summary>
    public string SharedKey { get; init; } = "";
    /// <summary>9 ASCII characters appended to the device digest input.</summary>
    public string DigestSalt { get; init; } = "";
    /// <summary>
    /// Optional SHA-256 thumbprint (hex, any case, colons or spaces allowed) of the one server
    /// certificate to accept, for a service with a self-signed certificate. Empty: normal validation.
    /// </summary>
    public string CertificateSha256 { get; init; } = "";

    private static ServiceEndpoints current = new();

    /// <summary>The endpoints of this run; set by the host at start-up (and by tests).</summary>
    public static ServiceEndpoints Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public ServiceEndpoints With(string? apiBaseUrl = null, string? gatewayHost = null, int? gatewayPort = null,
        string? sharedKey = null, string? digestSalt = null, string? certificateSha256 = null) => new()
    {
        ApiBaseUrl = apiBaseUrl ?? ApiBaseUrl,
        GatewayHost = gatewayHost ?? GatewayHost,
        GatewayPort = gatewayPort ?? GatewayPort,
        SharedKey = sharedKey ?? SharedKey,
        DigestSalt = digestSalt ?? DigestSalt,
        CertificateSha256 = certificateSha256 ?? CertificateSha256,
    };

    public override string ToString() =>
        $"api={ApiBaseUrl} gateway={GatewayHost}:{GatewayPort} key={(SharedKey.Length > 0 ? "set" : "unset")} salt={(DigestSalt.Length > 0 ? "set" : "unset")}";
}
