/*
 * Shows a state through the alpha of a canvas group, leaving the object itself active. SetState
 * writes the alpha at once for solid and hidden; for blinking it only restarts the timer, and
 * Update then writes the alpha each frame.
 */
using VoiceClient.Engine;

namespace VoiceClient.UI;

public enum DotState
{
    Hidden = 0,
    Blinking = 1,
    Solid = 2,
}

/// <summary>A dot that is hidden, solid or blinking (a sine between two alphas). Main thread only.</summary>
public sealed class StatusDotView : Component
{
    public float blinkSpeed = 2f, minAlpha = 0.3f, maxAlpha = 1f;
    public UiImage? dotImage;
    private CanvasGroup? group;
    private float blinkTimer;
    private DotState currentState = DotState.Hidden;

    public DotState CurrentState => currentState;
    public float Alpha => Group.Alpha;

    /// <summary>
    /// Created on first use, because SetState may run before Awake.
    /// </summary>
    private CanvasGroup Group => group ??= SceneObject.GetOrAddComponent<CanvasGroup>();

    protected override void Awake()
    {
        dotImage ??= SceneObject.GetComponent<UiImage>();
        // Awake waits for an active object; a state set before then stands.
        if (currentState == DotState.Hidden) Group.Alpha = 0;
    }

    public void SetState(DotState state)
    {
        currentState = state;
        switch (state)
        {
            case DotState.Solid: Group.Alpha = maxAlpha; break;
            case DotState.Hidden: Group.Alpha = 0; break;
            default: blinkTimer = 0; break;
        }
    }

    public void Show() => SetState(DotState.Blinking);
    public void Hide() => SetState(DotState.Hidden);

    public void SetColor(Color color)
    {
        if (dotImage != null) dotImage.Color = color;
    }

    protected override void Update()
    {
        if (currentState != DotState.Blinking) return;
        blinkTimer += EngineTime.DeltaTime * blinkSpeed;
        // One cycle takes 2 timer units, or 1 second at blinkSpeed 2: with the default alphas it
        // starts near 0.65, peaks at 1 after 0.25 s and bottoms at 0.3 after 0.75 s.
        Group.Alpha = minAlpha + (maxAlpha - minAlpha) * MathUtil.Clamp01((MathF.Sin(blinkTimer * MathF.PI) + 1) / 2);
    }
}
