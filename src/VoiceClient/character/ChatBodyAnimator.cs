/*
 * Keeps the body moving to match the chat state. Awake loads the clips and builds a playable graph
 * with a two-input mixer; if clips are missing there is no graph, and Play and Update do nothing.
 * State events reach OnChatState, which picks a clip and calls Play to load it into the free slot.
 * Update then moves the weights across, discards the old clip and, during long speech, calls
 * BeginTalk for another. The fields active, fadeFrom, fadeTo and fadeT tie Play and Update
 * together.
 */
using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>
/// Plays the whole-body clips for the chat state (idle, listening, talking) through its own two-input
/// mixer, cross-fading between them and rotating among the talking clips during long answers. Runs in
/// Update, before the animation step and the face drivers. Main thread only.
/// </summary>
public sealed class ChatBodyAnimator : Component
{
    public const string Root = "KemboModel/";
    public const string KindIdle = "idle", KindListen = "listen", KindTalk = "talk";
    public const float StateFade = 0.28f, TalkFade = 0.4f, TalkSwitchAt = 0.86f;
    private const float FirstFade = 0.01f;

    public Animator? animator;
    public PlayableGraph? graph;
    public AnimationMixerPlayable? mixer;
    public readonly AnimationClipPlayable?[] slots = new AnimationClipPlayable?[2];
    /// <summary>
    /// Slot of the clip started last; the other slot is empty or fading out.
    /// </summary>
    public int active;
    /// <summary>
    /// Linear progress of the fade from 0 to 1, where 1 means no fade is running.
    /// </summary>
    public float fadeT = 1f;
    public float fadeDur = StateFade;
    public int fadeFrom, fadeTo;
    public AnimationClip? idle, listen;
    public AnimationClip[] talks = Array.Empty<AnimationClip>();
    public AnimationClip? current;
    /// <summary>
    /// Index into talks, not the number in the clip's name; -1 outside talking, so that any clip
    /// may open the next answer.
    /// </summary>
    public int talkIndex = -1;
    public string kind = "";
    public bool graphOk;

    private Action<ChatState>? handler;

    /// <summary>The random source (tests install a fixed one).</summary>
    public Random Rng { get; set; } = new();

    public bool HasClips => idle != null && listen != null && talks.Length > 0;

    public static string KindFor(ChatState state) => state switch
    {
        ChatState.Listening or ChatState.Processing => KindListen,
        ChatState.Speaking => KindTalk,
        _ => KindIdle,
    };

    /// <summary>
    /// Before a talking clip is drawn talkIndex is -1, which the clamp turns into 0, the first
    /// clip. With no talking clips the idle clip is used.
    /// </summary>
    public AnimationClip? ClipFor(string k) => k switch
    {
        KindListen => listen,
        KindTalk when talks.Length > 0 => talks[Math.Clamp(talkIndex, 0, talks.Length - 1)],
        _ => idle,
    };

    protected override void Awake()
    {
        animator = GetComponent<Animator>() ?? SceneObject.GetComponentInChildren<Animator>(includeInactive: true) ?? AddComponent<Animator>();
        animator.ApplyRootMotion = false;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;

        // A character made from a file brings its clip source; the default one loads the resources.
        var own = GetComponent<CharacterClipSource>();
        AnimationClip? Load(string name) => own != null ? own.Load(name) : Resources.Load<AnimationClip>(Root + name);
        idle = Load("Idle");
        listen = Load("Listening");
        var found = new List<AnimationClip>();
        // Missing numbers are skipped, so one talking clip is enough for HasClips.
        for (int i = 1; i <= 3; i++)
            if (Load("Talking" + i) is { } clip) found.Add(clip);
        talks = found.ToArray();
        if (!HasClips)
        {
            Log.Warning("[ChatBodyAnimator] KemboModel clips missing");
            return;
        }

        graph = PlayableGraph.Create("ChatBody");
        graph.TimeUpdateMode = GraphTimeUpdateMode.GameTime;
        mixer = graph.CreateMixer(2);
        graph.CreateOutput("body", animator, mixer);
        graph.Play();
        graphOk = true;

        // Starts in the pose of the current state, at full weight, as FirstFade lies below the
        // limit for a cut in Play.
        string first = AppManager.Instance != null ? KindFor(AppManager.Instance.CurrentState) : KindIdle;
        Play(ClipFor(first), first, FirstFade);
    }

    protected override void OnEnable() => Subscribe();
    protected override void Start() => Subscribe();

    protected override void OnDisable()
    {
        if (AppManager.Instance != null && handler != null) AppManager.Instance.OnChatStateChanged -= handler;
    }

    protected override void OnDestroy()
    {
        if (graph is { IsValid: true }) graph.Destroy();
        graphOk = false;
    }

    private void Subscribe()
    {
        var app = AppManager.Instance;
        if (app == null) return;
        handler ??= OnChatState;
        // OnEnable and Start both come through here; removing before adding keeps a single
        // subscription.
        app.OnChatStateChanged -= handler;
        app.OnChatStateChanged += handler;
        OnChatState(app.CurrentState);
    }

    public void OnChatState(ChatState state)
    {
        string k = KindFor(state);
        if (k != KindTalk)
        {
            talkIndex = -1;
            Play(ClipFor(k), k, StateFade);
        }
        else BeginTalk(kind != KindTalk);
    }

    public void BeginTalk(bool forceNew)
    {
        int n = talks.Length;
        if (n == 0) return;
        int idx = Rng.Next(0, n);
        // Steps past the previous clip without favouring any other. With n = 3 and idx = 1 again,
        // the step is 1 or 2, giving 2 or 0, never 1.
        if (n > 1 && idx == talkIndex) idx = (idx + 1 + Rng.Next(0, n - 1)) % n;
        talkIndex = idx;
        Play(talks[idx], KindTalk, forceNew ? StateFade : TalkFade);
    }

    public void Play(AnimationClip? clip, string nextKind, float fade)
    {
        if (!graphOk || clip == null || mixer is not { IsValid: true } mix || graph == null) return;
        // Listening followed by Processing gives the same clip and kind, so the motion runs on
        // instead of restarting.
        if (clip == current && nextKind == kind) return;
        int i = 1 - active;
        // In mid-fade this slot still holds the outgoing clip, which is dropped at once to make
        // room.
        if (slots[i] is { IsValid: true } old) old.Destroy();
        var p = graph.CreateClip(clip);
        p.ApplyFootIK = false;
        p.Time = 0;
        mix.DisconnectInput(i);
        mix.ConnectInput(i, p, 0f);
        slots[i] = p;
        fadeFrom = active;
        fadeTo = i;
        // The lower bound keeps the division in Update away from zero.
        fadeDur = MathF.Max(fade, 0.02f);
        // A very short fade, or no valid clip to fade from, becomes a cut. The first clip is such
        // a case: active is 0, so it goes into slot 1 at full weight.
        if (fade <= 0.05f || slots[active] is not { IsValid: true })
        {
            mix.SetInputWeight(i, 1f);
            mix.SetInputWeight(fadeFrom, 0f);
            fadeT = 1f;
        }
        else
        {
            mix.SetInputWeight(i, 0f);
            fadeT = 0f;
        }
        active = i;
        current = clip;
        kind = nextKind;
    }

    protected override void Update()
    {
        if (!graphOk || mixer is not { IsValid: true } mix) return;
        if (fadeT < 1f)
        {
            fadeT = Motion.MoveTowards(fadeT, 1f, EngineTime.DeltaTime / fadeDur);
            // Smoothstep eases both ends: fadeT 0.25 gives a weight of about 0.16, and 0.5 gives
            // 0.5. The two weights add up to 1.
            float w = fadeT * fadeT * (3 - 2 * fadeT);
            mix.SetInputWeight(fadeTo, w);
            mix.SetInputWeight(fadeFrom, 1 - w);
            if (fadeT >= 1f && fadeFrom != active && slots[fadeFrom] is { IsValid: true } done)
            {
                mix.DisconnectInput(fadeFrom);
                done.Destroy();
            }
        }
        // Waits for the running fade to end, so that a switch never cuts another short. A 2.4 s
        // clip hands over at about 2.06 s. The length test also keeps zero out of the division.
        if (kind == KindTalk && fadeT >= 1f && talks.Length >= 2 && slots[active] is { IsValid: true } playing
            && current != null && current.Length >= 0.2f && playing.Time / current.Length >= TalkSwitchAt)
            BeginTalk(false);
    }
}
