using System.Numerics;
using Microsoft.Extensions.Configuration;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Presentation;
using VoiceClient.UI;

namespace VoiceClient.App;

/// <summary>What the scene is assembled from.</summary>
public sealed record SceneContext(IConfiguration Configuration, string DataPath, bool Headless);

/// <summary>
/// Builds the start-up scene: preferences, camera, light, the stage, the character and a greeting in the 3D scene.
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
        UseAudio(context);
        ConfigureWeather(context);
        var camera = CreateCamera();
        CreateLight();
        CreateStage();
        CreateCharacter(context);
        // The HUD, the wall caption and the clock carry the scene's text; a greeting panel only on request.
        if (context.Configuration["Scene:Greeting"] is { Length: > 0 }) CreateGreeting(context, camera);
        UseVoiceService(context);
        ConfigureWakeWord(context);
        CreateController();
        CreatePushToTalkKey();
        CreateEscapeKey();
        CreateWakeWordShortcut();
        CreateScreenUi();
    }

    /// <summary>The configured voice service, or the local one started in-process (see <see cref="VoiceServiceSetup"/>).</summary>
    public static LocalVoiceService? UseVoiceService(SceneContext context) => VoiceServiceSetup.Use(context.Configuration, context.DataPath);

    /// <summary>Holding the space bar talks (push-to-talk), beside the HUD's talk button.</summary>
    public static PushToTalkKey CreatePushToTalkKey() => new SceneObject("PushToTalkKey").AddComponent<PushToTalkKey>();

    /// <summary>Escape finishes an edit, closes the settings panel, or ends the run.</summary>
    public static EscapeKey CreateEscapeKey() => new SceneObject("EscapeKey").AddComponent<EscapeKey>();

    /// <summary>The wake-word spotter's sensitivity ("WakeWord:Threshold", 0.05 … 0.99, default 0.8).</summary>
    public static void ConfigureWakeWord(SceneContext context) =>
        VoiceClient.Platform.WakeWordSettings.Threshold = VoiceClient.Platform.WakeWordSettings.Parse(context.Configuration["WakeWord:Threshold"]);

    /// <summary>F9 reports the wake phrase as heard, whether or not the spotter has a usable model.</summary>
    public static void CreateWakeWordShortcut() =>
        new SceneObject("WakeWordShortcut").AddComponent<VoiceClient.Platform.WakeWordShortcut>();

    /// <summary>The weather services' addresses ("Weather:Enabled" false asks none of them).</summary>
    public static void ConfigureWeather(SceneContext context)
    {
        var c = context.Configuration;
        WeatherEndpoints.Current = c.GetValue("Weather:Enabled", true)
            ? new WeatherEndpoints(c["Weather:GeoPrimaryUrl"] ?? "", c["Weather:GeoSecondaryUrl"] ?? "", c["Weather:ForecastUrl"] ?? "")
            : WeatherEndpoints.None;
    }

    /// <summary>The screen-space chat view; its controller hides its widgets, the world-space HUD is what shows.</summary>
    public static MainUIController CreateScreenUi() => ScreenChatScene.Build();

    /// <summary>The application controller, with the real session client and audio engine.</summary>
    public static AppManager CreateController() =>
        AppManager.Instance ?? new SceneObject("[AppManager]").AddComponent<AppManager>();

    public static void UsePreferences(SceneContext context)
    {
        Prefs.Store = new JsonFilePreferenceStore(Path.Combine(context.DataPath, "preferences.json"));
    }

    /// <summary>
    /// Audio devices from the "Audio" settings (system defaults when none are given), and the echo-cancelled
    /// desktop capture as the platform's voice-call capture.
    /// </summary>
    public static void UseAudio(SceneContext context)
    {
        VoiceClient.Engine.Audio.AudioSystem.Initialize(VoiceClient.Engine.Audio.AudioOptions.FromSettings(k => context.Configuration["Audio:" + k]));
        VoiceClient.Platform.DesktopVoiceCapture.Install(VoiceClient.Platform.DesktopCaptureOptions.FromSettings(k => context.Configuration["Audio:" + k]));
    }

    public static Camera CreateCamera()
    {
        // In front of the character (its +Z side), roughly where the stage framer will put it.
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 0.96f, 3.9f);
        obj.Transform.LookAt(new Vector3(0, 0.9f, 0));
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = StageFramer.DefaultFieldOfView;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = TableBackground;
        return cam;
    }

    public static Light CreateLight()
    {
        var obj = new SceneObject("Directional Light");
        // From above the camera's left shoulder toward the wall (the camera stands on +Z).
        obj.Transform.LocalEulerAngles = new Vector3(38f, 205f, 0f);
        var light = obj.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 1.0f;
        // The key light casts the character's shadow onto the wall and the floor.
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 1f;
        RenderSettings.AmbientLight = new Color(0.38f, 0.40f, 0.44f);
        return light;
    }

    /// <summary>A floor and the wall behind the character (the character presentation gives the wall its material).</summary>
    public static void CreateStage()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.LocalEulerAngles = new Vector3(90f, 0, 0);
        floor.Transform.LocalScale = new Vector3(8f, 8f, 1f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.CreateQuad();
        fr.SharedMaterial = new Material(Shader.Lit) { Name = "Floor", Color = new Color(0.55f, 0.42f, 0.32f) };
        fr.CastShadows = false;

        var wall = new SceneObject(CartoonLook.WallObjectName);
        wall.Transform.Position = new Vector3(0, 2f, -0.9f);
        wall.Transform.LocalScale = new Vector3(8f, 4f, 1f);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = Mesh.CreateQuad();
        wr.SharedMaterial = new Material(Shader.Toon) { Name = "WallMat", Color = new Color(0.20f, 0.27f, 0.26f) };
    }

    /// <summary>
    /// The character at the origin, facing the camera: from the model file of "Character:Model" or the kept
    /// choice (see <see cref="CharacterModelChoice"/>), else the built-in cartoon character (the controller adds the stage framer
    /// that keeps it in view). "Character:DemoTalk=true" makes it talk on a synthetic loudness curve at start (development aid).
    /// </summary>
    public static SceneObject CreateCharacter(SceneContext context)
    {
        var character = CharacterModelChoice.Create(context.Configuration["Character:Model"], context.Configuration.GetValue("Character:DemoTalk", false));
        if (!context.Headless) new SceneObject("CharacterDropTarget").AddComponent<CharacterDropTarget>();
        if (context.Configuration["Character:Debug"] is { Length: > 0 } debug)
            character.AddComponent<CharacterDebugPose>().Mode = debug;
        return character;
    }

    /// <summary>One line of Chinese text on a rounded panel above the character.</summary>
    public static TextMesh CreateGreeting(SceneContext context, Camera camera)
    {
        string text = context.Configuration["Scene:Greeting"] is { Length: > 0 } g ? g : DefaultGreeting;
        var root = new SceneObject("Greeting");
        root.Transform.Position = new Vector3(0, 1.74f, 0.1f);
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
}
