using VoiceClient.Engine;
using VoiceService;

namespace VoiceClient.App;

/// <summary>
/// Keeps the in-process voice service running for as long as the application runs, and stops it when the
/// application quits (or the object is destroyed). Main thread only.
/// </summary>
public sealed class LocalVoiceService : Component
{
    public const string ObjectName = "[VoiceService]";

    public VoiceServer? Server { get; private set; }

    /// <summary>A scene object that survives scene loads, owning <paramref name="server"/>.</summary>
    public static LocalVoiceService Host(VoiceServer server)
    {
        var obj = new SceneObject(ObjectName);
        Scene.DontDestroyOnLoad(obj);
        var host = obj.AddComponent<LocalVoiceService>();
        host.Server = server;
        return host;
    }

    protected override void OnApplicationQuit() => Stop();

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        var s = Server;
        Server = null;
        if (s == null) return;
        try
        {
            s.Dispose();
            Log.Info("[App] local voice service stopped");
        }
        catch (Exception e) { Log.Warning("[App] stopping the local voice service: " + e.Message); }
    }
}
