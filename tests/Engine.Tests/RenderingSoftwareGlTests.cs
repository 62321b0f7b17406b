/*
 * Checks how software renderers are told from hardware by name, and how the MSAA and outline
 * settings are parsed and resolved against that answer.
 */
using VoiceClient.Engine.Window;

namespace Engine.Tests;

public class RenderingSoftwareGlTests
{
    /// <summary>
    /// The AMD row holds "LLVM" too, so that word alone must not mark a renderer as software. An
    /// unknown or null name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("?", false)]
    [InlineData(null, false)]
    public void SoftwareRasterisersAreRecognisedByTheirRendererName(string? renderer, bool software) =>
        Assert.Equal(software, SoftwareGl.IsSoftware(renderer));

    /// <summary>
    /// Null as a result means auto. Case and surrounding spaces are ignored, as "True" and " OFF "
    /// show.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("auto", null)]
    [InlineData("True", true)]
    [InlineData("on", true)]
    [InlineData("false", false)]
    [InlineData(" OFF ", false)]
    public void MsaaSettingIsAutoOnOrOff(string? value, bool? expected) => Assert.Equal(expected, SoftwareGl.ParseSwitch(value));

    /// <summary>
    /// Bad values throw instead of quietly falling back to auto.
    /// </summary>
    [Theory]
    [InlineData("sometimes")]
    [InlineData("4")]
    public void AnUnknownSwitchIsAFormatError(string value) => Assert.Throws<FormatException>(() => SoftwareGl.ParseSwitch(value));

    /// <summary>
    /// Unset and auto depend on the renderer: Hull on hardware, Rim on software. An explicit mode
    /// wins whatever the renderer is.
    /// </summary>
    [Theory]
    [InlineData(null, false, OutlineMode.Hull)]
    [InlineData("auto", true, OutlineMode.Rim)]
    [InlineData("hull", true, OutlineMode.Hull)]
    [InlineData("rim", false, OutlineMode.Rim)]
    [InlineData("off", true, OutlineMode.Off)]
    public void TheOutlineSettingResolvesPerGl(string? value, bool software, OutlineMode drawn) =>
        Assert.Equal(drawn, SoftwareGl.Resolve(SoftwareGl.ParseOutline(value), software));

    [Fact]
    public void AnUnknownOutlineIsAFormatError() => Assert.Throws<FormatException>(() => SoftwareGl.ParseOutline("thick"));
}
