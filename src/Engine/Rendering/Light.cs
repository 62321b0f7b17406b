namespace VoiceClient.Engine;

public enum LightType { Directional }

public enum LightShadows { None, Hard, Soft }

/// <summary>A directional light shining along its object's +Z. Main thread only.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> enabledLights = new();

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Anything but None on the first light makes the renderer draw its shadow map.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;

    public static IReadOnlyList<Light> AllLights => enabledLights;

    protected internal override void OnEnable() => enabledLights.Add(this);

    protected internal override void OnDisable() => enabledLights.Remove(this);
}

/// <summary>Scene-wide lighting settings.</summary>
public static class RenderSettings
{
    /// <summary>Light added to every lit surface regardless of direction.</summary>
    public static Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f, 1f);

    internal static void Reset() => AmbientLight = new Color(0.35f, 0.37f, 0.42f, 1f);
}
