/*
 * Checks how UserManager loads, defaults, derives and saves the user profile through the static
 * Prefs store. Each test gets a fresh in-memory store and a reset singleton; it seeds raw
 * preference keys, constructs a UserManager, which loads at once, and then compares properties
 * with stored keys. The store counts flushes, so tests can tell a plain load from one that had to
 * persist a new id.
 */
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Core;

/// <summary>
/// Prefs.Store and the UserManager singleton are process-wide, so these tests share a collection
/// with the other engine tests; xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection("Engine")]
public class UserManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the previous store
    /// before it is swapped out.
    /// </summary>
    private readonly IPreferenceStore savedStore = Prefs.Store;
    private readonly FlushCountingStore store = new();

    public UserManagerTests()
    {
        Prefs.Store = store;
        // Reset drops an instance loaded from another store; the next use of Instance then loads
        // from the one just installed.
        UserManager.ResetInstance();
    }

    public void Dispose()
    {
        Prefs.Store = savedStore;
        UserManager.ResetInstance();
    }

    [Fact]
    public void FreshInstallGetsDefaultsAndAStableRandomId()
    {
        var user = new UserManager();
        Assert.True(UserManager.IsNumeric(user.DeviceUuid));
        Assert.InRange(long.Parse(user.DeviceUuid), 1, 2147483646);
        Assert.Equal(user.DeviceUuid, Prefs.GetString("device_uuid"));
        // Generating the id flushes once. The second UserManager below finds that id stored, keeps
        // it and leaves the count at 1.
        Assert.Equal(1, store.Flushes);
        Assert.Equal("User", user.Nickname);
        Assert.Equal("yunduo.WAV", user.TtsVoice);
        Assert.Equal("yunduo.WAV", user.VoiceId);
        Assert.Equal("云朵", user.WakeWord);
        Assert.Equal("", user.Prompt);
        Assert.Equal("", user.LlmModel);
        // The flags are joined with ||, so the assertion fails if even one of them defaults to
        // true.
        Assert.False(user.IsLoggedIn || user.MemoryEnabled || user.SpeakerLockEnabled || user.WakeWordEnabled || user.WakeWordUserSet || user.IsRealtimeMode);
        Assert.Equal("02:00:00:00:00:00", user.Md5Mac);

        var again = new UserManager();
        Assert.Equal(user.DeviceUuid, again.DeviceUuid);
        Assert.Equal(1, store.Flushes);
    }

    [Fact]
    public void AProfileFileWrittenWithOtherTypesKeepsItsIdAndFlags()
    {
        string dir = Directory.CreateTempSubdirectory("profile-").FullName;
        try
        {
            string path = Path.Combine(dir, "preferences.json");
            // The id is a JSON number and the flag a JSON boolean, not the string and int that
            // UserManager uses. The unknown key must survive Save with its text unchanged.
            File.WriteAllText(path, """{"device_uuid": 424242, "memory_enabled": true, "nickname": "小明", "future_key": {"a": [1, 2.5]}}""");
            Prefs.Store = new JsonFilePreferenceStore(path);
            var user = new UserManager();
            Assert.Equal("424242", user.DeviceUuid);
            Assert.True(user.MemoryEnabled);
            Assert.Equal("小明", user.Nickname);
            user.Save();
            var reloaded = new JsonFilePreferenceStore(path);
            Assert.Equal("424242", reloaded.GetString("device_uuid"));
            Assert.Contains("\"future_key\": {\"a\": [1, 2.5]}", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void LoadLogsTheOutcome()
    {
        Prefs.SetString("device_uuid", "777");
        Prefs.SetString("tts_voice", "v.wav");
        // The scope has to be open before the constructor runs, because loading is what writes the
        // line. With no login the login part stays blank.
        using var log = new Network.LogScope();
        _ = new UserManager();
        Assert.Contains("[UserManager] Loaded: login= uuid=777 voice=v.wav", log.Lines);
    }

    /// <summary>
    /// A numeric stored id is kept, even a negative one such as -17. Otherwise a logged-out user's
    /// id 4242 is adopted, while x9 and also the numeric 123456 are passed over for a random id,
    /// marked here by a null expectation. When logged in, the id is derived from the user id: 4242
    /// gives 386069898.
    /// </summary>
    [Theory]
    [InlineData("abc", "4242", 0, "4242")]
    [InlineData("", "4242", 0, "4242")]
    [InlineData("abc", "123456", 0, null)]
    [InlineData("abc", "x9", 0, null)]
    [InlineData(" 42", "", 0, null)]
    [InlineData("-17", "4242", 0, "-17")]
    [InlineData("9000", "4242", 0, "9000")]
    [InlineData("abc", "4242", 1, "386069898")]
    public void StoredIdsAreKeptReplacedOrDerived(string storedUuid, string storedUserId, int loggedIn, string? expected)
    {
        Prefs.SetString("device_uuid", storedUuid);
        Prefs.SetString("user_id", storedUserId);
        Prefs.SetInt("is_logged_in", loggedIn);
        var user = new UserManager();
        if (expected != null) Assert.Equal(expected, user.DeviceUuid);
        else
        {
            Assert.NotEqual(storedUserId, user.DeviceUuid);
            Assert.InRange(long.Parse(user.DeviceUuid), 1, 2147483646);
        }
        // Whichever path chose the id, it must also have been written back to the store.
        Assert.Equal(user.DeviceUuid, Prefs.GetString("device_uuid"));
    }

    [Fact]
    public void APhoneNumberWinsOnEveryCallWhenLoggedIn()
    {
        Prefs.SetInt("is_logged_in", 1);
        Prefs.SetString("user_id", "u-1");
        Prefs.SetString("phone_number", "13800138000");
        Prefs.SetString("device_uuid", "555");
        var user = new UserManager();
        // The phone number takes priority over both the user id and the valid stored id 555, while
        // Md5Mac still comes from the user id.
        Assert.Equal("1300105848", user.DeviceUuid);
        Assert.Equal("u-1", user.Md5Mac);
        // Assigning another id does not stick: GetOrGenerateDeviceId derives it from the phone
        // number again.
        user.DeviceUuid = "999";
        Assert.Equal("1300105848", user.GetOrGenerateDeviceId());
    }

    [Fact]
    public void LoggedInWithoutAnyIdentityKeepsTheStoredId()
    {
        Prefs.SetInt("is_logged_in", 1);
        Prefs.SetString("device_uuid", "555");
        var user = new UserManager();
        Assert.Equal("555", user.DeviceUuid);
        Assert.Equal("02:00:00:00:00:00", user.Md5Mac);
        // The seeded id is usable, so nothing is generated and no flush happens; setting keys does
        // not flush by itself.
        Assert.Equal(0, store.Flushes);
    }

    [Fact]
    public void NotLoggedInIgnoresTheStoredUserIdForTheMac()
    {
        Prefs.SetString("user_id", "someone");
        var user = new UserManager();
        Assert.Equal("", user.LoginUserId);
        Assert.Equal("02:00:00:00:00:00", user.Md5Mac);
    }

    /// <summary>
    /// Null means the key is absent, which differs from empty for tts_voice: absent falls back to
    /// voice_id, but empty goes straight to the default. So with voice_id v.wav, absent gives v.wav
    /// and empty gives yunduo.WAV. A blank voice_id takes whatever voice tts_voice resolved to.
    /// </summary>
    [Theory]
    [InlineData(null, "v.wav", "v.wav", "v.wav")]
    [InlineData(null, null, "yunduo.WAV", "yunduo.WAV")]
    [InlineData("t.wav", "", "t.wav", "t.wav")]
    [InlineData("", "", "yunduo.WAV", "yunduo.WAV")]
    [InlineData("", "v.wav", "yunduo.WAV", "v.wav")]
    [InlineData("t.wav", "v.wav", "t.wav", "v.wav")]
    public void VoiceFallbacks(string? ttsVoice, string? voiceId, string expectedTts, string expectedVoiceId)
    {
        if (ttsVoice != null) Prefs.SetString("tts_voice", ttsVoice);
        if (voiceId != null) Prefs.SetString("voice_id", voiceId);
        var user = new UserManager();
        Assert.Equal(expectedTts, user.TtsVoice);
        Assert.Equal(expectedVoiceId, user.VoiceId);
    }

    [Theory]
    [InlineData("  hey 云  ", true, "hey 云")]
    [InlineData("   ", false, "云朵")]
    [InlineData("", true, "云朵")]
    public void SetWakeWordSettingsTrimsAndDefaults(string phrase, bool enabled, string stored)
    {
        var user = new UserManager();
        user.SetWakeWordSettings(enabled, phrase);
        Assert.Equal(stored, user.WakeWord);
        Assert.Equal(stored, Prefs.GetString("wake_word"));
        Assert.Equal(enabled ? 1 : 0, Prefs.GetInt("wake_word_enabled"));
        // The user-set mark is stored even when the call disables the wake word or falls back to
        // the default phrase.
        Assert.Equal(1, Prefs.GetInt("wake_word_user_set"));
        Assert.True(new UserManager().WakeWordUserSet);
    }

    [Fact]
    public void BlankStoredWakeWordLoadsAsDefault()
    {
        Prefs.SetString("wake_word", " \t");
        Assert.Equal("云朵", new UserManager().WakeWord);
    }

    [Fact]
    public void SaveWritesEveryKeyAndReloadsTheSame()
    {
        // TtsVoice is blank and WakeWord is padded on purpose: Save must store the VoiceId in
        // place of the former and trim the latter.
        var user = new UserManager
        {
            Nickname = "阿明", Prompt = "p", LlmModel = "m", TtsVoice = "", VoiceId = "v.wav", MemoryEnabled = true,
            SpeakerLockEnabled = true, WakeWordEnabled = true, WakeWord = "  小云 ", IsRealtimeMode = true, SessionId = "s",
        };
        // Taken after construction, since generating the device id has already flushed once; Save
        // may add just one more.
        int flushes = store.Flushes;
        user.Save();
        Assert.Equal(flushes + 1, store.Flushes);
        Assert.Equal("v.wav", Prefs.GetString("tts_voice"));
        Assert.Equal("小云", Prefs.GetString("wake_word"));
        Assert.Equal("", Prefs.GetString("user_id"));
        // A blank user id is still written as a key, whereas these two keys must stay absent.
        Assert.False(Prefs.HasKey("phone_number"));
        Assert.False(Prefs.HasKey("transport_mode"));

        var back = new UserManager();
        Assert.Equal(("阿明", "p", "m", "v.wav", "v.wav", "小云", "s"), (back.Nickname, back.Prompt, back.LlmModel, back.TtsVoice, back.VoiceId, back.WakeWord, back.SessionId));
        Assert.True(back.MemoryEnabled && back.SpeakerLockEnabled && back.WakeWordEnabled && back.IsRealtimeMode);
        Assert.Equal(user.DeviceUuid, back.DeviceUuid);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void OnlyOneCountsAsTrue(int stored)
    {
        // Flags are stored as ints and compared with exactly 1, so other non-zero values read as
        // false.
        Prefs.SetInt("memory_enabled", stored);
        Prefs.SetInt("is_logged_in", stored);
        var user = new UserManager();
        Assert.False(user.MemoryEnabled);
        Assert.False(user.IsLoggedIn);
    }

    [Fact]
    public void InstanceIsCreatedOnceAndLoadsOnFirstUse()
    {
        Prefs.SetString("nickname", "first");
        var a = UserManager.Instance;
        // Changed after the first use of Instance, so a reload on later access would show up as
        // "second".
        Prefs.SetString("nickname", "second");
        Assert.Same(a, UserManager.Instance);
        Assert.Equal("first", UserManager.Instance.Nickname);
    }

    /// <summary>
    /// The bounds are those of a long: its minimum passes, and one above its maximum fails. A
    /// leading sign is accepted, but spaces, decimal points and exponents are not.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("-9223372036854775808", true)]
    [InlineData("9223372036854775808", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1.0", false)]
    [InlineData(" 1", false)]
    [InlineData("1e3", false)]
    [InlineData("+5", true)]
    public void IsNumericMeansASigned64BitInteger(string? s, bool expected) => Assert.Equal(expected, UserManager.IsNumeric(s));

    [Fact]
    public void RandomIdsStayInRange()
    {
        // The upper bound is int.MaxValue - 1. The generator is random, so repeated draws only
        // make an out-of-range result likely to show.
        for (int i = 0; i < 1000; i++) Assert.InRange(long.Parse(UserManager.RandomDeviceUuid()), 1, 2147483646);
    }

    [Fact]
    public void StableIdOfTheLoginIdWhenThereIsNoPhone()
    {
        Prefs.SetInt("is_logged_in", 1);
        Prefs.SetString("user_id", "4242");
        Assert.Equal(AndroidConversationLogic.GenerateStableId("4242"), new UserManager().DeviceUuid);
    }

    private sealed class FlushCountingStore : MemoryPreferenceStore
    {
        public int Flushes { get; private set; }
        /// <summary>
        /// Only counts; values set through Prefs are readable without a flush, so the tests need
        /// nothing more from Save.
        /// </summary>
        public override void Save() => Flushes++;
    }
}
