/*
 * Drives LocalWeather through real HTTP requests to a loopback server, inside a headless host
 * whose frames the tests advance by hand. One refresh asks a first location service, asks a second
 * when the first gives nothing usable, and then requests a forecast for the coordinates found.
 * Most fetch tests build a Rig, choose replies by request path, finish a fetch, and then check the
 * recorded paths together with the published city, condition, temperature and revision. A refresh
 * that succeeds on the first service costs two requests, which is how the counts of 2 and 4 arise.
 * Staleness follows the wall clock set by BackdropScope.At, while checks and retries follow host
 * frames, so tests move the two separately.
 */
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Tests.Network;
using VoiceClient.UI;

namespace VoiceClient.Tests.Backdrop;

/// <summary>Weather codes, number reading, and fetches against a loopback server (success, fall-backs, failures, age).</summary>
[Collection("Engine")]
public class LocalWeatherTests
{
    /// <summary>
    /// With these coordinates and this forecast the published result is 上海, 多云 and 18, since 18.4
    /// rounds down and code 3 reads as 多云.
    /// </summary>
    private const string Forecast18 = """{"current":{"temperature_2m":18.4,"weather_code":3}}""";
    private const string Shanghai = """{"success":true,"latitude":31.2304,"longitude":121.4737,"city":"上海"}""";

    /// <summary>
    /// Codes in the gaps between groups read as 阴: 47 lies between 45 and 48 yet is not fog, and 58
    /// and 94 fall outside their neighbours' ranges. Only 0 is clear sky, and the 少云 group has no
    /// lower limit, so -7 lands there too.
    /// </summary>
    [Theory]
    [InlineData(0, "晴")]
    [InlineData(1, "少云")]
    [InlineData(2, "少云")]
    [InlineData(-7, "少云")]
    [InlineData(3, "多云")]
    [InlineData(45, "雾")]
    [InlineData(48, "雾")]
    [InlineData(47, "阴")]
    [InlineData(51, "毛毛雨")]
    [InlineData(57, "毛毛雨")]
    [InlineData(58, "阴")]
    [InlineData(61, "雨")]
    [InlineData(67, "雨")]
    [InlineData(71, "雪")]
    [InlineData(77, "雪")]
    [InlineData(80, "阵雨")]
    [InlineData(82, "阵雨")]
    [InlineData(85, "阵雪")]
    [InlineData(86, "阵雪")]
    [InlineData(94, "阴")]
    [InlineData(95, "雷雨")]
    [InlineData(99, "雷雨")]
    public void WeatherCodesReadAsChinese(int code, string text) => Assert.Equal(text, LocalWeather.Describe(code));

    /// <summary>
    /// Text is trimmed and parsed with a sign, a dot and an exponent, so " 1.5e1 " gives 15. "12,5"
    /// gives 0 rather than 125, because a comma is not accepted as a group separator. A missing or
    /// unreadable value also gives 0, so a caller cannot tell it from a real zero by this result
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("""{"v":12.5}""", 12.5)]
    [InlineData("""{"v":-3}""", -3)]
    [InlineData("""{"v":" 1.5e1 "}""", 15)]
    [InlineData("""{"v":"+39.9"}""", 39.9)]
    [InlineData("""{"v":"12,5"}""", 0)]
    [InlineData("""{"v":"north"}""", 0)]
    [InlineData("""{"v":true}""", 0)]
    [InlineData("""{"v":null}""", 0)]
    [InlineData("""{"v":{"x":1}}""", 0)]
    [InlineData("""{"w":1}""", 0)]
    public void NumbersAreReadFromAnyJsonValue(string json, double expected) =>
        Assert.Equal(expected, LocalWeather.Num(JsonNode.Parse(json) as JsonObject, "v"), 9);

    /// <summary>
    /// Coordinates are rounded to four decimals and trailing zeros are dropped, so -33.868819
    /// becomes -33.8688 and 151.0 becomes 151. A comma decimal would corrupt the query, hence the
    /// exact match on the dot.
    /// </summary>
    [Theory]
    [InlineData(31.2304, 121.4737, "latitude=31.2304&longitude=121.4737")]
    [InlineData(39.9, 116.4, "latitude=39.9&longitude=116.4")]
    [InlineData(-33.868819, 151.0, "latitude=-33.8688&longitude=151")]
    public void ForecastQueryWritesCoordinatesWithAtMostFourDecimals(double lat, double lon, string expected)
    {
        var url = new WeatherEndpoints("", "", "http://h").ForecastUrl(lat, lon);
        Assert.Equal("http://h/v1/forecast?" + expected + "&current=temperature_2m,weather_code&timezone=auto", url);
    }

    /// <summary>
    /// An array is valid JSON but still gives null, like an empty or broken body. An empty object
    /// passes, so the code that reads fields must cope with missing ones.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("[1,2]", null)]
    [InlineData("not json", null)]
    [InlineData("{}", "{}")]
    public void BodiesThatAreNotObjectsGiveNothing(string body, string? expected) =>
        Assert.Equal(expected, LocalWeather.ParseObject(body)?.ToJsonString());

    private sealed class Rig : IDisposable
    {
        public Rig(Func<HttpRecord, (int, string)?> respond, double geoTimeout = LocalWeather.GeoTimeoutSeconds)
        {
            // The scope must come first, because its constructor sets the endpoints to None and
            // would wipe the loopback addresses assigned below.
            Scope = new BackdropScope(camera: false);
            Server = new LocalHttpServer(respond);
            // All three services share one server, so the responder can tell them apart only by
            // path.
            WeatherEndpoints.Current = new WeatherEndpoints(Server.BaseUrl, Server.BaseUrl, Server.BaseUrl);
            Weather = LocalWeather.Ensure();
            // Set before any frame runs, so the first fetch already uses the shortened limit.
            Weather.geoTimeout = geoTimeout;
        }

        public BackdropScope Scope { get; }
        public LocalHttpServer Server { get; }
        public LocalWeather Weather { get; }
        public HeadlessHost Host => Scope.Host;
        public string[] Paths => Server.Requests.Select(r => r.PathAndQuery).ToArray();

        /// <summary>Runs frames until no fetch is running any more (the first frame starts one).</summary>
        public void FinishFetch()
        {
            // Steps only when idle. If a focus event or an earlier frame has already started a
            // fetch, that one is awaited instead.
            if (!Weather.IsFetching) Host.Step();
            // The time limit turns a fetch that hangs into a failed assertion instead of an
            // endless test.
            Assert.True(Host.RunUntilReal(() => !Weather.IsFetching, 10));
        }

        public void Dispose()
        {
            // Disposing the scope afterwards sets the endpoints back to None, so later tests do
            // not inherit the address of a closed server.
            Server.Dispose();
            Scope.Dispose();
        }
    }

    /// <summary>
    /// Builds a responder that picks the body by path. A null body, or an unknown path, becomes a
    /// 500 reply with empty text, which is how a test makes one service fail.
    /// </summary>
    private static Func<HttpRecord, (int, string)?> Answer(string? first, string? second, string? forecast) => r =>
    {
        string? body = r.PathAndQuery == "/" ? first : r.PathAndQuery.StartsWith("/json/", StringComparison.Ordinal) ? second
            : r.PathAndQuery.StartsWith("/v1/forecast", StringComparison.Ordinal) ? forecast : null;
        return body == null ? (500, "") : (200, body);
    };

    /// <summary>
    /// The first reply carries usable coordinates but success is false, so they must be ignored.
    /// The second has no city, which yields the placeholder 当地, and -0.4 is published as 0.
    /// </summary>
    [Fact]
    public void AFailedFirstLookupFallsBackToTheSecondWithThePlaceFallback()
    {
        using var rig = new Rig(Answer("""{"success":false,"latitude":31.2,"longitude":121.4}""",
            """{"status":"success","lat":39.9,"lon":116.4}""", """{"current":{"temperature_2m":-0.4,"weather_code":2}}"""));
        rig.FinishFetch();

        Assert.Equal(new[]
        {
            "/",
            "/json/?lang=zh-CN&fields=status,lat,lon,city",
            "/v1/forecast?latitude=39.9&longitude=116.4&current=temperature_2m,weather_code&timezone=auto",
        }, rig.Paths);
        Assert.Equal(("当地", "少云", 0, true, 1), (rig.Weather.City, rig.Weather.Condition, rig.Weather.Temperature, rig.Weather.Ready, rig.Weather.Revision));
    }

    /// <summary>
    /// Keeps the dot in the JSON under any system culture; a comma, as in 20,5, would make the body
    /// invalid.
    /// </summary>
    private static string Inv(double v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Halves go to the even neighbour: 20.5 gives 20, 21.5 gives 22 and -2.5 gives -2. Codes are
    /// rounded the same way before lookup, so 2.5 becomes 2 (少云) and 3.5 becomes 4, which belongs
    /// to no group and reads as 阴.
    /// </summary>
    [Theory]
    [InlineData(20.5, 45.0, 20, "雾")]
    [InlineData(21.5, 2.5, 22, "少云")]
    [InlineData(-0.4, 95.4, 0, "雷雨")]
    [InlineData(-2.5, 3.5, -2, "阴")]
    public void TemperatureAndCodeRoundHalvesToEven(double temp, double code, int expectedTemp, string expectedCondition)
    {
        using var rig = new Rig(Answer(Shanghai, null, "{\"current\":{\"temperature_2m\":" + Inv(temp) + ",\"weather_code\":" + Inv(code) + "}}"));
        rig.FinishFetch();
        Assert.Equal(("上海", expectedTemp, expectedCondition), (rig.Weather.City, rig.Weather.Temperature, rig.Weather.Condition));
        // A usable first answer must end the location search without troubling the second service.
        Assert.DoesNotContain(rig.Paths, p => p.StartsWith("/json/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The coordinates here are either within a hundredth of a degree of 0,0 or words that Num
    /// reads as 0, and the last two bodies are not objects. The second service sends its
    /// coordinates as text, which must work as well as numbers.
    /// </summary>
    [Theory]
    [InlineData("""{"latitude":0.004,"longitude":-0.009,"city":"Null Island"}""")]
    [InlineData("""{"latitude":"x","longitude":"y"}""")]
    [InlineData("[]")]
    [InlineData("<html>")]
    public void AnEmptyOrZeroFirstAnswerFallsBackToTheSecond(string first)
    {
        using var rig = new Rig(Answer(first, """{"status":"success","lat":"22.5","lon":"114.05","city":"深圳"}""", Forecast18));
        rig.FinishFetch();
        Assert.Equal("/v1/forecast?latitude=22.5&longitude=114.05&current=temperature_2m,weather_code&timezone=auto", rig.Paths[^1]);
        Assert.Equal("深圳  多云  18°", BackdropClock.FormatWeather(rig.Weather.City, rig.Weather.Condition, rig.Weather.Temperature));
    }

    [Fact]
    public void AFirstServiceThatTimesOutFallsBackToTheSecond()
    {
        // Returning null for "/" leaves that request without an answer, unlike the 500 that Answer
        // gives for a null body. The short limit of 0.3 keeps the wait brief.
        using var rig = new Rig(r => r.PathAndQuery == "/" ? null : Answer(null, """{"status":"success","lat":1,"lon":2}""", Forecast18)(r), geoTimeout: 0.3);
        rig.FinishFetch();
        Assert.True(rig.Weather.Ready);
        // The request that timed out is still recorded, so the total is two lookups and one
        // forecast.
        Assert.Equal(3, rig.Paths.Length);
    }

    /// <summary>
    /// The second service must state success explicitly: a missing status is refused just like
    /// "fail", even with good coordinates. The two requests are the two lookups, the properties
    /// keep their starting values, and the data stay stale so that a later attempt is due.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"fail","lat":39.9,"lon":116.4}""")]
    [InlineData("""{"lat":39.9,"lon":116.4}""")]
    [InlineData(null)]
    public void WithNoLocationNoForecastIsAskedAndNothingIsReady(string? second)
    {
        using var rig = new Rig(Answer("""{"success":false}""", second, Forecast18));
        rig.FinishFetch();
        Assert.Equal(2, rig.Paths.Length);
        Assert.Equal(("", "", LocalWeather.NoTemperature, false, 0), (rig.Weather.City, rig.Weather.Condition, rig.Weather.Temperature, rig.Weather.Ready, rig.Weather.Revision));
        Assert.True(rig.Weather.Stale());
    }

    /// <summary>
    /// The forecast needs both a temperature and a code that are real, plausible numbers. Absent
    /// fields, words, booleans, NaN, infinities, 1e400 (beyond a double) and 9999 all reject the
    /// whole reply; falling back to 0 here would show a false 0° or clear sky.
    /// </summary>
    [Theory]
    [InlineData(500, Forecast18)]
    [InlineData(200, "")]
    [InlineData(200, """{"current":[18,3]}""")]
    [InlineData(200, """{"hourly":{"temperature_2m":18}}""")]
    [InlineData(200, """{"current":{}}""")]
    [InlineData(200, """{"current":{"weather_code":3}}""")]
    [InlineData(200, """{"current":{"temperature_2m":18}}""")]
    [InlineData(200, """{"current":{"temperature_2m":"NaN","weather_code":3}}""")]
    [InlineData(200, """{"current":{"temperature_2m":"-Infinity","weather_code":3}}""")]
    [InlineData(200, """{"current":{"temperature_2m":1e400,"weather_code":3}}""")]
    [InlineData(200, """{"current":{"temperature_2m":9999,"weather_code":3}}""")]
    [InlineData(200, """{"current":{"temperature_2m":"warm","weather_code":3}}""")]
    [InlineData(200, """{"current":{"temperature_2m":true,"weather_code":3}}""")]
    [InlineData(200, """{"current":{"temperature_2m":12,"weather_code":"NaN"}}""")]
    [InlineData(200, """{"current":{"temperature_2m":12,"weather_code":1e300}}""")]
    [InlineData(200, """{"current":{"temperature_2m":12,"weather_code":null}}""")]
    public void AFailedForecastKeepsThePreviousData(int status, string body)
    {
        string forecast = Forecast18;
        int forecastStatus = 200;
        // The lambda captures the two locals, so assigning them later changes what the running
        // server answers.
        using var rig = new Rig(r => r.PathAndQuery.StartsWith("/v1/", StringComparison.Ordinal) ? (forecastStatus, forecast) : (200, Shanghai));
        BackdropScope.At(new DateTime(2026, 3, 7, 10, 0, 0));
        rig.FinishFetch();
        Assert.Equal(1, rig.Weather.Revision);

        forecast = body;
        forecastStatus = status;
        // At 13:05 the data from 10:00 are over three hours old, so the next check has to refetch.
        BackdropScope.At(new DateTime(2026, 3, 7, 13, 5, 0));
        Assert.True(rig.Weather.Stale());
        rig.Host.RunFor(LocalWeather.CheckSeconds);
        rig.FinishFetch();

        // Four requests prove that the second refresh really reached the forecast, so the
        // unchanged values below come from rejection and not from a skipped fetch.
        Assert.Equal(4, rig.Paths.Length);
        Assert.Equal(("上海", "多云", 18, true, 1), (rig.Weather.City, rig.Weather.Condition, rig.Weather.Temperature, rig.Weather.Ready, rig.Weather.Revision));
    }

    /// <summary>
    /// Two separate limits apply. Data from 23:30 turn stale at 00:00 after only half an hour
    /// because the date changed, and data from 10:00 turn stale at exactly 13:00, with 12:59:59
    /// still fresh. No frames run, so nothing is fetched meanwhile.
    /// </summary>
    [Fact]
    public void DataAreStaleAfterThreeHoursOrAtMidnight()
    {
        using var scope = new BackdropScope(camera: false);
        var weather = LocalWeather.Ensure();
        Assert.True(weather.Stale());

        BackdropScope.At(new DateTime(2026, 3, 7, 23, 30, 0));
        // The forecast is stamped with the wall time at this call, so the clock must be set
        // beforehand.
        weather.ApplyForecast("上海", 18, 3);
        BackdropScope.At(new DateTime(2026, 3, 7, 23, 59, 59));
        Assert.False(weather.Stale());
        BackdropScope.At(new DateTime(2026, 3, 8, 0, 0, 0));
        Assert.True(weather.Stale());

        BackdropScope.At(new DateTime(2026, 3, 8, 10, 0, 0));
        weather.ApplyForecast("上海", 18, 3);
        BackdropScope.At(new DateTime(2026, 3, 8, 12, 59, 59));
        Assert.False(weather.Stale());
        BackdropScope.At(new DateTime(2026, 3, 8, 13, 0, 0));
        Assert.True(weather.Stale());
    }

    [Fact]
    public void FreshDataAreCheckedOnceAMinuteAndRefetchedWhenStale()
    {
        using var rig = new Rig(Answer(Shanghai, null, Forecast18));
        BackdropScope.At(new DateTime(2026, 3, 7, 10, 0, 0));
        rig.FinishFetch();
        Assert.Equal(2, rig.Paths.Length);

        // Long enough for two checks, neither of which may send a request while the data are
        // fresh.
        rig.Host.RunFor(2 * LocalWeather.CheckSeconds);
        Assert.Equal(2, rig.Paths.Length);

        BackdropScope.At(new DateTime(2026, 3, 7, 13, 5, 0));
        rig.Host.RunFor(LocalWeather.CheckSeconds);
        rig.FinishFetch();
        Assert.Equal((4, 2), (rig.Paths.Length, rig.Weather.Revision));
    }

    /// <summary>
    /// With every reply a 503, a refresh stops after its two lookups. The first run ends one second
    /// short of the retry pause and the next goes half a second past it, so the count moves from 2
    /// to 4 only then.
    /// </summary>
    [Fact]
    public void AFailedFetchIsRetriedAfterAPauseNotEveryFrame()
    {
        using var rig = new Rig(_ => (503, ""));
        rig.FinishFetch();
        Assert.Equal(2, rig.Paths.Length);

        rig.Host.RunFor(LocalWeather.RetrySeconds - 1);
        Assert.Equal(2, rig.Paths.Length);
        rig.Host.RunFor(1.5);
        rig.FinishFetch();
        Assert.Equal(4, rig.Paths.Length);
        Assert.False(rig.Weather.Ready);
    }

    [Fact]
    public void ResumeOrFocusFetchesOnlyStaleDataAndOneFetchRunsAtATime()
    {
        using var rig = new Rig(Answer(Shanghai, null, Forecast18));
        BackdropScope.At(new DateTime(2026, 3, 7, 10, 0, 0));
        rig.FinishFetch();

        Application.SetPaused(true);
        Application.SetPaused(false);
        Application.SetFocus(true);
        Assert.False(rig.Weather.IsFetching);

        BackdropScope.At(new DateTime(2026, 3, 7, 14, 0, 0));
        // The fetch must begin inside this call, as no frame runs before the next assertion.
        Application.SetFocus(true);
        Assert.True(rig.Weather.IsFetching);
        // Arrives while a fetch is running and must not start another, which would push the count
        // past 4.
        Application.SetPaused(false);
        rig.FinishFetch();
        Assert.Equal((4, 2), (rig.Paths.Length, rig.Weather.Revision));
    }

    /// <summary>
    /// Repeated calls to Ensure share one component, so several users do not each poll the
    /// services, and loading a scene must not destroy it.
    /// </summary>
    [Fact]
    public void EnsureKeepsOneSourceThatSurvivesSceneLoads()
    {
        using var scope = new BackdropScope(camera: false);
        var weather = LocalWeather.Ensure();
        Assert.Same(weather, LocalWeather.Ensure());
        Assert.Equal(LocalWeather.ObjectName, weather.Name);
        Scene.LoadNew();
        Assert.False(weather.IsDestroyed);
    }
    /// <summary>
    /// Latitude must lie within 90 and longitude within 180 degrees either way, so 91 and -180.5
    /// are refused. NaN needs care in such a check, since every ordered comparison with it is
    /// false.
    /// </summary>
    [Theory]
    [InlineData("""{"latitude":"NaN","longitude":"NaN","city":"X"}""")]
    [InlineData("""{"latitude":91,"longitude":10,"city":"X"}""")]
    [InlineData("""{"latitude":10,"longitude":-180.5,"city":"X"}""")]
    [InlineData("""{"latitude":1e400,"longitude":5,"city":"X"}""")]
    public void CoordinatesOffTheGlobeFromTheFirstServiceFallBackToTheSecond(string first)
    {
        using var rig = new Rig(Answer(first, """{"status":"success","lat":22.5,"lon":114.05,"city":"深圳"}""", Forecast18));
        rig.FinishFetch();
        Assert.Equal("/v1/forecast?latitude=22.5&longitude=114.05&current=temperature_2m,weather_code&timezone=auto", rig.Paths[^1]);
        Assert.Equal("深圳", rig.Weather.City);
    }

    /// <summary>
    /// The second service reports success here, so only its coordinates can disqualify it. Both
    /// lookups are made and no forecast follows.
    /// </summary>
    [Fact]
    public void CoordinatesOffTheGlobeFromBothServicesAskNoForecast()
    {
        using var rig = new Rig(Answer("""{"success":false}""", """{"status":"success","lat":"Infinity","lon":400,"city":"X"}""", Forecast18));
        rig.FinishFetch();
        Assert.Equal(2, rig.Paths.Length);
        Assert.False(rig.Weather.Ready);
    }

    /// <summary>
    /// The verbatim strings keep their backslashes, so the JSON parser decodes the escapes. Line
    /// break and bell vanish from inside the name, while blank text or a lone surrogate leaves
    /// nothing usable and gives the fallback.
    /// </summary>
    [Theory]
    [InlineData(@"上海\n\u0007市", "上海市")]
    [InlineData(@"  \t ", LocalWeather.PlaceFallback)]
    [InlineData(@"\ud800", LocalWeather.PlaceFallback)]
    public void PlaceNamesLoseControlCharacters(string jsonCity, string expected) =>
        Assert.Equal(expected, LocalWeather.PickCity(JsonNode.Parse("{\"city\":\"" + jsonCity + "\"}") as JsonObject));

    /// <summary>
    /// Length is counted in text elements, not chars: the thumb and its skin tone are one element
    /// over four chars, so each repeat is three elements. Cutting by chars could split that emoji.
    /// </summary>
    [Fact]
    public void AHugePlaceNameIsCut()
    {
        string city = string.Concat(Enumerable.Repeat("北京👍🏽", 50_000));
        string picked = LocalWeather.PickCity(new JsonObject { ["city"] = city });
        Assert.Equal(LocalWeather.MaxCityLength, new System.Globalization.StringInfo(picked).LengthInTextElements);
        Assert.StartsWith("北京👍🏽北京", picked);
    }
    [Fact]
    public void AnUnreadableTextInAReplyDoesNotEndTheRefresh()
    {
        // "\ud800" is valid JSON whose text cannot be read as a string.
        string first = """{"success":true,"latitude":31.2304,"longitude":121.4737,"city":"\ud800"}""";
        string forecast = """{"current":{"temperature_2m":"\udfff","weather_code":3}}""";
        // The second service's status is unreadable too, so the later success can only rest on the
        // first one's coordinates.
        using var rig = new Rig(r => r.PathAndQuery == "/" ? (200, first)
            : r.PathAndQuery.StartsWith("/json/", StringComparison.Ordinal) ? (200, """{"status":"\ud800"}""") : (200, forecast));
        BackdropScope.At(new DateTime(2026, 3, 7, 10, 0, 0));
        rig.FinishFetch();
        Assert.False(rig.Weather.Ready);

        // Only the forecast is repaired. The city is still unreadable, so the placeholder appears
        // beside the good temperature.
        forecast = Forecast18;
        rig.Host.RunFor(LocalWeather.RetrySeconds + 1);
        rig.FinishFetch();
        Assert.Equal(("当地", "多云", 18, true), (rig.Weather.City, rig.Weather.Condition, rig.Weather.Temperature, rig.Weather.Ready));
    }
}
