using System.Globalization;
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.UI;

namespace VoiceClient.Presentation;

/// <summary>
/// Puts invisible trigger spheres (touch proxies) on the character's bones and answers which body region
/// a screen point hits. The proxies are children of the bones, so they follow the animated pose.
/// Main thread only.
/// </summary>
public sealed class BodyTouchSensor : Component, IBodyRegionPicker
{
    public const float PickDistance = 12f;
    public const string ProxyPrefix = "Touch_";

    public CharacterRigBinder? rig;

    /// <summary>The sensor most recently created; cleared when that one is destroyed.</summary>
    public static BodyTouchSensor? Instance { get; private set; }

    private readonly RaycastHit[] hits = new RaycastHit[64];

    protected override void Awake()
    {
        Instance = this;
        rig = GetComponent<CharacterRigBinder>();
    }

    protected override void Start()
    {
        rig?.Bind();
        BuildProxies();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static float RadiusFor(string? region, float h) => region switch
    {
        BodyTouchRegions.Face => 0.11f * h,
        BodyTouchRegions.Hair => 0.10f * h,
        BodyTouchRegions.Belly => 0.13f * h,
        BodyTouchRegions.Chest => 0.12f * h,
        BodyTouchRegions.Hand => 0.055f * h,
        BodyTouchRegions.Arm => 0.06f * h,
        _ => 0.08f * h,
    };

    public static SceneObject AddProxy(Transform bone, string? region, float radius)
    {
        var obj = new SceneObject(ProxyPrefix + (region ?? ""), bone.SceneObject);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        obj.AddComponent<BodyTouchPart>().region = region ?? "";
        return obj;
    }

    public void BuildProxies()
    {
        foreach (var part in SceneObject.GetComponentsInChildren<BodyTouchPart>(includeInactive: true))
            SceneObject.Destroy(part.SceneObject);

        var renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Count == 0) return;
        var bounds = renderers[0].Bounds;
        for (int i = 1; i < renderers.Count; i++) bounds = bounds.Encapsulate(renderers[i].Bounds);
        float h = MathF.Max(bounds.Size.Y, 0.2f);

        var all = new List<Transform>();
        CharacterRigBinder.Collect(Transform, all);
        var model = GetComponent<CharacterModelInfo>();
        int count = 0;
        foreach (var t in all)
        {
            if (t == Transform) continue;
            var obj = t.SceneObject;
            // Proxies being replaced are still in the hierarchy until the frame ends: never put proxies on them.
            if (obj.IsDestroyed || obj.GetComponent<BodyTouchPart>() != null) continue;
            if (obj.GetComponent<Renderer>() != null) continue;
            string region = BodyTouchRegions.ClassifyBone(obj.Name);
            float radius = RadiusFor(region, h);
            if (radius <= 0) continue;
            if (region == BodyTouchRegions.Hand && obj.Name.ToLowerInvariant().Contains("finger", StringComparison.Ordinal)) continue;
            var proxy = AddProxy(t, region, radius);
            model?.FitProxy(proxy.Transform, Transform);
            count++;
        }
        if (count == 0) AddProxy(Transform, BodyTouchRegions.Body, 0.22f * h);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[BodyTouchSensor] proxies={0} height={1:0.00}", count, h));
    }

    public string? PickRegion(Camera? cam, Vector2 screenPoint) => PickRegion(cam, new Vector3(screenPoint, 0));

    /// <summary>The region of the nearest touch proxy under the screen point (pixels, bottom-left origin), or null.</summary>
    public string? PickRegion(Camera? cam, Vector3 screenPoint)
    {
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        int n = Physics.RaycastNonAlloc(ray, hits, PickDistance, Physics.AllLayers, QueryTriggerInteraction.Collide);
        string? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c == null || IsOnButton(c.SceneObject)) continue;
            var part = c.SceneObject.GetComponent<BodyTouchPart>();
            if (part == null) continue;
            if (hits[i].Distance < bestDistance) { bestDistance = hits[i].Distance; best = part.region; }
        }
        Array.Clear(hits, 0, n);
        return best;
    }

    /// <summary>Whether the object or a parent carries a world-space button (the HUD's own hit targets).</summary>
    private static bool IsOnButton(SceneObject obj) => obj.GetComponentInParent<WorldSpaceButton>() != null;
}
