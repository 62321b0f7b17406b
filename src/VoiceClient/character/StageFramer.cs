using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Places the main camera in front of the character (on its +Z side) so that a fixed area just below the
/// head fills a set share of the view at any screen aspect; re-frames when the character moves and every
/// frame after animation, so a rotated screen re-frames at once. Main thread only.
/// </summary>
public sealed class StageFramer : Component
{
    public const string ObjectName = "StageFramer";
    public const string FallbackSubjectName = "BraskCharacter";
    public const float DefaultFieldOfView = 35f, MinFieldOfView = 28f, MaxFieldOfView = 45f;
    public const float MinDistance = 1.8f, MaxDistance = 3.2f;

    public Camera? cam;
    public Transform? subject;
    public Vector3 lookPoint;
    public Vector3 subjectRoot;
    public float radiusX, radiusY;
    public bool ready;

    public static StageFramer Ensure()
    {
        var existing = SceneObject.FindFirst<StageFramer>();
        if (existing != null) return existing;
        return new SceneObject(ObjectName).AddComponent<StageFramer>();
    }

    protected override void Start()
    {
        CaptureSubject();
        Apply();
    }

    protected override void LateUpdate()
    {
        if (!ready) CaptureSubject();
        else if (subject != null && !subject.SceneObject.IsDestroyed && Vector3.DistanceSquared(subject.Position, subjectRoot) > 0.0004f) CaptureSubject();
        Apply();
    }

    public void CaptureSubject()
    {
        cam = Camera.Main;
        var binder = SceneObject.FindFirst<CharacterRigBinder>();
        var subjectObj = binder?.SceneObject ?? SceneObject.Find(FallbackSubjectName);
        if (cam == null || subjectObj == null) return;
        Bounds? bounds = null;
        foreach (var r in subjectObj.GetComponentsInChildren<Renderer>(includeInactive: false))
            bounds = bounds is { } b ? b.Encapsulate(r.Bounds) : r.Bounds;
        if (bounds is not { } box) return;
        subject = subjectObj.Transform;
        subjectRoot = subject.Position;
        var rig = subjectObj.GetComponent<CharacterRigBinder>();
        if (rig?.head != null)
        {
            lookPoint = rig.head.Position - new Vector3(0, 0.12f, 0);
            radiusY = 0.38f;
            radiusX = 0.26f;
        }
        else
        {
            float h = box.Size.Y;
            lookPoint = box.Center + new Vector3(0, 0.22f * h, 0);
            radiusY = Math.Clamp(0.28f * h, 0.28f, 0.48f);
            radiusX = Math.Clamp(0.55f * box.Extents.X, 0.18f, 0.32f);
        }
        ready = true;
    }

    public void Apply()
    {
        if (!ready || cam == null) return;
        if (cam.FieldOfView < MinFieldOfView || cam.FieldOfView > MaxFieldOfView) cam.FieldOfView = DefaultFieldOfView;
        float d = DistanceFor(radiusX, radiusY, cam.FieldOfView, cam.Aspect);
        var pos = new Vector3(lookPoint.X, lookPoint.Y + 0.06f, lookPoint.Z + d);
        var dir = lookPoint - pos;
        cam.Transform.Position = pos;
        cam.Transform.Rotation = dir.Length() > 0.00001f ? MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : Quaternion.Identity;
    }

    /// <summary>
    /// How far in front of the look point the camera stands: the framed half-width fills 42 % of the view's
    /// half-width, the framed half-height 50 % × (0.84 portrait-like, else 0.78) of its half-height, the
    /// larger distance wins, within 1.8 … 3.2.
    /// </summary>
    public static float DistanceFor(float radiusX, float radiusY, float fieldOfViewDeg, float aspect)
    {
        float t = MathF.Tan(fieldOfViewDeg * MathUtil.Deg2Rad / 2);
        float byWidth = radiusX / (MathF.Max(aspect, 0.35f) * t * 0.42f);
        float f = aspect < 0.85f ? 0.84f : 0.78f;
        float byHeight = radiusY / (f * t * 0.5f);
        return Math.Clamp(MathF.Max(byWidth, byHeight), MinDistance, MaxDistance);
    }
}
