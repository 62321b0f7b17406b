namespace VoiceClient.Engine;

/// <summary>Draws a mesh with its first material; on an object with a <see cref="TextMesh"/> it draws the text.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>The text mesh on the same object, if any (set by the text mesh).</summary>
    public TextMesh? TextMesh { get; internal set; }

    public override Bounds LocalBounds => TextMesh?.LocalBounds ?? Mesh?.Bounds ?? default;
}
