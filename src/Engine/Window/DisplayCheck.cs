namespace VoiceClient.Engine.Window;

/// <summary>Whether a window can be opened at all, checked before any native window code runs.</summary>
public static class DisplayCheck
{
    /// <summary>
    /// Null when a display looks available, else the reason. On Linux and the BSDs a window needs an X11
    /// or Wayland display named in the environment; Windows and macOS always have one for a desktop session.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "no display available (DISPLAY and WAYLAND_DISPLAY are not set)";
    }
}
