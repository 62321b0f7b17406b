using System.Numerics;

namespace VoiceClient.Engine;

/// <summary>
/// Key-framed local rotations, positions and scales of bones, and blend-shape weights of the renderers on
/// them, found by bone name under the animator. Keys are interpolated linearly (rotations along the shorter
/// arc). Immutable once handed to a graph.
/// </summary>
public sealed partial class AnimationClip
{
    /// <summary>The curves of one bone.</summary>
    public sealed class BoneCurve
    {
        internal BoneCurve(string bone) { Bone = bone; }
        public string Bone { get; }
        public float[] RotationTimes { get; internal set; } = Array.Empty<float>();
        public Quaternion[] Rotations { get; internal set; } = Array.Empty<Quaternion>();
        public float[] PositionTimes { get; internal set; } = Array.Empty<float>();
        public Vector3[] Positions { get; internal set; } = Array.Empty<Vector3>();
        public float[] ScaleTimes { get; internal set; } = Array.Empty<float>();
        public Vector3[] Scales { get; internal set; } = Array.Empty<Vector3>();
        public bool HasRotation => Rotations.Length > 0;
        public bool HasPosition => Positions.Length > 0;
        public bool HasScale => Scales.Length > 0;
    }

    private readonly List<BoneCurve> curves = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = MathF.Max(0, length);
        IsLooping = loop;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    /// <summary>A looping clip wraps its time; another holds its last pose.</summary>
    public bool IsLooping { get; }
    public IReadOnlyList<BoneCurve> Curves => curves;

    public void SetRotationCurve(string bone, float[] times, Quaternion[] values)
    {
        if (times.Length != values.Length) throw new ArgumentException("one time per key");
        var c = CurveFor(bone);
        c.RotationTimes = times;
        c.Rotations = values;
    }

    public void SetPositionCurve(string bone, float[] times, Vector3[] values)
    {
        if (times.Length != values.Length) throw new ArgumentException("one time per key");
        var c = CurveFor(bone);
        c.PositionTimes = times;
        c.Positions = values;
    }

    public void SetScaleCurve(string bone, float[] times, Vector3[] values)
    {
        if (times.Length != values.Length) throw new ArgumentException("one time per key");
        var c = CurveFor(bone);
        c.ScaleTimes = times;
        c.Scales = values;
    }

    public static Vector3 SampleScale(BoneCurve c, float t)
    {
        var times = c.ScaleTimes;
        int i = Segment(times, t, out float u);
        if (i < 0) return c.Scales[0];
        if (i >= times.Length - 1) return c.Scales[^1];
        return Vector3.Lerp(c.Scales[i], c.Scales[i + 1], u);
    }

    private BoneCurve CurveFor(string bone)
    {
        foreach (var c in curves) if (c.Bone == bone) return c;
        var made = new BoneCurve(bone);
        curves.Add(made);
        return made;
    }

    /// <summary>The clip's own time for a playable's time: wrapped when looping, else held at the ends.</summary>
    public float LocalTime(double time)
    {
        if (Length <= 0) return 0;
        if (IsLooping)
        {
            double t = time % Length;
            return (float)(t < 0 ? t + Length : t);
        }
        return (float)Math.Clamp(time, 0, Length);
    }

    public static Quaternion SampleRotation(BoneCurve c, float t)
    {
        var times = c.RotationTimes;
        int i = Segment(times, t, out float u);
        if (i < 0) return c.Rotations[0];
        if (i >= times.Length - 1) return c.Rotations[^1];
        return Quaternion.Slerp(c.Rotations[i], c.Rotations[i + 1], u);
    }

    public static Vector3 SamplePosition(BoneCurve c, float t)
    {
        var times = c.PositionTimes;
        int i = Segment(times, t, out float u);
        if (i < 0) return c.Positions[0];
        if (i >= times.Length - 1) return c.Positions[^1];
        return Vector3.Lerp(c.Positions[i], c.Positions[i + 1], u);
    }

    /// <summary>Index of the key at or before t (−1 before the first) and the fraction to the next key.</summary>
    private static int Segment(float[] times, float t, out float u)
    {
        u = 0;
        if (times.Length == 0 || t <= times[0]) return -1;
        if (t >= times[^1]) return times.Length - 1;
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        u = span > 0 ? (t - times[lo]) / span : 0;
        return lo;
    }
}
