using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Marks a character made from a model file: it brings its own materials (the presentation leaves them),
/// its own clips, and the glTF morph target behind each blend shape of its renderers. Main thread only.
/// </summary>
public sealed class CharacterModelInfo : Component
{
    public List<AnimationClip> clips = new();
    /// <summary>Per renderer: the glTF target index of each blend shape (−1 for a VRM expression).</summary>
    internal Dictionary<SkinnedMeshRenderer, int[]> shapeTargets = new();
    /// <summary>The file the character came from.</summary>
    public string source = "";

    /// <summary>
    /// A model file's bones carry its units (an armature at 0.01, a centimetre model fitted to the stage):
    /// the proxy undoes that scale so its sphere has the radius meant in the character's own units.
    /// </summary>
    public void FitProxy(Transform proxy, Transform characterRoot)
    {
        var bone = proxy.Parent;
        if (bone == null) return;
        var root = characterRoot.LossyScale;
        var s = bone.LossyScale;
        float k = MathF.Abs(s.X * s.Y * s.Z) > 1e-18f ? MathF.Cbrt(MathF.Abs(s.X * s.Y * s.Z)) / MathF.Max(MathF.Cbrt(MathF.Abs(root.X * root.Y * root.Z)), 1e-6f) : 1f;
        if (k > 1e-6f && float.IsFinite(k)) proxy.LocalScale = new System.Numerics.Vector3(1f / k);
    }
}
