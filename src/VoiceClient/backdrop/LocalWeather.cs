using System.Collections;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// Where the device roughly is (from its public address, two geolocation services in order) and the
/// current temperature and weather there. Refreshes itself when its data are three hours old, on a new
/// day and when the application comes back; every failure leaves the previous data in place, silently.
/// State is touched on the main thread only; the requests run on the thread pool and are awaited by
/// routines.
/// </summary>
public sealed partial class LocalWeather : Component
{
    public const string ObjectName = "LocalWeather";
    public const string PlaceFallback = "当地";
    public const int NoTemperature = int.MinValue;
    public const double GeoTimeoutSeconds = 8, ForecastTimeoutSeconds = 12;
    public const double CheckSeconds = 60;
    /// <summary>Pause after a failed fetch: without it an unreachable service is asked again every frame.</summary>
    public const double RetrySeconds = 60;
    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(3);

    private DateTime lastOk = DateTime.MinValue;
    private bool fetching;
    internal double geoTimeout = GeoTimeoutSeconds, forecastTimeout = ForecastTimeoutSeconds;

    public string City { get; private set; } = "";
    public string Condition { get; private set; } = "";
    /// <summary>°C, rounded; <see cref="NoTemperature"/> until one has been received.</summary>
    public int Temperature { get; private set; } = NoTemperature;
    /// <summary>At least one weather fetch has succeeded.</summary>
    public bool Ready { get; private set; }
    /// <summary>Incremented after every successful update.</summary>
    public int Revision { get; private set; }
    public bool IsFetching => fetching;
    internal DateTime LastOk => lastOk;

    /// <summary>The weather source in the scene, or a new one on an object "LocalWeather" kept across scene loads.</summary>
    public static LocalWeather Ensure()
    {
        var existing = SceneObject.FindFirst<LocalWeather>();
        if (existing != null) return existing;
        var obj = new SceneObject(ObjectName);
        Scene.DontDestroyOnLoad(obj);
        return obj.AddComponent<LocalWeather>();
    }

    protected override void Start() => StartRoutine(RefreshLoop());

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && Stale()) StartRoutine(FetchOnce());
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && Stale()) StartRoutine(FetchOnce());
    }

    /// <summary>Never fetched, fetched on another calendar day, or at least three hours ago.</summary>
    public bool Stale()
    {
        if (lastOk == DateTime.MinValue) return true;
        var now = BackdropTime.Now;
        return now.Date != lastOk.Date || now - lastOk >= MaxAge;
    }

    private IEnumerator RefreshLoop()
    {
        while (true)
        {
            if (Stale())
            {
                yield return FetchOnce();
                if (Stale()) yield return new WaitForSecondsRealtime(RetrySeconds);
            }
            else yield return new WaitForSecondsRealtime(CheckSeconds);
        }
    }

    internal IEnumerator FetchOnce()
    {
        if (fetching) yield break;
        fetching = true;
        try
        {
            var endpoints = WeatherEndpoints.Current;
            (string City, double Lat, double Lon) place = ("", 0, 0);
            yield return ResolveLocation(endpoints, (ok, lat, lon, city) => { if (ok) place = (city, lat, lon); });
            if (place.City.Length == 0 && place.Lat == 0 && place.Lon == 0) yield break;

            System.Text.Json.Nodes.JsonObject? forecast = null;
            yield return GetJson(endpoints.ForecastUrl(place.Lat, place.Lon), forecastTimeout, json => forecast = json);
            if (forecast != null && forecast.Count > 0 && Dict(forecast, "current") is { } current
                && TryReading(current, out double temperature, out double code))
                ApplyForecast(place.City, temperature, code);
        }
        finally
        {
            fetching = false;
        }
    }

    /// <summary>Stores one successful forecast for <paramref name="city"/>.</summary>
    internal void ApplyForecast(string city, double temperature, double weatherCode)
    {
        City = city.Length > 0 ? city : PlaceFallback;
        Temperature = (int)Math.Round(temperature, MidpointRounding.ToEven);
        Condition = Describe((int)Math.Round(weatherCode, MidpointRounding.ToEven));
        Ready = true;
        lastOk = BackdropTime.Now;
        Revision++;
    }

    /// <param name="done">Receives (ok, latitude, longitude, city).</param>
    private IEnumerator ResolveLocation(WeatherEndpoints endpoints, Action<bool, double, double, string> done)
    {
        System.Text.Json.Nodes.JsonObject? first = null;
        yield return GetJson(endpoints.GeoPrimaryUrl, geoTimeout, json => first = json);
        if (first != null && !IsFalse(first, "success"))
        {
            double lat = Num(first, "latitude"), lon = Num(first, "longitude");
            // (0, 0) is what a failed lookup looks like, not a place.
            if (!(Math.Abs(lat) < 0.01 && Math.Abs(lon) < 0.01) && IsPlace(lat, lon))
            {
                done(true, lat, lon, PickCity(first));
                yield break;
            }
        }
        System.Text.Json.Nodes.JsonObject? second = null;
        yield return GetJson(endpoints.GeoSecondaryUrl, geoTimeout, json => second = json);
        if (second != null && Text(second, "status") == "success" && IsPlace(Num(second, "lat"), Num(second, "lon")))
        {
            done(true, Num(second, "lat"), Num(second, "lon"), PickCity(second));
            yield break;
        }
        done(false, 0, 0, "");
    }

    /// <summary>An HTTP GET: <paramref name="cb"/> gets the body as a JSON object, or null on any failure.</summary>
    private static IEnumerator GetJson(string url, double timeoutSeconds, Action<System.Text.Json.Nodes.JsonObject?> cb)
    {
        var request = WeatherHttp.GetBody(url, TimeSpan.FromSeconds(timeoutSeconds));
        while (!request.IsCompleted) yield return null;
        cb(ParseObject(request.Result));
    }
}
