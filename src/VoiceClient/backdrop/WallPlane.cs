using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.UI;

/// <summary>
/// What the wall texts share: a plane hung on the camera just in front of the wall, the safe viewport on
/// it, and text meshes with their own tinted copies of a template material. Main thread only.
/// </summary>
public static class WallPlane
{
    public const string WallObjectName = "Wall";
    public const string DepthShaderName = "VoiceClient/WorldTextDepth";
    public static readonly Color ShadowColor = new(0, 0, 0, 0.55f);

    /// <summary>The character's transform when one is in the scene (its distance places the plane without a wall).</summary>
    public static Func<Transform?> FindCharacter { get; set; } = DefaultFindCharacter;

    public static Transform? DefaultFindCharacter() => SceneObject.FindFirst<CharacterRigBinder>()?.Transform;

    /// <summary>Distance of the plane along the camera's forward axis.</summary>
    public static float PlaneZ(Camera? cam)
    {
        if (cam == null) return 3f;
        var origin = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var wall = SceneObject.Find(WallObjectName);
        if (wall != null)
        {
            // The wall's plane facing the camera, through the wall object's position.
            var normal = -fwd;
            float denom = Vector3.Dot(normal, fwd);
            if (MathF.Abs(denom) > 1e-6f)
            {
                float t = Vector3.Dot(normal, wall.Transform.Position - origin) / denom;
                if (t > 0) return MathF.Max(t - 0.07f, 0.8f);
            }
        }
        if (FindCharacter() is { } character)
        {
            float d = Vector3.Dot(character.Position - origin, fwd);
            return MathF.Max(d + 0.9f, 0.8f);
        }
        return 3.2f;
    }

    /// <summary>Hangs <paramref name="t"/> on the camera at (0, 0, z), unrotated and unscaled.</summary>
    public static void Attach(Transform t, Camera cam, float z)
    {
        if (t.Parent != cam.Transform)
        {
            t.SetParent(cam.Transform, false);
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
        t.LocalPosition = new Vector3(0, 0, z);
        t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The safe area as screen fractions; a band under 40 % of the screen becomes 4 … 96 %.</summary>
    public static (float X0, float Y0, float X1, float Y1) SafeViewport()
    {
        float sw = Math.Max(Screen.Width, 1), sh = Math.Max(Screen.Height, 1);
        var sa = Screen.SafeArea;
        float x0 = MathUtil.Clamp01(sa.X / sw), x1 = MathUtil.Clamp01((sa.X + sa.Width) / sw);
        float y0 = MathUtil.Clamp01(sa.Y / sh), y1 = MathUtil.Clamp01((sa.Y + sa.Height) / sh);
        if (x1 - x0 < 0.4f) { x0 = 0.04f; x1 = 0.96f; }
        if (y1 - y0 < 0.4f) { y0 = 0.04f; y1 = 0.96f; }
        return (x0, y0, x1, y1);
    }

    /// <summary>The viewport point (vx, vy) on the plane at distance z (at least 0.2), in <paramref name="frame"/>'s local space.</summary>
    public static Vector3 HudPoint(Transform frame, Camera cam, float z, float vx, float vy) =>
        frame.InverseTransformPoint(cam.ViewportToWorldPoint(new Vector3(vx, vy, MathF.Max(z, 0.2f))));

    /// <summary>The world length of <paramref name="px"/> screen pixels at distance z.</summary>
    public static float PixelWorld(Camera? cam, float z, float px) => cam == null ? 0.001f : px * cam.WorldUnitsPerPixel(MathF.Max(z, 0.2f));

    /// <summary>Landscape when the screen is wider than high.</summary>
    public static bool Landscape => Screen.Height < Screen.Width;

    /// <summary>The material of the wall texts: the depth text shader (else the font's, else the built-in text shader), the font atlas, white, queue 3000.</summary>
    public static Material CreateTemplate(Font font, string name)
    {
        var fontMat = font.Material;
        var shader = Shader.Find(DepthShaderName) ?? fontMat?.Shader ?? Shader.Text;
        var mat = new Material(shader) { Name = name };
        var tex = fontMat?.MainTexture;
        mat.MainTexture = tex;
        if (mat.HasProperty("_BaseMap")) mat.SetTexture("_BaseMap", tex);
        if (mat.HasProperty("_MainTex")) mat.SetTexture("_MainTex", tex);
        Tint(mat, Color.White);
        mat.RenderQueue = 3000;
        return mat;
    }

    /// <summary>Sets the main colour and, where the material has them, "_Color" and "_BaseColor".</summary>
    public static void Tint(Material mat, Color color)
    {
        mat.Color = color;
        if (mat.HasProperty("_Color")) mat.SetColor("_Color", color);
        if (mat.HasProperty("_BaseColor")) mat.SetColor("_BaseColor", color);
    }

    /// <summary>A wall text at the parent's origin, on its own copy of <paramref name="template"/> tinted <paramref name="color"/>.</summary>
    public static TextMesh MakeText(Transform parent, string name, string text, Color color, float charSize, int fontSize, int order,
        TextAnchor anchor, Material template, string materialPrefix)
    {
        var tm = WorldTextFont.Make(parent, name, text, Vector3.Zero, order, Color.White, charSize, fontSize, anchor);
        tm.Alignment = anchor is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? TextAlignment.Left : TextAlignment.Right;
        var mat = new Material(template) { Name = materialPrefix + name };
        Tint(mat, color);
        var r = tm.Renderer;
        r.SharedMaterial = mat;
        tm.Color = color;
        r.SortingOrder = order;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return tm;
    }

    /// <summary>World width of <paramref name="text"/> in the mesh's font at <paramref name="charSize"/>, glyphs requested first.</summary>
    public static float Measure(TextMesh? tm, string? text, float charSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var font = tm?.Font ?? WorldTextFont.Get();
        int fs = Math.Max(tm?.FontSize ?? 1, 1);
        font.RequestCharactersInTexture(text, fs);
        float w = 0;
        foreach (char c in text) w += WorldTextFont.WorldAdvance(font, fs, charSize, c);
        return w;
    }
}

/// <summary>
/// Keeps a wall text block on the wall plane and tells when its layout must be redone: on request, or
/// when the screen size or the wall distance changed.
/// </summary>
public struct WallPlacement
{
    private int lastW, lastH;
    private float lastZ;

    /// <summary>The wall distance of the last layout.</summary>
    public readonly float Z => lastZ;

    /// <summary>
    /// Attaches <paramref name="t"/> to the wall; false when nothing changed (unless forced) or the safe
    /// viewport is too small. Otherwise gives its corners on the wall and its size.
    /// </summary>
    public bool Update(Transform t, Camera cam, bool force, out Vector3 bl, out Vector3 tr, out float viewW, out float viewH)
    {
        bl = tr = default;
        viewW = viewH = 0;
        float z = WallPlane.PlaneZ(cam);
        WallPlane.Attach(t, cam, z);
        int w = Screen.Width, h = Screen.Height;
        if (!force && w == lastW && h == lastH && MathF.Abs(z - lastZ) <= 0.02f) return false;
        lastW = w; lastH = h; lastZ = z;
        var (x0, y0, x1, y1) = WallPlane.SafeViewport();
        bl = WallPlane.HudPoint(t, cam, z, x0, y0);
        tr = WallPlane.HudPoint(t, cam, z, x1, y1);
        viewW = MathF.Abs(tr.X - bl.X);
        viewH = MathF.Abs(tr.Y - bl.Y);
        return viewW >= 0.2f && viewH >= 0.2f;
    }
}
