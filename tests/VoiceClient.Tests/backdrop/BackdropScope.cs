using VoiceClient.Engine;
using VoiceClient.UI;

namespace VoiceClient.Tests.Backdrop;

/// <summary>
/// A headless host with the wall's global settings restored afterwards (time zone and offset, weather
/// addresses, character lookup). Tests using it belong to the "Engine" collection.
/// </summary>
internal sealed class BackdropScope : IDisposable
{
    public BackdropScope(double frameSeconds = 0.01, bool camera = true, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(frameSeconds);
        Screen.SetSize(width, height);
        WeatherEndpoints.Current = WeatherEndpoints.None;
        if (camera) Camera = CreateCamera();
    }

    public HeadlessHost Host { get; }
    public Camera? Camera { get; }

    /// <summary>A camera at the origin looking along +z (the wall's plane then lies straight ahead).</summary>
    public static Camera CreateCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        return cam;
    }

    /// <summary>Puts the wall's local time at <paramref name="local"/> (UTC as the zone).</summary>
    public static void At(DateTime local) => BackdropTime.Set(local, TimeZoneInfo.Utc);

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void Dispose()
    {
        Host.Dispose();
        BackdropTime.Reset();
        WeatherEndpoints.Current = WeatherEndpoints.None;
        WallPlane.FindCharacter = WallPlane.DefaultFindCharacter;
    }
}
