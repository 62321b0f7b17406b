using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>
/// A shape that ray casts can hit. Enabled colliders on active objects are kept in one list so a cast
/// never walks the scene. Main thread only.
/// </summary>
public abstract class Collider : Component
{
    private static readonly List<Collider> enabledColliders = new();

    /// <summary>Colliders that are enabled on active objects, in the order they became so.</summary>
    public static IReadOnlyList<Collider> AllEnabled => enabledColliders;

    /// <summary>Trigger colliders are hit only by casts that ask for triggers.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// The first point where the ray enters the shape within <paramref name="maxDistance"/>; false when it
    /// misses or starts inside.
    /// </summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    protected internal sealed override void OnEnable() => enabledColliders.Add(this);

    protected internal sealed override void OnDisable() => enabledColliders.Remove(this);
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>World distance from the ray's origin.</summary>
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
}

/// <summary>Whether a cast hits trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }
