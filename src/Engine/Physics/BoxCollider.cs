/*
 * Intersects a ray with an oriented box by moving the ray into the box's local space and clipping
 * it against three pairs of faces. The interval from tEnter to tExit shrinks axis by axis, and the
 * face that last raised tEnter supplies the normal. Physics calls Raycast on colliders that pass
 * its filters; point, distance and normal go back in world space.
 */
using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>A box in its object's space (rotated and scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorld);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocal;
        // Cast in the box's own space, where it is axis-aligned; distances are measured again in world space.
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // A ray parallel to this pair of faces would divide by nearly zero; it misses unless
            // its origin lies between them.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            // Example: faces at -0.5 and 0.5 with oi = 2 and di = -1 give t1 = 2.5, t2 = 1.5; the
            // swap makes 1.5 the entry and the normal positive.
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0) return false; // starts inside, or the box is behind
        var localPoint = o + d * tEnter;
        var point = Vector3.Transform(localPoint, Transform.LocalToWorld);
        float distance = Vector3.Distance(point, ray.Origin);
        if (distance > maxDistance) return false;
        var n = Vector3.Zero;
        n[axis] = sign;
        // Normals need the inverse transpose of LocalToWorld to stay perpendicular under uneven
        // scale.
        var worldNormal = Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit
        {
            Collider = this, Point = point, Distance = distance,
            Normal = worldNormal.LengthSquared() > 0 ? Vector3.Normalize(worldNormal) : -ray.Direction,
        };
        return true;
    }
}
