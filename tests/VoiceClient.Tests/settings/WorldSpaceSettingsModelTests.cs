/*
 * Checks what the settings panel does with its data: fetching on open, caching, saving, clearing
 * the memory and switching the transport. A LocalHttpServer plays the service and records the
 * requests, and PanelRig hosts the panel against it. Answers come in asynchronously, so tests run
 * frames until a status text appears or the panel closes, and use events to hold an answer back
 * where the order matters. Three stores are compared: the values shown by the panel, the cached
 * answer in Prefs and the profile in UserManager, which is reset before reading when the test must
 * see what was really stored.
 */
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Tests.Network;
using VoiceClient.UI;

namespace VoiceClient.Tests.Settings;

/// <summary>
/// Prefs, UserManager.Instance and the service endpoints are shared by the whole process, so these
/// tests must not run in parallel with others that use them.
/// </summary>
[Collection("Engine")]
public class WorldSpaceSettingsModelTests
{
    /// <summary>
    /// Deliberately uneven: a null prompt, flags as a number and as a string, and an empty
    /// tts_voice next to a filled tts.selected. Of the five model entries two are usable; those
    /// with an empty or missing model_name and the bare number must be skipped.
    /// </summary>
    private const string Answer = """
        {"nickname":"小云","prompt":null,"memory_enabled":1,"speaker_lock_enabled":"true","llm_model":"m2","tts_voice":"",
         "tts":{"selected":"v2"},
         "llm_options":[{"name":"Model One","model_name":"m1","price":5},{"model_name":"m2"},{"name":"bad","model_name":""},{"name":"none"},7],
         "tts_options":[{"name":"Voice A","voice":"v1"},{"name":"Voice B","voice":"v2","sample":"x.wav"}]}
        """;

    /// <summary>Answers fetches with <paramref name="fetch"/>, saves and clears with 200 unless told otherwise.</summary>
    private static LocalHttpServer Service(string fetch = Answer, int saveStatus = 200, int clearStatus = 200, ManualResetEventSlim? holdSave = null) =>
        new(r =>
        {
            // The order of the checks decides the kind of request: any GET is a fetch, then
            // clear_memory is recognised by its path, and the rest is a save. Just the save can be
            // held back, and for ten seconds at most, so a failing test cannot hang.
            if (r.Method == "GET") return (200, fetch);
            if (r.PathAndQuery.StartsWith("/api/clear_memory", StringComparison.Ordinal)) return (clearStatus, "{}");
            holdSave?.Wait(TimeSpan.FromSeconds(10));
            return (saveStatus, "{}");
        });

    private static LocalHttpServer Silent() => new(_ => null);

    /// <summary>
    /// An empty status marks the end of a successful load. A failed fetch leaves an error text
    /// instead, so tests of failures wait for that text themselves.
    /// </summary>
    private static void Fetched(PanelRig rig)
    {
        rig.Open();
        Assert.Equal("正在加载...", rig.Panel.StatusText);
        rig.WaitForStatus("");
    }

    [Fact]
    public void OpeningFetchesTheSettingsShowsThemAndCachesTheAnswer()
    {
        using var server = Service();
        using var rig = new PanelRig(server.BaseUrl);
        Fetched(rig);
        var p = rig.Panel;

        // An entry without a name is shown under its value, as "m2" is here.
        Assert.Equal(new[] { ("Model One", "m1"), ("m2", "m2") }, p.LlmOptions.Select(o => (o.name, o.value)));
        Assert.Equal(new[] { ("Voice A", "v1"), ("Voice B", "v2") }, p.VoiceOptions.Select(o => (o.name, o.value)));
        Assert.Equal(1, p.LlmIndex);
        // The voice comes from tts.selected, because the empty tts_voice counts as not given.
        Assert.Equal(1, p.VoiceIndex);
        Assert.Equal("小云", p.Nickname);
        Assert.Equal("", p.Prompt);
        Assert.True(p.MemoryOn);
        Assert.True(p.SpeakerLock);
        Assert.Equal("m2", p.LlmValueText!.Text);
        Assert.Equal("Voice B", p.VoiceValueText!.Text);

        var get = Assert.Single(server.Requests);
        Assert.StartsWith("/api/user-config/" + rig.Md5 + "?sig=", get.PathAndQuery);
        Assert.EndsWith("&client=web", get.PathAndQuery);
        // The cache holds the parsed answer written out again, not the received text, so its
        // whitespace differs from Answer.
        Assert.Equal(JsonRead.ParseObject(Answer)!.ToString(), Prefs.GetString(WorldSpaceSettings.CacheKey, ""));
    }

    /// <summary>
    /// The flat key is tried first, then the nested object, for the voice also tts.selected, and
    /// last the profile. Empty strings are passed over. A value that is given but matches no option
    /// ends the search: the index stays 0 and does not become the profile's 2.
    /// </summary>
    [Theory]
    [InlineData("""{"llm_model":"m2","tts_voice":"v2"}""", 1, 1)]
    [InlineData("""{"llm":{"model_name":"m2"},"tts":{"voice":"v2"}}""", 1, 1)]
    [InlineData("""{"llm_model":"","llm":{"model_name":"m2"},"tts":{"voice":"","selected":"v2"}}""", 1, 1)]
    [InlineData("""{}""", 2, 2)]                              // the profile's model and voice
    [InlineData("""{"llm_model":"nope","tts_voice":"nope"}""", 0, 0)] // no match: the selection stays
    public void TheSelectedModelAndVoiceFallBackInOrder(string selection, int llmIdx, int voiceIdx)
    {
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl);
        var user = UserManager.Instance;
        // The profile points at the third option, so index 2 can come from nowhere but this
        // fallback.
        user.LlmModel = "m3";
        user.TtsVoice = "v3";
        var json = JsonRead.ParseObject(selection)!;
        json["llm_options"] = Options("model_name", "m1", "m2", "m3");
        json["tts_options"] = Options("voice", "v1", "v2", "v3");
        // Applied directly, without opening the panel, so neither the cache nor a request takes
        // part.
        rig.Panel.ApplyFetched(json);
        Assert.Equal(llmIdx, rig.Panel.LlmIndex);
        Assert.Equal(voiceIdx, rig.Panel.VoiceIndex);
    }

    private static List<object?> Options(string valueKey, params string[] values) =>
        values.Select(v => (object?)new SettingsMap { ["name"] = v.ToUpperInvariant(), [valueKey] = v }).ToList();

    [Fact]
    public void AnAnswerWithoutTheFlagsSwitchesThemOffAndLeavesTheWakeWordAlone()
    {
        using var server = Service(fetch: """{"nickname":null}""");
        using var rig = new PanelRig(server.BaseUrl);
        var user = UserManager.Instance;
        user.Nickname = "老王";
        // All flags start as true, so a false afterwards must come from the answer lacking them.
        // The wake word settings are not taken from the service and keep their values.
        user.MemoryEnabled = user.SpeakerLockEnabled = user.WakeWordEnabled = true;
        user.WakeWord = "小白";
        Fetched(rig);
        Assert.Equal("", rig.Panel.Nickname);
        Assert.False(rig.Panel.MemoryOn);
        Assert.False(rig.Panel.SpeakerLock);
        Assert.True(rig.Panel.WakeOn);
        Assert.Equal("小白", rig.Panel.WakeWord);
    }

    [Fact]
    public void WithoutServiceOptionsTheStoredModelAndVoiceAreTheOnlyOptions()
    {
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl);
        var user = UserManager.Instance;
        user.LlmModel = "m1";
        user.TtsVoice = "v9";
        // A wake word of blanks counts as unset and is replaced by the default.
        user.WakeWord = "   ";
        rig.Open();

        var llm = Assert.Single(rig.Panel.LlmOptions);
        // The raw entry is built from the stored value, in the same shape as a service option but
        // without a name.
        Assert.Equal(("m1", "m1", """{"model_name":"m1"}"""), (llm.name, llm.value, llm.raw!.ToString()));
        Assert.Equal("""{"voice":"v9"}""", Assert.Single(rig.Panel.VoiceOptions).raw!.ToString());
        Assert.Equal("云朵", rig.Panel.WakeWord);
        Assert.Equal("m1", rig.Panel.LlmValueText!.Text);
        Assert.Equal("正在加载...", rig.Panel.StatusText);
    }

    /// <summary>
    /// Two options mean that the cached answer was used; one means that the panel fell back to the
    /// stored model. No frame runs after Open, so the cache must be applied within that call.
    /// </summary>
    [Theory]
    [InlineData("{not json", 1)]
    [InlineData("[1,2]", 1)]
    [InlineData(Answer, 2)]
    public void TheCacheShowsAtOnceAndAMalformedOneIsIgnored(string cache, int llmOptions)
    {
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl);
        UserManager.Instance.LlmModel = "stored";
        Prefs.SetString(WorldSpaceSettings.CacheKey, cache);
        rig.Open();
        Assert.Equal(llmOptions, rig.Panel.LlmOptions.Count);
        Assert.Empty(rig.Sink.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// A body that cannot be parsed and an HTTP error both end in the load failure status. The
    /// second text is the exception message of .NET's HttpClient. In neither case is anything
    /// written to the cache.
    /// </summary>
    [Theory]
    [InlineData(200, "garbage", "加载失败: 解析失败")]
    [InlineData(500, "", "加载失败: Response status code does not indicate success: 500 (Internal Server Error).")]
    public void AFailedFetchKeepsTheShownValuesAndReportsTheError(int status, string body, string expected)
    {
        using var server = new LocalHttpServer(_ => (status, body));
        using var rig = new PanelRig(server.BaseUrl);
        UserManager.Instance.Nickname = "老王";
        rig.Open();
        rig.WaitForStatus(expected);
        Assert.Equal("老王", rig.Panel.Nickname);
        Assert.Equal("", Prefs.GetString(WorldSpaceSettings.CacheKey, ""));
    }

    [Fact]
    public void AnAnswerToAnEarlierOpeningIsDroppedWhenThePanelWasOpenedAgain()
    {
        // The events are declared before the server so that they are disposed after it; its
        // handler may still be using them.
        using var release = new ManualResetEventSlim();
        using var arrived = new ManualResetEventSlim();
        using var answered = new ManualResetEventSlim();
        int gets = 0;
        using var server = new LocalHttpServer(r =>
        {
            if (r.Method != "GET") return (200, "{}");
            // Requests may be handled on different threads, so the counter is atomic. The first
            // GET gets the slow old answer, later ones the new one at once.
            if (Interlocked.Increment(ref gets) > 1) return (200, """{"nickname":"新的"}""");
            arrived.Set();
            release.Wait(TimeSpan.FromSeconds(10)); // the first opening's answer is slow...
            answered.Set();
            return (200, """{"nickname":"旧的"}""");
        });
        using var rig = new PanelRig(server.BaseUrl);
        rig.Open();
        // Reopening before the first request has arrived could let the second one be counted as
        // the first, which would swap the two answers.
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(10)));
        rig.Panel.Close();
        Fetched(rig); // ...the second opening's is not
        Assert.Equal("新的", rig.Panel.Nickname);

        release.Set();
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)));
        // Dropping an answer leaves no sign to wait for, so frames run for 0.3 s of real time to
        // give the late answer a chance to do damage.
        rig.Host.RunUntilReal(() => false, 0.3);
        Assert.Equal("新的", rig.Panel.Nickname);
        Assert.Equal("""{"nickname":"新的"}""", Prefs.GetString(WorldSpaceSettings.CacheKey, ""));
    }

    [Fact]
    public void AnOversizedAnswerIsShownButNotCached()
    {
        // The filler alone is as long as the limit, so the whole answer is above it. The "P" keeps
        // the JSON quote apart from the closing quotes of the raw string.
        string huge = """{"nickname":"小云","prompt":"P""" + new string('x', WorldSpaceSettings.MaxCacheChars) + "\"}";
        using var server = Service(fetch: huge);
        using var rig = new PanelRig(server.BaseUrl);
        Prefs.SetString(WorldSpaceSettings.CacheKey, """{"nickname":"earlier"}""");
        Fetched(rig);
        Assert.Equal("小云", rig.Panel.Nickname);
        // The earlier cache entry survives; it is neither cleared nor overwritten with a shortened
        // answer.
        Assert.Equal("""{"nickname":"earlier"}""", Prefs.GetString(WorldSpaceSettings.CacheKey, ""));
        Assert.Contains(rig.Sink.LinesAt(LogLevel.Warning), l => l.Contains("too large to keep"));
    }

    [Fact]
    public void AnAnswerArrivingAfterTheCloseIsDropped()
    {
        using var answered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var server = new LocalHttpServer(_ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            answered.Set();
            return (200, Answer);
        });
        using var rig = new PanelRig(server.BaseUrl);
        rig.Open();
        // The server answers after the close, since the release is set just below; the answer must
        // then change neither the cache nor the options.
        rig.Panel.Close();
        release.Set();
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)));
        rig.Host.RunUntilReal(() => false, 0.3);
        Assert.Equal("", Prefs.GetString(WorldSpaceSettings.CacheKey, ""));
        Assert.Empty(rig.Panel.LlmOptions);
    }

    [Fact]
    public void SavingSendsTheNewSelectionInOrderStoresTheProfileAndApplies()
    {
        using var server = Service();
        using var rig = new PanelRig(server.BaseUrl, withController: true);
        Fetched(rig);
        int closed = 0;
        rig.Panel.OnClosed += () => closed++;
        rig.Panel.ToggleWake();
        rig.Tap(Button(rig, "LlmNext"));          // m2 → m1, wrapping
        rig.Tap(rig.Panel.SaveButton!);
        // The save runs in the background: label and Busy are checked before the next frame, while
        // the request is still open.
        Assert.Equal("正在保存...", rig.Panel.SaveButton!.Label!.Text);
        Assert.True(rig.Panel.Busy);
        rig.WaitFor(() => !rig.Panel.IsOpen, "the panel to close");

        var post = server.Requests.Single(r => r.Method == "POST");
        Assert.StartsWith("/api/user-config/" + rig.Md5 + "?sig=", post.PathAndQuery);
        // The exact text is compared, so key order counts. Flags go out as real booleans although
        // they came as 1 and "true", the chosen options carry name and value without extras such
        // as price or sample, and the wake word is not sent.
        Assert.Equal("""{"nickname":"小云","prompt":"","memory_enabled":true,"speaker_lock_enabled":true,"llm_model":"m1","llm":{"name":"Model One","model_name":"m1"},"tts_voice":"v2","tts":{"name":"Voice B","voice":"v2"}}""", post.Body);
        Assert.Equal(WorldSpaceSettings.SavedMsg, rig.Panel.StatusText);
        Assert.Equal(1, closed);
        Assert.False(rig.Panel.Busy);
        Assert.Contains("net.ApplySavedSettings", rig.Controller!.Calls.Calls);

        // Dropping the instance forces the profile to be loaded again, so the check sees stored
        // values and not those in memory. The voice is stored under both TtsVoice and VoiceId.
        UserManager.ResetInstance();
        var user = UserManager.Instance;
        Assert.Equal(("小云", "m1", "v2", "v2", true, true, true), (user.Nickname, user.LlmModel, user.TtsVoice, user.VoiceId, user.MemoryEnabled, user.SpeakerLockEnabled, user.WakeWordEnabled));
    }

    /// <summary>
    /// Single also fails when two buttons share the name, so a tap cannot hit the wrong one
    /// unnoticed.
    /// </summary>
    private static WorldSpaceButton Button(PanelRig rig, string name) => rig.Panel.Buttons.Single(b => b.Name == name);

    [Fact]
    public void AFailedSaveKeepsThePanelOpenAndStoresOnlyTheWakeWordSettings()
    {
        using var server = Service(saveStatus: 500);
        using var rig = new PanelRig(server.BaseUrl);
        Fetched(rig);
        rig.Panel.ToggleWake();
        rig.Panel.OnSave();
        // A failed save is reported with the same prefix as a failed load.
        rig.WaitForStatus("加载失败: HTTP 500");
        Assert.True(rig.Panel.IsOpen);
        Assert.False(rig.Panel.Busy);
        Assert.Equal("保存", rig.Panel.SaveButton!.Label!.Text);
        UserManager.ResetInstance();
        // The wake word settings are local, so they are stored whatever the service answers; the
        // nickname is stored after a successful save, so the fetched one must not appear here.
        Assert.True(UserManager.Instance.WakeWordEnabled);
        Assert.NotEqual("小云", UserManager.Instance.Nickname);
    }

    [Theory]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    public void ASaveAnsweredWithARedirectIsAFailureNotASuccess(int status)
    {
        // A captive portal or a moved service: following the redirect turns the save into a GET of a page
        // that answers 200, and nothing was saved.
        using var server = new LocalHttpServer(r =>
            r.Method == "POST" ? (status, "") : r.PathAndQuery.StartsWith("/landing", StringComparison.Ordinal) ? (200, "<html>ok</html>") : (200, Answer))
        {
            Location = r => r.Method == "POST" ? "/landing" : null,
        };
        using var rig = new PanelRig(server.BaseUrl);
        Fetched(rig);
        rig.Panel.OnSave();
        rig.WaitForStatus("加载失败: HTTP " + status);
        Assert.True(rig.Panel.IsOpen);
        // The landing page would answer 200, so a request to it would mean that the redirect had
        // been followed.
        Assert.DoesNotContain(server.Requests, r => r.PathAndQuery.StartsWith("/landing", StringComparison.Ordinal));
        UserManager.ResetInstance();
        Assert.NotEqual("小云", UserManager.Instance.Nickname);
    }

    [Fact]
    public void ASecondSaveWhileTheFirstIsInFlightIsIgnored()
    {
        // Keeps the first save open until OnSave has been called twice; without the hold the first
        // might finish early and the second would be a legitimate new save.
        using var hold = new ManualResetEventSlim();
        using var server = Service(holdSave: hold);
        using var rig = new PanelRig(server.BaseUrl);
        Fetched(rig);
        rig.Panel.OnSave();
        rig.Panel.OnSave();
        hold.Set();
        rig.WaitFor(() => !rig.Panel.IsOpen, "the save");
        Assert.Single(server.Requests, r => r.Method == "POST");
    }

    [Theory]
    [InlineData(200, "记忆已清除")]
    [InlineData(500, "清除记忆失败: HTTP 500")]
    public void ClearingMemoryNeedsASecondPressWithinThreeSeconds(int status, string result)
    {
        using var server = Service(clearStatus: status);
        using var rig = new PanelRig(server.BaseUrl);
        Fetched(rig);
        var clear = rig.Panel.ClearButton!;

        rig.Tap(clear);
        Assert.Equal(WorldSpaceSettings.ConfirmClearMsg, rig.Panel.StatusText);
        Assert.Equal("确定", clear.Label!.Text);
        // Just past the three seconds the confirmation lapses by itself, the label returns and
        // nothing has been sent.
        rig.Host.RunFor(3.1);
        Assert.False(rig.Panel.ConfirmingClear);
        Assert.Equal("清除记忆", clear.Label.Text);
        Assert.DoesNotContain(server.Requests, r => r.Method == "POST");

        // This press counts as a first one again, and the next, 2.5 s later, is still in time and
        // sends the request. The label and Busy return to normal on success and on failure alike.
        rig.Tap(clear);
        rig.Host.RunFor(2.5);
        rig.Tap(clear);
        Assert.True(rig.Panel.Busy);
        rig.WaitForStatus(result);
        Assert.False(rig.Panel.Busy);
        Assert.Equal("清除记忆", clear.Label.Text);
        var post = server.Requests.Single(r => r.Method == "POST");
        // The service is given the same digest that addresses the settings, not a plain user id.
        Assert.Equal("{\"userId\":\"" + rig.Md5 + "\"}", post.Body);
    }

    [Fact]
    public void SwitchingTheTransportStoresItReconnectsAndSendsNothing()
    {
        using var server = Service();
        using var rig = new PanelRig(server.BaseUrl, withController: true);
        Fetched(rig);
        var button = rig.Panel.TransportButton!;
        Assert.Equal("UDP", button.Label!.Text);

        rig.Tap(button);
        Assert.Equal("kcp", Prefs.GetString(TransportPreference.Key, ""));
        Assert.Equal(("KCP", WorldSpaceButton.Orange), (button.Label.Text, button.BaseColor));
        Assert.Equal("已切换 KCP，正在重连", rig.Panel.StatusText);
        // Storing the preference is not enough: the controller must be told once to apply it,
        // which brings the reconnect.
        Assert.Single(rig.Controller!.Calls.Calls, c => c == "net.ApplyTransportPreference()");

        rig.Tap(button);
        Assert.Equal(("udp", "UDP", WorldSpaceButton.Blue), (Prefs.GetString(TransportPreference.Key, ""), button.Label.Text, button.BaseColor));
        Assert.Equal("已切换 UDP，正在重连", rig.Panel.StatusText);
        // The one request is the fetch at opening; the transport is a local setting and both
        // switches leave the service alone.
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// A logged-in user's id takes the place of the device address in the digest. The expected
    /// value comes from the same digest function, so what is checked is the choice of inputs, with
    /// 4242 as the id supplied by the controller.
    /// </summary>
    [Theory]
    [InlineData(false, "", "02:00:00:00:00:00")]
    [InlineData(true, "user-7", "user-7")]
    public void TheServiceKeyIsTheDigestOfTheControllersIdAndTheLogin(bool loggedIn, string login, string mac)
    {
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl, withController: true);
        var user = UserManager.Instance;
        user.IsLoggedIn = loggedIn;
        user.LoginUserId = login;
        Assert.Equal(DeviceIdentity.GetCalculatedMd5("4242", mac, PanelRig.Salt), WorldSpaceSettings.ConfigId());
    }
}
