/*
 * Runs the wall clock in a BackdropScope with a set time and checks its texts, when they are
 * rewritten, its distance from the camera and its text sizes. Started builds the usual scene and
 * steps one frame, after which the labels exist. Texts are refreshed in ticks of TickSeconds, so
 * tests run the host for a tick after changing the time or the weather. Expected recomputes the
 * layout from the current screen and texts, to be compared with what the clock chose.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.UI;

namespace VoiceClient.Tests.Backdrop;

/// <summary>The wall clock: texts and their refresh rules, the plane, and the layout's size limits.</summary>
[Collection("Engine")]
public class BackdropClockTests
{
    [Theory]
    [InlineData(2026, 3, 7, 9, 5, "09:05", "3月7日  周六")]
    [InlineData(2026, 3, 8, 0, 0, "00:00", "3月8日  周日")]
    [InlineData(2026, 12, 31, 23, 59, "23:59", "12月31日  周四")]
    public void TimeAndDateAreWrittenInChineseFormat(int y, int mo, int d, int h, int mi, string time, string date)
    {
        // The extra 30 seconds must be dropped and not rounded, so 23:59:30 still reads 23:59.
        var t = new DateTime(y, mo, d, h, mi, 30);
        Assert.Equal((time, date), (BackdropClock.FormatTime(t), BackdropClock.FormatDate(t)));
    }

    /// <summary>
    /// NoTemperature is a marker, not a reading: it removes the last part together with its
    /// separator, while a real value below zero is shown with its sign.
    /// </summary>
    [Theory]
    [InlineData("上海", "多云", 18, "上海  多云  18°")]
    [InlineData("当地", "晴", -3, "当地  晴  -3°")]
    [InlineData("上海", "多云", LocalWeather.NoTemperature, "上海  多云")]
    public void TheWeatherLineShowsTheTemperatureOnceKnown(string city, string condition, int temp, string line) =>
        Assert.Equal(line, BackdropClock.FormatWeather(city, condition, temp));

    /// <summary>
    /// The time is set before the clock is created, so its first texts already show it. The caller
    /// owns the returned scope and must dispose it.
    /// </summary>
    private static (BackdropScope Scope, BackdropClock Clock) Started(DateTime at, int width = 1280, int height = 720)
    {
        var scope = new BackdropScope(width: width, height: height);
        BackdropScope.At(at);
        var clock = BackdropClock.Ensure();
        scope.Step();
        return (scope, clock);
    }

    [Fact]
    public void AtStartTheClockShowsTimeAndDateAndNoWeatherWithoutNetwork()
    {
        var (scope, clock) = Started(new DateTime(2026, 3, 7, 9, 5, 30));
        using var _ = scope;
        scope.Host.RunFor(1);

        Assert.Equal(("09:05", "3月7日  周六", ""), (clock.TimeLabel!.Text, clock.DateLabel!.Text, clock.WeatherLabel!.Text));
        Assert.Equal(("09:05", "3月7日  周六", ""), (clock.TimeShadow!.Text, clock.DateShadow!.Text, clock.WeatherShadow!.Text));
        Assert.False(clock.Weather!.Ready);
        // The clock uses the shared weather object, which is why tests can feed forecasts through
        // clock.Weather.
        Assert.Same(clock.Weather, LocalWeather.Ensure());

        var mat = clock.TimeShadow.Renderer.SharedMaterial!;
        Assert.Equal(("BackdropClock_TimeShadow", 3000, 0.55f), (mat.Name, mat.RenderQueue, mat.Color.A));
        Assert.Equal(("BackdropClock_Time", Color.White), (clock.TimeLabel.Renderer.SharedMaterial!.Name, clock.TimeLabel.Color));
        Assert.Equal((TextAnchor.UpperRight, TextAlignment.Right, BackdropClock.TimeFont), (clock.TimeLabel.Anchor, clock.TimeLabel.Alignment, clock.TimeLabel.FontSize));
        // The shadow has the lower sorting order, so it is drawn first and the label covers it.
        Assert.Equal((0, 1), (clock.TimeShadow.Renderer.SortingOrder, clock.TimeLabel.Renderer.SortingOrder));

        // The shadow sits behind its label, offset down-left by two pixels.
        var label = clock.TimeLabel.Transform.LocalPosition;
        var shadow = clock.TimeShadow.Transform.LocalPosition;
        // With neither wall nor character the plane lies at 3.2, so the two pixels are converted
        // to world units at that distance.
        float o = WallPlane.PixelWorld(scope.Camera, 3.2f, 2);
        Assert.Equal(new Vector3(label.X - o, label.Y - o, 0.012f), shadow);
        Assert.Equal(0f, label.Z);
    }

    [Fact]
    public void WithWeatherReadyTextsChangeOnANewMinuteOnlyAndTheLineAppearsWithinATick()
    {
        var (scope, clock) = Started(new DateTime(2026, 3, 7, 9, 5, 10));
        using var _ = scope;
        float metaBefore = clock.MetaSize;
        clock.Weather!.ApplyForecast("上海", 18, 3);
        scope.Host.RunFor(BackdropClock.TickSeconds);
        Assert.Equal("上海  多云  18°", clock.WeatherLabel!.Text);
        Assert.Equal("上海  多云  18°", clock.WeatherShadow!.Text);
        Assert.True(clock.MetaSize < metaBefore, "a shown weather line makes room for two meta lines");

        // The marker survives only while no tick rewrites the label. Twenty seconds after 09:05:10
        // it is still 09:05, so no new minute can be the cause of a change.
        clock.TimeLabel!.Text = "stale";
        scope.Host.RunFor(20);
        Assert.Equal("stale", clock.TimeLabel.Text);
        BackdropScope.At(new DateTime(2026, 3, 7, 9, 6, 0));
        scope.Host.RunFor(BackdropClock.TickSeconds);
        Assert.Equal("09:06", clock.TimeLabel.Text);

        // The time stays at 09:06 here: a changed forecast reaches the wall without waiting for a
        // new minute.
        clock.Weather.ApplyForecast("北京", 5, 0);
        scope.Host.RunFor(BackdropClock.TickSeconds);
        Assert.Equal("北京  晴  5°", clock.WeatherLabel.Text);
    }

    [Fact]
    public void WhileNoWeatherIsReadyTheTextsAreRewrittenEveryTick()
    {
        var (scope, clock) = Started(new DateTime(2026, 3, 7, 9, 5, 10));
        using var _ = scope;
        clock.TimeLabel!.Text = "stale";
        // Runs slightly longer than one tick so that the tick surely falls inside.
        scope.Host.RunFor(BackdropClock.TickSeconds + 0.02);
        Assert.Equal("09:05", clock.TimeLabel.Text);
    }

    /// <summary>
    /// A wall ahead wins and the plane sits 0.07 in front of it, so 5 gives 4.93. A wall at -2 is
    /// behind the camera and is passed over, and the plane goes 0.9 behind the character: 4 gives
    /// 4.9. Results under 0.8 are raised to it, as with 0.5 - 0.07 = 0.43 and -1 + 0.9 = -0.1. With
    /// neither object it is 3.2.
    /// </summary>
    [Theory]
    [InlineData(null, null, 3.2f)]
    [InlineData(5f, null, 4.93f)]
    [InlineData(0.5f, null, 0.8f)]
    [InlineData(-2f, 4f, 4.9f)]
    [InlineData(null, 2f, 2.9f)]
    [InlineData(null, -1f, 0.8f)]
    public void ThePlaneSitsJustInFrontOfTheWallElseBehindTheCharacter(float? wallZ, float? characterZ, float expected)
    {
        var (scope, clock) = Started(new DateTime(2026, 3, 7, 9, 5, 10));
        using var _ = scope;
        // The sideways and downward offset must not matter; only the wall's depth does.
        if (wallZ is { } wz) new SceneObject(WallPlane.WallObjectName).Transform.Position = new Vector3(0.4f, -1f, wz);
        if (characterZ is { } cz)
        {
            var character = new SceneObject("Character");
            character.Transform.Position = new Vector3(0, 0, cz);
            character.AddComponent<VoiceClient.Presentation.CharacterRigBinder>();
        }
        scope.Step();
        // The clock is a child of the camera, so its local z is the distance in front of it.
        Assert.Same(scope.Camera!.Transform, clock.Transform.Parent);
        Assert.Equal(expected, clock.Transform.LocalPosition.Z, 4);
        Assert.Equal(Quaternion.Identity, clock.Transform.LocalRotation);
    }

    /// <summary>The sizes the layout rules give for the clock's current texts and the screen now in force.</summary>
    private static (float Time, float Meta, float RightX) Expected(BackdropClock clock, Camera cam)
    {
        float z = clock.Transform.LocalPosition.Z;
        // The two opposite corners of the view, taken at the clock's depth, give the visible width
        // and height in world units there.
        var bl = WallPlane.HudPoint(clock.Transform, cam, z, 0, 0);
        var tr = WallPlane.HudPoint(clock.Transform, cam, z, 1, 1);
        float viewW = tr.X - bl.X, viewH = tr.Y - bl.Y;
        bool landscape = Screen.Width > Screen.Height;
        // The width for the text is a share of the view, at least 0.16. The inner Max keeps the
        // upper bound from falling below the lower one on a narrow view, where Math.Clamp would
        // throw.
        float g = Math.Clamp((landscape ? 0.34f : 0.38f) * viewW, 0.16f, Math.Max(0.16f, 0.42f * viewW));
        float m = 0.028f * Math.Max(viewW, viewH);
        float w = g - 0.25f * m;
        // Widths are measured at character size 0.01, so dividing the room by them gives the
        // factor for that size.
        float timeW = WallPlane.Measure(clock.TimeLabel, clock.TimeLabel!.Text, 0.01f);
        // Date and weather share one size, so the wider of them decides. The floor of 0.001 avoids
        // dividing by zero when both are empty.
        float metaW = Math.Max(Math.Max(WallPlane.Measure(clock.DateLabel, clock.DateLabel!.Text, 0.01f),
            WallPlane.Measure(clock.WeatherLabel, clock.WeatherLabel!.Text, 0.01f)), 0.001f);
        // A visible weather line more than doubles the height to be fitted. In landscape the
        // factor allowed by height drops from about 2.32 to 1.03 times the view height.
        float k = clock.WeatherLabel.Text.Length == 0 ? 0.056f : 0.126168f;
        // Each size is the smaller of what the height share and the width allow.
        return (0.01f * Math.Min((landscape ? 0.24f : 0.22f) * viewH / 0.16f, w / timeW),
            0.01f * Math.Min((landscape ? 0.13f : 0.12f) * viewH / k, w / metaW), tr.X - m);
    }

    [Fact]
    public void RotatingToLandscapeReLaysOutOnTheNextFrameWithTheLandscapeShares()
    {
        var (scope, clock) = Started(new DateTime(2026, 3, 7, 9, 5, 10), 720, 1280);
        using var _ = scope;
        // Must be computed before the screen changes, because Expected reads the screen and labels
        // as they are at the call.
        var portrait = Expected(clock, scope.Camera!);
        Assert.Equal(portrait.Time, clock.TimeSize, 5);
        Assert.Equal(portrait.Meta, clock.MetaSize, 5);

        Screen.SetSize(1280, 720);
        scope.Step();
        var landscape = Expected(clock, scope.Camera!);
        // Makes sure the two orientations really differ, or the checks below would also pass
        // without a new layout.
        Assert.NotEqual(portrait.Time, landscape.Time, 3);
        Assert.Equal(landscape.Time, clock.TimeSize, 5);
        Assert.Equal(landscape.Meta, clock.MetaSize, 5);
        Assert.Equal(landscape.Time, clock.TimeLabel!.CharacterSize, 5);
        Assert.Equal(landscape.RightX, clock.TimeLabel.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void AVeryLongWeatherLineShrinksTheDateAndWeatherButNeverTheTime()
    {
        var (scope, clock) = Started(new DateTime(2026, 3, 7, 9, 5, 10));
        using var _ = scope;
        clock.Weather!.ApplyForecast("上海", 18, 3);
        scope.Host.RunFor(BackdropClock.TickSeconds);
        var (time, meta) = (clock.TimeSize, clock.MetaSize);

        clock.Weather.ApplyForecast("克孜勒苏柯尔克孜自治州阿图什市松他克乡", 18, 3);
        scope.Host.RunFor(BackdropClock.TickSeconds);
        // Equality is exact because the weather text plays no part in the time's size.
        Assert.Equal(time, clock.TimeSize);
        Assert.True(clock.MetaSize < 0.8f * meta, $"meta {clock.MetaSize} vs {meta}");
        Assert.Equal(clock.MetaSize, clock.DateLabel!.CharacterSize);
        // Besides shrinking, the size must match the width limit for the new line.
        Assert.Equal(Expected(clock, scope.Camera!).Meta, clock.MetaSize, 5);
    }

    [Fact]
    public void WithoutACameraTheTextsAreBuiltOnceOneExists()
    {
        using var scope = new BackdropScope(camera: false);
        BackdropScope.At(new DateTime(2026, 3, 7, 9, 5, 10));
        var clock = BackdropClock.Ensure();
        scope.Step(3);
        // Without a camera the clock waits through its frames and builds no labels.
        Assert.Null(clock.TimeLabel);

        BackdropScope.CreateCamera();
        scope.Step();
        // Fresh labels start at 00:00, and the set time is written only at the next tick.
        Assert.Equal("00:00", clock.TimeLabel!.Text);
        scope.Host.RunFor(BackdropClock.TickSeconds);
        Assert.Equal("09:05", clock.TimeLabel.Text);
        Assert.Same(Camera.Main!.Transform, clock.Transform.Parent);
    }
}
