/*
 * Animates by walking a tree of playables in two passes, time first and pose second. A caller
 * creates a graph, makes clips and mixers through it, connects them, adds an output with a root
 * playable and calls Play. StepAll then hands each playing, non-manual graph its frame delta, and
 * Evaluate sends that down from an output's root, advancing times and then accumulating weighted
 * clips on the animator. A playable destroyed on its own is not unlinked from mixers or outputs
 * that refer to it; the walk skips it by checking IsValid.
 */
namespace VoiceClient.Engine;

public enum GraphTimeUpdateMode { GameTime, UnscaledGameTime, Manual }

/// <summary>
/// A small animation graph: clip playables feeding mixers, and outputs that pose an animator. Playing
/// graphs advance and evaluate once per frame after Update and before LateUpdate, so LateUpdate code can
/// override the animated pose. Main thread only.
/// </summary>
public sealed class PlayableGraph
{
    /// <summary>
    /// Holds a strong reference to each graph from Create until Destroy, so dropping the caller's
    /// reference does not end a graph.
    /// </summary>
    private static readonly List<PlayableGraph> live = new();
    private readonly List<Playable> playables = new();
    private readonly List<AnimationPlayableOutput> outputs = new();

    private PlayableGraph(string name) { Name = name; }

    public string Name { get; }
    public GraphTimeUpdateMode TimeUpdateMode { get; set; } = GraphTimeUpdateMode.GameTime;
    public bool IsValid { get; private set; } = true;
    public bool IsPlaying { get; private set; }
    public IReadOnlyList<AnimationPlayableOutput> Outputs => outputs;

    /// <summary>Graphs not yet destroyed (diagnostics, tests).</summary>
    public static IReadOnlyList<PlayableGraph> Live => live;

    public static PlayableGraph Create(string name)
    {
        var g = new PlayableGraph(name);
        live.Add(g);
        return g;
    }

    public AnimationMixerPlayable CreateMixer(int inputCount)
    {
        ThrowIfDestroyed();
        var m = new AnimationMixerPlayable(this, inputCount);
        playables.Add(m);
        return m;
    }

    public AnimationClipPlayable CreateClip(AnimationClip clip)
    {
        ThrowIfDestroyed();
        var c = new AnimationClipPlayable(this, clip);
        playables.Add(c);
        return c;
    }

    public AnimationPlayableOutput CreateOutput(string name, Animator target, Playable source)
    {
        ThrowIfDestroyed();
        var o = new AnimationPlayableOutput(name, target, source);
        outputs.Add(o);
        return o;
    }

    /// <summary>
    /// Ignored on a destroyed graph, whereas the Create methods throw there.
    /// </summary>
    public void Play() { if (IsValid) IsPlaying = true; }
    public void Stop() => IsPlaying = false;

    /// <summary>
    /// Invalidates the playables directly, so references callers still hold report IsValid false
    /// and a later Destroy on them returns early. A second call does nothing.
    /// </summary>
    public void Destroy()
    {
        if (!IsValid) return;
        foreach (var p in playables.ToArray()) p.Invalidate();
        playables.Clear();
        outputs.Clear();
        IsValid = false;
        IsPlaying = false;
        live.Remove(this);
    }

    /// <summary>
    /// Drops only the graph's ownership entry; links from mixers and outputs stay.
    /// </summary>
    internal void Forget(Playable p) => playables.Remove(p);

    /// <summary>Advances every reachable clip by dt and poses the outputs' animators.</summary>
    public void Evaluate(float dt)
    {
        // IsPlaying is not checked, so a manual graph can be evaluated without Play.
        if (!IsValid) return;
        foreach (var o in outputs)
        {
            if (o.Source is not { IsValid: true } src) continue;
            // Time advances before the target is checked, so a clip keeps running while its
            // animator is disabled and resumes at the current time, not where it was last shown.
            src.Advance(dt);
            var target = o.Target;
            if (target == null || target.IsDestroyed || !target.IsActiveAndEnabled) continue;
            // The root starts at full weight, and the whole tree must accumulate before ApplyPose
            // uses the result.
            src.Accumulate(target, 1f);
            target.ApplyPose();
        }
    }

    /// <summary>The frame loop's animation step.</summary>
    internal static void StepAll()
    {
        if (live.Count == 0) return;
        // Indexing tolerates a graph being created during the step, where a foreach would throw.
        for (int i = 0; i < live.Count; i++)
        {
            var g = live[i];
            if (!g.IsPlaying || g.TimeUpdateMode == GraphTimeUpdateMode.Manual) continue;
            g.Evaluate(g.TimeUpdateMode == GraphTimeUpdateMode.UnscaledGameTime ? EngineTime.UnscaledDeltaTime : EngineTime.DeltaTime);
        }
    }

    internal static void ClearAll()
    {
        // Iterates over a copy because Destroy removes the graph from the list.
        foreach (var g in live.ToArray()) g.Destroy();
    }

    private void ThrowIfDestroyed()
    {
        if (!IsValid) throw new InvalidOperationException($"graph {Name} was destroyed");
    }
}

/// <summary>A node of a <see cref="PlayableGraph"/>.</summary>
public abstract class Playable
{
    protected Playable(PlayableGraph graph) { Graph = graph; }

    public PlayableGraph Graph { get; }
    public bool IsValid { get; private set; } = true;
    /// <summary>Seconds since the playable started (not wrapped).</summary>
    public double Time { get; set; }
    public float Speed { get; set; } = 1f;

    public void Destroy()
    {
        if (!IsValid) return;
        Invalidate();
        Graph.Forget(this);
    }

    internal virtual void Invalidate() => IsValid = false;

    /// <summary>
    /// With dt 0.5 and Speed 2, Time grows by 1 second; Speed 0 holds it still.
    /// </summary>
    internal virtual void Advance(float dt) => Time += dt * Speed;

    internal abstract void Accumulate(Animator target, float weight);
}

/// <summary>Plays one clip.</summary>
public sealed class AnimationClipPlayable : Playable
{
    internal AnimationClipPlayable(PlayableGraph graph, AnimationClip clip) : base(graph) { Clip = clip; }

    public AnimationClip Clip { get; }
    /// <summary>Kept for callers; the engine has no foot IK.</summary>
    public bool ApplyFootIK { get; set; }

    internal override void Accumulate(Animator target, float weight) => target.Accumulate(Clip, Clip.LocalTime(Time), weight);
}

/// <summary>Blends its inputs by their weights.</summary>
public sealed class AnimationMixerPlayable : Playable
{
    private readonly Playable?[] inputs;
    private readonly float[] weights;

    internal AnimationMixerPlayable(PlayableGraph graph, int inputCount) : base(graph)
    {
        // A negative count gives a mixer without inputs.
        inputs = new Playable?[Math.Max(0, inputCount)];
        weights = new float[inputs.Length];
    }

    public int InputCount => inputs.Length;

    /// <summary>The valid playable on an input, or null.</summary>
    public Playable? GetInput(int i) => inputs[i] is { IsValid: true } p ? p : null;

    public void ConnectInput(int i, Playable source, float weight)
    {
        if (source.Graph != Graph) throw new ArgumentException("playable of another graph");
        // Tests the raw slot, so an input whose playable was destroyed still counts as connected,
        // though GetInput returns null; call DisconnectInput first.
        if (inputs[i] != null) throw new InvalidOperationException($"input {i} is connected; disconnect it first");
        inputs[i] = source;
        weights[i] = weight;
    }

    public void DisconnectInput(int i)
    {
        inputs[i] = null;
        weights[i] = 0;
    }

    public void SetInputWeight(int i, float weight) => weights[i] = weight;
    public float GetInputWeight(int i) => weights[i];

    /// <summary>
    /// Releases the inputs without invalidating them; they still belong to the graph.
    /// </summary>
    internal override void Invalidate()
    {
        base.Invalidate();
        Array.Clear(inputs);
    }

    /// <summary>
    /// Inputs receive the unscaled dt, so the mixer's Speed affects only its own Time. Zero-weight
    /// inputs advance too, which keeps a faded-out clip in step.
    /// </summary>
    internal override void Advance(float dt)
    {
        base.Advance(dt);
        for (int i = 0; i < inputs.Length; i++)
            if (inputs[i] is { IsValid: true } p) p.Advance(dt);
    }

    internal override void Accumulate(Animator target, float weight)
    {
        // Weights multiply down the tree and are not normalised: an input at 0.4 in a mixer
        // reached with 0.5 contributes 0.2. Inputs at zero or below add nothing.
        for (int i = 0; i < inputs.Length; i++)
            if (inputs[i] is { IsValid: true } p && weights[i] > 0) p.Accumulate(target, weight * weights[i]);
    }
}

/// <summary>Where a graph's result goes: the pose of an animator.</summary>
public sealed class AnimationPlayableOutput
{
    internal AnimationPlayableOutput(string name, Animator target, Playable source)
    {
        Name = name; Target = target; Source = source;
    }

    public string Name { get; }
    /// <summary>
    /// Target and Source are read afresh on each Evaluate, so either can be swapped between frames;
    /// a null Source skips the output, a null Target only the posing.
    /// </summary>
    public Animator? Target { get; set; }
    public Playable? Source { get; set; }
}
