/*
 * ApplyTo and ApplyWall are the entry points: each gets one material, leaves its target untouched
 * if there is none, and otherwise shares that material among the renderers below the target,
 * inactive ones included. The character's material can fall back to a lit shader, while the wall's
 * is only ever moved to the cartoon shader. No state is kept between calls, so the assets are
 * looked up again each time.
 */
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Builds or fixes the character and wall materials around the cartoon shader and puts them on the
/// character and the wall. Every asset may be missing. Main thread only.
/// </summary>
public static class CartoonLook
{
    public const string CartoonShader = "VoiceClient/Cartoon";
    public const string SimpleLitShader = "Universal Render Pipeline/Simple Lit";
    public const string LitShader = "Universal Render Pipeline/Lit";
    public const string CharacterMaterialPath = "KemboModel/BraskMat";
    public const string AlbedoPath = "KemboModel/brask_mobile_d";
    public const string WallMaterialPath = "KemboModel/WallMat";
    public const string WallObjectName = "Wall";

    /// <summary>The cartoon shader, else the simple-lit one, else the lit one.</summary>
    public static Shader? CharacterShader() => Shader.Find(CartoonShader) ?? Shader.Find(SimpleLitShader) ?? Shader.Find(LitShader);

    /// <summary>A texture asset: a generated one, else an image file.</summary>
    public static Texture2D? LoadTexture(string path) => Resources.Load<Texture2D>(path) ?? Texture2D.LoadAsset(path);

    public static Material? CharacterMaterial()
    {
        var loaded = Resources.Load<Material>(CharacterMaterialPath);
        // A material already on the cartoon shader is returned as it is, so the albedo lookup
        // below never replaces its textures.
        if (loaded != null && loaded.Shader.Name == CartoonShader) return loaded;
        var shader = CharacterShader();
        // With none of the three shaders found, the loaded material keeps its own shader; the
        // result is null only if that asset is missing too.
        if (shader == null) return loaded;
        var mat = loaded;
        if (mat == null) mat = new Material(shader) { Name = "BraskMat" };
        else mat.Shader = shader;
        var tex = LoadTexture(AlbedoPath);
        if (tex != null)
        {
            // The texture's property name depends on which shader was found, so both names are
            // tried and an absent one is skipped.
            if (mat.HasProperty("_BaseMap")) mat.SetTexture("_BaseMap", tex);
            if (mat.HasProperty("_MainTex")) mat.SetTexture("_MainTex", tex);
        }
        return mat;
    }

    public static void ApplyTo(SceneObject? go)
    {
        if (go == null) return;
        var mat = CharacterMaterial();
        if (mat == null) return;
        foreach (var r in go.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            // Sprites and text draw with their own image or font material and would lose it here.
            if (r is SpriteRenderer || r.SceneObject.GetComponent<TextMesh>() != null) continue;
            r.SharedMaterial = mat;
            r.CastShadows = true;
            r.ReceiveShadows = true;
        }
    }

    public static Material? WallMaterial()
    {
        var mat = Resources.Load<Material>(WallMaterialPath);
        var shader = Shader.Find(CartoonShader);
        if (mat == null && shader != null) mat = new Material(shader) { Name = "WallMat" };
        if (mat == null) return null;
        // Without the cartoon shader, a loaded wall material keeps the shader it came with.
        if (shader != null && mat.Shader != shader) mat.Shader = shader;
        SetFloat(mat, "_OutlineWidth", 0);
        SetFloat(mat, "_Specular", 0);
        SetFloat(mat, "_RimStrength", 0);
        SetFloat(mat, "_ReceiveShadows", 1);
        return mat;
    }

    public static void ApplyWall(SceneObject? wall)
    {
        // Unlike ApplyTo, null here means a lookup by name, not nothing to do.
        wall ??= SceneObject.Find(WallObjectName);
        if (wall == null) return;
        var mat = WallMaterial();
        if (mat == null) return;
        foreach (var r in wall.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            // Texts written on the wall keep their font material.
            if (r is SpriteRenderer || r.SceneObject.GetComponent<TextMesh>() != null) continue;
            r.SharedMaterial = mat;
            r.CastShadows = false;
            r.ReceiveShadows = true;
        }
    }

    internal static void SetFloat(Material m, string name, float value)
    {
        // A wall material left on another shader may lack these properties, so a missing one is
        // skipped.
        if (m.HasProperty(name)) m.SetFloat(name, value);
    }
}
