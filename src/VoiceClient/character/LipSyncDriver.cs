using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Opens the jaw and the mouth-open blend shape from the loudness of the speech being played. Poses after
/// the animation step, so it overrides the animated jaw. Main thread only.
/// </summary>
public sealed class LipSyncDriver : Component
{
    public const float NoiseFloor = 0.02f, Gain = 8f, Cap = 0.85f;
    /// <summary>Seconds for a full opening.</summary>
    public const float Attack = 0.03f;
    /// <summary>Seconds for a full closing.</summary>
    public const float Release = 0.08f;

    public CharacterRigBinder? rig;
    /// <summary>Current opening 0 … 1 (read by the face driver).</summary>
    public float open;
    public float target;
    public Quaternion jawRest = Quaternion.Identity;
    public bool jawRestCaptured;

    public void SetPlaybackRms(float rms)
    {
        // A broken level reads as silence rather than a NaN pose.
        if (!float.IsFinite(rms)) rms = 0;
        target = Math.Min(Math.Clamp((rms - NoiseFloor) * Gain, 0f, 1f), Cap);
    }

    public void Close() => target = 0;

    protected override void LateUpdate()
    {
        if (rig == null) return;
        float dt = EngineTime.DeltaTime;
        open = Motion.MoveTowards(open, target, open < target ? dt / Attack : dt / Release);
        var jaw = rig.jaw;
        if (jaw != null)
        {
            if (!jawRestCaptured) { jawRest = jaw.LocalRotation; jawRestCaptured = true; }
            var axis = rig.jawAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(rig.jawAxis) : Vector3.UnitX;
            jaw.LocalRotation = jawRest * Quaternion.CreateFromAxisAngle(axis, rig.jawMaxAngle * open * MathUtil.Deg2Rad);
        }
        if (rig.faceMesh != null && rig.jawBlendIndex >= 0) rig.faceMesh.SetBlendShapeWeight(rig.jawBlendIndex, open * 100f);
    }
}
