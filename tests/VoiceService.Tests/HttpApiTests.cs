/*
 * Each test starts a RunningService of its own and calls it over real HTTP, so routing,
 * signatures, sealing and storage are exercised together. Identity derives the device digest and
 * its signature from the running server's salt and key, which is why URLs are built only after the
 * start. Open undoes the sealing of an answer so that its JSON can be checked. The two theories
 * take rows with {md5} and {sig} placeholders, filled in once the server is up. Tests that restart
 * the service read rs.Server again afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using VoiceClient.Network;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>The HTTP API as the client calls it: signatures, sealed and plain answers, settings in SQLite, memory.</summary>
public class HttpApiTests
{
    private const string Uuid = "12345";
    private const string Mac = "02:00:00:00:00:00";

    /// <summary>
    /// The digest depends on the server's salt and the signature is made over that digest with the
    /// server's key, so neither can be a constant or be computed before the service runs.
    /// </summary>
    private static (string Md5, string Sig) Identity(VoiceServer s)
    {
        string md5 = AndroidConversationLogic.DeviceMd5(Uuid, Mac, DeviceIdentity.Product, s.DigestSalt);
        return (md5, DeviceIdentity.CalculateSignature(md5, s.SharedKey));
    }

    /// <summary>
    /// StringContent would label the text as text/plain, so the header is replaced.
    /// MediaTypeHeaderValue.Parse is used because it accepts parameters such as charset together
    /// with the type.
    /// </summary>
    private static StringContent Json(string text, string type = "application/json; charset=utf-8")
    {
        var c = new StringContent(text, Encoding.UTF8);
        c.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        return c;
    }

    /// <summary>
    /// The body is opened with the shared key first and parsed second. An answer that is JSON but
    /// not an object becomes null here and fails at the caller's first index.
    /// </summary>
    private static JsonObject Open(VoiceServer s, string body) => (JsonNode.Parse(CryptoHelper.OpenBase64(body, s.SharedKey)) as JsonObject)!;

    [Fact]
    public async Task DeviceInitAnswersSealed()
    {
        await using var rs = await RunningService.StartAsync();
        using var http = new HttpClient();
        var (md5, _) = Identity(rs.Server);
        var r = await http.PostAsync(rs.Server.ApiBaseUrl + "/api/device/init", Json(DeviceIdentity.BuildDeviceJson(Uuid, Mac, md5, true)));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var answer = Open(rs.Server, await r.Content.ReadAsStringAsync());
        // The HTTP status alone does not show success: the sealed answer has its own code, where 0
        // is expected.
        Assert.Equal(0, answer["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task UserConfigCarriesOptionsAndDefaultsSealedOrPlain()
    {
        await using var rs = await RunningService.StartAsync();
        using var http = new HttpClient();
        var (md5, sig) = Identity(rs.Server);
        string url = rs.Server.ApiBaseUrl + "/api/user-config/" + md5 + "?sig=" + sig;
        var sealedConfig = Open(rs.Server, await http.GetStringAsync(url));
        // With client=web the same signed URL is answered in plain JSON, so this body is parsed
        // without Open.
        var plain = (JsonNode.Parse(await http.GetStringAsync(url + "&client=web")) as JsonObject)!;
        foreach (var config in new[] { sealedConfig, plain })
        {
            var llm = config["llm_options"]!.AsArray();
            var tts = config["tts_options"]!.AsArray();
            // Assert.All passes on an empty list, so this line is what requires at least one
            // model.
            Assert.NotEmpty(llm);
            Assert.All(llm, o => Assert.False(string.IsNullOrEmpty(o!["model_name"]!.GetValue<string>())));
            Assert.All(tts, o => Assert.False(string.IsNullOrEmpty(o!["voice"]!.GetValue<string>())));
            // Nothing was saved for this device, so the voice and the memory switch must come from
            // the defaults.
            Assert.Equal(SettingsCatalog.DefaultVoice, config["tts_voice"]!.GetValue<string>());
            Assert.False(config["memory_enabled"]!.GetValue<bool>());
        }
    }

    /// <summary>
    /// The rows cover an absent signature, a wrong one and a right one with a character appended,
    /// which a comparison of the prefix alone would let through. In the second user-memory row
    /// {sig} is valid, but for the digest: that path needs a signature over the user id 12345, so
    /// it is refused too.
    /// </summary>
    public static TheoryData<string, string> Unsigned => new()
    {
        { "GET", "/api/user-config/{md5}" },
        { "GET", "/api/user-config/{md5}?sig=0000000000000000" },
        { "GET", "/api/user-config/{md5}?sig={sig}x" },
        { "POST", "/api/user-config/{md5}" },
        { "POST", "/api/user-config/{md5}?sig=0123456789abcdef" },
        { "GET", "/api/user-memory/12345?md5={md5}" },
        { "GET", "/api/user-memory/12345?md5={md5}&sig={sig}" },
        { "POST", "/api/clear_memory" },
        { "POST", "/api/clear_memory?sig=0123456789abcdef" },
    };

    [Theory]
    [MemberData(nameof(Unsigned))]
    public async Task MissingOrWrongSignatureIsForbiddenWithoutDetail(string method, string path)
    {
        await using var rs = await RunningService.StartAsync();
        using var http = new HttpClient();
        var (md5, sig) = Identity(rs.Server);
        string url = rs.Server.ApiBaseUrl + path.Replace("{md5}", md5).Replace("{sig}", sig);
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        // The bodies are well-formed JSON, so that the signature is the reason for the refusal and
        // not a body that cannot be read.
        if (method == "POST") request.Content = Json(path.Contains("clear") ? "{\"userId\":\"" + md5 + "\"}" : "{\"nickname\":\"x\"}");
        var r = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        // The empty body keeps the caller from learning whether the signature was missing or
        // wrong.
        Assert.Equal("", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task SavedSettingsSurviveARestart()
    {
        await using var rs = await RunningService.StartAsync();
        var (md5, sig) = Identity(rs.Server);
        using var http = new HttpClient();
        // The empty llm_options is deliberate: a client may send the list back, and the check at
        // the end shows that this does not wipe the options the server offers.
        var save = new JsonObject { ["nickname"] = "小明", ["prompt"] = "你叫小雨，说话活泼", ["memory_enabled"] = true, ["tts_voice"] = "xiaobai.WAV", ["llm_options"] = new JsonArray() };
        var r = await http.PostAsync(rs.Server.ApiBaseUrl + "/api/user-config/" + md5 + "?sig=" + sig, Json(save.ToJsonString()));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        await rs.RestartAsync();
        // The address is read again from rs.Server, but md5 and sig are those from before the
        // restart. The request therefore succeeds only if the shared key is still the same.
        var config = Open(rs.Server, await http.GetStringAsync(rs.Server.ApiBaseUrl + "/api/user-config/" + md5 + "?sig=" + sig));
        Assert.Equal("小明", config["nickname"]!.GetValue<string>());
        Assert.Equal("你叫小雨，说话活泼", config["prompt"]!.GetValue<string>());
        Assert.True(config["memory_enabled"]!.GetValue<bool>());
        Assert.Equal("xiaobai.WAV", config["tts_voice"]!.GetValue<string>());
        Assert.NotEmpty(config["llm_options"]!.AsArray());
    }

    [Fact]
    public async Task MemoryYieldsSuggestionsOnlyWhenEnabledAndCanBeCleared()
    {
        await using var rs = await RunningService.StartAsync();
        var s = rs.Server;
        using var http = new HttpClient();
        using var client = new TestClient(s, true, Uuid);
        // Here the signature is made over the user id in the path, while the digest travels as a
        // query value. The config and clear_memory calls below need the other signature, made over
        // the digest.
        string memoryUrl = s.ApiBaseUrl + "/api/user-memory/" + Uuid + "?md5=" + client.Md5 + "&sig=" + DeviceIdentity.CalculateSignature(Uuid, s.SharedKey);
        // GetStringAsync throws on an error status, so a refused request fails the test instead of
        // passing for an empty memory. A null from the parser counts as no suggestions.
        async Task<List<string>> Suggestions()
        {
            var body = await http.GetStringAsync(memoryUrl);
            return AndroidConversationLogic.SuggestionsFromMemoryBody(CryptoHelper.OpenBase64(body, s.SharedKey)) ?? new List<string>();
        }

        string sig = DeviceIdentity.CalculateSignature(client.Md5, s.SharedKey);
        // Memory is off by default, so it has to be switched on before the client speaks, or there
        // would be nothing to suggest.
        await http.PostAsync(s.ApiBaseUrl + "/api/user-config/" + client.Md5 + "?sig=" + sig, Json("{\"memory_enabled\":true}"));
        client.Open();
        client.Say(51, "我喜欢爬山");
        // The suggestions are fetched once, without polling, so the sentence must be in memory by
        // the time this wait returns.
        client.WaitReply(51);
        var list = await Suggestions();
        Assert.Contains(list, x => x.Contains("我喜欢爬山"));

        // The memory is cleared under the digest but was read under the user id, so this also
        // shows that both names lead to the same memory.
        var clear = await http.PostAsync(s.ApiBaseUrl + "/api/clear_memory?sig=" + sig, Json("{\"userId\":\"" + client.Md5 + "\"}"));
        Assert.Equal(HttpStatusCode.OK, clear.StatusCode);
        Assert.Empty(await Suggestions());
    }

    /// <summary>
    /// The bodies "text/plain" and "huge" are markers that the test turns into real content, and
    /// null sends no body. The nested arrays take 206 bytes, far below the 4096 allowed, so they
    /// are refused for their depth and not their size. Uri collapses the dot segments before
    /// sending, so that row requests /etc/passwd, for which there is no route.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode> BadRequests => new()
    {
        { "POST", "/api/device/init", "{not json", HttpStatusCode.BadRequest },
        { "POST", "/api/device/init", "[1,2,3]", HttpStatusCode.BadRequest },
        { "POST", "/api/device/init", "{\"uuid\":\"1\"}", HttpStatusCode.BadRequest },
        { "POST", "/api/device/init", "text/plain", HttpStatusCode.UnsupportedMediaType },
        { "POST", "/api/device/init", "huge", HttpStatusCode.RequestEntityTooLarge },
        { "GET", "/api/device/init", null, HttpStatusCode.MethodNotAllowed },
        { "GET", "/api/nothing-here", null, HttpStatusCode.NotFound },
        { "GET", "/api/user-config/../../etc/passwd?sig=1", null, HttpStatusCode.NotFound },
        { "POST", "/api/user-config/{md5}?sig={sig}", "{\"a\":" + new string('[', 100) + new string(']', 100) + "}", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadRequestsAreRefusedAndTheServiceGoesOn(string method, string path, string? body, HttpStatusCode expected)
    {
        // The limit is lowered so that the "huge" body of about 100,000 bytes exceeds it while the
        // other bodies stay well below.
        await using var rs = await RunningService.StartAsync(o => o.MaxHttpBodyBytes = 4096);
        using var http = new HttpClient();
        var (md5, sig) = Identity(rs.Server);
        var request = new HttpRequestMessage(new HttpMethod(method), rs.Server.ApiBaseUrl + path.Replace("{md5}", md5).Replace("{sig}", sig));
        if (body == "text/plain") request.Content = Json("{}", "text/plain");
        else if (body == "huge") request.Content = Json("{\"x\":\"" + new string('a', 100_000) + "\"}");
        else if (body != null) request.Content = Json(body);
        var r = await http.SendAsync(request);
        Assert.Equal(expected, r.StatusCode);
        // A valid signed request after the bad one shows that the refusal did no lasting harm to
        // the service.
        var ok = await http.GetAsync(rs.Server.ApiBaseUrl + "/api/user-config/" + md5 + "?sig=" + sig);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    [Fact]
    public async Task InjectedStatusAndSilenceReachTheClient()
    {
        await using var rs = await RunningService.StartAsync(o => o.Faults.HttpStatus = 503);
        // The short timeout ends the wait when the server stays silent. HttpClient reports its own
        // timeout as TaskCanceledException, the type expected below.
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) };
        var (md5, sig) = Identity(rs.Server);
        string url = rs.Server.ApiBaseUrl + "/api/user-config/" + md5 + "?sig=" + sig;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(url)).StatusCode);
        // The faults are changed on the running server. The injected status is set back to 0
        // first, so that only the silence is left to act on the next request.
        rs.Server.Faults.HttpStatus = 0;
        rs.Server.Faults.HttpNoAnswer = true;
        await Assert.ThrowsAsync<TaskCanceledException>(() => http.GetAsync(url));
        rs.Server.Faults.HttpNoAnswer = false;
        // The same URL and client get a normal answer again, so neither fault outlives its switch.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url)).StatusCode);
    }

    [Fact]
    public async Task HttpsCertificateIsKeptAndCanBePinned()
    {
        await using var rs = await RunningService.StartAsync(o => o.UseHttps = true);
        string? first = rs.Server.CertificateSha256;
        Assert.StartsWith("https://", rs.Server.ApiBaseUrl);
        string? seen = null;
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, _) =>
            {
                // The callback replaces the usual chain check: the connection is accepted only if
                // the SHA-256 hash equals the one the server reports. GetCertHashString gives
                // upper-case hex and the comparison is exact, so CertificateSha256 has to use the
                // same form.
                seen = cert!.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256);
                return seen == first;
            },
        };
        using var http = new HttpClient(handler);
        // The path does not exist on purpose: a 404 can only arrive once the handshake has passed
        // the pin check.
        var r = await http.GetAsync(rs.Server.ApiBaseUrl + "/api/none");
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        Assert.Equal(first, seen);

        // A client that has pinned the hash must still connect after a restart, so the certificate
        // has to be kept and not made anew.
        await rs.RestartAsync(o => o.UseHttps = true);
        Assert.Equal(first, rs.Server.CertificateSha256);
    }
}
