/*
 * Intersects a ray with a sphere in world space by solving a quadratic from WorldCenter and
 * WorldRadius, which are computed from the transform on each read.
 */
using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>A sphere in its object's space; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2));

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = ray.Origin - c;
        // The quadratic takes ray.Direction to be of unit length. Example: centre 0, radius 1,
        // origin z = -3 and direction +Z give cc = 8, b = -3, disc = 1 and t = 2.
        float cc = Vector3.Dot(oc, oc) - r * r;
        // Zero or less means the origin is inside or on the surface.
        if (cc <= 0) return false;
        float b = Vector3.Dot(oc, ray.Direction);
        if (b >= 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { Collider = this, Point = p, Normal = r > 0 ? Vector3.Normalize(p - c) : -ray.Direction, Distance = t };
        return true;
    }
}
