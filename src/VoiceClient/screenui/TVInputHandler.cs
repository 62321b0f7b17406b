using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.UI;

public enum NavDirection { Left, Up, Right, Down }

/// <summary>
/// Drives the screen-space buttons with a TV remote: the D-pad moves the event system's selection to a
/// neighbour (at once, again after <see cref="repeatDelay"/> while held, then every <see cref="repeatRate"/>),
/// OK clicks the selected button. Main thread only.
/// </summary>
public sealed class TVInputHandler : Component
{
    public float repeatDelay = 0.5f, repeatRate = 0.1f;
    private double nextRepeatTime;
    private Vector2 lastDirection;
    private EventSystem? eventSystem;

    protected override void Start()
    {
        eventSystem = EventSystem.Current;
        if (eventSystem != null && eventSystem.CurrentSelectedGameObject == null) SelectFirstButton();
    }

    protected override void Update() => HandleLegacyInput();

    private EventSystem? Events => eventSystem != null && eventSystem.IsActiveAndEnabled ? eventSystem : eventSystem = EventSystem.Current;

    public void HandleLegacyInput()
    {
        HandleNavigation(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (Input.GetButtonDown("Submit")) SubmitCurrentSelection();
        if (Input.GetButtonDown("Cancel")) Log.Info("[TVInput] Back pressed");
    }

    public void HandleNavigation(float x, float y)
    {
        if (x * x + y * y < 0.5f)
        {
            // Released: the next push acts at once.
            lastDirection = Vector2.Zero;
            return;
        }
        var dir = new Vector2(x, y);
        double now = EngineTime.Time;
        if (Vector2.DistanceSquared(dir, lastDirection) < 1e-10f && now < nextRepeatTime) return;
        nextRepeatTime = now + (lastDirection == Vector2.Zero ? repeatDelay : repeatRate);
        lastDirection = dir;
        Navigate(MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? NavDirection.Right : NavDirection.Left) : (y > 0 ? NavDirection.Up : NavDirection.Down));
    }

    public void Navigate(NavDirection direction)
    {
        var es = Events;
        if (es == null || es.CurrentSelectedGameObject == null)
        {
            SelectFirstButton();
            return;
        }
        var selectable = es.CurrentSelectedGameObject.GetComponent<Selectable>();
        if (selectable == null) return;
        var next = direction switch
        {
            NavDirection.Left => selectable.FindSelectableOnLeft(),
            NavDirection.Up => selectable.FindSelectableOnUp(),
            NavDirection.Right => selectable.FindSelectableOnRight(),
            _ => selectable.FindSelectableOnDown(),
        };
        if (next == null) return;
        es.SetSelectedGameObject(next.SceneObject);
        Log.Info("[TVInput] Navigated to: " + next.Name);
    }

    public void SubmitCurrentSelection()
    {
        var es = Events;
        if (es == null || es.CurrentSelectedGameObject == null)
        {
            SelectFirstButton();
            return;
        }
        var selected = es.CurrentSelectedGameObject;
        if (selected.GetComponent<Button>() is { } button)
        {
            button.Click();
            Log.Info("[TVInput] Submitted: " + selected.Name);
        }
    }

    /// <summary>Selects a button of the scene (the first active one found), if there is one and an event system.</summary>
    public void SelectFirstButton()
    {
        var es = Events;
        if (es == null) return;
        var button = SceneObject.FindFirst<Button>();
        if (button != null) es.SetSelectedGameObject(button.SceneObject);
    }

    /// <summary>Entry point for a platform hook of the remote's voice key.</summary>
    public void OnVoiceKeyPressed()
    {
        Log.Info("[TVInput] Voice key pressed");
        AppManager.Instance?.StartTalking(false);
    }

    public void OnVoiceKeyReleased()
    {
        Log.Info("[TVInput] Voice key released");
        AppManager.Instance?.StopTalking();
    }

    public void OnBackPressed() => Log.Info("[TVInput] Back pressed");
}
