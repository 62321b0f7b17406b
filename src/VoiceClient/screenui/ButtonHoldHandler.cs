using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>Reports a button held down and let go (pointer down, pointer up).</summary>
public sealed class ButtonHoldHandler : Component, IPointerDownHandler, IPointerUpHandler
{
    public event Action? OnPressed;
    public event Action? OnReleased;

    public void OnPointerDown(Vector2 position) => OnPressed?.Invoke();
    public void OnPointerUp(Vector2 position, bool over) => OnReleased?.Invoke();
}
