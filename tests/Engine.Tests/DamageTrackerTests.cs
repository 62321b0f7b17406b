using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Engine.Window;

namespace Engine.Tests;

/// <summary>
/// What a kept frame must have drawn again: every change to what a renderer shows damages where it was and
/// where it is, a shadow caster also where its shadow falls, and scene-wide changes the whole frame. A change
/// that is missed leaves stale pixels on screen (a caption that does not update).
/// </summary>
[Collection("Engine")]
public class DamageTrackerTests
{
    private const int W = 1280, H = 720;

    private sealed class Stage
    {
        public Camera Camera = null!;
        public Light Light = null!;
        public MeshRenderer Wall = null!, Prop = null!;
        public TextMesh Caption = null!;
        public SpriteRenderer Card = null!;
        public readonly DamageTracker Tracker = new();

        public void Frame(bool whole = false) => Tracker.Update(new[] { Camera }, Renderer.AllEnabled, W, H, whole);
    }

    private static Stage Build()
    {
        Screen.SetSize(W, H);
        var s = new Stage();
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(0, 1, -5);
        s.Camera = cam.AddComponent<Camera>();
        s.Camera.FieldOfView = 45;
        var light = new SceneObject("light");
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(40 * MathUtil.Deg2Rad, 15 * MathUtil.Deg2Rad, 0);
        s.Light = light.AddComponent<Light>();
        s.Light.Shadows = LightShadows.Soft;

        s.Wall = Mesh(s, "wall", VoiceClient.Engine.Mesh.CreateQuad(8, 4), new Vector3(0, 2, 2));
        s.Wall.CastShadows = false;
        s.Prop = Mesh(s, "prop", VoiceClient.Engine.Mesh.CreateBox(new Vector3(0.4f, 0.4f, 0.4f)), new Vector3(0, 1.2f, 0));

        var caption = new SceneObject("caption");
        caption.Transform.Position = new Vector3(-1.5f, 2.2f, 0);
        s.Caption = caption.AddComponent<TextMesh>();
        s.Caption.Text = "你好，今天怎么样？";
        s.Caption.FontSize = 34;
        s.Caption.CharacterSize = 0.01f;

        var card = new SceneObject("card");
        card.Transform.Position = new Vector3(1.5f, 0.3f, 0);
        s.Card = card.AddComponent<SpriteRenderer>();
        var tex = new Texture2D(8, 8);
        tex.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 64).ToArray());
        tex.Apply();
        s.Card.Sprite = Sprite.Create(tex, 16f);
        s.Frame();
        Assert.True(s.Tracker.Full);
        s.Frame();
        Assert.False(s.Tracker.Full);
        Assert.True(s.Tracker.Rects.IsEmpty);
        return s;
    }

    private static MeshRenderer Mesh(Stage s, string name, Mesh mesh, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(Shader.Lit);
        return r;
    }

    private static bool Damaged(DamageTracker t, int x, int y)
    {
        foreach (var r in t.Rects)
            if (x >= r.X && x < r.XMax && y >= r.Y && y < r.YMax) return true;
        return false;
    }

    /// <summary>Corners and centre of a rectangle all lie in damaged rectangles.</summary>
    private static void AssertCovered(DamageTracker t, PixelRect r, string what)
    {
        Assert.False(r.IsEmpty, what + " has no rectangle");
        foreach (var (x, y) in new[] { (r.X, r.Y), (r.XMax - 1, r.Y), (r.X, r.YMax - 1), (r.XMax - 1, r.YMax - 1), (r.X + r.Width / 2, r.Y + r.Height / 2) })
            Assert.True(Damaged(t, x, y), $"{what}: pixel ({x}, {y}) of {r} was not drawn again");
    }

    [Theory]
    [InlineData("caption text")]
    [InlineData("caption colour")]
    [InlineData("card moved")]
    [InlineData("card hidden")]
    [InlineData("card colour")]
    [InlineData("card texture pixels")]
    [InlineData("prop colour")]
    [InlineData("prop material float")]
    [InlineData("prop mesh changed")]
    [InlineData("new renderer")]
    public void AChangeDamagesWhereTheRendererWasAndIsAndLittleElse(string change)
    {
        using var host = new HeadlessHost();
        var s = Build();
        Renderer target = change.StartsWith("caption", StringComparison.Ordinal) ? s.Caption.Renderer
            : change.StartsWith("card", StringComparison.Ordinal) ? s.Card : s.Prop;
        var before = s.Tracker.RectOf(target);
        switch (change)
        {
            case "caption text": s.Caption.Text = "明天会下雨吗？我想出去走走。"; break;
            case "caption colour": s.Caption.Color = Color.Red; break;
            case "card moved": s.Card.Transform.Position += new Vector3(-0.6f, 0.4f, 0); break;
            case "card hidden": s.Card.SceneObject.SetActive(false); break;
            case "card colour": s.Card.Color = new Color(1, 1, 1, 0.5f); break;
            case "card texture pixels": s.Card.Sprite!.Texture.SetPixel(1, 1, Color.Black); s.Card.Sprite.Texture.Apply(); break;
            case "prop colour": s.Prop.SharedMaterial!.Color = Color.Red; break;
            case "prop material float": s.Prop.SharedMaterial!.SetFloat("_Specular", 0.5f); break;
            case "prop mesh changed": s.Prop.Mesh!.Vertices = s.Prop.Mesh.Vertices.Select(v => v * 1.1f).ToArray(); break;
            case "new renderer": target = Mesh(s, "late", VoiceClient.Engine.Mesh.CreateBox(new Vector3(0.2f, 0.2f, 0.2f)), new Vector3(-2, 0.5f, 0)); before = default; break;
        }
        s.Frame();
        Assert.False(s.Tracker.Full);
        if (!before.IsEmpty) AssertCovered(s.Tracker, before, change + " (where it was)");
        if (target.IsActiveAndEnabled) AssertCovered(s.Tracker, s.Tracker.RectOf(target), change + " (where it is)");
        // The wall behind everything did not change: the frame is not drawn whole.
        Assert.InRange(s.Tracker.DamagedFraction, 0.0001, 0.6);
        s.Frame();
        Assert.True(s.Tracker.Rects.IsEmpty, "a change is drawn once, then the frame is kept again");
    }

    [Theory]
    [InlineData("camera moved")]
    [InlineData("camera field of view")]
    [InlineData("light turned")]
    [InlineData("light colour")]
    [InlineData("ambient")]
    [InlineData("frame size")]
    [InlineData("whole frame asked for")]
    [InlineData("forgotten")]
    public void SceneWideChangesDrawTheWholeFrame(string change)
    {
        using var host = new HeadlessHost();
        var s = Build();
        int w = W, h = H;
        bool whole = false;
        switch (change)
        {
            case "camera moved": s.Camera.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "camera field of view": s.Camera.FieldOfView = 40; break;
            case "light turned": s.Light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(40 * MathUtil.Deg2Rad, 20 * MathUtil.Deg2Rad, 0); break;
            case "light colour": s.Light.Color = Color.Red; break;
            case "ambient": RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.5f, 1f); break;
            case "frame size": w = 1920; h = 1080; break;
            case "whole frame asked for": whole = true; break;
            case "forgotten": s.Tracker.Invalidate(); break;
        }
        s.Tracker.Update(new[] { s.Camera }, Renderer.AllEnabled, w, h, whole);
        Assert.True(s.Tracker.Full);
        Assert.Equal(new PixelRect(0, 0, w, h), Assert.Single(s.Tracker.Rects.ToArray()));
    }

    [Fact]
    public void AMovedCasterDamagesItsShadowOnTheWallAndOnlyLitReceiversAreShadowed()
    {
        using var host = new HeadlessHost();
        var s = Build();
        // Where the prop's centre throws its shadow on the wall (z = 2), along the light.
        var d = Vector3.Normalize(s.Light.Transform.Forward);
        var c = s.Prop.Transform.Position;
        var onWall = c + d * ((2f - c.Z) / d.Z);
        var px = s.Camera.WorldToScreenPoint(onWall);
        Assert.InRange(px.Z, 0.1f, 100f);
        int x = (int)px.X, y = (int)px.Y;
        var propOnScreen = s.Camera.WorldToScreenPoint(c);
        Assert.True(MathF.Abs(px.X - propOnScreen.X) > 120, "the fixture's shadow must fall clear of the prop");
        var wallShadow = s.Tracker.ShadowedRect(s.Wall);
        Assert.True(x >= wallShadow.X && x < wallShadow.XMax && y >= wallShadow.Y && y < wallShadow.YMax, $"({x}, {y}) outside the wall's shadowed part {wallShadow}");
        Assert.True(wallShadow.Area < (long)W * H / 4, "the shadowed part of the wall is a small piece of it");
        Assert.True(s.Tracker.ShadowedRect(s.Card).IsEmpty);

        s.Prop.Transform.Position += new Vector3(0.3f, 0, 0);
        s.Frame();
        Assert.True(Damaged(s.Tracker, x, y), "the old shadow on the wall was not drawn again");
        var moved = s.Prop.Transform.Position;
        var newShadow = s.Camera.WorldToScreenPoint(moved + d * ((2f - moved.Z) / d.Z));
        Assert.True(Damaged(s.Tracker, (int)newShadow.X, (int)newShadow.Y), "the new shadow on the wall was not drawn");

        s.Light.Shadows = LightShadows.None;
        s.Frame();
        Assert.True(s.Tracker.ShadowedRect(s.Wall).IsEmpty);
    }
}
