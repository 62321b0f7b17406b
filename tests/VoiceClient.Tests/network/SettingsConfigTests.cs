/*
 * Covers how settings are read, merged and stored. The first class tests conversion and map
 * merging on plain values, where results depend on the arguments alone. The second tests code that
 * works through Prefs and UserManager, so it puts a CountingStore in place for each test and
 * restores the old store afterwards. Counting the saves shows that a change is flushed once and
 * that a call without data flushes nothing.
 */
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Network;

public class SettingsConfigTests
{
    /// <summary>
    /// Columns are the value, the fallback and the expected result. Numbers are true unless zero or
    /// as close to it as 1e-10. Strings count only as true, false, 1 or 0, in any letter case and
    /// without trimming, so " 1" gives the fallback. Types that are not recognised, such as short
    /// or a map, give the fallback too; the "yes" rows show this with both fallback values.
    /// </summary>
    public static TheoryData<object?, bool, bool> Coercions => new()
    {
        { null, true, true },
        { true, false, true },
        { false, true, false },
        { 1L, false, true },
        { 0L, true, false },
        { -3, false, true },
        { 0, true, false },
        { 0.0, true, false },
        { 1e-10, true, false },
        { 0.5, false, true },
        { -2.0f, false, true },
        { "TRUE", false, true },
        { "False", true, false },
        { "1", false, true },
        { "0", true, false },
        { "yes", true, true },
        { "yes", false, false },
        { " 1", false, false },
        { (short)1, false, false },
        { new SettingsMap(), true, true },
    };

    [Theory, MemberData(nameof(Coercions))]
    public void CoerceBoolFollowsTheTable(object? value, bool fallback, bool expected) =>
        Assert.Equal(expected, SettingsConfig.CoerceBool(value, fallback));

    [Fact]
    public void ReadBoolFallsBackForMissingMapsKeysAndNulls()
    {
        // A key holding null is treated like a missing key: both give the fallback, and so does a
        // null map.
        var map = JsonRead.ParseObject("{\"a\":1,\"b\":null,\"c\":\"false\"}");
        Assert.True(SettingsConfig.ReadBool(map, "a", false));
        Assert.True(SettingsConfig.ReadBool(map, "b", true));
        Assert.True(SettingsConfig.ReadBool(map, "missing", true));
        Assert.False(SettingsConfig.ReadBool(map, "c", true));
        Assert.True(SettingsConfig.ReadBool(null, "a", true));
    }

    [Fact]
    public void OverlayKeepsPositionsAndAppendsNewKeys()
    {
        var dest = JsonRead.ParseObject("{\"a\":1,\"b\":2,\"c\":3}")!;
        // The shared key b changes value but stays second, while the new key d goes to the end
        // although it comes first in the source.
        SettingsConfig.Overlay(dest, JsonRead.ParseObject("{\"d\":4,\"b\":\"two\"}"));
        Assert.Equal("{\"a\":1,\"b\":\"two\",\"c\":3,\"d\":4}", CompactJson.Serialize(dest));
        // A null on either side changes nothing. Laying a map onto itself must also work, although
        // source and target are then the same collection.
        SettingsConfig.Overlay(dest, null);
        SettingsConfig.Overlay(null, dest);
        SettingsConfig.Overlay(dest, dest);
        Assert.Equal(4, dest.Count);
    }

    [Fact]
    public void MergeHelloBuildsANewMapFromRemoteThenLocal()
    {
        var remote = JsonRead.ParseObject("{\"nickname\":\"A\",\"voice\":\"v1\"}")!;
        var local = JsonRead.ParseObject("{\"voice\":\"v2\",\"memory_enabled\":true}")!;
        var merged = SettingsConfig.MergeHello(remote, local);
        Assert.Equal("{\"nickname\":\"A\",\"voice\":\"v2\",\"memory_enabled\":true}", CompactJson.Serialize(merged));
        // The merge must leave its inputs alone, so remote still holds "v1" after local has won in
        // the result.
        Assert.Equal("v1", remote["voice"]);
        // Two nulls give an empty map rather than null, so callers need no null check.
        Assert.Empty(SettingsConfig.MergeHello(null, null));
    }
}

/// <summary>
/// Shares the collection because it replaces the static Prefs.Store and resets the UserManager
/// singleton.
/// </summary>
[Collection("Engine")]
public class PreferenceBackedSettingsTests : IDisposable
{
    private readonly IPreferenceStore savedStore = Prefs.Store;
    private readonly CountingStore store = new();

    public PreferenceBackedSettingsTests()
    {
        // Installed before the reset, so that a UserManager created afterwards works on the
        // counting store.
        Prefs.Store = store;
        UserManager.ResetInstance();
    }

    public void Dispose()
    {
        Prefs.Store = savedStore;
        UserManager.ResetInstance();
    }

    /// <summary>
    /// The comparison is case-sensitive: "KCP" still prefers UDP. A null row stores nothing and so
    /// tests a fresh install.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("udp", true)]
    [InlineData("kcp", false)]
    [InlineData("KCP", true)]
    [InlineData("", true)]
    public void PrefersUdpUnlessExactlyKcp(string? stored, bool expected)
    {
        if (stored != null) Prefs.SetString(TransportPreference.Key, stored);
        Assert.Equal(expected, TransportPreference.PrefersUdp);
    }

    /// <summary>
    /// Whatever is not exactly "kcp" is stored as "udp", including null and "audp", so the store
    /// only ever receives one of two values from here.
    /// </summary>
    [Theory]
    [InlineData("kcp", "kcp")]
    [InlineData("KCP", "udp")]
    [InlineData("udp", "udp")]
    [InlineData("audp", "udp")]
    [InlineData(null, "udp")]
    public void SetModeStoresAndFlushes(string? mode, string stored)
    {
        int saves = store.Saves;
        TransportPreference.SetMode(mode);
        Assert.Equal(stored, Prefs.GetString(TransportPreference.Key));
        Assert.Equal(saves + 1, store.Saves);
    }

    [Fact]
    public void RemoteConfigIsLaidOntoTheProfileAndSaved()
    {
        var user = UserManager.Instance;
        // Taken after the UserManager exists, so a save made while creating it would not be
        // counted.
        int saves = store.Saves;
        // Holds competing sources on purpose: tts_voice must beat voice_id, and llm_model must
        // beat the nested model_name. The two flags also arrive as a number and as a string.
        SettingsConfig.ApplyRemoteConfigToUser(JsonRead.ParseObject(
            "{\"nickname\":\"小明\",\"prompt\":\"be brief\",\"llm_model\":\"m1\",\"tts_voice\":\"v.wav\",\"voice_id\":\"other\"," +
            "\"llm\":{\"model_name\":\"ignored\"},\"memory_enabled\":1,\"speaker_lock_enabled\":\"true\"}"));
        Assert.Equal("小明", user.Nickname);
        Assert.Equal("be brief", user.Prompt);
        Assert.Equal("m1", user.LlmModel);
        Assert.Equal("v.wav", user.TtsVoice);
        // Both voice properties take the winning value, so the map's own voice_id ("other") is not
        // used even here.
        Assert.Equal("v.wav", user.VoiceId);
        Assert.True(user.MemoryEnabled);
        Assert.True(user.SpeakerLockEnabled);
        // Several fields change, but the whole map costs a single flush.
        Assert.Equal(saves + 1, store.Saves);
        Assert.Equal("小明", Prefs.GetString(UserManager.KeyNickname));
        Assert.Equal(1, Prefs.GetInt(UserManager.KeyMemoryEnabled));
    }

    /// <summary>
    /// The order is tts_voice, voice_id, then voice inside tts. An empty string is passed over, so
    /// the second row ends at "c.wav". A tts that is not an object is ignored, and with no usable
    /// source the default voice stays.
    /// </summary>
    [Theory]
    [InlineData("{\"voice_id\":\"b.wav\",\"tts\":{\"voice\":\"c.wav\"}}", "b.wav")]
    [InlineData("{\"tts_voice\":\"\",\"tts\":{\"voice\":\"c.wav\"}}", "c.wav")]
    [InlineData("{\"tts\":\"c.wav\"}", "yunduo.WAV")]
    [InlineData("{\"tts_voice\":null}", "yunduo.WAV")]
    public void VoiceComesFromTheFirstNonEmptySource(string json, string voice)
    {
        SettingsConfig.ApplyRemoteConfigToUser(JsonRead.ParseObject(json));
        Assert.Equal(voice, UserManager.Instance.TtsVoice);
        Assert.Equal(voice, UserManager.Instance.VoiceId);
    }

    [Fact]
    public void ModelNameFromLlmOnlyFillsAnEmptyModel()
    {
        var user = UserManager.Instance;
        SettingsConfig.ApplyRemoteConfigToUser(JsonRead.ParseObject("{\"llm\":{\"model_name\":\"deep\"}}"));
        Assert.Equal("deep", user.LlmModel);
        // The model is already "deep", so the nested name no longer applies; it fills a gap but
        // does not overwrite.
        SettingsConfig.ApplyRemoteConfigToUser(JsonRead.ParseObject("{\"llm\":{\"model_name\":\"other\"}}"));
        Assert.Equal("deep", user.LlmModel);
    }

    [Fact]
    public void BooleansAbsentStayNullTurnsOffOddTypesAreSkipped()
    {
        var user = UserManager.Instance;
        user.MemoryEnabled = true;
        user.SpeakerLockEnabled = true;
        user.Nickname = "keep";
        // memory_enabled is absent and keeps its value, and an empty nickname is skipped. The
        // prompt array is stored as its JSON text, while llm and tts of the wrong type are
        // ignored.
        SettingsConfig.ApplyRemoteConfigToUser(JsonRead.ParseObject("{\"speaker_lock_enabled\":true,\"nickname\":\"\",\"prompt\":[1],\"llm\":5,\"tts\":[]}"));
        Assert.True(user.MemoryEnabled);
        Assert.Equal("keep", user.Nickname);
        Assert.Equal("[1]", user.Prompt);
        // Once a flag's key is present, null or an unknown word turns it off; the current value is
        // not used as the fallback.
        SettingsConfig.ApplyRemoteConfigToUser(JsonRead.ParseObject("{\"memory_enabled\":null,\"speaker_lock_enabled\":\"maybe\"}"));
        Assert.False(user.MemoryEnabled);
        Assert.False(user.SpeakerLockEnabled);
    }

    [Fact]
    public void NoMapChangesNothing()
    {
        // Creates the singleton before the count is taken, so that only saves made by the call
        // itself could change it.
        _ = UserManager.Instance;
        int saves = store.Saves;
        SettingsConfig.ApplyRemoteConfigToUser(null);
        Assert.Equal(saves, store.Saves);
    }
}

/// <summary>A memory store that counts flushes.</summary>
internal sealed class CountingStore : MemoryPreferenceStore
{
    public int Saves { get; private set; }
    /// <summary>
    /// Does no more than count, since the values already live in memory and can be read back
    /// without a flush.
    /// </summary>
    public override void Save() => Saves++;
}
