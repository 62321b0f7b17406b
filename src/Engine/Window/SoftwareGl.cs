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

    /// <summary>
    /// Rasteriser threads by default: 0, the driver's own (one per processor). Fewer threads hardly lower the
    /// CPU a frame takes, only how fast it is done; the setting is there for a machine shared with other work.
    /// </summary>
    public const int DefaultThreads = 0;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Tells llvmpipe how many threads to draw with (Linux; nothing when LP_NUM_THREADS is already set or n is 0).</summary>
    public static void LimitThreads(int n)
    {
        if (n <= 0 || !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        try
        {
            SetEnv("LP_NUM_THREADS", n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            Environment.SetEnvironmentVariable("LP_NUM_THREADS", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The outline drawn for a setting on this GL.</summary>
    public static OutlineMode Resolve(OutlineMode setting, bool software) =>
        setting == OutlineMode.Auto ? (software ? OutlineMode.Rim : OutlineMode.Hull) : setting;
}
