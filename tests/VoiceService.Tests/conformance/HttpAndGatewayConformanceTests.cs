/*
 * Calls a running service over HTTP and the UDP gateway with the tests' own WireCodec, WireHttp
 * and WireClient, varying what a client may spell differently: hex case, JSON escaping, extra
 * members, content type and header values. SettingsLifecycle follows one user from registration
 * through reading and saving settings to clearing memory, so its steps build on each other. The
 * other tests cover refused signatures and gateway lookups, including one with a damaged checksum.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace VoiceService.Tests.Conformance;

/// <summary>The HTTP API and the gateway as an independently written client calls them, in the forms it may pick.</summary>
[Collection("Engine")]
public class HttpAndGatewayConformanceTests
{
    [Theory]
    // name, upper-case signature hex, upper-case digest hex, escaped JSON with extra members, content type
    [InlineData("documented", false, false, false, "application/json")]
    [InlineData("upper-case signature", true, false, false, "application/json; charset=utf-8")]
    [InlineData("upper-case digest", false, true, false, "application/json")]
    [InlineData("escaped json, extra members", false, false, true, "application/json;charset=UTF-8")]
    public async Task SettingsLifecycle(string form, bool upperSig, bool upperDigest, bool unusualJson, string contentType)
    {
        await using var rs = await RunningService.StartAsync();
        var s = rs.Server;
        using var http = new WireHttp(s.ApiBaseUrl);
        string uuid = Random.Shared.Next(1000, int.MaxValue).ToString();
        string md5 = WireCodec.Digest(uuid, WireCodec.NoLoginMac, s.DigestSalt, upperDigest);
        // The signature is made over the digest exactly as spelled, so the same digest in other
        // letter case needs a signature of its own. The memory endpoint further down takes one
        // made over the uuid instead.
        string sig = WireCodec.Sign(md5, s.SharedKey, upperSig);
        string uuidSig = WireCodec.Sign(uuid, s.SharedKey, upperSig);

        // Device registration: the answer is Base64 of a sealed payload.
        var device = WireCodec.DeviceJson(uuid, md5, wantAudp: true);
        if (unusualJson)
        {
            // Same device, but with the members in another order, the uuid as a number instead of
            // a string, and extra members such as "ver" and a non-ASCII model name.
            device = new JsonObject { ["language"] = "zh-CN", ["ver"] = "1", ["uuid"] = long.Parse(uuid), ["md5"] = md5, ["mac"] = WireCodec.NoLoginMac, ["product"] = WireCodec.Product, ["want_audp"] = true, ["model"] = "测试机" };
        }
        var init = await http.PostAsync("/api/device/init", WireCodec.Json(device, unusualJson), contentType);
        // Assert.True with a message is used so that a failure names the form under test.
        Assert.True(init.Status == HttpStatusCode.OK, form + ": device init " + init.Status);
        Assert.NotNull(JsonNode.Parse(WireCodec.OpenBase64(init.Body, s.SharedKey)) as JsonObject);

        // User configuration, sealed and for the web.
        var sealedAnswer = await http.GetAsync("/api/user-config/" + md5 + "?sig=" + sig);
        Assert.True(sealedAnswer.Status == HttpStatusCode.OK, form + ": user config " + sealedAnswer.Status);
        var config = JsonNode.Parse(WireCodec.OpenBase64(sealedAnswer.Body, s.SharedKey))!.AsObject();
        Assert.NotEmpty(config["llm_options"]!.AsArray());
        Assert.NotEmpty(config["tts_options"]!.AsArray());
        var web = await http.GetAsync("/api/user-config/" + md5 + "?sig=" + sig + "&client=web");
        Assert.Equal(HttpStatusCode.OK, web.Status);
        Assert.NotNull(WireHttp.ParseBody(web.Body, s.SharedKey)["tts_options"]);

        // User memory: suggestions where the client looks for them (none yet is fine: the client falls back).
        var memory = await http.GetAsync("/api/user-memory/" + uuid + "?md5=" + md5 + "&sig=" + uuidSig);
        Assert.Equal(HttpStatusCode.OK, memory.Status);
        var mem = WireHttp.ParseBody(memory.Body, s.SharedKey);
        // Tries the places from the most deeply nested outwards. For {"data":{"suggestions":[]}}
        // the first two lookups give null, so the data object itself is taken and its empty array
        // passes.
        var extracted = mem["data"]?["extracted_memory"] ?? mem["extracted_memory"] ?? mem["data"] ?? mem;
        Assert.True(extracted["suggestions"] is JsonArray, "a suggestions array");

        // Save: this service requires the signature on save as well.
        string settings = WireCodec.Json(new JsonObject { ["nickname"] = "小红", ["memory_enabled"] = true, ["tts_voice"] = "xiaobai.WAV" }, unusualJson);
        // The same body is sent without a signature first: it must be refused with an empty
        // answer, and the signed request after it shows that the signature made the difference.
        var unsigned = await http.PostAsync("/api/user-config/" + md5, settings, "application/json; charset=utf-8");
        Assert.Equal(HttpStatusCode.Forbidden, unsigned.Status);
        Assert.Equal("", unsigned.Body);
        var saved = await http.PostAsync("/api/user-config/" + md5 + "?sig=" + sig, settings, "application/json; charset=utf-8");
        Assert.True((int)saved.Status is >= 200 and < 300, form + ": save " + saved.Status);
        // Reads the settings back with a new request, so the values come from what the service
        // kept and not from the answer to the save.
        var after = WireHttp.ParseBody((await http.GetAsync("/api/user-config/" + md5 + "?sig=" + sig + "&client=web")).Body, s.SharedKey);
        Assert.Equal("小红", after["nickname"]!.GetValue<string>());
        Assert.Equal("xiaobai.WAV", after["tts_voice"]!.GetValue<string>());
        // The same user whatever the case of the digest's hex digits.
        string other = upperDigest ? md5.ToLowerInvariant() : md5.ToUpperInvariant();
        var otherCase = await http.GetAsync("/api/user-config/" + other + "?sig=" + WireCodec.Sign(other, s.SharedKey));
        Assert.Equal(HttpStatusCode.OK, otherCase.Status);
        Assert.Equal("小红", JsonNode.Parse(WireCodec.OpenBase64(otherCase.Body, s.SharedKey))!["nickname"]!.GetValue<string>());

        // Clear memory.
        string clearBody = WireCodec.Json(new JsonObject { ["userId"] = md5 });
        // Signed with the right key but over another text, so the service must compare the
        // signature with the userId in the body, not merely accept one made with its key.
        Assert.Equal(HttpStatusCode.Forbidden, (await http.PostAsync("/api/clear_memory?sig=" + WireCodec.Sign(md5 + "x", s.SharedKey), clearBody, contentType)).Status);
        var cleared = await http.PostAsync("/api/clear_memory?sig=" + sig, clearBody, "application/json; charset=utf-8");
        Assert.True((int)cleared.Status is >= 200 and < 300, form + ": clear " + cleared.Status);
    }

    /// <summary>
    /// {bad} signs the digest with a different key. The last row has a signature that is valid for
    /// the digest, but this endpoint wants one over the uuid, so it must be refused as well.
    /// </summary>
    [Theory]
    [InlineData("/api/user-config/{md5}?sig={bad}")]
    [InlineData("/api/user-config/{md5}")]
    [InlineData("/api/user-config/{md5}?sig={bad}&client=web")]
    [InlineData("/api/user-memory/{uuid}?md5={md5}&sig={bad}")]
    [InlineData("/api/user-memory/{uuid}?md5={md5}&sig={md5sig}")]
    public async Task WrongOrMissingSignatureGets403WithoutDetail(string template)
    {
        await using var rs = await RunningService.StartAsync();
        var s = rs.Server;
        using var http = new WireHttp(s.ApiBaseUrl);
        string uuid = "24680";
        string md5 = WireCodec.Digest(uuid, WireCodec.NoLoginMac, s.DigestSalt);
        // The closing brace is part of each placeholder, so replacing {md5} first leaves {md5sig}
        // untouched.
        string path = template.Replace("{md5}", md5).Replace("{uuid}", uuid)
            .Replace("{bad}", WireCodec.Sign(md5, "0123456789abcdef")).Replace("{md5sig}", WireCodec.Sign(md5, s.SharedKey));
        var r = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.Forbidden, r.Status);
        Assert.Equal("", r.Body);
    }

    [Theory]
    // command, sequence, version, bytes after the CRC, want_audp, non-ASCII escaped
    [InlineData(2, 1, 1, 0, true, false)]
    [InlineData(2, 1, 1, 0, false, false)]
    [InlineData(7, 123456, 2, 3, true, true)]
    [InlineData(2, -5, 1, 0, true, true)]
    public async Task GatewayAnswersEveryWellFormedRequest(int command, int seq, int version, int trailing, bool wantAudp, bool escaped)
    {
        await using var rs = await RunningService.StartAsync();
        var s = rs.Server;
        string uuid = "135790";
        var device = WireCodec.DeviceJson(uuid, WireCodec.Digest(uuid, WireCodec.NoLoginMac, s.DigestSalt), wantAudp);
        device["note"] = "中文";
        byte[] frame = WireCodec.GatewayFrame(WireCodec.Json(device, escaped), (ushort)command, seq, (ushort)version);
        // Resize adds zero bytes behind the checksum; a request with such a tail must still be
        // answered. With trailing 0 the frame stays as it is.
        Array.Resize(ref frame, frame.Length + trailing);

        var sessions = new HashSet<string>();
        for (int i = 0; i < 2; i++)
        {
            // The identical frame goes out twice, so a reply that reused the first session would
            // leave one entry in the set.
            string? text = WireClient.GatewayExchange(s, frame);
            Assert.NotNull(text);
            var data = JsonNode.Parse(text!)!["data"]!.AsObject();
            Assert.Equal("127.0.0.1", data["ip"]!.GetValue<string>());
            Assert.Equal(s.KcpPort, data["port"]!.GetValue<int>());
            Assert.Equal(s.AudpPort, data["audp_port"]!.GetValue<int>());
            Assert.Equal(wantAudp ? "audp" : "kcp", data["proto"]!.GetValue<string>());
            sessions.Add(data["session"]!.GetValue<string>());
        }
        Assert.Equal(2, sessions.Count); // a fresh session per lookup

        byte[] badCrc = WireCodec.GatewayFrame(WireCodec.Json(device));
        // This frame is built anew without a tail, so its last byte belongs to the checksum and
        // one flipped bit makes it wrong.
        badCrc[^1] ^= 0x01;
        // Null means that no answer came. One try with a short wait is enough, as silence is the
        // expected result.
        Assert.Null(WireClient.GatewayExchange(s, badCrc, tries: 1, waitMs: 300));
    }
}
