/*
 * Checks the message that tells why no window can open, with the display variables handed in
 * through a lookup so that the machine's real environment plays no part.
 */
using VoiceClient.Engine.Window;

namespace Engine.Tests;

public class RenderingDisplayCheckTests
{
    [Theory]
    [InlineData(":0", null, null)]
    [InlineData(":0", "wayland-0", null)]
    [InlineData(null, null, "no display available")]
    [InlineData("", "", "no display available")]
    [InlineData(null, "wayland-0", "needs X11 or XWayland")]
    public void AWindowNeedsAnX11DisplayNamedInTheEnvironment(string? display, string? wayland, string? reason)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var missing = DisplayCheck.MissingDisplay(name => env.GetValueOrDefault(name));
        // A null reason means a display was found.
        if (reason == null) Assert.Null(missing);
        else Assert.Contains(reason, missing);
    }
}
