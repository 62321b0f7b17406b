using System.Numerics;
using Microsoft.Extensions.Configuration;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.UI;

namespace VoiceClient.App;

/// <summary>What the scene is assembled from.</summary>
public sealed record SceneContext(IConfiguration Configuration, string DataPath, bool Headless);

/// <summary>
/// Builds the start-up scene: preferences, camera, light, the stage and a greeting in the 3D scene.
/// Each piece is its own step so later subsystems add theirs here.
/// </summary>
public static class SceneAssembly
{
    public const string DefaultGreeting = "你好！我是你的语音伙伴。";

    /// <summary>The table colour behind everything (the HUD sets the same on the camera).</summary>
    public static readonly Color TableBackground = new(0.14f, 0.19f, 0.18f, 1f);

    public static void Build(SceneContext context)
    {
        UsePreferences(context);
        var camera = CreateCamera();
        CreateLight();
        CreateStage();
        CreateGreeting(context, camera);
        CreateController();
    }

    /// <summary>The application controller, with the real session client and audio engine.</summary>
    public static AppManager CreateController() =>
        AppManager.Instance ?? new SceneObject("[AppManager]").AddComponent<AppManager>();

    public static void UsePreferences(SceneContext context)
    {
        Prefs.Store = new JsonFilePreferenceStore(Path.Combine(context.DataPath, "preferences.json"));
    }

    public static Camera CreateCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 1.25f, -3.2f);
        obj.Transform.LookAt(new Vector3(0, 1.0f, 0));
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = TableBackground;
        return cam;
    }

    public static Light CreateLight()
    {
        var obj = new SceneObject("Directional Light");
        obj.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0f);
        var light = obj.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 1.0f;
        RenderSettings.AmbientLight = new Color(0.38f, 0.40f, 0.44f);
        return light;
    }

    /// <summary>A floor, a back wall and a stand-in figure until the character arrives.</summary>
    public static void CreateStage()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.LocalEulerAngles = new Vector3(90f, 0, 0);
        floor.Transform.LocalScale = new Vector3(8f, 8f, 1f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.CreateQuad();
        fr.SharedMaterial = new Material(Shader.Lit) { Name = "Floor", Color = new Color(0.24f, 0.30f, 0.28f) };

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 2f, 1.6f);
        wall.Transform.LocalScale = new Vector3(8f, 4f, 1f);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = Mesh.CreateQuad();
        wr.SharedMaterial = new Material(Shader.Toon) { Name = "WallMat", Color = new Color(0.20f, 0.27f, 0.26f) };

        var figure = new SceneObject("Stand-in");
        figure.Transform.Position = new Vector3(0, 0.75f, 0.2f);
        var body = figure.AddComponent<MeshRenderer>();
        body.Mesh = Mesh.CreateSphere(0.45f, 24, 32);
        var mat = new Material(Shader.Toon) { Name = "BraskMat", Color = new Color(1f, 0.62f, 0.25f) };
        mat.SetFloat("_RimStrength", 0.35f);
        mat.SetFloat("_Specular", 0.4f);
        body.SharedMaterial = mat;
        figure.AddComponent<Bob>();
    }

    /// <summary>One line of Chinese text on a rounded panel above the figure.</summary>
    public static TextMesh CreateGreeting(SceneContext context, Camera camera)
    {
        string text = context.Configuration["Scene:Greeting"] is { Length: > 0 } g ? g : DefaultGreeting;
        var root = new SceneObject("Greeting");
        root.Transform.Position = new Vector3(0, 1.78f, 0.1f);
        root.Transform.Rotation = camera.Transform.Rotation;
        var tm = WorldTextFont.Make(root.Transform, "GreetingText", text, new Vector3(0, 0, -0.01f), 2, Color.White, 0.03f, 48, TextAnchor.MiddleCenter);
        var size = tm.Size;
        var panel = new SceneObject("GreetingPanel", root);
        var pr = panel.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.CreateRoundedRect(size.X + 0.16f, size.Y + 0.1f, 0.06f);
        pr.SharedMaterial = new Material(Shader.Unlit) { Name = "Panel", Color = new Color(0f, 0f, 0f, 0.45f), RenderQueue = 3000 };
        pr.SortingOrder = 1;
        return tm;
    }

    /// <summary>Keeps the stand-in figure gently moving so a running frame loop is visible.</summary>
    private sealed class Bob : Component
    {
        private Vector3 rest;
        protected override void Start() => rest = Transform.LocalPosition;
        protected override void Update()
        {
            float t = (float)EngineTime.Time;
            Transform.LocalPosition = rest + new Vector3(0, 0.04f * MathF.Sin(t * 2f), 0);
            Transform.LocalEulerAngles = new Vector3(0, 20f * MathF.Sin(t * 0.7f), 0);
        }
    }
}
