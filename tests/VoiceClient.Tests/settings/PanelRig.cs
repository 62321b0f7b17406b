using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Tests.Core.Fakes;
using VoiceClient.UI;

namespace VoiceClient.Tests.Settings;

/// <summary>
/// The settings panel on the headless host, hosted the way the HUD hosts it (an object in front of the
/// camera), its service calls aimed at <c>apiBase</c>; optionally with a controller on fake collaborators.
/// Tests using it belong to the "Engine" collection.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    public const string Key = "0123456789abcdef";
    public const string Salt = "salt12345";
    public const float HudDistance = 1.55f;
    private readonly ServiceEndpoints savedCurrent = ServiceEndpoints.Current;
    private readonly ServiceEndpoints? savedSettings = SettingsClient.Endpoints;
    private readonly Func<string, bool, IOnScreenKeyboard?>? savedKeyboard = OnScreenKeyboard.Opener;
    private readonly HeadlessHost? ownHost;

    public PanelRig(string apiBase, bool withController = false, ServiceEndpoints? endpoints = null)
    {
        if (withController)
        {
            Controller = new ControllerRig(0.02);
            Host = Controller.Host;
        }
        else
        {
            Host = ownHost = new HeadlessHost(0.02);
            UserManager.ResetInstance();
        }
        Log.AddSink(Sink);
        Endpoints = endpoints ?? new ServiceEndpoints { ApiBaseUrl = apiBase, SharedKey = Key, DigestSalt = Salt };
        ServiceEndpoints.Current = Endpoints;
        SettingsClient.Endpoints = Endpoints;
        OnScreenKeyboard.Opener = null;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = camObj.AddComponent<Camera>();
        Camera.FieldOfView = 45;
        Hud = new SceneObject("HudStandIn");
        Hud.Transform.SetParent(camObj.Transform, false);
        Hud.Transform.LocalPosition = new Vector3(0, 0, HudDistance);
        Panel = WorldSpaceSettings.Ensure(Hud.Transform);
    }

    public HeadlessHost Host { get; }
    public ControllerRig? Controller { get; }
    public ServiceEndpoints Endpoints { get; }
    public CaptureLogSink Sink { get; } = new();
    public Camera Camera { get; }
    public SceneObject Hud { get; }
    public WorldSpaceSettings Panel { get; }
    public ScriptedInputSource Input => Host.Input;

    /// <summary>The digest the panel addresses the service with when no session has connected.</summary>
    public string Md5 => WorldSpaceSettings.ConfigId();

    /// <summary>Opens the panel and lays it out over the viewport as the HUD does.</summary>
    public void Open()
    {
        Panel.Open();
        Layout();
    }

    public void Layout()
    {
        var bl = Hud.Transform.InverseTransformPoint(Camera.ViewportToWorldPoint(new Vector3(0.04f, 0.04f, HudDistance)));
        var tr = Hud.Transform.InverseTransformPoint(Camera.ViewportToWorldPoint(new Vector3(0.96f, 0.96f, HudDistance)));
        Panel.Layout(bl, tr);
    }

    /// <summary>Runs frames until the condition holds (service answers arrive through the dispatcher).</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        Assert.True(Host.RunUntilReal(condition, 10), "timed out waiting for " + what);
    }

    public void WaitForStatus(string status) => WaitFor(() => Panel.StatusText == status, "status \"" + status + "\", have \"" + Panel.StatusText + "\"");

    public Vector3 ScreenOf(WorldSpaceButton b) => Camera.WorldToScreenPoint(b.Transform.Position);

    /// <summary>A press and a release on the button, as two pointer samples.</summary>
    public void Tap(WorldSpaceButton b)
    {
        var p = ScreenOf(b);
        Panel.HandlePointer(Camera, p, true, false);
        Panel.HandlePointer(Camera, p, false, true);
    }

    public void Dispose()
    {
        Log.RemoveSink(Sink);
        ServiceEndpoints.Current = savedCurrent;
        SettingsClient.Endpoints = savedSettings;
        OnScreenKeyboard.Opener = savedKeyboard;
        if (Controller != null) Controller.Dispose();
        else
        {
            ownHost!.Dispose();
            UserManager.ResetInstance();
        }
    }
}
