namespace VoiceClient.UI;

/// <summary>
/// Base addresses (scheme and host, no path) of the two IP-geolocation services and the forecast API,
/// from the deployment's configuration. An empty address is never asked: its lookup fails at once.
/// </summary>
public sealed record WeatherEndpoints(string GeoPrimary, string GeoSecondary, string Forecast)
{
    public const string SecondaryPathAndQuery = "/json/?lang=zh-CN&fields=status,lat,lon,city";
    public const string ForecastPath = "/v1/forecast";

    public static WeatherEndpoints None { get; } = new("", "", "");

    private static WeatherEndpoints current = None;

    /// <summary>The endpoints of this run; set by the host at start-up (and by tests).</summary>
    public static WeatherEndpoints Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value ?? None);
    }

    /// <summary>The first service's root path.</summary>
    public string GeoPrimaryUrl => GeoPrimary.Length == 0 ? "" : GeoPrimary.TrimEnd('/') + "/";

    public string GeoSecondaryUrl => GeoSecondary.Length == 0 ? "" : GeoSecondary.TrimEnd('/') + SecondaryPathAndQuery;

    /// <summary>The forecast request for a place, coordinates as "0.####" in the invariant culture.</summary>
    public string ForecastUrl(double latitude, double longitude) => Forecast.Length == 0 ? "" :
        Forecast.TrimEnd('/') + ForecastPath + "?latitude=" + Coordinate(latitude) + "&longitude=" + Coordinate(longitude)
        + "&current=temperature_2m,weather_code&timezone=auto";

    public static string Coordinate(double v) => v.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
}
