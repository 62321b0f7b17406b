using System.Numerics;
using SharpGLTF.Schema2;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

public static partial class CharacterModelLoader
{
    /// <summary>Keys per curve at most: a longer track is thinned rather than kept whole.</summary>
    private const int MaxKeys = 20000;

    /// <summary>
    /// Key values of all clips together (a weights key counts once per blend shape): many channels sharing
    /// one long track cost the file nothing but would each be decoded and kept. Channels past it are left out.
    /// </summary>
    internal const long MaxAnimationKeys = 4_000_000;

    /// <summary>
    /// Every glTF animation as a looping clip: translation, rotation and scale of nodes, and morph weights as
    /// blend-shape curves by shape name. Channels that cannot be used are counted in <paramref name="skipped"/>.
    /// </summary>
    private static List<AnimationClip> BuildClips(ModelRoot model, System.Text.Json.JsonElement json, SceneObject?[] objects, Dictionary<SkinnedMeshRenderer, int[]> shapeMaps, out int skipped)
    {
        skipped = 0;
        var clips = new List<AnimationClip>();
        long keysLeft = MaxAnimationKeys;
        foreach (var anim in model.LogicalAnimations)
        {
            float length;
            // A sampler whose accessors are not what its channel reads (wrong type or count) is the
            // animation's fault, not the model's: that animation or channel is left out.
            try { length = anim.Duration; }
            catch (Exception e) when (IsDataFault(e)) { skipped += anim.Channels.Count; continue; }
            if (!float.IsFinite(length) || length <= 0) continue;
            var clip = new AnimationClip(string.IsNullOrWhiteSpace(anim.Name) ? "clip" + anim.LogicalIndex : ClipName(anim.Name!), length, loop: true);
            int used = 0, channel = -1;
            foreach (var ch in anim.Channels)
            {
                channel++;
                var node = ch.TargetNode;
                if (node == null || (uint)node.LogicalIndex >= (uint)objects.Length || objects[node.LogicalIndex] is not { } obj || keysLeft <= 0) { skipped++; continue; }
                try
                {
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.rotation when ch.GetRotationSampler() is { } rs:
                        var rk = RotationKeys(rs, model, json, anim.LogicalIndex, channel, ref keysLeft);
                        if (rk.Count == 0) { skipped++; break; }
                        clip.SetRotationCurve(obj.Name, rk.Select(k => k.Time).ToArray(), rk.Select(k => Quaternion.Normalize(Flip(k.Value))).ToArray());
                        used++;
                        break;
                    case PropertyPath.translation when ch.GetTranslationSampler() is { } ts:
                        var tk = Keys(ts, ref keysLeft, 1);
                        if (tk.Count == 0) { skipped++; break; }
                        clip.SetPositionCurve(obj.Name, tk.Select(k => k.Time).ToArray(), tk.Select(k => Flip(k.Value)).ToArray());
                        used++;
                        break;
                    case PropertyPath.scale when ch.GetScaleSampler() is { } ss:
                        var sk = Keys(ss, ref keysLeft, 1);
                        if (sk.Count == 0) { skipped++; break; }
                        clip.SetScaleCurve(obj.Name, sk.Select(k => k.Time).ToArray(), sk.Select(k => k.Value).ToArray());
                        used++;
                        break;
                    case PropertyPath.weights when ch.GetMorphSampler() is { } ms && obj.GetComponent<SkinnedMeshRenderer>() is { } smr && shapeMaps.TryGetValue(smr, out var targets):
                        var mk = MorphKeys(ms, model, json, anim.LogicalIndex, channel, ref keysLeft, Math.Max(1, targets.Length));
                        if (mk.Count == 0) { skipped++; break; }
                        var times = mk.Select(k => k.Time).ToArray();
                        for (int s = 0; s < targets.Length; s++)
                        {
                            int t = targets[s];
                            if (t < 0) continue;
                            var values = mk.Select(k => t < k.Value.Length && float.IsFinite(k.Value[t]) ? k.Value[t] * 100f : 0f).ToArray();
                            clip.SetShapeCurve(obj.Name, smr.SharedMesh!.GetBlendShapeName(s), times, values);
                        }
                        used++;
                        break;
                    default:
                        skipped++;
                        break;
                }
                }
                catch (Exception e) when (IsDataFault(e)) { skipped++; }
            }
            if (used > 0) clips.Add(clip);
        }
        return clips;
    }

    private static bool IsDataFault(Exception e) =>
        e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or FormatException or NotSupportedException
            or InvalidCastException or KeyNotFoundException or NotImplementedException;

    /// <summary>
    /// A rotation track's keys. The parser cannot read a sparse rotation output (optimisers store a track that
    /// mostly holds still that way, as the format allows); it is read here as the four-vectors it holds.
    /// </summary>
    private static List<(float Time, Quaternion Value)> RotationKeys(IAnimationSampler<Quaternion> sampler, ModelRoot model, System.Text.Json.JsonElement json, int anim, int channel, ref long budget)
    {
        try { return Keys(sampler, ref budget, 1); }
        catch (NotImplementedException) { }
        var (times, output) = SamplerAccessors(model, json, anim, channel);
        var values = output.AsVector4Array();
        bool cubic = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE;
        // A cubic key is in-tangent, value, out-tangent.
        int stride = cubic ? 3 : 1, at = cubic ? 1 : 0;
        int count = Math.Min(times.Count, values.Count / stride);
        var keys = Enumerable.Range(0, count).Select(i =>
        {
            var v = values[i * stride + at];
            return (times[i], new Quaternion(v.X, v.Y, v.Z, v.W));
        });
        return Keys(keys, sampler.InterpolationMode, ref budget, 1);
    }

    /// <summary>The sampler's keys, at most <see cref="MaxKeys"/> and what is left of the budget at <paramref name="width"/> values a key.</summary>
    /// <summary>A morph-weight track's keys; a sparse output (which the parser cannot group into keys) is grouped here.</summary>
    private static List<(float Time, float[] Value)> MorphKeys(IAnimationSampler<float[]> sampler, ModelRoot model, System.Text.Json.JsonElement json, int anim, int channel, ref long budget, int width)
    {
        try { return Keys(sampler, ref budget, width); }
        catch (NotImplementedException) { }
        var (times, output) = SamplerAccessors(model, json, anim, channel);
        var values = output.AsScalarArray();
        bool cubic = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE;
        int stride = cubic ? 3 : 1;
        int count = times.Count;
        int targets = count > 0 ? values.Count / (count * stride) : 0;
        if (targets < 1) return new();
        var keys = Enumerable.Range(0, count).Select(i =>
        {
            // A cubic key is in-tangents, values, out-tangents, a run of one weight per target each.
            int at = (i * stride + (cubic ? 1 : 0)) * targets;
            var w = new float[targets];
            for (int t = 0; t < targets; t++) w[t] = values[at + t];
            return (times[i], w);
        });
        return Keys(keys, sampler.InterpolationMode, ref budget, width);
    }

    /// <summary>The input times and the output accessor of a channel's sampler, found through the document.</summary>
    private static (IList<float> Times, Accessor Output) SamplerAccessors(ModelRoot model, System.Text.Json.JsonElement json, int anim, int channel)
    {
        var a = json.GetProperty("animations")[anim];
        var s = a.GetProperty("samplers")[a.GetProperty("channels")[channel].GetProperty("sampler").GetInt32()];
        return (model.LogicalAccessors[s.GetProperty("input").GetInt32()].AsScalarArray(), model.LogicalAccessors[s.GetProperty("output").GetInt32()]);
    }

    private static List<(float Time, T Value)> Keys<T>(IAnimationSampler<T> sampler, ref long budget, int width)
    {
        if (Math.Min(MaxKeys, budget / width) <= 0) return new();
        IEnumerable<(float, T)> keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value))
            : sampler.GetLinearKeys();
        return Keys(keys, sampler.InterpolationMode, ref budget, width);
    }

    private static List<(float Time, T Value)> Keys<T>(IEnumerable<(float, T)> keys, AnimationInterpolationMode mode, ref long budget, int width)
    {
        long limit = Math.Min(MaxKeys, budget / width);
        if (limit <= 0) return new();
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
            if (list.Count >= limit) break;
        }
        if (mode == AnimationInterpolationMode.STEP && list.Count > 1)
        {
            // The clip blends between keys; a step holds each value until the next key, so it is written
            // as the held value again just before every change.
            var held = new List<(float, T)>(list.Count * 2) { list[0] };
            for (int i = 1; i < list.Count; i++)
            {
                float before = MathF.BitDecrement(list[i].Item1);
                if (before > list[i - 1].Item1) held.Add((before, list[i - 1].Item2));
                held.Add(list[i]);
            }
            list = held;
        }
        budget -= (long)list.Count * width;
        return list;
    }
}
