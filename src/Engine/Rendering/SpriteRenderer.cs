using System.Numerics;

namespace VoiceClient.Engine;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (rect / pixels per unit).</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch to <see cref="SpriteRenderer.Size"/>.</summary>
    Sliced,
}

/// <summary>Draws a sprite as a textured quad in the object's XY plane, tinted, blended in sorting order.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; } = SpriteDrawMode.Simple;
    /// <summary>World size in sliced mode.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    protected override Shader DefaultShader => Shader.Sprite;

    public override Bounds LocalBounds
    {
        get
        {
            if (Sprite == null) return default;
            if (DrawMode == SpriteDrawMode.Simple) return Sprite.Bounds;
            var c = new Vector2((0.5f - Sprite.Pivot.X) * Size.X, (0.5f - Sprite.Pivot.Y) * Size.Y);
            return new Bounds(new Vector3(c, 0), new Vector3(Size, 0));
        }
    }
}
