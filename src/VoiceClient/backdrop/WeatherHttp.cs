using System.Net;

namespace VoiceClient.UI;

/// <summary>
/// The weather's HTTP GETs: one shared client, a timeout per request, certificate validation on. The task
/// never faults: any failure, a status outside 2xx or an oversized body gives null.
/// </summary>
internal static class WeatherHttp
{
    /// <summary>Answers of these services are a few hundred bytes; anything huge is not one.</summary>
    public const int MaxBodyBytes = 256 * 1024;

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxBodyBytes,
    };

    public static Task<string?> GetBody(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Task.FromResult<string?>(null);
        return Get(uri, timeout);
    }

    private static async Task<string?> Get(Uri uri, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            return await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Timeouts, refused connections, unknown hosts, bad certificates, oversized bodies: all silent.
            return null;
        }
    }
}
