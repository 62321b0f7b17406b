namespace VoiceClient.Engine;

/// <summary>How the window backend shades a material.</summary>
public enum ShadingModel
{
    /// <summary>Colour × texture × vertex colour, no lighting.</summary>
    Unlit,
    /// <summary>Ambient plus Lambert diffuse from the directional lights, with an optional specular highlight.</summary>
    Lit,
    /// <summary>Cartoon shading: the diffuse term in two soft bands, plus a rim light.</summary>
    Toon,
    /// <summary>Glyphs from a font atlas (text meshes).</summary>
    Text,
    /// <summary>Sprites: colour × texture, blended.</summary>
    Sprite,
}

/// <summary>A named shading model with the property names its materials understand.</summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> properties;

    private Shader(string name, ShadingModel model, int renderQueue, params string[] props)
    {
        Name = name; Model = model; RenderQueue = renderQueue;
        properties = new HashSet<string>(props, StringComparer.Ordinal);
    }

    public string Name { get; }
    public ShadingModel Model { get; }
    /// <summary>Default render queue of materials using it (2000 opaque geometry, 3000 transparent).</summary>
    public int RenderQueue { get; }

    public bool HasProperty(string name) => properties.Contains(name);

    public static Shader Unlit { get; } = Register(new Shader("VoiceClient/Unlit", ShadingModel.Unlit, 2000, "_Color", "_MainTex"));
    public static Shader Lit { get; } = Register(new Shader("VoiceClient/Lit", ShadingModel.Lit, 2000,
        "_Color", "_BaseColor", "_MainTex", "_BaseMap", "_Specular", "_ReceiveShadows"));
    public static Shader Toon { get; } = Register(new Shader("VoiceClient/Cartoon", ShadingModel.Toon, 2000,
        "_Color", "_BaseColor", "_MainTex", "_BaseMap", "_ReceiveShadows", "_OutlineWidth", "_Specular", "_RimStrength"));
    public static Shader Text { get; } = Register(new Shader("VoiceClient/Text", ShadingModel.Text, 3000, "_Color", "_MainTex"));
    public static Shader Sprite { get; } = Register(new Shader("VoiceClient/Sprite", ShadingModel.Sprite, 3000, "_Color", "_MainTex"));

    private static Shader Register(Shader s)
    {
        byName[s.Name] = s;
        return s;
    }

    /// <summary>A built-in shader by name, or null. A few common names of other engines map to the closest model.</summary>
    public static Shader? Find(string name)
    {
        if (byName.TryGetValue(name, out var s)) return s;
        return name switch
        {
            "Unlit/Color" or "Unlit/Texture" or "Unlit/Transparent" => Unlit,
            "Standard" or "Universal Render Pipeline/Lit" or "Universal Render Pipeline/Simple Lit" => Lit,
            "GUI/Text Shader" or "TextMeshPro/Distance Field" => Text,
            "Sprites/Default" => Sprite,
            _ => null,
        };
    }
}
