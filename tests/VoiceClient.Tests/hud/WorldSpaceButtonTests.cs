/*
 * Exercises one world-space card by itself, without the HUD or the controller. Each test builds a
 * card with Make, drives it through its notify and setter methods or lets host frames run, then
 * reads back its events, colours, transforms or hit results. The constructor puts a main camera at
 * the origin and a stage two units in front of it, so a card made at the stage's origin projects
 * to the middle of the screen. Colour changes are checked right after the call, while movement,
 * scale and the voice meter ease over time and need host frames first.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.UI;

namespace VoiceClient.Tests.Hud;

/// <summary>The card's press/hover state machine, colours, voice meter, label fitting, hit tests and icons.</summary>
[Collection("Engine")]
public sealed class WorldSpaceButtonTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the host already exists when the
    /// camera and the stage are created.
    /// </summary>
    private readonly HeadlessHost host = new(0.02);
    private readonly Camera cam;
    private readonly SceneObject stage;
    /// <summary>
    /// Filled by the handlers that Make attaches, in the order they fire. xUnit creates a new
    /// instance for each test case, so the list starts empty every time.
    /// </summary>
    private readonly List<string> events = new();

    public WorldSpaceButtonTests()
    {
        cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        stage = new SceneObject("Stage");
        // Cards hang from the stage, so moving it moves them too. ACardBehindTheCameraIsNeverHit
        // relies on this.
        stage.Transform.LocalPosition = new Vector3(0, 0, 2);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Subscribes after Create, so the log holds only what the test itself provokes. The sort order
    /// 10 passed here is the value the hit test later expects to survive SetCard.
    /// </summary>
    private WorldSpaceButton Make(Vector2 size, Color color, bool holdMode = false)
    {
        var b = WorldSpaceButton.Create(stage.Transform, "Card", "", 10, Vector3.Zero, size, color);
        b.HoldMode = holdMode;
        b.OnPress += () => events.Add("press");
        b.OnRelease += () => events.Add("release");
        b.OnClick += () => events.Add("click");
        return b;
    }

    /// <summary>
    /// Reports are edge-triggered: a second "down" or "up" in a row raises nothing, and an "up"
    /// with no press before it is ignored. A full press ends in release, then click. In hold mode
    /// the click is left out, so "down up down up" gives two press and release pairs.
    /// </summary>
    [Theory]
    [InlineData(false, "down up", "press release click")]
    [InlineData(true, "down up", "press release")]
    [InlineData(false, "up", "")]
    [InlineData(false, "down down up up", "press release click")]
    [InlineData(true, "down up down up", "press release press release")]
    public void PressAndReleaseRaiseTheirEvents(bool holdMode, string reports, string expected)
    {
        var b = Make(new Vector2(0.2f, 0.1f), WorldSpaceButton.Blue, holdMode);
        foreach (var r in reports.Split(' ')) b.NotifyPress(r == "down");
        Assert.Equal(expected, string.Join(" ", events));
        Assert.False(b.IsPressed);
    }

    /// <summary>
    /// The card is disabled before the press arrives, so neither the press nor the matching release
    /// may raise an event. The grey face and the faded icon follow from setting Interactable alone,
    /// with no frame run in between.
    /// </summary>
    [Fact]
    public void ANonInteractableCardIgnoresPressesAndTurnsGrey()
    {
        var b = Make(new Vector2(0.2f, 0.1f), WorldSpaceButton.Blue);
        b.SetIcon(CardIcons.Talk, 0, 0, 1);
        b.Interactable = false;
        b.NotifyPress(true);
        b.NotifyPress(false);
        Assert.Empty(events);
        Assert.Equal(WorldSpaceButton.BgInactive, b.Face!.Color);
        Assert.Equal(new Color(1, 1, 1, 0.35f), b.Icon!.Color);
    }

    [Fact]
    public void PressDarkensAndSinksTheFaceHoverBrightensIt()
    {
        var baseColor = new Color(0.5f, 0.9f, 0.2f, 1);
        var b = Make(new Vector2(0.2f, 0.1f), baseColor);
        b.NotifyHover(true);
        // Hover adds 0.15 to each colour channel and clamps at 1: 0.5 becomes 0.65, while 0.9
        // would be 1.05 and stops at 1. Alpha is unchanged.
        AssertColor(new Color(0.65f, 1f, 0.35f, 1), b.Face!.Color);
        b.NotifyPress(true);
        // The press colour is the base times 0.78 (0.9 gives 0.702), not the hover colour times
        // 0.78. The card is still hovered here, so pressed takes precedence.
        AssertColor(new Color(0.39f, 0.702f, 0.156f, 1), b.Face.Color);
        // The sink and the shrink are eased, so the test gives them a second to settle before
        // comparing them with their end values.
        host.RunFor(1);
        AssertVector(new Vector3(-0.007f, -0.007f, 0), b.Face.Transform.LocalPosition);
        Assert.Equal(0.985f, b.Face.Transform.LocalScale.X, 1e-4f);
        b.NotifyPress(false);
        host.RunFor(1);
        AssertVector(Vector3.Zero, b.Face.Transform.LocalPosition);
        Assert.Equal(1f, b.Face.Transform.LocalScale.X, 1e-4f);
    }

    /// <summary>
    /// A base colour with zero alpha marks a card without a visible face. The press tint must not
    /// make it appear, and the scale is compared exactly because no easing may start. The press
    /// event is still raised, so such a card stays usable.
    /// </summary>
    [Fact]
    public void ATransparentCardShowsNoFaceEvenPressedAndDoesNotShrink()
    {
        var b = Make(new Vector2(0.2f, 0.1f), new Color(0.3f, 0.3f, 0.3f, 0));
        b.NotifyPress(true);
        host.RunFor(0.5);
        Assert.Equal(new Color(1, 1, 1, 0), b.Face!.Color);
        Assert.Equal(1f, b.Face.Transform.LocalScale.X);
        Assert.Equal(new[] { "press" }, events);
    }

    [Fact]
    public void VoiceMeterRisesToItsClampedTargetAndFadesOutWhenStopped()
    {
        var b = Make(new Vector2(0.2f, 0.1f), WorldSpaceButton.Green);
        // The level is clamped to 0..1, so 1.7 becomes a target of 1. At full level the glow
        // reaches alpha 0.6 and 1.28 times the card's width, here 0.256.
        b.SetVoiceMeter(true, 1.7f);
        Assert.Equal(1f, b.VoiceTarget);
        host.RunFor(1);
        Assert.Equal(1f, b.VoiceSmooth, 1e-3f);
        Assert.Equal(0.6f, b.Glow!.Color.A, 1e-3f);
        Assert.Equal(1.28f * 0.2f, b.Glow.Size.X, 1e-3f);

        // Stopping ignores the level passed with it: 0.8 still gives a target of 0.
        b.SetVoiceMeter(false, 0.8f);
        Assert.Equal(0f, b.VoiceTarget);
        // One frame is enough to hide the glow, whereas the smoothed level is still above 0.5.
        // Visibility follows the live flag, and only the level decays gradually.
        host.Step();
        Assert.Equal(0f, b.Glow.Color.A);
        Assert.True(b.VoiceSmooth > 0.5f, "falls slowly");
        host.RunFor(2);
        Assert.True(b.VoiceSmooth <= 0.004f);
        Assert.Equal(new Color(1, 1, 1, 0), b.Glow.Color);
        Assert.Equal(WorldSpaceButton.Green, b.Face!.Color);
    }

    /// <summary>
    /// The label's character size is chosen so that a line at font size 28 fills 0.62 of the card's
    /// height. For a height of 0.05 that is 0.62 × 0.05 × 10 / 28, about 0.0111. A height of 0.5
    /// would give 0.111 and is capped at 0.014. The long text on a narrow card would need less than
    /// 0.0032 and stops there.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.05f, "设置", 0.62f * 0.05f * 10 / 28)] // height-limited
    [InlineData(1.0f, 0.5f, "设置", 0.014f)] // capped
    [InlineData(0.2f, 0.1f, "这是一段非常非常非常非常非常非常非常非常非常非常非常非常长的建议文字内容", 0.0032f)] // floor
    public void ShowTextFitsTheLabelToTheCard(float w, float h, string text, float expected)
    {
        var b = Make(new Vector2(w, h), WorldSpaceButton.LBlack);
        b.SetIcon(CardIcons.Talk, 0, 0, 1);
        // Showing text takes the icon's place, so the icon set just before must end up inactive.
        b.ShowText(text);
        Assert.Equal(expected, b.Label!.CharacterSize, 1e-5f);
        Assert.Equal(expected, b.LabelShadow!.CharacterSize, 1e-5f);
        Assert.Equal(TextAnchor.MiddleCenter, b.Label.Anchor);
        Assert.True(b.Label.SceneObject.ActiveSelf);
        Assert.False(b.Icon!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ACaptionSitsAtTheTopOfTheCardAndKeepsTheIcon()
    {
        var b = Make(new Vector2(0.3f, 0.5f), WorldSpaceButton.Blue);
        b.SetIcon(CardIcons.Talk, 0, 0.14f, 0.85f);
        b.ShowCaption("按住说话");
        Assert.True(b.Icon!.SceneObject.ActiveSelf);
        Assert.Equal(TextAnchor.UpperCenter, b.Label!.Anchor);
        // The caption hangs 0.02 below the card's top edge, which lies at half the height: 0.25 -
        // 0.02 = 0.23.
        Assert.Equal(0.25f - 0.02f, b.Label.Transform.LocalPosition.Y, 1e-5f);
        Assert.InRange(b.Label.CharacterSize, 0.0045f, 0.012f);
        // The icon fits a box of min(0.92 w, 0.44 h) × 0.85.
        float box = MathF.Min(0.92f * 0.3f, 0.44f * 0.5f) * 0.85f;
        Assert.Equal(box, b.Icon.Transform.LocalScale.X, 1e-5f);
        // The icon's vertical offset is a fraction of half the card's height, 0.14 × 0.25 = 0.035,
        // and its negative z puts it in front of the face.
        AssertVector(new Vector3(0, 0.14f * 0.25f, -0.03f), b.Icon.Transform.LocalPosition);
    }

    /// <summary>
    /// The card is 0.4 wide, so its edge lies 0.2 from the centre. A point at 0.19 hits and one at
    /// 0.21 misses, until a pad of 1.18 widens the reach to 0.236. Points go through the card's own
    /// transform, so they follow its offset and rotation. A null camera or an inactive card gives
    /// no hit.
    /// </summary>
    [Fact]
    public void ScreenHitTestFollowsTheCardAndItsPad()
    {
        var b = Make(new Vector2(0.4f, 0.2f), WorldSpaceButton.Blue);
        // A negative sort order keeps the current one, hence the 10 from Make further down.
        b.SetCard(new Vector3(0.1f, 0, 0), new Vector2(0.4f, 0.2f), 30, -1);
        Vector3 ScreenAt(float lx, float ly) => cam.WorldToScreenPoint(b.Transform.TransformPoint(new Vector3(lx, ly, 0)));

        Assert.True(b.ContainsScreen(cam, ScreenAt(0.19f, 0.09f), 1));
        Assert.False(b.ContainsScreen(cam, ScreenAt(0.21f, 0), 1));
        Assert.False(b.ContainsScreen(cam, ScreenAt(0.21f, 0), 0.5f));
        Assert.True(b.ContainsScreen(cam, ScreenAt(0.21f, 0), 1.18f));
        Assert.True(b.ContainsWorld(b.Transform.TransformPoint(new Vector3(-0.19f, -0.09f, 0))));
        Assert.False(b.ContainsScreen(null, ScreenAt(0, 0), 1));
        Assert.Equal(10, b.SortOrder);

        b.SceneObject.SetActive(false);
        Assert.False(b.ContainsScreen(cam, ScreenAt(0, 0), 1));
        Assert.False(b.ContainsWorld(b.Transform.Position));
    }

    [Fact]
    public void ACardBehindTheCameraIsNeverHit()
    {
        stage.Transform.LocalPosition = new Vector3(0, 0, -2);
        var b = Make(new Vector2(0.4f, 0.2f), WorldSpaceButton.Blue);
        // The card's centre lies on the camera's axis, so projection without a depth check could
        // land it on this very point.
        var center = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        Assert.False(b.ContainsScreen(cam, center, 1));
    }

    [Fact]
    public void HexParsesHtmlColoursAndGivesTransparentBlackOtherwise()
    {
        Assert.Equal(new Color(0, 157 / 255f, 1, 1), WorldSpaceButton.Blue);
        Assert.Equal(new Color(0, 0, 0, 0), WorldSpaceButton.Hex("zz12"));
    }

    [Fact]
    public void IconsArePaintedUnlessAnImageShips()
    {
        var shipped = Sprite.Create(new Texture2D(4, 4), 4);
        Resources.RegisterGenerator("CardIcons/icon_talk", () => shipped);
        // Sprites are cached, so the cache must be dropped for the newly registered generator to
        // be asked.
        CardIcons.Reset();
        try
        {
            Assert.Same(shipped, CardIcons.Talk);
            Assert.Equal(256, CardIcons.Live.Texture.Width);
            Assert.Equal(256f, CardIcons.Settings.PixelsPerUnit);
        }
        finally
        {
            // The registry is static and outlives the test. A generator that returns null makes
            // the talk icon painted again, and the reset drops the cached test sprite.
            Resources.RegisterGenerator("CardIcons/icon_talk", () => null);
            CardIcons.Reset();
        }
    }

    [Theory]
    [InlineData("talk", 0.5f, 0.62f, true)] // microphone body
    [InlineData("talk", 0.05f, 0.95f, false)]
    [InlineData("live", 0.36f, 0.64f, true)] // upper bubble
    [InlineData("settings", 0.5f, 0.5f, false)] // the gear's hole
    [InlineData("settings", 0.5f, 0.7f, true)] // the gear's body
    [InlineData("settings", 0.8f, 0.5f, true)] // the tooth at 0°
    [InlineData("settings", 0.812f, 0.68f, false)] // between two teeth
    public void PaintedIconsCoverTheirShapes(string icon, float x, float y, bool covered)
    {
        const int n = 256;
        var px = new Color[n * n];
        Action<Color[], int> paint = icon switch { "talk" => CardIcons.PaintTalk, "live" => CardIcons.PaintLive, _ => CardIcons.PaintSettings };
        paint(px, n);
        // Pixels are stored row by row: (0.5, 0.62) falls in column 128 of row 158, index 158 ×
        // 256 + 128 = 40576.
        var c = px[(int)(y * n) * n + (int)(x * n)];
        Assert.Equal(covered ? 1f : 0f, c.A, 1e-3f);
        // Covered pixels must be pure white, so that a tint on the icon shows unaltered.
        if (covered) Assert.Equal(Color.White, c);
    }

    private static void AssertVector(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-5f);
        Assert.Equal(expected.Y, actual.Y, 1e-5f);
        Assert.Equal(expected.Z, actual.Z, 1e-5f);
    }

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 1e-4f);
        Assert.Equal(expected.G, actual.G, 1e-4f);
        Assert.Equal(expected.B, actual.B, 1e-4f);
        Assert.Equal(expected.A, actual.A, 1e-4f);
    }
}
