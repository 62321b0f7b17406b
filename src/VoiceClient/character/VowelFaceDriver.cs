using VoiceClient.Audio;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Shapes the open mouth into the vowel being heard: where the face mesh has vowel or viseme shapes (VRM
/// aa/ih/ou/ee/oh, Oculus viseme_*, plain "aa" …) the opening the lip sync set is shared among them by the
/// vowel weights of <see cref="FormantVowelAnalyzer"/>; a face with ARKit shapes gets funnel, pucker and
/// stretch and a jaw opening scaled to the vowel. Runs after the lip sync (it comes after it on the object).
/// Allocates nothing per frame. Main thread only.
/// </summary>
public sealed class VowelFaceDriver : Component
{
    /// <summary>Per vowel, names after normalising (tried with each prefix below).</summary>
    private static readonly string[][] VowelKeys = { new[] { "aa", "a" }, new[] { "ih", "i" }, new[] { "ou", "u" }, new[] { "ee", "e" }, new[] { "oh", "o" } };
    private static readonly string[] Prefixes = { "vrm", "viseme", "", "mouth", "vowel", "fclmth", "vrcv", "v" };
    /// <summary>How far the jaw opens for each vowel relative to "aa" (ARKit faces).</summary>
    private static readonly float[] JawShare = { 1f, 0.4f, 0.45f, 0.55f, 0.75f };

    public CharacterRigBinder? rig;
    public LipSyncDriver? lips;
    /// <summary>The analyser read each frame (the playback one unless a test gives another).</summary>
    public FormantVowelAnalyzer source = FormantVowelAnalyzer.Playback;

    /// <summary>Shape index per vowel on the face mesh, −1 where missing.</summary>
    public readonly int[] vowelIndex = { -1, -1, -1, -1, -1 };
    public int funnelIndex = -1, puckerIndex = -1, stretchLIndex = -1, stretchRIndex = -1;
    /// <summary>Smoothed vowel weights actually shown.</summary>
    public readonly float[] shown = { 1, 0, 0, 0, 0 };
    private Mesh? boundMesh;

    public bool HasVowelShapes { get { foreach (int i in vowelIndex) if (i >= 0) return true; return false; } }
    public bool HasArkitMouth => funnelIndex >= 0 || puckerIndex >= 0 || stretchLIndex >= 0;

    protected override void Start()
    {
        rig ??= GetComponent<CharacterRigBinder>();
        lips ??= GetComponent<LipSyncDriver>();
    }

    /// <summary>Finds the vowel and ARKit mouth shapes on the bound face mesh.</summary>
    public void BindShapes()
    {
        boundMesh = rig?.faceMesh?.SharedMesh;
        for (int v = 0; v < 5; v++) vowelIndex[v] = -1;
        funnelIndex = puckerIndex = stretchLIndex = stretchRIndex = -1;
        if (boundMesh == null) return;
        for (int v = 0; v < 5; v++) vowelIndex[v] = FindVowel(boundMesh, VowelKeys[v]);
        funnelIndex = Exact(boundMesh, "mouthfunnel");
        puckerIndex = Exact(boundMesh, "mouthpucker");
        stretchLIndex = Exact(boundMesh, "mouthstretchleft");
        stretchRIndex = Exact(boundMesh, "mouthstretchright");
    }

    private static int FindVowel(Mesh mesh, string[] keys)
    {
        foreach (var key in keys)
            foreach (var prefix in Prefixes)
                if (Exact(mesh, prefix + key) is int i and >= 0) return i;
        return -1;
    }

    private static int Exact(Mesh mesh, string normalised)
    {
        for (int i = 0; i < mesh.BlendShapeCount; i++)
            if (CharacterRigBinder.Normalize(mesh.GetBlendShapeName(i)) == normalised) return i;
        return -1;
    }

    protected override void LateUpdate()
    {
        var face = rig?.faceMesh;
        if (face?.SharedMesh == null || lips == null) return;
        if (face.SharedMesh != boundMesh) BindShapes();
        float dt = EngineTime.DeltaTime;
        var heard = source.Weights;
        float step = Math.Clamp(dt / 0.06f, 0f, 1f);
        for (int v = 0; v < 5; v++) shown[v] += (heard[v] - shown[v]) * step;
        float open = lips.open;
        if (HasVowelShapes && vowelIndex[0] >= 0)
        {
            // Whole vowel shapes (VRM, visemes): the opening is shared among them; a missing vowel's share goes to "aa".
            float rest = 0;
            for (int v = 1; v < 5; v++)
                if (vowelIndex[v] >= 0) face.SetBlendShapeWeight(vowelIndex[v], open * shown[v] * 100f);
                else rest += shown[v];
            face.SetBlendShapeWeight(vowelIndex[0], open * (shown[0] + rest) * 100f);
            int jaw = rig!.jawBlendIndex;
            // A separate mouth-open shape besides full visemes would open the mouth twice.
            if (jaw >= 0 && System.Array.IndexOf(vowelIndex, jaw) < 0) face.SetBlendShapeWeight(jaw, open * 40f);
        }
        else if (HasVowelShapes)
        {
            // Corrections on top of the mouth-open shape (the default character): the jaw opening stays as set.
            for (int v = 1; v < 5; v++)
                if (vowelIndex[v] >= 0) face.SetBlendShapeWeight(vowelIndex[v], open * shown[v] * 100f);
        }
        else if (HasArkitMouth)
        {
            float ou = shown[(int)Vowel.Ou], oh = shown[(int)Vowel.Oh], ee = shown[(int)Vowel.Ee], ih = shown[(int)Vowel.Ih];
            // Rounded lips: "ou" purses them (pucker), "oh" opens them round (funnel).
            if (funnelIndex >= 0) face.SetBlendShapeWeight(funnelIndex, open * (0.45f * ou + 0.7f * oh) * 100f);
            if (puckerIndex >= 0) face.SetBlendShapeWeight(puckerIndex, open * (0.9f * ou + 0.15f * oh) * 100f);
            float stretch = open * (0.5f * ee + 0.6f * ih) * 100f;
            if (stretchLIndex >= 0) face.SetBlendShapeWeight(stretchLIndex, stretch);
            if (stretchRIndex >= 0) face.SetBlendShapeWeight(stretchRIndex, stretch);
            if (rig!.jawBlendIndex >= 0)
            {
                float share = 0;
                for (int v = 0; v < 5; v++) share += shown[v] * JawShare[v];
                face.SetBlendShapeWeight(rig.jawBlendIndex, open * share * 100f);
            }
        }
    }
}
