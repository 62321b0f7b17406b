/*
 * Turns raw microphone levels into the scale and alpha of a UI disc. Awake prepares the image and
 * the canvas group, each UpdateVolume call moves the smoothed state one step and redraws, and
 * Reset returns that state to zero. MainUIController resets it on chat state changes.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>A pulsing disc whose size and alpha follow the microphone level. Main thread only.</summary>
public sealed class MicVisualizerView : Component
{
    public float attackFactor = 0.9f, decayFactor = 0.4f, baseScale = 0.2f, maxDynamicScale = 3f, baseAlpha = 0.6f;
    public Color visualizerColor = new(0.3f, 0.6f, 1f, 1f);
    public UiImage? image;
    private CanvasGroup? group;
    private float currentSmoothedVol, currentBaseScale;
    private Vector3 initialScale = Vector3.One;

    public float SmoothedVolume => currentSmoothedVol;

    private CanvasGroup Group => group ??= SceneObject.GetOrAddComponent<CanvasGroup>();

    protected override void Awake()
    {
        image ??= SceneObject.GetComponent<UiImage>();
        if (image != null) image.Color = visualizerColor;
        initialScale = Transform.LocalScale;
        Group.Alpha = baseAlpha;
    }

    /// <summary>The scale the view had when it was set up.</summary>
    public Vector3 InitialScale => initialScale;

    public void UpdateVolume(float vol)
    {
        float v = MathF.Min(vol * 0.125f, 1f);
        // Smoothing is per call, not per second: from 0, a level of 8 or more gives 0.9, and
        // silence next gives 0.54.
        currentSmoothedVol = MathUtil.Lerp(currentSmoothedVol, v, v > currentSmoothedVol ? attackFactor : decayFactor);
        currentBaseScale = MathUtil.Lerp(currentBaseScale, baseScale, 0.1f);
        float t = (float)EngineTime.Time;
        float breath = (MathF.Sin(t * 0.005f * 2 * MathF.PI) + 1) / 2;
        // At rest this settles between 0.2 and 0.23; the cube keeps quiet sound small, 0.5 adding
        // 0.375 and 1 adding 3.
        float s = currentBaseScale + 0.03f * breath * breath * breath * breath
            + maxDynamicScale * currentSmoothedVol * currentSmoothedVol * currentSmoothedVol;
        Transform.LocalScale = new Vector3(s, s, 1);
        Group.Alpha = baseAlpha + 0.1f * currentSmoothedVol;
    }

    /// <summary>
    /// Leaves the disc at zero size until the next UpdateVolume.
    /// </summary>
    public void Reset()
    {
        currentSmoothedVol = 0;
        currentBaseScale = 0;
        Transform.LocalScale = Vector3.Zero;
    }
}
