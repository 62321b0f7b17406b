using VoiceClient.Engine;

namespace VoiceClient.Platform;

/// <summary>
/// A wake-word recogniser behind <see cref="AndroidBridge"/>: started with the name of the scene object
/// its hypotheses are reported to, stopped when listening should end.
/// </summary>
public interface INativeWakeWordEngine
{
    void Start(string objectName);
    void Stop();
}

/// <summary>
/// Desktop stand-in for the calls into the application's Android side. The foreground guard keeps the
/// process running while the window is in the background. No operation lets a failure reach its caller.
/// </summary>
public static class AndroidBridge
{
    public const string DefaultWakeObjectName = "WakeWordMonitor";

    /// <summary>Whether the foreground guard is on.</summary>
    public static bool ForegroundGuardActive { get; private set; }

    /// <summary>The local wake-word recogniser, when the application has one.</summary>
    public static INativeWakeWordEngine? WakeWordEngine { get; set; }

    public static void StartForegroundGuard()
    {
        try
        {
            // The desktop equivalent of a foreground service: the frame loop keeps running unfocused.
            Application.RunInBackground = true;
            ForegroundGuardActive = true;
            Log.Info("[AndroidBridge] Foreground voice service started");
        }
        catch (Exception e)
        {
            Log.Error("[AndroidBridge] startForegroundService: " + e.Message);
        }
    }

    public static void StopForegroundGuard()
    {
        try
        {
            ForegroundGuardActive = false;
        }
        catch (Exception e)
        {
            Log.Error("[AndroidBridge] stopService: " + e.Message);
        }
    }

    public static void StartWakeWordListening(string? objectName)
    {
        try
        {
            WakeWordEngine?.Start(string.IsNullOrEmpty(objectName) ? DefaultWakeObjectName : objectName);
        }
        catch (Exception e)
        {
            Log.Error("[AndroidBridge] StartWakeWordListening: " + e.Message);
        }
    }

    public static void StopWakeWordListening()
    {
        try
        {
            WakeWordEngine?.Stop();
        }
        catch (Exception e)
        {
            Log.Error("[AndroidBridge] StopWakeWordListening: " + e.Message);
        }
    }
}
