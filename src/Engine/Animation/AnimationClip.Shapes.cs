/*
 * Keeps a clip's blend-shape curves, one per bone and shape pair, and samples them through the
 * same key search as the bone curves.
 */
namespace VoiceClient.Engine;

public sealed partial class AnimationClip
{
    /// <summary>Key-framed weight (0 … 100) of one blend shape, by name, on the skinned renderers of one bone object.</summary>
    public sealed class ShapeCurve
    {
        internal ShapeCurve(string bone, string shape, float[] times, float[] values) { Bone = bone; Shape = shape; Times = times; Values = values; }
        public string Bone { get; }
        public string Shape { get; }
        public float[] Times { get; }
        public float[] Values { get; }
    }

    private readonly List<ShapeCurve> shapeCurves = new();

    public IReadOnlyList<ShapeCurve> ShapeCurves => shapeCurves;

    public void SetShapeCurve(string bone, string shape, float[] times, float[] values)
    {
        // Empty curves are refused because SampleShape reads Values[0] when Segment returns −1, as
        // it does for no keys.
        if (times.Length != values.Length || times.Length == 0) throw new ArgumentException("one time per key");
        shapeCurves.RemoveAll(c => c.Bone == bone && c.Shape == shape);
        shapeCurves.Add(new ShapeCurve(bone, shape, times, values));
    }

    public static float SampleShape(ShapeCurve c, float t)
    {
        // Times {0, 2} with values {0, 100} at t = 0.5 give i = 0 and u = 0.25, so 25; outside the
        // keys the end value holds.
        int i = Segment(c.Times, t, out float u);
        if (i < 0) return c.Values[0];
        if (i >= c.Times.Length - 1) return c.Values[^1];
        return c.Values[i] + (c.Values[i + 1] - c.Values[i]) * u;
    }
}
