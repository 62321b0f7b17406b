using System.Net;
using System.Text;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>Requests in progress are bounded, whatever number of them one connection carries.</summary>
[Collection("Engine")]
public class HttpRequestBoundTests
{
    [Fact]
    public async Task RequestsOverOneHttp2ConnectionAreBoundedLikeConnections()
    {
        await using var rs = await RunningService.StartAsync(o =>
        {
            o.UseHttps = true;
            o.Limits.HttpConnections = 16;
            o.Limits.HttpConnectionsPerSource = 4;
            // The streams' own bound is not what is shown here: one connection opens more than the address may have in progress.
            o.Limits.HttpStreamsPerConnection = 100;
        });
        var s = rs.Server;
        using var http = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
            EnableMultipleHttp2Connections = false,
        })
        {
            DefaultRequestVersion = HttpVersion.Version20,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        var release = new TaskCompletionSource();
        var body = Encoding.UTF8.GetBytes("{\"uuid\":\"12345\",\"md5\":\"" + new string('a', 32) + "\",\"pad\":\"" + new string('p', 4000) + "\"}");
        var requests = Enumerable.Range(0, 10).Select(_ =>
        {
            var content = new TwoHalves(body, release.Task);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            return http.PostAsync(s.ApiBaseUrl + "/api/device/init", content);
        }).ToList();
        try
        {
            // Those over the address's share are answered at once, while the others still wait for their bodies.
            Assert.True(Poll.Until(() => requests.Count(r => r.IsCompleted) >= 6, 10_000), requests.Count(r => r.IsCompleted) + " answered");
            Assert.Equal(4, s.HttpConnections.Busy);
            release.SetResult();
            var statuses = (await Task.WhenAll(requests).WaitAsync(TimeSpan.FromSeconds(10))).Select(r => r.StatusCode).ToList();
            Assert.Equal(6, statuses.Count(c => c == HttpStatusCode.ServiceUnavailable));
            Assert.Equal(4, statuses.Count(c => c == HttpStatusCode.OK));
            Assert.True(Poll.Until(() => s.HttpConnections.Busy == 0, 5000));
        }
        finally { release.TrySetResult(); }
    }
}
