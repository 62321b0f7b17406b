/*
 * Checks where the camera is placed for a character and which materials the renderers end up with.
 * The framing tests build a camera and a subject, step the host or capture the subject directly,
 * and read the framer's look point, radii and camera position. The material tests call
 * CharacterPresentation and CartoonLook and compare material instances. Screen size, the restored
 * material and the resource generators are static and outlive a test, so the constructor and
 * Dispose set them up again around each one.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

[Collection("Engine")]
public class LookAndFramingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them, after the
    /// field initializer has created the host.
    /// </summary>
    public LookAndFramingTests()
    {
        CharacterPresentation.ResetShared();
        DefaultCharacter.Register();
    }

    /// <summary>
    /// Tests below change the screen size and replace material generators, and both would otherwise
    /// carry over into the next test of the collection.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Screen.SetSize(1280, 720);
        CharacterPresentation.ResetShared();
        DefaultCharacter.Register();
    }

    /// <summary>
    /// Where the height decides, distance × tan(fov / 2) is constant: 3.0903 × tan 17.5° and 2.3523
    /// × tan 22.5° both come to about 0.974. That is why aspects 1.6 and 3 give the same distance
    /// at 35°. Only a narrow screen lets the width decide, and then the cap of 3.2 applies.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 35f, 3.2f)]     // portrait phone: width needs 3.93, clamped
    [InlineData(1.6f, 35f, 3.0903f)]  // landscape tablet: height needs 3.09
    [InlineData(3f, 35f, 3.0903f)]
    [InlineData(1.6f, 45f, 2.3523f)]
    public void DistanceFramesTheAreaBelowTheHead(float aspect, float fov, float distance) =>
        Assert.Equal(distance, StageFramer.DistanceFor(0.26f, 0.38f, fov, aspect), 3);

    private static Camera MainCamera(float fov)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    [Fact]
    public void CameraStandsInFrontOfTheHeadAndFollowsTheCharacterAndTheScreen()
    {
        // 1600 × 1000 is aspect 1.6, which at 35° gives the distance 3.0903 from the table above.
        Screen.SetSize(1600, 1000);
        var cam = MainCamera(60);
        var character = CharacterFixture.DefaultCharacter();
        character.Transform.Position = new Vector3(1, 0, -2);
        var framer = StageFramer.Ensure();
        Assert.Same(framer, StageFramer.Ensure());
        Assert.Equal(StageFramer.ObjectName, framer.Name);
        host.Step();
        Assert.Equal(35f, cam.FieldOfView);   // outside 28 … 45: reset on the first frame
        var head = character.GetComponent<CharacterRigBinder>()!.head!.Position;
        Assert.Equal(0, Vector3.Distance(head - new Vector3(0, 0.12f, 0), framer.lookPoint), 4);
        var expected = framer.lookPoint + new Vector3(0, 0.06f, 3.0903f);
        Assert.Equal(0, Vector3.Distance(expected, cam.Transform.Position), 3);
        // The camera stands 0.06 above the look point at a distance of 3.09, so it must tilt down
        // by about 1.1°. A level camera would reach only 0.9998 here and fail.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(framer.lookPoint - cam.Transform.Position)) > 0.9999f);

        character.Transform.Position += new Vector3(0.5f, 0, 0);
        // Aspect 0.5 brings the distance to its cap of 3.2, so one step has to pick up both the
        // moved character and the new screen shape.
        Screen.SetSize(500, 1000);
        host.Step();
        Assert.Equal(framer.lookPoint.X, cam.Transform.Position.X, 4);
        Assert.Equal(1.5f, cam.Transform.Position.X, 2); // the idle clip sways the head a little
        Assert.Equal(framer.lookPoint.Z + 3.2f, cam.Transform.Position.Z, 3);
    }

    [Fact]
    public void WithoutAHeadTheBoundsDecideTheFraming()
    {
        MainCamera(35);
        var subject = new SceneObject(StageFramer.FallbackSubjectName);
        var box = new SceneObject("Box", subject).AddComponent<MeshRenderer>();
        box.Mesh = Mesh.CreateBox(new Vector3(1.0f, 2.0f, 0.4f));
        var framer = StageFramer.Ensure();
        // Called directly, without a host step, so the bounds are read from the box exactly as it
        // was built.
        framer.CaptureSubject();
        Assert.True(framer.ready);
        Assert.Equal(0, Vector3.Distance(new Vector3(0, 0.44f, 0), framer.lookPoint), 4);
        // For a box 1 wide and 2 high, radiusY is 0.24 of the height and radiusX is 0.55 of half
        // the width. The tuples are compared exactly, with no tolerance, so even a change in the
        // order of the float arithmetic could fail this.
        Assert.Equal((0.48f, 0.275f), (framer.radiusY, framer.radiusX));
    }

    /// <summary>
    /// The framer has to try again on later frames: it stays unready with nothing in the scene,
    /// then with a camera alone, and becomes ready on the first step after a character appears.
    /// </summary>
    [Fact]
    public void NoCameraOrNoSubjectLeavesTheFramerWaiting()
    {
        var framer = StageFramer.Ensure();
        host.Step();
        Assert.False(framer.ready);
        MainCamera(35);
        host.Step();
        Assert.False(framer.ready);
        CharacterFixture.DefaultCharacter();
        host.Step();
        Assert.True(framer.ready);
    }

    [Fact]
    public void TexturedMaterialsStayAndOneEmptySlotRestoresTheAlbedoEverywhere()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            // The default character arrives with its texture in place, so nothing may be logged
            // and the renderer must keep the very material instance that Resources returns.
            var character = CharacterFixture.DefaultCharacter();
            Assert.DoesNotContain("[CharacterPresentation] Restored missing albedo brask_mobile_d", sink.Lines);
            var own = Resources.Load<Material>(CartoonLook.CharacterMaterialPath)!;
            Assert.Same(own, character.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial);

            // This renderer is given a mesh but no material, and that one empty slot is enough to
            // make EnsureAlbedo replace the material on all renderers of the character, not just
            // on this one.
            var extra = new SceneObject("Prop", character).AddComponent<MeshRenderer>();
            extra.Mesh = Mesh.CreateQuad();
            var presentation = character.GetComponent<CharacterPresentation>()!;
            presentation.EnsureAlbedo();
            Assert.Contains("[CharacterPresentation] Restored missing albedo brask_mobile_d", sink.Lines);
            var restored = CharacterPresentation.kemboMat!;
            Assert.Equal("BraskMat", restored.Name);
            Assert.NotNull(restored.GetTexture("_BaseMap"));
            Assert.True(restored.IsKeywordEnabled("_BASEMAP"));
            Assert.All(character.GetComponentsInChildren<Renderer>(), r => Assert.Same(restored, r.SharedMaterial));

            var second = CharacterFixture.DefaultCharacter(); // a second character reuses the one restored material
            new SceneObject("Prop", second).AddComponent<MeshRenderer>().Mesh = Mesh.CreateQuad();
            second.GetComponent<CharacterPresentation>()!.EnsureAlbedo();
            // The material is held in a static, so both characters must end up with the same
            // instance; a copy for each character would fail here.
            Assert.Same(restored, second.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void CartoonLookSparesTextAndSpritesAndGivesTheWallItsMaterial()
    {
        var wall = new SceneObject(CartoonLook.WallObjectName);
        var wallMesh = wall.AddComponent<MeshRenderer>();
        wallMesh.Mesh = Mesh.CreateQuad();
        // The caption is a child of the wall, so applying the wall material to everything below
        // the wall would overwrite the caption's font material.
        var caption = new SceneObject("Caption", wall).AddComponent<TextMesh>();
        var captionMaterial = caption.GetComponent<MeshRenderer>()!.SharedMaterial;

        var character = new SceneObject("Figure");
        var body = new SceneObject("Body", character).AddComponent<MeshRenderer>();
        body.Mesh = Mesh.CreateBox(Vector3.One);
        // A TextMesh draws through a MeshRenderer of its own, just like the body, so the renderer
        // type alone does not tell the two apart.
        var label = new SceneObject("Label", character).AddComponent<TextMesh>();
        var labelMaterial = label.GetComponent<MeshRenderer>()!.SharedMaterial;
        var sprite = new SceneObject("Badge", character).AddComponent<SpriteRenderer>();
        var spriteMaterial = sprite.SharedMaterial;

        CartoonLook.ApplyTo(character);
        // No wall is passed, so it has to be found by the object name given above.
        CartoonLook.ApplyWall(null);

        var mat = body.SharedMaterial!;
        Assert.Equal(CartoonLook.CartoonShader, mat.Shader.Name);
        Assert.NotNull(mat.GetTexture("_MainTex"));
        Assert.True(body.CastShadows && body.ReceiveShadows);
        Assert.Same(labelMaterial, label.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(spriteMaterial, sprite.SharedMaterial);

        var wallMat = wallMesh.SharedMaterial!;
        Assert.Same(Resources.Load<Material>(CartoonLook.WallMaterialPath), wallMat);
        // The wall shares the cartoon shader but has outline, specular and rim turned off. It
        // receives shadows without casting them.
        Assert.Equal((0f, 0f, 0f, 1f), (wallMat.GetFloat("_OutlineWidth"), wallMat.GetFloat("_Specular"), wallMat.GetFloat("_RimStrength"), wallMat.GetFloat("_ReceiveShadows")));
        Assert.False(wallMesh.CastShadows);
        Assert.Same(captionMaterial, caption.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void MaterialsAreMadeWhenTheAssetsAreMissing()
    {
        // Generators that return null stand for missing assets. The albedo generator is left
        // alone, so the material built in code can still pick up the texture.
        Resources.RegisterGenerator(CartoonLook.CharacterMaterialPath, () => null);
        Resources.RegisterGenerator(CartoonLook.WallMaterialPath, () => null);
        var made = CartoonLook.CharacterMaterial()!;
        Assert.Equal(("BraskMat", CartoonLook.CartoonShader), (made.Name, made.Shader.Name));
        Assert.Same(Resources.Load<Texture2D>(CartoonLook.AlbedoPath), made.GetTexture("_BaseMap"));
        var wall = CartoonLook.WallMaterial()!;
        Assert.Equal(("WallMat", CartoonLook.CartoonShader), (wall.Name, wall.Shader.Name));

        var lit = new Material(Shader.Lit) { Name = "Old" };
        Resources.RegisterGenerator(CartoonLook.CharacterMaterialPath, () => lit);
        // The loaded instance itself is returned with its shader changed in place, so other
        // holders of that material see the new shader too.
        Assert.Same(lit, CartoonLook.CharacterMaterial());
        Assert.Equal(CartoonLook.CartoonShader, lit.Shader.Name); // a loaded material gets the cartoon shader
    }
}
