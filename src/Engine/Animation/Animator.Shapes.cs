/*
 * Mixes the blend-shape curves of weighted clips and writes the result to skinned renderers.
 * AccumulateShapes adds each clip's weighted samples into ShapeStates shared by bone and shape,
 * then ApplyShapes writes every touched state once and empties the touched list. Lookups are
 * cached on first use, so a changed hierarchy or mesh is noticed only after ClearShapes, which
 * Rebind calls.
 */
namespace VoiceClient.Engine;

public sealed partial class Animator
{
    /// <summary>One animated blend shape: the renderers on the bone object (and its direct children) that carry it.</summary>
    private sealed class ShapeState
    {
        public SkinnedMeshRenderer[] Renderers = Array.Empty<SkinnedMeshRenderer>();
        /// <summary>
        /// Parallel to Renderers, since the same shape name can have a different index in each
        /// mesh.
        /// </summary>
        public int[] Indices = Array.Empty<int>();
        public float Value, Weight;
        public bool Touched;
    }

    private readonly Dictionary<(string, string), int> shapeIndex = new();
    private readonly List<ShapeState> shapes = new();
    private readonly Dictionary<AnimationClip, int[]> shapeBindings = new();
    private readonly List<int> touchedShapes = new();

    /// <summary>
    /// All four go together: the other three hold positions in shapes.
    /// </summary>
    private void ClearShapes()
    {
        shapeIndex.Clear();
        shapes.Clear();
        shapeBindings.Clear();
        touchedShapes.Clear();
    }

    private int ShapeFor(string bone, string shape)
    {
        if (shapeIndex.TryGetValue((bone, shape), out int i)) return i;
        var t = Transform.SceneObject.Name == bone ? Transform : Transform.FindDeep(bone);
        var renderers = new List<SkinnedMeshRenderer>();
        var indices = new List<int>();
        if (t != null)
        {
            var candidates = new List<SkinnedMeshRenderer>(t.SceneObject.GetComponents<SkinnedMeshRenderer>());
            foreach (var child in t.Children) candidates.AddRange(child.SceneObject.GetComponents<SkinnedMeshRenderer>());
            // A renderer without a mesh yields null here, which fails the pattern just as a
            // negative index does.
            foreach (var r in candidates)
                if (r.SharedMesh?.GetBlendShapeIndex(shape) is int k and >= 0) { renderers.Add(r); indices.Add(k); }
        }
        i = shapes.Count;
        // Added even when nothing matched, so a missing bone or shape is searched for once and
        // then skipped by its empty Renderers.
        shapes.Add(new ShapeState { Renderers = renderers.ToArray(), Indices = indices.ToArray() });
        shapeIndex[(bone, shape)] = i;
        return i;
    }

    private void AccumulateShapes(AnimationClip clip, float time, float weight)
    {
        var curves = clip.ShapeCurves;
        if (!shapeBindings.TryGetValue(clip, out var binding))
        {
            binding = new int[curves.Count];
            for (int i = 0; i < curves.Count; i++) binding[i] = ShapeFor(curves[i].Bone, curves[i].Shape);
            shapeBindings[clip] = binding;
        }
        for (int i = 0; i < curves.Count; i++)
        {
            var s = shapes[binding[i]];
            if (s.Renderers.Length == 0) continue;
            // The first clip to reach a shape since the last ApplyShapes resets its sums.
            if (!s.Touched) { s.Touched = true; s.Value = 0; s.Weight = 0; touchedShapes.Add(binding[i]); }
            s.Value += AnimationClip.SampleShape(curves[i], time) * weight;
            s.Weight += weight;
        }
    }

    /// <summary>Weights below one blend toward zero (a shape at rest is off).</summary>
    private void ApplyShapes()
    {
        foreach (int i in touchedShapes)
        {
            var s = shapes[i];
            s.Touched = false;
            // One clip at weight 0.5 sampling 80 gives 40; two at weight 1 sampling 80 and 40 give
            // 120 / 2 = 60.
            float v = s.Weight > 1 ? s.Value / s.Weight : s.Value;
            for (int r = 0; r < s.Renderers.Length; r++) s.Renderers[r].SetBlendShapeWeight(s.Indices[r], v);
        }
        touchedShapes.Clear();
    }
}
