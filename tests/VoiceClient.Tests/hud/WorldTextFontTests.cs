/*
 * Checks how the HUD's text font is picked and how text is measured and built with it.
 * WorldTextFont keeps its chosen font in static state, so the class resets it before and after
 * every test; otherwise one test's font would answer the next one's Get. The measuring tests share
 * one scale, font size × character size / 10, which gives the world height of a line and the width
 * of one em.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.UI;

namespace VoiceClient.Tests.Hud;

[Collection("Engine")]
public class WorldTextFontTests : IDisposable
{
    public WorldTextFontTests() => WorldTextFont.Reset();

    public void Dispose() => WorldTextFont.Reset();

    [Fact]
    public void PreferenceOrderWinsOverInstallationOrderAndFailuresKeepSearching()
    {
        var made = new List<string>();
        var chosen = new Font("chosen", Font.Default.Faces);
        var installed = new[] { "Arial", "Droid Sans Fallback", "Noto Sans CJK SC Light", "Noto Sans CJK SC" };
        var font = WorldTextFont.Get(installed, name =>
        {
            // Records every attempt, so the order of the search can be checked as well as its
            // result. "Light" is tried for the same preference because its name contains the
            // preferred one.
            made.Add(name);
            return name == "Noto Sans CJK SC" ? chosen : null;
        });
        Assert.Same(chosen, font);
        // "Noto Sans CJK SC" comes before "Droid Sans Fallback" in the preference list; the first match fails.
        Assert.Equal(new[] { "Noto Sans CJK SC Light", "Noto Sans CJK SC" }, made);
        // The factory throws if it is called, so this passes only when the second Get answers from
        // the cache.
        Assert.Same(chosen, WorldTextFont.Get(installed, _ => throw new InvalidOperationException("cached")));
    }

    [Fact]
    public void WithoutAPreferredInstalledFontTheShippedFontIsUsed() =>
        Assert.Same(Font.Default, WorldTextFont.Get(new[] { "Arial", "DejaVu Sans" }, _ => null));

    /// <summary>
    /// The width is size × character size / 10 × advance in ems: for 'A', 40 × 0.01 / 10 × 0.608 =
    /// 0.02432. A zero advance or a missing glyph falls back to the estimate, so the tab gives
    /// 0.0374 × 2 = 0.0748.
    /// </summary>
    [Theory]
    [InlineData('你', 28, 0.01f, 0.028f)]   // 1000 of 1000 units
    [InlineData('A', 40, 0.01f, 0.02432f)]  // 608 units
    [InlineData('\u0301', 34, 0.011f, 0.0374f)] // zero advance: the estimate (1.0 unit)
    [InlineData('\t', 34, 0.011f, 0.0748f)]     // no glyph: the estimate (2.0 units)
    public void WorldAdvanceUsesTheFontWhereItHasAPlausibleAdvance(char c, int size, float cs, float expected) =>
        Assert.Equal(expected, WorldTextFont.WorldAdvance(Font.Default, size, cs, c), 5);

    [Fact]
    public void WorldAdvanceWithoutAFontIsTheEstimate() =>
        Assert.Equal(HudLayout.EstimateAdvance('W', 34, 0.011f), WorldTextFont.WorldAdvance(null, 34, 0.011f, 'W'));

    /// <summary>
    /// A font size of 0 counts as 1, so 0.5 / 10 gives 0.05 and not a line without height.
    /// </summary>
    [Theory]
    [InlineData(34, 0.011f, 0.0374f)]
    [InlineData(0, 0.5f, 0.05f)]
    public void LineHeightIsFontSizeTimesCharacterSizeOverTen(int size, float cs, float expected) =>
        Assert.Equal(expected, WorldTextFont.LineHeight(size, cs), 6);

    /// <summary>
    /// The offset is 0.065 of the character size, kept within 0.00055 and 0.00115: 0.011 gives
    /// 0.000715, 0.001 is raised to the minimum and 0.05 is cut to the maximum.
    /// </summary>
    [Theory]
    [InlineData(0.011f, 0.000715f)]
    [InlineData(0.001f, 0.00055f)]
    [InlineData(0.05f, 0.00115f)]
    public void ShadowOffsetIsClamped(float cs, float expected) => Assert.Equal(expected, WorldTextFont.TextShadow(cs), 6);

    /// <summary>
    /// Left anchors align left; the centre and right anchors tested here both align to the centre.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Left)]
    [InlineData(TextAnchor.MiddleLeft, TextAlignment.Left)]
    [InlineData(TextAnchor.LowerLeft, TextAlignment.Left)]
    [InlineData(TextAnchor.UpperCenter, TextAlignment.Center)]
    [InlineData(TextAnchor.MiddleRight, TextAlignment.Center)]
    public void MakeBuildsAChildTextMeshOnTheSharedFont(TextAnchor anchor, TextAlignment alignment)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("hud");
        // The tilted parent shows that the label gets an identity local rotation, and so turns
        // with its parent.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var tm = WorldTextFont.Make(parent.Transform, "Label", "设置", new Vector3(0, 0, -0.02f), 7, Color.Red, 0.014f, 48, anchor);
        Assert.Equal("Label", tm.SceneObject.Name);
        Assert.Same(parent.Transform, tm.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, -0.02f), tm.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, tm.Transform.LocalRotation);
        Assert.Same(WorldTextFont.Get(), tm.Font);
        Assert.Equal((anchor, alignment, 48, 0.014f, "设置", false), (tm.Anchor, tm.Alignment, tm.FontSize, tm.CharacterSize, tm.Text, tm.RichText));
        Assert.Equal(Color.Red, tm.Color);
        var r = tm.Renderer;
        Assert.Equal((7, false, false), (r.SortingOrder, r.CastShadows, r.ReceiveShadows));
        Assert.Same(tm.Font.Material, r.SharedMaterial);
        Assert.Equal(WorldTextFont.LineHeight(48, 0.014f), tm.Size.Y, 6);
    }
}
