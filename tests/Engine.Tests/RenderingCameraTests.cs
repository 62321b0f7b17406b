/*
 * Checks that a camera's conversions between world, screen and viewport space, its picking rays
 * and its matrices describe one and the same view, and which camera counts as the main one. The
 * theories share the poses in Poses and build their camera through Make. A HeadlessHost has to
 * exist before Make runs, since Make creates scene objects and sets the global screen size. Near
 * compares vectors by distance, so one tolerance covers all three components.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace Engine.Tests;

/// <summary>
/// Screen and Camera.Main are static, so the class joins the "Engine" collection: xUnit does not
/// run tests of one collection in parallel.
/// </summary>
[Collection("Engine")]
public class RenderingCameraTests
{
    /// <summary>
    /// The poses get harder in turn: no transform at all, then an offset with pitch, then pitch,
    /// yaw and roll together. The world point has to lie in front of the camera, or the depth check
    /// in the round trip fails.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Poses => new()
    {
        // camera position, euler angles, field of view, world point in front of it
        { Vector3.Zero, Vector3.Zero, 60f, new Vector3(0.3f, -0.2f, 2f) },
        { new Vector3(0, 1.25f, -3.2f), new Vector3(5f, 0, 0), 45f, new Vector3(-0.7f, 1.8f, 0.1f) },
        { new Vector3(2, 0, 1), new Vector3(10f, -70f, 15f), 35f, new Vector3(-1f, 0.4f, 1.5f) },
    };

    private static Camera Make(Vector3 position, Vector3 euler, float fov)
    {
        // Pixel expectations rest on this size: the centre of the view is (640, 360).
        Screen.SetSize(1280, 720);
        var obj = new SceneObject("cam");
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = euler;
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenAndViewportConversionsRoundTrip(Vector3 position, Vector3 euler, float fov, Vector3 world)
    {
        using var host = new HeadlessHost();
        var cam = Make(position, euler, fov);
        // Z of the screen point is the depth in front of the camera; the way back needs it to pick
        // one point on the line of sight.
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0);
        Near(world, cam.ScreenToWorldPoint(screen));
        var viewport = cam.WorldToViewportPoint(world);
        Near(world, cam.ViewportToWorldPoint(viewport));
        Near(viewport, cam.ScreenToViewportPoint(screen));
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void RayThroughAScreenPointPassesThroughTheWorldPointFromTheNearPlane(Vector3 position, Vector3 euler, float fov, Vector3 world)
    {
        using var host = new HeadlessHost();
        var cam = Make(position, euler, fov);
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(world));
        // Projects the world point onto the ray. Only if the ray really passes through the point
        // does GetPoint at that distance give the point back.
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along));
        // Depth is measured along the forward axis, not as distance from the camera: an off-axis
        // ray meets the near plane farther away than NearClipPlane.
        float originDepth = Vector3.Dot(ray.Origin - position, cam.Transform.Forward);
        Assert.InRange(originDepth, cam.NearClipPlane - 1e-4f, cam.NearClipPlane + 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void ProjectionMatrixAgreesWithTheConversions(Vector3 position, Vector3 euler, float fov, Vector3 world)
    {
        // The renderer draws with the matrices; hit tests use the conversions: they must agree.
        using var host = new HeadlessHost();
        var cam = Make(position, euler, fov);
        // System.Numerics multiplies row vectors, so the view matrix comes first and the
        // projection second.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        var viewport = cam.WorldToViewportPoint(world);
        // Dividing by W gives -1 to 1 across the view; halving and adding 0.5 maps that to the
        // viewport's 0 to 1.
        Assert.InRange(clip.X / clip.W * 0.5f + 0.5f, viewport.X - 1e-4f, viewport.X + 1e-4f);
        Assert.InRange(clip.Y / clip.W * 0.5f + 0.5f, viewport.Y - 1e-4f, viewport.Y + 1e-4f);
        // Camera space looks along +Z here, and the near and far planes must land on depth -1 and
        // +1 after the division by W.
        var near = Vector4.Transform(new Vector4(0, 0, cam.NearClipPlane, 1), cam.ProjectionMatrix);
        var far = Vector4.Transform(new Vector4(0, 0, cam.FarClipPlane, 1), cam.ProjectionMatrix);
        Assert.InRange(near.Z / near.W, -1.0001f, -0.9999f);
        Assert.InRange(far.Z / far.W, 0.9999f, 1.0001f);
    }

    [Fact]
    public void RightAndUpOfTheCameraAreRightAndUpOnTheScreenWithTheOriginBottomLeft()
    {
        using var host = new HeadlessHost();
        var cam = Make(Vector3.Zero, new Vector3(0, 90f, 0), 60f); // looking along +X; its right is -Z
        var forward = cam.Transform.Forward;
        Near(new Vector3(640, 360, 2), cam.WorldToScreenPoint(forward * 2));
        Assert.True(cam.WorldToScreenPoint(forward * 2 + cam.Transform.Right * 0.1f).X > 640);
        Assert.True(cam.WorldToScreenPoint(forward * 2 + cam.Transform.Up * 0.1f).Y > 360);
        // The top edge of the view at depth d is d × tan(fov / 2) above the axis.
        var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 3f));
        // Half of 60° is PI / 6, so at depth 3 the edge is 3 × 0.577 = 1.732 up. This also pins
        // the field of view as the vertical one.
        Assert.InRange(Vector3.Dot(top, cam.Transform.Up), 3 * MathF.Tan(MathF.PI / 6) - 1e-4f, 3 * MathF.Tan(MathF.PI / 6) + 1e-4f);
    }

    [Fact]
    public void MainCameraIsTheTaggedOneElseTheFirst()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var first = new SceneObject("a").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);
        var tagged = new SceneObject("b") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        // A disabled camera does not count even when tagged, so the choice falls back to the
        // first.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
    }
}
