using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>Pointer samples from the HUD reaching the panel's buttons.</summary>
public sealed partial class WorldSpaceSettings
{
    /// <summary>
    /// One pointer sample: hover on the topmost button under the point, press on <paramref name="down"/>,
    /// and on <paramref name="up"/> release (and click) every pressed button, wherever the pointer is now.
    /// True while the panel is open: the HUD then leaves the pointer alone.
    /// </summary>
    public bool HandlePointer(Camera? camera, Vector3 screen, bool down, bool up)
    {
        if (!isOpen) return false;
        if (editing != EditField.None) return true;
        if (camera != null) cam = camera;

        WorldSpaceButton? top = null;
        foreach (var b in hits)
        {
            if (b.IsDestroyed || !b.ContainsScreen(cam, screen, 1)) continue;
            if (top == null || b.SortOrder >= top.SortOrder) top = b;
        }
        foreach (var b in hits) b.NotifyHover(b == top);

        if (down && top != null && top.Interactable && !top.IsPressed) top.NotifyPress(true);
        if (up)
            foreach (var b in hits)
                if (b.Interactable && b.IsPressed) b.NotifyPress(false);
        return true;
    }

    void IHudSettingsPanel.HandlePointer(Camera cam, Vector3 screenPoint, bool down, bool up) => HandlePointer(cam, screenPoint, down, up);
}
