/*
 * Checks ray casts against sphere and box colliders: hit distance, normals, scaling, and the
 * filters for triggers, layers and distance. Each test builds its scene under its own
 * HeadlessHost, and Physics finds the colliders without being handed them. Expected distances come
 * from plain geometry with unit-length rays along +Z, so a hit distance is also a depth in Z.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class PhysicsTests
{
    /// <summary>
    /// Puts one sphere in the scene on its own object. The local scale is touched only when given,
    /// and the collider is returned so that tests can compare it with what a hit reports.
    /// </summary>
    private static SphereCollider Sphere(string name, Vector3 at, float radius, bool trigger = false, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        if (scale is { } s) o.Transform.LocalScale = s;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, true, 4f)]        // straight at the centre: front surface at 5 - 1
    [InlineData(0.99f, 0f, true, 4.86f)]  // grazing the rim
    [InlineData(1.01f, 0f, false, 0f)]    // just past the rim
    public void RayMeetsSphereAtItsFrontSurface(float offsetX, float offsetY, bool hits, float distance)
    {
        using var host = new HeadlessHost();
        Sphere("s", new Vector3(0, 0, 5), 1f);
        var ray = new Ray(new Vector3(offsetX, offsetY, 0), Vector3.UnitZ);
        Assert.Equal(hits, Physics.Raycast(ray, out var hit, 100f));
        // For the grazing ray the surface lies √(1 − 0.99²) ≈ 0.14 in front of the centre, so the
        // distance is 5 − 0.14 = 4.86. A miss leaves no distance to check.
        if (hits) Assert.Equal(distance, hit.Distance, 2);
    }

    [Fact]
    public void SphereRadiusScalesWithTheLargestAxisOfItsObject()
    {
        using var host = new HeadlessHost();
        var s = Sphere("s", new Vector3(0, 0, 5), 0.5f, scale: new Vector3(1, 3, 1));
        Assert.Equal(1.5f, s.WorldRadius, 4);
        // At x = 1.4 the ray passes the unscaled radius of 0.5 but lies within 0.5 × 3 = 1.5, so
        // the cast itself must use the scaled radius.
        Assert.True(Physics.Raycast(new Ray(new Vector3(1.4f, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void CastsSkipTriggersWhenAskedAndHonourMaxDistanceAndLayers()
    {
        using var host = new HeadlessHost();
        var trigger = Sphere("t", new Vector3(0, 0, 3), 0.5f, trigger: true);
        var solid = Sphere("s", new Vector3(0, 0, 6), 0.5f);
        solid.SceneObject.Layer = 5;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.Equal(2, Physics.RaycastAll(ray, 12f, Physics.AllLayers, QueryTriggerInteraction.Collide).Length);
        var noTriggers = Physics.RaycastAll(ray, 12f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Same(solid, Assert.Single(noTriggers).Collider);
        // The trigger's front is at 3 − 0.5 = 2.5 and the solid's at 6 − 0.5 = 5.5, so a limit of
        // 4 leaves only the trigger.
        Assert.Same(trigger, Assert.Single(Physics.RaycastAll(ray, 4f, Physics.AllLayers, QueryTriggerInteraction.Collide)).Collider);
        // The mask has a bit for each layer; clearing bit 5 hides the solid, which was moved to
        // layer 5 above.
        Assert.Same(trigger, Assert.Single(Physics.RaycastAll(ray, 12f, ~(1 << 5), QueryTriggerInteraction.Collide)).Collider);
        Assert.True(Physics.Raycast(ray, out var nearest, 12f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, nearest.Collider);
    }

    [Fact]
    public void DisabledAndDestroyedCollidersAreNotHit()
    {
        using var host = new HeadlessHost();
        var a = Sphere("a", new Vector3(0, 0, 3), 0.5f);
        var b = Sphere("b", new Vector3(0, 0, 6), 0.5f);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        a.Enabled = false;
        Assert.Same(b, Assert.Single(Physics.RaycastAll(ray)).Collider);
        SceneObject.Destroy(b.SceneObject);
        // The query follows a step, so this only requires a destroyed collider to be gone by the
        // next frame, while the disabled one above must vanish at once.
        host.Step();
        Assert.Empty(Physics.RaycastAll(ray));
    }

    [Fact]
    public void RayStartingInsideASphereDoesNotHitIt()
    {
        using var host = new HeadlessHost();
        Sphere("s", Vector3.Zero, 1f);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
    }

    [Fact]
    public void RotatedScaledBoxIsHitOnItsFaceWithWorldDistanceAndNormal()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("box");
        o.Transform.Position = new Vector3(0, 0, 10);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var box = o.AddComponent<BoxCollider>();
        box.Size = Vector3.One; // 2 wide after scaling, turned 45°: its front edge is √2 in front of the centre
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal(10 - MathF.Sqrt(2), hit.Distance, 3);
        Assert.Equal(10 - MathF.Sqrt(2), hit.Point.Z, 3);
        // Slightly off the edge the ray meets a face whose normal points back toward it, 45° off the axis.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.3f, 0, 0), Vector3.UnitZ), out var side));
        // The face met at x = 0.3 has the normal (√0.5, 0, −√0.5), so Z is about −0.707; an
        // unrotated normal would give −1.
        Assert.Equal(-MathF.Sqrt(0.5f), side.Normal.Z, 3);
        // Half the box's diagonal is √2 ≈ 1.414, so x = 1.5 passes beside it.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ), out _));
        // This ray starts behind the box, whose far edge is near z = 11.41, and points away: a hit
        // at negative distance must not count.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 20), Vector3.UnitZ), out _));
    }
}
