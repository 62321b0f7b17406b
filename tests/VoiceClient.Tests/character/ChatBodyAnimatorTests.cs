/*
 * Checks how the body animator turns chat states into idle, listening and talking clips, and how
 * it fades and rotates between them. Each test builds a small scene object through Animator, sends
 * it chat states, then advances the headless host in frames of 0.02 s. Clips come from the shared
 * Resources registry, so a test that swaps a clip must do it before it builds the animator, and
 * Dispose registers the defaults again. The checks read the animator's own fields, such as kind,
 * slots and fadeT.
 */
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

[Collection("Engine")]
public class ChatBodyAnimatorTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02);

    public ChatBodyAnimatorTests()
    {
        DefaultCharacter.Register();
    }

    public void Dispose()
    {
        host.Dispose();
        DefaultCharacter.Register(); // undo clips replaced by a test
    }

    /// <summary>
    /// Rng is assigned after AddComponent, so anything drawn while the component is being added
    /// does not use up the scripted values.
    /// </summary>
    private static ChatBodyAnimator Animator(Random? rng = null)
    {
        var root = new SceneObject("Body");
        new SceneObject("Spine", root);
        var body = root.AddComponent<ChatBodyAnimator>();
        if (rng != null) body.Rng = rng;
        return body;
    }

    private static void Clip(string name, float length) =>
        Resources.RegisterGenerator(ChatBodyAnimator.Root + name, () => new AnimationClip(name, length));

    /// <summary>
    /// Listening and Processing share one kind, so moving between them need not change the clip. A
    /// value cast from 9 falls back to idle.
    /// </summary>
    [Theory]
    [InlineData(ChatState.Idle, "idle")]
    [InlineData(ChatState.Listening, "listen")]
    [InlineData(ChatState.Processing, "listen")]
    [InlineData(ChatState.Speaking, "talk")]
    [InlineData((ChatState)9, "idle")]
    public void KindFollowsTheChatState(ChatState state, string kind) => Assert.Equal(kind, ChatBodyAnimator.KindFor(state));

    [Fact]
    public void MissingClipsWarnOnceAndNeverAnimate()
    {
        // Taking away this one clip while the others stay registered is enough to leave HasClips
        // false.
        Resources.RegisterGenerator(ChatBodyAnimator.Root + "Listening", () => null);
        // The sink has to be in place before Animator runs, because the warning is logged while
        // the component is created.
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var body = Animator();
            Assert.False(body.HasClips);
            Assert.False(body.graphOk);
            Assert.Equal(new[] { "[ChatBodyAnimator] KemboModel clips missing" }, sink.LinesAt(LogLevel.Warning));
            body.OnChatState(ChatState.Speaking);
            host.RunFrames(3);
            Assert.Null(body.current);
            Assert.Empty(PlayableGraph.Live);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void StatesCrossFadeWithSmoothstepWeightsThatSumToOne()
    {
        var body = Animator(new ScriptedRandom(0.5));
        host.Step();
        Assert.Equal(("idle", 1f), (body.kind, body.fadeT)); // the first clip shows at once
        Assert.Same(body.idle, body.current);

        body.OnChatState(ChatState.Listening);
        Assert.Same(body.listen, body.current);
        Assert.Equal(ChatBodyAnimator.StateFade, body.fadeDur);
        var mixer = body.mixer!;
        // Smoothstep passes through 0.5 halfway along a fade, and one decimal of precision leaves
        // room for whole frames.
        host.RunFor(0.14);
        float w = mixer.GetInputWeight(body.fadeTo);
        Assert.Equal(0.5f, w, 1);
        Assert.Equal(1f, w + mixer.GetInputWeight(body.fadeFrom), 5);
        host.RunFor(0.2);
        Assert.Equal(1f, body.fadeT);
        Assert.Null(mixer.GetInput(body.fadeFrom)); // the faded-out clip is let go

        var listening = body.slots[body.active];
        body.OnChatState(ChatState.Processing);
        Assert.Same(listening, body.slots[body.active]); // same clip, same kind: no restart

        body.OnChatState(ChatState.Speaking);
        Assert.Equal(("talk", 1), (body.kind, body.talkIndex)); // 0.5 × 3 clips
        Assert.Equal(ChatBodyAnimator.StateFade, body.fadeDur);

        body.OnChatState(ChatState.Speaking); // again while speaking: a different clip, the talk fade
        Assert.NotEqual(1, body.talkIndex);
        Assert.Equal(ChatBodyAnimator.TalkFade, body.fadeDur);

        body.OnChatState(ChatState.Idle);
        Assert.Equal(("idle", -1), (body.kind, body.talkIndex));
    }

    [Fact]
    public void TalkingClipsRotateAtEightySixPercent()
    {
        Clip("Talking1", 1f); Clip("Talking2", 1f); Clip("Talking3", 1f);
        // The first pick is 0.1 × 3 clips = 0.3, which gives index 0.
        var body = Animator(new ScriptedRandom(0.1, 0.1, 0.9));
        host.Step();
        body.OnChatState(ChatState.Speaking);
        Assert.Equal(0, body.talkIndex);
        host.RunUntil(() => body.talkIndex != 0, 2);
        // There are two slots, so 1 - active is the clip being faded out. Its time was at least
        // 0.86 of its 1 s length when the change came, plus at most a couple of frames.
        var first = body.slots[1 - body.active]!;
        Assert.InRange(first.Time, 0.86, 0.9);
        Assert.Equal(ChatBodyAnimator.TalkFade, body.fadeDur);
    }

    [Fact]
    public void ShortTalkingClipIsNeverRotatedAway()
    {
        // Two seconds is over thirteen lengths of a 0.15 s clip, so the 86 % point is passed again
        // and again without a change.
        Clip("Talking1", 0.15f); Clip("Talking2", 0.15f); Clip("Talking3", 0.15f);
        var body = Animator(new ScriptedRandom(0.1));
        host.Step();
        body.OnChatState(ChatState.Speaking);
        var playing = body.current;
        host.RunFor(2);
        Assert.Same(playing, body.current);
    }

    [Fact]
    public void MissingTalkingClipIsLeftOutAndOneClipNeverRestarts()
    {
        Resources.RegisterGenerator(ChatBodyAnimator.Root + "Talking2", () => null);
        var body = Animator();
        Assert.Equal(new[] { "Talking1", "Talking3" }, body.talks.Select(c => c.Name));

        Resources.RegisterGenerator(ChatBodyAnimator.Root + "Talking3", () => null);
        var single = Animator();
        host.Step();
        single.OnChatState(ChatState.Speaking);
        // The slot is compared, not the clip: a restart would play the same clip and go unnoticed.
        var slot = single.slots[single.active];
        single.OnChatState(ChatState.Speaking);
        Assert.Same(slot, single.slots[single.active]);
    }

    [Fact]
    public void FollowsTheControllersStateAndStopsWhenDestroyed()
    {
        var app = CharacterFixture.App();
        // The state is forced before the animator exists, so "listen" below shows that it reads
        // the current state when created.
        app.DebugForceState(ChatState.Listening);
        var body = Animator();
        Assert.Equal("listen", body.kind);
        host.Step();
        app.DebugForceState(ChatState.Speaking);
        Assert.Equal("talk", body.kind);
        SceneObject.Destroy(body.SceneObject);
        host.Step();
        Assert.False(body.graphOk);
        Assert.Empty(PlayableGraph.Live);
        app.DebugForceState(ChatState.Idle); // no handler left behind
    }
}
