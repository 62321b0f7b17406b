/*
 * Animates eyes, brows, smile and head each frame from the chat state and the mouth opening.
 * SetState stores the state and the resting brow target; LateUpdate advances the blink and the
 * talking extras, then writes the results to whichever bones and blend shapes the rig has. Bones
 * are set to a rest pose captured once, combined with the current offset, so offsets do not build
 * up from frame to frame. Without a rig nothing advances.
 */
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Blinks (with the odd one-eye wink while speaking), raises the brows, smiles, and leans and nods the head
/// by chat state, on top of the animated pose. Main thread only.
/// </summary>
public sealed class ComedyFaceDriver : Component
{
    public CharacterRigBinder? rig;
    public LipSyncDriver? lips;
    public ChatState state = ChatState.Idle;

    public bool overlayHead = true;
    public float blinkIntervalMin = 1.6f;
    public float blinkIntervalMax = 3.8f;
    public float winkChancePerSecondWhileTalking = 0.35f;
    public float browPulseChance = 0.55f;

    public float nextBlinkAt;
    /// <summary>
    /// Eyelid closure, 0 open to 1 closed, which follows blinkTarget; the target is 1 while closing
    /// and 0 otherwise.
    /// </summary>
    public float blink;
    public float blinkTarget;
    /// <summary>−1: only the left eye closes; +1: only the right; 0: both.</summary>
    public int winkSide;
    public float brow, browTarget;
    public float smirk;
    public float lean;
    public float bounce;
    public Quaternion headRest = Quaternion.Identity, leftBrowRest = Quaternion.Identity, rightBrowRest = Quaternion.Identity;
    public Vector3 leftEyeRestScale = Vector3.One, rightEyeRestScale = Vector3.One;
    public bool restsCaptured;

    /// <summary>The random source (tests install a fixed one).</summary>
    public Random Rng { get; set; } = new();

    private static float Now => (float)EngineTime.Time;

    public void SetState(ChatState next)
    {
        state = next;
        // While speaking, UpdateTalkComedy steers the brow target every frame, so none is set
        // here.
        if (next == ChatState.Speaking) return;
        winkSide = 0;
        browTarget = next switch { ChatState.Listening => 0.45f, ChatState.Processing => 0.7f, _ => 0.05f };
    }

    public void ScheduleBlink() => nextBlinkAt = Now + Motion.Range(Rng, blinkIntervalMin, blinkIntervalMax);

    /// <summary>
    /// Draws a fresh time, so a blink that fell due while disabled does not fire at once.
    /// </summary>
    protected override void OnEnable() => ScheduleBlink();

    protected override void LateUpdate()
    {
        var r = rig;
        if (r == null) return;
        float dt = EngineTime.DeltaTime, now = Now;
        // Taken on the first frame with a rig, so its bones must be bound by then. A part bound
        // later would be posed from the default rest values.
        if (!restsCaptured)
        {
            if (r.head != null) headRest = r.head.LocalRotation;
            if (r.leftBrow != null) leftBrowRest = r.leftBrow.LocalRotation;
            if (r.rightBrow != null) rightBrowRest = r.rightBrow.LocalRotation;
            if (r.leftEye != null) leftEyeRestScale = r.leftEye.LocalScale;
            if (r.rightEye != null) rightEyeRestScale = r.rightEye.LocalScale;
            restsCaptured = true;
        }

        UpdateBlink(dt, now);
        UpdateTalkComedy(dt, now);
        brow = Motion.MoveTowards(brow, browTarget, 6 * dt);

        float left = blink, right = blink;
        if (winkSide == -1) right = 0;
        else if (winkSide == 1) left = 0;
        var face = r.faceMesh;
        if (face != null)
        {
            if (r.blinkLIndex >= 0) face.SetBlendShapeWeight(r.blinkLIndex, left * 100f);
            // When both indices name one shape, a second write would replace the left eye's value.
            if (r.blinkRIndex >= 0 && r.blinkRIndex != r.blinkLIndex) face.SetBlendShapeWeight(r.blinkRIndex, right * 100f);
            if (r.browUpIndex >= 0) face.SetBlendShapeWeight(r.browUpIndex, brow * 100f);
            if (r.smileIndex >= 0) face.SetBlendShapeWeight(r.smileIndex, smirk * 100f);
        }
        if (r.leftEye != null) r.leftEye.LocalScale = Squash(leftEyeRestScale, left);
        if (r.rightEye != null) r.rightEye.LocalScale = Squash(rightEyeRestScale, right);

        // A fully raised brow turns 18 degrees about X and 6 about Z, mirrored on the other side.
        // The winking side gets 8 more about X for as long as winkSide is set.
        if (r.leftBrow != null)
            r.leftBrow.LocalRotation = leftBrowRest * Motion.Euler(-18 * brow - (winkSide == -1 ? 8 : 0), 0, 6 * brow);
        if (r.rightBrow != null)
            r.rightBrow.LocalRotation = rightBrowRest * Motion.Euler(-18 * brow - (winkSide == 1 ? 8 : 0), 0, -6 * brow);

        if (overlayHead && r.head != null)
        {
            float leanTarget = state switch { ChatState.Listening => 7f, ChatState.Processing => -6f, _ => 0f };
            // Moves at 20 degrees per second, so reaching the listening lean of 7 from upright
            // takes 0.35 s.
            lean = Motion.MoveTowards(lean, leanTarget, 20 * dt);
            float tilt = state == ChatState.Processing ? 8f : 0f;
            r.head.LocalRotation = headRest * Motion.Euler(0.3f * tilt - bounce, tilt, lean);
        }
    }

    private void UpdateBlink(float dt, float now)
    {
        if (now >= nextBlinkAt && blinkTarget < 0.1f)
        {
            int side = 0;
            // Only about a third of the blinks while speaking become winks, with either side
            // equally likely.
            if (state == ChatState.Speaking && Motion.Value(Rng) < 0.35f) side = Motion.Value(Rng) < 0.5f ? -1 : 1;
            blinkTarget = 1;
            winkSide = side;
        }
        // Closes in 45 ms and opens in 80 ms. At 60 frames per second closing takes three frames:
        // about 0.37, 0.74, then 1.
        blink = Motion.MoveTowards(blink, blinkTarget, blinkTarget > 0.5f ? dt / 0.045f : dt / 0.08f);
        if (blinkTarget > 0.5f && blink >= 0.98f)
        {
            blinkTarget = 0;
            // The next interval counts from the moment the eyes are shut, not from when they are
            // open again.
            ScheduleBlink();
        }
    }

    private void UpdateTalkComedy(float dt, float now)
    {
        float o = lips != null ? lips.open : 0f;
        if (state == ChatState.Speaking)
        {
            // Scaling by dt makes the chance independent of frame rate: 0.35 per second is 0.007
            // in a 20 ms frame. It only brings the next blink forward, from the following frame
            // on; UpdateBlink still decides whether it is a wink.
            if (Motion.Value(Rng) < winkChancePerSecondWhileTalking * dt) nextBlinkAt = now;
            // With the mouth well open the brows now and then jump to a random height, then sink
            // back towards a level that follows the mouth.
            if (o > 0.35f && Motion.Value(Rng) < browPulseChance * dt) browTarget = Motion.Range(Rng, 0.4f, 1.0f);
            else browTarget = Motion.MoveTowards(browTarget, 0.15f + 0.4f * o, 2 * dt);
            smirk = Motion.MoveTowards(smirk, 0.35f + 0.4f * o, 4 * dt);
            // Scaled by the mouth opening, so the head nods up to 4 degrees at full opening and
            // keeps still when the mouth is shut.
            bounce = o * MathF.Sin(9 * now) * 4;
        }
        else
        {
            smirk = Motion.MoveTowards(smirk, state == ChatState.Listening ? 0.15f : 0f, 3 * dt);
            bounce = Motion.MoveTowards(bounce, 0, 20 * dt);
        }
    }

    /// <summary>
    /// A closed eye keeps 15% of its height, so the scale does not collapse to zero.
    /// </summary>
    private static Vector3 Squash(Vector3 rest, float closed) => new(rest.X, rest.Y * (1 - 0.85f * closed), rest.Z);
}
