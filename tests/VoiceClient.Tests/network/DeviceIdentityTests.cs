/*
 * Pins the values that identify a device to the service: the salted MD5 digest, the truncated HMAC
 * signature, the device JSON, the stable numeric id and the suggestion texts read from a memory
 * response. Most tests compare exact strings, so a change in field order, letter case or encoding
 * fails here. Preferences live in the static Prefs.Store, which the constructor replaces with an
 * in-memory store and Dispose restores, so each test case starts without a saved transport mode.
 */
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Network;

[Collection("Engine")]
public class DeviceIdentityTests : IDisposable
{
    private const string Salt = "saltsalt9";
    private const string Key = "k3y-0123456789AB";
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the previous store
    /// before it is replaced.
    /// </summary>
    private readonly IPreferenceStore savedStore = Prefs.Store;

    public DeviceIdentityTests() => Prefs.Store = new MemoryPreferenceStore();

    public void Dispose() => Prefs.Store = savedStore;

    // Expected values computed independently (Python hashlib / hmac).
    [Theory]
    [InlineData("12345", "02:00:00:00:00:00", "2c3df7a707200216f41a7270233a316f")]
    public void DigestIsMd5OfUuidMacProductAndSalt(string uuid, string mac, string expected)
    {
        Assert.Equal(expected, AndroidConversationLogic.DeviceMd5(uuid, mac, "Android_cn", Salt));
        // Changing only the mac argument must change the digest.
        Assert.NotEqual(expected, AndroidConversationLogic.DeviceMd5(uuid, "user-7", "Android_cn", Salt));
        Assert.Matches("^[0-9a-f]{32}$", AndroidConversationLogic.DeviceMd5("", "", "", ""));
    }

    [Fact]
    public void GetCalculatedMd5LogsItsInputsButNeverTheSalt()
    {
        using var log = new LogScope();
        string digest = DeviceIdentity.GetCalculatedMd5("12345", "02:00:00:00:00:00", Salt);
        Assert.Equal("2c3df7a707200216f41a7270233a316f", digest);
        // The whole list is compared, so any additional line, such as one containing the salt,
        // would fail the test. The input line also shows uuid, mac and product joined without
        // separators.
        Assert.Equal(new[]
        {
            "[NetworkClient] MD5 Input: 1234502:00:00:00:00:00Android_cn",
            "[NetworkClient] MD5 Result: 2c3df7a707200216f41a7270233a316f",
        }, log.Lines);
    }

    /// <summary>
    /// Sixteen hex digits are the text form of 8 bytes, a quarter of the 32 bytes HMAC-SHA256
    /// yields.
    /// </summary>
    [Theory]
    [InlineData("abcdef", "fe1138b79d3381dd")]
    public void SignatureIsTruncatedHmacSha256(string text, string expected)
    {
        Assert.Equal(expected, DeviceIdentity.CalculateSignature(text, Key));
        Assert.Matches("^[0-9a-f]{16}$", DeviceIdentity.CalculateSignature("云朵", Key));
    }

    [Fact]
    public void DefaultOverloadsUseTheConfiguredSecrets()
    {
        var saved = ServiceEndpoints.Current;
        try
        {
            ServiceEndpoints.Current = new ServiceEndpoints { SharedKey = Key, DigestSalt = Salt };
            // These are the results the explicit overloads give for the same key and salt, which
            // proves that the defaults read them from ServiceEndpoints.Current.
            Assert.Equal("fe1138b79d3381dd", DeviceIdentity.SignMd5("abcdef"));
            Assert.Equal("2c3df7a707200216f41a7270233a316f", DeviceIdentity.ComputeDeviceMd5("12345", "02:00:00:00:00:00"));
            // An endpoints object may end up in a log or message, so its text form must not carry
            // either secret.
            Assert.DoesNotContain(Key, ServiceEndpoints.Current.ToString());
            Assert.DoesNotContain(Salt, ServiceEndpoints.Current.ToString());
        }
        finally { ServiceEndpoints.Current = saved; }
    }

    /// <summary>
    /// With no mode stored the result equals that of "udp"; choosing "kcp" drops the want_audp
    /// field altogether instead of setting it to 0. The comparison is on raw text, so property
    /// order matters too.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"uuid\":\"1\",\"md5\":\"d\",\"mac\":\"m\",\"product\":\"Android_cn\",\"ver\":1,\"language\":\"zh-CN\",\"want_audp\":1}")]
    [InlineData("udp", "{\"uuid\":\"1\",\"md5\":\"d\",\"mac\":\"m\",\"product\":\"Android_cn\",\"ver\":1,\"language\":\"zh-CN\",\"want_audp\":1}")]
    [InlineData("kcp", "{\"uuid\":\"1\",\"md5\":\"d\",\"mac\":\"m\",\"product\":\"Android_cn\",\"ver\":1,\"language\":\"zh-CN\"}")]
    public void DeviceJsonFollowsTheTransportPreference(string? mode, string expected)
    {
        if (mode != null) TransportPreference.SetMode(mode);
        Assert.Equal(expected, DeviceIdentity.BuildDeviceJson("1", "m", "d"));
    }

    [Theory]
    [InlineData("", "1")]
    [InlineData("13800138000", "1300105848")]
    [InlineData("abc", "1260847259")]
    [InlineData("user@example.com", "802695100")]
    [InlineData("云朵😀", "1306368493")]
    public void StableIdsMatchTheHash(string input, string expected)
    {
        Assert.Equal(expected, AndroidConversationLogic.GenerateStableId(input));
        // Ids stay positive and below int.MaxValue; the previous assertion ties the parsed literal
        // to the actual output.
        Assert.InRange(int.Parse(expected), 1, 2147483646);
    }

    /// <summary>
    /// Null and empty logins both fall back to the same fixed address, so the digest always has a
    /// mac part.
    /// </summary>
    [Theory]
    [InlineData(null, "02:00:00:00:00:00")]
    [InlineData("", "02:00:00:00:00:00")]
    [InlineData("u1", "u1")]
    public void Md5MacUsesTheLoginIdWhenThereIsOne(string? login, string expected) =>
        Assert.Equal(expected, AndroidConversationLogic.Md5Mac(login));

    /// <summary>
    /// An object under "data" takes over the search: its extracted_memory list beats a top-level
    /// list, and if it has no suggestions the top level is not tried, giving null. A "data" that is
    /// not an object is ignored. Within a list, empty and null entries are dropped and the number 3
    /// becomes "3"; a list left with nothing counts as null, as does malformed JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"suggestions\":[\"a\",\"b\"]}", "a|b")]
    [InlineData("{\"data\":{\"suggestions\":[\"a\"]}}", "a")]
    [InlineData("{\"extracted_memory\":{\"suggestions\":[\"m\"]}}", "m")]
    [InlineData("{\"data\":{\"extracted_memory\":{\"suggestions\":[\"dm\"]}},\"suggestions\":[\"top\"]}", "dm")]
    [InlineData("{\"suggestions\":[\"\",null,3,\"x\"]}", "3|x")]
    [InlineData("{\"suggestions\":[\"\",null]}", null)]
    [InlineData("{\"suggestions\":\"a\"}", null)]
    [InlineData("{\"data\":\"x\",\"suggestions\":[\"top\"]}", "top")]
    [InlineData("{\"data\":{\"other\":1},\"suggestions\":[\"top\"]}", null)]
    [InlineData("[\"a\"]", null)]
    [InlineData("not json", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void SuggestionsAreFoundAtEachLevel(string? body, string? expected)
    {
        var list = AndroidConversationLogic.SuggestionsFromMemoryBody(body);
        Assert.Equal(expected, list == null ? null : string.Join("|", list));
    }

    [Fact]
    public void FallbackSuggestionsAreTheThreeTexts() =>
        Assert.Equal(new[] { "明天天气如何？", "全球AI行业有什么新动态？", "最近有什么好玩的事？" }, AndroidConversationLogic.FallbackSuggestions);
}
