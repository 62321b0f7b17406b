namespace VoiceClient.Platform;

/// <summary>
/// Several heads made into one whose logit is the mean of theirs: the hidden layers side by side, the second
/// layer block by block. Heads trained from other starting points fire on different stray sounds, so their
/// mean fires on fewer; the phrase they all agree on. Inputs are normalised once, with the first head's
/// statistics, the others' folded into their first layer.
/// </summary>
public static class WakeWordHeadEnsemble
{
    public static MlpWakeWordHead Merge(IReadOnlyList<MlpWakeWordHead> heads) => Merge(heads, null);

    /// <summary>
    /// As <see cref="Merge(IReadOnlyList{MlpWakeWordHead})"/> with the mean weighted: a head that is itself the
    /// mean of three runs, weighted 3 beside two single runs, makes the mean of all five.
    /// </summary>
    public static MlpWakeWordHead Merge(IReadOnlyList<MlpWakeWordHead> heads, IReadOnlyList<float>? weights)
    {
        if (heads.Count == 0) throw new ArgumentException("no heads to merge", nameof(heads));
        if (weights != null && (weights.Count != heads.Count || weights.Any(w => !(w > 0) || !float.IsFinite(w))))
            throw new ArgumentException("one positive weight per head", nameof(weights));
        if (heads.Count == 1) return heads[0];
        float total = weights?.Sum() ?? heads.Count;
        const int d = WakeWordFeatureModels.EmbeddingSize;
        int frames = heads[0].Frames, inputs = heads[0].Inputs;
        if (heads.Any(h => h.Frames != frames)) throw new ArgumentException("heads with different windows", nameof(heads));
        int n1 = heads.Sum(h => h.B1.Length), n2 = heads.Sum(h => h.B2.Length);
        if (n1 > MlpWakeWordHead.MaxHidden || n2 > MlpWakeWordHead.MaxHidden) throw new ArgumentException("merged head too wide", nameof(heads));
        var merged = new MlpWakeWordHead(frames, n1, n2);
        var first = heads[0];
        first.Mean.CopyTo(merged.Mean, 0);
        first.InvStd.CopyTo(merged.InvStd, 0);
        int o1 = 0, o2 = 0;
        for (int m = 0; m < heads.Count; m++)
        {
            var h = heads[m];
            float share = (weights?[m] ?? 1f) / total;
            int h1 = h.B1.Length, h2 = h.B2.Length;
            // x_h = (e − m_h)·s_h = x·(s_h / s) + (m − m_h)·s_h, with x the merged head's input.
            var scale = new float[d];
            var shift = new float[d];
            for (int k = 0; k < d; k++)
            {
                scale[k] = h.InvStd[k] / first.InvStd[k];
                shift[k] = (first.Mean[k] - h.Mean[k]) * h.InvStd[k];
            }
            for (int j = 0; j < h1; j++)
            {
                double bias = h.B1[j];
                for (int i = 0; i < inputs; i++)
                {
                    float w = h.W1[j * inputs + i];
                    merged.W1[(o1 + j) * inputs + i] = w * scale[i % d];
                    bias += w * shift[i % d];
                }
                merged.B1[o1 + j] = (float)bias;
            }
            for (int j = 0; j < h2; j++)
            {
                for (int i = 0; i < h1; i++) merged.W2[(o2 + j) * n1 + o1 + i] = h.W2[j * h1 + i];
                merged.B2[o2 + j] = h.B2[j];
                merged.W3[o2 + j] = h.W3[j] * share;
            }
            merged.B3[0] += h.B3[0] * share;
            o1 += h1;
            o2 += h2;
        }
        merged.Notes = first.Notes + (first.Notes.Length > 0 ? "; " : "") + $"mean of {heads.Count} heads";
        return merged;
    }
}
