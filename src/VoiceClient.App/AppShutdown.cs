using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.App;

/// <summary>
/// The one way a run ends, whatever ended the frame loop (Escape, the window's close button, a signal,
/// the frame limit): every component is destroyed (the controller disconnects and stops its transports,
/// the audio engine stops capture and playback, the local voice service stops), the preferences are
/// written, and the audio devices are closed. Main thread.
/// </summary>
public static class AppShutdown
{
    public static void Run()
    {
        try { Scene.Clear(); }
        catch (Exception e) { Log.Error("[App] shutdown: " + e.Message); }
        try
        {
            Prefs.Save();
            if (Prefs.LastSaveError is { } why) Log.Warning("[App] preferences not saved: " + why);
            else Log.Info("[App] preferences saved");
        }
        catch (Exception e) { Log.Error("[App] preferences not saved: " + e.Message); }
        try
        {
            AudioSystem.Shutdown();
            Log.Info("[App] audio devices closed");
        }
        catch (Exception e) { Log.Error("[App] closing the audio devices: " + e.Message); }
        MainThreadDispatcher.Clear();
    }
}
