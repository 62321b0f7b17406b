/*
 * Wires a character's face and look together, then feeds the face live events. Awake hands one rig
 * binder to both face drivers, binds it, and sets materials and shadows. OnEnable and Start
 * subscribe to the app manager; OnDisable unsubscribes. After that, chat states go to the comedy
 * driver and loudness to the lip driver, and any state but Speaking, or an interruption, closes
 * the mouth.
 */
using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Ties the character together: hands the rig binding to the face drivers, gives the character and the
/// wall their cartoon look, and routes the controller's chat-state, loudness and interruption events to
/// the face. Expects the rig binder, both face drivers and the body animator on its own object, added
/// before it. Main thread only.
/// </summary>
public sealed class CharacterPresentation : Component
{
    public CharacterRigBinder? binder;
    public LipSyncDriver? lips;
    public ComedyFaceDriver? comedy;
    public ChatBodyAnimator? body;

    /// <summary>The restored albedo material, made at most once per process and shared.</summary>
    internal static Material? kemboMat;

    /// <summary>
    /// Made on the first successful bind and reused afterwards, so Unbind can take off exactly what
    /// TryBindApp put on.
    /// </summary>
    private Action<ChatState>? onChatState;
    private Action<float>? onRms;
    private Action? onInterrupt;
    private AppManager? boundApp;

    protected override void Awake()
    {
        binder = GetComponent<CharacterRigBinder>();
        lips = GetComponent<LipSyncDriver>();
        comedy = GetComponent<ComedyFaceDriver>();
        body = GetComponent<ChatBodyAnimator>();
        if (lips != null) lips.rig = binder;
        if (comedy != null) { comedy.rig = binder; comedy.lips = lips; }
        // The drivers hold the binder itself, so the bones found here reach them although the
        // reference was handed over before binding.
        binder?.Bind();
        // A character from a model file keeps its own materials and textures.
        if (GetComponent<CharacterModelInfo>() == null)
        {
            // The albedo goes back first, so the cartoon look starts from the restored material.
            EnsureAlbedo();
            CartoonLook.ApplyTo(SceneObject);
        }
        CartoonLook.ApplyWall(null);
        EnableMeshShadows();
    }

    protected override void OnEnable() => TryBindApp();

    protected override void Start()
    {
        // The head overlay sets rest rotation times offset, which would replace the head motion of
        // the clips. This waits for Start because the body loads its clips in its own Awake.
        if (comedy != null && body != null && body.HasClips) comedy.overlayHead = false;
        // Covers a manager that did not exist yet at OnEnable. If the first try succeeded, this
        // one unbinds before binding, so no handler is doubled.
        TryBindApp();
    }

    protected override void OnDisable() => Unbind();

    /// <summary>
    /// One empty slot or untextured material on any renderer puts the shared material on every
    /// renderer found. Without the texture or the shader nothing changes.
    /// </summary>
    public void EnsureAlbedo()
    {
        var tex = CartoonLook.LoadTexture(CartoonLook.AlbedoPath);
        if (tex == null) return;
        var renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (!AlbedoMissing(renderers)) return;
        if (kemboMat == null)
        {
            var shader = CartoonLook.CharacterShader();
            if (shader == null) return;
            var mat = new Material(shader) { Name = "BraskMat" };
            // Shaders differ in what they call the main texture, so each property is set only
            // where it exists.
            if (mat.HasProperty("_BaseMap")) mat.SetTexture("_BaseMap", tex);
            if (mat.HasProperty("_MainTex")) mat.SetTexture("_MainTex", tex);
            if (mat.HasProperty("_BaseColor")) mat.SetColor("_BaseColor", Color.White);
            CartoonLook.SetFloat(mat, "_ReceiveShadows", 1);
            mat.Color = Color.White;
            mat.EnableKeyword("_BASEMAP");
            kemboMat = mat;
        }
        foreach (var r in renderers) r.SharedMaterial = kemboMat;
        Log.Info("[CharacterPresentation] Restored missing albedo brask_mobile_d");
    }

    /// <summary>
    /// Either texture property is enough for a material to count as textured. An empty list gives
    /// false, so nothing is restored.
    /// </summary>
    private static bool AlbedoMissing(List<Renderer> renderers)
    {
        foreach (var r in renderers)
        {
            var mats = r.SharedMaterials;
            if (mats == null || mats.Length == 0) return true;
            foreach (var m in mats)
            {
                if (m == null) return true;
                bool hasBase = m.HasProperty("_BaseMap") && m.GetTexture("_BaseMap") != null;
                bool hasMain = m.HasProperty("_MainTex") && m.GetTexture("_MainTex") != null;
                if (!hasBase && !hasMain) return true;
            }
        }
        return false;
    }

    public void EnableMeshShadows()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (r is SpriteRenderer) continue;
            r.CastShadows = true;
            r.ReceiveShadows = true;
        }
    }

    public void TryBindApp()
    {
        var app = AppManager.Instance;
        if (app == null) return;
        Unbind();
        onChatState ??= OnChatState;
        onRms ??= OnRms;
        onInterrupt ??= OnInterrupt;
        app.OnChatStateChanged += onChatState;
        app.OnPlaybackRms += onRms;
        app.OnInterruption += onInterrupt;
        boundApp = app;
        // The event reports changes only, so the current state is passed on by hand; a character
        // enabled in mid-answer would otherwise keep its old face until the next change.
        OnChatState(app.CurrentState);
    }

    private void Unbind()
    {
        // The app that was subscribed to comes before the current instance, which may have been
        // replaced since.
        var app = boundApp ?? AppManager.Instance;
        if (app == null) return;
        if (onChatState != null) app.OnChatStateChanged -= onChatState;
        if (onRms != null) app.OnPlaybackRms -= onRms;
        if (onInterrupt != null) app.OnInterruption -= onInterrupt;
        boundApp = null;
    }

    public void OnChatState(ChatState state)
    {
        comedy?.SetState(state);
        if (state != ChatState.Speaking) lips?.Close();
    }

    public void OnRms(float rms)
    {
        if (lips == null) return;
        // With no manager there is no state to check, and the loudness goes straight to the lips.
        var app = AppManager.Instance;
        // Loudness never opens the mouth outside Speaking.
        if (app != null && app.CurrentState != ChatState.Speaking) lips.Close();
        else lips.SetPlaybackRms(rms);
    }

    public void OnInterrupt()
    {
        // Shuts the mouth and shows the listening face without waiting for a state change; the
        // next state event overrides it.
        lips?.Close();
        comedy?.SetState(ChatState.Listening);
    }

    /// <summary>Forgets the shared restored material (tests).</summary>
    internal static void ResetShared() => kemboMat = null;
}
