using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>
/// The screen-space UI's selection and pointer routing: one selected object at a time; the primary
/// mouse button (or the first touch) pressed over the topmost UI rectangle that handles pointer events is
/// reported to it, and so is the release. Main thread only.
/// </summary>
public sealed class EventSystem : Component
{
    private static EventSystem? current;
    private SceneObject? selected;
    private SceneObject? pressedObject;
    private bool pointerWasDown;

    /// <summary>The enabled event system (the last one enabled), or null.</summary>
    public static EventSystem? Current => current != null && current.IsActiveAndEnabled ? current : null;

    public SceneObject? CurrentSelectedGameObject => selected != null && !selected.IsDestroyed ? selected : null;

    public event Action<SceneObject?>? SelectionChanged;

    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (obj == selected) return;
        selected = obj;
        SelectionChanged?.Invoke(obj);
    }

    protected internal override void OnEnable() => current = this;

    protected internal override void OnDisable()
    {
        if (current == this) current = null;
    }

    protected internal override void Update()
    {
        bool down;
        Vector2 pos;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            down = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            pos = t.Position;
        }
        else
        {
            down = Input.GetMouseButton(0);
            pos = Input.MousePosition;
        }
        if (down && !pointerWasDown)
        {
            pressedObject = HitTest(pos);
            if (pressedObject != null)
            {
                foreach (var h in pressedObject.GetComponents<IPointerDownHandler>()) h.OnPointerDown(pos);
            }
        }
        else if (!down && pointerWasDown && pressedObject != null)
        {
            var target = pressedObject;
            pressedObject = null;
            bool over = !target.IsDestroyed && target.ActiveInHierarchy && HitTest(pos) == target;
            foreach (var h in target.GetComponents<IPointerUpHandler>()) h.OnPointerUp(pos, over);
        }
        pointerWasDown = down;
    }

    /// <summary>The topmost active object under <paramref name="screen"/> that has a pointer handler.</summary>
    public static SceneObject? HitTest(Vector2 screen)
    {
        SceneObject? hit = null;
        int hitOrder = int.MinValue;
        var canvases = Canvas.AllEnabled;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.SortingOrder < hitOrder) continue;
            // Later in the tree draws on top, so the last hit in a walk wins.
            var inCanvas = LastHit(canvas.SceneObject, screen);
            if (inCanvas != null) { hit = inCanvas; hitOrder = canvas.SortingOrder; }
        }
        return hit;
    }

    private static SceneObject? LastHit(SceneObject o, Vector2 screen)
    {
        if (!o.ActiveInHierarchy) return null;
        SceneObject? hit = null;
        if ((o.GetComponent<IPointerDownHandler>() != null || o.GetComponent<IPointerUpHandler>() != null)
            && o.GetComponent<UiRect>() is { } r && r.ScreenRect.Contains(screen))
            hit = o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            if (LastHit(o.Transform.GetChild(i).SceneObject, screen) is { } h) hit = h;
        return hit;
    }

}
