/*
 * Checks the layout of TextMesh: line heights, advances, anchors, alignment, glyph positions, and
 * the renderer that draws the result. Most numbers follow from one rule: an em is font size ×
 * character size / 10 units, which is 0.04 with the defaults of the Text helper. Ideographs are
 * one em wide, so expected widths can be counted by hand. Changing a property takes effect at the
 * next read of the bounds, with no layout call in between.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace Engine.Tests;

[Collection("Engine")]
public class RenderingTextTests
{
    /// <summary>
    /// Needs a live HeadlessHost, as it creates a scene object. The defaults give an em, and so a
    /// line, of 0.04 units.
    /// </summary>
    private static TextMesh Text(string text, int fontSize = 40, float characterSize = 0.01f, TextAnchor anchor = TextAnchor.UpperLeft,
        TextAlignment alignment = TextAlignment.Left, float lineSpacing = 1f)
    {
        var tm = new SceneObject("text").AddComponent<TextMesh>();
        tm.Text = text; tm.FontSize = fontSize; tm.CharacterSize = characterSize;
        tm.Anchor = anchor; tm.Alignment = alignment; tm.LineSpacing = lineSpacing;
        return tm;
    }

    /// <summary>
    /// The tolerance is far below one pixel of the default text, which is 0.001 units.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-5f, expected + 1e-5f);

    /// <summary>
    /// Line spacing scales only the lines after the first: three lines at 0.9 give 0.04 + 2 × 0.036
    /// = 0.112.
    /// </summary>
    [Theory]
    [InlineData(34, 0.011f, 1f, 1, 0.0374f)]
    [InlineData(48, 0.014f, 1f, 1, 0.0672f)]
    [InlineData(40, 0.01f, 1f, 3, 0.12f)]
    [InlineData(40, 0.01f, 0.9f, 3, 0.04f + 2 * 0.036f)]
    public void BlockHeightIsOneLineOfFontSizeTimesCharacterSizeOverTenPlusSpacedLines(int fontSize, float cs, float spacing, int lines, float height)
    {
        using var host = new HeadlessHost();
        var tm = Text(string.Join("\n", Enumerable.Repeat("你好", lines)), fontSize, cs, lineSpacing: spacing);
        Near(fontSize * cs / 10f, tm.LineHeight);
        Assert.Equal(lines, tm.LineCount);
        Near(height, tm.LocalBounds.Size.Y);
    }

    [Fact]
    public void IdeographsAdvanceOneEmAndLatinByTheFontsOwnWidths()
    {
        using var host = new HeadlessHost();
        // 40 px per em at character size 0.01: an em is 0.04 units.
        var tm = Text("你好，");
        Near(3 * 0.04f, tm.LocalBounds.Size.X);
        Assert.True(Font.Default.TryGetAdvance('A', 40, out float a));
        Assert.True(Font.Default.TryGetAdvance('W', 40, out float w));
        // A range rather than an exact width: it shows that Latin letters do not take the full em
        // of 40 px.
        Assert.True(a > 0.4f * 40 && a < 0.8f * 40, $"A advances {a}");
        tm.Text = "AW你";
        // Advances are in pixels, and 0.001 is character size / 10, the units per pixel.
        Near((a + w + 40) * 0.001f, tm.LocalBounds.Size.X);
        Near(tm.LocalBounds.Size.X, tm.MeasureWidth("AW你"));
    }

    // "你好\n你" at 40 px, character size 0.01: block 0.08 wide, 0.08 high.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -0.08f)]
    [InlineData(TextAnchor.UpperCenter, -0.04f, -0.08f)]
    [InlineData(TextAnchor.UpperRight, -0.08f, -0.08f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, -0.04f)]
    [InlineData(TextAnchor.MiddleCenter, -0.04f, -0.04f)]
    [InlineData(TextAnchor.MiddleRight, -0.08f, -0.04f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 0f)]
    [InlineData(TextAnchor.LowerCenter, -0.04f, 0f)]
    [InlineData(TextAnchor.LowerRight, -0.08f, 0f)]
    public void AnchorPutsThatPointOfTheBlockAtTheOrigin(TextAnchor anchor, float minX, float minY)
    {
        using var host = new HeadlessHost();
        var b = Text("你好\n你", anchor: anchor).LocalBounds;
        // Y points up and the text runs down from the top, so an upper anchor puts the block
        // between -0.08 and 0. MiddleRight spans -0.08 to 0 in X and -0.04 to 0.04 in Y.
        Near(minX, b.Min.X); Near(minY, b.Min.Y);
        Near(minX + 0.08f, b.Max.X); Near(minY + 0.08f, b.Max.Y);
    }

    /// <summary>
    /// The second line is 0.04 wide in a block of 0.08. The 0.04 left over goes after it, half
    /// before it, or all before it.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 0.02f)]
    [InlineData(TextAlignment.Right, 0.04f)]
    public void AlignmentPlacesShortLinesWithinTheBlock(TextAlignment alignment, float secondLineStart)
    {
        using var host = new HeadlessHost();
        var tm = Text("你好\n你", alignment: alignment);
        var glyphs = tm.Glyphs.ToArray();
        Assert.Equal(3, glyphs.Length);
        Near(0f, glyphs[0].X);
        // The line feed yields no glyph, so index 2 is the first glyph of the second line.
        Near(secondLineStart, glyphs[2].X);
        // Baselines: one line apart, inside the first line box.
        Assert.InRange(glyphs[0].Baseline, -0.04f, 0f);
        Near(glyphs[0].Baseline - 0.04f, glyphs[2].Baseline);
    }

    [Fact]
    public void EmptyTextHasNoLinesAndTrailingLineFeedStartsAnEmptyOne()
    {
        using var host = new HeadlessHost();
        var tm = Text("", anchor: TextAnchor.MiddleCenter);
        Assert.Equal(0, tm.LineCount);
        // The size must be plain zero even with a centred anchor, which works from the block's
        // size.
        Assert.Equal(Vector3.Zero, tm.LocalBounds.Size);
        // The empty last line counts in the height as well: 2 × 0.04.
        tm.Text = "你\n";
        Assert.Equal(2, tm.LineCount);
        Near(0.08f, tm.LocalBounds.Size.Y);
        Assert.Equal(1, tm.Glyphs.Length); // the line feed draws nothing
    }

    [Fact]
    public void ChangingAPropertyLaysTheTextOutAgain()
    {
        using var host = new HeadlessHost();
        var tm = Text("你好");
        int version = tm.LayoutVersion;
        Near(0.08f, tm.Size.X);
        tm.CharacterSize = 0.02f;
        Near(0.16f, tm.Size.X);
        tm.Anchor = TextAnchor.UpperRight;
        // The new anchor works on the new width: the block of 0.16 now ends at the origin.
        Near(-0.16f, tm.LocalBounds.Min.X);
        Assert.NotEqual(version, tm.LayoutVersion);
        // Taken after the bounds were read, so the layout is up to date and a later change could
        // only come from the next assignment.
        int settled = tm.LayoutVersion;
        tm.Text = "你好"; // unchanged
        Assert.Equal(settled, tm.LayoutVersion);
    }

    [Fact]
    public void TextMeshDrawsThroughAMeshRendererOnTheFontsMaterialWithWorldBounds()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var tm = new SceneObject("t", parent).AddComponent<TextMesh>();
        tm.FontSize = 40; tm.CharacterSize = 0.01f; tm.Text = "你好";
        // The test adds no renderer itself: adding a TextMesh has to bring one along.
        var renderer = tm.SceneObject.GetComponent<MeshRenderer>();
        Assert.NotNull(renderer);
        Assert.Same(tm, renderer!.TextMesh);
        Assert.Same(Font.Default.Material, renderer.SharedMaterial);
        Assert.Contains(renderer, Renderer.AllEnabled);
        var b = renderer.Bounds;
        // The local block runs from 0 to 0.08 in X and -0.04 to 0 in Y. The parent doubles it and
        // moves it by (1, 2), giving 1 to 1.16 and 1.92 to 2.
        Near(1f, b.Min.X); Near(1.16f, b.Max.X); Near(2f, b.Max.Y); Near(1.92f, b.Min.Y);
        tm.SceneObject.SetActive(false);
        Assert.DoesNotContain(renderer, Renderer.AllEnabled);
    }

    [Fact]
    public void CharactersNoFontHasStillAdvanceButDrawNothing()
    {
        using var host = new HeadlessHost();
        var tm = Text("\U0001F600你"); // an emoji (a surrogate pair) the shipped font lacks
        // Only 你 gives a glyph. The surrogate pair must count as one character, or the width would
        // be three ems instead of two.
        Assert.Single(tm.Glyphs.ToArray());
        Near(0.08f, tm.Size.X); // one em for the unknown wide character, one for 你
    }
}
