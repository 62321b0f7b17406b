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
}
