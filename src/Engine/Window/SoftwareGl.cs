namespace VoiceClient.Engine.Window;

/// <summary>How cartoon outlines are drawn.</summary>
public enum OutlineMode
{
    /// <summary>The hull on hardware GL, the rim on software GL.</summary>
    Auto,
    /// <summary>The mesh pushed out along its normals, drawn again with front faces culled.</summary>
    Hull,
    /// <summary>Ink darkening where the surface turns away from the eye, in the mesh's own shader: no second draw.</summary>
    Rim,
    Off,
}

/// <summary>
/// Recognises the GL that rasterises on the CPU (Mesa's llvmpipe and softpipe, SwiftShader), where
/// every pixel and vertex costs CPU time: there MSAA and the hull outline are priced too high to be defaults.
/// </summary>
public static class SoftwareGl
{
    private static readonly string[] names = { "llvmpipe", "softpipe", "swiftshader", "software rasterizer" };

    /// <summary>Whether a GL_RENDERER string names a software rasteriser.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var n in names)
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Parses a "auto"/"on"/"off" (or true/false) setting: null = auto.</summary>
    public static bool? ParseSwitch(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" or "auto" => null,
        "true" or "on" or "1" or "yes" => true,
        "false" or "off" or "0" or "no" => false,
        _ => throw new FormatException($"'{value}' is not auto, on or off"),
    };

    public static OutlineMode ParseOutline(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        null or "" or "auto" => OutlineMode.Auto,
        "hull" => OutlineMode.Hull,
        "rim" => OutlineMode.Rim,
        "off" or "none" => OutlineMode.Off,
        _ => throw new FormatException($"'{value}' is not auto, hull, rim or off"),
    };

    /// <summary>The outline drawn for a setting on this GL.</summary>
    public static OutlineMode Resolve(OutlineMode setting, bool software) =>
        setting == OutlineMode.Auto ? (software ? OutlineMode.Rim : OutlineMode.Hull) : setting;
}
