/*
 * Tests a ray against the list of enabled colliders in a linear scan, so the cost grows with their
 * number. The three public casts differ in what they keep: all hits, as many as fit a buffer, or
 * the nearest. They share Test, which applies the cheap state, layer and trigger filters before
 * the shape's own Raycast does the geometry.
 */
namespace VoiceClient.Engine;

/// <summary>Ray casts against the enabled colliders. Main thread only.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>Whether casts with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, in no particular order.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        var all = Collider.AllEnabled;
        for (int i = 0; i < all.Count; i++)
            if (Test(all[i], ray, maxDistance, layerMask, triggers, out var hit)) list.Add(hit);
        return list.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's buffer; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = 0;
        var all = Collider.AllEnabled;
        // Stops once the buffer is full, so the hits kept follow the order of enabling, not
        // distance; an empty buffer gives 0.
        for (int i = 0; i < all.Count && n < results.Length; i++)
            if (Test(all[i], ray, maxDistance, layerMask, triggers, out var hit)) results[n++] = hit;
        return n;
    }

    /// <summary>The nearest hit, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        bool any = false;
        var all = Collider.AllEnabled;
        for (int i = 0; i < all.Count; i++)
        {
            if (!Test(all[i], ray, maxDistance, layerMask, triggers, out var h)) continue;
            // The strict comparison keeps the earlier collider in the list when distances tie. The
            // any flag admits the first hit, since hit.Distance starts at 0.
            if (!any || h.Distance < hit.Distance) { hit = h; any = true; }
        }
        return any;
    }

    private static bool Test(Collider c, Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!c.IsActiveAndEnabled) return false;
        // Layer 3 is tested as mask bit 8, and AllLayers has all 32 bits set. Masking with 31
        // keeps the shift in range, so layer 35 would share bit 3.
        if ((layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger)
        {
            bool wanted = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
            if (!wanted) return false;
        }
        return c.Raycast(ray, maxDistance, out hit);
    }
}
