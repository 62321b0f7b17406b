/*
 * Runs ServiceApiClient against in-process HTTP and TLS servers and checks three things: what it
 * returns, what it sent and what it logged. A typical test starts a server with a canned status
 * and body, builds a client on its address, makes a call, then reads the recorded request and the
 * lines caught by LogScope. Bodies are sealed with the same key the client is given, so the client
 * can open them. The client writes into static state (preferences, the UserManager singleton, the
 * main-thread queue), which the constructor and Dispose reset around every test.
 */
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Network;

/// <summary>
/// The class swaps Prefs.Store and resets singletons, which are process-wide. xUnit does not run
/// tests of one collection in parallel, so other "Engine" classes cannot see or disturb that state
/// meanwhile.
/// </summary>
[Collection("Engine")]
public class ServiceApiClientTests : IDisposable
{
    /// <summary>
    /// Shared by both sides: the tests seal bodies and compute signatures with it, and Client
    /// passes it on as SharedKey. Changing it in one place only would make every sealed answer
    /// unreadable.
    /// </summary>
    private const string Key = "k3y-0123456789AB";
    private const string Md5 = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store that was active
    /// before the test replaced it.
    /// </summary>
    private readonly IPreferenceStore savedStore = Prefs.Store;

    /// <summary>
    /// An empty store and a fresh UserManager give a profile with default values. The failure tests
    /// depend on that when they expect the nickname to be "User" still.
    /// </summary>
    public ServiceApiClientTests()
    {
        Prefs.Store = new MemoryPreferenceStore();
        UserManager.ResetInstance();
        MainThreadDispatcher.Clear();
    }

    /// <summary>
    /// xUnit calls this after each test, also after a failed one. The second reset drops the
    /// UserManager that was filled during the test, and the Clear drops callbacks that were queued
    /// but not run.
    /// </summary>
    public void Dispose()
    {
        Prefs.Store = savedStore;
        UserManager.ResetInstance();
        MainThreadDispatcher.Clear();
    }

    /// <summary>
    /// The slash is added on purpose: the expected URLs contain a single slash before "api", so the
    /// client has to cope with a base URL that ends in one. An empty pin leaves the certificate to
    /// normal validation, and the timeout tests pass 200 ms instead of waiting out the default.
    /// </summary>
    private static ServiceApiClient Client(string baseUrl, int timeoutMs = 5000, string pin = "") =>
        new(new ServiceEndpoints { ApiBaseUrl = baseUrl + "/", SharedKey = Key, CertificateSha256 = pin }, timeoutMs);

    /// <summary>
    /// Produces a body in the form the client opens: compressed and encrypted with the shared key,
    /// then Base64 text.
    /// </summary>
    private static string Sealed(string json) => Convert.ToBase64String(CryptoHelper.EncryptAndCompress(json, Key));

    /// <summary>
    /// Serves two opposite checks: the signature must be in the request sent and must be absent
    /// from the log.
    /// </summary>
    private static string Sig(string text) => DeviceIdentity.CalculateSignature(text, Key);

    [Fact]
    public void InitDevicePostsTheDeviceJsonAndLogsTheOpenedAnswer()
    {
        using var server = new LocalHttpServer(_ => (200, Sealed("{\"ok\":true}")));
        using var api = Client(server.BaseUrl);
        using var log = new LogScope();
        // The non-ASCII character takes three bytes in UTF-8, so the byte count is two more than
        // the string length. A Content-Length taken from the string length would fail the check
        // below.
        const string payload = "{\"uuid\":\"1\",\"mac\":\"云\"}";
        api.SynchronousInitDevice(api.DeviceInitUrl, payload);

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/device/init", request.PathAndQuery);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(payload), request.ContentLength);
        Assert.Equal(payload, request.Body);
        Assert.Contains("[NetworkClient] HTTP Init Response: 200 OK", log.Lines);
        // The server sent Base64 text, so readable JSON in this line proves that the answer was
        // opened before it was logged.
        Assert.Contains("[NetworkClient] HTTP Init Body (Dec): {\"ok\":true}", log.Lines);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void HugeBodiesAreClippedInTheirLogLines()
    {
        // Three million characters of three UTF-8 bytes each make about 9 MB of JSON, while the
        // repetition lets it compress to a small body.
        string big = "{\"nickname\":\"" + new string('云', 3_000_000) + "\"}";
        using var server = new LocalHttpServer(r => (200, Sealed(big)));
        using var api = Client(server.BaseUrl);
        using var log = new LogScope();
        api.SynchronousInitDevice(api.DeviceInitUrl, "{}");
        Assert.NotNull(api.FetchUserConfig(Md5, null));
        // Clipping may touch the log text only; the value applied to the profile must still come
        // from the whole body.
        Assert.Equal("云云云", UserManager.Instance.Nickname[..3]);
        Assert.Contains(log.Lines, l => l.StartsWith("[NetworkClient] User Config Body (Dec): {\"nickname\"", StringComparison.Ordinal));
        // The limit is a multiple of MaxChars rather than MaxChars itself, which leaves room for
        // the prefix in front of the clipped body.
        Assert.Equal(0, log.Lines.Count(l => l.Length > 3 * LogText.MaxChars));
    }

    /// <summary>
    /// The two rows fail at different stages: the 500 is rejected by its status, while the 200 gets
    /// as far as decoding and fails there. Each must give exactly one warning and no exception.
    /// </summary>
    [Theory]
    [InlineData(500, "oops", "[NetworkClient] HTTP Init Error (non-fatal): ")]
    [InlineData(200, "%%% not base64", "[NetworkClient] Failed to decrypt Init Resp: ")]
    public void InitDeviceFailuresAreWarnings(int status, string body, string warning)
    {
        using var server = new LocalHttpServer(_ => (status, body));
        using var api = Client(server.BaseUrl);
        using var log = new LogScope();
        api.SynchronousInitDevice(api.DeviceInitUrl, "{}");
        Assert.StartsWith(warning, Assert.Single(log.Warnings));
    }

    [Fact]
    public void InitDeviceWithNoServerIsAWarning()
    {
        // Nothing listens on this port, so the connection itself fails. The warning has the same
        // prefix as for an error status.
        using var api = Client("http://127.0.0.1:" + LocalHttpServer.FreePort());
        using var log = new LogScope();
        api.SynchronousInitDevice(api.DeviceInitUrl, "{}");
        Assert.StartsWith("[NetworkClient] HTTP Init Error (non-fatal): ", Assert.Single(log.Warnings));
    }

    [Fact]
    public void UserConfigIsReadSignedOverlaidAndApplied()
    {
        using var server = new LocalHttpServer(r => (200,
            Sealed("{\"nickname\":\"阿云\",\"tts_voice\":\"v1\",\"memory_enabled\":true,\"firmware\":{\"v\":2}}")));
        using var api = Client(server.BaseUrl);
        using var log = new LogScope();
        // Shares the key tts_voice with the server's answer, so the test can tell which side wins,
        // and adds one key of its own.
        var local = JsonRead.ParseObject("{\"tts_voice\":\"local\",\"extra\":1}");
        var map = api.FetchUserConfig(Md5, local);

        Assert.NotNull(map);
        // Local values win but keep the server's position: tts_voice is replaced in place and
        // extra is appended. Four remote keys plus one new one give the "5 items" in the log line
        // below.
        Assert.Equal("{\"nickname\":\"阿云\",\"tts_voice\":\"local\",\"memory_enabled\":true,\"firmware\":{\"v\":2},\"extra\":1}", CompactJson.Serialize(map));
        var request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        // Here the signature is computed over the MD5 value alone.
        Assert.Equal($"/api/user-config/{Md5}?sig={Sig(Md5)}", request.PathAndQuery);
        Assert.Equal("阿云", UserManager.Instance.Nickname);
        // The profile receives the merged map, not the raw answer, hence "local" rather than "v1".
        Assert.Equal("local", UserManager.Instance.TtsVoice);
        Assert.True(UserManager.Instance.MemoryEnabled);
        Assert.Contains($"[NetworkClient] URL: {server.BaseUrl}/api/user-config/{Md5}?sig=", log.Lines);
        Assert.Contains("[NetworkClient] User Config Response: 200", log.Lines);
        Assert.Contains("[NetworkClient] User Config Loaded: 5 items (local overlay=True)", log.Lines);
        Assert.Contains("[NetworkClient] Firmware update found: {\"v\":2}", log.Lines);
        // The logged URL stops right after "sig=", and no other line may contain the signature
        // either.
        Assert.All(log.Lines, line => Assert.DoesNotContain(Sig(Md5), line));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Each row is a status, a body and the start of the expected warning; a null warning means the
    /// call must fail silently. Only 200 counts as success, so a 201 with a readable body is
    /// refused. The last three rows decrypt properly but do not give a JSON object, which returns
    /// null without a warning.
    /// </summary>
    public static TheoryData<int, string, string?> ConfigFailures => new()
    {
        { 404, "", "[NetworkClient] Fetch Config Failed: 404" },
        { 201, Sealed("{\"a\":1}"), "[NetworkClient] Fetch Config Failed: 201" },
        { 200, "!!not base64!!", "[NetworkClient] Decrypt User Config Error: " },
        { 200, Convert.ToBase64String(new byte[40]), "[NetworkClient] Failed to decrypt user config" },
        { 200, "", "[NetworkClient] Failed to decrypt user config" },
        { 200, Sealed("[1,2,3]"), null },
        { 200, Sealed("not json at all"), null },
        { 200, Sealed(new string('[', 200) + new string(']', 200)), null },
    };

    [Theory, MemberData(nameof(ConfigFailures))]
    public void UserConfigFailuresReturnNothing(int status, string body, string? warning)
    {
        using var server = new LocalHttpServer(_ => (status, body));
        using var api = Client(server.BaseUrl);
        using var log = new LogScope();
        Assert.Null(api.FetchUserConfig(Md5, null));
        if (warning == null) Assert.Empty(log.Warnings);
        else Assert.StartsWith(warning, Assert.Single(log.Warnings));
        // A failed fetch must leave the profile alone, so the nickname keeps its default.
        Assert.Equal("User", UserManager.Instance.Nickname);
    }

    [Fact]
    public void UserConfigTimeoutIsNonFatal()
    {
        // A null answer makes the server hold back its response, so the call ends through the
        // client's 200 ms timeout.
        using var server = new LocalHttpServer(_ => null);
        using var api = Client(server.BaseUrl, timeoutMs: 200);
        using var log = new LogScope();
        Assert.Null(api.FetchUserConfig(Md5, null));
        var warning = Assert.Single(log.Warnings);
        Assert.StartsWith("[NetworkClient] Fetch User Config Error (non-fatal): ", warning);
        Assert.DoesNotContain(Sig(Md5), warning);
    }

    /// <summary>
    /// A null expectation stands for the built-in fallback list. Sealed and plain JSON are both
    /// accepted, with leading spaces and with the list nested or at the top level. An empty list
    /// counts as no answer and also gives the fallback.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"data\":{\"extracted_memory\":{\"suggestions\":[\"一\",\"二\"]}}}", "一|二")]
    [InlineData(false, "  {\"suggestions\":[\"plain\"]}", "plain")]
    [InlineData(true, "{\"suggestions\":[]}", null)]
    [InlineData(false, "garbage", null)]
    [InlineData(false, "", null)]
    public void SuggestionsComeSealedOrPlainElseFallback(bool seal, string body, string? expected)
    {
        using var server = new LocalHttpServer(_ => (200, seal ? Sealed(body) : body));
        using var api = Client(server.BaseUrl);
        using var log = new LogScope();
        var list = api.ReadUserSuggestions("12345", Md5);
        Assert.Equal(expected ?? string.Join("|", AndroidConversationLogic.FallbackSuggestions), string.Join("|", list));
        var request = Assert.Single(server.Requests);
        // Unlike the user config request, this one signs the user id; the MD5 value travels as a
        // separate parameter.
        Assert.Equal($"/api/user-memory/12345?md5={Md5}&sig={Sig("12345")}", request.PathAndQuery);
        Assert.Contains($"[NetworkClient] Fetch suggestions {server.BaseUrl}/api/user-memory/12345?md5={Md5}&sig=", log.Lines);
        Assert.All(log.Lines, line => Assert.DoesNotContain(Sig("12345"), line));
    }

    [Fact]
    public void SuggestionsFallBackOnErrorStatusAndTimeout()
    {
        var fallback = string.Join("|", AndroidConversationLogic.FallbackSuggestions);
        // The body is valid and holds a suggestion, so getting the fallback shows that the status
        // is checked before the body is used.
        using (var server = new LocalHttpServer(_ => (500, Sealed("{\"suggestions\":[\"x\"]}"))))
        using (var api = Client(server.BaseUrl))
            Assert.Equal(fallback, string.Join("|", api.ReadUserSuggestions("1", Md5)));

        using (var server = new LocalHttpServer(_ => null))
        using (var api = Client(server.BaseUrl, timeoutMs: 200))
        using (var log = new LogScope())
        {
            Assert.Equal(fallback, string.Join("|", api.ReadUserSuggestions("1", Md5)));
            Assert.StartsWith("[NetworkClient] fetchUserSuggestions: ", Assert.Single(log.Warnings));
        }
    }

    [Fact]
    public void SuggestionsAreDeliveredOnTheMainThreadWithTalkIdMinusOne()
    {
        using var server = new LocalHttpServer(_ => (200, Sealed("{\"suggestions\":[\"s\"]}")));
        using var api = Client(server.BaseUrl);
        var received = new List<(List<string> List, int TalkId)>();
        api.FetchUserSuggestions("1", Md5, (list, talkId) => received.Add((list, talkId)));
        ServiceApiClient.EnqueueFallbackSuggestions((list, talkId) => received.Add((list, talkId)));
        // A null callback queues nothing, which is why RunPending counts two actions and not
        // three.
        ServiceApiClient.EnqueueFallbackSuggestions(null);
        // Both results are waiting in the queue at this point; callbacks run only when the
        // dispatcher is pumped.
        Assert.Empty(received);
        Assert.Equal(2, MainThreadDispatcher.RunPending());
        Assert.Equal(new[] { "s" }, received[0].List);
        Assert.Equal(-1, received[0].TalkId);
        Assert.Equal(AndroidConversationLogic.FallbackSuggestions, received[1].List);
        // Emptying the delivered list must not touch the shared one, so each receiver has to be
        // given a copy.
        received[1].List.Clear();
        Assert.Equal(3, AndroidConversationLogic.FallbackSuggestions.Count);
    }

    [Fact]
    public void APinnedSelfSignedCertificateIsTheOnlyOneAccepted()
    {
        using var server = new LocalTlsServer(Sealed("{\"nickname\":\"pinned\"}"));
        // Writes the hash as colon-separated pairs, such as "AB:CD", to show that the separators
        // are ignored when the pin is compared.
        using (var pinned = Client(server.BaseUrl, pin: string.Join(":", server.Sha256.Chunk(2).Select(c => new string(c)))))
            Assert.Equal("pinned", pinned.FetchUserConfig(Md5, null)?.Get("nickname"));

        // Opened after the successful call, so the count at the end covers the three refusals
        // alone.
        using var log = new LogScope();
        using (var unpinned = Client(server.BaseUrl))
            Assert.Null(unpinned.FetchUserConfig(Md5, null));
        // This pin has the right length and valid hex digits but belongs to another certificate;
        // the next one is not a hash at all. Both must be refused.
        using (var wrongPin = Client(server.BaseUrl, pin: new string('A', 64)))
            Assert.Null(wrongPin.FetchUserConfig(Md5, null));
        using (var badPin = Client(server.BaseUrl, pin: "not-a-thumbprint"))
            Assert.Null(badPin.FetchUserConfig(Md5, null));
        Assert.Equal(3, log.Warnings.Count(w => w.StartsWith("[NetworkClient] Fetch User Config Error (non-fatal): ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AMissingBaseUrlIsAWarningNotAnException()
    {
        // The helper appends its slash, so the client gets "/" as base URL, which names no host.
        // Each of the three calls below must turn that into one warning and its usual empty or
        // fallback result.
        using var api = Client("");
        using var log = new LogScope();
        Assert.Null(api.FetchUserConfig(Md5, null));
        Assert.Equal(3, api.ReadUserSuggestions("1", Md5).Count);
        api.SynchronousInitDevice(api.DeviceInitUrl, "{}");
        Assert.Equal(3, log.Warnings.Count);
    }
}
