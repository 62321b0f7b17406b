namespace VoiceClient.Network;

/// <summary>The real connect-worker calls: HTTPS to the service's API and the UDP gateway.</summary>
public sealed class ConnectCalls : IConnectCalls
{
    private readonly ServiceEndpoints? endpoints;
    private readonly GatewayUdpClient gateway;
    private readonly int apiTimeoutMs;

    /// <param name="endpoints">Null: <see cref="ServiceEndpoints.Current"/> at the time of each call.</param>
    /// <param name="apiTimeoutMs">Time-out of each HTTP call (tests shorten it).</param>
    public ConnectCalls(ServiceEndpoints? endpoints = null, GatewayUdpClient? gateway = null, int apiTimeoutMs = ServiceApiClient.DefaultTimeoutMs)
    {
        this.endpoints = endpoints;
        this.gateway = gateway ?? new GatewayUdpClient();
        this.apiTimeoutMs = apiTimeoutMs;
    }

    /// <summary>Told of each HTTP call that failed ("POST URL", reason), on the connect worker.</summary>
    public Action<string, string>? HttpCallFailed { get; set; }

    private ServiceApiClient Api() => new(endpoints ?? ServiceEndpoints.Current, apiTimeoutMs) { CallFailed = HttpCallFailed };

    public void InitDevice(string deviceJson)
    {
        using var api = Api();
        api.SynchronousInitDevice(api.DeviceInitUrl, deviceJson);
    }

    public SettingsMap? FetchUserConfig(string md5, SettingsMap? localConfig)
    {
        using var api = Api();
        return api.FetchUserConfig(md5, localConfig);
    }

    public List<string>? FetchUserSuggestions(string uuid, string md5)
    {
        using var api = Api();
        return api.ReadUserSuggestions(uuid, md5);
    }

    public string? GetServerInfo(string deviceJson)
    {
        var e = endpoints ?? ServiceEndpoints.Current;
        return gateway.GetServerInfo(e.GatewayHost, e.GatewayPort, deviceJson);
    }
}
