/*
 * Builds a small lit scene, changes one thing, runs a frame and checks which pixel rectangles the
 * damage tracker wants drawn again. Build and Body end with frames that settle the tracker, so the
 * damage seen afterwards comes from the test's own change. The tracker remembers what was drawn
 * from one frame to the next, so a test that needs an old rectangle reads it before the next Frame
 * call. Damaged and AssertCovered probe the reported rectangles, while later tests add a skinned
 * body to check pose drift and when the shadow map is redrawn.
 */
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

    /// <summary>
    /// The scene's objects and their own tracker. The null! fields are filled in by Build, so a
    /// Stage is usable only when it comes from there.
    /// </summary>
    private sealed class Stage
    {
        public Camera Camera = null!;
        public Light Light = null!;
        public MeshRenderer Wall = null!, Prop = null!;
        public TextMesh Caption = null!;
        public SpriteRenderer Card = null!;
        public readonly DamageTracker Tracker = new();

        /// <summary>
        /// Reads the engine-wide list of enabled renderers, so objects added later take part
        /// without being registered here. Passing whole asks for a full redraw.
        /// </summary>
        public void Frame(bool whole = false) => Tracker.Update(new[] { Camera }, Renderer.AllEnabled, W, H, whole);
    }

    /// <summary>
    /// Needs a live HeadlessHost, which the tests create first. The positions matter: the shadow
    /// test relies on the prop's shadow falling well to the side of the prop.
    /// </summary>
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

        // The type name is written in full because in an expression the plain name Mesh finds the
        // helper method below.
        s.Wall = Mesh(s, "wall", VoiceClient.Engine.Mesh.CreateQuad(8, 4), new Vector3(0, 2, 2));
        // The wall only receives shadows, so changing its colour must not cause the shadow map to
        // be drawn again.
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
        // The first frame has nothing to compare with and must be full; the second, with nothing
        // changed, must be empty. If either fails, the fixture is at fault and not the change
        // under test.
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
        // Each mesh gets its own material, so recolouring the prop cannot damage the wall as well.
        r.SharedMaterial = new Material(Shader.Lit);
        return r;
    }

    private static bool Damaged(DamageTracker t, int x, int y)
    {
        // XMax and YMax are exclusive: a rectangle with X 10 and XMax 20 holds pixels 10 to 19.
        foreach (var r in t.Rects)
            if (x >= r.X && x < r.XMax && y >= r.Y && y < r.YMax) return true;
        return false;
    }

    /// <summary>Corners and centre of a rectangle all lie in damaged rectangles.</summary>
    private static void AssertCovered(DamageTracker t, PixelRect r, string what)
    {
        // An empty rectangle has no pixels to probe, so it fails here with a clear message. The
        // last pixel inside is XMax - 1, YMax - 1.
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
        // The first word of the case name picks the renderer to check. "new renderer" matches
        // neither prefix and gets its target in the switch.
        Renderer target = change.StartsWith("caption", StringComparison.Ordinal) ? s.Caption.Renderer
            : change.StartsWith("card", StringComparison.Ordinal) ? s.Card : s.Prop;
        // Taken before the change, since the next Frame replaces the tracker's record of where the
        // renderer is.
        var before = s.Tracker.RectOf(target);
        switch (change)
        {
            case "caption text": s.Caption.Text = "明天会下雨吗？我想出去走走。"; break;
            case "caption colour": s.Caption.Color = Color.Red; break;
            case "card moved": s.Card.Transform.Position += new Vector3(-0.6f, 0.4f, 0); break;
            case "card hidden": s.Card.SceneObject.SetActive(false); break;
            case "card colour": s.Card.Color = new Color(1, 1, 1, 0.5f); break;
            // The sprite and texture stay the same objects and only the pixels differ, so
            // comparing references would miss this change.
            case "card texture pixels": s.Card.Sprite!.Texture.SetPixel(1, 1, Color.Black); s.Card.Sprite.Texture.Apply(); break;
            case "prop colour": s.Prop.SharedMaterial!.Color = Color.Red; break;
            case "prop material float": s.Prop.SharedMaterial!.SetFloat("_Specular", 0.5f); break;
            // Scales the vertices by a tenth inside the same Mesh object, so again the contents
            // must be noticed and not a new reference.
            case "prop mesh changed": s.Prop.Mesh!.Vertices = s.Prop.Mesh.Vertices.Select(v => v * 1.1f).ToArray(); break;
            // A renderer that was not there before has no old place, so before is emptied and the
            // "where it was" check is skipped.
            case "new renderer": target = Mesh(s, "late", VoiceClient.Engine.Mesh.CreateBox(new Vector3(0.2f, 0.2f, 0.2f)), new Vector3(-2, 0.5f, 0)); before = default; break;
        }
        s.Frame();
        Assert.False(s.Tracker.Full);
        if (!before.IsEmpty) AssertCovered(s.Tracker, before, change + " (where it was)");
        // A hidden card is nowhere now; only its old place has to be drawn again.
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
            // A hundredth of a unit is enough: there is no tolerance for the camera, since its
            // move shifts the whole picture.
            case "camera moved": s.Camera.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "camera field of view": s.Camera.FieldOfView = 40; break;
            case "light turned": s.Light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(40 * MathUtil.Deg2Rad, 20 * MathUtil.Deg2Rad, 0); break;
            case "light colour": s.Light.Color = Color.Red; break;
            case "ambient": RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.5f, 1f); break;
            case "frame size": w = 1920; h = 1080; break;
            case "whole frame asked for": whole = true; break;
            case "forgotten": s.Tracker.Invalidate(); break;
        }
        // Calls the tracker directly because Stage.Frame is fixed to the default size and one case
        // needs 1920 by 1080.
        s.Tracker.Update(new[] { s.Camera }, Renderer.AllEnabled, w, h, whole);
        Assert.True(s.Tracker.Full);
        // Exactly one rectangle, in the size passed to this frame and not the earlier one.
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
        // Follows the light from the prop's centre to the plane z = 2. The direction is about
        // (0.62, -0.26, 0.74), so from (0, 1.2, 0) it travels 2 / 0.74 = 2.7 units and lands near
        // (1.68, 0.50, 2).
        var onWall = c + d * ((2f - c.Z) / d.Z);
        var px = s.Camera.WorldToScreenPoint(onWall);
        // Z is the depth from the camera; a point behind it would give X and Y that mean nothing.
        Assert.InRange(px.Z, 0.1f, 100f);
        int x = (int)px.X, y = (int)px.Y;
        var propOnScreen = s.Camera.WorldToScreenPoint(c);
        // If the shadow touched the prop, the prop's own damage would cover the probed pixel and
        // the checks below would pass without any shadow being tracked.
        Assert.True(MathF.Abs(px.X - propOnScreen.X) > 120, "the fixture's shadow must fall clear of the prop");
        var wallShadow = s.Tracker.ShadowedRect(s.Wall);
        Assert.True(x >= wallShadow.X && x < wallShadow.XMax && y >= wallShadow.Y && y < wallShadow.YMax, $"({x}, {y}) outside the wall's shadowed part {wallShadow}");
        // Guards against an answer that is correct but useless, such as calling the whole wall
        // shadowed. The limit is a quarter of the frame.
        Assert.True(wallShadow.Area < (long)W * H / 4, "the shadowed part of the wall is a small piece of it");
        // The card is a sprite and not a lit receiver, so no shadow is tracked on it.
        Assert.True(s.Tracker.ShadowedRect(s.Card).IsEmpty);

        // x and y still mark the old shadow. The prop keeps its depth, so its shadow on the wall
        // shifts by the same 0.3 units.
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
    /// <summary>A two-bone body in front of the camera: a column of vertices on the root, one on the child bone.</summary>
    private static (SkinnedMeshRenderer Body, Transform Child) Body(Stage s)
    {
        var root = new SceneObject("rig");
        root.Transform.Position = new Vector3(-1.2f, 0.2f, 0.5f);
        var b0 = new SceneObject("B0", root);
        var b1 = new SceneObject("B1", b0);
        b1.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh();
        mesh.Set(new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(0.3f, 0, 0), new Vector3(0.3f, 2, 0) }, new[] { 0, 1, 2, 1, 3, 2 });
        // Each bind pose undoes its bone's rest position, so the mesh is undistorted at rest: the
        // vertex (0, 2, 0) becomes (0, 1, 0) relative to B1, which stands one unit up, and lands
        // at (0, 2, 0) again.
        mesh.BindPoses = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) };
        // The two bottom vertices follow B0 and the two top ones B1, so moving the returned child
        // bone drags only the upper edge.
        mesh.BoneWeights = new[] { BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(0), BoneWeight.Single(1) };
        mesh.AddBlendShapeFrame("wide", new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(0.2f, 0, 0) });
        var smr = new SceneObject("Body", root).AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = new[] { b0.Transform, b1.Transform };
        smr.SharedMaterial = new Material(Shader.Toon);
        // One frame draws the new body and the next finds nothing to do, so callers start from a
        // clean tracker.
        s.Frame();
        s.Frame();
        return (smr, b1.Transform);
    }

    /// <summary>
    /// The last number is the largest share of the single box's screen area that the rectangle may
    /// take: 1.02 allows two percent over, while 0.8 demands a fifth less for the body bent by -100
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, -2f, 1.02f)]
    [InlineData(80f, -2f, 1.02f)]
    [InlineData(-100f, -2f, 0.8f)]
    [InlineData(0f, -3f, 1.02f)]
    [InlineData(-60f, -3f, 1.02f)]
    public void ABentBodysRectangleHoldsEveryVertexAndIsTighterThanItsBoxOnScreen(float bendDeg, float nearer, float atMost)
    {
        using var host = new HeadlessHost();
        var s = Build();
        s.Light.Shadows = LightShadows.None;
        var (body, child) = Body(s);
        // The upper half turned about x: turned toward the camera, one box around both halves reaches far nearer the
        // eye than either half does.
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, bendDeg * MathUtil.Deg2Rad);
        // Nearer still, the top runs off the frame: what is on screen of the parts between must stay in.
        body.Transform.Parent!.Position += new Vector3(0, 0, nearer);
        s.Frame();
        var rect = s.Tracker.RectOf(body);
        // Bake yields the posed vertices themselves, against which the tracker's rectangle is
        // checked.
        body.Bake();
        var toWorld = body.Transform.LocalToWorld;
        foreach (var v in body.BakedMesh!.Vertices)
        {
            var p = s.Camera.WorldToScreenPoint(Vector3.Transform(v, toWorld));
            // The rectangle ends at the frame's edge, so a vertex beyond it counts as lying on the
            // edge: a y of 800 becomes 720.
            p = new Vector3(Math.Clamp(p.X, 0, W), Math.Clamp(p.Y, 0, H), p.Z);
            Assert.True(p.X >= rect.X && p.X <= rect.XMax && p.Y >= rect.Y && p.Y <= rect.YMax, $"vertex at ({p.X}, {p.Y}) outside {rect}");
        }
        Assert.True(SkinBounds.TryGet(body, 0f, out var box));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            // The three bits of c choose Max or Min for X, Y and Z. For c = 5 the corner is Max.X,
            // Min.Y, Max.Z, and 0 to 7 visit all eight.
            var p = s.Camera.WorldToScreenPoint(new Vector3((c & 1) != 0 ? box.Max.X : box.Min.X, (c & 2) != 0 ? box.Max.Y : box.Min.Y, (c & 4) != 0 ? box.Max.Z : box.Min.Z));
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        // The single box gets the tracker's margin plus a pixel and is cut to the frame, so both
        // areas are measured alike; area off the screen would make the limit too easy to meet.
        const int pad = DamageTracker.Pad + 1;
        float boxArea = (MathF.Min(x1 + pad, W) - MathF.Max(x0 - pad, 0)) * (MathF.Min(y1 + pad, H) - MathF.Max(y0 - pad, 0));
        Assert.True(rect.Area <= atMost * boxArea, $"{rect.Area} px against {boxArea} for the one box");
    }

    /// <summary>World distance that moves a point at the body's depth by this many pixels.</summary>
    private static float Pixels(Stage s, float px) => s.Camera.WorldUnitsPerPixel(5.5f) * px;

    /// <summary>
    /// The tolerance is half a pixel: a drift of 0.3 is kept, 0.8 is drawn, and 0.3 twice adds up
    /// to 0.6 and is drawn.
    /// </summary>
    [Theory]
    [InlineData("drift under the tolerance", false)]
    [InlineData("drift past the tolerance", true)]
    [InlineData("drift under it, twice over", true)]
    [InlineData("blend weight", true)]
    [InlineData("material colour", true)]
    public void ABodyIsDrawnAgainOnceItHasDriftedPastTheTolerance(string change, bool damaged)
    {
        using var host = new HeadlessHost();
        var s = Build();
        // Set before Body, so that its settling frames already run with this tolerance.
        s.Tracker.PoseTolerancePixels = 0.5f;
        var (body, child) = Body(s);
        Assert.True(s.Tracker.Rects.IsEmpty);
        switch (change)
        {
            case "drift under the tolerance": child.LocalPosition += new Vector3(Pixels(s, 0.3f), 0, 0); break;
            case "drift past the tolerance": child.LocalPosition += new Vector3(Pixels(s, 0.8f), 0, 0); break;
            case "drift under it, twice over":
                // Drift is measured from where it was drawn, not from the last frame.
                child.LocalPosition += new Vector3(Pixels(s, 0.3f), 0, 0);
                s.Frame();
                Assert.True(s.Tracker.Rects.IsEmpty);
                child.LocalPosition += new Vector3(Pixels(s, 0.3f), 0, 0);
                break;
            case "blend weight": body.SetBlendShapeWeight(0, 1f); break;
            case "material colour": body.SharedMaterial!.Color = Color.Red; break;
        }
        s.Frame();
        Assert.Equal(damaged, !s.Tracker.Rects.IsEmpty);
        if (damaged) AssertCovered(s.Tracker, s.Tracker.RectOf(body), change);

        // With no tolerance any drift is drawn.
        s.Tracker.PoseTolerancePixels = 0;
        // Draws any drift still held back, such as the 0.3 pixels of the first case, so the 0.05
        // below is the only change in the last frame.
        s.Frame();
        child.LocalPosition += new Vector3(Pixels(s, 0.05f), 0, 0);
        s.Frame();
        Assert.False(s.Tracker.Rects.IsEmpty);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADriftingBodyThatIsDrawnAnywayIsDrawnWhole(bool cardGoes)
    {
        using var host = new HeadlessHost();
        var s = Build();
        s.Tracker.PoseTolerancePixels = 0.5f;
        var (body, child) = Body(s);
        // Under the tolerance, so by itself this would leave the body undrawn.
        child.LocalPosition += new Vector3(Pixels(s, 0.3f), 0, 0);
        // A card over a corner of the body slides there or goes: its part of the body is drawn now, so all of it must be.
        var corner = s.Camera.ScreenToWorldPoint(new Vector3(s.Tracker.RectOf(body).X + 2, s.Tracker.RectOf(body).Y + 2, 5f));
        if (cardGoes)
        {
            // The card must already lie over the body before it can go. Two frames settle it
            // there, which also draws the first drift, so a fresh one is added and shown to be
            // kept before the card is hidden.
            s.Card.Transform.Position = corner;
            s.Frame();
            s.Frame();
            child.LocalPosition += new Vector3(Pixels(s, 0.3f), 0, 0);
            s.Frame();
            Assert.True(s.Tracker.Rects.IsEmpty);
            s.Card.SceneObject.SetActive(false);
        }
        else s.Card.Transform.Position = corner;
        s.Frame();
        // Drawing only the patch under the card would put the new pose beside kept pixels of the
        // old one and leave a visible break.
        AssertCovered(s.Tracker, s.Tracker.RectOf(body), "the body under the moved card");
        s.Frame();
        Assert.True(s.Tracker.Rects.IsEmpty, "drawn as it is now, it has not drifted since");
    }

    [Theory]
    [InlineData("bone swung far")]
    [InlineData("rig moved far")]
    public void ABodyThatMovesFarIsDrawnAgainWhereItWas(string change)
    {
        using var host = new HeadlessHost();
        var s = Build();
        s.Tracker.PoseTolerancePixels = 0.5f;
        var (body, child) = Body(s);
        var was = s.Tracker.RectOf(body);
        // The bone carries only the upper edge away. The other case moves the rig's root, the
        // parent of both bones and body, so the whole body leaves its place.
        if (change == "bone swung far") child.LocalPosition += new Vector3(1.5f, 0, 0);
        else body.Transform.Parent!.Position += new Vector3(2.5f, 0, 0);
        s.Frame();
        AssertCovered(s.Tracker, was, "where the body was");
        AssertCovered(s.Tracker, s.Tracker.RectOf(body), "where the body is");
    }

    /// <summary>
    /// The shadow map is drawn again only when a caster is drawn as it is now: a kept map is what the kept pixels
    /// were shaded with, so a redrawn patch of wall meets them; a map kept past a caster's change leaves its shadow
    /// where it was.
    /// </summary>
    [Theory]
    [InlineData("caption text", false)]
    [InlineData("card moved", false)]
    [InlineData("wall colour", false)]
    [InlineData("nothing", false)]
    [InlineData("prop moved", true)]
    [InlineData("prop hidden", true)]
    [InlineData("prop stops casting", true)]
    [InlineData("new caster", true)]
    [InlineData("whole frame", true)]
    [InlineData("body drift under the tolerance", false)]
    [InlineData("body drift past the tolerance", true)]
    [InlineData("body blend weight", true)]
    [InlineData("card moved over the drifting body", true)]
    public void TheShadowMapIsDrawnAgainOnlyWhenACasterIsDrawnAsItIsNow(string change, bool redrawn)
    {
        using var host = new HeadlessHost();
        var s = Build();
        s.Tracker.PoseTolerancePixels = 0.5f;
        var (body, child) = Body(s);
        // The frames inside Body must leave the flag down, or the cases that expect no redraw
        // would prove nothing.
        Assert.False(s.Tracker.CastersRedrawn);
        bool whole = false;
        switch (change)
        {
            case "caption text": s.Caption.Text = "明天会下雨吗？"; break;
            case "card moved": s.Card.Transform.Position += new Vector3(-0.6f, 0.4f, 0); break;
            case "wall colour": s.Wall.SharedMaterial!.Color = Color.Red; break;
            case "prop moved": s.Prop.Transform.Position += new Vector3(0.2f, 0, 0); break;
            case "prop hidden": s.Prop.SceneObject.SetActive(false); break;
            // The prop still looks the same, but its shadow has to leave the map.
            case "prop stops casting": s.Prop.CastShadows = false; break;
            case "new caster": Mesh(s, "late", VoiceClient.Engine.Mesh.CreateBox(new Vector3(0.2f, 0.2f, 0.2f)), new Vector3(-2, 0.5f, 0)); break;
            case "whole frame": whole = true; break;
            case "body drift under the tolerance": child.LocalPosition += new Vector3(Pixels(s, 0.3f), 0, 0); break;
            case "body drift past the tolerance": child.LocalPosition += new Vector3(Pixels(s, 0.8f), 0, 0); break;
            case "body blend weight": body.SetBlendShapeWeight(0, 1f); break;
            case "card moved over the drifting body":
                // The drift alone would be kept. The card sliding over the body forces it to be
                // drawn in its present pose, and as the body casts a shadow, the map has to follow
                // that pose.
                child.LocalPosition += new Vector3(Pixels(s, 0.3f), 0, 0);
                // No frame has run since the bone moved, so this is still the rectangle of the
                // body as last recorded; two pixels in from its corner lies over the body's area.
                var r = s.Tracker.RectOf(body);
                s.Card.Transform.Position = s.Camera.ScreenToWorldPoint(new Vector3(r.X + 2, r.Y + 2, 5f));
                break;
        }
        s.Frame(whole);
        Assert.Equal(redrawn, s.Tracker.CastersRedrawn);
        s.Frame();
        Assert.False(s.Tracker.CastersRedrawn, "once drawn, the map holds until the next change");
    }
}
