/*
 * Checks how LayoutManager classifies the device and which layout object it activates. Detection
 * is driven through static state (Screen, Application.Platform, LayoutManager.AndroidActivity), so
 * a test builds a HeadlessHost first, sets those values, and then reads the answer and the
 * captured log. The layout tests skip detection: Scene forces a type through the override fields,
 * and a host step or SwitchLayout then applies it. What is asserted is the visible result: the
 * active object, the screen rotation and the TVInputHandler component.
 */
using VoiceClient.Engine;
using VoiceClient.Tests.Network;
using VoiceClient.UI;

namespace VoiceClient.Tests.ScreenUi;

/// <summary>Device detection from the screen and the Android TV check, and which layout is shown.</summary>
[Collection("Engine")]
public class LayoutManagerTests
{
    /// <summary>
    /// The diagonal is the pixel diagonal divided by the DPI, and a DPI of 0 is replaced by 160.
    /// For 672x896 that is 1120 / 160 = 7.0, which already counts as a tablet. 671x896 gives about
    /// 6.996, a phone, although the log rounds it to 7.0 as well, so the comparison must use the
    /// unrounded value.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 96f, DeviceType.Tablet, "1280x720, DPI: 96, Diagonal: 15.3\"")]
    [InlineData(1080, 2340, 440f, DeviceType.Phone, "1080x2340, DPI: 440, Diagonal: 5.9\"")]
    [InlineData(720, 1280, 0f, DeviceType.Tablet, "720x1280, DPI: 160, Diagonal: 9.2\"")]
    [InlineData(480, 800, 0f, DeviceType.Phone, "480x800, DPI: 160, Diagonal: 5.8\"")]
    [InlineData(672, 896, 160f, DeviceType.Tablet, "672x896, DPI: 160, Diagonal: 7.0\"")]
    [InlineData(671, 896, 160f, DeviceType.Phone, "671x896, DPI: 160, Diagonal: 7.0\"")]
    public void TheDiagonalDecidesBetweenPhoneAndTablet(int w, int h, float dpi, DeviceType expected, string screenLine)
    {
        using var host = new HeadlessHost();
        using var log = new LogScope();
        Screen.SetSize(w, h);
        Screen.Dpi = dpi;
        Assert.Equal(expected, LayoutManager.DetectDeviceType());
        Assert.Equal(new[] { "[LayoutManager] Screen: " + screenLine }, log.Lines);
    }

    private sealed class FakeActivity : IAndroidActivity
    {
        public bool Leanback;
        public int Mode;
        public bool Throws;
        /// <summary>
        /// The conditional binds last: with Throws set the call fails whatever the name, otherwise
        /// both Leanback and the exact feature name are needed.
        /// </summary>
        public bool HasSystemFeature(string name) => Throws ? throw new InvalidOperationException("bridge gone") : Leanback && name == "android.software.leanback";
        public int UiMode => Mode;
    }

    /// <summary>
    /// Either signal is enough on Android: the first row has leanback alone, the second a UI mode
    /// of 0x24 alone, while 0x13 is no TV. A failing bridge call is caught, logged and answered
    /// with false. The Linux row sets both signals and still expects false with nothing logged.
    /// </summary>
    [Theory]
    [InlineData("Android", true, 0x11, false, true)]
    [InlineData("Android", false, 0x24, false, true)]
    [InlineData("Android", false, 0x13, false, false)]
    [InlineData("Android", false, 0, true, false)]
    [InlineData("Linux", true, 0x24, false, false)]
    public void AnAndroidTvIsKnownByLeanbackOrItsUiMode(string platform, bool leanback, int uiMode, bool throws, bool tv)
    {
        using var host = new HeadlessHost();
        using var log = new LogScope();
        // The platform is static, so it is put back in the finally block together with the
        // activity; otherwise a failed assertion would leak a fake Android into later tests.
        string saved = Application.Platform;
        try
        {
            Application.Platform = platform;
            LayoutManager.AndroidActivity = new FakeActivity { Leanback = leanback, Mode = uiMode, Throws = throws };
            Assert.Equal(tv, LayoutManager.IsAndroidTV());
            Assert.Equal(throws ? new[] { "[LayoutManager] Android TV check failed: bridge gone" } : Array.Empty<string>(), log.Lines);
            if (tv) Assert.Equal(DeviceType.TV, LayoutManager.DetectDeviceType());
        }
        finally
        {
            Application.Platform = saved;
            LayoutManager.AndroidActivity = null;
        }
    }

    /// <summary>
    /// Each letter in layouts creates one layout: P phone, T tablet, V TV. "TV" therefore means
    /// tablet and TV without a phone. The fields are filled after AddComponent, so they take effect
    /// in the host step that follows.
    /// </summary>
    private static LayoutManager Scene(DeviceType type, string layouts)
    {
        var obj = new SceneObject("Layouts");
        var lm = obj.AddComponent<LayoutManager>();
        if (layouts.Contains('P')) lm.phoneLayout = new SceneObject("Phone");
        if (layouts.Contains('T')) lm.tabletLayout = new SceneObject("Tablet");
        if (layouts.Contains('V')) lm.tvLayout = new SceneObject("TV");
        lm.useOverride = true;
        lm.overrideDeviceType = type;
        return lm;
    }

    /// <summary>
    /// A missing TV layout falls back to the tablet one and a missing tablet layout to the phone
    /// one, a single step down: TV with just "P" shows nothing. A phone never falls back to a
    /// larger layout.
    /// </summary>
    [Theory]
    [InlineData(DeviceType.TV, "PTV", "TV", true)]
    [InlineData(DeviceType.TV, "PT", "Tablet", false)]
    [InlineData(DeviceType.TV, "P", "", false)]
    [InlineData(DeviceType.Tablet, "PTV", "Tablet", false)]
    [InlineData(DeviceType.Tablet, "PV", "Phone", false)]
    [InlineData(DeviceType.Phone, "PTV", "Phone", false)]
    [InlineData(DeviceType.Phone, "TV", "", false)]
    public void TheLayoutOfTheTypeIsShownWithItsFallbacks(DeviceType type, string layouts, string shown, bool tvInput)
    {
        using var host = new HeadlessHost();
        using var log = new LogScope();
        var lm = Scene(type, layouts);
        // Start from fixed portrait with two rotations off, so that the change made when a layout
        // is shown can be told from the untouched state when none is.
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.AutorotateToLandscapeLeft = Screen.AutorotateToPortraitUpsideDown = false;
        host.Step();

        var active = new[] { lm.phoneLayout, lm.tabletLayout, lm.tvLayout }.Where(o => o != null && o.ActiveSelf).Select(o => o!.Name);
        Assert.Equal(shown.Length == 0 ? Array.Empty<string>() : new[] { shown }, active);
        bool rotates = shown.Length > 0;
        Assert.Equal(rotates ? ScreenOrientation.AutoRotation : ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal(rotates, Screen.AutorotateToLandscapeLeft && Screen.AutorotateToPortraitUpsideDown);
        // The remote handler belongs to the TV layout being shown, not to the TV type: the
        // fallback to the tablet layout gets none, while CurrentDeviceType still reports TV.
        Assert.Equal(tvInput, lm.SceneObject.GetComponent<TVInputHandler>() != null);
        Assert.Equal(type, lm.CurrentDeviceType);
        // Forced: no detection, so no screen line.
        Assert.Equal(new[] { $"[LayoutManager] Detected device type: {type}" }, log.Lines);
    }

    [Fact]
    public void SwitchingLayoutShowsTheOtherOne()
    {
        using var host = new HeadlessHost();
        var lm = Scene(DeviceType.Phone, "PTV");
        host.Step();
        lm.SwitchLayout(DeviceType.TV);
        Assert.Equal((false, false, true), (lm.phoneLayout!.ActiveSelf, lm.tabletLayout!.ActiveSelf, lm.tvLayout!.ActiveSelf));
        Assert.NotNull(lm.SceneObject.GetComponent<TVInputHandler>());
        // Switching to the type already shown must not add a second handler, which would react to
        // the remote twice.
        lm.SwitchLayout(DeviceType.TV);
        Assert.Single(lm.SceneObject.GetComponents<TVInputHandler>());
    }
}
