using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// Decides once, when the scene starts, whether this is a phone, a tablet or a TV, shows the matching
/// screen-space layout and enables free rotation; on a TV it adds the remote-control input. Main thread only.
/// </summary>
public sealed class LayoutManager : Component
{
    public const string LeanbackFeature = "android.software.leanback";
    public const int UiModeTypeMask = 0x0F, UiModeTypeTelevision = 4;
    public const double TabletDiagonalInches = 7.0;
    public const float FallbackDpi = 160f;

    public SceneObject? phoneLayout, tabletLayout, tvLayout;
    public bool useOverride;
    public DeviceType overrideDeviceType;
    private DeviceType currentDeviceType;

    /// <summary>The current Android activity when running on Android (set by the platform layer).</summary>
    public static IAndroidActivity? AndroidActivity { get; set; }

    public DeviceType CurrentDeviceType => currentDeviceType;

    protected override void Start()
    {
        currentDeviceType = useOverride ? overrideDeviceType : DetectDeviceType();
        Log.InfoFormat("[LayoutManager] Detected device type: {0}", currentDeviceType);
        ApplyLayout();
    }

    /// <summary>TV when the Android device is one; else a tablet from a 7-inch diagonal up, else a phone.</summary>
    public static DeviceType DetectDeviceType()
    {
        if (IsAndroidTV()) return DeviceType.TV;
        float dpi = Screen.Dpi > 0 ? Screen.Dpi : FallbackDpi;
        int w = Screen.Width, h = Screen.Height;
        // In double: a 7-inch screen (e.g. 672 x 896 at 160 dpi) comes out at 6.9999995 in single precision.
        double wi = w / (double)dpi, hi = h / (double)dpi;
        double diagonal = Math.Sqrt(wi * wi + hi * hi);
        Log.InfoFormat("[LayoutManager] Screen: {0}x{1}, DPI: {2}, Diagonal: {3:F1}\"", w, h, dpi, diagonal);
        return diagonal >= TabletDiagonalInches ? DeviceType.Tablet : DeviceType.Phone;
    }

    /// <summary>Whether the Android device is a TV (leanback feature, or the television UI mode); false elsewhere.</summary>
    public static bool IsAndroidTV()
    {
        if (Application.Platform != "Android") return false;
        try
        {
            var activity = AndroidActivity ?? throw new InvalidOperationException("no current activity");
            if (activity.HasSystemFeature(LeanbackFeature)) return true;
            return (activity.UiMode & UiModeTypeMask) == UiModeTypeTelevision;
        }
        catch (Exception e)
        {
            Log.Warning("[LayoutManager] Android TV check failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Shows the layout of the current type (with its fall-backs) and hides the others.</summary>
    public void ApplyLayout()
    {
        phoneLayout?.SetActive(false);
        tabletLayout?.SetActive(false);
        tvLayout?.SetActive(false);
        SceneObject? shown = null;
        switch (currentDeviceType)
        {
            case DeviceType.TV:
                if (tvLayout != null)
                {
                    tvLayout.SetActive(true);
                    SetupTVLayout();
                    return;
                }
                shown = tabletLayout;
                break;
            case DeviceType.Tablet:
                shown = tabletLayout ?? phoneLayout;
                break;
            default:
                shown = phoneLayout;
                break;
        }
        if (shown == null) return;
        shown.SetActive(true);
        EnableAutoRotation();
    }

    public void SwitchLayout(DeviceType deviceType)
    {
        currentDeviceType = deviceType;
        ApplyLayout();
    }

    public void SetupPhoneLayout() => EnableAutoRotation();
    public void SetupTabletLayout() => EnableAutoRotation();

    public void SetupTVLayout()
    {
        EnableAutoRotation();
        if (SceneObject.GetComponent<TVInputHandler>() == null) SceneObject.AddComponent<TVInputHandler>();
    }

    /// <summary>All four orientations, rotating automatically.</summary>
    public void EnableAutoRotation()
    {
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = true;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.Orientation = ScreenOrientation.AutoRotation;
    }
}
