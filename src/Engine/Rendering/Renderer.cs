namespace VoiceClient.Engine;

/// <summary>
/// Something the window backend draws for its scene object. Enabled renderers on active objects are kept
/// in one list so the backend never walks the scene. Opaque materials draw first with depth writes; the
/// rest (sprites, text, transparent materials) draw back to front within their sorting order.
/// Main thread only.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> enabledRenderers = new();
    private Material[] sharedMaterials = Array.Empty<Material>();
    private bool instanced;

    /// <summary>Renderers that are enabled on active objects, in the order they became so.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => enabledRenderers;

    /// <summary>Drawing order among blended renderers: lower draws first (further back).</summary>
    public int SortingOrder { get; set; }
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The first material slot, shared with whatever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            instanced = false;
            if (value == null) { sharedMaterials = Array.Empty<Material>(); return; }
            if (sharedMaterials.Length == 0) sharedMaterials = new[] { value };
            else sharedMaterials[0] = value;
        }
    }

    /// <summary>All material slots (the backend draws with the first).</summary>
    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set { sharedMaterials = value ?? Array.Empty<Material>(); instanced = false; }
    }

    /// <summary>
    /// This renderer's own material: on first read the shared one is copied, so changes do not reach other
    /// renderers. Setting it replaces the first slot.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!instanced)
            {
                var source = SharedMaterial;
                var copy = source != null ? new Material(source) : new Material(DefaultShader);
                SharedMaterial = copy;
                instanced = true;
            }
            return sharedMaterials[0];
        }
        set { SharedMaterial = value; instanced = true; }
    }

    protected virtual Shader DefaultShader => Shader.Lit;

    /// <summary>The box in world space around what this renderer draws.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>The box in the object's local space around what this renderer draws.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The sorting group this renderer belongs to (looked up again when the hierarchy may have changed).</summary>
    internal SortingGroup? Group => SceneObject.GetComponentInParent<SortingGroup>();

    protected internal sealed override void OnEnable() => enabledRenderers.Add(this);

    protected internal sealed override void OnDisable() => enabledRenderers.Remove(this);

    internal static void ClearRegistry() => enabledRenderers.Clear();
}
