/*
 * Checks how BodyTouchSensor turns a character's bones into trigger spheres and how a screen point
 * is resolved to a body region. Proxies are sized from the character's height and carry their
 * region, and a pick casts from the camera and returns the region of the nearest proxy surface, or
 * null. The last tests follow a tap into the application controller and check which sensor the
 * static Instance refers to. That shared instance and the global log sinks are why the class runs
 * in the "Engine" collection.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Presentation;
using VoiceClient.UI;

namespace VoiceClient.Tests.Character;

[Collection("Engine")]
public class BodyTouchTests
{
    /// <summary>A character 1.7 tall (its renderer's box) with the given bones under the root.</summary>
    private static SceneObject Character(params string[] bones)
    {
        var root = new SceneObject("Kid");
        var mesh = new SceneObject("Mesh", root).AddComponent<MeshRenderer>();
        // The box supplies the height of 1.7 from which the expected radii and the logged height
        // follow.
        mesh.Mesh = Mesh.CreateBox(new Vector3(0.5f, 1.7f, 0.3f));
        foreach (var b in bones) new SceneObject(b, root);
        return root;
    }

    private static List<BodyTouchPart> Parts(SceneObject root) => root.GetComponentsInChildren<BodyTouchPart>(includeInactive: true);

    [Fact]
    public void EveryBoneButFingersGetsAProxyWithItsRegionAndSize()
    {
        using var host = new HeadlessHost();
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var root = Character("Head", "LeftHand", "LeftHandIndex1_finger", "LeftUpLeg", "Spine1");
            var sensor = root.AddComponent<BodyTouchSensor>();
            sensor.BuildProxies();
            // Keyed by the parent bone's name; ToDictionary throws on a repeated key, so two
            // proxies on one bone would fail here.
            var parts = Parts(root).ToDictionary(p => p.Transform.Parent!.SceneObject.Name);
            Assert.Equal(new[] { "Head", "LeftHand", "LeftUpLeg", "Spine1" }, parts.Keys.OrderBy(k => k, StringComparer.Ordinal));
            Assert.Equal(("face", "hand", "body", "chest"), (parts["Head"].region, parts["LeftHand"].region, parts["LeftUpLeg"].region, parts["Spine1"].region));
            Assert.Equal("Touch_face", parts["Head"].SceneObject.Name);
            // Radii scale with height: the head uses 0.11 × 1.7 = 0.187 and the hand 0.055 × 1.7 =
            // 0.0935.
            Assert.Equal(0.187f, parts["Head"].GetComponent<SphereCollider>()!.Radius, 4);
            Assert.Equal(0.0935f, parts["LeftHand"].GetComponent<SphereCollider>()!.Radius, 4);
            Assert.True(parts["Head"].GetComponent<SphereCollider>()!.IsTrigger);
            Assert.Equal("（戳了戳你）", BodyTouchRegions.Caption(parts["LeftUpLeg"].region)); // a tap on a thigh
            Assert.Contains("[BodyTouchSensor] proxies=4 height=1.70", sink.Lines);

            sensor.BuildProxies(); // rebuilding replaces, never duplicates (old proxies go at the frame's end)
            host.Step();
            Assert.Equal(4, Parts(root).Count);
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// Without bones the character must still be touchable, so a single sphere of 0.22 × 1.7 =
    /// 0.374 sits on the root. The log still says proxies=0, because that count leaves the fallback
    /// out.
    /// </summary>
    [Fact]
    public void CharacterWithoutBonesGetsOneBodyProxyOnItsRoot()
    {
        using var host = new HeadlessHost();
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var root = Character();
            root.AddComponent<BodyTouchSensor>().BuildProxies();
            var part = Assert.Single(Parts(root));
            Assert.Same(root.Transform, part.Transform.Parent);
            Assert.Equal("body", part.region);
            Assert.Equal(0.22f * 1.7f, part.GetComponent<SphereCollider>()!.Radius, 4);
            Assert.Contains("[BodyTouchSensor] proxies=0 height=1.70", sink.Lines);
        }
        finally { Log.RemoveSink(sink); }
    }

    private static Camera CameraAt(Vector3 position)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = position;
        // Aims at the same x and y on the z = 0 plane, so the centre ray runs parallel to the z
        // axis.
        cam.Transform.LookAt(new Vector3(position.X, position.Y, 0));
        cam.NearClipPlane = 0.05f;
        return cam;
    }

    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>
    /// Distance is measured to the sphere's surface, not its centre. From z = 3 the face sphere
    /// (centre 0, radius 0.2) starts 2.8 away and the hair sphere (centre -0.2, radius 0.5) starts
    /// 2.7 away, so hair wins although its centre is further back.
    /// </summary>
    [Fact]
    public void PickReturnsTheNearestProxySurfaceIgnoringButtonsAndOtherColliders()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Kid");
        var face = new SceneObject("Face", root);
        var hair = new SceneObject("Hair", root);
        hair.Transform.Position = new Vector3(0, 0, -0.2f);
        BodyTouchSensor.AddProxy(face.Transform, "face", 0.2f);
        BodyTouchSensor.AddProxy(hair.Transform, "hair", 0.5f); // bigger and further back: its surface is nearer
        var sensor = root.AddComponent<BodyTouchSensor>();
        var cam = CameraAt(new Vector3(0, 0, 3));
        Assert.Equal("hair", sensor.PickRegion(cam, Centre));

        // The plate at z = 1 and the sphere at z = 2 both stand between the camera and the
        // proxies. Neither carries a BodyTouchPart, so the answer must stay the same.
        var button = new SceneObject("Button");
        button.AddComponent<WorldSpaceButton>();
        var blocker = new SceneObject("Plate", button);
        blocker.Transform.Position = new Vector3(0, 0, 1);
        blocker.AddComponent<BoxCollider>();
        new SceneObject("Wall").AddComponent<SphereCollider>().Transform.Position = new Vector3(0, 0, 2);
        Assert.Equal("hair", sensor.PickRegion(cam, Centre));

        // A ray that misses the proxies and a missing camera both give null, not the body region.
        Assert.Null(sensor.PickRegion(cam, new Vector2(0, 0)));
        Assert.Null(sensor.PickRegion(null, Centre));
        Assert.Null(sensor.PickRegion(CameraAt(new Vector3(0, 0, 20)), Centre)); // beyond 12 units
    }

    /// <summary>
    /// Each row is a point on the default character. The camera stands at that x and height and
    /// looks level, so the ray through the screen centre passes exactly there. Changing the
    /// figure's proportions or the proxy sizes can shift these results.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.15f, "face")]  // between the eyes
    [InlineData(0f, 1.55f, "hair")]
    [InlineData(0f, 0.78f, "chest")]
    [InlineData(0f, 0.55f, "belly")]
    [InlineData(-0.38f, 0.55f, "hand")]
    [InlineData(0.11f, 0.2f, "body")]  // a shin
    public void TapsOnTheDefaultCharacterFindItsParts(float x, float height, string region)
    {
        using var host = new HeadlessHost();
        var character = CharacterFixture.DefaultCharacter();
        // A frame has to run before picking, since this test never calls BuildProxies itself.
        host.Step();
        var sensor = BodyTouchSensor.Instance!;
        Assert.Same(character.GetComponent<BodyTouchSensor>(), sensor);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(x, height, 4);
        cam.Transform.LookAt(new Vector3(x, height, 0));
        Assert.Equal(region, sensor.PickRegion(cam, Centre));
    }

    [Fact]
    public void TapOnTheFaceReachesTheControllerAsAFaceTouch()
    {
        using var host = new HeadlessHost();
        var app = CharacterFixture.App();
        CharacterFixture.DefaultCharacter();
        var shown = new List<string>();
        // Collects only lines attributed to the user, so the check below shows that the short
        // caption is displayed, once, and not the longer prompt.
        app.OnTextReceived += (isUser, text, _, _) => { if (isUser) shown.Add(text); };
        host.RunFrames(2);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.2f, 4);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 0));
        // As the HUD asks: the first picker in the scene, with a screen point.
        string? region = SceneObject.FindFirst<IBodyRegionPicker>()!.PickRegion(cam, new Vector3(Centre, 0));
        // Submitting the region moves the controller to Processing even though the fixture gives
        // it no network client.
        app.SubmitBodyTouch(region!);
        Assert.Equal("face", region);
        Assert.Equal(new[] { "（摸了摸脸）" }, shown);
        Assert.Equal(VoiceClient.Core.ChatState.Processing, app.CurrentState);
        Assert.Equal("（摸了摸脸）", app.LastTouchCaption);
    }

    /// <summary>
    /// The newest sensor takes over Instance. Destroying the older one must not clear it, so a
    /// sensor may reset the reference only while it is the current one.
    /// </summary>
    [Fact]
    public void InstanceIsClearedWhenItsSensorGoes()
    {
        using var host = new HeadlessHost();
        var a = Character().AddComponent<BodyTouchSensor>();
        var b = Character().AddComponent<BodyTouchSensor>();
        Assert.Same(b, BodyTouchSensor.Instance);
        SceneObject.Destroy(a.SceneObject);
        // Destroy takes effect at the end of the frame, so a step is needed before Instance is
        // read.
        host.Step();
        Assert.Same(b, BodyTouchSensor.Instance);
        SceneObject.Destroy(b.SceneObject);
        host.Step();
        Assert.Null(BodyTouchSensor.Instance);
    }
}
