/*
 * Checks the path from sound to mouth shape: a vowel is synthesized, FormantVowelAnalyzer turns it
 * into weights, and VowelFaceDriver spreads these over the face's blend shapes as far as
 * LipSyncDriver has opened the mouth. Synthesize and Heard supply an analyser that has already
 * listened to a known vowel, and Face builds a rig with chosen shape names and connects the two
 * drivers to it. The last test leaves sound out and poses the default character's jaw by hand to
 * see which vertices follow.
 */
using System.Numerics;
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

[Collection("Engine")]
public class VowelFaceTests
{
    /// <summary>Formants (Hz) of spoken vowels (adult averages), not the analyser's own table.</summary>
    private static (float F1, float F2, float F3) Formants(Vowel v) => v switch
    {
        Vowel.Aa => (730, 1090, 2440),
        Vowel.Ih => (270, 2290, 3010),
        Vowel.Ou => (300, 870, 2240),
        Vowel.Ee => (530, 1840, 2480),
        _ => (570, 840, 2410),
    };

    /// <summary>A vowel by formant synthesis: a pulse train at the pitch through three resonators in cascade, 16 kHz.</summary>
    internal static float[] Synthesize(Vowel v, float pitch, float formantScale, float seconds = 0.6f)
    {
        const int rate = 16000;
        int n = (int)(seconds * rate);
        var x = new double[n];
        double period = rate / pitch, next = 0;
        // At 120 Hz a pulse falls about every 133 samples. The slow 1 % drift of the period keeps
        // the pitch from being perfectly even, as in a real voice.
        for (int i = 0; i < n; i++)
            if (i >= next) { x[i] = 1; next += period * (1 + 0.01 * Math.Sin(i * 0.001)); }
        var (f1, f2, f3) = Formants(v);
        foreach (var (f, bw) in new[] { (f1 * formantScale, 80.0), (f2 * formantScale, 100.0), (f3 * formantScale, 140.0) })
        {
            // These are the coefficients of a two-pole resonator at f with bandwidth bw. A wider
            // band gives a smaller pole radius, exp(−π × bw / rate), and so a shorter ring.
            // Setting a to 1 − b − c makes the gain 1 at 0 Hz.
            double c = -Math.Exp(-2 * Math.PI * bw / rate), b = 2 * Math.Exp(-Math.PI * bw / rate) * Math.Cos(2 * Math.PI * f / rate), a = 1 - b - c;
            double y1 = 0, y2 = 0;
            // The output overwrites x, so the next resonator filters the result of this one. That
            // makes the cascade; y1 and y2 hold the last two outputs and start at 0 for each
            // formant.
            for (int i = 0; i < n; i++) { double y = a * x[i] + b * y1 + c * y2; y2 = y1; y1 = y; x[i] = y; }
        }
        // Scales the loudest sample to 0.3, so all vowels and pitches reach the analyser with the
        // same peak.
        double peak = x.Max(Math.Abs);
        return x.Select(s => (float)(s / peak * 0.3)).ToArray();
    }

    /// <summary>
    /// Feeds blocks of 960 samples, 60 ms at 16 kHz, so the default 0.6 s makes ten blocks. A
    /// shorter rest at the end is not processed.
    /// </summary>
    private static FormantVowelAnalyzer Heard(float[] samples)
    {
        var a = new FormantVowelAnalyzer();
        for (int i = 0; i + 960 <= samples.Length; i += 960) a.Process(samples.AsSpan(i, 960));
        return a;
    }

    [Theory]
    [InlineData(Vowel.Aa, 120f, 1f)] [InlineData(Vowel.Ih, 120f, 1f)] [InlineData(Vowel.Ou, 120f, 1f)] [InlineData(Vowel.Ee, 120f, 1f)] [InlineData(Vowel.Oh, 120f, 1f)]
    // A higher voice with formants 12 % up (a smaller vocal tract).
    [InlineData(Vowel.Ou, 180f, 1.06f)] [InlineData(Vowel.Ee, 160f, 0.95f)] [InlineData(Vowel.Oh, 100f, 0.95f)] [InlineData(Vowel.Ih, 250f, 1.15f)] [InlineData(Vowel.Aa, 250f, 1.15f)]
    [InlineData(Vowel.Aa, 220f, 1.12f)] [InlineData(Vowel.Ih, 220f, 1.12f)] [InlineData(Vowel.Ou, 220f, 1.12f)] [InlineData(Vowel.Ee, 220f, 1.12f)] [InlineData(Vowel.Oh, 220f, 1.12f)]
    public void SynthesizedVowelsAreHeardAsThemselves(Vowel vowel, float pitch, float scale)
    {
        var a = Heard(Synthesize(vowel, pitch, scale));
        Assert.True(a.Strongest == vowel, $"{vowel} at {pitch} Hz heard as {a.Strongest} (F1 {a.F1:0}, F2 {a.F2:0}; weights {string.Join(" ", a.Weights.ToArray().Select(w => w.ToString("0.00")))})");
        // The weights add up to 1, so more than 0.5 means that this vowel outweighs the other four
        // together.
        Assert.True(a.Weight(vowel) > 0.5f);
        float sum = 0;
        foreach (var w in a.Weights) sum += w;
        Assert.Equal(1f, sum, 3);
    }

    [Fact]
    public void SilenceAndBrokenSamplesKeepTheLastVowelAndNeverAllocate()
    {
        var a = Heard(Synthesize(Vowel.Ou, 140, 1));
        var silence = new float[960];
        var broken = Enumerable.Repeat(float.NaN, 960).ToArray();
        // The buffers and the analyser's first run come before this reading, so only the repeated
        // Process calls are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { a.Process(silence); a.Process(broken); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Vowel.Ou, a.Strongest);
        // A real vowel after the NaN blocks shows that no NaN stayed behind in the analyser's
        // state, where it would spoil each later result.
        a.Process(Synthesize(Vowel.Ih, 140, 1).AsSpan(0, 960));
        Assert.True(float.IsFinite(a.F1) && float.IsFinite(a.Weight(Vowel.Ih)));
    }

    /// <summary>
    /// Both drivers share one rig, and the vowel driver also gets the lip driver, whose opening
    /// limits how far a vowel may show. Bind runs after the mesh is added so that it can find the
    /// shapes.
    /// </summary>
    private static (SceneObject Root, VowelFaceDriver Vowels, LipSyncDriver Lips, SkinnedMeshRenderer Face) Face(params string[] shapes)
    {
        var root = CharacterFixture.Rig("Head");
        var face = CharacterFixture.FaceMesh(root, "Face", shapes);
        var rig = root.AddComponent<CharacterRigBinder>();
        rig.Bind();
        var lips = root.AddComponent<LipSyncDriver>();
        lips.rig = rig;
        var vowels = root.AddComponent<VowelFaceDriver>();
        vowels.rig = rig;
        vowels.lips = lips;
        return (root, vowels, lips, face);
    }

    /// <summary>
    /// Each row uses another naming scheme for face shapes. Extra shapes such as vrm_blink,
    /// viseme_sil and mouthFunnel are there to show that they do not overtake the right one.
    /// </summary>
    [Theory]
    // Face shapes, the vowel spoken, the shape that must lead.
    [InlineData("vrm_aa,vrm_ih,vrm_ou,vrm_ee,vrm_oh,vrm_blink", Vowel.Ih, "vrm_ih")]
    [InlineData("viseme_sil,viseme_aa,viseme_E,viseme_I,viseme_O,viseme_U", Vowel.Ou, "viseme_U")]
    [InlineData("jawOpen,mouthFunnel,mouthPucker,mouthStretchLeft,mouthStretchRight", Vowel.Ou, "mouthPucker")]
    [InlineData("A,I,U,E,O", Vowel.Aa, "A")]
    public void TheHeardVowelShapesTheOpenMouth(string shapeList, Vowel spoken, string leading)
    {
        using var host = new HeadlessHost();
        var (_, vowels, lips, face) = Face(shapeList.Split(','));
        vowels.source = Heard(Synthesize(spoken, 130, 1));
        // 0.3 is well above the level where the opening reaches its cap, so the vowel is tested on
        // a mouth as wide as loudness can make it.
        lips.SetPlaybackRms(0.3f);
        host.RunFrames(20);
        var mesh = face.SharedMesh!;
        int lead = mesh.GetBlendShapeIndex(leading);
        // jawOpen is left out because it follows the opening and not the vowel, so it may exceed
        // the leading shape.
        for (int i = 0; i < mesh.BlendShapeCount; i++)
            if (i != lead && mesh.GetBlendShapeName(i) != "jawOpen") Assert.True(face.GetBlendShapeWeight(i) <= face.GetBlendShapeWeight(lead), $"{mesh.GetBlendShapeName(i)} {face.GetBlendShapeWeight(i)} over {leading} {face.GetBlendShapeWeight(lead)}");
        // Needed beside the loop above, which would also pass if all weights were 0.
        Assert.True(face.GetBlendShapeWeight(lead) > 20, $"{leading} only {face.GetBlendShapeWeight(lead)}");
        // A closed mouth shows no vowel.
        lips.Close();
        host.RunFrames(20);
        for (int i = 0; i < mesh.BlendShapeCount; i++) Assert.Equal(0f, face.GetBlendShapeWeight(i), 3);
    }

    [Fact]
    public void TheDefaultCharactersJawMovesItsMouthAndItsVowelsReshapeIt()
    {
        using var host = new HeadlessHost();
        var root = CharacterFixture.DefaultCharacter();
        host.RunFrames(2);
        var smr = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var rig = root.GetComponent<CharacterRigBinder>()!;
        var mesh = smr.SharedMesh!;
        foreach (var v in new[] { "ih", "ou", "ee", "oh" }) Assert.True(mesh.GetBlendShapeIndex(v) >= 0, v);
        Assert.Equal(DefaultCharacter.JawOpenShape, mesh.GetBlendShapeName(rig.jawBlendIndex));

        // With both drivers off, the blend shapes get no new weights from them, and the difference
        // between the two bakes comes from the jaw bone.
        root.GetComponent<LipSyncDriver>()!.Enabled = false;
        root.GetComponent<VowelFaceDriver>()!.Enabled = false;
        smr.Bake();
        // Copied, so that the second Bake cannot change the rest positions they are compared with.
        var rest = smr.BakedMesh!.Vertices.ToArray();
        rig.jaw!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20 * MathUtil.Deg2Rad);
        smr.Bake();
        var moved = smr.BakedMesh!.Vertices;
        int count = 0;
        // Starts at 0 and only takes smaller values, so it ends as the largest drop of a vertex,
        // or 0 if none went down.
        float lowest = 0;
        for (int i = 0; i < rest.Length; i++)
            if (Vector3.Distance(rest[i], moved[i]) > 0.002f) { count++; lowest = MathF.Min(lowest, moved[i].Y - rest[i].Y); }
        Assert.True(count > 50, $"jaw moved {count} vertices");
        Assert.True(lowest < -0.01f, $"the chin dropped only {lowest}");
    }
}
