namespace VoiceClient.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>Application-wide settings and lifecycle.</summary>
public static class Application
{
    private static string? persistentDataPath;

    public static bool RunInBackground { get; set; }
    /// <summary>Frames per second the loop paces to; -1 = platform default (60 here).</summary>
    public static int TargetFrameRate { get; set; } = -1;
    /// <summary>0 = vertical sync off.</summary>
    public static int VSyncCount { get; set; } = 1;
    public static bool NeverSleep { get; set; }
    public static string Platform { get; set; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
    public static bool IsEditor => false;
    public static bool IsMobile => false;
    public static bool IsQuitting { get; private set; }
    public static bool IsHeadless { get; set; } = true;
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Per-user data folder, created on first use: $XDG_DATA_HOME (or ~/.local/share)/VoiceClient.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (persistentDataPath == null)
            {
                string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "voiceclient-user");
                persistentDataPath = Path.Combine(root, "VoiceClient");
            }
            try { Directory.CreateDirectory(persistentDataPath); } catch (Exception e) { Log.Warning("[Application] cannot create data folder: " + e.Message); }
            return persistentDataPath;
        }
        set => persistentDataPath = value;
    }

    public static event Action<bool>? Paused;
    public static event Action<bool>? FocusChanged;
    public static event Action? Quitting;

    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Error("[Application] quit handler failed: " + e); }
    }

    /// <summary>Delivers pause to every component (window minimised, host suspended).</summary>
    public static void SetPaused(bool paused)
    {
        Paused?.Invoke(paused);
        Scene.BroadcastPause(paused);
    }

    public static void SetFocus(bool focused)
    {
        FocusChanged?.Invoke(focused);
        Scene.BroadcastFocus(focused);
    }

    internal static void ResetForHost()
    {
        IsQuitting = false;
        TargetFrameRate = -1;
        VSyncCount = 1;
        RunInBackground = false;
        NeverSleep = false;
        Paused = null; FocusChanged = null; Quitting = null;
        Screen.Reset();
        Permissions.Reset();
    }
}

/// <summary>Screen metrics and orientation; the window backend keeps them current.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 96f;
    /// <summary>x, y, width, height in pixels.</summary>
    public static (float X, float Y, float Width, float Height) SafeArea { get; set; } = (0, 0, 1280, 720);
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool AutorotateToPortrait { get; set; } = true;
    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height);
        SafeArea = (0, 0, Width, Height);
        if (Orientation != ScreenOrientation.AutoRotation)
            Orientation = Height > Width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
    }

    internal static void Reset()
    {
        SetSize(1280, 720);
        Dpi = 96f;
        Orientation = ScreenOrientation.LandscapeLeft;
    }
}

/// <summary>Runtime permissions. On the desktop the microphone is granted unless a test says otherwise.</summary>
public static class Permissions
{
    public static bool MicrophoneGranted { get; set; } = true;
    /// <summary>When set, a request completes only after this many frames (tests of waiting code).</summary>
    public static int RequestDelayFrames { get; set; }
    public static bool RequestPending { get; private set; }

    public static bool HasMicrophone() => MicrophoneGranted;

    /// <summary>Asks for the microphone; the routine form waits until the request completes.</summary>
    public static System.Collections.IEnumerator RequestMicrophone()
    {
        RequestPending = true;
        for (int i = 0; i < RequestDelayFrames; i++) yield return null;
        RequestPending = false;
    }

    internal static void Reset() { MicrophoneGranted = true; RequestDelayFrames = 0; RequestPending = false; }
}
