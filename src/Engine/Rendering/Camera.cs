using System.Numerics;

namespace VoiceClient.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A perspective camera looking along its object's +Z with +Y up and +X to the right. Screen points are
/// pixels with the origin at the bottom-left; viewport points are 0 … 1 over the screen; the z of a
/// screen or viewport point is the distance in front of the camera along its view axis.
/// Main thread only.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> enabledCameras = new();

    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in enabledCameras) if (c.SceneObject.Tag == MainCameraTag) return c;
            return enabledCameras.Count > 0 ? enabledCameras[0] : null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => enabledCameras;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => (float)Screen.Width / Math.Max(Screen.Height, 1);

    /// <summary>World to camera space (x right, y up, z forward); camera scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Camera space to clip space (row vectors): x and y to -1 … 1 over the screen, z from -1 at the near
    /// plane to 1 at the far plane, w = depth.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = MathF.Max(FarClipPlane, n + 1e-4f);
            float fy = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
            return new Matrix4x4(
                fy / Aspect, 0, 0, 0,
                0, fy, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    /// <summary>Half the view height at distance 1 (tan of half the field of view).</summary>
    private float TanHalfFov => MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCameraMatrix);
        float z = c.Z;
        // A point exactly in the camera's plane has no projection; keep it finite.
        float d = MathF.Abs(z) < 1e-7f ? 1e-7f : z;
        float t = TanHalfFov;
        return new Vector3(c.X / (d * t * Aspect) * 0.5f + 0.5f, c.Y / (d * t) * 0.5f + 0.5f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalfFov, z = viewport.Z;
        var c = new Vector3((viewport.X * 2 - 1) * z * t * Aspect, (viewport.Y * 2 - 1) * z * t, z);
        return Vector3.Transform(c, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(PixelWidth, 1), screen.Y / Math.Max(PixelHeight, 1), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point (z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClipPlane));
        return new Ray(near, near - Transform.Position);
    }

    /// <summary>The ray from the near plane through a screen point (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>World units per screen pixel at a given distance in front of the camera.</summary>
    public float WorldUnitsPerPixel(float depth) => 2f * MathF.Abs(depth) * TanHalfFov / Math.Max(PixelHeight, 1);

    protected internal override void OnEnable() => enabledCameras.Add(this);

    protected internal override void OnDisable() => enabledCameras.Remove(this);
}
