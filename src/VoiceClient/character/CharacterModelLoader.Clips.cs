using System.Numerics;
using SharpGLTF.Schema2;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

public static partial class CharacterModelLoader
{
    /// <summary>Keys per curve at most: a longer track is thinned rather than kept whole.</summary>
    private const int MaxKeys = 20000;

    /// <summary>
    /// Every glTF animation as a looping clip of bone rotations and positions. Scale and morph-weight
    /// channels are counted in <paramref name="skipped"/>: the engine's clips carry rotations and positions.
    /// </summary>
    private static List<AnimationClip> BuildClips(ModelRoot model, SceneObject?[] objects, out int skipped)
    {
        skipped = 0;
        var clips = new List<AnimationClip>();
        foreach (var anim in model.LogicalAnimations)
        {
            float length = anim.Duration;
            if (!float.IsFinite(length) || length <= 0) continue;
            var clip = new AnimationClip(string.IsNullOrWhiteSpace(anim.Name) ? "clip" + anim.LogicalIndex : anim.Name!, length, loop: true);
            int used = 0;
            foreach (var ch in anim.Channels)
            {
                var node = ch.TargetNode;
                if (node == null || (uint)node.LogicalIndex >= (uint)objects.Length || objects[node.LogicalIndex] is not { } obj) { skipped++; continue; }
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.rotation when ch.GetRotationSampler() is { } rs:
                        var rk = Keys(rs);
                        if (rk.Count == 0) { skipped++; break; }
                        clip.SetRotationCurve(obj.Name, rk.Select(k => k.Time).ToArray(), rk.Select(k => Quaternion.Normalize(Flip(k.Value))).ToArray());
                        used++;
                        break;
                    case PropertyPath.translation when ch.GetTranslationSampler() is { } ts:
                        var tk = Keys(ts);
                        if (tk.Count == 0) { skipped++; break; }
                        clip.SetPositionCurve(obj.Name, tk.Select(k => k.Time).ToArray(), tk.Select(k => Flip(k.Value)).ToArray());
                        used++;
                        break;
                    default:
                        skipped++;
                        break;
                }
            }
            if (used > 0) clips.Add(clip);
        }
        return clips;
    }

    private static List<(float Time, T Value)> Keys<T>(IAnimationSampler<T> sampler)
    {
        IEnumerable<(float, T)> keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value))
            : sampler.GetLinearKeys();
        var list = new List<(float, T)>();
        float last = float.NegativeInfinity;
        foreach (var (t, v) in keys)
        {
            // Times must rise; a broken track keeps what came before the fault.
            if (!float.IsFinite(t) || t < last) break;
            if (v is Vector3 p && !Finite(p)) break;
            if (v is Quaternion q && !(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f)) break;
            last = t;
            list.Add((t, v));
            if (list.Count >= MaxKeys) break;
        }
        return list;
    }
}
