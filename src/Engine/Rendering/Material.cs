namespace VoiceClient.Engine;

/// <summary>
/// A shader with its property values. "_Color"/"_BaseColor" are the main colour and "_MainTex"/"_BaseMap"
/// the main texture; other float properties are kept by name. Main thread only.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private int renderQueue = -1;

    public Material(Shader shader) { Shader = shader ?? throw new ArgumentNullException(nameof(shader)); }

    /// <summary>A copy of another material (shader, colour, texture, floats, keywords, queue).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        renderQueue = source.renderQueue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        keywords.UnionWith(source.keywords);
    }

    public string Name { get; set; } = "";
    public Shader Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }

    /// <summary>2000 draws opaque; 2500 and above draws blended in the sorted transparent pass.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : Shader.RenderQueue;
        set => renderQueue = value;
    }

    public bool IsTransparent => RenderQueue >= 2500;

    public bool HasProperty(string name) => Shader.HasProperty(name);

    public void SetColor(string name, Color value)
    {
        if (name is "_Color" or "_BaseColor") Color = value;
    }

    public Color GetColor(string name) => Color;

    public void SetTexture(string name, Texture2D? value)
    {
        if (name is "_MainTex" or "_BaseMap") MainTexture = value;
    }

    public Texture2D? GetTexture(string name) => name is "_MainTex" or "_BaseMap" ? MainTexture : null;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>The float properties into a drawing fingerprint (the window redraws what they change).</summary>
    internal void AddFloats(ref VoiceClient.Engine.Window.Fnv f)
    {
        foreach (var kv in floats)
        {
            f.Add(kv.Key.GetHashCode());
            f.Add(kv.Value);
        }
    }

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public override string ToString() => $"{Name} ({Shader.Name})";
}
