/*
 * Shows time, date and weather as three right-aligned label and shadow pairs. Start builds them if
 * a camera exists; otherwise LateUpdate keeps trying, and once they exist it checks the layout
 * each frame and the texts about every 0.25 s. ApplyTime writes the texts and Layout derives the
 * sizes from their measured widths, so a changed weather line makes ApplyTime force a new layout.
 * The last minute and weather revision are remembered to avoid needless formatting and writing.
 */
using System.Globalization;
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// A large 24-hour time with the date and a weather line below it, in the upper-right corner of the
/// view, on a camera-attached plane just in front of the wall so it looks painted there; each text has a
/// soft drop shadow. Creates the weather source. Main thread only.
/// </summary>
public sealed class BackdropClock : Component
{
    public const string ObjectName = "BackdropClock";
    public const int TimeFont = 160, MetaFont = 56;
    public const double TickSeconds = 0.25;
    /// <summary>
    /// Indexed by DayOfWeek, where Sunday is 0, so the list must start with Sunday.
    /// </summary>
    public static readonly string[] Weekdays = { "周日", "周一", "周二", "周三", "周四", "周五", "周六" };

    /// <summary>
    /// Static, so clocks created later reuse the same template instead of creating another.
    /// </summary>
    private static Material? depthFontTemplate;

    private TextMesh? timeLabel, timeShadow, dateLabel, dateShadow, weatherLabel, weatherShadow;
    private LocalWeather? weather;
    private Camera? cam;
    private double nextTick;
    private int lastMinute = -1, lastWxRev = -1;
    private WallPlacement placement;
    private float timeSize = 0.04f, metaSize = 0.022f;
    /// <summary>
    /// The starting value matches no real minute, so the first ApplyTime formats the strings.
    /// </summary>
    private long formattedMinute = long.MinValue;
    private int formattedRev = int.MinValue;
    private string formattedTime = "", formattedDate = "", formattedWx = "";

    public TextMesh? TimeLabel => timeLabel;
    public TextMesh? DateLabel => dateLabel;
    public TextMesh? WeatherLabel => weatherLabel;
    public TextMesh? TimeShadow => timeShadow;
    public TextMesh? DateShadow => dateShadow;
    public TextMesh? WeatherShadow => weatherShadow;
    public LocalWeather? Weather => weather;
    public float TimeSize => timeSize;
    public float MetaSize => metaSize;

    /// <summary>The clock in the scene, or a new one on an object "BackdropClock".</summary>
    public static BackdropClock Ensure() =>
        SceneObject.FindFirst<BackdropClock>() ?? new SceneObject(ObjectName).AddComponent<BackdropClock>();

    protected override void Start()
    {
        weather = LocalWeather.Ensure();
        cam = Camera.Main;
        if (cam != null) Build();
        // The date and weather are still empty at this point. The forced ApplyTime that follows
        // fills them and lays the block out again with their real widths.
        Layout(true);
        ApplyTime(true);
    }

    protected override void LateUpdate()
    {
        if (timeLabel == null)
        {
            cam = Camera.Main;
            if (cam != null) Build();
            return;
        }
        cam ??= Camera.Main;
        Layout(false);
        if (EngineTime.UnscaledTime >= nextTick) ApplyTime(false);
    }

    private void Build()
    {
        var font = WorldTextFont.Get();
        var template = depthFontTemplate ??= WallPlane.CreateTemplate(font, "BackdropClockFont");
        TextMesh Make(string name, string text, Color color, float size, int fontSize, int order) =>
            WallPlane.MakeText(Transform, name, text, color, size, fontSize, order, TextAnchor.UpperRight, template, "BackdropClock_");
        timeShadow = Make("TimeShadow", "00:00", WallPlane.ShadowColor, timeSize, TimeFont, 0);
        timeLabel = Make("Time", "00:00", Color.White, timeSize, TimeFont, 1);
        dateShadow = Make("DateShadow", "", WallPlane.ShadowColor, metaSize, MetaFont, 0);
        dateLabel = Make("Date", "", Color.White, metaSize, MetaFont, 1);
        weatherShadow = Make("WeatherShadow", "", WallPlane.ShadowColor, metaSize, MetaFont, 0);
        weatherLabel = Make("Weather", "", Color.White, metaSize, MetaFont, 1);
    }

    /// <summary>Sizes and places the block; unless forced only when the screen or the wall distance changed.</summary>
    public void Layout(bool force)
    {
        if (cam == null || timeLabel == null) return;
        // Forcing is needed when the texts changed but the view did not, because the sizes below
        // depend on text widths.
        if (!placement.Update(Transform, cam, force, out var bl, out var tr, out float viewW, out float viewH)) return;

        bool landscape = WallPlane.Landscape;
        // BackdropCaption subtracts this same lane from its own width, so a change to ClockLane
        // affects both.
        float g = HudLayout.ClockLane(viewW, !landscape);
        float m = 0.028f * MathF.Max(viewW, viewH);
        float usable = g - 0.25f * m;

        // Widths are taken at the fixed size 0.01, so the wanted size is 0.01 times the available
        // width over the measured one, whatever size the labels have now.
        float timeW = WallPlane.Measure(timeLabel, timeLabel.Text, 0.01f);
        float dateW = WallPlane.Measure(dateLabel, dateLabel!.Text, 0.01f);
        string wx = weatherLabel!.Text;
        float wxW = wx.Length > 0 ? WallPlane.Measure(weatherLabel, wx, 0.01f) : 0;
        float metaMax = MathF.Max(MathF.Max(dateW, wxW), 0.001f);

        var (timeShare, lineShare) = landscape ? (0.24f, 0.13f) : (0.22f, 0.12f);
        // The factor is the height of the lines under the time at size 0.01: 0.056 for the date
        // alone, 2.253 times that with weather. In landscape with viewH = 1, the height limit on
        // metaSize falls from about 0.0232 to 0.0103 when weather appears.
        float k = wx.Length == 0 ? 0.056f : 0.126168f;
        // The smaller of a height limit and a width limit wins. In landscape with viewH = 1 the
        // height limit is 0.01 * 0.24 / 0.16 = 0.015, which makes t below 0.24, the intended
        // share. The 0.001 floor prevents division by zero.
        timeSize = 0.01f * MathF.Min(timeShare * viewH / 0.16f, usable / MathF.Max(timeW, 0.001f));
        metaSize = 0.01f * MathF.Min(lineShare * viewH / k, usable / metaMax);
        timeLabel.CharacterSize = timeShadow!.CharacterSize = timeSize;
        dateLabel.CharacterSize = dateShadow!.CharacterSize = metaSize;
        weatherLabel.CharacterSize = weatherShadow!.CharacterSize = metaSize;

        float o = WallPlane.PixelWorld(cam, placement.Z, 2);
        float x = tr.X - m;
        // Line heights in world units, matching the 0.16 and 0.056 used for sizing, so change them
        // together. With metaSize 0.01, v is 0.056: the date starts 0.012 below the time line and
        // the weather 0.082 below it.
        float t = 16f * timeSize, v = 5.6f * metaSize;
        Place(timeLabel, timeShadow, x, tr.Y - m, o);
        Place(dateLabel, dateShadow, x, tr.Y - m - t - 0.22f * v, o);
        Place(weatherLabel, weatherShadow, x, tr.Y - m - t - v - 0.473f * v, o);
    }

    private static void Place(TextMesh label, TextMesh shadow, float x, float y, float o)
    {
        // The shadow is shifted left and down by o and has its own local depth; both parts must
        // move together.
        label.Transform.LocalPosition = new Vector3(x, y, 0);
        shadow.Transform.LocalPosition = new Vector3(x - o, y - o, 0.012f);
    }

    /// <summary>Refreshes the texts; unless forced only on a new minute or weather revision (always while no weather).</summary>
    public void ApplyTime(bool force)
    {
        // The next tick counts from now, so a long frame causes one refresh and no burst of missed
        // ones.
        nextTick = EngineTime.UnscaledTime + TickSeconds;
        var now = BackdropTime.Now;
        bool ready = weather != null && weather.Ready;
        int revision = weather?.Revision ?? -1;
        // An empty weather label also prevents the skip, so labels built after an earlier call
        // still receive their texts.
        if (!force && ready && now.Minute == lastMinute && revision == lastWxRev && (weatherLabel?.Text.Length ?? 0) > 0) return;
        lastWxRev = revision;
        lastMinute = now.Minute;

        // The same minute and weather give the same strings: rewriting them every tick allocates nothing.
        long minuteKey = now.Ticks / TimeSpan.TicksPerMinute;
        // The key counts whole minutes across days, so a new hour or date changes it too.
        if (minuteKey != formattedMinute)
        {
            formattedMinute = minuteKey;
            formattedTime = FormatTime(now);
            formattedDate = FormatDate(now);
        }
        // Losing the weather blanks the string but keeps formattedRev. The empty check then
        // rebuilds it when weather returns with the same revision.
        if (!ready) formattedWx = "";
        else if (revision != formattedRev || formattedWx.Length == 0)
        {
            formattedRev = revision;
            formattedWx = FormatWeather(weather!.City, weather.Condition, weather.Temperature);
        }
        string time = formattedTime, date = formattedDate, wx = formattedWx;
        if (timeLabel == null) return;
        // Compared before the assignments below, after which the texts would be equal. The weather
        // line affects both the height factor and the widest line, so a change needs a new layout.
        bool changed = weatherLabel!.Text != wx;
        timeLabel.Text = timeShadow!.Text = time;
        dateLabel!.Text = dateShadow!.Text = date;
        weatherLabel.Text = weatherShadow!.Text = wx;
        if (changed || force) Layout(true);
    }

    public static string FormatTime(DateTime t) => t.ToString("HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Month 3, day 5 on a Tuesday gives "3月5日  周二", without leading zeros.
    /// </summary>
    public static string FormatDate(DateTime t) =>
        string.Format(CultureInfo.InvariantCulture, "{0}月{1}日  {2}", t.Month, t.Day, Weekdays[(int)t.DayOfWeek]);

    /// <summary>Place, condition and, once one has been received, the temperature.</summary>
    public static string FormatWeather(string city, string condition, int temperature) =>
        temperature == LocalWeather.NoTemperature ? city + "  " + condition
            : string.Format(CultureInfo.InvariantCulture, "{0}  {1}  {2}°", city, condition, temperature);
}
