using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Tests.Core.Fakes;
using VoiceClient.UI;

namespace VoiceClient.Tests.Hud;

/// <summary>
/// The HUD under a main camera, following a controller with fake collaborators, driven by scripted
/// mouse and touch input on the headless host. Tests using it belong to the "Engine" collection.
/// </summary>
internal sealed class HudRig : IDisposable
{
    private readonly Func<Transform, IHudSettingsPanel?>? savedFactory = WorldSpaceHud.SettingsPanelFactory;

    public HudRig(FakeSettingsPanel? panel = null, int width = 1280, int height = 720)
    {
        Controller = new ControllerRig();
        Screen.SetSize(width, height);
        Camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Panel = panel;
        WorldSpaceHud.SettingsPanelFactory = panel == null ? null : _ => panel;
        Hud = WorldSpaceHud.Ensure();
        Step();
    }

    public ControllerRig Controller { get; }
    public AppManager App => Controller.App;
    public INetworkEventListener Listener => Controller.Listener;
    public Camera Camera { get; }
    public WorldSpaceHud Hud { get; }
    public FakeSettingsPanel? Panel { get; }
    public ScriptedInputSource Input => Controller.Host.Input;
    public WorldSpaceButton Talk => Hud.TalkButton!;
    public WorldSpaceButton Mode => Hud.ModeButton!;
    public WorldSpaceButton SettingsCard => Hud.SettingsButton!;
    public string Caption => Hud.CaptionLabel!.Text;
    public string Reasoning => Hud.ReasoningLabel!.Text;

    public IEnumerable<WorldSpaceButton> ShownChips => Hud.SuggestionButtons.Where(b => b!.SceneObject.ActiveSelf)!;

    public void Step(int frames = 1) => Controller.Step(frames);

    /// <summary>The screen point of a card's face centre, nudged by <paramref name="dx"/>, <paramref name="dy"/> pixels.</summary>
    public Vector2 ScreenOf(WorldSpaceButton card, float dx = 0, float dy = 0)
    {
        var p = Camera.WorldToScreenPoint(card.Transform.Position);
        return new Vector2(p.X + dx, p.Y + dy);
    }

    /// <summary>
    /// A point on the outer upper part of a side card: its centre lies under the talk card's enlarged target.
    /// </summary>
    public Vector2 VisiblePart(WorldSpaceButton card)
    {
        float side = card.Transform.LocalPosition.X < 0 ? -1 : 1;
        var local = new Vector3(side * 0.3f * card.RectSize.X, 0.3f * card.RectSize.Y, 0);
        var p = Camera.WorldToScreenPoint(card.Transform.TransformPoint(local));
        return new Vector2(p.X, p.Y);
    }

    public void MouseDown(Vector2 at)
    {
        Input.MoveMouse(at);
        Input.SetMouseButton(0, true);
        Step();
    }

    public void MouseUp(Vector2 at)
    {
        Input.MoveMouse(at);
        Input.SetMouseButton(0, false);
        Step();
    }

    public void Click(Vector2 at)
    {
        MouseDown(at);
        MouseUp(at);
    }

    public void Dispose()
    {
        WorldSpaceHud.SettingsPanelFactory = savedFactory;
        Controller.Dispose();
    }
}

/// <summary>A settings panel that records what the HUD asks of it.</summary>
internal sealed class FakeSettingsPanel : IHudSettingsPanel
{
    public bool IsOpen { get; private set; }
    public event Action? OnClosed;
    public int Layouts { get; private set; }
    public (Vector3 BottomLeft, Vector3 TopRight) LastLayout { get; private set; }
    public List<(Vector3 Screen, bool Down, bool Up)> Pointer { get; } = new();

    public void Open() => IsOpen = true;

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        OnClosed?.Invoke();
    }

    public void Layout(Vector3 bottomLeft, Vector3 topRight)
    {
        Layouts++;
        LastLayout = (bottomLeft, topRight);
    }

    public void HandlePointer(Camera cam, Vector3 screenPoint, bool down, bool up) => Pointer.Add((screenPoint, down, up));
}

/// <summary>A character that covers the whole screen and names one region.</summary>
internal sealed class FakeBodyPicker : Component, IBodyRegionPicker
{
    public string Region { get; set; } = "head";
    public int Picks { get; private set; }

    public string? PickRegion(Camera cam, Vector3 screenPoint)
    {
        Picks++;
        return Region;
    }
}
